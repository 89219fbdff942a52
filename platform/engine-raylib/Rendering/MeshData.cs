using System.Numerics;

namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>
/// A triangle mesh as plain arrays, in simulation coordinates. Front faces wind so that the
/// right-hand cross product of (b - a, c - a) points out of the surface.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Rgba> Colours { get; } = [];
    /// <summary>Texture coordinates per vertex, or empty (the texture's corner is used).</summary>
    public List<Vector2> Uvs { get; } = [];
    public List<int> Indices { get; } = [];

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Rgba colour)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colours.Add(colour);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, turned if needed so that its front faces <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        Indices.Add(a);
        if (Vector3.Dot(face, outward) >= 0)
        {
            Indices.Add(b);
            Indices.Add(c);
        }
        else
        {
            Indices.Add(c);
            Indices.Add(b);
        }
    }

    /// <summary>Adds a quad a-b-c-d (in order round its edge) as two triangles facing <paramref name="outward"/>.</summary>
    public void AddQuad(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangle(a, b, c, outward);
        AddTriangle(a, c, d, outward);
    }

    /// <summary>Appends another mesh moved by <paramref name="transform"/>.</summary>
    public void Append(MeshData other, Matrix4x4 transform)
    {
        ArgumentNullException.ThrowIfNull(other);
        var first = Positions.Count;
        for (var i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            Normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.Normals[i], transform)));
            Colours.Add(other.Colours[i]);
        }
        if (other.Uvs.Count == other.Positions.Count && Uvs.Count == first)
            Uvs.AddRange(other.Uvs);
        // A mirroring transform turns faces inside out; swap each triangle's winding back.
        var mirrored = transform.GetDeterminant() < 0;
        for (var i = 0; i < other.Indices.Count; i += 3)
        {
            Indices.Add(first + other.Indices[i]);
            Indices.Add(first + other.Indices[mirrored ? i + 2 : i + 1]);
            Indices.Add(first + other.Indices[mirrored ? i + 1 : i + 2]);
        }
    }
}
