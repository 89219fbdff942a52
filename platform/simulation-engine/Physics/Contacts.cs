using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

public enum PhysicsBodyKind : byte
{
    Static = 0,
    Kinematic = 1,
    Dynamic = 2,
}

/// <summary>
/// One touching pair of a step. Entity A always exists; B is an entity, or a static collider when
/// <see cref="StaticCollider"/> is 0 or more. The normal points from B toward A.
/// </summary>
public struct PhysicsContact
{
    public EntityHandle EntityA;
    public EntityHandle EntityB;
    public int StaticCollider;
    public FixedVector3 FirstPoint;
    public FixedVector3 AveragePoint;
    public FixedVector3 Normal;
    public FixedPoint Penetration;
    public PhysicsBodyKind KindA;
    public PhysicsBodyKind KindB;
    public ushort UserTagA;
    public ushort UserTagB;
    public bool IsTrigger;

    /// <summary>Set by a rule: the solver leaves this pair alone this step, and later systems skip it.</summary>
    public bool Ignore;

    internal bool IsNew;
    internal int FirstSolverPoint;
    internal int SolverPointCount;

    public readonly bool IsStatic => StaticCollider >= 0;

    internal readonly ContactPairKey Key => new(EntityA.Index, EntityA.Version, IsStatic ? ~StaticCollider : EntityB.Index, IsStatic ? 0 : EntityB.Version);
}

/// <summary>
/// A contact as one of its two entities sees it: <see cref="Entity"/> is the one the signal is for,
/// the normal points from the other toward it. <see cref="Ignore"/> is shared by every signal of the pair.
/// </summary>
public readonly ref struct ContactSignal
{
    private readonly ref PhysicsContact _contact;
    private readonly bool _isB;
    private readonly StaticGeometry _geometry;

    internal ContactSignal(ref PhysicsContact contact, bool isB, StaticGeometry geometry)
    {
        _contact = ref contact;
        _isB = isB;
        _geometry = geometry;
    }

    public EntityHandle Entity => _isB ? _contact.EntityB : _contact.EntityA;

    /// <summary>The other entity; none when the other is a static collider.</summary>
    public EntityHandle Other => _isB ? _contact.EntityA : _contact.EntityB;

    public bool IsStatic => !_isB && _contact.IsStatic;

    /// <summary>Index of the other's static collider, or -1.</summary>
    public int OtherStaticCollider => IsStatic ? _contact.StaticCollider : -1;

    /// <summary>The other's static collider data (tag, user tag); default when the other is an entity.</summary>
    public StaticCollider OtherStatic => IsStatic ? _geometry.GetCollider(_contact.StaticCollider) : default;

    public PhysicsBodyKind OtherKind => _isB ? _contact.KindA : _contact.KindB;

    /// <summary>User tag of the other's shape (the touched shape).</summary>
    public ushort OtherUserTag => _isB ? _contact.UserTagA : _contact.UserTagB;

    public bool IsTrigger => _contact.IsTrigger;

    public FixedVector3 FirstPoint => _contact.FirstPoint;

    public FixedVector3 AveragePoint => _contact.AveragePoint;

    public FixedVector3 Normal => _isB ? -_contact.Normal : _contact.Normal;

    public FixedPoint Penetration => _contact.Penetration;

    public bool Ignore
    {
        get => _contact.Ignore;
        set => _contact.Ignore = value;
    }
}

/// <summary>
/// Receives the contact signals of a step, in pair order and, within a pair, A before B.
/// Rules may set <see cref="ContactSignal.Ignore"/>, change bodies and colliders; the solver runs afterwards.
/// </summary>
public interface IPhysicsSignals
{
    void OnTriggerEnter(ContactSignal contact);

    void OnCollisionEnter(ContactSignal contact);

    /// <summary>Each step of a contact that already existed in the step before.</summary>
    void OnCollisionStay(ContactSignal contact);
}

/// <summary>Identity of a touching pair; B is ~index for a static collider.</summary>
public readonly record struct ContactPairKey(int A, int AVersion, int B, int BVersion) : IComparable<ContactPairKey>
{
    public int CompareTo(ContactPairKey other)
    {
        var c = A.CompareTo(other.A);
        if (c != 0) return c;
        c = AVersion.CompareTo(other.AVersion);
        if (c != 0) return c;
        c = OrderOf(B).CompareTo(OrderOf(other.B));
        return c != 0 ? c : BVersion.CompareTo(other.BVersion);
    }

    /// <summary>Entities first, in index order, then static colliders in index order.</summary>
    private static long OrderOf(int b) => b >= 0 ? b : (long)int.MaxValue + 1 + ~b;
}
