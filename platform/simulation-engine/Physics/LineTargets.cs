namespace Zorvane.SimEngine.Physics;

/// <summary>
/// The entity colliders a run of line queries looks at, in index order, with the targets and layers they were
/// gathered for (<see cref="PhysicsScene.CollectLineTargets"/>). Scratch of a system: it holds nothing between ticks.
/// </summary>
public sealed class LineTargets(int capacity)
{
    private int[] m_indices = new int[System.Math.Max(1, capacity)];

    public QueryTargets Targets { get; private set; }

    public int LayerMask { get; private set; }

    public int Count { get; private set; }

    internal int[] Indices => m_indices;

    internal void Reset(QueryTargets targets, int layerMask)
    {
        Targets = targets;
        LayerMask = layerMask;
        Count = 0;
    }

    internal void Add(int index)
    {
        if (Count == m_indices.Length)
            Array.Resize(ref m_indices, m_indices.Length * 2);
        m_indices[Count++] = index;
    }
}
