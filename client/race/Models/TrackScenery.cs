using System.Numerics;
using Zorvane.Engine;
using Zorvane.Simulation.Tracks;

namespace Zorvane.Client.Race;

/// <summary>The track as it is seen: its built meshes by surface, a ground plane, trees off the road, sky and fog.</summary>
public static class TrackScenery
{
    public static readonly Colour Sky = new(0.55f, 0.75f, 0.95f);

    private static Colour ColourOf(TrackMaterial material) => material switch
    {
        TrackMaterial.Road => new Colour(0.32f, 0.32f, 0.35f),
        TrackMaterial.Ice => new Colour(0.78f, 0.9f, 1f),
        TrackMaterial.Grass => new Colour(0.38f, 0.66f, 0.3f),
        TrackMaterial.Wall => new Colour(0.85f, 0.3f, 0.25f),
        _ => new Colour(0.95f, 0.95f, 0.95f),
    };

    public static void Build(SceneTransform parent, TrackView? view)
    {
        var world = World.Current;
        world.Render.FogColour = Sky;
        world.Render.FogStart = 120f;
        world.Render.FogEnd = 420f;
        if (view is null)
            return;
        var root = new SceneObject("Track", parent);
        var low = float.MaxValue;
        var road = new List<Vector3>();
        var grass = new List<Vector3>();
        foreach (var (material, group) in view.Meshes.GroupBy(m => m.Material).Select(g => (g.Key, g.ToList())))
        {
            var vertices = new List<Vector3>();
            var indices = new List<int>();
            foreach (var mesh in group)
            {
                var first = vertices.Count;
                vertices.AddRange(mesh.Vertices.Select(v => v.ToVector3()));
                indices.AddRange(mesh.Indices.Select(i => i + first));
            }
            if (vertices.Count == 0)
                continue;
            low = MathF.Min(low, vertices.Min(v => v.Y));
            if (material == TrackMaterial.Road)
                road.AddRange(vertices);
            if (material == TrackMaterial.Grass)
                grass.AddRange(vertices);
            var engineMesh = new Mesh("track " + material);
            var colour = ColourOf(material);
            var colours = material is TrackMaterial.StartLine or TrackMaterial.FinishLine
                ? Checker(vertices)
                : [.. vertices.Select(v => Shade(colour, v))];
            engineMesh.Set([.. vertices], [.. indices], colours: colours);
            new SceneObject("Track " + material, root.Transform).AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = engineMesh;
                r.CastShadow = false;
            });
        }
        if (low == float.MaxValue)
            return;
        Ground(root.Transform, road, low - 1.5f);
        Trees(root.Transform, road, grass, low - 1.5f);
    }

    // A little variation so that long stretches of one surface do not look flat.
    private static Colour Shade(Colour c, Vector3 v)
    {
        var n = 0.94f + (0.06f * MathF.Sin((v.X * 0.37f) + (v.Z * 0.23f)));
        return new Colour(c.R * n, c.G * n, c.B * n);
    }

    private static Colour[] Checker(List<Vector3> vertices) =>
        [.. vertices.Select(v => ((int)MathF.Floor(v.X) + (int)MathF.Floor(v.Z)) % 2 == 0 ? Colour.White : new Colour(0.1f, 0.1f, 0.1f))];

    private static void Ground(SceneTransform parent, List<Vector3> road, float y)
    {
        var min = new Vector3(road.Min(v => v.X), 0, road.Min(v => v.Z)) - new Vector3(400, 0, 400);
        var max = new Vector3(road.Max(v => v.X), 0, road.Max(v => v.Z)) + new Vector3(400, 0, 400);
        var builder = new ModelBuilder().Quad(new Vector3(min.X, y, min.Z), new Vector3(min.X, y, max.Z), new Vector3(max.X, y, max.Z), new Vector3(max.X, y, min.Z),
            new Colour(0.42f, 0.62f, 0.32f));
        new SceneObject("Ground", parent).AddComponent<MeshRenderer>(r => r.Mesh = builder.Build("ground"));
    }

    /// <summary>Low-poly trees beside the verges, kept clear of the road, in a few batched meshes.</summary>
    private static void Trees(SceneTransform parent, List<Vector3> road, List<Vector3> grass, float ground)
    {
        var source = grass.Count > 0 ? grass : road;
        var cells = new HashSet<(int, int)>();
        foreach (var v in road)
            cells.Add(((int)MathF.Floor(v.X / 8f), (int)MathF.Floor(v.Z / 8f)));
        bool NearRoad(Vector3 p)
        {
            var (cx, cz) = ((int)MathF.Floor(p.X / 8f), (int)MathF.Floor(p.Z / 8f));
            for (var dx = -2; dx <= 2; dx++)
            {
                for (var dz = -2; dz <= 2; dz++)
                {
                    if (cells.Contains((cx + dx, cz + dz)))
                        return true;
                }
            }
            return false;
        }
        var random = new Random(11);
        var builder = new ModelBuilder();
        var meshes = 0;
        var trunk = new Colour(0.45f, 0.3f, 0.18f);
        for (var i = 0; i < source.Count; i += 9)
        {
            var p = source[i] + new Vector3((float)((random.NextDouble() * 2) - 1) * 30f, 0, (float)((random.NextDouble() * 2) - 1) * 30f);
            if (NearRoad(p))
                continue;
            p.Y = ground;
            var height = 3f + ((float)random.NextDouble() * 3f);
            var leaves = random.Next(3) switch
            {
                0 => new Colour(0.2f, 0.5f, 0.22f),
                1 => new Colour(0.3f, 0.58f, 0.2f),
                _ => new Colour(0.16f, 0.42f, 0.25f),
            };
            builder.Cylinder(p + new Vector3(0, height * 0.25f, 0), Vector3.UnitY, 0.3f, height * 0.5f, 6, trunk)
                .Cone(p + new Vector3(0, height * 0.4f, 0), Vector3.UnitY, height * 0.38f, height * 0.9f, 7, leaves);
            if (builder.VertexCount > 50_000)
            {
                Flush(parent, builder, meshes++);
                builder = new ModelBuilder();
            }
        }
        if (builder.VertexCount > 0)
            Flush(parent, builder, meshes);
    }

    private static void Flush(SceneTransform parent, ModelBuilder builder, int index) =>
        new SceneObject("Trees " + index, parent).AddComponent<MeshRenderer>(r => r.Mesh = builder.Build("trees " + index));
}

/// <summary>The race camera rig: a window camera that shows the best of a follow, start, boost and finish camera.</summary>
public static class RaceCamera
{
    public const int FollowPriority = 10;
    public const int StartPriority = 20;

    public static CameraController Build(SceneTransform parent)
    {
        var rigObject = new SceneObject("Race camera", parent);
        rigObject.AddComponent<SceneCamera>(c =>
        {
            c.FieldOfView = 60f;
            c.Background = TrackScenery.Sky;
            c.Far = 600f;
        });
        rigObject.AddComponent<CameraRig>(r => r.BlendTime = 1.2f);
        rigObject.AddComponent<AnimationStateMachine>(a => a.Controller = Animators.CameraRig);
        var target = new SceneObject("Camera target", parent).Transform;
        RigCamera Camera(string name, int priority, Vector3 offset, Vector3 lookAt, float fov, float damping) =>
            new SceneObject(name, parent).AddComponent<RigCamera>(c =>
            {
                c.Priority = priority;
                c.Follow = target;
                c.FollowOffset = offset;
                c.LookAtOffset = lookAt;
                c.FieldOfView = fov;
                c.Damping = damping;
            });
        Camera("Follow camera", FollowPriority, new Vector3(0, 2.8f, -7f), new Vector3(0, 1.2f, 3f), 60f, 0.1f);
        var start = Camera("Start camera", StartPriority, new Vector3(3.5f, 1.6f, 6.5f), new Vector3(0, 0.8f, 0), 50f, 0f);
        var boost = Camera("Boost camera", CameraController.OffPriority, new Vector3(0, 2.2f, -5.5f), new Vector3(0, 1f, 4f), 72f, 0.06f);
        var end = Camera("End camera", CameraController.OffPriority, new Vector3(-2.5f, 1.8f, 6f), new Vector3(0, 1f, 0), 55f, 0.3f);
        return rigObject.AddComponent<CameraController>(c =>
        {
            c.Target = target;
            c.StartCamera = start;
            c.BoostCamera = boost;
            c.EndCamera = end;
        });
    }
}
