using System.Numerics;
using Zorvane.Client.Match;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>Plays an effect at a point of its own object, bound to an object or animation event.</summary>
public sealed class InstanciateEffect : SceneBehaviour
{
    public string Effect { get; set; } = "";
    public bool InheritRotation { get; set; }

    /// <summary>In the object's local space.</summary>
    public Vector3 Offset { get; set; }

    public void Instanciate() =>
        EffectsManager.Instance?.InstantiateEffect(Effect, Transform.TransformPoint(Offset), InheritRotation ? Transform.Rotation : Quaternion.Identity, null, 1f);
}

/// <summary>Plays a clip drawn at random, with an optional random pitch.</summary>
public sealed class RandomAudioSource : SceneBehaviour
{
    public AudioSource? AudioSource { get; set; }
    public AudioClip[] Clips { get; set; } = [];
    public bool PlayOnAwake { get; set; } = true;
    public bool RandomPitch { get; set; }
    public float MinPitch { get; set; } = 0.9f;
    public float MaxPitch { get; set; } = 1.1f;

    protected override void OnEnable()
    {
        if (PlayOnAwake)
            Play();
    }

    public void Play()
    {
        AudioSource ??= Object.GetComponent<AudioSource>();
        if (AudioSource is null || Clips.Length == 0)
            return;
        AudioSource.Clip = Clips[Random.Shared.Next(Clips.Length)];
        if (RandomPitch)
            AudioSource.Pitch = MinPitch + ((MaxPitch - MinPitch) * (float)Random.Shared.NextDouble());
        AudioSource.Play();
    }

    public void Stop() => AudioSource?.Stop();
}

/// <summary>Detaches its object (world pose kept) and destroys it after <see cref="Delay"/> seconds.</summary>
public sealed class UnparentAndDestroy : SceneBehaviour
{
    public float Delay { get; set; } = 3f;

    public void Activate()
    {
        Transform.SetParent(null, keepWorldPose: true);
        SceneObject.Destroy(Object, Delay);
    }
}

/// <summary>Sets the global material-capture texture "_MatCap" the game's shaders read: the default, or a cup's own.</summary>
public sealed class ShaderManager : SceneBehaviour
{
    public const string MatCapProperty = "_MatCap";

    public string? DefaultMatCap { get; set; }

    protected override void OnEnable()
    {
        if (DefaultMatCap is not null)
            World.Render.GlobalTextures[MatCapProperty] = DefaultMatCap;
    }

    public void SetMatCap(CupData cup)
    {
        if (!string.IsNullOrEmpty(cup.MatCap))
            World.Render.GlobalTextures[MatCapProperty] = cup.MatCap;
    }
}
