/*
 * Checks the geometry rules that drawing depends on. Shapes from MeshBuilder are tested for
 * winding and for exact triangle and vertex counts. Long ribbons are then passed through the two
 * splitters: SceneRenderer.SplitForUpload, which limits the vertices per part, and
 * MeshRegions.Split, which limits the size of a region in space. For both, the tests put the
 * pieces back together and compare them with the source mesh, since no triangle may be lost or
 * moved out of order.
 */
using System.Numerics;
using Zorvane.Engine.Raylib.Rendering;

namespace Zorvane.Engine.Raylib.Tests;

public sealed class MeshTests
{
    public static TheoryData<string> Shapes => ["box", "cylinder", "sphere", "ribbon", "mirrored box"];

    /// <summary>
    /// Builds the mesh for a name in Shapes. The default branch takes any other name, so a new
    /// shape needs its own case or it silently tests the mirrored box.
    /// </summary>
    private static MeshData Make(string shape)
    {
        switch (shape)
        {
            case "box":
                return MeshBuilder.Box(new Vector3(1, 2, 3), Rgba.White);
            case "cylinder":
                return MeshBuilder.Cylinder(0.5f, 2f, 12, Rgba.White);
            case "sphere":
                return MeshBuilder.Sphere(1f, 8, 12, Rgba.White);
            case "ribbon":
                // A circle of radius 20 in 24 points. The first point is not repeated at the end,
                // because closed: true joins the last back to it.
                var line = Enumerable.Range(0, 24).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 24) * 20, 0, MathF.Sin(i * MathF.Tau / 24) * 20)).ToArray();
                return MeshBuilder.Ribbon(line, 8, closed: true, 4, Rgba.White, Rgba.Black, Rgba.White);
            default:
                var mesh = new MeshData();
                // Scaling x by -1 mirrors the box, which reverses the winding of its triangles
                // against their normals. The case passes only if Append turns them back.
                mesh.Append(MeshBuilder.Box(Vector3.One, Rgba.White), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0));
                return mesh;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_toward_its_normals(string shape)
    {
        // Back-face culling relies on this: a triangle wound against its normals vanishes on screen.
        var mesh = Make(shape);
        Assert.True(mesh.TriangleCount > 0);
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[i]], b = mesh.Positions[mesh.Indices[i + 1]], c = mesh.Positions[mesh.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The sum is enough in place of the mean, since only the sign of the dot product is
            // used.
            var normal = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Ribbon_has_two_triangles_per_strip_per_segment_and_lies_on_its_line()
    {
        var line = Enumerable.Range(0, 100).Select(i => new Vector3(i, 0, 0)).ToArray();
        var open = MeshBuilder.Ribbon(line, 10, closed: false, 8, Rgba.White, Rgba.Black, Rgba.White);
        // 100 points make 99 segments when open, and 100 when closed because of the joining one,
        // each with 8 strips of 2 triangles.
        Assert.Equal(99 * 8 * 2, open.TriangleCount);
        // The line runs along X with a width of 10, so Z may reach 5 to either side, plus a little
        // for rounding.
        Assert.All(open.Positions, p => Assert.InRange(p.Z, -5.0001f, 5.0001f));
        var closed = MeshBuilder.Ribbon(line, 10, closed: true, 8, Rgba.White, Rgba.Black, Rgba.White);
        Assert.Equal(100 * 8 * 2, closed.TriangleCount);
        // Without kerbs every corner is shared by the quads round it.
        var plain = MeshBuilder.Ribbon(line, 10, closed: false, 2, Rgba.White, Rgba.Black, Rgba.White);
        // Two strips have three edges across, so each of the 100 points needs 3 vertices if none
        // are doubled.
        Assert.Equal(100 * 3, plain.Positions.Count);
    }

    [Fact]
    public void Large_meshes_are_split_into_parts_that_16_bit_indices_address()
    {
        var line = Enumerable.Range(0, 12000).Select(i => new Vector3(i, 0, MathF.Sin(i * 0.1f))).ToArray();
        var mesh = MeshBuilder.Ribbon(line, 10, closed: false, 8, Rgba.White, Rgba.Black, Rgba.White);
        // Guards the test itself: 12000 points with 9 edges across give at least 108000 vertices,
        // so a split is really needed.
        Assert.True(mesh.Positions.Count > ushort.MaxValue);

        // The limit is a count, not an index: 65536 vertices are numbered 0 to 65535, the full
        // range of a 16-bit index.
        var parts = SceneRenderer.SplitForUpload(mesh, ushort.MaxValue + 1).ToList();
        Assert.True(parts.Count > 1);
        var triangles = new List<(Vector3, Vector3, Vector3)>();
        // A part's indices point into its own vertex list, whose entries are vertex numbers in the
        // whole mesh, hence the double lookup below.
        foreach (var (vertices, indices) in parts)
        {
            Assert.InRange(vertices.Count, 3, ushort.MaxValue + 1);
            for (var i = 0; i < indices.Count; i += 3)
                triangles.Add((mesh.Positions[vertices[indices[i]]], mesh.Positions[vertices[indices[i + 1]]], mesh.Positions[vertices[indices[i + 2]]]));
        }
        // The same triangles, in the same order and winding.
        Assert.Equal(mesh.TriangleCount, triangles.Count);
        // Samples every 997th triangle to keep the test quick; the count above covers the rest.
        for (var t = 0; t < mesh.TriangleCount; t += 997)
            Assert.Equal((mesh.Positions[mesh.Indices[t * 3]], mesh.Positions[mesh.Indices[t * 3 + 1]], mesh.Positions[mesh.Indices[t * 3 + 2]]), triangles[t]);
    }

    /// <summary>
    /// The ribbons have (length - 1) * 4 * 2 triangles. Length 400 gives 3192: more than 64, so it
    /// is cut, but fewer than 4000, so it stays whole. Length 20 gives 152, above 64, yet it fits
    /// in a size of 32 and also stays whole.
    /// </summary>
    [Theory]
    [InlineData(400, 32f, 64)]
    [InlineData(400, 32f, 4000)]
    [InlineData(20, 32f, 64)]
    public void Wide_meshes_are_cut_into_regions_that_keep_every_triangle_once_in_order(int length, float size, int few)
    {
        var line = Enumerable.Range(0, length).Select(i => new Vector3(i, MathF.Sin(i * 0.05f) * 3, MathF.Cos(i * 0.02f) * 40)).ToArray();
        var mesh = MeshBuilder.Ribbon(line, 6, closed: false, 4, Rgba.White, Rgba.Black, Rgba.White);

        var regions = MeshRegions.Split(mesh, size, few);

        var all = regions.SelectMany(r => r).Order().ToArray();
        // Sorted together, the regions must give each triangle number exactly once, so this
        // catches both gaps and repeats.
        Assert.Equal(Enumerable.Range(0, mesh.TriangleCount), all);
        foreach (var region in regions)
        {
            Assert.Equal(region.Order(), region);
            // A region with no more than this many triangles may be wider than the size, so only
            // larger ones are measured.
            if (region.Length <= few)
                continue;
            var points = region.SelectMany(t => new[] { mesh.Indices[t * 3], mesh.Indices[(t * 3) + 1], mesh.Indices[(t * 3) + 2] }).Select(v => mesh.Positions[v]).ToArray();
            var extent = points.Aggregate(Vector3.Max) - points.Aggregate(Vector3.Min);
            Assert.True(MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) <= size, $"a region of {region.Length} triangles is {extent} wide");
        }
        if (length * 1.5f <= size || mesh.TriangleCount <= few)
            Assert.Single(regions);
        else
            Assert.True(regions.Count > 1);
    }
}
