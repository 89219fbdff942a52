using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>One query result: an entity collider or a static collider.</summary>
public struct PhysicsHit
{
    public FixedVector3 Point;
    public FixedVector3 Normal;

    /// <summary>Distance from the query's start (line queries) or from its centre (overlaps).</summary>
    public FixedPoint Distance;

    public EntityHandle Entity;

    /// <summary>Index of the static collider, or -1 for an entity.</summary>
    public int StaticCollider;

    /// <summary>User tag of the shape that was hit.</summary>
    public ushort UserTag;

    public readonly bool IsStatic => StaticCollider >= 0;
}

/// <summary>Reusable list of query results. Queries clear it first; it grows when needed and never shrinks.</summary>
public sealed class HitList
{
    private PhysicsHit[] _hits;

    public HitList(int capacity = 4) => _hits = new PhysicsHit[System.Math.Max(1, capacity)];

    public int Count { get; private set; }

    public ref PhysicsHit this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return ref _hits[index];
        }
    }

    public void Clear() => Count = 0;

    public void Add(in PhysicsHit hit)
    {
        if (Count == _hits.Length)
            Array.Resize(ref _hits, _hits.Length * 2);
        _hits[Count++] = hit;
    }

    /// <summary>Nearest first; equal distances keep their query order.</summary>
    public void SortByDistance()
    {
        for (var i = 1; i < Count; i++)
        {
            var hit = _hits[i];
            var j = i - 1;
            while (j >= 0 && _hits[j].Distance > hit.Distance)
            {
                _hits[j + 1] = _hits[j];
                j--;
            }

            _hits[j + 1] = hit;
        }
    }

    internal void ReplaceOnly(in PhysicsHit hit)
    {
        _hits[0] = hit;
        Count = 1;
    }
}
