/*
 * Generates boxes, cylinders, spheres and track ribbons as triangle meshes on the CPU. Each method
 * fills a new MeshData and returns it, so calls share no state. Vertices are added before the
 * triangles that use them, because AddTriangle reads their positions to compare the winding with
 * an outward direction. Callers therefore pass quad corners in order round the edge plus a rough
 * outward vector, and either direction round works.
 */
using System.Numerics;

namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>Generated shapes, centred on the origin unless said otherwise.</summary>
public static class MeshBuilder
{
    public static MeshData Box(Vector3 size, Rgba colour)
    {
        var mesh = new MeshData();
        var h = size / 2;
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // Completes a right-handed set, so a-b-c-d runs anticlockwise seen from outside: for n
            // = +X, u is +Y and v is +Z.
            var v = Vector3.Cross(n, u);
            // The product keeps one signed component of h: size (2, 4, 6) puts the -Y face's
            // centre at (0, -2, 0).
            var centre = n * h;
            var du = u * h;
            var dv = v * h;
            // Faces share no vertices, since a corner needs a different normal on each of its
            // three faces: 24 in all.
            var a = mesh.AddVertex(centre - du - dv, n, colour);
            var b = mesh.AddVertex(centre + du - dv, n, colour);
            var c = mesh.AddVertex(centre + du + dv, n, colour);
            var d = mesh.AddVertex(centre - du + dv, n, colour);
            mesh.AddQuad(a, b, c, d, n);
        }
        return mesh;
    }

    /// <summary>A closed cylinder along Y, from -length/2 to +length/2. Rotate it for wheels.</summary>
    public static MeshData Cylinder(float radius, float length, int segments, Rgba colour, Rgba? capColour = null)
    {
        var mesh = new MeshData();
        var h = length / 2;
        var cap = capColour ?? colour;
        for (var i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 n0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), n1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Neighbouring segments repeat these vertices with the same radial normal, so the wall
            // shades as round rather than faceted.
            var p = mesh.AddVertex(n0 * radius - Vector3.UnitY * h, n0, colour);
            var q = mesh.AddVertex(n1 * radius - Vector3.UnitY * h, n1, colour);
            var r = mesh.AddVertex(n1 * radius + Vector3.UnitY * h, n1, colour);
            var s = mesh.AddVertex(n0 * radius + Vector3.UnitY * h, n0, colour);
            mesh.AddQuad(p, q, r, s, (n0 + n1) / 2);
            foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var n = Vector3.UnitY * side;
                // The caps need rim vertices of their own because their normal points along Y, not
                // outwards from the axis.
                var c = mesh.AddVertex(n * h, n, cap);
                var e0 = mesh.AddVertex(n0 * radius + n * h, n, cap);
                var e1 = mesh.AddVertex(n1 * radius + n * h, n, cap);
                mesh.AddTriangle(c, e0, e1, n);
            }
        }
        return mesh;
    }

    public static MeshData Sphere(float radius, int rings, int segments, Rgba colour)
    {
        var mesh = new MeshData();
        // Both loops include their end value: the last column repeats the first after a full turn,
        // and each pole is a whole row of coincident vertices.
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                mesh.AddVertex(n * radius, n, colour);
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // Relies on the vertices having been added row by row to an empty mesh. With 8
                // segments a row is 9, so r = 1, s = 2 gives a = 11, b = 12, c = 21, d = 20.
                int a = r * row + s, b = a + 1, c = a + row + 1, d = a + row;
                var outward = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c] + mesh.Normals[d];
                // In the first ring a and b both lie on the pole, so this triangle would have no
                // area.
                if (r > 0)
                    mesh.AddTriangle(a, b, c, outward);
                // Likewise c and d meet at the bottom pole in the last ring.
                if (r < rings - 1)
                    mesh.AddTriangle(a, c, d, outward);
            }
        }
        return mesh;
    }

    /// <summary>
    /// A flat ribbon along a centre line (a track surface), facing up. Each segment is cut into
    /// <paramref name="across"/> strips; the outer strips alternate the two kerb colours.
    /// </summary>
    public static MeshData Ribbon(IReadOnlyList<Vector3> centre, float width, bool closed, int across, Rgba road, Rgba kerbA, Rgba kerbB)
    {
        ArgumentNullException.ThrowIfNull(centre);
        if (centre.Count < 2 || across < 1)
            throw new ArgumentException("a ribbon needs two centre points and one strip");
        var count = centre.Count;
        // A closed ribbon repeats its first point as a last row, so the segment loop joins the
        // ends without wrapping its indices.
        var rows = closed ? count + 1 : count;
        var points = new Vector3[rows, across + 1];
        var ups = new Vector3[rows];
        for (var i = 0; i < rows; i++)
        {
            var p = centre[i % count];
            // An open ribbon's ends use themselves as the missing neighbour, giving a one-sided
            // direction there.
            var prev = centre[closed ? (i - 1 + count) % count : Math.Max(i - 1, 0)];
            var next = centre[closed ? (i + 1) % count : Math.Min(i + 1, count - 1)];
            var forward = Vector3.Normalize(next - prev);
            // Crossing with world up keeps every row level from side to side; only the slope along
            // the line tilts the normal.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            ups[i] = Vector3.Cross(forward, right);
            // Offsets run from -width/2 to +width/2: width 8 with 4 strips gives -4, -2, 0, 2, 4.
            for (var k = 0; k <= across; k++)
                points[i, k] = p + right * ((k / (float)across - 0.5f) * width);
        }
        // Quads of one colour share their corners; a kerb's colour change needs corners of its own.
        var mesh = new MeshData();
        var corners = new Dictionary<(int Row, int Column, Rgba Colour), int>();
        int Corner(int row, int column, Rgba colour)
        {
            if (!corners.TryGetValue((row, column, colour), out var index))
            {
                index = mesh.AddVertex(points[row, column], ups[row], colour);
                corners[(row, column, colour)] = index;
            }
            return index;
        }
        for (var i = 0; i < rows - 1; i++)
        {
            for (var k = 0; k < across; k++)
            {
                // With one or two strips there would be no road left between the kerbs, so all of
                // it is road.
                var kerb = across > 2 && (k == 0 || k == across - 1);
                var colour = kerb ? (i % 2 == 0 ? kerbA : kerbB) : road;
                mesh.AddQuad(Corner(i, k, colour), Corner(i, k + 1, colour), Corner(i + 1, k + 1, colour), Corner(i + 1, k, colour), ups[i]);
            }
        }
        return mesh;
    }
}
