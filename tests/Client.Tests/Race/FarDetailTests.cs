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

    [Fact]
    public void A_coarse_builder_keeps_round_shapes_closed()
    {
        var mesh = new ModelBuilder { Detail = 0.01f }
            .Sphere(Vector3.Zero, 1f, 8, 12, Colour.White)
            .Cylinder(new Vector3(3, 0, 0), Vector3.UnitY, 1f, 2f, 16, Colour.White)
            .Torus(new Vector3(6, 0, 0), Vector3.UnitY, 1f, 0.2f, 14, 6, Colour.White)
            .Build("coarse");
        // Four rings of eight segments, an eight-sided cylinder with its caps, a torus of eight segments by three sides.
        Assert.Equal((4 * 8 * 2) + (8 * 2) + (8 * 2) + (8 * 3 * 2), mesh.Indices.Length / 3);
    }

    private static Vector3 Size(Mesh mesh) => mesh.Vertices.Aggregate(new Vector3(float.MinValue), Vector3.Max) - mesh.Vertices.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
}
