using System.Collections;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// A part of a screen shown or hidden as a unit, at once or after a delay. <see cref="IsShown"/> and the events change
/// at once; the visible change may follow later. The delay runs until the next show, hide or destruction, so a panel
/// whose target is its own object keeps a pending show while it is inactive.
/// </summary>
public class Panel : SceneBehaviour
{
    private UiRect? m_target;

    public EditorEvent OnShow { get; } = new();
    public EditorEvent OnHide { get; } = new();

    public float ShowDelay { get; set; }
    public float HideDelay { get; set; }

    /// <summary>The rect shown and hidden; the panel's own rect when none is set.</summary>
    public UiRect? Target
    {
        get => m_target;
        set => m_target = value;
    }

    public bool IsShown { get; set; }

    protected override void OnCreate() => m_target ??= Rect;

    protected override void Start()
    {
        if (IsShown)
            ShowPanel();
        else
            HidePanel();
    }

    public void Show(bool useDelay)
    {
        if (IsShown)
            return;
        Log.Info("Showing " + Name);
        StopAllRoutines();
        if (useDelay && ShowDelay > 0)
            StartRoutine(ShowAfterDelay(), untilDestroyed: true);
        else
            ShowPanel();
        OnShow.Invoke();
        IsShown = true;
    }

    public void Hide(bool useDelay)
    {
        if (!IsShown)
            return;
        StopAllRoutines();
        if (useDelay && HideDelay > 0)
            StartRoutine(HideAfterDelay(), untilDestroyed: true);
        else
            HidePanel();
        OnHide.Invoke();
        IsShown = false;
    }

    public void Toggle()
    {
        if (IsShown)
            Hide(true);
        else
            Show(true);
    }

    public void Toggle(bool value)
    {
        if (value)
            Show(true);
        else
            Hide(true);
    }

    public virtual void ShowPanel() => m_target?.Object.SetActive(true);

    public virtual void HidePanel() => m_target?.Object.SetActive(false);

    private IEnumerator ShowAfterDelay()
    {
        yield return new WaitSeconds(ShowDelay);
        ShowPanel();
    }

    private IEnumerator HideAfterDelay()
    {
        yield return new WaitSeconds(HideDelay);
        HidePanel();
    }
}

/// <summary>A panel that fades its target's image (and optionally the images and texts below it) out and back in.</summary>
public class FadingPanel : Panel
{
    private readonly List<UiImage> m_childImages = [];
    private readonly List<TextLabel> m_childTexts = [];
    private Tween<Colour>? m_animationTween;
    private UiImage? m_image;

    public Ease Ease { get; set; } = Easing.Default;
    public float AnimationDuration { get; set; } = 0.2f;
    public bool FadeChildren { get; set; }

    protected override void Start()
    {
        var target = Target;
        if (target is null)
            return;
        m_image = target.Object.GetComponent<UiImage>();
        if (FadeChildren)
        {
            m_childImages.AddRange(target.Object.GetComponentsInChildren<UiImage>());
            m_childTexts.AddRange(target.Object.GetComponentsInChildren<TextLabel>());
        }
        var from = m_image?.Colour ?? Colour.White;
        var tween = Tween.Colour(from, from.WithAlpha(0f), AnimationDuration, Fade);
        tween.SetEase(Ease).SetAutoKill(false).SetOwner(this).OnCompleted(() => target.Object.SetActive(false)).Paused();
        m_animationTween = tween;
        if (!IsShown)
            tween.Complete();
    }

    public override void ShowPanel()
    {
        Target?.Object.SetActive(true);
        m_animationTween?.PlayBackwards();
    }

    public override void HidePanel()
    {
        if (m_animationTween is null)
            base.HidePanel();
        else
            m_animationTween.PlayForward();
    }

    /// <summary>The fade's setter: children keep their colour and take the alpha; the target image takes the colour.</summary>
    public void Fade(Colour colour)
    {
        if (FadeChildren)
        {
            foreach (var image in m_childImages)
                image.Colour = image.Colour.WithAlpha(colour.A);
            foreach (var text in m_childTexts)
                text.Colour = text.Colour.WithAlpha(colour.A);
        }
        if (m_image is not null)
            m_image.Colour = colour;
    }

    protected override void OnDestroy() => m_animationTween?.Kill();
}

/// <summary>A panel that slides its target in from a screen edge and back out; the target stays active off screen.</summary>
public class PopupPanel : Panel
{
    public enum Direction
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    private Tween<Vector3>? m_animationTween;
    private Vector3 m_closedPosition;
    private Vector3 m_openedPosition;

    public Direction FoldingDirection { get; set; }
    public float AnimationDuration { get; set; } = 0.2f;
    public Ease Ease { get; set; } = Easing.Default;

    public Vector3 ClosedPosition => m_closedPosition;
    public Vector3 OpenedPosition => m_openedPosition;

    protected override void Start()
    {
        var target = Target;
        if (target is null)
            return;
        UiLayout.RebuildImmediate(target);
        m_openedPosition = target.LocalPosition;
        m_closedPosition = ClosedFrom(target, m_openedPosition, FoldingDirection);
        target.LocalPosition = m_closedPosition;
        var tween = Tween.Vector3(m_closedPosition, m_openedPosition, AnimationDuration, p => target.LocalPosition = p);
        tween.SetEase(Ease).SetAutoKill(false).SetOwner(this);
        m_animationTween = tween;
        if (!IsShown)
            tween.Rewind();
    }

    /// <summary>The local position that puts the target just beyond the canvas edge of <paramref name="direction"/>.</summary>
    public static Vector3 ClosedFrom(UiRect target, Vector3 opened, Direction direction)
    {
        var p = target.Position;
        var s = target.LossyScale;
        var v = target.Pivot;
        var size = target.Size;
        const float W = ScreenInfo.CanvasWidth;
        const float H = ScreenInfo.CanvasHeight;
        return direction switch
        {
            Direction.Left => opened with { X = opened.X - ((p.X / s.X) + ((1 - v.X) * size.X)) },
            Direction.Right => opened with { X = opened.X + (((W - p.X) / s.X) + (v.X * size.X)) },
            Direction.Top => opened with { Y = opened.Y + (((H - p.Y) / s.Y) + (v.Y * size.Y)) },
            _ => opened with { Y = opened.Y - ((p.Y / s.Y) + ((1 - v.Y) * size.Y)) },
        };
    }

    public override void ShowPanel() => m_animationTween?.PlayForward();

    public override void HidePanel() => m_animationTween?.PlayBackwards();

    /// <summary>Sets whether every selectable below the panel is interactable.</summary>
    public void SetInteractable(bool value)
    {
        foreach (var selectable in Object.GetComponentsInChildren<UiSelectable>(includeInactive: true))
            selectable.Interactable = value;
    }

    protected override void OnDestroy() => m_animationTween?.Kill();
}

/// <summary>A screen made of panels, shown or hidden together.</summary>
public abstract class ScreenUI<T> : Singleton<T> where T : ScreenUI<T>
{
    public List<Panel> ReleasePanels { get; } = [];
    public List<Panel> DebugPanels { get; } = [];
    public bool IsShown { get; private set; }
    public EditorEvent OnShow { get; } = new();
    public EditorEvent OnHide { get; } = new();

    public virtual void ShowScreen()
    {
        foreach (var panel in m_instance?.ReleasePanels ?? [])
            panel.Show(true);
        IsShown = true;
        OnShow.Invoke();
    }

    public virtual void HideScreen()
    {
        foreach (var panel in m_instance?.ReleasePanels ?? [])
            panel.Hide(true);
        IsShown = false;
        OnHide.Invoke();
    }

    public virtual void ToggleScreen(bool value)
    {
        if (value)
            ShowScreen();
        else
            HideScreen();
    }

    public static void Show()
    {
        if (m_instance is { IsAlive: true } screen)
            screen.ShowScreen();
    }

    public static void Hide()
    {
        if (m_instance is { IsAlive: true } screen)
            screen.HideScreen();
    }
}
