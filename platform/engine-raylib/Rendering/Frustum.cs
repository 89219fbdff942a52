using System.Numerics;

namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>The six planes of a view, to skip what cannot show.</summary>
public readonly struct Frustum
{
    private readonly Vector4 m_left, m_right, m_bottom, m_top, m_near, m_far;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        m_left = Normalised(left);
        m_right = Normalised(right);
        m_bottom = Normalised(bottom);
        m_top = Normalised(top);
        m_near = Normalised(near);
        m_far = Normalised(far);
    }

    /// <summary>From a view times projection matrix (row vectors, clip depth -1..1).</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41), c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43), c4 = new(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    /// <summary>False only when the sphere is wholly outside one plane. A default frustum holds everything.</summary>
    public bool Intersects(Vector3 centre, float radius)
    {
        if (m_left == Vector4.Zero)
            return true;
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(m_left, p) >= -radius && Vector4.Dot(m_right, p) >= -radius
            && Vector4.Dot(m_bottom, p) >= -radius && Vector4.Dot(m_top, p) >= -radius
            && Vector4.Dot(m_near, p) >= -radius && Vector4.Dot(m_far, p) >= -radius;
    }

    private static Vector4 Normalised(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0 ? plane / length : plane;
    }
}
