using System.Numerics;

namespace Zorvane.Engine;

public enum LayoutAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>Padding of a layout group, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Sizes a layout element asks for; negative values are not set.</summary>
public sealed class UiLayoutElement : SceneBehaviour
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>
/// Places its active children in a row (horizontal) or a column (vertical), from the top-left corner
/// inside the padding, with spacing and a child alignment. With child control it also sizes them from their
/// min, preferred and flexible sizes (layout elements, texts, nested groups); force-expand makes every child
/// flexible. Runs every frame after LateUpdate, and at once through <see cref="UiLayout.RebuildImmediate"/>.
/// </summary>
public sealed class UiLayoutGroup : SceneBehaviour
{
    public LayoutAxis Axis { get; set; } = LayoutAxis.Horizontal;
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    internal bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    internal bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
}

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sets its own rect's size to its min or preferred size on each axis.</summary>
public sealed class UiContentSizeFitter : SceneBehaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
}

/// <summary>The layout pass.</summary>
public static class UiLayout
{
    /// <summary>Lays out the subtree of <paramref name="rect"/> now.</summary>
    public static void RebuildImmediate(UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Apply(rect);
    }

    internal static void RebuildAll(World world)
    {
        // By index: a layout pass neither loads scenes nor adds roots, and a copy each frame would allocate.
        var loaded = world.Scenes.Loaded;
        for (var s = 0; s < loaded.Count; s++)
        {
            var roots = loaded[s].RootList;
            for (var r = 0; r < roots.Count; r++)
                if (roots[r] is UiRect rect && rect.Object.ActiveInHierarchy)
                    Apply(rect);
        }
    }

    private static void Apply(UiRect rect)
    {
        if (!rect.Object.ActiveInHierarchy)
            return;
        if (rect.Object.GetComponent<UiContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var fit = axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit;
                if (fit == FitMode.Unconstrained)
                    continue;
                var (min, preferred, _) = Sizes(rect, axis);
                rect.SetSizeWithCurrentAnchors(axis, fit == FitMode.MinSize ? min : preferred);
            }
        }
        if (rect.Object.GetComponent<UiLayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            Arrange(group, rect, 0);
            Arrange(group, rect, 1);
        }
        for (var i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is UiRect r)
                Apply(r);
    }

    private static bool IsLayoutChild(UiRect c) =>
        c.Object.ActiveInHierarchy && !c.Object.IsDestroyPending
        && c.Object.GetComponent<UiLayoutElement>() is not { IsActiveAndEnabled: true, IgnoreLayout: true };

    /// <summary>Min, preferred and flexible size of a rect on one axis (0 width, 1 height).</summary>
    public static (float Min, float Preferred, float Flexible) Sizes(UiRect rect, int axis)
    {
        float min = 0, preferred = 0, flexible = 0;
        var obj = rect.Object;
        if (obj.GetComponent<UiLayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            (min, preferred, flexible) = GroupSizes(group, rect, axis);
        }
        else
        {
            foreach (var c in obj.Components)
            {
                if (!c.IsActiveAndEnabled)
                    continue;
                if (c is TextLabel text)
                    preferred = Math.Max(preferred, axis == 0 ? text.PreferredWidth : text.PreferredHeight);
                else if (c is UiImage { ActiveSprite: { } sprite, Type: not ImageType.Sliced })
                    preferred = Math.Max(preferred, axis == 0 ? sprite.Width : sprite.Height);
            }
        }
        if (obj.GetComponent<UiLayoutElement>() is { IsActiveAndEnabled: true } e)
        {
            var (eMin, ePref, eFlex) = axis == 0 ? (e.MinWidth, e.PreferredWidth, e.FlexibleWidth) : (e.MinHeight, e.PreferredHeight, e.FlexibleHeight);
            if (eMin >= 0)
                min = eMin;
            if (ePref >= 0)
                preferred = ePref;
            if (eFlex >= 0)
                flexible = eFlex;
        }
        return (min, Math.Max(min, preferred), flexible);
    }

    private static (float Min, float Preferred, float Flexible) ChildSizes(UiLayoutGroup group, UiRect child, int axis)
    {
        float min, preferred, flexible;
        if (group.Controls(axis))
        {
            (min, preferred, flexible) = Sizes(child, axis);
        }
        else
        {
            min = axis == 0 ? child.Width : child.Height;
            preferred = min;
            flexible = 0;
        }
        if (group.Expands(axis))
            flexible = Math.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    private static (float Min, float Preferred, float Flexible) GroupSizes(UiLayoutGroup group, UiRect rect, int axis)
    {
        var padding = axis == 0 ? group.Padding.Horizontal : group.Padding.Vertical;
        var along = (int)group.Axis == axis;
        float min = 0, preferred = 0, flexible = 0;
        var n = 0;
        foreach (var t in rect.Children)
        {
            if (t is not UiRect child || !IsLayoutChild(child))
                continue;
            var (cMin, cPref, cFlex) = ChildSizes(group, child, axis);
            if (along)
            {
                min += cMin;
                preferred += cPref;
                flexible += cFlex;
            }
            else
            {
                min = Math.Max(min, cMin);
                preferred = Math.Max(preferred, cPref);
                flexible = Math.Max(flexible, cFlex);
            }
            n++;
        }
        if (along && n > 1)
        {
            min += group.Spacing * (n - 1);
            preferred += group.Spacing * (n - 1);
        }
        return (min + padding, preferred + padding, flexible);
    }

    // The children are walked in place (every layout group runs every frame, so a list of them would be garbage each time).
    private static void Arrange(UiLayoutGroup group, UiRect rect, int axis)
    {
        var size = axis == 0 ? rect.Width : rect.Height;
        var padStart = axis == 0 ? group.Padding.Left : group.Padding.Top;
        var padding = axis == 0 ? group.Padding.Horizontal : group.Padding.Vertical;
        var alignment = axis == 0 ? ((int)group.ChildAlignment % 3) * 0.5f : ((int)group.ChildAlignment / 3) * 0.5f;
        var control = group.Controls(axis);
        if ((int)group.Axis != axis)
        {
            var inner = size - padding;
            foreach (var t in rect.Children)
            {
                if (t is not UiRect child || !IsLayoutChild(child))
                    continue;
                var (cMin, cPref, cFlex) = ChildSizes(group, child, axis);
                var childSize = control ? Math.Clamp(inner, cMin, cFlex > 0 ? Math.Max(inner, cMin) : cPref) : (axis == 0 ? child.Width : child.Height);
                var offset = padStart + ((inner - childSize) * alignment);
                Place(child, axis, offset, childSize, control);
            }
            return;
        }
        var (totalMin, totalPref, totalFlex) = GroupSizes(group, rect, axis);
        var pos = padStart;
        var flexMultiplier = 0f;
        var surplus = size - totalPref;
        if (surplus > 0)
        {
            if (totalFlex == 0)
                pos = padStart + ((size - totalPref) * alignment);
            else
                flexMultiplier = surplus / totalFlex;
        }
        var minMaxLerp = totalMin == totalPref ? 1f : Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f);
        foreach (var t in rect.Children)
        {
            if (t is not UiRect child || !IsLayoutChild(child))
                continue;
            var (cMin, cPref, cFlex) = ChildSizes(group, child, axis);
            var childSize = cMin + ((cPref - cMin) * minMaxLerp) + (cFlex * flexMultiplier);
            if (!control)
            {
                var own = axis == 0 ? child.Width : child.Height;
                Place(child, axis, pos + ((childSize - own) * alignment), own, control: false);
            }
            else
            {
                Place(child, axis, pos, childSize, control: true);
            }
            pos += childSize + group.Spacing;
        }
    }

    // Puts the child at a distance from the parent's left (axis 0) or top (axis 1) edge.
    private static void Place(UiRect child, int axis, float offset, float size, bool control)
    {
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var pos = child.AnchoredPosition;
        var delta = child.SizeDelta;
        if (axis == 0)
        {
            anchorMin.X = anchorMax.X = 0;
            if (control)
                delta.X = size;
            pos.X = offset + (size * child.Pivot.X);
        }
        else
        {
            anchorMin.Y = anchorMax.Y = 1;
            if (control)
                delta.Y = size;
            pos.Y = -(offset + (size * (1 - child.Pivot.Y)));
        }
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.SizeDelta = delta;
        child.AnchoredPosition = pos;
    }
}

/// <summary>
/// A scrolled area: <see cref="Content"/> moves inside <see cref="Viewport"/> by dragging and the wheel,
/// clamped so the content covers the viewport (or sits at its top-left when smaller). Put a <see cref="UiRectMask"/>
/// and a raycast-target graphic on the viewport so it clips and catches drags.
/// </summary>
public sealed class UiScrollView : SceneBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UiRect? Content { get; set; }
    public UiRect? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public float ScrollSensitivity { get; set; } = 40f;
    public bool IsDragging { get; private set; }
    public EditorEvent<Vector2> OnValueChanged { get; } = new();

    private UiRect View => Viewport ?? Rect ?? throw new InvalidOperationException($"{Name}: a scroll view needs a UI object.");

    protected override void OnCreate() => Viewport ??= Rect;

    public void OnBeginDrag(PointerEventData e) => IsDragging = true;

    public void OnDrag(PointerEventData e) => MoveBy(e.Delta);

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e) => MoveBy(new Vector2(-e.ScrollDelta.X, -e.ScrollDelta.Y) * ScrollSensitivity);

    /// <summary>Scroll position: 0 shows the left or bottom end of the content, 1 the right or top end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (content, view) = Bounds();
            static float Norm(float cMin, float cSize, float vMin, float vSize) =>
                cSize <= vSize ? 0 : Math.Clamp((vMin - cMin) / (cSize - vSize), 0, 1);
            return new Vector2(Norm(content.X, content.Width, view.X, view.Width), Norm(content.Y, content.Height, view.Y, view.Height));
        }
        set
        {
            var (content, view) = Bounds();
            var offset = Vector2.Zero;
            if (content.Width > view.Width)
                offset.X = (view.X - (Math.Clamp(value.X, 0, 1) * (content.Width - view.Width))) - content.X;
            if (content.Height > view.Height)
                offset.Y = (view.Y - (Math.Clamp(value.Y, 0, 1) * (content.Height - view.Height))) - content.Y;
            Move(offset);
        }
    }

    /// <summary>Moves the content by a canvas delta, clamped to its bounds.</summary>
    public void MoveBy(Vector2 delta)
    {
        if (!Horizontal)
            delta.X = 0;
        if (!Vertical)
            delta.Y = 0;
        var (content, view) = Bounds();
        var moved = new Rect(content.X + delta.X, content.Y + delta.Y, content.Width, content.Height);
        delta += Clamp(moved, view);
        Move(delta);
    }

    private void Move(Vector2 delta)
    {
        if (Content is null || delta == Vector2.Zero)
            return;
        Content.AnchoredPosition += delta;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // How far to push a content rect back so it covers the view (or sits at its top-left when smaller).
    private static Vector2 Clamp(Rect content, Rect view)
    {
        var fix = Vector2.Zero;
        if (content.Width <= view.Width)
            fix.X = view.X - content.X;
        else if (content.X > view.X)
            fix.X = view.X - content.X;
        else if (content.XMax < view.XMax)
            fix.X = view.XMax - content.XMax;
        if (content.Height <= view.Height)
            fix.Y = view.YMax - content.YMax;
        else if (content.Y > view.Y)
            fix.Y = view.Y - content.Y;
        else if (content.YMax < view.YMax)
            fix.Y = view.YMax - content.YMax;
        return fix;
    }

    // Content and view rects in the view's local space.
    private (Rect Content, Rect View) Bounds()
    {
        var view = View;
        if (Content is null)
            return (view.LocalRect, view.LocalRect);
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.WorldToLocal;
        for (var i = 0; i < corners.Length; i++)
            corners[i] = Vector3.Transform(corners[i], toView);
        return (Engine.Rect.Around(corners), view.LocalRect);
    }
}
