using System.Numerics;
using Zorvane.Client.Match;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// The menus on a desktop: Escape goes back one step (the open popup, else the top screen's own back; the stack is never
/// emptied, and the on-screen keyboard takes Escape itself while open), the arrow keys and the pad's directions move the
/// focus between the buttons of the front layer, shown by a ring, and Enter or the pad's south button presses it.
/// Nothing moves while a race is on top (the arrows steer there).
/// </summary>
public sealed class DesktopNavigation : SceneBehaviour
{
    private UiImage? m_ring;

    public ScreenManager? Screens { get; set; }

    public SceneObject? Focused => World.Events.Selected;

    protected override void Update()
    {
        if (Screens is not { } screens)
            return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButtons.East))
            Back(screens);
        var direction =
            input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButtons.DpadLeft) ? new Vector2(-1, 0)
            : input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButtons.DpadRight) ? new Vector2(1, 0)
            : input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButtons.DpadUp) ? new Vector2(0, 1)
            : input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButtons.DpadDown) ? new Vector2(0, -1)
            : Vector2.Zero;
        var buttons = FrontButtons(screens);
        if (direction != Vector2.Zero && buttons.Count > 0)
            Move(buttons, direction);
        else if (Focused is { } focused && !Holds(buttons, focused))
            World.Events.SetSelected(null);
        ShowRing(screens);
    }

    private static bool Holds(IReadOnlyList<UiButton> buttons, SceneObject focused)
    {
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i].Object == focused)
                return true;
        return false;
    }

    /// <summary>Escape: the keyboard or a popup first, then the top screen.</summary>
    public static void Back(ScreenManager screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        if (screens.World.FindFirstActiveObjectOfType<KeyboardUI>() is not null)
            return;
        if (screens.PanelsParent?.Object.GetComponentsInChildren<ArenaRewardPopup>().LastOrDefault() is { } popup)
        {
            popup.hide();
            return;
        }
        if (screens.Top is { } top)
            top.Reference.Back();
    }

    /// <summary>The buttons that can take the focus: those of the front popup, the tutorial pages, or the top screen (none over a race).</summary>
    /// <remarks>Asked every frame: over a race, where there is nothing to focus, it allocates nothing.</remarks>
    public static IReadOnlyList<UiButton> FrontButtons(ScreenManager screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        SceneObject? layer = null;
        if (screens.PanelsParent is { } panels)
            layer = LastActiveChild(panels, o => o.GetComponentInChildren<UiButton>() is not null);
        if (layer is null && Tutorials(screens) is { Overlay: { } overlay })
            layer = LastActiveChild(overlay.Transform, null);
        if (layer is null && screens.Top is { } front && front.Type != ScreenManager.ScreenType.Game)
        {
            var top = front.Reference.Object;
            // A shaded panel over the screen (the options, the keyboard, a hint) holds the focus.
            layer = top.GetComponentsInChildren<UiImage>().LastOrDefault(i => i.RaycastTarget && i.Object != top && i.Object.Rect.AnchorMin == Vector2.Zero && i.Object.Rect.AnchorMax == Vector2.One && i.Object.ActiveInHierarchy)?.Object ?? top;
        }
        if (layer is null)
            return [];
        return [.. layer.GetComponentsInChildren<UiButton>().Where(b => b.Object.ActiveInHierarchy && b.IsInteractable() && b.Object.Transform.LocalScale != Vector3.Zero)];
    }

    private static SceneObject? LastActiveChild(SceneTransform parent, Func<SceneObject, bool>? holds)
    {
        var children = parent.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].Object;
            if (child.ActiveInHierarchy && (holds is null || holds(child)))
                return child;
        }
        return null;
    }

    // The tutorials live among the screens; the rest of the scene (a whole track in a race) is not searched.
    private static TutorialsScreenUI? Tutorials(ScreenManager screens) =>
        screens.ScreensParent is { } parent
            ? parent.Object.GetComponentInChildren<TutorialsScreenUI>()
            : screens.World.FindFirstActiveObjectOfType<TutorialsScreenUI>();

    private void Move(IReadOnlyList<UiButton> buttons, Vector2 direction)
    {
        var current = buttons.FirstOrDefault(b => b.Object == Focused);
        UiButton? next;
        if (current is null)
        {
            next = buttons.OrderByDescending(b => Centre(b).Y).ThenBy(b => Centre(b).X).First();
        }
        else
        {
            var from = Centre(current);
            next = buttons.Where(b => b != current && Vector2.Dot(Centre(b) - from, direction) > 1f)
                .OrderBy(b => Score(Centre(b) - from, direction)).FirstOrDefault() ?? current;
        }
        World.Events.SetSelected(next.Object);
    }

    // Along the direction counts once, across it twice: the nearest button in line wins.
    private static float Score(Vector2 offset, Vector2 direction)
    {
        var along = Vector2.Dot(offset, direction);
        var across = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
        return along + (2 * across);
    }

    private static Vector2 Centre(UiButton button)
    {
        var c = button.Object.Rect.WorldCenter;
        return new Vector2(c.X, c.Y);
    }

    private void ShowRing(ScreenManager screens)
    {
        if (screens.PanelsParent is not { } panels)
            return;
        if (m_ring is not { IsAlive: true })
        {
            m_ring = WidgetBuilder.Image(panels, "Focus", UiTheme.Panel, new Vector2(100, 100), UiTheme.Primary.WithAlpha(0.45f), sliced: true);
            m_ring.Object.SetActive(false);
        }
        var focused = Focused;
        if (focused is null || !focused.ActiveInHierarchy || m_ring.Object.Transform.Parent is not UiRect parent || !parent.TryCanvasToLocal(Centre(focused.GetComponent<UiButton>()!), out var local))
        {
            m_ring.Object.SetActive(false);
            return;
        }
        m_ring.Object.SetActive(true);
        m_ring.Object.Transform.SetAsLastSibling();
        m_ring.Object.Rect.Anchor = new Vector2(0.5f);
        m_ring.Object.Rect.AnchoredPosition = local;
        m_ring.Object.Rect.SizeDelta = focused.Rect.Size + new Vector2(28, 28);
    }
}
