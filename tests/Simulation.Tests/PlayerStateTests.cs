/*
 * Tests the rules of a single racer by calling the static methods of Player on a live race and
 * reading the components, raised events and entity count that result. Tests of timed behaviour run
 * a started race and count its steps, at 60 ticks a second. Inventory, invulnerability and launch
 * tests act on a race that was not stepped further, so their events pile up in one tick. The
 * choice and the tilt of a launch are also tested without a race, on two prototypes built here.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation.Tests;

/// <summary>The racer's own rules: reset and respawn, protection, inventory and item launch.</summary>
public class PlayerStateTests
{
    private static readonly AssetId s_rocket = AssetId.FromPath("items/rocket");
    private static readonly AssetId s_mine = AssetId.FromPath("items/mine");

    private static readonly Input s_fullThrottle = new() { HighSpeed = true, Controlling = true, Angle = FixedMath.HalfPi };

    /// <summary>A started race whose racer has driven off its grid slot.</summary>
    private static (TestRace Loop, EntityHandle Racer) DrivingRacer()
    {
        var loop = RaceWorld.StartedRace();
        loop.SetInput(0, s_fullThrottle);
        // Half a second of driving takes the racer away from its respawn position, so the later
        // jump back to it can be seen.
        loop.Steps(30);
        return (loop, loop.Frame.RacerOf(0));
    }

    /// <summary>
    /// The columns are teleport delay and respawn duration in seconds, then the steps at which the
    /// teleport and the end are seen. 0.5 s is 30 ticks, and 1.5 s is 90, with the end noticed one
    /// step later at 91. Delays of 0 and 0.01 s (0.6 of a tick) both become the next tick. With a
    /// duration of 0.2 s, 12 ticks, the reset ends at step 13 and teleports then instead of at 30.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1.5, 30, 91)]
    [InlineData(0.0, 1.5, 1, 91)]
    [InlineData(0.01, 1.5, 1, 91)]
    [InlineData(0.5, 0.2, 13, 13)]
    public void A_reset_teleports_at_its_delay_but_no_sooner_than_the_next_tick_and_never_after_it_ends(
        double teleportDelay, double respawnDuration, int teleportStep, int endStep)
    {
        var (loop, racer) = DrivingRacer();
        var frame = loop.Frame;
        // The reference writes the two durations straight into the component, and this has to
        // happen before Reset, which uses them to set up its timing.
        ref var player = ref frame.Get<Player>(racer);
        player.TeleportDelay = FixedPoint.FromDouble(teleportDelay);
        player.RespawnDuration = FixedPoint.FromDouble(respawnDuration);
        var respawn = player.RespawnPosition;

        Player.Reset(frame, racer);
        Assert.Equal(player.RespawnDuration, Assert.Single(frame.Raised<EventOnRespawn>()).Delay);
        // The value -1 stands for not seen yet. The limit of 100 steps lies above the latest
        // expected end, 91, so a reset that does not end fails the comparison after the loop
        // instead of hanging the test.
        int teleported = -1, ended = -1;
        for (var step = 1; step <= 100 && ended < 0; step++)
        {
            loop.Step();
            var atRespawn = frame.Get<FixedTransform3>(racer).Position == respawn;
            if (teleported < 0 && atRespawn)
                teleported = step;
            if (teleported < 0 || step < teleported)
                Assert.False(atRespawn);
            // The end is checked before the assertions below because on that step the controls,
            // the body and the collider are already back to normal.
            if (!frame.Get<Player>(racer).Respawning)
            {
                ended = step;
                break;
            }
            // While the reset runs the racer is out of play: no controls, no collisions, no
            // velocity, and a kinematic body that physics does not push. This holds before the
            // teleport as well as after it.
            Assert.False(frame.Get<Player>(racer).ControlsEnabled);
            Assert.True(frame.Get<PhysicsBody>(racer).IsKinematic);
            Assert.False(frame.Get<PhysicsCollider>(racer).Enabled);
            Assert.Equal(FixedVector3.Zero, frame.Get<PhysicsBody>(racer).Velocity);
        }

        Assert.Equal((teleportStep, endStep), (teleported, ended));
        Assert.True(frame.Get<Player>(racer).ControlsEnabled);
        Assert.False(frame.Get<PhysicsBody>(racer).IsKinematic);
        Assert.True(frame.Get<PhysicsCollider>(racer).Enabled);
        // The teleport restores the respawn rotation together with the position.
        Assert.Equal(frame.Get<Player>(racer).RespawnRotation, frame.Get<FixedTransform3>(racer).Rotation);
    }

    [Fact]
    public void A_reset_drops_shield_invulnerability_and_modifiers_starts_over_when_repeated_and_keeps_a_finished_racer_off_the_controls()
    {
        var (loop, racer) = DrivingRacer();
        var frame = loop.Frame;
        // Bare entities are enough here, since the reset needs handles to destroy and not working
        // items.
        var shield = frame.Create();
        var star = frame.Create();
        frame.Get<Player>(racer).SetShield(frame, shield);
        frame.Get<Player>(racer).InvulnerableItem = star;
        Kart.AddModifier(frame, racer, KartModifierType.Slow, 5);

        Player.Reset(frame, racer);
        // Destruction is deferred: right after the reset both entities are marked, and they go
        // away later. The modifier list, by contrast, is emptied at once, and the end of the
        // modifier is announced by an event with Active false.
        Assert.True(frame.IsDestroyPending(shield));
        Assert.True(frame.IsDestroyPending(star));
        Assert.Empty(frame.ResolveList(frame.Get<Kart>(racer).Modifiers).AsSpan().ToArray());
        Assert.Contains(frame.Raised<EventOnKartModifier>(), e => !e.Active && e.Type == KartModifierType.Slow);

        // The second reset comes 60 ticks into the first one, which lasts 90. It must start from
        // zero and not finish the remaining 30: the elapsed time is 0 again and the teleport lies
        // a full 30 ticks, or 0.5 s, ahead.
        loop.Steps(60);
        Player.Reset(frame, racer);
        Assert.Equal(FixedPoint.Zero, frame.Get<Player>(racer).RespawnTime);
        Assert.Equal(frame.Tick + 30, frame.Get<Player>(racer).TeleportTick);
        // A finished racer goes through the whole reset, ending after the usual 91 steps, but the
        // end must not hand the controls back.
        frame.Get<Player>(racer).Finish = true;
        loop.Steps(91);
        Assert.False(frame.Get<Player>(racer).Respawning);
        Assert.False(frame.Get<Player>(racer).ControlsEnabled);
        loop.Step();
        Assert.False(frame.Get<Player>(racer).Protected, "the destroyed shield protects no more");
    }

    [Fact]
    public void An_attack_protects_for_the_recovery_time_a_shield_while_held_and_a_reset_freezes_protection()
    {
        var loop = RaceWorld.StartedRace();
        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        Player.Attacked(frame, racer);
        Assert.True(frame.Get<Player>(racer).Protected);
        Assert.Single(frame.Raised<EventOnAttack>());
        // Recovery lasts about two seconds. Protection is still on after 119 ticks and off after
        // 121, which leaves the exact tick of the change open.
        loop.Steps(119);
        Assert.True(frame.Get<Player>(racer).Protected);
        loop.Steps(2);
        Assert.False(frame.Get<Player>(racer).Protected);

        var shield = frame.Create();
        frame.Get<Player>(racer).SetShield(frame, shield);
        // 200 ticks is well beyond the recovery time, so it is the held shield that protects here.
        // Letting go of it ends the protection at once, without a step.
        loop.Steps(200);
        Assert.True(frame.Get<Player>(racer).Protected);
        frame.Get<Player>(racer).SetShield(frame, EntityHandle.None);
        Assert.False(frame.Get<Player>(racer).Protected);

        // The attack's two seconds have 20 ticks left when the reset starts. Protection is still
        // on 90 ticks later, 190 after the attack, because it is not dropped during a reset. The
        // 20 ticks are not granted afterwards: two steps later, with the reset over, protection is
        // gone.
        Player.Attacked(frame, racer);
        loop.Steps(100);
        Player.Reset(frame, racer);
        loop.Steps(90);
        Assert.True(frame.Get<Player>(racer).Protected, "frozen during the reset");
        loop.Steps(2);
        Assert.False(frame.Get<Player>(racer).Protected);
    }

    [Fact]
    public void Invulnerability_adds_every_tick_dynamic_contacts_until_it_is_dropped_and_a_new_item_replaces_the_old()
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        var racer = frame.RacerOf(0);
        // The contact callbacks a racer has without an invulnerability item. Clearing the item
        // when there is none must leave exactly these.
        var begins = PhysicsCallbackFlags.OnTriggerEnter | PhysicsCallbackFlags.OnDynamicCollisionEnter | PhysicsCallbackFlags.OnStaticCollisionEnter;
        Player.SetInvulnerable(frame, racer, EntityHandle.None);
        Assert.Equal(begins, frame.Get<PhysicsCollider>(racer).CallbackFlags);

        var first = frame.Create();
        var second = frame.Create();
        Player.SetInvulnerable(frame, racer, first);
        Assert.True(frame.Get<Player>(racer).Invulnerable);
        // Invulnerability adds the callback for contacts that last, so that a racer already
        // touching another one is reported on later ticks too and not just when the contact
        // begins.
        Assert.Equal(begins | PhysicsCallbackFlags.OnDynamicCollisionStay, frame.Get<PhysicsCollider>(racer).CallbackFlags);
        // Setting a second item destroys the first, so a racer does not leave an old item entity
        // behind. Clearing with None afterwards takes the extra callback away again.
        Player.SetInvulnerable(frame, racer, second);
        Assert.True(frame.IsDestroyPending(first));
        Player.SetInvulnerable(frame, racer, EntityHandle.None);
        Assert.False(frame.Get<Player>(racer).IgnoreAttack);
        Assert.Equal(begins, frame.Get<PhysicsCollider>(racer).CallbackFlags);
    }

    /// <summary>
    /// Id is the same for both assets, so the tests tell held items apart by Asset.
    /// </summary>
    private static InventoryItem Held(AssetId asset, int number) => new() { Asset = asset, Number = number, Id = new Utf8String64("Rocket") };

    /// <summary>
    /// Returns a copy of the list as it is now, so it has to be called again after a use.
    /// </summary>
    private static InventoryItem[] Inventory(SimulationFrame frame, EntityHandle racer) =>
        frame.ResolveList(frame.Get<Player>(racer).Inventory).AsSpan().ToArray();

    [Fact]
    public void One_item_is_held_at_a_time_and_each_use_spends_one_charge()
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        var racer = frame.RacerOf(0);
        // An item with no charges is refused. The three rockets are then accepted, and the mine is
        // turned away because the place is taken. One update event in all shows that the refusals
        // are silent.
        Player.AddItem(frame, racer, Held(s_rocket, 0));
        Assert.Empty(Inventory(frame, racer));
        Player.AddItem(frame, racer, Held(s_rocket, 3));
        Player.AddItem(frame, racer, Held(s_mine, 1));
        Assert.Equal(s_rocket, Assert.Single(Inventory(frame, racer)).Asset);
        Assert.Equal(PlayerSlot.FromSeat(0), Assert.Single(frame.Raised<EventOnInventoryUpdate>()).Player);

        var entities = frame.EntityCount;
        // A use spends one charge and creates one entity. The item leaves the inventory with its
        // last charge, here at the third use.
        Player.UseItem(frame, racer, FixedVector2.Zero);
        Assert.Equal(2, Assert.Single(Inventory(frame, racer)).Number);
        Assert.Equal(entities + 1, frame.EntityCount);
        Player.UseItem(frame, racer, FixedVector2.Zero);
        Player.UseItem(frame, racer, FixedVector2.Zero);
        Assert.Empty(Inventory(frame, racer));
        Assert.False(Player.HasItem(frame, racer));
        // One event for adding the rockets and three for using them. No step is taken in this
        // test, so they are all still in the raised list.
        Assert.Equal(4, frame.Raised<EventOnInventoryUpdate>().Length);

        // A held item whose template is missing is used up without an entity.
        Player.AddItem(frame, racer, Held(AssetId.FromPath("items/missing"), 1));
        // The count stays at the three rockets launched above, while the charge is spent all the
        // same.
        Player.UseItem(frame, racer, FixedVector2.Zero);
        Assert.Empty(Inventory(frame, racer));
        Assert.Equal(entities + 3, frame.EntityCount);
    }

    [Fact]
    public void With_the_entity_table_full_a_used_item_makes_nothing_and_the_race_runs_on()
    {
        // A normal race is started first to learn how many entities it holds. The second race then
        // gets a table with room for exactly one more.
        var entities = RaceWorld.StartedRace().Frame.EntityCount;
        var settings = new SimulationSettings { EntityCapacity = entities + 1 };
        // The start is done by hand because it needs its own settings. The order matters: the
        // player data create the racer in the next step, and the ready command needs that racer's
        // handle.
        var loop = RaceWorld.Start(RaceWorld.Config(), settings, RaceWorld.Assets, seats: 1);
        loop.SendPlayerData(0, new MatchPlayerData { CharacterPrototype = RaceWorld.HumanKart, Nickname = "Ann" });
        loop.Step();
        loop.SendCommand(0, new PlayerReadyCommand { CallingEntity = loop.Frame.RacerOf(0) });
        loop.StepUntilState(GameState.Started);
        // Guards the premise: unless both races hold the same number of entities, there would not
        // be exactly one free place.
        Assert.Equal(entities, loop.Frame.EntityCount);

        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        Player.AddItem(frame, racer, Held(AssetId.FromPath("items/rocket"), 3));
        // The first rocket takes the free place. The other two find the table full and create
        // nothing, yet their charges are spent, so the inventory ends up empty.
        for (var use = 0; use < 3; use++)
            Player.UseItem(frame, racer, new FixedVector2(0, 1));

        Assert.Equal(entities + 1, frame.EntityCount);
        Assert.Empty(Inventory(frame, racer));
        for (var i = 0; i < 120; i++)
            loop.Step();
        Assert.Equal(GameState.Started, loop.Frame.Global().State);
    }

    /// <summary>
    /// A centred stick launches the rocket from the front and a stick pulled back from the rear.
    /// The mine starts at the back even with the stick pushed forward.
    /// </summary>
    [Theory]
    [InlineData("items/rocket", 0.0, 0.0, ItemSpawnPoint.Front)]
    [InlineData("items/rocket", 0.0, -1.0, ItemSpawnPoint.Back)]
    [InlineData("items/mine", 0.0, 1.0, ItemSpawnPoint.Back)]
    public void A_used_item_starts_at_its_launch_spawn_point_facing_its_launch_direction(string item, double x, double y, ItemSpawnPoint spawn)
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        var racer = frame.RacerOf(0);
        Player.AddItem(frame, racer, Held(AssetId.FromPath(item), 1));
        Player.UseItem(frame, racer, new FixedVector2(FixedPoint.FromDouble(x), FixedPoint.FromDouble(y)));

        // The race holds no other item entity at this point, so the filter finds the one just
        // used.
        var launched = EntityHandle.None;
        foreach (var entity in frame.Filter(ComponentFilter.With<Item, FixedTransform3>()))
            launched = entity;
        var pose = frame.Get<FixedTransform3>(launched);
        var racerPose = frame.Get<FixedTransform3>(racer);
        // The spawn point is stored in the racer's local space and carried into the world by its
        // pose. The comparison is exact because the launch applies the same transform.
        Assert.Equal(racerPose.TransformPoint(frame.Get<Player>(racer).ItemSpawns.GetSpawnPoint(spawn)), pose.Position);
        var prototype = frame.FindTemplate<Item_Prototype>(frame.Get<Item>(launched).Prototype)!;
        // An item that is not launchable is simply put down, without a rotation, so there is no
        // direction left to compare.
        if (!prototype.Launchable)
        {
            Assert.Equal(FixedQuaternion.Identity, pose.Rotation);
            return;
        }
        // The expected direction comes from the same selection and direction methods that the
        // launch uses. This test therefore checks that their result reaches the entity's pose; the
        // theories below check the methods themselves. Half a degree allows for rounding in the
        // rotation.
        var expected = racerPose.TransformDirection(Player.LaunchDirection(Player.SelectLaunch(prototype, new FixedVector2(FixedPoint.FromDouble(x), FixedPoint.FromDouble(y)))));
        Assert.True(FixedVector3.Angle(pose.Forward, expected) < FixedPoint.Half, $"facing {pose.Forward}, expected {expected}");
    }

    /// <summary>
    /// The spawn point doubles as a label by which the selection test recognises the chosen entry.
    /// </summary>
    private static LaunchParameters Launch(ItemSpawnPoint name, double x, double y) =>
        new() { SpawnPoint = name, Direction = new FixedVector2(FixedPoint.FromDouble(x), FixedPoint.FromDouble(y)) };

    /// <summary>
    /// Two entries pointing in opposite directions, so a stick held straight to the side is 90
    /// degrees from both.
    /// </summary>
    private static readonly Item_Prototype s_frontBack = new()
    {
        DefaultLaunch = Launch(ItemSpawnPoint.Default, 0, 1),
        Launches = [Launch(ItemSpawnPoint.Front, 0, 1), Launch(ItemSpawnPoint.Back, 0, -1)],
    };

    /// <summary>
    /// Two entries 45 degrees to either side of straight ahead, so a stick pushed straight forward
    /// is equally near to both.
    /// </summary>
    private static readonly Item_Prototype s_diagonals = new()
    {
        DefaultLaunch = Launch(ItemSpawnPoint.Default, 0, 1),
        Launches = [Launch(ItemSpawnPoint.Left, -1, 1), Launch(ItemSpawnPoint.Right, 1, 1)],
    };

    /// <summary>
    /// A stick length of 0.5 still counts as centred, and 0.51 does not. With front and back, (1,
    /// 0) is exactly 90 degrees from both, which is too far, so the default is chosen. With the
    /// diagonals, (0, 1) is a tie that goes to Left, the first entry, 0.3 to the side tips it to
    /// Right, and (0, -1) is 135 degrees from both.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0, 0.5, ItemSpawnPoint.Default)]
    [InlineData(false, 0.0, 0.51, ItemSpawnPoint.Front)]
    [InlineData(false, 0.0, -1.0, ItemSpawnPoint.Back)]
    [InlineData(false, 0.7, 0.7, ItemSpawnPoint.Front)]
    [InlineData(false, 0.7, -0.7, ItemSpawnPoint.Back)]
    [InlineData(false, 1.0, 0.0, ItemSpawnPoint.Default)]
    [InlineData(true, 0.0, 1.0, ItemSpawnPoint.Left)]
    [InlineData(true, 0.3, 1.0, ItemSpawnPoint.Right)]
    [InlineData(true, 0.0, -1.0, ItemSpawnPoint.Default)]
    [InlineData(false, 1e30, 1e30, ItemSpawnPoint.Front)] // a stick at the extremes, whose length is beyond the range
    [InlineData(false, -1e30, -1e30, ItemSpawnPoint.Back)]
    public void The_launch_is_the_entry_nearest_the_stick_within_90_degrees_with_ties_to_the_first(bool diagonals, double x, double y, ItemSpawnPoint chosen)
    {
        var prototype = diagonals ? s_diagonals : s_frontBack;
        var launch = Player.SelectLaunch(prototype, new FixedVector2(FixedPoint.FromDouble(x), FixedPoint.FromDouble(y)));
        Assert.Equal(chosen, launch.SpawnPoint);
        // Where the default is expected, the prototype's own DefaultLaunch instance must come back
        // and not a copy of it.
        Assert.Same(chosen == ItemSpawnPoint.Default ? prototype.DefaultLaunch : launch, launch);
    }

    /// <summary>
    /// Stick Y becomes forward Z, stick X stays X, and the angle in degrees lifts the result. At 30
    /// degrees straight ahead, Y is sin 30 = 0.5 and Z is cos 30 = 0.866; a negative angle points
    /// down.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0, 30.0, 0.0, 0.5, 0.866)]
    [InlineData(0.0, 1.0, -10.0, 0.0, -0.174, 0.985)]
    [InlineData(1.0, 0.0, 45.0, 0.707, 0.707, 0.0)]
    [InlineData(0.0, -1.0, 0.0, 0.0, 0.0, -1.0)]
    public void A_positive_launch_angle_tilts_the_launch_upward(double x, double y, double angle, double ex, double ey, double ez)
    {
        var launch = Launch(ItemSpawnPoint.Default, x, y);
        launch.LaunchAngle = FixedPoint.FromDouble(angle);
        var direction = Player.LaunchDirection(launch);
        // The tolerance covers the expected values, rounded to three decimals, and the fixed-point
        // trigonometry.
        Assert.InRange(direction.X.AsDouble, ex - 0.002, ex + 0.002);
        Assert.InRange(direction.Y.AsDouble, ey - 0.002, ey + 0.002);
        Assert.InRange(direction.Z.AsDouble, ez - 0.002, ez + 0.002);
    }
}
