/*
 * Checks the item rules one at a time on a started race from ItemWorld, mostly by calling the
 * simulation's static methods directly instead of waiting for karts to touch things. A typical
 * test takes the loop's frame, sets components by hand, calls a rule or steps the loop, and then
 * reads events and components back. Frames fetched before stepping are read again afterwards, so
 * the tests rely on the loop advancing that same object. The assets are shared between tests, so a
 * test that changes a prototype must restore it.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using static Zorvane.Simulation.Tests.ItemWorld;

namespace Zorvane.Simulation.Tests;

/// <summary>The item draw, pickups, boost pads and the item entity's life and contact rules.</summary>
public class ItemTests
{
    /// <summary>
    /// The shared table has three weight columns, one for each tier: [1, 0, 3], [0, 5, 0] and [0,
    /// 0, 7], read in the order A, Shield, Invulnerable.
    /// </summary>
    private static ItemData TableAsset => Asset<ItemData>(Table);

    /// <summary>
    /// The tier sizes 2, 3 and 5 give running sums of 2, 5 and 10. Position 2 is still within the
    /// first, 3 passes it and falls to the second, and 11 exceeds them all and takes the last.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(11, 2)]
    public void The_tier_is_the_first_whose_running_size_reaches_the_position_else_the_last(int position, int tier)
    {
        var frame = StartedRace(rules: [TieredRules]).Frame;
        var racer = frame.RacerOf(0);
        frame.Get<Player>(racer).Position = position;
        var expected = TableAsset.Items.Select(i => i.Weights[tier]).ToArray();
        Assert.Equal(expected, TableAsset.GetWeights(frame, racer));
    }

    /// <summary>
    /// Position 9 would be tier 2 under the tiered rules, so getting column 0 shows that the
    /// position was not used. In the second half one entry with a single weight is enough: B has
    /// three weights and still gives its first, 6.
    /// </summary>
    [Fact]
    public void Without_rules_for_the_map_or_with_single_weights_every_racer_draws_from_the_first_column()
    {
        var frame = StartedRace(rules: []).Frame;
        var racer = frame.RacerOf(0);
        frame.Get<Player>(racer).Position = 9;
        Assert.Equal([1, 0, 3], TableAsset.GetWeights(frame, racer));

        var ruled = StartedRace(rules: [TieredRules]).Frame;
        ruled.Get<Player>(ruled.RacerOf(0)).Position = 9;
        var single = new ItemData { Items = [Entry("A", 4), Entry("B", 6, 1, 1)] };
        Assert.Equal([4, 6], single.GetWeights(ruled, ruled.RacerOf(0)));
    }

    [Fact]
    public void Incomplete_tables_clamp_to_the_last_entry_and_weight_and_an_empty_table_gives_nothing_without_a_draw()
    {
        // Three racers, tiers for one racer only: the last entry is used. Position 9 is tier 2; B has two weights.
        var frame = StartedRace(bots: 2, rules: [TieredRules]).Frame;
        var racer = frame.RacerOf(0);
        frame.Get<Player>(racer).Position = 9;
        // A has a weight for tier 2, B falls back to its last one, 5, and C, which has none,
        // counts as 0.
        var table = new ItemData { Items = [Entry("A", 1, 2, 3), Entry("B", 4, 5), Entry("C")] };
        Assert.Equal([3, 5, 0], table.GetWeights(frame, racer));

        // This is a copy of the generator's state, so the comparison below fails if the empty
        // table makes even one draw.
        var random = frame.Random;
        var empty = new ItemData().GetItem(frame, racer);
        Assert.Equal(0, empty.Number);
        Assert.Equal(random, frame.Random);
    }

    [Fact]
    public void A_seeded_draw_walks_the_weights_and_an_invulnerable_racer_gets_Invulnerable_for_Shield()
    {
        var frame = StartedRace(rules: [TieredRules]).Frame;
        var racer = frame.RacerOf(0);
        frame.Get<Player>(racer).Position = 1;
        var drawn = new Dictionary<string, int>();
        for (var seed = 1UL; seed <= 40; seed++)
        {
            frame.Seed(seed);
            // The copy makes the same draw beside the frame's generator. Equal states afterwards
            // show that GetItem draws exactly once and with the bounds 0 and 4, the sum of the
            // column's weights.
            var copy = frame.Random;
            var r = copy.Next(0, 4);
            var item = TableAsset.GetItem(frame, racer);
            Assert.Equal(copy, frame.Random);
            // With weights 1, 0 and 3, a draw of 0 falls to A; any higher one passes A and the
            // empty Shield and ends at Invulnerable.
            Assert.Equal(r == 0 ? "A" : "Invulnerable", item.Id.ToString());
            drawn[item.Id.ToString()] = drawn.GetValueOrDefault(item.Id.ToString()) + 1;
        }
        // Guards the loop itself: the 40 seeds must have produced both outcomes.
        Assert.Equal(2, drawn.Count);

        // Tier 1 holds only Shield.
        frame.Get<Player>(racer).Position = 3;
        Assert.Equal("Shield", TableAsset.GetItem(frame, racer).Id.ToString());
        Player.SetInvulnerable(frame, racer, frame.Create());
        // The weights still choose Shield here. The result is then swapped for the table's
        // Invulnerable entry, asset included, because the racer is already invulnerable.
        var star = TableAsset.GetItem(frame, racer);
        Assert.Equal(("Invulnerable", Star), (star.Id.ToString(), star.Asset));
    }

    [Fact]
    public void All_zero_weights_log_the_error_and_give_the_first_item_without_advancing_the_generator()
    {
        var frame = StartedRace().Frame;
        var racer = frame.RacerOf(0);
        var table = new ItemData { Items = [Entry("First", 0, 0), Entry("Second", 0, 0)] };
        var thread = Environment.CurrentManagedThreadId;
        var logged = new List<string>();
        // The log event is static, so tests running on other threads can raise it too; messages
        // from them are left out. The handler is removed in the finally block, or it would go on
        // listening after this test.
        void Listen(object? sender, string message)
        {
            if (Environment.CurrentManagedThreadId == thread)
                logged.Add(message);
        }
        RaceLog.Logged += Listen;
        try
        {
            var random = frame.Random;
            for (var i = 0; i < 3; i++)
                Assert.Equal("First", table.GetItem(frame, racer).Id.ToString());
            Assert.Equal(random, frame.Random);
        }
        finally
        {
            RaceLog.Logged -= Listen;
        }
        // One message for each draw, so the error is not reduced to a single report.
        Assert.Equal(Enumerable.Repeat("No item found with current weights, returning first one", 3), logged);
    }

    [Fact]
    public void A_box_is_taken_even_by_a_racer_holding_an_item_and_respawns_strictly_after_its_time_coins_do_not_come_back()
    {
        var loop = StartedRace();
        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        var box = Pickup(frame, new Pickup { Items = Table, Respawn = true, RespawnTime = 1 });
        var coin = Pickup(frame, new Pickup { IsCurenccy = true, CurencyValue = 7 });

        // The handler is called directly; the box and the coin lie at (30, 0, 30), and no contact
        // is needed.
        PickupSystem.OnRacerTrigger(frame, racer, box);
        PickupSystem.OnRacerTrigger(frame, racer, coin);
        Assert.Equal(2, frame.Raised<EventOnPickedUp>().Length);
        Assert.Equal(7, frame.Get<Player>(racer).Currency);
        var held = frame.ResolveList(frame.Get<Player>(racer).Inventory).AsSpan().ToArray();
        // The coin adds to the currency and puts nothing in the inventory, so the single item
        // comes from the box.
        Assert.Single(held);
        Assert.False(frame.Get<PhysicsCollider>(box).Enabled);
        var taken = frame.Get<Pickup>(box).LastPickedTime;

        loop.StepUntil(f => f.Raised<EventOnPickUpRespawn>().Length > 0, 100);
        // At exactly taken + 1 the box is still gone; it returns in the first tick whose time is
        // greater.
        AssertFirstTickAfter(frame, taken + 1);
        Assert.False(frame.Get<Pickup>(box).PickedUp);
        Assert.True(frame.Get<PhysicsCollider>(box).Enabled);

        // A racer who already holds an item still uses up the box and a random draw, but keeps the
        // old item. Skipping the draw would change every later random result.
        var random = frame.Random;
        PickupSystem.OnRacerTrigger(frame, racer, box);
        Assert.True(frame.Get<Pickup>(box).PickedUp);
        Assert.NotEqual(random, frame.Random);
        Assert.Equal(held, frame.ResolveList(frame.Get<Player>(racer).Inventory).AsSpan().ToArray());
        // The coin was made without Respawn, so it stays taken and its collider stays off long
        // after a box would be back.
        loop.Steps(200);
        Assert.True(frame.Get<Pickup>(coin).PickedUp);
        Assert.False(frame.Get<PhysicsCollider>(coin).Enabled);
    }

    [Fact]
    public void A_racer_driving_through_a_box_collects_it_through_the_physics_step()
    {
        var loop = StartedRace();
        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        var box = Pickup(frame, new Pickup { Items = Table });
        // The trigger is laid over the kart, so one step is enough for the physics to report the
        // contact and the pickup to follow.
        frame.Get<FixedTransform3>(box).Position = frame.Get<FixedTransform3>(racer).Position;
        loop.Step();
        Assert.True(frame.Get<Pickup>(box).PickedUp);
        Assert.Single(frame.ResolveList(frame.Get<Player>(racer).Inventory).AsSpan().ToArray());
    }

    [Theory]
    [InlineData(2.0, 10.0, 10.0)]
    [InlineData(14.0, 10.0, 14.0)]
    public void A_pad_raises_a_slower_kart_to_its_speed_and_leaves_a_faster_one_with_the_event_either_way(double speed, double impulse, double after)
    {
        var frame = StartedRace().Frame;
        var kart = frame.RacerOf(0);
        var pad = frame.Create();
        frame.Set(pad, new FixedTransform3(FixedVector3.Zero, FixedQuaternion.Identity));
        frame.Set(pad, new Boost { Impulse = FixedPoint.FromDouble(impulse) });
        // The pad has no rotation, so its forward is +Z. The sideways speed of 1 must come through
        // unchanged, while Z becomes the larger of the kart's speed and the impulse.
        frame.Get<PhysicsBody>(kart).Velocity = V(1, 0, speed);

        BoostSystem.OnKartTrigger(frame, kart, pad);
        var velocity = frame.Get<PhysicsBody>(kart).Velocity;
        // Allows two of the smallest fixed-point steps for rounding.
        Assert.InRange((velocity.Z - FixedPoint.FromDouble(after)).Raw, -2, 2);
        Assert.Equal(FixedPoint.One, velocity.X);
        var boost = Assert.Single(frame.Raised<EventOnBoost>());
        Assert.Equal((kart, pad), (boost.Entity, boost.BoosterEntity));
    }

    [Fact]
    public void Two_activations_on_kart_contacts_give_two_events_and_a_third_kart_gets_nothing_then_the_item_goes()
    {
        var loop = StartedRace(bots: 2);
        var frame = loop.Frame;
        var karts = frame.Racers();
        var item = frame.Spawn(Hitter, V(20, 3, 20));
        // The hitter has two activations and there are three karts, so the third call finds none
        // left. The item is removed by the step that follows.
        foreach (var kart in karts)
            Item.ActivateEffects(frame, item, kart);

        Assert.Equal(2, frame.Raised<EventOnEffectActivated>().Length);
        Assert.All(frame.Raised<EventOnEffectActivated>(), e => Assert.Equal("Hit", e.Name.ToString()));
        Assert.Equal([true, true, false], karts.Select(k => HasModifier(frame, k, KartModifierType.Slow)));
        loop.Step();
        Assert.False(frame.Exists(item));
    }

    [Fact]
    public void At_the_end_of_its_lifetime_an_item_applies_its_death_effects_and_goes()
    {
        var loop = StartedRace();
        var frame = loop.Frame;
        var item = frame.Spawn(Hitter, V(20, 3, 20));
        // The hitter lives for 1 second from this start time and has ApplyEffectOnDeath set, so it
        // raises its effect without having touched anything.
        var start = frame.Get<Item>(item).StartTime;
        loop.StepUntil(f => !f.Exists(item), 100);
        AssertFirstTickAfter(frame, start + 1);
        Assert.Single(frame.Raised<EventOnEffectActivated>());
    }

    /// <summary>
    /// Ghost time hides the launcher and other items, but not another racer or a crate. With
    /// IgnoreKartCollision both racers are ignored in IgnoreCollision whatever the ghost time, and
    /// the other rows keep their result.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> IgnoreCases() => new()
    {
        // other, in ghost time, Ignore, IgnoreCollision with IgnoreKartCollision
        { "launcher", true, true, true },
        { "launcher", false, false, true },
        { "other racer", true, false, true },
        { "item", true, true, true },
        { "item", false, false, false },
        { "crate", true, false, false },
    };

    [Theory]
    [MemberData(nameof(IgnoreCases))]
    public void The_contact_ignore_matrix(string other, bool ghost, bool ignore, bool ignoreWithKarts)
    {
        var loop = StartedRace(bots: 1);
        var frame = loop.Frame;
        var launcher = frame.RacerOf(0);
        var item = frame.Launch(launcher, Hitter);
        var target = other switch
        {
            "launcher" => launcher,
            "other racer" => frame.Racers().Single(r => r != launcher),
            "item" => frame.Spawn(Hitter, V(20, 3, 20)),
            _ => frame.Crate(V(20, 0, 20)),
        };
        // The hitter's ghost time is 0.5, so starting it 1 earlier puts it past that. The target
        // item is freshly spawned and still not ignored, so the ghost time that counts is that of
        // the item asked about.
        if (!ghost)
            frame.Get<Item>(item).StartTime -= 1;

        Assert.Equal(ignore, Item.Ignore(frame, item, target));
        Assert.Equal(ignore, Item.IgnoreCollision(frame, item, target));
        // The change is made on the prototype and not on this one entity, so it would reach later
        // tests if it were not undone below.
        Item.PrototypeOf(frame, item)!.IgnoreKartCollision = true;
        try
        {
            Assert.Equal(ignoreWithKarts, Item.IgnoreCollision(frame, item, target));
        }
        finally
        {
            Item.PrototypeOf(frame, item)!.IgnoreKartCollision = false;
        }
    }

    [Fact]
    public void A_negative_ghost_time_never_ends_and_a_following_item_keeps_to_its_launcher()
    {
        var loop = StartedRace();
        var frame = loop.Frame;
        var launcher = frame.RacerOf(0);
        var shield = frame.Launch(launcher, Shield);
        // The shield's launcher effect records the entity on the player as soon as it is launched.
        Assert.Equal(shield, frame.Get<Player>(launcher).Shield);
        Assert.True(frame.IsMapEntity(shield));
        frame.Get<FixedTransform3>(launcher).Position = V(3, 0, 7);
        loop.Step();
        // The whole transform is compared, rotation as well as position, after the step has run.
        Assert.Equal(frame.Get<FixedTransform3>(launcher), frame.Get<FixedTransform3>(shield));

        var prototype = Item.PrototypeOf(frame, shield)!;
        var ghost = prototype.GhostTime;
        prototype.GhostTime = -1;
        try
        {
            // This takes the shield far past its usual ghost time and lifetime of 10. No step
            // follows, so it is not removed, and only the negative ghost time can make the checks
            // below true.
            frame.Get<Item>(shield).StartTime -= 100;
            Assert.True(Item.Ignore(frame, shield, launcher));
            Assert.True(Item.Ignore(frame, shield, frame.Spawn(Hitter, V(20, 3, 20))));
        }
        finally
        {
            prototype.GhostTime = ghost;
        }
    }

    /// <summary>The frame's time is the first tick's past <paramref name="time"/>.</summary>
    internal static void AssertFirstTickAfter(SimulationFrame frame, FixedPoint time)
    {
        // For a time of 1 and ticks of 0.25, a frame at 1.25 passes; 1 fails because it is not
        // later, and 1.5 because the tick before it was already past.
        var now = frame.Global().Time;
        Assert.True(now > time && now - frame.TickLength <= time, $"time {now} is not the first tick after {time}");
    }

    internal static bool HasModifier(SimulationFrame frame, EntityHandle kart, KartModifierType type) =>
        frame.ResolveList(frame.Get<Kart>(kart).Modifiers).AsSpan().ToArray().Any(m => m.Type == type);

    /// <summary>
    /// Every entry carries the hitter asset, so entries differ only in name and weights. Called
    /// without weights it gives an empty array, which the clamping test uses.
    /// </summary>
    private static PickableItem Entry(string name, params int[] weights) =>
        new() { Name = name, Item = new InventoryItem_Prototype { Id = name, Number = 1, Asset = Hitter }, Weights = weights };

    private static EntityHandle Pickup(SimulationFrame frame, Pickup pickup)
    {
        var entity = frame.Create();
        frame.Set(entity, new FixedTransform3(V(30, 0, 30), FixedQuaternion.Identity));
        frame.Set(entity, pickup);
        frame.Set(entity, new PhysicsCollider(PhysicsShape.Sphere(FixedPoint.One), isTrigger: true));
        return entity;
    }
}
