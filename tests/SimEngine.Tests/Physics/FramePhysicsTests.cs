/*
 * Runs the physics through the full frame: assets, maps, entities, listeners and PhysicsSystem in
 * one SystemList. Frame builds a SimulationFrame on a set of assets, the tests add entities or let
 * the map provide them, and each step passes the frame through the systems in list order.
 * ContactListener writes lines such as "rules enter 0>Road", made of its name, the kind of signal,
 * the entity index and the other side, and can run a rule on the contact. The contact pairs live
 * in the frame, so copying, restoring and checksums have to include them.
 */
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Systems;
using static Zorvane.SimEngine.Tests.Physics.FramePhysicsWorld;
using static Zorvane.SimEngine.Tests.Physics.PhysicsTestWorld;

namespace Zorvane.SimEngine.Tests.Physics;

public class FramePhysicsTests
{
    [Fact]
    public void A_ball_of_a_loaded_map_falls_through_the_resetter_and_rests_on_the_road_mesh()
    {
        var log = new List<string>();
        var systems = new SystemList([new MapEntitySystem(), new ContactListener("rules", log), new PhysicsSystem()]);
        var assets = Load();
        var frame = Frame(assets, systems);
        // The map supplies the ball, so no call returns its handle and it is written out here.
        var ball = new EntityHandle(0, 1);

        Run(systems, frame, 150);

        // The trigger lies above the road, so its line comes first. Passing through it leaves the
        // fall unhindered.
        Assert.Equal(["rules trigger 0>Resetter", "rules enter 0>Road"], log);
        Assert.InRange(frame.Get<FixedTransform3>(ball).Position.Y.AsDouble, 0.48, 0.5);
        Assert.Equal(2, frame.Get<PhysicsBody>(ball).Mass.AsDouble, 3);
        Assert.Equal(PhysicsLayers.Player, frame.Get<PhysicsCollider>(ball).Layer);
        Assert.Equal(2, frame.StaticGeometry.TriangleCount);
        // The frame refers to the map asset's geometry itself rather than holding a copy.
        Assert.Same(assets.Find<SimMap>(MapPath)!.Geometry, frame.StaticGeometry);
        var hits = new HitList();
        Assert.True(frame.LineQuery(V(2, 5, 2), V(2, -5, 2), hits));
        Assert.Equal("Road", frame.GetStaticCollider(hits[0].StaticCollider).Tag); // the trigger above is never hit
        // 0.6 * 65536 = 39321.6, which rounds to 39322.
        Assert.Equal(FixedPoint.FromRaw(39322), frame.GetStaticCollider(0).Material.Friction);
        Assert.Equal(new StaticCollider("Resetter", 1, PhysicsLayers.Default, true, new PhysicsMaterial()), frame.GetStaticCollider(1));
    }

    /// <summary>
    /// Each row holds one fault in a single collider, and the message must lead to the exact field.
    /// In the third row the indices may run from 0 to 2, so the 3 at position 2 is reported.
    /// </summary>
    [Theory]
    [InlineData("""{ "Layer": "Water", "HalfExtents": [1, 1, 1] }""", "StaticColliders[0].Layer: unknown layer 'Water'")]
    [InlineData("""{ "Vertices": [[0, 0, 0], [1, 0, 0], [0, 0, 1]], "Indices": [0, 1] }""", "StaticColliders[0].Indices: needs three indices per triangle, found 2")]
    [InlineData("""{ "Vertices": [[0, 0, 0], [1, 0, 0], [0, 0, 1]], "Indices": [0, 1, 3] }""", "StaticColliders[0].Indices[2]: vertex 3 is outside the 3 vertices")]
    [InlineData("""{ "HalfExtents": [1, 0, 1] }""", "StaticColliders[0].HalfExtents: must be positive on every axis")]
    [InlineData("""{ "UserTag": 70000, "HalfExtents": [1, 1, 1] }""", "StaticColliders[0].UserTag: expected an integer from 0 to 65535")]
    public void Faulty_static_colliders_are_rejected_with_their_field(string collider, string expected)
    {
        var json = $$"""{ "$type": "SimMap", "StaticColliders": [{{collider}}] }""";
        var error = Assert.Throws<AssetLoadException>(() => Load(json));
        // The path comes first, so a problem can be traced to its asset. Only the start is
        // compared, which lets a row leave out the end of a long message.
        Assert.Contains(error.Problems, p => p.StartsWith($"{MapPath}.json: {expected}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "$type": "PhysicsCollider", "Radius": 1, "Layer": "Ghost" }""", "Components[0].Layer: unknown layer 'Ghost'")]
    [InlineData("""{ "$type": "PhysicsCollider", "Shape": "Box" }""", "Components[0].HalfExtents: a box needs positive half extents")]
    [InlineData("""{ "$type": "PhysicsCollider", "Radius": 1, "Callbacks": ["OnLanding"] }""", "Components[0].Callbacks[0]: expected one of")]
    [InlineData("""{ "$type": "PhysicsBody", "Mass": -1 }""", "Components[0].Mass: must not be negative")]
    public void Faulty_body_and_collider_templates_are_rejected(string component, string expected)
    {
        // The template is loaded under the map's path, which is why the expected messages start
        // with MapPath here as well.
        var json = $$"""{ "$type": "EntityTemplate", "Components": [{{component}}] }""";
        var error = Assert.Throws<AssetLoadException>(() => Load(json));
        Assert.Contains(error.Problems, p => p.StartsWith($"{MapPath}.json: {expected}", StringComparison.Ordinal));
    }

    [Fact]
    public void Signals_reach_the_systems_in_order_and_an_ignored_contact_reaches_no_later_system_nor_the_solver()
    {
        // Balls 1 and 2 roll at each other; the first listener ignores every contact of ball 1.
        // Ball 3 drops on the floor: its contact goes to both listeners, first to second, and is solved.
        var log = new List<string>();
        var first = new ContactListener("first", log, (SimulationFrame _, string _, in ContactSignal c) =>
        {
            // Matches signals addressed to ball a, which has index 0. Ignoring its side must also
            // suppress the signal to ball b, so no "1>0" line may appear.
            if (c.Entity.Index == 0)
                c.Ignore = true;
        });
        // One listener stands before PhysicsSystem and one after it, and both get signals; their
        // order relative to each other decides who can ignore a contact for whom.
        var systems = new SystemList([new MapEntitySystem(), first, new PhysicsSystem(), new ContactListener("second", log)]);
        var frame = Frame(MapAssets(new SimMap { StaticColliders = [Floor(top: -5)] }), systems);
        var a = AddBall(frame, V(-2, 0, 0));
        var b = AddBall(frame, V(2, 0, 0));
        // The 1.5 m fall takes about 33 ticks, while a and b close their 3 m gap at 6 m/s in 30.
        // This fixes the order of the enter lines expected below.
        var c = AddBall(frame, V(5, -3, 0));
        foreach (var ball in new[] { a, b })
        {
            frame.Get<PhysicsBody>(ball).GravityScale = FixedPoint.Zero;
            frame.Get<PhysicsBody>(ball).Velocity = ball == a ? V(3, 0, 0) : V(-3, 0, 0);
        }

        Run(systems, frame, 90);

        Assert.Equal(["first enter 0>1", "first enter 2>", "second enter 2>"], log.Where(l => l.Contains("enter", StringComparison.Ordinal)).Take(3));
        Assert.DoesNotContain(log, l => l.StartsWith("second", StringComparison.Ordinal) && !l.Contains("2>", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(" 1>0", StringComparison.Ordinal));
        // An ignored contact is still tracked as a pair, so it goes on to stay instead of entering
        // again every tick.
        Assert.Contains("first stay 0>1", log);
        // Exact equality: the balls pass through each other without any solving.
        Assert.Equal(V(3, 0, 0), frame.Get<PhysicsBody>(a).Velocity);
        Assert.Equal(V(-3, 0, 0), frame.Get<PhysicsBody>(b).Velocity);
        Assert.InRange(frame.Get<FixedTransform3>(c).Position.Y.AsDouble, -4.52, -4.5);
    }

    [Fact]
    public void Trigger_enter_fires_once_across_a_copy_and_restore_taken_mid_contact()
    {
        // A ball sinks slowly through a tall kinematic trigger: the contact lasts many ticks.
        var enters = new List<int>();
        var listener = new ContactListener("rules", rule: (SimulationFrame f, string kind, in ContactSignal _) => enters.Add(f.Tick));
        var systems = new SystemList([new MapEntitySystem(), listener, new PhysicsSystem()]);
        SimulationFrame Start()
        {
            var frame = Frame(MapAssets(new SimMap { StaticColliders = [Floor(top: -20)] }), systems);
            // The pad has no flags, so an entry is reported once, for the ball, and not once per
            // side.
            AddPad(frame, V(0, 0, 0), V(2, 3, 2), trigger: true, flags: PhysicsCallbackFlags.None);
            var ball = AddBall(frame, V(0, 4, 0), flags: PhysicsCallbackFlags.OnTriggerEnter);
            // 6554 / 65536 is about 0.1, a tenth of normal gravity.
            frame.Get<PhysicsBody>(ball).GravityScale = FixedPoint.FromRaw(6554);
            return frame;
        }

        var straight = Start();
        Run(systems, straight, 120);
        var expected = straight.Checksum();
        Assert.Single(enters);
        var enterTick = enters[0];
        // The lower bound shows that the ball did not start inside the trigger. The upper one
        // leaves at least 55 ticks to run after the copy, which is taken 5 ticks after the entry.
        Assert.InRange(enterTick, 2, 60);

        enters.Clear();
        var live = Start();
        Run(systems, live, enterTick + 5);
        // The target is built with the same schema, settings, assets and systems as the frame it
        // copies.
        var saved = new SimulationFrame(Schema, live.Settings, live.Assets, systems);
        saved.CopyFrom(live);
        Assert.Equal(live.Checksum(), saved.Checksum());
        // Moves the live frame past the saved point, so the restore has something to undo.
        Run(systems, live, 20);
        live.CopyFrom(saved);
        Run(systems, live, 120 - enterTick - 5);

        // The list was cleared before this run, so it holds the one entry from before the copy.
        // Had the pairs been lost in the restore, the ball, still inside the trigger, would have
        // entered a second time.
        Assert.Equal([enterTick], enters);
        Assert.Equal(expected, live.Checksum());
        Run(systems, saved, 120 - enterTick - 5);
        // The saved frame runs after the live one and still reaches the same state, so the two
        // share no mutable data.
        Assert.Equal(expected, saved.Checksum());
    }

    [Fact]
    public void The_contact_pairs_are_frame_state_in_the_checksum()
    {
        var systems = new SystemList([new MapEntitySystem(), new PhysicsSystem()]);
        var frame = Frame(Load(), systems);
        // After 150 ticks the ball rests on the road, so there is a pair to clear.
        Run(systems, frame, 150);
        var other = new SimulationFrame(Schema, frame.Settings, frame.Assets, systems);
        other.CopyFrom(frame);
        var before = frame.Checksum();

        frame.Heap.Resolve(frame.Engine.ContactPairs).Clear();

        Assert.NotEqual(before, frame.Checksum());
        // The copy keeps its checksum because its pair list is stored in its own heap.
        Assert.Equal(before, other.Checksum());
    }

    [Fact]
    public void Disabled_and_destroyed_entities_leave_their_pairs_and_a_collider_back_enters_anew()
    {
        var log = new List<string>();
        // Declared before the systems because the lambdas capture these variables; they read the
        // handles assigned further down once the frame runs.
        EntityHandle doomed = default, flicker = default;
        var switcher = new TickAction(f =>
        {
            if (f.Tick == 60)
                f.Get<PhysicsCollider>(flicker).Enabled = false;
            if (f.Tick == 61)
                f.Get<PhysicsCollider>(flicker).Enabled = true;
        });
        // The first listener destroys the doomed ball on its first static contact; later systems never see it.
        var first = new ContactListener("first", log, (SimulationFrame f, string _, in ContactSignal c) =>
        {
            if (c.Entity == doomed)
                f.Destroy(c.Entity);
        });
        // The switcher stands before PhysicsSystem, so turning the collider off or on takes effect
        // in the same tick.
        var systems = new SystemList([switcher, first, new PhysicsSystem(), new ContactListener("second", log)]);
        var frame = Frame(MapAssets(new SimMap { StaticColliders = [Floor()] }), systems);
        flicker = AddBall(frame, V(0, 0.6, 0), flags: PhysicsCallbackFlags.OnStaticCollisionEnter);
        doomed = AddBall(frame, V(3, 0.6, 0), flags: PhysicsCallbackFlags.OnStaticCollisionEnter);

        Run(systems, frame, 59);
        // There is no "second enter 1>" line: destroying the entity in the first listener ends the
        // delivery of that contact.
        Assert.Equal(["first enter 0>", "second enter 0>", "first enter 1>"], log);
        Assert.False(frame.Exists(doomed));
        // The remaining pair is the one between the flicker ball and the floor; the doomed ball's
        // pair went with its entity.
        Assert.Equal([new ContactPairKey(0, 1, ~0, 0)], Pairs(frame).AsSpan().ToArray());

        log.Clear();
        // Tick 60, in which the collider is off and its pair must disappear. The next step is tick
        // 61 and finds the contact as new.
        systems.Step(frame);
        Assert.Equal(0, Pairs(frame).Count);
        systems.Step(frame);
        Assert.Equal(["first enter 0>", "second enter 0>"], log);
    }

    [Fact]
    public void A_map_change_makes_resting_on_the_new_map_s_floor_an_enter()
    {
        var log = new List<string>();
        var systems = new SystemList([new MapEntitySystem(), new ContactListener("rules", log), new PhysicsSystem()]);
        var assets = MapAssets(new SimMap { StaticColliders = [Floor()] });
        // The new floor has the same static index as the old one, so the index alone cannot tell
        // that the ball now rests on a different collider.
        assets.Add("maps/next", new SimMap { StaticColliders = [Floor(halfSize: 30)] });
        var frame = Frame(assets, systems);
        AddBall(frame, V(0, 0.6, 0), flags: PhysicsCallbackFlags.OnStaticCollisionEnter);
        Run(systems, frame, 30);

        frame.Engine.Map = AssetId.FromPath("maps/next");
        Run(systems, frame, 30);

        // The ball never leaves the ground, so the second line comes from the map change alone.
        Assert.Equal(["rules enter 0>", "rules enter 0>"], log);
    }

    [Fact]
    public void Queries_read_the_frame_as_it_is_and_skip_entities_marked_for_destruction()
    {
        var systems = new SystemList([new PhysicsSystem()]);
        var frame = Frame(MapAssets(new SimMap { StaticColliders = [Floor()] }), systems);
        var pad = AddPad(frame, V(0, 1, 0), V(1, 0.25, 1));
        var ball = AddBall(frame, V(0, 3, 0));
        var hits = new HitList();

        // No step has run yet, so the query has to work from the poses just written. The ball
        // hangs on this line above the pad, yet the pad is the expected first hit.
        Assert.True(frame.LineQuery(V(0, 5, 0), V(0, -5, 0), hits));
        Assert.Equal(pad, hits[0].Entity);
        // The sphere spans heights 0.5 to 3.5, reaching the pad's top at 1.25 and the ball's
        // underside at 2.5, but not the floor at 0.
        Assert.Equal(2, frame.OverlapSphere(V(0, 2, 0), F(1.5), hits));
        Assert.True(frame.TryGetSupportPoint(pad, V(1, 1, 1), out var corner));
        // The farthest point of the box along (1, 1, 1) is its corner: the centre (0, 1, 0) plus
        // the half extents (1, 0.25, 1).
        Assert.Equal(V(1, 1.25, 1), corner);

        // No step follows, so the mark alone must hide the pad from the queries below.
        frame.Destroy(pad);
        Assert.True(frame.LineQuery(V(0, 5, 0), V(0, -5, 0), hits));
        Assert.True(hits[0].IsStatic);
        Assert.Equal(1, frame.OverlapSphere(V(0, 2, 0), F(1.5), hits));
        Assert.Equal(ball, hits[0].Entity);
        // A newly created entity has no collider and therefore no support point.
        Assert.False(frame.TryGetSupportPoint(frame.Create(), V(0, 1, 0), out _));
    }

    [Fact]
    public void Body_operations_through_the_frame_reference_act_on_the_next_step()
    {
        var systems = new SystemList([new PhysicsSystem()]);
        var frame = Frame(MapAssets(new SimMap()), systems);
        var pushed = AddBall(frame, V(0, 10, 0));
        var held = AddBall(frame, V(5, 10, 0));
        // Taken by reference so that the changes land in the frame; a plain local would be a copy
        // of the struct.
        ref var body = ref frame.Get<PhysicsBody>(pushed);
        body.GravityScale = FixedPoint.Zero;
        body.InertiaTensor = V(1, 1, 1);
        // The force acts 1 above the centre, which gives a torque of 60 about -Z. Over 1/60 s,
        // with unit mass and inertia, that makes 1 m/s along X and -1 rad/s about Z.
        body.AddForceAtPosition(V(60, 0, 0), V(0, 11, 0), frame.Get<FixedTransform3>(pushed));
        frame.Get<PhysicsBody>(held).IsKinematic = true;
        frame.Get<PhysicsBody>(held).Velocity = V(0, -5, 0);

        systems.Step(frame);

        AssertNear(V(1, 0, 0), frame.Get<PhysicsBody>(pushed).Velocity, 64);
        AssertNear(V(0, 0, -1), frame.Get<PhysicsBody>(pushed).AngularVelocity, 64);
        // The step clears the accumulated force, so a push acts for one tick only.
        Assert.Equal(FixedVector3.Zero, frame.Get<PhysicsBody>(pushed).Force);
        Assert.Equal(V(5, 10, 0), frame.Get<FixedTransform3>(held).Position);
    }

    [Fact]
    public void A_steady_physics_tick_with_signals_copy_and_checksum_allocates_nothing()
    {
        // Given no log to write to, the listener is read only through its Count.
        var listener = new ContactListener("count");
        var systems = new SystemList([new MapEntitySystem(), listener, new PhysicsSystem()]);
        var frame = Frame(MapAssets(new SimMap { StaticColliders = [Grid(10, 8), Floor(top: -1)] }), systems);
        AddPad(frame, V(0, 0.5, 0), V(4, 1, 4), trigger: true);
        AddPad(frame, V(-5, 0.25, 0), V(2, 0.25, 4));
        for (var i = 0; i < 12; i++)
        {
            var ball = AddBall(frame, V(-5 + i % 4 * 3, 1 + i * 0.5, -3 + i % 3 * 3), 0.3 + i % 3 * 0.1);
            frame.Get<PhysicsBody>(ball).Velocity = V(i % 5 - 2, 0, i % 3 - 1);
        }
        var copy = new SimulationFrame(Schema, frame.Settings, frame.Assets, systems);
        void Tick()
        {
            systems.Step(frame);
            copy.CopyFrom(frame);
            frame.Checksum();
        }

        // Warm-up: first-time compilation and the growth of buffers to their working size must be
        // over before measuring.
        for (var i = 0; i < 120; i++)
            Tick();
        var signals = listener.Count;
        // This counter covers the current thread only and never goes down, so the difference is
        // what the measured ticks allocated here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
            Tick();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without ongoing signals the zero would say nothing about the cost of delivering them.
        Assert.True(listener.Count > signals, "contacts go on during the measured ticks");
    }
}
