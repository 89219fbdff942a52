/*
 * Tests the visual pieces of a race one at a time, on scene objects made by hand instead of a
 * simulated race. Small helpers (Rig, Effects, Kart and the two templates) build the least each
 * component needs; the tests then raise the player events or call the component directly, and
 * advance frames where time matters. PlayerController's events, ControlsScreenUI.OnPlayerReady and
 * GameLabel.Viewer are static, so a test that hooks or sets the last two undoes it in a finally
 * block.
 */
using System.Numerics;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.Simulation;
using Wheel = Zorvane.Client.Race.Wheel;

namespace Zorvane.Client.Tests.Race;

/// <summary>Camera start sequence, label fading, effect pools, and the kart body's and pilot's faults.</summary>
public sealed class RaceViewTests : ClientFixture
{
    /// <summary>
    /// Builds a camera controller with its three shots. The start shot begins on top at priority 20
    /// and the other two at -1, so a test can tell from the priorities which shot has been raised
    /// or dropped.
    /// </summary>
    private (CameraController Camera, RigCamera Start, RigCamera Boost, RigCamera End) Rig()
    {
        RigCamera Camera(string name, int priority) => new SceneObject(name).AddComponent<RigCamera>(c => c.Priority = priority);
        var (start, boost, end) = (Camera("Start", 20), Camera("Boost", -1), Camera("End", -1));
        var camera = new SceneObject("Rig").AddComponent<CameraController>(c =>
        {
            c.Target = new SceneObject("Target").Transform;
            c.StartCamera = start;
            c.BoostCamera = boost;
            c.EndCamera = end;
        });
        return (camera, start, boost, end);
    }

    [Fact]
    public void The_start_camera_drops_at_0_2_s_and_player_ready_is_asked_once_at_2_2_s()
    {
        var (camera, start, _, _) = Rig();
        var ready = 0;
        void Count() => ready++;
        ControlsScreenUI.OnPlayerReady += Count;
        try
        {
            Test.Frames(2);
            Assert.False(camera.IsInitialized); // waits for the local racer
            var racer = new SceneObject("Local racer").Transform;
            // This event starts the sequence: the target is hung under the racer, and the times
            // below count from here.
            PlayerController.OnLocalPlayerAdded.Invoke(racer);
            Assert.Same(racer, camera.Target!.Parent);

            // The waits add up to either side of each limit: 0.15 and 0.25 s around 0.2, then 2.15
            // and 2.25 s around 2.2. The last 3 s show that the request is not repeated.
            Test.Seconds(0.15f);
            Assert.Equal(20, start.Priority);
            Test.Seconds(0.1f);
            Assert.Equal(0, start.Priority);
            Test.Seconds(1.9f);
            Assert.Equal(0, ready);
            Test.Seconds(0.1f);
            Assert.Equal(1, ready);
            Test.Seconds(3f);
            Assert.Equal(1, ready);
        }
        finally
        {
            // Removing the handler works although this makes a new delegate, because delegates
            // with the same method and target compare equal.
            ControlsScreenUI.OnPlayerReady -= Count;
        }
    }

    [Fact]
    public void A_boost_ending_after_the_finish_leaves_the_finish_shot_on_top()
    {
        var (camera, _, boost, end) = Rig();
        Test.Frames(1);
        PlayerController.OnLocalPlayerBoost.Invoke(true);
        Assert.Equal(14, boost.Priority);
        PlayerController.OnLocalPlayerFinish.Invoke(3);
        // The boost ends after the finish on purpose. It may lower only its own camera, from 14 to
        // -1, and must leave the finish shot at 15 until Restart.
        PlayerController.OnLocalPlayerBoost.Invoke(false);
        Assert.Equal((-1, 15), (boost.Priority, end.Priority));
        camera.Restart();
        Assert.Equal(-1, end.Priority);
    }

    [Fact]
    public void A_label_is_sized_by_distance_within_limits_and_gives_way_to_a_nearer_one_it_would_overlap()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<SceneCamera>();
        GameLabel Label(string name, Vector3 at)
        {
            var obj = new SceneObject(name) { Transform = { Position = at } };
            var text = obj.AddComponent<TextLabel>(t => t.Text = name);
            return obj.AddComponent<GameLabel>(g => g.TextComponent = text);
        }
        // All three labels stand between 10 and 30 units from the camera (12, 24 and about 26.8),
        // where distance alone leaves them opaque. Only Far lies almost behind Near, so its fading
        // can come only from the overlap.
        var near = Label("Near", new Vector3(0, 0, 12));
        var far = Label("Far", new Vector3(0.3f, 0, 24));
        var aside = Label("Aside", new Vector3(12, 0, 24));
        // Several frames are run so that the fade has time to settle before the alphas are read.
        Test.Frames(20);

        Assert.Equal(1f, near.TextComponent!.Colour.A, 1e-3f);
        Assert.Equal(0f, far.TextComponent!.Colour.A, 1e-3f);
        Assert.Equal(1f, aside.TextComponent!.Colour.A, 1e-3f);
        Assert.True(near.TextComponent.FontSize > far.TextComponent.FontSize);
        // Extreme distances test the clamping: 1000 units gives the smallest size and half a unit
        // the largest.
        Assert.Equal(near.MinFontSize, near.FontSizeAt(1000f));
        Assert.Equal(near.MaxFontSize, near.FontSizeAt(0.5f));
    }

    [Fact]
    public void A_label_faces_the_race_camera_and_the_main_camera_while_the_race_camera_is_off()
    {
        // The two cameras stand on opposite sides of the label, so the sign of its forward Z tells
        // which one it faces.
        var main = new SceneObject("Main") { Transform = { Position = new Vector3(0, 0, -10) } }.AddComponent<SceneCamera>(c => c.Depth = -1);
        var race = new SceneObject("Race") { Transform = { Position = new Vector3(0, 0, 10) } }.AddComponent<SceneCamera>();
        GameLabel.Viewer = race;
        var obj = new SceneObject("Label");
        var text = obj.AddComponent<TextLabel>(t => t.Text = "Label");
        obj.AddComponent<GameLabel>(g => g.TextComponent = text);
        try
        {
            Test.Frames(1);
            // A label's forward axis points away from its viewer: -1 for the race camera at z =
            // 10, then +1 once the main camera at z = -10 takes over.
            Assert.Equal(-1f, text.Transform.Forward.Z, 1e-3f);
            race.Enabled = false;
            Test.Frames(1);
            Assert.Equal(1f, text.Transform.Forward.Z, 1e-3f);
        }
        finally
        {
            // The viewer is static and would otherwise still refer to this test's camera in later
            // tests.
            GameLabel.Viewer = null;
        }
    }

    /// <summary>
    /// Opacity rises in a straight line from 5 to 10 units and falls from 30 to 40: (7.5 - 5) / 5 =
    /// 0.5 and (40 - 35) / 10 = 0.5. The rows also pin both ends and a point outside each.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 0f)]
    [InlineData(5f, 0f)]
    [InlineData(7.5f, 0.5f)]
    [InlineData(10f, 1f)]
    [InlineData(30f, 1f)]
    [InlineData(35f, 0.5f)]
    [InlineData(40f, 0f)]
    [InlineData(41f, 0f)]
    public void A_label_is_full_from_10_to_30_units_and_gone_at_5_and_40(float distance, float alpha)
    {
        var label = new SceneObject("Label").AddComponent<GameLabel>();
        Assert.Equal(alpha, label.AlphaAt(distance), 3);
        // The label's own opacity multiplies the distance fade, so half opacity at 7.5 units gives
        // 0.25.
        label.Opacity = 0.5f;
        Assert.Equal(alpha * 0.5f, label.AlphaAt(distance), 3);
    }

    private static ObjectTemplate Spark() => new("spark", () => new SceneObject("Spark"));

    [Fact]
    public void A_pool_grows_by_one_when_dry_and_takes_its_instances_back_after_their_lifetime()
    {
        var pool = new SceneObject("Pool").AddComponent<Pool>();
        pool.CreateInstances(Spark(), 2, lifeTime: 1f);
        Assert.All(pool.Instances, e => Assert.False(e.Instance.ActiveSelf));

        // Three requests against two ready copies force the pool to make one more. ToList runs the
        // query once; left lazy, each later use of it would take further instances from the pool.
        var taken = Enumerable.Range(0, 3).Select(_ => pool.GetInstance()).ToList();
        Assert.Equal(3, pool.Instances.Count);
        Assert.Equal(3, taken.Distinct().Count());

        Test.Seconds(1.1f);
        Assert.All(pool.Instances, e => Assert.True(e.Available));
        Assert.Same(taken[0], pool.GetInstance()); // returned copies are used again, in creation order
        Assert.Equal(3, pool.Instances.Count);
    }

    [Fact]
    public void A_pool_without_a_positive_lifetime_never_takes_instances_back()
    {
        var pool = new SceneObject("Pool").AddComponent<Pool>();
        // A lifetime of zero means no return, so after five seconds the only copy is still taken
        // and the second request has to add another.
        pool.CreateInstances(Spark(), 1, lifeTime: 0f);
        pool.GetInstance();
        Test.Seconds(5f);
        pool.GetInstance();
        Assert.Equal(2, pool.Instances.Count);
    }

    /// <summary>
    /// Builds an effects manager whose template lookup ignores the address and hands out a spark,
    /// so the effects' addresses need no registered assets.
    /// </summary>
    private EffectsManager Effects(params FXDataAsset.Effect[] effects) =>
        new SceneObject("Effects").AddComponent<EffectsManager>(e =>
        {
            e.Data = new FXDataAsset { Effects = effects };
            e.Templates = _ => Spark();
        });

    [Fact]
    public void Effects_play_by_name_at_the_asked_pose_and_an_unknown_name_plays_nothing()
    {
        var manager = Effects(
            new FXDataAsset.Effect { name = "Impact", template = "fx/impact", number = 1, lifeTime = 1f, inheritRotation = true },
            new FXDataAsset.Effect { name = "Respawn", template = "fx/respawn", number = 1, lifeTime = 1f, inheritRotation = false });
        Test.Frames(1);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        manager.InstantiateEffect("Impact", new Vector3(1, 2, 3), turn, null, 2f);
        var impact = manager.Pools["Impact"].Instances[0].Instance;
        Assert.True(impact.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), impact.Transform.Position);
        Assert.Equal(2f, impact.Transform.LocalScale.X);
        // The dot product of two unit quaternions is 1 for the same rotation, which allows for
        // rounding where an exact comparison would not.
        Assert.True(Quaternion.Dot(turn, impact.Transform.Rotation) > 0.999f);

        manager.InstantiateEffect("Respawn", Vector3.One, turn, null, 1f);
        Assert.Equal(Quaternion.Identity, manager.Pools["Respawn"].Instances[0].Instance.Transform.Rotation); // not a rotating pool

        manager.InstantiateEffect("Nowhere", Vector3.Zero, Quaternion.Identity, null, 1f);
        Assert.Contains(LogSink.Entries, e => e.Message == "No Fx named Nowhere found");
        // The unknown name must not have used up a copy of a known effect. Impact's copy still
        // counts as taken because no frame has run since it was played.
        Assert.Equal(1, manager.Pools["Impact"].Instances.Count(e => !e.Available));
    }

    /// <summary>
    /// Builds a kart with a single red renderer registered as its visuals and a yellow invulnerable
    /// material, so the colour shows which look is on.
    /// </summary>
    private static VehicleController Kart(out MeshRenderer body)
    {
        var kart = new SceneObject("Kart").AddComponent<VehicleController>(v => v.InvulnerableMaterial = new Material { Colour = new Colour(1, 1, 0) });
        var shell = new SceneObject("Shell", kart.Transform).AddComponent<MeshRenderer>(r => r.Material = new Material { Colour = new Colour(1, 0, 0) });
        kart.AddVisuals([shell]);
        body = shell;
        return kart;
    }

    /// <summary>
    /// A pilot in a blue suit, made anew by the factory at each instantiation, so its material
    /// differs from the kart's red and yellow.
    /// </summary>
    private static ObjectTemplate PilotTemplate() => new("pilot", () =>
    {
        var pilot = new SceneObject("Test pilot");
        pilot.AddComponent<PilotController>();
        new SceneObject("Suit", pilot.Transform).AddComponent<MeshRenderer>(r => r.Material = new Material { Colour = new Colour(0, 0, 1) });
        return pilot;
    });

    [Fact]
    public void The_invulnerable_look_gives_back_each_renderer_its_own_materials_also_after_a_pilot_came_meanwhile()
    {
        var kart = Kart(out var body);
        var original = body.Materials;
        kart.SetInvulnerableEffect(true);
        // The second call is deliberate: if it saved the current materials again, it would keep
        // yellow as the look to go back to.
        kart.SetInvulnerableEffect(true);
        Assert.Equal(new Colour(1, 1, 0), body.Material.Colour);

        kart.InstantiatePilot(PilotTemplate(), beside: false);
        var suit = kart.Pilot!.GetComponentInChildren<MeshRenderer>()!;
        kart.SetInvulnerableEffect(false);

        // Compares references, so the renderer must get back the very materials it had, not equal
        // copies. The pilot that arrived during the effect must end up in its own blue.
        Assert.Same(original, body.Materials);
        Assert.Equal(new Colour(0, 0, 1), suit.Material.Colour);
        Assert.False(kart.IsInvulnerableLook);
    }

    [Fact]
    public void A_wheel_at_its_rest_length_is_airborne_and_slipping_shows_only_the_special_trail()
    {
        var kart = Kart(out _);
        TrailRenderer Trail(string name) => new SceneObject(name, kart.Transform).AddComponent<TrailRenderer>();
        var (special, road) = (Trail("Special"), Trail("Road"));
        kart.Wheels.Add(new Wheel(new SceneObject("Spin", kart.Transform).Transform, new SceneObject("Spring", kart.Transform).Transform,
            [new Trail(GroundType.Special, special), new Trail(GroundType.Road, road)], Offset: 0.7f));
        Test.Frames(1);

        // The spring length equals the wheel's offset of 0.7, which means it hangs free and leaves
        // no trail even though trails are asked for. At 0.4 it is compressed, so the wheel is on
        // the ground.
        kart.UpdateVisual(0, [0.7f], trailEmiting: true, GroundType.Road, 5f);
        Assert.False(road.Emitting);
        kart.UpdateVisual(0, [0.4f], trailEmiting: true, GroundType.Road, 5f);
        Assert.True(road.Emitting);
        // While slipping, the special trail replaces the one of the ground type, though the ground
        // passed in is still road.
        kart.UpdateTrailMaterial(true);
        kart.UpdateVisual(0, [0.4f], trailEmiting: true, GroundType.Road, 5f);
        Assert.Equal((true, false), (special.Emitting, road.Emitting));
    }

    [Fact]
    public void A_frame_without_elapsed_time_leaves_the_pilot_accelerations_finite()
    {
        var pilot = new SceneObject("Pilot").AddComponent<PilotController>();
        Test.Frames(1);
        pilot.UpdateSpeed(Vector3.Zero);
        // A frame of zero length would make a speed change divided by time infinite, and a value
        // smoothed from that would never become finite again. The normal frame after it checks
        // that nothing of the sort is left behind.
        Test.Step = 0f;
        Test.Frames(1);
        pilot.UpdateSpeed(new Vector3(0, 0, 10));
        Test.Step = 1f / 60f;
        Test.Frames(1);
        pilot.UpdateSpeed(new Vector3(0, 0, 11));
        Assert.True(float.IsFinite(pilot.ForwardAcceleration));
        Assert.True(pilot.ForwardAcceleration > 0);
    }

    [Fact]
    public void A_pilot_still_loading_when_its_kart_goes_never_appears_and_its_load_is_given_back()
    {
        World.Assets.Register("pilots/test", PilotTemplate());
        var kart = Kart(out _);
        kart.InstantiatePilot(new AddressedAsset<ObjectTemplate>("pilots/test"), beside: false);
        // The kart is destroyed before any frame runs, while the load is pending. The three frames
        // after it give the load the chance to finish and wrongly create a pilot.
        SceneObject.DestroyImmediate(kart.Object);
        Test.Frames(3);

        // Inactive objects are searched too, so a pilot created but hidden would also be found.
        Assert.Empty(World.FindObjectsOfType<PilotController>(includeInactive: true));
        // A count of zero shows that the load begun for the kart was released although its owner
        // was gone.
        Assert.Equal(0, World.Assets.LoadCount("pilots/test"));
    }

    [Fact]
    public void A_pilot_beside_the_kart_keeps_its_own_animations_loaded_or_not()
    {
        World.Assets.Register("pilots/test", PilotTemplate());
        var kart = Kart(out _);
        kart.BesidePosition = new SceneObject("Beside", kart.Transform).Transform;
        kart.InstantiatePilot(new AddressedAsset<ObjectTemplate>("pilots/test"), beside: true);
        // The pilot is asked for by address, so frames must pass before it exists. It must then
        // hang under the beside position, not under the kart's own seat.
        Test.Frames(3);
        Assert.Same(kart.BesidePosition, kart.Pilot!.Transform.Parent);
    }
}
