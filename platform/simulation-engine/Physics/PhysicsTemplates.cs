using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>Template of <see cref="PhysicsBody"/>: a dynamic body, or a kinematic one.</summary>
public sealed class PhysicsBody_Prototype : ComponentTemplate<PhysicsBody>
{
    /// <summary>Mass in kg; 0 gives a body that impulses do not move.</summary>
    public FixedPoint Mass = FixedPoint.One;

    /// <summary>Diagonal inertia in the body's local axes; a zero component is infinite inertia about that axis.</summary>
    public FixedVector3 InertiaTensor;

    public FixedPoint GravityScale = FixedPoint.One;

    public FixedPoint Drag;

    public bool IsKinematic;

    public override void Materialize(SimulationFrame frame, ref PhysicsBody component, MaterializationContext context)
    {
        component = PhysicsBody.CreateDynamic(Mass);
        component.InertiaTensor = InertiaTensor;
        component.GravityScale = GravityScale;
        component.Drag = Drag;
        component.IsKinematic = IsKinematic;
    }

    public override IEnumerable<(string Field, string Message)> Check()
    {
        if (Mass.Raw < 0)
            yield return (nameof(Mass), "must not be negative");
        if (InertiaTensor.X.Raw < 0 || InertiaTensor.Y.Raw < 0 || InertiaTensor.Z.Raw < 0)
            yield return (nameof(InertiaTensor), "must not be negative");
        if (Drag.Raw < 0)
            yield return (nameof(Drag), "must not be negative");
    }
}

/// <summary>Template of <see cref="PhysicsCollider"/>. The layer is named ("Default" or "Player").</summary>
public sealed class PhysicsCollider_Prototype : ComponentTemplate<PhysicsCollider>
{
    public PhysicsShapeType Shape = PhysicsShapeType.Sphere;

    /// <summary>Radius of a sphere.</summary>
    public FixedPoint Radius;

    /// <summary>Half extents of a box.</summary>
    public FixedVector3 HalfExtents;

    /// <summary>Centre of the shape in the entity's local space.</summary>
    public FixedVector3 Offset;

    public string Layer = "Default";

    public ushort UserTag;

    public bool IsTrigger;

    public bool Enabled = true;

    public PhysicsMaterial Material = new();

    /// <summary>The contact signals the entity asks for at start.</summary>
    public PhysicsCallbackFlags[] Callbacks = [];

    public override void Materialize(SimulationFrame frame, ref PhysicsCollider component, MaterializationContext context)
    {
        var shape = Shape == PhysicsShapeType.Box ? PhysicsShape.Box(HalfExtents, Offset) : PhysicsShape.Sphere(Radius, Offset);
        var layer = PhysicsLayers.FromName(Layer ?? "");
        component = new PhysicsCollider(shape, layer < 0 ? PhysicsLayers.Default : (byte)layer, IsTrigger)
        {
            Material = Material,
            UserTag = UserTag,
            Enabled = Enabled,
        };
        foreach (var flag in Callbacks)
            component.CallbackFlags |= flag;
    }

    public override IEnumerable<(string Field, string Message)> Check()
    {
        if (PhysicsLayers.FromName(Layer ?? "") < 0)
            yield return (nameof(Layer), $"unknown layer '{Layer}' (Default or Player)");
        if (Shape == PhysicsShapeType.Sphere && Radius.Raw <= 0)
            yield return (nameof(Radius), "a sphere needs a positive radius");
        if (Shape == PhysicsShapeType.Box && (HalfExtents.X.Raw <= 0 || HalfExtents.Y.Raw <= 0 || HalfExtents.Z.Raw <= 0))
            yield return (nameof(HalfExtents), "a box needs positive half extents");
        if (Shape == PhysicsShapeType.None)
            yield return (nameof(Shape), "must be Sphere or Box");
    }
}
