using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Race.Controls;

/// <summary>
/// A floating stick: the deflection is measured from where the pointer went down and the knob is drawn round
/// its rest position. Pointer events come from the UI; the desktop controls call the same operations with
/// their own pointer ids and points in the parent's local coordinates.
/// </summary>
public class VirtualStick : SceneBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>No pointer holds the stick.</summary>
    public const int InvalidPointerId = int.MinValue;

    protected bool m_moveStickVisual = true;
    protected UiRect? m_stick;
    protected Vector3 m_StartPos;
    protected Vector2 m_PointerDownPos;
    protected bool m_dragStarted;
    protected int m_pointerId = InvalidPointerId;
    private float m_movementRange = 50f;
    private float m_stickDeadZone = 0.05f;
    private bool m_started;

    /// <summary>Raised with <see cref="Move"/> on each drag outside the dead zone.</summary>
    public EditorEvent<Vector2> OnMove { get; } = new();

    public EditorEvent OnPressed { get; } = new();

    /// <summary>Raised with the last <see cref="Move"/> when the holding pointer is released.</summary>
    public EditorEvent<Vector2> OnReleased { get; } = new();

    /// <summary>Deflection, length at most 1, in units of <see cref="MovementRange"/>.</summary>
    public Vector2 Move { get; protected set; }

    public bool Pressed { get; protected set; }

    /// <summary>Knob travel in the canvas units of the stick's parent.</summary>
    public float MovementRange
    {
        get => m_movementRange;
        set => m_movementRange = value;
    }

    /// <summary>Deflection (0 to 1) below which <see cref="Move"/> is zero.</summary>
    public float StickDeadZone
    {
        get => m_stickDeadZone;
        set => m_stickDeadZone = value;
    }

    /// <summary>The pointer that holds the stick, or <see cref="InvalidPointerId"/>.</summary>
    public int PointerId => m_pointerId;

    protected override void OnEnable()
    {
        if (m_started)
            return;
        m_started = true;
        OnFirstEnable();
    }

    /// <summary>Runs once, when the stick is first enabled.</summary>
    protected virtual void OnFirstEnable()
    {
        m_stick = Rect;
        m_StartPos = m_stick is null ? Vector3.Zero : new Vector3(m_stick.AnchoredPosition, 0);
    }

    public void OnPointerDown(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        OnPointerDown(e.PointerId, ToParentLocal(e.Position));
    }

    public void OnDrag(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        OnDrag(e.PointerId, ToParentLocal(e.Position));
    }

    public void OnPointerUp(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        OnPointerUp(e.PointerId);
    }

    /// <summary>A pointer goes down at <paramref name="localPoint"/> (the parent's local coordinates); ignored while another holds the stick.</summary>
    public virtual void OnPointerDown(int pointerId, Vector2 localPoint)
    {
        if (m_pointerId != InvalidPointerId)
            return;
        m_pointerId = pointerId;
        m_PointerDownPos = localPoint;
        Pressed = true;
        Move = Vector2.Zero;
        OnPressed.Invoke();
    }

    /// <summary>The holding pointer is at <paramref name="localPoint"/>.</summary>
    public virtual void OnDrag(int pointerId, Vector2 localPoint)
    {
        if (pointerId != m_pointerId || m_pointerId == InvalidPointerId)
            return;
        var d = localPoint - m_PointerDownPos;
        if (d.Length() > m_movementRange)
            d = Vector2.Normalize(d) * m_movementRange;
        if (m_moveStickVisual)
            SetKnob(d);
        Move = d / m_movementRange;
        if (Move.Length() <= m_stickDeadZone)
        {
            Move = Vector2.Zero;
            return;
        }
        m_dragStarted = true;
        OnMove.Invoke(Move);
    }

    public virtual void OnPointerUp(int pointerId)
    {
        if (pointerId != m_pointerId || m_pointerId == InvalidPointerId)
            return;
        Reset();
        OnReleased.Invoke(Move);
    }

    /// <summary>Frees the stick and puts the knob back; <see cref="Move"/> keeps its value.</summary>
    public virtual void Reset()
    {
        m_pointerId = InvalidPointerId;
        SetKnob(Vector2.Zero);
        m_dragStarted = false;
        Pressed = false;
    }

    /// <summary>Draws the knob at its rest position plus <paramref name="offset"/> (canvas units).</summary>
    protected void SetKnob(Vector2 offset)
    {
        if (m_stick is not null)
            m_stick.AnchoredPosition = new Vector2(m_StartPos.X, m_StartPos.Y) + offset;
    }

    private Vector2 ToParentLocal(Vector2 canvasPoint)
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t is UiRect rect)
                return rect.TryCanvasToLocal(canvasPoint, out var local) ? local : canvasPoint;
        }
        return canvasPoint;
    }
}
