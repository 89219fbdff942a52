using System.Numerics;
using Zorvane.Engine.Raylib.Rendering;

namespace Zorvane.Game.Scenes;

/// <summary>Generated models for the demo scenes: a kart, a tree, a looping track.</summary>
internal static class DemoModels
{
    /// <summary>Kart body in white, to be tinted by the material; front is +Z.</summary>
    public static MeshData KartBody()
    {
        var mesh = new MeshData();
        var white = Rgba.White;
        mesh.Append(MeshBuilder.Box(new Vector3(1.3f, 0.35f, 2.2f), white), Matrix4x4.CreateTranslation(0, 0.45f, 0));
        mesh.Append(MeshBuilder.Box(new Vector3(0.9f, 0.3f, 0.8f), white), Matrix4x4.CreateTranslation(0, 0.45f, 1.4f));
        mesh.Append(MeshBuilder.Box(new Vector3(1.5f, 0.08f, 0.4f), white), Matrix4x4.CreateTranslation(0, 1.05f, -1.05f));
        mesh.Append(MeshBuilder.Box(new Vector3(0.08f, 0.45f, 0.3f), white), Matrix4x4.CreateTranslation(0.5f, 0.8f, -1.05f));
        mesh.Append(MeshBuilder.Box(new Vector3(0.08f, 0.45f, 0.3f), white), Matrix4x4.CreateTranslation(-0.5f, 0.8f, -1.05f));
        return mesh;
    }

    /// <summary>Parts in their own colours: seat, pilot, helmet, exhaust.</summary>
    public static MeshData KartDetails()
    {
        var mesh = new MeshData();
        mesh.Append(MeshBuilder.Box(new Vector3(0.7f, 0.5f, 0.2f), new Rgba(40, 40, 48)), Matrix4x4.CreateTranslation(0, 0.85f, -0.45f));
        mesh.Append(MeshBuilder.Cylinder(0.28f, 0.6f, 12, new Rgba(240, 240, 245)), Matrix4x4.CreateTranslation(0, 0.95f, -0.2f));
        mesh.Append(MeshBuilder.Sphere(0.3f, 10, 14, new Rgba(255, 215, 60)), Matrix4x4.CreateTranslation(0, 1.45f, -0.15f));
        mesh.Append(MeshBuilder.Box(new Vector3(0.42f, 0.14f, 0.12f), new Rgba(30, 40, 70)), Matrix4x4.CreateTranslation(0, 1.48f, 0.12f));
        mesh.Append(MeshBuilder.Cylinder(0.1f, 0.4f, 10, new Rgba(90, 90, 100), new Rgba(20, 20, 20)),
            Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.3f, 0.45f, -1.25f));
        return mesh;
    }

    /// <summary>A wheel with its axle along X, centred on the origin.</summary>
    public static MeshData Wheel() =>
        Transformed(MeshBuilder.Cylinder(0.32f, 0.3f, 16, new Rgba(28, 28, 32), new Rgba(180, 180, 190)), Matrix4x4.CreateRotationZ(MathF.PI / 2));

    public static readonly Vector3[] WheelPlaces = [new(0.75f, 0.32f, 0.75f), new(-0.75f, 0.32f, 0.75f), new(0.75f, 0.32f, -0.75f), new(-0.75f, 0.32f, -0.75f)];

    public static MeshData Tree()
    {
        var mesh = new MeshData();
        mesh.Append(MeshBuilder.Cylinder(0.25f, 2f, 8, new Rgba(110, 75, 45)), Matrix4x4.CreateTranslation(0, 1f, 0));
        mesh.Append(MeshBuilder.Sphere(1.4f, 6, 8, new Rgba(70, 150, 70)), Matrix4x4.CreateTranslation(0, 2.7f, 0));
        return mesh;
    }

    /// <summary>A closed centre line: a wavy loop about the origin, flat.</summary>
    public static Vector3[] TrackLine(int points)
    {
        var line = new Vector3[points];
        for (var i = 0; i < points; i++)
        {
            var a = MathF.Tau * i / points;
            var r = 60f + 14f * MathF.Sin(3 * a);
            line[i] = new Vector3(MathF.Cos(a) * r * 1.3f, 0, MathF.Sin(a) * r);
        }
        return line;
    }

    /// <summary>The point and direction at a distance fraction round a closed line.</summary>
    public static (Vector3 Position, Vector3 Forward) AlongLoop(Vector3[] line, float fraction)
    {
        var f = (fraction % 1f + 1f) % 1f * line.Length;
        var i = (int)f;
        Vector3 a = line[i % line.Length], b = line[(i + 1) % line.Length];
        return (Vector3.Lerp(a, b, f - i), Vector3.Normalize(b - a));
    }

    /// <summary>A world matrix that turns +Z to <paramref name="forward"/> about Y and moves to <paramref name="position"/>.</summary>
    public static Matrix4x4 Facing(Vector3 position, Vector3 forward) =>
        Matrix4x4.CreateRotationY(MathF.Atan2(forward.X, forward.Z)) * Matrix4x4.CreateTranslation(position);

    private static MeshData Transformed(MeshData mesh, Matrix4x4 transform)
    {
        var result = new MeshData();
        result.Append(mesh, transform);
        return result;
    }
}
