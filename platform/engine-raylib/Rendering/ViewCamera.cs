using System.Numerics;

namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>
/// The camera the 3D pass draws from, in simulation coordinates (Y up, +Z forward, +X right).
/// Its projection mirrors X once, so that +X is right on screen.
/// </summary>
public readonly record struct ViewCamera(Vector3 Position, Vector3 Target, float FovY = 60f)
{
    public const float Near = 0.1f;
    public const float Far = 1000f;

    public Vector3 Up => Vector3.UnitY;

    /// <summary>Blends two cameras: positions, targets and field of view, t clamped to 0..1.</summary>
    public static ViewCamera Blend(ViewCamera from, ViewCamera to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new ViewCamera(
            Vector3.Lerp(from.Position, to.Position, t),
            Vector3.Lerp(from.Target, to.Target, t),
            from.FovY + (to.FovY - from.FovY) * t);
    }

    public Matrix4x4 View()
    {
        var forward = Target - Position;
        // Looking straight up or down: any other up keeps the basis finite.
        var up = MathF.Abs(Vector3.Dot(Vector3.Normalize(forward), Up)) > 0.999f ? Vector3.UnitZ : Up;
        return Matrix4x4.CreateLookAt(Position, forward.LengthSquared() > 0 ? Target : Position + Vector3.UnitZ, up);
    }

    /// <summary>OpenGL-style perspective (depth -1..1) with X mirrored, in System.Numerics row-vector layout.</summary>
    public Matrix4x4 Projection(float aspect)
    {
        var f = 1f / MathF.Tan(FovY * MathF.PI / 360f);
        return new Matrix4x4(
            -f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (Far + Near) / (Near - Far), -1,
            0, 0, 2 * Far * Near / (Near - Far), 0);
    }

    /// <summary>
    /// Where a world point lands in a viewport of the given size, in pixels from the top left;
    /// null when it is behind the camera.
    /// </summary>
    public Vector2? WorldToScreen(Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), View() * Projection(width / height));
        if (clip.W <= Near)
            return null;
        return new Vector2((clip.X / clip.W + 1f) * 0.5f * width, (1f - clip.Y / clip.W) * 0.5f * height);
    }
}
