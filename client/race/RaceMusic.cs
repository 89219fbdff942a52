using Zorvane.Engine;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>
/// The race scene's calls on the music manager: the race track once a map has loaded (and silence while the next
/// one loads), the victory jingle when the local racer finishes and the defeat jingle when the race ends before.
/// It makes the manager when the scene has none.
/// </summary>
public sealed class RaceMusic : SceneBehaviour, ISubscriptionOwner
{
    public AudioClip? VictoryClip { get; set; } = ClientAudio.Victory;
    public AudioClip? DefeatClip { get; set; } = ClientAudio.Defeat;

    private static MusicManager Music => MusicManager.Instance ?? MusicManager.Create();

    protected override void OnCreate()
    {
        SimEventDispatcher.Subscribe<EventOnMapLoaded>(this, _ => Music.PlayGameMusic());
        SimEventDispatcher.Subscribe<EventOnLoadMap>(this, _ => Music.PlayMusic(null));
        PlayerController.OnLocalPlayerFinish.AddListener(_ => Music.PlayFinishSound(VictoryClip), this);
        PlayerController.OnLocalPlayerFail.AddListener(() => Music.PlayFailSound(DefeatClip), this);
    }

    // The first map may have loaded before this scene's objects were made.
    protected override void Start() => Music.PlayGameMusic();
}
