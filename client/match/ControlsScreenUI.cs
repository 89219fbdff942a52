/*
 * Builds and runs the panel a racer sees while driving. Build lays out the widgets once and hands
 * them to the component, and BeginShow subscribes to the simulation and stuck events and hides the
 * position box. GameScreenUI then calls StartRace, which opens the gate that lets Update rewrite
 * the position label. The end countdown runs beside this as a routine started by its event.
 * OnDestroy takes back the subscriptions made in BeginShow, so a listener added in one needs its
 * removal in the other.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race.Controls;
using Zorvane.Engine;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;
using static Zorvane.Client.Match.RaceScreenLook;

namespace Zorvane.Client.Race;

/// <summary>
/// The in-race panel of the race screen: the touch controls, the local racer's position out of the racers, the
/// end-of-race countdown and the reset prompt while the kart is stuck.
/// </summary>
public sealed partial class ControlsScreenUI : ISubscriptionOwner
{
    /// <summary>
    /// Taken in BeginShow and cancelled in OnDestroy; null if the panel is destroyed before it was
    /// shown.
    /// </summary>
    private EventSubscription? m_endCountdown;

    public TextLabel? m_positionText { get; set; }
    public TextLabel? m_positionTotalText { get; set; }
    public SceneObject? m_positionsPanel { get; set; }
    public Colour m_defaultColor { get; set; } = Colour.White;
    public Colour m_eliminatedColor { get; set; } = Eliminated;
    public TextLabel? m_endTimerText { get; set; }
    public LocalInput? m_controls { get; set; }
    public Panel? m_resetPanel { get; set; }

    public int m_maxFinishers { get; private set; }
    /// <summary>
    /// Keeps Update away from the position label until StartRace has supplied m_maxFinishers. It is
    /// not set back, since GameScreenUI makes a new panel for the next race.
    /// </summary>
    public bool m_raceStarted { get; private set; }

    public static ObjectTemplate Template { get; } = new(nameof(ControlsScreenUI), Build);

    private static SceneObject Build()
    {
        var root = SceneObject.CreateUi(nameof(ControlsScreenUI));
        root.Rect.Stretch();
        var controls = RaceControls.Build(root.Transform);

        var positions = Box(root.Transform, "Positions", new Vector2(0, 1), new Vector2(40, -150), new Vector2(320, 150));
        var position = Text(Box(positions, "Position", new Vector2(0, 0.5f), default, new Vector2(170, 150)), 120, Colour.White, TextAlignment.MiddleRight);
        position.OutlineWidth = 5;
        var total = Text(Box(positions, "Total", new Vector2(0, 0.5f), new Vector2(175, -18), new Vector2(140, 90)), 56, Colour.White, TextAlignment.MiddleLeft);
        total.OutlineWidth = 3;

        var timer = Text(Box(root.Transform, "EndTimer", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(400, 130)), 110, Gold);
        timer.OutlineWidth = 5;
        // Stays inactive until EndCountdown turns it on.
        timer.Object.SetActive(false);

        var reset = Box(root.Transform, "Reset", new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(560, 200));
        Image(reset, Card, PanelSprite);
        Text(Box(reset, "Text", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(540, 70)), 40, Paper, text: "Stuck? Reset your kart (R)");
        var button = RaceScreenLook.Button(reset, "Reset", Primary, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(300, 96));
        // Can be wired here because the input component already exists; the reset panel itself
        // only appears through ShowReset.
        button.OnClick.AddListener(controls.Input.OnReset, controls.Input);
        var resetPanel = reset.Object.AddComponent<Panel>(p => p.ShowDelay = 0.5f);

        root.AddComponent<ControlsScreenUI>(c =>
        {
            c.m_positionText = position;
            c.m_positionTotalText = total;
            c.m_positionsPanel = positions.Object;
            c.m_endTimerText = timer;
            c.m_controls = controls.Input;
            c.m_resetPanel = resetPanel;
        });
        return root;
    }

    public override void BeginShow()
    {
        base.BeginShow();
        m_endCountdown = SimEventDispatcher.Subscribe<EventOnEndCountdownStart>(this, e => OnEndCountdownStart(e.time));
        PlayerController.OnLocalPlayerStuck.AddListener(ShowReset, this);
        PlayerController.OnLocalPlayerUnstuck.AddListener(HideReset, this);
        // Hidden until StartRace knows the number of racers.
        m_positionsPanel?.SetActive(false);
        m_controls?.Object.SetActive(true);
        m_controls?.SetInverted(InvertedControls);
        // A racer that was added before this panel (every race after the first) gets the aim preview here.
        if (PlayerController.LocalPlayerController is { } local)
            AimingController.AttachTo(local.Transform);
    }

    /// <summary>
    /// A named method rather than a lambda, so that OnDestroy can pass the same method to
    /// RemoveListener.
    /// </summary>
    private void ShowReset() => m_resetPanel?.Show(true);

    private void HideReset() => m_resetPanel?.Hide(true);

    /// <summary>The race started: the racers' count, and the finishers that end it.</summary>
    public void StartRace(int playerCount, int maxFinishers)
    {
        m_raceStarted = true;
        if (m_positionTotalText is not null)
            m_positionTotalText.Text = "/" + playerCount.ToString(CultureInfo.InvariantCulture);
        m_maxFinishers = maxFinishers;
        // A lone racer has no position worth showing: with a count of 1, or 0 when the count could
        // not be read, the box stays hidden.
        m_positionsPanel?.SetActive(playerCount > 1);
    }

    protected override void Update()
    {
        if (m_raceStarted)
            UpdatePlayerPosition();
    }

    private void UpdatePlayerPosition()
    {
        // Without a local racer or a running session the label keeps its last text.
        if (PlayerController.LocalPlayerController is not { } local || SimRunner.Default is null || m_positionText is null)
            return;
        var position = local.Position;
        m_positionText.Text = position.ToString(CultureInfo.InvariantCulture);
        // The threshold itself still counts as good: with 4 finishers, place 4 keeps the default
        // colour and place 5 turns to the eliminated one.
        m_positionText.Colour = position > PositionThreshold(TutorialsScreenUI.InTutorial, m_maxFinishers) ? m_eliminatedColor : m_defaultColor;
    }

    /// <summary>The last place shown in the default colour: the tutorials' success place, else the race's finishers.</summary>
    public static int PositionThreshold(bool inTutorial, int maxFinishers) => inTutorial ? TutorialsScreenUI.TutorialSuccessPosition : maxFinishers;

    public void OnEndCountdownStart(int time)
    {
        // A second event must replace the running countdown; otherwise two loops would write the
        // same label, and the older one would hide it too early.
        StopAllRoutines();
        StartRoutine(EndCountdown(time));
    }

    private IEnumerator EndCountdown(int time)
    {
        m_endTimerText?.Object.SetActive(true);
        // The end is fixed once and the remaining time is computed from the clock on each pass, so
        // late wake-ups do not add up. With a time of 10 the label starts at "10.0" and goes to
        // about "9.9". With 0 the loop is skipped and the label shows its previous text for half a
        // second.
        var end = World.Time.Time + time;
        while (World.Time.Time < end)
        {
            if (m_endTimerText is not null)
                m_endTimerText.Text = (end - World.Time.Time).ToString("F1", CultureInfo.InvariantCulture);
            yield return new WaitSeconds(0.1f);
        }
        // Holds the last text briefly. It was written before the loop's final wait, so it may
        // still read slightly above zero.
        yield return new WaitSeconds(0.5f);
        m_endTimerText?.Object.SetActive(false);
    }

    /// <summary>For a quit button: asks the race screen to quit.</summary>
    public void Quit() => GameScreenUI.OnQuit.Invoke();

    protected override void OnDestroy()
    {
        m_endCountdown?.Cancel();
        PlayerController.OnLocalPlayerStuck.RemoveListener(ShowReset);
        PlayerController.OnLocalPlayerUnstuck.RemoveListener(HideReset);
    }
}
