/*
 * Checks the scene's line queries, sphere overlaps and support points against positions worked out
 * by hand or against a second query. Each test fills a PhysicsTestWorld and queries its Scene
 * directly, without ever stepping it, so everything stays where it was placed. Expected entity
 * numbers are the order of the Add and AddBall calls, starting at 0. Hit lists are reused between
 * queries on purpose, so a query must replace the old hits instead of adding to them.
 */
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using static Zorvane.SimEngine.Tests.Physics.PhysicsTestWorld;

namespace Zorvane.SimEngine.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +Z from the origin: trigger at 2, dynamic ball at 3, kinematic ball (Player layer) at 5, kinematic box at 7, static wall at 10.</summary>
    private static PhysicsTestWorld RayLane()
    {
        // The distances in the summary are those of the near faces, not the centres: the wall is
        // at 10.5 - 0.5 = 10, the balls at 3.5 - 0.5 = 3 and 5.5 - 0.5 = 5, the box at 7.25 - 0.25
        // = 7. Only the trigger is named by its centre.
        var world = new PhysicsTestWorld(new StaticColliderDefinition
        {
            Tag = "Wall",
            UserTag = 7,
            Position = V(0, 0, 10.5),
            HalfExtents = V(2, 2, 0.5),
        });
        // The calls from here on fix the entity numbers: trigger 0, dynamic ball 1, Player ball 2,
        // box 3. Reordering them breaks the expected values of the tests.
        world.Add(V(0, 0, 2), new PhysicsCollider(PhysicsShape.Box(V(1, 1, 0.1)), isTrigger: true), null);
        world.AddBall(V(0, 0, 3.5), 0.5);
        world.Add(V(0, 0, 5.5), new PhysicsCollider(PhysicsShape.Sphere(FixedPoint.Half), PhysicsLayers.Player), null);
        var box = PhysicsBody.CreateDynamic(1);
        // The second way to be kinematic: this entity has a body that is flagged, while the Player
        // ball above has no body at all.
        box.IsKinematic = true;
        world.Add(V(0, 0, 7.25), new PhysicsCollider(PhysicsShape.Box(V(1, 1, 0.25))), box);
        return world;
    }

    /// <summary>
    /// An entity of -1 stands for the static wall. The rows show each filter removing a nearer
    /// candidate: the default mask drops the Player ball at 5, so the box at 7 wins, and the Player
    /// mask drops the dynamic ball at 3, so the ball at 5 wins.
    /// </summary>
    [Theory]
    [InlineData(QueryTargets.Static, PhysicsLayers.All, 10, -1)]
    [InlineData(QueryTargets.StaticAndKinematic, PhysicsLayers.All, 5, 2)]
    [InlineData(QueryTargets.StaticAndKinematic, PhysicsLayers.DefaultMask, 7, 3)]
    [InlineData(QueryTargets.All, PhysicsLayers.All, 3, 1)]
    [InlineData(QueryTargets.All, PhysicsLayers.PlayerMask, 5, 2)]
    public void Line_query_keeps_the_nearest_hit_its_filters_allow(QueryTargets targets, int layers, double distance, int entity)
    {
        var world = RayLane();
        var hits = new HitList(1);

        Assert.True(world.Scene.LineQuery(V(0, 0, 0), V(0, 0, 20), hits, targets, layers));

        Assert.Equal(1, hits.Count);
        Assert.Equal(distance, hits[0].Distance.AsDouble, 2);
        // The ray travels along +Z, so the normal of each near face points back at -Z.
        AssertNear(V(0, 0, -1), hits[0].Normal);
        if (entity < 0)
        {
            Assert.True(hits[0].IsStatic);
            Assert.Equal(7, hits[0].UserTag);
            Assert.Equal("Wall", world.Geometry.GetCollider(hits[0].StaticCollider).Tag);
        }
        else
        {
            Assert.Equal(entity, hits[0].Entity.Index);
        }
    }

    [Fact]
    public void Line_query_can_return_every_hit_sorted_or_stop_at_any()
    {
        var world = RayLane();
        // The argument does not limit the number of hits: four are expected from the first query.
        var hits = new HitList(1);

        world.Scene.LineQuery(V(0, 0, 0), V(0, 0, 20), hits, QueryTargets.All, mode: LineQueryMode.All);
        // The test claims no order for the hits of this mode, so they are sorted before the
        // comparison.
        hits.SortByDistance();
        var any = new HitList();
        world.Scene.LineQuery(V(0, 0, 0), V(0, 0, 20), any, QueryTargets.All, mode: LineQueryMode.Any);

        // The trigger at 2 is missing from the expected distances although its layer and targets
        // are not filtered out: line queries pass through triggers.
        Assert.Equal([3.0, 5.0, 7.0, 10.0], Enumerable.Range(0, hits.Count).Select(i => System.Math.Round(hits[i].Distance.AsDouble, 2)));
        Assert.Equal(1, any.Count);
        // The segment ends before the ball at 3, so it finds nothing, and the four hits still in
        // the list must be gone afterwards.
        Assert.False(world.Scene.LineQuery(V(0, 0, 0), V(0, 0, 1.9), hits, QueryTargets.All));
        Assert.Equal(0, hits.Count);
    }

    [Fact]
    public void Mesh_rays_through_the_tree_match_a_search_of_every_triangle()
    {
        // The fixed seed makes each run use the same triangles and rays.
        var rng = new Random(5);
        var vertices = new List<FixedVector3>();
        var indices = new List<int>();
        for (var t = 0; t < 600; t++)
        {
            var c = V(rng.NextDouble() * 40 - 20, rng.NextDouble() * 10, rng.NextDouble() * 40 - 20);
            for (var k = 0; k < 3; k++)
            {
                // Triangles share no vertices, so the indices simply count up, three per triangle,
                // to 1800 in all. Corners lie within 2 of a centre whose height is 0 to 10, so the
                // mesh stays between y = -2 and y = 12.
                vertices.Add(c + V(rng.NextDouble() * 4 - 2, rng.NextDouble() * 4 - 2, rng.NextDouble() * 4 - 2));
                indices.Add(vertices.Count - 1);
            }
        }

        var mesh = new StaticColliderDefinition { Vertices = [.. vertices], Indices = [.. indices] };
        var world = new PhysicsTestWorld(mesh);
        var single = new StaticGeometry([mesh]);
        var hits = new HitList();
        var all = new HitList();
        for (var r = 0; r < 300; r++)
        {
            // Starting at 15 and ending at -5, each segment crosses the mesh's full height.
            var start = V(rng.NextDouble() * 50 - 25, 15, rng.NextDouble() * 50 - 25);
            var end = V(rng.NextDouble() * 50 - 25, -5, rng.NextDouble() * 50 - 25);
            world.Scene.LineQuery(start, end, hits, QueryTargets.Static);
            world.Scene.LineQuery(start, end, all, QueryTargets.Static, mode: LineQueryMode.All);
            all.SortByDistance();

            // The nearest-hit query may skip parts of the mesh, but must agree with the smallest
            // distance among all hits. Distances are compared exactly, without a tolerance; the
            // triangle is not compared, since two may lie at the same distance.
            Assert.Equal(all.Count > 0, hits.Count > 0);
            if (all.Count > 0)
                Assert.Equal(all[0].Distance, hits[0].Distance);
        }

        Assert.Equal(single.TriangleCount, world.Geometry.TriangleCount);
    }

    [Fact]
    public void Ray_normal_faces_the_ray_on_both_sides_of_a_mesh()
    {
        // The mesh lies at y = 1, so the ray from y = 3 meets it after 2. The point x = 0.3, z =
        // 0.2 is inside a triangle, clear of the vertices and edges at 0.
        var world = new PhysicsTestWorld(Grid(5, 2, y: 1));
        var hits = new HitList();

        world.Scene.LineQuery(V(0.3, 3, 0.2), V(0.3, -3, 0.2), hits, QueryTargets.Static);
        // Taken out before the second query refills the list.
        var down = hits[0];
        world.Scene.LineQuery(V(0.3, -3, 0.2), V(0.3, 3, 0.2), hits, QueryTargets.Static);

        Assert.Equal(V(0, 1, 0), down.Normal);
        AssertNear(V(0.3, 1, 0.2), down.Point);
        Assert.Equal(2, down.Distance.AsDouble, 3);
        Assert.Equal(V(0, -1, 0), hits[0].Normal);
    }

    /// <summary>
    /// The query sphere has radius 2 at the origin. The nearest points lie at 1.5 for entities 0
    /// and 1 and at 1.9 for 2 and 4, so these touch it, while entity 3 begins at 8.5. The floor
    /// also cuts the sphere but is static, which no row asks for.
    /// </summary>
    [Theory]
    [InlineData(QueryTargets.KinematicAndDynamic, PhysicsLayers.All, new[] { 0, 1, 2, 4 })]
    [InlineData(QueryTargets.Dynamic, PhysicsLayers.All, new[] { 1, 2 })]
    [InlineData(QueryTargets.Dynamic, PhysicsLayers.PlayerMask, new[] { 2 })]
    [InlineData(QueryTargets.KinematicAndDynamic, PhysicsLayers.DefaultMask | PhysicsLayers.PlayerMask, new[] { 0, 1, 2, 4 })]
    public void Sphere_overlap_honours_layers_and_body_kinds_in_entity_order(QueryTargets targets, int layers, int[] expected)
    {
        var world = new PhysicsTestWorld(Floor());
        world.Add(V(2, 0, 0), new PhysicsCollider(PhysicsShape.Box(V(0.5, 0.5, 0.5))), null);   // 0 kinematic box
        world.AddBall(V(-2, 0, 0), 0.5);                                                           // 1 dynamic
        world.AddBall(V(0, 0, 2.4), 0.5, layer: PhysicsLayers.Player);                             // 2 dynamic, Player
        world.AddBall(V(0, 0, 9), 0.5);                                                            // 3 out of reach
        world.Add(V(0, 2.9, 0), new PhysicsCollider(PhysicsShape.Sphere(FixedPoint.One)), null);  // 4 kinematic sphere
        var hits = new HitList(2);

        // The second run shows that the list is refilled, not extended. The hits are not sorted
        // here, so the query itself has to deliver them in entity order.
        for (var run = 0; run < 2; run++)
        {
            world.Scene.OverlapSphere(V(0, 0, 0), F(2), hits, targets, layers);
            Assert.Equal(expected, Enumerable.Range(0, hits.Count).Select(i => hits[i].Entity.Index));
        }
    }

    [Fact]
    public void Support_points_lie_on_the_shape_furthest_along_the_direction()
    {
        var world = new PhysicsTestWorld();
        var ball = world.Add(V(1, 2, 3), new PhysicsCollider(PhysicsShape.Sphere(F(0.5))), null);
        var box = world.Add(V(0, 0, 0), new PhysicsCollider(PhysicsShape.Box(V(1, 2, 3))), null);

        // Only the direction counts, not its length: -Z scaled by 4 still gives the centre moved
        // by the radius, 3 - 0.5 = 2.5. For the box each sign picks a side, so (-0.1, 5, 0.2)
        // leads to the corner (-1, 2, 3).
        Assert.Equal(V(1, 2, 2.5), world.Scene.GetSupportPoint(ball, V(0, 0, -4)));
        Assert.Equal(V(-1, 2, 3), world.Scene.GetSupportPoint(box, V(-0.1, 5, 0.2)));
    }

    public static TheoryData<double, double, double, bool> TurnedBoxes => new()
    {
        // Euler degrees of the box, and whether it is an entity (with its shape offset from the entity) or a static box.
        { 0, 45, 0, false },
        { 30, 45, 10, false },
        { 0, 45, 0, true },
        { 30, 45, 10, true },
        { 60, -20, 35, true },
    };

    /// <summary>
    /// Rays straight down at points of a turned box's top face, just inside each corner, hit it, and rays just outside
    /// miss it: the cheap bounds tried before the exact test never drop a hit of the exact test.
    /// </summary>
    [Theory]
    [MemberData(nameof(TurnedBoxes))]
    public void A_turned_box_is_hit_just_inside_its_corners_and_missed_just_outside(double x, double y, double z, bool entity)
    {
        var rotation = FixedQuaternion.Euler(V(x, y, z));
        var center = V(3, 1, -2);
        var half = V(2, 0.5, 1);
        var offset = V(0.5, 0, -0.25);
        PhysicsTestWorld world;
        if (entity)
        {
            world = new PhysicsTestWorld();
            // The shape's centre is the entity's position plus the turned offset, so that is
            // subtracted here to bring the box to the same centre as in the static case.
            var index = world.Add(center - (rotation * offset), new PhysicsCollider(PhysicsShape.Box(half, offset)), null);
            // Set afterwards because Add places each entity with the identity rotation.
            world.Transforms[index].Rotation = rotation;
        }
        else
        {
            world = new PhysicsTestWorld(new StaticColliderDefinition { Position = center, Rotation = rotation, HalfExtents = half });
        }

        var hits = new HitList(1);
        foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
        {
            // With half extents 2 and 1, a scale of 0.98 gives the point 1.96, 0.98 inside the
            // corner, and 1.03 gives 2.06, 1.03 just outside it.
            foreach (var (scale, hit) in new[] { (0.98, true), (1.03, false) })
            {
                // A point of the box's top plane, inside or outside the corner, and a ray through it along the box's down axis.
                var point = center + (rotation * V(sx * 2 * scale, 0.5, sz * 1 * scale));
                var down = rotation * V(0, -1, 0);
                var start = point - (down * F(3));
                // The ray starts 3 above the top face and ends 0.25 below it, inside a box 1
                // thick, so a hit can only come from the top. The point is then checked to 64 raw
                // units, about 0.001, which leaves room for the rounding of the rotations.
                Assert.Equal(hit, world.Scene.LineQuery(start, point + (down * F(0.25)), hits, QueryTargets.All));
                if (hit)
                    AssertNear(point, hits[0].Point, 64);
            }
        }
    }
}
