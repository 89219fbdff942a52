/*
 * Names an entity by index and version together: handles 5:1 and 5:2 share an index but are not
 * equal.
 */
namespace Zorvane.SimEngine;

/// <summary>An entity's index and version; the all-zero handle is invalid because versions start at 1.</summary>
public readonly struct EntityHandle : IEquatable<EntityHandle>
{
    public readonly int Index;
    public readonly int Version;

    public EntityHandle(int index, int version)
    {
        Index = index;
        Version = version;
    }

    public static EntityHandle None => default;

    /// <summary>
    /// Tells only that a version is set, not that the entity still exists.
    /// </summary>
    public bool IsValid => Version != 0;

    public static bool operator ==(EntityHandle a, EntityHandle b) => a.Index == b.Index && a.Version == b.Version;
    public static bool operator !=(EntityHandle a, EntityHandle b) => !(a == b);
    public bool Equals(EntityHandle other) => this == other;
    public override bool Equals(object? obj) => obj is EntityHandle other && this == other;
    /// <summary>
    /// HashCode.Combine is seeded per process, so this number differs between runs and must not
    /// enter stored or compared state.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Index, Version);
    public override string ToString() => IsValid ? $"Entity {Index}:{Version}" : "Entity none";
}
