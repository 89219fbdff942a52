using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors (fractions of the parent rect), a pivot
/// (fraction of its own rect), an anchored position (pivot relative to the anchors) and a size delta
/// (its size minus the anchors' span). Canvas units, y up. The local position is derived from these and,
/// when set, moves the anchored position.
/// </summary>
public sealed class UiRect : SceneTransform
{
    private float m_z;

    internal UiRect(SceneObject owner)
        : base(owner)
    {
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The rect's own width and height beyond the anchors' span.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Sets both anchors to the same point.</summary>
    public Vector2 Anchor
    {
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    private Rect ParentRect => Parent is UiRect p ? p.LocalRect : default;

    /// <summary>The rect's width and height.</summary>
    public Vector2 Size
    {
        get => (ParentRect.Size * (AnchorMax - AnchorMin)) + SizeDelta;
        set => SizeDelta = value - (ParentRect.Size * (AnchorMax - AnchorMin));
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rect in its own local space (origin at the pivot).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var xy = AnchorBase() + AnchoredPosition;
            return new Vector3(xy.X, xy.Y, m_z);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorBase();
            m_z = value.Z;
        }
    }

    // Where the pivot sits, in the parent's space, when the anchored position is zero.
    private Vector2 AnchorBase()
    {
        var parent = ParentRect;
        return parent.Min + (parent.Size * (AnchorMin + ((AnchorMax - AnchorMin) * Pivot)));
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var s = Size;
        if (axis == 0)
            s.X = size;
        else
            s.Y = size;
        Size = s;
    }

    /// <summary>Stretches to fill the parent (anchors 0..1, no size delta, centred).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in world (canvas) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>As <see cref="GetWorldCorners()"/>, into the first four places of <paramref name="corners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    public Vector3 WorldCenter => TransformPoint(new Vector3(LocalRect.Center, 0));

    /// <summary>A canvas point in this rect's local space (origin at the pivot); false when the rect is collapsed.</summary>
    public bool TryCanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse))
            return false;
        var p = Vector3.Transform(new Vector3(canvasPoint, 0), inverse);
        local = new Vector2(p.X, p.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>A window pixel (y down) in this rect's local space.</summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local) =>
        TryCanvasToLocal(Object.World.Screen.ScreenToCanvas(screenPoint), out local);

    public bool ContainsCanvasPoint(Vector2 canvasPoint) =>
        TryCanvasToLocal(canvasPoint, out var local) && LocalRect.Contains(local);
}
