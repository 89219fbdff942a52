using System.Numerics;

namespace Zorvane.Engine;

/// <summary>One pointer event, in canvas units.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }
    public PointerButton Button { get; init; }
    public bool IsMouse { get; init; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer (the one hit, before bubbling).</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that took the press; down, drag and up go to it even when the pointer leaves it.</summary>
    public SceneObject? PointerPress { get; internal set; }

    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISubmitHandler { void OnSubmit(); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>A graphic in draw order with the clip rect of its masks (canvas units), for renderers and hit tests.</summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, UiCanvas Canvas, Rect? Clip);

/// <summary>
/// Routes pointers and keys to the UI. A press hits the topmost raycast-target graphic (reverse draw order,
/// inside every mask, not under a group that stops raycasts) and goes to the nearest handler up from it;
/// that object captures the pointer button: drag and up go to it wherever the pointer is; a click is an up
/// over the same object without a drag taken by another. Enter and exit follow the hovered object's ancestors.
/// A full-screen graphic therefore blocks everything below it. Enter (or the pad's south button) submits the selected object.
/// </summary>
public sealed class UiEventSystem
{
    private const float DragThreshold = 10f;
    private static readonly PointerButton[] s_buttons = [PointerButton.Primary, PointerButton.Secondary, PointerButton.Middle];

    private readonly World m_world;
    private readonly Dictionary<int, PointerTrack> m_pointers = [];
    private readonly List<UiDrawItem> m_drawList = [];
    private SceneObject? m_selected;

    internal UiEventSystem(World world) => m_world = world;

    private sealed class PointerTrack
    {
        public Vector2 Position;
        public PointerButtons Down;
        public bool IsMouse;
        public List<SceneObject> Entered = [];
        public readonly Dictionary<PointerButton, PointerEventData> Presses = [];
    }

    /// <summary>When false, pointers and keys reach no UI.</summary>
    public bool Enabled { get; set; } = true;

    public SceneObject? Selected => m_selected is { IsAlive: true } ? m_selected : null;

    public void SetSelected(SceneObject? obj)
    {
        if (obj == Selected)
            return;
        var old = Selected;
        m_selected = obj;
        if (old is not null)
            Send<IDeselectHandler>(old, h => h.OnDeselect());
        if (obj is not null)
            Send<ISelectHandler>(obj, h => h.OnSelect());
    }

    /// <summary>Whether any pointer is over a UI graphic (hovered or captured).</summary>
    public bool IsPointerOverUi(int pointerId) =>
        m_pointers.TryGetValue(pointerId, out var t) && (t.Entered.Count > 0 || t.Presses.Count > 0);

    /// <summary>Every graphic to draw this frame, in draw order.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        m_drawList.Clear();
        m_canvases.Clear();
        // The outermost enabled canvases of the loaded scenes (a canvas inside another is drawn as part of it).
        foreach (var canvas in m_enabledCanvases)
        {
            if (canvas.Object.GetComponent<UiCanvas>() == canvas && canvas.Object.Scene is { IsLoaded: true } && !InsideCanvas(canvas))
                m_canvases.Add(canvas);
        }
        // By sort order, then load and hierarchy order (insertion: a few canvases).
        for (var i = 1; i < m_canvases.Count; i++)
        {
            var canvas = m_canvases[i];
            var j = i - 1;
            for (; j >= 0 && DrawsAfter(m_canvases[j], canvas); j--)
                m_canvases[j + 1] = m_canvases[j];
            m_canvases[j + 1] = canvas;
        }
        foreach (var canvas in m_canvases)
            Collect(canvas.Transform, canvas, null);
        return m_drawList;
    }

    private readonly List<UiCanvas> m_canvases = [];
    internal readonly List<UiCanvas> m_enabledCanvases = [];

    private static bool InsideCanvas(UiCanvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
            if (t.Object.GetComponent<UiCanvas>() is { IsActiveAndEnabled: true })
                return true;
        return false;
    }

    private bool DrawsAfter(UiCanvas a, UiCanvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : m_world.Scenes.CompareHierarchy(a.Transform, b.Transform) > 0;

    private void Collect(SceneTransform t, UiCanvas canvas, Rect? clip)
    {
        var obj = t.Object;
        if (!obj.ActiveInHierarchy)
            return;
        foreach (var c in obj.Components)
            if (c is UiGraphic { IsActiveAndEnabled: true } g)
                m_drawList.Add(new UiDrawItem(g, canvas, clip));
        if (obj.GetComponent<UiRectMask>() is { IsActiveAndEnabled: true } && t is UiRect rect)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            var own = Rect.Around(corners);
            clip = clip is { } outer ? Intersect(outer, own) : own;
        }
        foreach (var child in t.Children)
            Collect(child, canvas, clip);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The topmost raycast-target graphic's object at a canvas point, or null.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint) => HitTest(canvasPoint, [.. BuildDrawList()]);

    private static SceneObject? HitTest(Vector2 canvasPoint, IReadOnlyList<UiDrawItem> list)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var (g, _, clip) = list[i];
            if (!g.RaycastTarget || g.Rect is not { } rect || g.Object.IsDestroyPending)
                continue;
            if (clip is { } c && !c.Contains(canvasPoint))
                continue;
            if (!rect.ContainsCanvasPoint(canvasPoint) || !UiCanvasGroup.BlocksRaycastsOf(g.Object))
                continue;
            return g.Object;
        }
        return null;
    }

    private readonly List<UiDrawItem> m_frameDrawList = [];
    private readonly HashSet<int> m_seen = [];
    private readonly List<int> m_gone = [];
    private readonly List<SceneObject> m_chain = [];

    internal void Process()
    {
        var input = m_world.Input;
        m_frameDrawList.Clear();
        if (input.Pointers.Count > 0 || m_pointers.Count > 0)
            m_frameDrawList.AddRange(BuildDrawList());
        m_seen.Clear();
        if (Enabled)
        {
            var pointers = input.Pointers;
            for (var i = 0; i < pointers.Count; i++)
            {
                var sample = pointers[i];
                m_seen.Add(sample.Id);
                ProcessPointer(sample, m_world.Screen.ScreenToCanvas(sample.ScreenPosition), input.Scroll);
            }
        }
        // Pointers that are gone are lifted.
        m_gone.Clear();
        foreach (var id in m_pointers.Keys)
            if (!m_seen.Contains(id))
                m_gone.Add(id);
        foreach (var id in m_gone)
        {
            var track = m_pointers[id];
            ProcessPointer(new PointerSample(id, default, PointerButtons.None, track.IsMouse), track.Position, default, lifted: true);
            m_pointers.Remove(id);
        }
        if (Enabled && Selected is { } selected && (input.GetKeyDown(Key.Enter) || input.GetButtonDown(GamepadButtons.South)))
            Send<ISubmitHandler>(selected, h => h.OnSubmit());
    }

    private void ProcessPointer(PointerSample sample, Vector2 position, Vector2 scroll, bool lifted = false)
    {
        if (!m_pointers.TryGetValue(sample.Id, out var track))
        {
            track = new PointerTrack { Position = position, IsMouse = sample.IsMouse };
            m_pointers[sample.Id] = track;
        }
        var delta = position - track.Position;
        track.Position = position;
        var hit = HitTest(position, m_frameDrawList);

        // Releases first, so a release and a new press of the same button in one frame stay ordered.
        foreach (var button in s_buttons)
        {
            var flag = (PointerButtons)(1 << (int)button);
            var wasDown = (track.Down & flag) != 0;
            var isDown = (sample.Down & flag) != 0;
            if (wasDown && track.Presses.TryGetValue(button, out var data))
            {
                data.Position = position;
                data.Delta = delta;
                data.Hovered = hit;
                Drag(data, delta);
                if (!isDown)
                {
                    Release(data, hit);
                    track.Presses.Remove(button);
                }
            }
        }

        UpdateHover(track, sample, position, hit, lifted);

        foreach (var button in s_buttons)
        {
            var flag = (PointerButtons)(1 << (int)button);
            if ((track.Down & flag) == 0 && (sample.Down & flag) != 0)
                track.Presses[button] = Press(sample, button, position, hit);
        }
        track.Down = sample.Down;

        if (scroll != Vector2.Zero && sample.IsMouse && hit is not null)
            Scroll(sample, position, scroll, hit);
    }

    private void Scroll(PointerSample sample, Vector2 position, Vector2 scroll, SceneObject hit)
    {
        var target = FindHandler<IScrollHandler>(hit);
        if (target is not null)
            Send<IScrollHandler>(target, h => h.OnScroll(new PointerEventData { PointerId = sample.Id, Position = position, ScrollDelta = scroll, Hovered = hit }));
    }

    private void UpdateHover(PointerTrack track, PointerSample sample, Vector2 position, SceneObject? hit, bool lifted)
    {
        // Touches hover only while they touch; a pointer that is gone hovers nothing.
        var hovering = !lifted && (sample.IsMouse || sample.Down != PointerButtons.None);
        m_chain.Clear();
        if (hovering)
            for (var t = hit?.Transform; t is not null; t = t.Parent)
                m_chain.Add(t.Object);
        // Most frames the pointer stays over what it was over: nothing enters or leaves.
        if (m_chain.Count == track.Entered.Count)
        {
            var same = true;
            for (var i = 0; i < m_chain.Count && same; i++)
                same = m_chain[i] == track.Entered[i];
            if (same)
                return;
        }
        ChangeHover(track, sample, position, hit, [.. m_chain]);
    }

    private void ChangeHover(PointerTrack track, PointerSample sample, Vector2 position, SceneObject? hit, List<SceneObject> chain)
    {
        var data = new PointerEventData { PointerId = sample.Id, Position = position, Hovered = hit, IsMouse = sample.IsMouse };
        foreach (var old in track.Entered.ToArray())
            if (!chain.Contains(old) && old.IsAlive)
                Send<IPointerExitHandler>(old, h => h.OnPointerExit(data), bubble: false);
        foreach (var now in Enumerable.Reverse(chain))
            if (!track.Entered.Contains(now))
                Send<IPointerEnterHandler>(now, h => h.OnPointerEnter(data), bubble: false);
        track.Entered = chain;
    }

    private PointerEventData Press(PointerSample sample, PointerButton button, Vector2 position, SceneObject? hit)
    {
        var data = new PointerEventData
        {
            PointerId = sample.Id,
            Button = button,
            IsMouse = sample.IsMouse,
            Position = position,
            PressPosition = position,
            Hovered = hit,
            EligibleForClick = true,
        };
        if (hit is null)
        {
            if (button == PointerButton.Primary)
                SetSelected(null);
            return data;
        }
        var pressed = FindHandler<IPointerDownHandler>(hit);
        if (pressed is not null)
            Send<IPointerDownHandler>(pressed, h => h.OnPointerDown(data), bubble: false);
        else
            pressed = FindHandler<IPointerClickHandler>(hit);
        data.PointerPress = pressed;
        data.PointerDrag = FindHandler<IDragHandler>(hit);
        if (button == PointerButton.Primary)
        {
            var selectable = FindHandler<ISelectHandler>(hit);
            SetSelected(selectable);
        }
        return data;
    }

    private void Drag(PointerEventData data, Vector2 delta)
    {
        if (data.PointerDrag is not { IsAlive: true } target)
            return;
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Send<IBeginDragHandler>(target, h => h.OnBeginDrag(data), bubble: false);
            if (data.PointerPress != target)
            {
                // Another object took the drag: the press no longer clicks.
                if (data.PointerPress is { IsAlive: true } press)
                    Send<IPointerUpHandler>(press, h => h.OnPointerUp(data), bubble: false);
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && delta != Vector2.Zero)
            Send<IDragHandler>(target, h => h.OnDrag(data), bubble: false);
    }

    private void Release(PointerEventData data, SceneObject? hit)
    {
        if (data.PointerPress is { IsAlive: true } press)
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(data), bubble: false);
            var clickTarget = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
            if (data.EligibleForClick && clickTarget == press)
                Send<IPointerClickHandler>(press, h => h.OnPointerClick(data), bubble: false);
        }
        if (data.Dragging && data.PointerDrag is { IsAlive: true } drag)
            Send<IEndDragHandler>(drag, h => h.OnEndDrag(data), bubble: false);
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    /// <summary>The nearest object, from <paramref name="start"/> up, that has an enabled handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Object.Components)
                if (c is T && c.IsActiveAndEnabled)
                    return t.Object;
        return null;
    }

    private void Send<T>(SceneObject target, Action<T> call, bool bubble = true) where T : class
    {
        var obj = bubble ? FindHandler<T>(target) : target;
        if (obj is null)
            return;
        foreach (var c in obj.Components.ToArray())
            if (c is T handler && c.IsActiveAndEnabled)
                m_world.Call(c, () => call(handler));
    }
}
