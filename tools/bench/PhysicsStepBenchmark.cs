/*
 * Steps the physics directly on arrays, with no frame or systems around it. Setup builds the road
 * and bodies, runs 30 steps and saves transforms, bodies and contact pairs; Step restores all
 * three and runs StepOnce. RaceBody, Height and Road are also the source of the race for
 * FramePhysicsBenchmark, so changing them changes both benchmarks.
 */
using BenchmarkDotNet.Attributes;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Bench;

/// <summary>
/// One physics step of a race: 16 kart spheres and 30 item spheres on a 2 km road mesh, plus the
/// 64 wheel probes of the karts. Each call restores the same mid-race state first, so every call
/// measures the same step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    internal const int Karts = 16;
    internal const int Items = 30;
    /// <summary>
    /// One ulong in the mask covers 64 slots, so a larger capacity would need more mask words.
    /// </summary>
    private const int Capacity = 64;

    private readonly FixedTransform3[] _transforms = new FixedTransform3[Capacity];
    private readonly PhysicsBody[] _bodies = new PhysicsBody[Capacity];
    private readonly PhysicsCollider[] _colliders = new PhysicsCollider[Capacity];
    private readonly int[] _versions = new int[Capacity];
    /// <summary>
    /// Sets the lowest 46 bits, one per body: slots 0 to 45 are in use and 46 to 63 are empty. The
    /// same mask serves transforms, bodies and colliders because each body has all three.
    /// </summary>
    private readonly ulong[] _mask = [(1UL << (Karts + Items)) - 1];
    private readonly FixedTransform3[] _savedTransforms = new FixedTransform3[Capacity];
    private readonly PhysicsBody[] _savedBodies = new PhysicsBody[Capacity];
    /// <summary>
    /// Holds the contact pairs carried from one step to the next. CopyTo throws if a step yields
    /// more than 256.
    /// </summary>
    private readonly ContactPairKey[] _pairs = new ContactPairKey[256];
    private readonly ContactPairKey[] _savedPairs = new ContactPairKey[256];
    private int _pairCount;
    private int _savedPairCount;
    private readonly HitList _hits = new(1);
    private readonly PhysicsStepper _stepper = new(new PhysicsSettings());
    private StaticGeometry _track = StaticGeometry.Empty;

    [Params(2_000, 20_000, 200_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _track = new StaticGeometry([Road(Triangles)]);
        var random = new Random(11);
        for (var i = 0; i < Karts + Items; i++)
        {
            _versions[i] = 1;
            (_transforms[i], _bodies[i], _colliders[i]) = RaceBody(i, random);
        }

        // Settle into a running race, then keep that state as the starting point of every call.
        for (var t = 0; t < 30; t++)
            StepOnce();
        _transforms.CopyTo(_savedTransforms, 0);
        _bodies.CopyTo(_savedBodies, 0);
        _pairs.CopyTo(_savedPairs, 0);
        _savedPairCount = _pairCount;
    }

    [Benchmark]
    public int Step()
    {
        // The arrays are overwritten in place because StepOnce builds its scene on them. Colliders
        // and versions are not restored, as nothing here saves them.
        _savedTransforms.CopyTo(_transforms, 0);
        _savedBodies.CopyTo(_bodies, 0);
        _savedPairs.CopyTo(_pairs, 0);
        // The count belongs with the pairs: StepOnce passes on just that many, and the rest of the
        // array may be stale.
        _pairCount = _savedPairCount;
        return StepOnce();
    }

    /// <summary>
    /// Probes the wheels first, on the transforms as they are before the step, then advances the
    /// bodies. Returns how many of the 64 probes hit something.
    /// </summary>
    private int StepOnce()
    {
        var scene = new PhysicsScene(_transforms, _mask, _bodies, _mask, _colliders, _mask, _versions, _track)
        {
            Gravity = new FixedVector3(0, -10, 0),
            DeltaTime = FixedPoint.FromRaw(1092),
        };
        var grounded = 0;
        for (var k = 0; k < Karts; k++)
        {
            var t = _transforms[k];
            for (var w = 0; w < 4; w++)
            {
                // The wheels sit at the corners of a 1 by 2 rectangle round the kart's centre: w =
                // 0 gives (-0.5, 0, 1) and w = 3 gives (0.5, 0, -1).
                var wheel = t.TransformPoint(new FixedVector3(w % 2 == 0 ? -FixedPoint.Half : FixedPoint.Half, 0, w < 2 ? FixedPoint.One : -FixedPoint.One));
                if (scene.LineQuery(wheel, wheel + new FixedVector3(0, F(-1.2), 0), _hits))
                    grounded++;
            }
        }

        // The stepper takes the pairs of the previous step and produces new ones, which are stored
        // for the next call.
        _stepper.Step(scene, _pairs.AsSpan(0, _pairCount), null);
        _stepper.Pairs.CopyTo(_pairs);
        _pairCount = _stepper.Pairs.Length;
        return grounded;
    }

    private static FixedPoint F(double v) => FixedPoint.FromDouble(v);

    /// <summary>Body number i of the race: karts first, then items, drawn from <paramref name="random"/> in a fixed order.</summary>
    internal static (FixedTransform3, PhysicsBody, PhysicsCollider) RaceBody(int i, Random random)
    {
        // Karts make one random draw and items make four, so bodies must be requested in ascending
        // order from one Random to be reproducible.
        var kart = i < Karts;
        // Karts stand at z = 100, 103 and so on to 145, items at 90 to 162.5, so the two groups
        // overlap and can collide.
        var z = kart ? 100 + i * 3 : 90 + (i - Karts) * 2.5;
        var x = kart ? -4 + (i % 4) * 2.6 : -5 + random.NextDouble() * 10;
        // A kart's centre is one radius (0.6) above the centre-line height, so it starts about
        // touching the road; items start 1 to 4 above it and fall.
        var transform = new FixedTransform3(new FixedVector3(F(x), F(Height(z) + (kart ? 0.6 : 1 + random.NextDouble() * 3)), F(z)), FixedQuaternion.Identity);
        var body = PhysicsBody.CreateDynamic(kart ? F(100) : F(2));
        body.InertiaTensor = kart ? new FixedVector3(F(40), F(40), F(40)) : new FixedVector3(F(0.4), F(0.4), F(0.4));
        body.Velocity = new FixedVector3(F(random.NextDouble() * 2 - 1), 0, F(kart ? 25 : 15 + random.NextDouble() * 10));
        var collider = new PhysicsCollider(PhysicsShape.Sphere(F(kart ? 0.6 : 0.3)), kart ? PhysicsLayers.Player : PhysicsLayers.Default)
        {
            Material = new PhysicsMaterial(F(0.4), F(kart ? 0.1 : 0.7)),
            CallbackFlags = PhysicsCallbackFlags.OnDynamicCollisionEnter | PhysicsCallbackFlags.OnStaticCollisionEnter,
        };
        return (transform, body, collider);
    }

    /// <summary>
    /// Hills rise and dip by 3 and repeat about every 377 m. RaceBody uses the same function as
    /// Road, which keeps bodies above the surface.
    /// </summary>
    internal static double Height(double z) => 3 * System.Math.Sin(z / 60);

    /// <summary>A 2 km road along +Z, 16 m wide, rolling hills and a slight bank, cut into about the given triangle count.</summary>
    internal static StaticColliderDefinition Road(int triangles)
    {
        const double Length = 2000;
        const double Width = 16;
        // Picks the columns so that cells come out roughly square. For 20,000 triangles the root
        // of 80 is 8.9, so 9 across and 1111 along, which gives 19,998 triangles. Max keeps at
        // least one cell each way for tiny counts.
        var across = System.Math.Max(1, (int)System.Math.Round(System.Math.Sqrt(triangles / 2.0 * Width / Length)));
        var along = System.Math.Max(1, triangles / (2 * across));
        var vertices = new List<FixedVector3>((along + 1) * (across + 1));
        var indices = new List<int>(along * across * 6);
        for (var j = 0; j <= along; j++)
        {
            var z = j * Length / along;
            for (var i = 0; i <= across; i++)
            {
                var x = -Width / 2 + i * Width / across;
                vertices.Add(new FixedVector3(F(x), F(Height(z) + 0.02 * x), F(z)));
            }
        }

        for (var j = 0; j < along; j++)
        {
            for (var i = 0; i < across; i++)
            {
                // Each row has across + 1 vertices, so a + across + 1 is the vertex one row
                // further along. Both triangles of a cell are wound so that their right-hand
                // normals point up.
                var a = j * (across + 1) + i;
                indices.AddRange([a, a + across + 1, a + 1, a + 1, a + across + 1, a + across + 2]);
            }
        }

        return new StaticColliderDefinition { Tag = "Road", Vertices = [.. vertices], Indices = [.. indices] };
    }
}
