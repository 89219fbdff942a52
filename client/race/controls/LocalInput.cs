using System.Numerics;
using Zorvane.Engine;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race.Controls;

/// <summary>
/// Answers the session's per-tick input poll for the local seat from the steering stick and the horn, keeps the
/// session's prediction area round the local kart, and sends the reset and use-item commands. While its object
/// is inactive it answers nothing and sends nothing. It subscribes to the poll once and ends that with itself.
/// </summary>
public sealed class LocalInput : SceneBehaviour, ISubscriptionOwner
{
    public const float MinPredictionRadius = 5f;
    public const float MaxPredictionRadius = 50f;

    private int m_maxSynchronizedHonk = 5;
    private int m_honkCount;
    private bool m_hornPressedPreviously;
    private EventSubscription? m_subscription;

    public ControlStick? Stick { get; set; }

    public VirtualButton? Horn { get; set; }

    /// <summary>Layout placeholders: where the steering stick and the item button go, normal and inverted.</summary>
    public UiRect? LeftStickTransform { get; set; }
    public UiRect? RightStickTransform { get; set; }
    public UiRect? LeftItemTransform { get; set; }
    public UiRect? RightItemTransform { get; set; }

    public SceneObject? StickObject { get; set; }
    public SceneObject? ItemObject { get; set; }
    public SceneObject? EmptyItemObject { get; set; }

    /// <summary>Counted horn presses beyond which the horn no longer reaches the simulation.</summary>
    public int MaxSynchronizedHonk
    {
        get => m_maxSynchronizedHonk;
        set => m_maxSynchronizedHonk = value;
    }

    public int HonkCount => m_honkCount;

    protected override void OnEnable()
    {
        if (m_subscription is not { IsActive: true })
            m_subscription = SimCallbackDispatcher.Subscribe<PollInputCallback>(this, PollInput);
    }

    protected override void OnDestroy()
    {
        m_subscription?.Dispose();
        m_subscription = null;
    }

    /// <summary>One tick's input of the local seat.</summary>
    public void PollInput(PollInputCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Object.ActiveInHierarchy)
            return;
        var view = LocalRacer.View;
        var hornPressed = Horn?.IsPressed ?? false;
        if (hornPressed && !m_hornPressedPreviously && view is { HonkIsPlaying: false })
            m_honkCount++;
        var input = new Input
        {
            Angle = FixedPoint.FromDouble(Stick?.Angle ?? 0f),
            Braking = Stick?.Backward ?? false,
            HighSpeed = Stick?.HighSpeed ?? false,
            LowSpeed = Stick?.LowSpeed ?? false,
            Controlling = Stick?.Pressed ?? false,
            Honking = hornPressed && m_honkCount < m_maxSynchronizedHonk,
        };
        callback.SetInput(input, SimInputFlags.Repeatable);
        m_hornPressedPreviously = hornPressed;
        if (view is null)
            return;
        callback.Game.SetPredictionArea(StickMath.ToFixed(view.Transform.Position), PredictionRadius(QualityManager.Instance.Fps));
        view.Honking = hornPressed;
    }

    /// <summary>5 at 15 frames per second or less, 50 at 30 or more, linear between.</summary>
    public static FixedPoint PredictionRadius(float fps) =>
        FixedPoint.FromDouble(MinPredictionRadius + ((MaxPredictionRadius - MinPredictionRadius) * Math.Clamp((fps / 15f) - 1f, 0f, 1f)));

    /// <summary>Asks for the local kart to be reset.</summary>
    public void OnReset()
    {
        if (!Object.ActiveInHierarchy)
            return;
        SimRunner.Default?.Session.SendCommand(PlayerController.LocalPlayerSlot, new CommandResetKart { Entity = PlayerController.LocalPlayer });
    }

    /// <summary>Uses the held item toward <paramref name="direction"/> (zero: the default launch).</summary>
    public void UseItem(Vector2 direction)
    {
        if (!Object.ActiveInHierarchy)
            return;
        SimRunner.Default?.Session.SendCommand(PlayerController.LocalPlayerSlot, new UseItemCommand { PlayerEntity = PlayerController.LocalPlayer, Direction = StickMath.ToFixed(direction) });
    }

    /// <summary>Releases the steering stick.</summary>
    public void Reset()
    {
        if (Object.ActiveSelf)
            Stick?.Reset();
    }

    /// <summary>Puts the steering stick on the right and the item button on the left, or back.</summary>
    public void SetInverted(bool inverted)
    {
        var stick = inverted ? RightStickTransform : LeftStickTransform;
        var item = inverted ? LeftItemTransform : RightItemTransform;
        CopyLayout(item, ItemObject);
        CopyLayout(item, EmptyItemObject);
        CopyLayout(stick, StickObject);
    }

    /// <summary>Gives <paramref name="to"/> the anchors, position and size of <paramref name="from"/>.</summary>
    internal static void CopyLayout(UiRect? from, SceneObject? to)
    {
        if (from is null || to?.Transform is not UiRect rect)
            return;
        rect.AnchorMin = from.AnchorMin;
        rect.AnchorMax = from.AnchorMax;
        rect.AnchoredPosition = from.AnchoredPosition;
        rect.SizeDelta = from.SizeDelta;
    }
}
