using System.Numerics;
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Race;

/// <summary>Karts and pilots seen from far off are drawn from coarser copies of the same shapes.</summary>
public sealed class FarDetailTests : ClientFixture
{
    [Theory]
    [InlineData("kart")]
    [InlineData("pilot")]
    public void Every_far_copy_has_fewer_triangles_and_the_same_size(string what)
    {
        var root = SceneObject.Instantiate(new ObjectTemplate(what, () => what == "kart"
            ? RaceModels.KartBody("kart_buggy", new Colour(0.2f, 0.6f, 0.3f))
            : RaceModels.PilotModel("pilot_fox", new Colour(0.9f, 0.5f, 0.1f))));
        var detailed = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.FarMesh is not null).ToList();
        Assert.NotEmpty(detailed);
        int nearTotal = 0, farTotal = 0;
        foreach (var renderer in detailed)
        {
            Mesh near = renderer.Mesh!, far = renderer.FarMesh!;
            Assert.True(far.Indices.Length < near.Indices.Length, $"{near.Name}: {far.Indices.Length / 3} far triangles, {near.Indices.Length / 3} near");
            Assert.True(Vector3.Distance(Size(near), Size(far)) < Size(near).Length() * 0.05f, $"{near.Name}: {Size(near)} near, {Size(far)} far");
            Assert.True(renderer.FarDistance is > 10f and < 100f);
            (nearTotal, farTotal) = (nearTotal + near.Indices.Length / 3, farTotal + far.Indices.Length / 3);
        }
        Assert.True(farTotal < nearTotal * 0.7f, $"{what}: {farTotal} far triangles, {nearTotal} near");
    }

    [Theory]
    [InlineData("kart")]
    [InlineData("pilot")]
    public void Far_off_one_merged_copy_takes_the_place_of_the_parts(string what)
    {
        var colour = what == "kart" ? new Colour(0.2f, 0.6f, 0.3f) : new Colour(0.9f, 0.5f, 0.1f);
        var root = SceneObject.Instantiate(new ObjectTemplate(what, () => what == "kart"
            ? RaceModels.KartBody("kart_buggy", colour)
            : RaceModels.PilotModel("pilot_ace", colour)));
        root.Transform.Position = new Vector3(10, 2, -4);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var merged = Assert.Single(renderers, r => r.ShownFrom > 0);
        var parts = renderers.Where(r => r != merged).ToList();
        Assert.All(renderers, r => Assert.Same(root.Transform, r.DistanceOrigin));
        Assert.All(parts, r => Assert.Equal(merged.ShownFrom, r.HiddenBeyond));

        // Just inside the distance every part is drawn and the copy is not; just outside, the copy alone.
        var toward = Vector3.Normalize(new Vector3(1, 0.3f, 2));
        var inside = root.Transform.Position + (toward * (merged.ShownFrom - 0.01f));
        var outside = root.Transform.Position + (toward * (merged.ShownFrom + 0.01f));
        Assert.All(parts, r => Assert.NotNull(r.MeshSeenFrom(inside)));
        Assert.Null(merged.MeshSeenFrom(inside));
        Assert.All(parts, r => Assert.Null(r.MeshSeenFrom(outside)));
        Assert.NotNull(merged.MeshSeenFrom(outside));

        // The copy spans the parts in every direction (a kart built outside a race rests its wheels where the copy
        // has them), in fewer triangles than the near parts.
        var (min, max) = Bounds(merged.MeshSeenFrom(outside)!, merged.Transform.LocalToWorld);
        var (partsMin, partsMax) = parts.Select(r => Bounds(r.Mesh!, r.Transform.LocalToWorld)).Aggregate((a, b) => (Vector3.Min(a.Item1, b.Item1), Vector3.Max(a.Item2, b.Item2)));
        foreach (var (a, b) in (ReadOnlySpan<(float, float)>)[(min.X, partsMin.X), (max.X, partsMax.X), (min.Y, partsMin.Y), (max.Y, partsMax.Y), (min.Z, partsMin.Z), (max.Z, partsMax.Z)])
            Assert.True(MathF.Abs(a - b) < 0.05f, $"{what}: merged {min}..{max}, parts {partsMin}..{partsMax}");
        var near = parts.Sum(r => r.Mesh!.Indices.Length / 3);
        var copy = merged.Mesh!.Indices.Length / 3;
        Assert.True(copy < near * 0.7f, $"{what}: {copy} merged triangles, {near} in the near parts");
        // The paint or the suit, which the parts have from their materials, is in the copy's own colours.
        Assert.Contains(merged.Mesh.Colours!, c => c == colour);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(Mesh mesh, Matrix4x4 world)
    {
        var points = mesh.Vertices.Select(v => Vector3.Transform(v, world)).ToList();
        return (points.Aggregate(new Vector3(float.MaxValue), Vector3.Min), points.Aggregate(new Vector3(float.MinValue), Vector3.Max));
    }

    [Fact]
    public void A_coarse_builder_keeps_round_shapes_closed()
    {
        var mesh = new ModelBuilder { Detail = 0.01f }
            .Sphere(Vector3.Zero, 1f, 8, 12, Colour.White)
            .Cylinder(new Vector3(3, 0, 0), Vector3.UnitY, 1f, 2f, 16, Colour.White)
            .Torus(new Vector3(6, 0, 0), Vector3.UnitY, 1f, 0.2f, 14, 6, Colour.White)
            .Build("coarse");
        // Four rings of eight segments (one triangle a segment at each pole), an eight-sided cylinder with its caps,
        // a torus of eight segments by three sides.
        Assert.Equal((4 * 8 * 2) - (2 * 8) + (8 * 2) + (8 * 2) + (8 * 3 * 2), mesh.Indices.Length / 3);
    }

    [Fact]
    public void A_builder_for_far_copies_leaves_out_shapes_smaller_than_it_is_told_and_keeps_long_thin_ones()
    {
        var mesh = new ModelBuilder { SkipBelow = 0.06f }
            .Sphere(Vector3.Zero, 0.025f, 4, 6, Colour.White)
            .Box(Vector3.Zero, new Vector3(0.05f, 0.05f, 0.01f), Colour.White)
            .Torus(Vector3.Zero, Vector3.UnitY, 0.02f, 0.005f, 8, 3, Colour.White)
            .Disc(Vector3.Zero, Vector3.UnitZ, 0.02f, 8, Colour.White)
            .Cylinder(Vector3.Zero, Vector3.UnitY, 0.015f, 0.22f, 4, Colour.White)
            .Build("far");
        // Only the antenna: four sides and two caps of four.
        Assert.Equal((4 * 2) + (4 * 2), mesh.Indices.Length / 3);
    }

    private static Vector3 Size(Mesh mesh) => mesh.Vertices.Aggregate(new Vector3(float.MinValue), Vector3.Max) - mesh.Vertices.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
}
