/*
 * Runs the physics stepper directly on parallel component arrays, where an entity is simply an
 * array index and a bit in each mask tells whether it has that component. Add fills the next slot,
 * Scene wraps the arrays for a step or a query, and Step passes in the contact pairs of the
 * previous step and keeps the new ones for the next. Snapshot, RestoreFrom and Checksum let a test
 * rewind the world and compare runs. SignalLog can be handed to Step or Run to record the contacts
 * it reports.
 */
using System.IO.Hashing;
using System.Runtime.InteropServices;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.SimEngine.Tests.Physics;

/// <summary>Component arrays standing in for a frame, with a stepper and the contact pairs of the last step.</summary>
internal sealed class PhysicsTestWorld
{
    /// <summary>
    /// Tied to the masks below: one ulong holds 64 bits, and Add writes only word 0. A larger
    /// capacity needs more words, because 1UL &lt;&lt; 64 wraps round to bit 0.
    /// </summary>
    public const int Capacity = 64;

    public FixedTransform3[] Transforms = new FixedTransform3[Capacity];
    public PhysicsBody[] Bodies = new PhysicsBody[Capacity];
    public PhysicsCollider[] Colliders = new PhysicsCollider[Capacity];
    public ulong[] HasTransform = new ulong[1];
    public ulong[] HasBody = new ulong[1];
    public ulong[] HasCollider = new ulong[1];
    /// <summary>
    /// Add sets 1 for a used slot; unused slots stay 0.
    /// </summary>
    public int[] Versions = new int[Capacity];
    /// <summary>
    /// Both the result of the last step and an input of the next, so it belongs to the state that
    /// has to be saved and restored.
    /// </summary>
    public ContactPairKey[] Pairs = [];
    public StaticGeometry Geometry;
    public PhysicsStepper Stepper = new(new PhysicsSettings());
    private int _next;

    public PhysicsTestWorld(params StaticColliderDefinition[] statics) => Geometry = new StaticGeometry(statics);

    /// <summary>
    /// Built anew on each access from the current fields, so replaced arrays or geometry are picked
    /// up. The time step is 1092 / 65536, about 0.01666 s: one sixtieth of a second (1092.27 raw)
    /// rounded down. Gravity of -10 therefore changes a falling body's speed by about 0.167 per
    /// step.
    /// </summary>
    public PhysicsScene Scene => new(Transforms, HasTransform, Bodies, HasBody, Colliders, HasCollider, Versions, Geometry)
    {
        Gravity = new FixedVector3(0, -10, 0),
        DeltaTime = FixedPoint.FromRaw(1092),
    };

    /// <summary>
    /// Converts to fixed point with 16 fractional bits, rounding to the nearest raw unit: 0.5
    /// becomes 32768 exactly, 0.1 becomes 6553.6 and so 6554.
    /// </summary>
    public static FixedPoint F(double v) => FixedPoint.FromRaw((long)System.Math.Round(v * 65536));

    public static FixedVector3 V(double x, double y, double z) => new(F(x), F(y), F(z));

    /// <summary>Equal within a few raw units (rounding of divisions and square roots).</summary>
    public static void AssertNear(FixedVector3 expected, FixedVector3 actual, long tolerance = 4)
    {
        // Compares each axis on its own in raw units; the default of 4 is about 0.00006.
        var close = System.Math.Abs(expected.X.Raw - actual.X.Raw) <= tolerance
            && System.Math.Abs(expected.Y.Raw - actual.Y.Raw) <= tolerance
            && System.Math.Abs(expected.Z.Raw - actual.Z.Raw) <= tolerance;
        Assert.True(close, $"Expected {expected}, got {actual}.");
    }

    /// <summary>
    /// Returns the slot index, which tests use as the entity index; slots are handed out in call
    /// order from 0 and are not reused. A null collider or body leaves its mask bit clear, so the
    /// entity counts as not having that component. The 65th call throws, as the arrays are full.
    /// </summary>
    public int Add(FixedVector3 position, PhysicsCollider? collider, PhysicsBody? body)
    {
        var i = _next++;
        Versions[i] = 1;
        Transforms[i] = new FixedTransform3 { Position = position, Rotation = FixedQuaternion.Identity };
        HasTransform[0] |= 1UL << i;
        if (collider is { } c)
        {
            Colliders[i] = c;
            HasCollider[0] |= 1UL << i;
        }

        if (body is { } b)
        {
            Bodies[i] = b;
            HasBody[0] |= 1UL << i;
        }

        return i;
    }

    public int AddBall(FixedVector3 position, double radius, double mass = 1, double restitution = 0, byte layer = PhysicsLayers.Default)
    {
        var collider = new PhysicsCollider(PhysicsShape.Sphere(F(radius)), layer);
        collider.Material = new PhysicsMaterial(FixedPoint.Half, F(restitution));
        return Add(position, collider, PhysicsBody.CreateDynamic(F(mass)));
    }

    public void Step(IPhysicsSignals? signals = null)
    {
        Stepper.Step(Scene, Pairs, signals);
        // Copied into an array of its own, so the saved pairs do not depend on the stepper's
        // working list when the next step runs.
        Pairs = Stepper.Pairs.ToArray();
    }

    public void Run(int ticks, IPhysicsSignals? signals = null)
    {
        for (var t = 0; t < ticks; t++)
            Step(signals);
    }

    public ulong Checksum()
    {
        // Hashes the raw bytes of whole arrays, unused slots included, so two worlds match only if
        // they agree bit for bit. The pairs are included too; masks and versions are not.
        var hash = new XxHash64();
        hash.Append(MemoryMarshal.AsBytes(Transforms.AsSpan()));
        hash.Append(MemoryMarshal.AsBytes(Bodies.AsSpan()));
        hash.Append(MemoryMarshal.AsBytes(Colliders.AsSpan()));
        hash.Append(MemoryMarshal.AsBytes(Pairs.AsSpan()));
        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>A copy of every piece of state, as a frame copy would make it.</summary>
    public PhysicsTestWorld Snapshot()
    {
        // MemberwiseClone copies only references, so each array that a step or a test may write to
        // is cloned afterwards. Geometry and Stepper remain shared between both worlds.
        var copy = (PhysicsTestWorld)MemberwiseClone();
        copy.Transforms = (FixedTransform3[])Transforms.Clone();
        copy.Bodies = (PhysicsBody[])Bodies.Clone();
        copy.Colliders = (PhysicsCollider[])Colliders.Clone();
        copy.HasTransform = (ulong[])HasTransform.Clone();
        copy.HasBody = (ulong[])HasBody.Clone();
        copy.HasCollider = (ulong[])HasCollider.Clone();
        copy.Versions = (int[])Versions.Clone();
        copy.Pairs = (ContactPairKey[])Pairs.Clone();
        return copy;
    }

    public void RestoreFrom(PhysicsTestWorld saved)
    {
        saved.Transforms.CopyTo(Transforms, 0);
        saved.Bodies.CopyTo(Bodies, 0);
        saved.Colliders.CopyTo(Colliders, 0);
        saved.HasTransform.CopyTo(HasTransform, 0);
        saved.HasBody.CopyTo(HasBody, 0);
        saved.HasCollider.CopyTo(HasCollider, 0);
        saved.Versions.CopyTo(Versions, 0);
        // The number of pairs varies from step to step, so this array is replaced, not copied
        // into. Cloning it keeps the saved world usable for another restore.
        Pairs = (ContactPairKey[])saved.Pairs.Clone();
    }

    /// <summary>
    /// The box is 2 thick and its centre lies 1 below the wanted surface: top = 0 gives a box from
    /// y = -2 to y = 0.
    /// </summary>
    public static StaticColliderDefinition Floor(double halfSize = 20, double top = 0, double restitution = 0) => new()
    {
        Position = V(0, top - 1, 0),
        HalfExtents = V(halfSize, 1, halfSize),
        Material = new PhysicsMaterial(FixedPoint.Half, F(restitution)),
    };

    /// <summary>A flat square mesh at height y, cut into cells × cells × 2 triangles.</summary>
    public static StaticColliderDefinition Grid(double halfSize, int cells, double y = 0, string tag = "Road")
    {
        var vertices = new List<FixedVector3>();
        var indices = new List<int>();
        var step = 2 * halfSize / cells;
        // Both loops include the last value, since a row of n cells has n + 1 vertices: Grid(5, 2)
        // has a step of 5, vertices at -5, 0 and 5, and so 9 vertices for 8 triangles.
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
                vertices.Add(V(-halfSize + x * step, y, -halfSize + z * step));
        }

        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Index of the cell's corner with the lowest x and z; + 1 moves along x and +
                // cells + 1 along z. With 2 cells, the cell x = 1, z = 1 has i = 4 and gives the
                // triangles 4, 7, 5 and 5, 7, 8. Both are wound so that their right-hand normal
                // points up (+Y); changing the order would turn the face over.
                var i = z * (cells + 1) + x;
                indices.AddRange([i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2]);
            }
        }

        return new StaticColliderDefinition
        {
            Tag = tag,
            Vertices = [.. vertices],
            Indices = [.. indices],
        };
    }
}

/// <summary>Records every signal; can ignore chosen contacts.</summary>
internal sealed class SignalLog : IPhysicsSignals
{
    public List<(string Kind, int Entity, int Other, int Static)> Entries { get; } = [];

    public bool IgnoreAll { get; set; }

    public void OnTriggerEnter(ContactSignal contact) => Record("trigger", contact);

    public void OnCollisionEnter(ContactSignal contact) => Record("enter", contact);

    public void OnCollisionStay(ContactSignal contact) => Record("stay", contact);

    public int Count(string kind) => Entries.Count(e => e.Kind == kind);

    private void Record(string kind, ContactSignal contact)
    {
        // Other is -1 when the contact has no valid second entity, as with a static collider. The
        // entry is added before IgnoreAll is applied, so ignored contacts are logged as well.
        Entries.Add((kind, contact.Entity.Index, contact.Other.IsValid ? contact.Other.Index : -1, contact.OtherStaticCollider));
        if (IgnoreAll)
            contact.Ignore = true;
    }
}
