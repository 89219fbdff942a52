/*
 * Registers an object template whose factory lays out a grid of boxes under one root, each box
 * with a renderer and a Turn component. Register builds the cube mesh once and captures it
 * together with the stage, so Build runs per instance while the boxes share that one mesh. The
 * stage's sizes and speeds are read when an instance is built, not at registration.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>
/// The benchmark object the quality manager builds at login: a grid of turning boxes, enough to load a slow renderer.
/// Registered at <see cref="Address"/>.
/// </summary>
public sealed class BenchmarkStage : DataAsset
{
    public const string Address = "quality/benchmark";

    public int Columns { get; init; } = 8;
    public int Rows { get; init; } = 4;
    public float Spacing { get; init; } = 1.5f;
    public float TurnSpeed { get; init; } = 90f;

    /// <summary>Registers the template built from <paramref name="stage"/> (the default stage when null).</summary>
    public static void Register(AssetCatalog assets, BenchmarkStage? stage = null)
    {
        stage ??= new BenchmarkStage { Name = "Benchmark" };
        var mesh = Box();
        assets.Register(Address, new ObjectTemplate(stage.Name, () => stage.Build(mesh)));
    }

    private SceneObject Build(Mesh mesh)
    {
        var root = new SceneObject(Name);
        root.Transform.LocalPosition = new Vector3(0, 0, 10);
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                var box = new SceneObject($"Box {row} {column}", root.Transform);
                // Columns are centred on the root and rows rise from it: with 8 columns at 1.5
                // spacing x runs from -5.25 to 5.25, and 4 rows give y from 0 to 4.5.
                box.Transform.LocalPosition = new Vector3((column - ((Columns - 1) / 2f)) * Spacing, row * Spacing, 0);
                box.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
                // The factor cycles through 1, 2 and 3 along the diagonals, so neighbours turn at
                // different speeds: 90, 180 or 270 by default.
                box.AddComponent<Turn>(t => t.TurnSpeed = TurnSpeed * (1 + ((row + column) % 3)));
            }
        }
        return root;
    }

    private static Mesh Box()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u must not be parallel to n, or the cross product below would be zero and the face
            // would collapse.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var start = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Corners lie at ±0.5, giving a unit cube. Each face adds its own four vertices so
                // that its normal stays flat, 24 vertices in all.
                vertices.Add(0.5f * (n + (a * u) + (b * v)));
                normals.Add(n);
            }
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new Mesh("Benchmark Box");
        mesh.Set([.. vertices], [.. indices], [.. normals]);
        return mesh;
    }
}
