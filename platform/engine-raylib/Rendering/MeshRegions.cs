using System.Numerics;

namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>
/// Cuts a mesh's triangles into regions of space, so that a long or wide mesh (a course's walls, the props
/// merged along it) draws only the regions in view: a region wider than the size is halved across its
/// longest side at the middle triangle, until it is narrow enough or holds few triangles.
/// </summary>
internal static class MeshRegions
{
    /// <summary>The triangle indices of each region, each region in the mesh's own triangle order; a narrow mesh is one region.</summary>
    public static List<int[]> Split(MeshData data, float size, int fewTriangles)
    {
        var count = data.TriangleCount;
        var centres = new Vector3[count];
        for (var t = 0; t < count; t++)
            centres[t] = (data.Positions[data.Indices[t * 3]] + data.Positions[data.Indices[(t * 3) + 1]] + data.Positions[data.Indices[(t * 3) + 2]]) / 3f;
        var regions = new List<int[]>();
        var pending = new Stack<int[]>();
        pending.Push([.. Enumerable.Range(0, count)]);
        while (pending.Count > 0)
        {
            var triangles = pending.Pop();
            var axis = CutAxis(data, centres, triangles, size, fewTriangles);
            if (axis < 0)
            {
                Array.Sort(triangles);
                regions.Add(triangles);
                continue;
            }
            var keys = new float[triangles.Length];
            for (var i = 0; i < triangles.Length; i++)
                keys[i] = Axis(centres[triangles[i]], axis);
            Array.Sort(keys, triangles);
            var half = triangles.Length / 2;
            pending.Push(triangles[half..]);
            pending.Push(triangles[..half]);
        }
        // Popped nearest the mesh's start first; kept in that order.
        return regions;
    }

    // The axis to cut along (the longest side of the triangles' centres), or -1 when the region stays whole.
    private static int CutAxis(MeshData data, Vector3[] centres, int[] triangles, float size, int fewTriangles)
    {
        if (triangles.Length <= fewTriangles)
            return -1;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue), centreMin = new(float.MaxValue), centreMax = new(float.MinValue);
        foreach (var t in triangles)
        {
            for (var k = 0; k < 3; k++)
            {
                var p = data.Positions[data.Indices[(t * 3) + k]];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            centreMin = Vector3.Min(centreMin, centres[t]);
            centreMax = Vector3.Max(centreMax, centres[t]);
        }
        var extent = max - min;
        if (MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) <= size)
            return -1;
        var spread = centreMax - centreMin;
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        return Axis(spread, axis) > 0 ? axis : -1;
    }

    private static float Axis(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
