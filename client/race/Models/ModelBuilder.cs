using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>
/// Collects coloured primitives into one engine mesh. Boxes and caps keep their own vertices per face, so they
/// shade flat; spheres and cylinder sides share theirs, so they shade smooth. Triangles wind counter-clockwise
/// seen from outside.
/// </summary>
public sealed class ModelBuilder
{
    private readonly List<Vector3> m_vertices = [];
    private readonly List<Colour> m_colours = [];
    private readonly List<int> m_indices = [];

    public int VertexCount => m_vertices.Count;

    /// <summary>Share of the segments, rings and sides that round shapes get: 1 is full detail; a far copy takes less.
    /// Segments round stay a multiple of four and rings even, so that a coarse shape still reaches its full width.</summary>
    public float Detail { get; init; } = 1f;

    /// <summary>Shapes whose largest side is under this (metres) are left out: a copy seen only from far off skips
    /// what would be under a pixel there.</summary>
    public float SkipBelow { get; init; }

    // A count cut by Detail to a multiple of step, at least least, never more than the count asked for.
    private int Scaled(int count, int least, int step) =>
        Detail >= 1f ? count : Math.Min(count, Math.Max(least, (int)MathF.Round(count * Detail / step) * step));

    private int Segments(int count) => Scaled(count, 8, 4);

    private bool Skipped(float size) => size < SkipBelow;

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.Set([.. m_vertices], [.. m_indices], colours: [.. m_colours]);
        return mesh;
    }

    /// <summary>Adds another builder's shapes moved by <paramref name="transform"/> (rotation, uniform scale and translation),
    /// their colours multiplied by <paramref name="tint"/> (a material's colour, kept in the vertices of a merged model).</summary>
    public ModelBuilder Append(ModelBuilder other, Matrix4x4 transform, Colour? tint = null)
    {
        ArgumentNullException.ThrowIfNull(other);
        var first = m_vertices.Count;
        foreach (var v in other.m_vertices)
            m_vertices.Add(Vector3.Transform(v, transform));
        if (tint is { } t)
        {
            foreach (var c in other.m_colours)
                m_colours.Add(new Colour(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A));
        }
        else
        {
            m_colours.AddRange(other.m_colours);
        }
        // A mirroring transform turns faces inside out; each triangle's winding is swapped back.
        var mirrored = transform.GetDeterminant() < 0;
        for (var i = 0; i < other.m_indices.Count; i += 3)
        {
            m_indices.Add(first + other.m_indices[i]);
            m_indices.Add(first + other.m_indices[mirrored ? i + 2 : i + 1]);
            m_indices.Add(first + other.m_indices[mirrored ? i + 1 : i + 2]);
        }
        return this;
    }

    /// <summary>A triangular prism along Z: a gable roof of <paramref name="size"/> (width, height, length) whose base is centred on <paramref name="baseCentre"/>.</summary>
    public ModelBuilder Gable(Vector3 baseCentre, Vector3 size, Colour roof, Colour ends)
    {
        var h = size / 2;
        Vector3 l0 = baseCentre + new Vector3(-h.X, 0, -h.Z), r0 = baseCentre + new Vector3(h.X, 0, -h.Z), t0 = baseCentre + new Vector3(0, size.Y, -h.Z);
        Vector3 l1 = l0 + new Vector3(0, 0, size.Z), r1 = r0 + new Vector3(0, 0, size.Z), t1 = t0 + new Vector3(0, 0, size.Z);
        Quad(l0, l1, t1, t0, roof);
        Quad(r0, t0, t1, r1, roof);
        int a = Vertex(l0, ends), b = Vertex(t0, ends), c = Vertex(r0, ends);
        Triangle(a, b, c);
        a = Vertex(l1, ends);
        b = Vertex(r1, ends);
        c = Vertex(t1, ends);
        Triangle(a, b, c);
        return this;
    }

    private int Vertex(Vector3 p, Colour c)
    {
        m_vertices.Add(p);
        m_colours.Add(c);
        return m_vertices.Count - 1;
    }

    private void Triangle(int a, int b, int c) => m_indices.AddRange([a, b, c]);

    /// <summary>A quad a, b, c, d counter-clockwise seen from its front.</summary>
    public ModelBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Colour colour)
    {
        int i0 = Vertex(a, colour), i1 = Vertex(b, colour), i2 = Vertex(c, colour), i3 = Vertex(d, colour);
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
        return this;
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public ModelBuilder Box(Vector3 centre, Vector3 size, Colour colour, Quaternion? rotation = null) =>
        Wedge(centre, size, colour, 1f, rotation);

    /// <summary>A box whose top face is narrowed to <paramref name="topScale"/> of its width and depth (a tapered block).</summary>
    public ModelBuilder Wedge(Vector3 centre, Vector3 size, Colour colour, float topScale, Quaternion? rotation = null)
    {
        if (Skipped(MathF.Max(size.X, MathF.Max(size.Y, size.Z))))
            return this;
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z)
        {
            var s = y > 0 ? topScale : 1f;
            return centre + Vector3.Transform(new Vector3(x * h.X * s, y * h.Y, z * h.Z * s), q);
        }
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), colour); // top
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), colour); // bottom
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), colour); // front (+Z)
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), colour); // back
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), colour); // right (+X)
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), colour); // left
        return this;
    }

    /// <summary>A cylinder along <paramref name="axis"/> (unit), centred on <paramref name="centre"/>, with end caps.</summary>
    public ModelBuilder Cylinder(Vector3 centre, Vector3 axis, float radius, float length, int segments, Colour colour, Colour? capColour = null) =>
        Frustum(centre, axis, radius, radius, length, segments, colour, capColour);

    /// <summary>A cone from a base of <paramref name="radius"/> to a point, along <paramref name="axis"/>.</summary>
    public ModelBuilder Cone(Vector3 baseCentre, Vector3 axis, float radius, float length, int segments, Colour colour) =>
        Frustum(baseCentre + (axis * (length / 2)), axis, radius, 0.001f, length, segments, colour, colour);

    /// <summary>A truncated cone: <paramref name="r0"/> at the back end, <paramref name="r1"/> at the front end.</summary>
    public ModelBuilder Frustum(Vector3 centre, Vector3 axis, float r0, float r1, float length, int segments, Colour colour, Colour? capColour = null)
    {
        if (Skipped(MathF.Max(2 * MathF.Max(r0, r1), length)))
            return this;
        segments = Segments(segments);
        axis = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        var back = centre - (axis * (length / 2));
        var front = centre + (axis * (length / 2));
        var ring0 = new int[segments + 1];
        var ring1 = new int[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var d = (u * MathF.Cos(a)) + (v * MathF.Sin(a));
            ring0[i] = Vertex(back + (d * r0), colour);
            ring1[i] = Vertex(front + (d * r1), colour);
        }
        for (var i = 0; i < segments; i++)
        {
            Triangle(ring0[i], ring0[i + 1], ring1[i + 1]);
            Triangle(ring0[i], ring1[i + 1], ring1[i]);
        }
        var cap = capColour ?? colour;
        DiscOf(back, -axis, r0, segments, cap);
        DiscOf(front, axis, r1, segments, cap);
        return this;
    }

    /// <summary>A flat disc facing <paramref name="normal"/>.</summary>
    public ModelBuilder Disc(Vector3 centre, Vector3 normal, float radius, int segments, Colour colour)
    {
        if (!Skipped(2 * radius))
            DiscOf(centre, normal, radius, Segments(segments), colour);
        return this;
    }

    private void DiscOf(Vector3 centre, Vector3 normal, float radius, int segments, Colour colour)
    {
        normal = Vector3.Normalize(normal);
        var u = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(normal, u);
        var c = Vertex(centre, colour);
        var first = m_vertices.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            Vertex(centre + (((u * MathF.Cos(a)) + (v * MathF.Sin(a))) * radius), colour);
        }
        // u × v = normal, so going round from u to v is counter-clockwise seen from the normal's side.
        for (var i = 0; i < segments; i++)
            Triangle(c, first + i, first + i + 1);
    }

    /// <summary>A sphere (or an ellipsoid with <paramref name="scale"/>).</summary>
    public ModelBuilder Sphere(Vector3 centre, float radius, int rings, int segments, Colour colour, Vector3? scale = null)
    {
        var s = scale ?? Vector3.One;
        if (Skipped(2 * radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))))
            return this;
        rings = Scaled(rings, 4, 2);
        segments = Segments(segments);
        var first = m_vertices.Count;
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            for (var i = 0; i <= segments; i++)
            {
                var a = MathF.Tau * i / segments;
                var d = new Vector3(MathF.Sin(polar) * MathF.Cos(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(a));
                Vertex(centre + (d * radius * s), colour);
            }
        }
        var row = segments + 1;
        // The first and last rows meet at the poles: one triangle per segment there, the other would have no area.
        for (var r = 0; r < rings; r++)
        {
            for (var i = 0; i < segments; i++)
            {
                int a = first + (r * row) + i, b = a + 1, c = a + row, d = c + 1;
                if (r > 0)
                    Triangle(a, b, d);
                if (r < rings - 1)
                    Triangle(a, d, c);
            }
        }
        return this;
    }

    /// <summary>A ring about <paramref name="axis"/>: a torus of tube radius <paramref name="tube"/>.</summary>
    public ModelBuilder Torus(Vector3 centre, Vector3 axis, float radius, float tube, int segments, int sides, Colour colour)
    {
        if (Skipped(2 * (radius + tube)))
            return this;
        segments = Segments(segments);
        sides = Scaled(sides, 3, 1);
        axis = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        var first = m_vertices.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var radial = (u * MathF.Cos(a)) + (v * MathF.Sin(a));
            for (var j = 0; j <= sides; j++)
            {
                var b = MathF.Tau * j / sides;
                Vertex(centre + (radial * (radius + (tube * MathF.Cos(b)))) + (axis * (tube * MathF.Sin(b))), colour);
            }
        }
        var row = sides + 1;
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                int a = first + (i * row) + j, b = a + row, c = b + 1, d = a + 1;
                Triangle(a, b, c);
                Triangle(a, c, d);
            }
        }
        return this;
    }
}
