/*
 * Drives the local input through simulation ticks and checks what reaches the transport and the
 * session: stick state, horn, commands, prediction area and the answer to each poll. The
 * constructor starts a race before it builds the controls, and each test then works the controls,
 * advances ticks and reads the sent inputs or commands. Switching the controls' root off and on
 * covers the life cycle, with a poll observer reporting whether anyone answered. The last helper
 * compares vectors within a tolerance, as positions pass through fixed-point numbers.
 */
using System.Numerics;
using Zorvane.Client.Race;
using Zorvane.Client.Race.Controls;
using Zorvane.Engine;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Controls;

public sealed class LocalInputTests : ControlsFixture
{
    private readonly RaceControls m_controls;

    public LocalInputTests()
    {
        StartRace();
        m_controls = RaceControls.Build(Canvas.Transform);
        Test.Frames();
    }

    private LocalInput Input => m_controls.Input;

    [Fact]
    public void Each_tick_sends_the_stick_as_the_seat_input_once()
    {
        var stick = m_controls.Stick;
        stick.OnPointerDown(9, Vector2.Zero);
        stick.OnDrag(9, new Vector2(0, 1) * stick.MovementRange);
        // The drag is not repeated between ticks. The stick keeps its deflection, so three ticks
        // must give three equal inputs.
        Tick(3);

        var sent = SentInputs();
        Assert.Equal(3, sent.Count);
        Assert.All(sent, i => Assert.True(i.HighSpeed && i.Controlling && !i.LowSpeed && !i.Braking && !i.Honking));
        Assert.Equal(stick.Angle, sent[^1].Angle.AsFloat, 1e-4f);
    }

    [Fact]
    public void The_horn_reaches_the_simulation_for_four_counted_presses_and_always_sounds_locally()
    {
        var horn = m_controls.Horn;
        var sentHonks = new List<bool>();
        var localHonks = new List<bool>();
        // Presses 1 to 4 are both sent and heard. Presses 5 and 6 are only heard, yet still
        // counted, so the count ends at 6. The release and the extra tick end each honk, which
        // lets the next press count as a new one.
        for (var press = 0; press < 6; press++)
        {
            horn.Press();
            Tick();
            sentHonks.Add(SentInputs()[^1].Honking);
            localHonks.Add(Racer.Honking);
            horn.Release();
            Tick();
            Assert.False(Racer.Honking);
        }
        Assert.Equal([true, true, true, true, false, false], sentHonks);
        Assert.All(localHonks, Assert.True);
        Assert.Equal(6, Input.HonkCount);
    }

    [Fact]
    public void A_press_while_the_horn_still_sounds_is_not_counted_and_still_passed_on_below_the_limit()
    {
        // Stays true for the whole loop, so no press adds to the count. The limit of four is
        // therefore not reached and even the sixth press is sent.
        Racer.HonkIsPlaying = true;
        for (var press = 0; press < 6; press++)
        {
            m_controls.Horn.Press();
            Tick();
            Assert.True(SentInputs()[^1].Honking);
            m_controls.Horn.Release();
            Tick();
        }
        Assert.Equal(0, Input.HonkCount);
    }

    [Theory]
    [InlineData(10f, 5f)]
    [InlineData(20f, 20f)]
    [InlineData(60f, 50f)]
    public void The_prediction_area_follows_the_kart_with_a_radius_that_grows_with_the_frame_rate(float fps, float radius)
    {
        // The step has to be set before the frames run, because the rate is measured from them: a
        // step of 0.1 gives 10 frames per second.
        Test.Step = 1f / fps;
        // The value is discarded; only the access matters, made ahead of the eight frames from
        // which the rate is measured.
        _ = QualityManager.Instance;
        Test.Frames(8);
        Assert.Equal(fps, QualityManager.Instance.Fps, 0.5f);
        // The kart moves after the measuring frames, so the next tick has to pick up the new
        // position as the centre.
        Racer.Transform.Position = new Vector3(3, 1, 40);
        Tick();

        var session = Runner!.Session;
        Assert.Equal(radius, session.PredictionAreaRadius.AsFloat, 1e-3f);
        Assert.Equal(new Vector3(3, 1, 40), session.PredictionAreaCentre.ToVector3(), new Vector3Comparer(1e-4f));
        Assert.Equal(radius, LocalInput.PredictionRadius(fps).AsFloat, 1e-3f);
    }

    [Fact]
    public void Without_a_racer_view_horn_presses_are_not_counted_and_no_area_is_set()
    {
        // With no view there is nothing to centre an area on, so the radius stays 0. The horn
        // still goes out, since only the counting needs the view.
        LocalRacer.View = null;
        m_controls.Horn.Press();
        Tick();
        Assert.Equal(0, Input.HonkCount);
        Assert.Equal(0f, Runner!.Session.PredictionAreaRadius.AsFloat);
        Assert.True(SentInputs()[^1].Honking);
    }

    [Fact]
    public void Commands_carry_the_local_racer_and_go_out_for_its_seat()
    {
        Input.OnReset();
        Tick();
        // A tick lies between the two commands, so the reset is sent first and the checks below
        // can rely on that order.
        Input.UseItem(new Vector2(0, -1));
        Tick();

        var commands = Transport.Sent.Where(t => t.Command is not null).ToList();
        Assert.Equal(2, commands.Count);
        Assert.All(commands, c => Assert.Equal(0, c.Seat));
        Assert.Equal(PlayerController.LocalPlayer, Assert.IsType<CommandResetKart>(commands[0].Command).Entity);
        var use = Assert.IsType<UseItemCommand>(commands[1].Command);
        Assert.Equal((PlayerController.LocalPlayer, 0f, -1f), (use.PlayerEntity, use.Direction.X.AsFloat, use.Direction.Y.AsFloat));
    }

    [Fact]
    public void An_inactive_local_input_answers_no_poll_and_sends_no_command()
    {
        var observer = new SceneObject("Observer").AddComponent<PollObserver>();
        // Holds the observer's own list, which keeps growing with later ticks.
        var answered = observer.Answered;
        var stick = m_controls.Stick;
        // The stick is deflected before the controls are switched off, so the zero inputs below
        // show that it was not read, not that it was at rest.
        stick.OnPointerDown(9, Vector2.Zero);
        stick.OnDrag(9, new Vector2(0, 1) * stick.MovementRange);
        m_controls.Root.SetActive(false);

        Tick(3);
        Input.OnReset();
        Input.UseItem(Vector2.UnitY);
        Tick(2);

        // Three ticks before the command calls and two after make five unanswered polls.
        Assert.Equal([false, false, false, false, false], answered);
        Assert.All(Transport.Sent, t => Assert.True(t.Command is null && t.Input.IsZero));
        m_controls.Root.SetActive(true);
        Tick();
        Assert.True(answered[^1]);
    }

    [Fact]
    public void After_enabling_again_and_again_destroying_the_input_ends_its_poll()
    {
        var observer = new SceneObject("Observer").AddComponent<PollObserver>();
        // Repeated cycles would expose a subscription left behind by an earlier enabling: it would
        // go on answering after the destruction below, where two unanswered ticks are expected.
        for (var i = 0; i < 3; i++)
        {
            m_controls.Root.SetActive(false);
            m_controls.Root.SetActive(true);
        }
        Tick();
        Assert.True(observer.Answered[^1]);

        SceneObject.DestroyImmediate(m_controls.Root);
        Tick(2);
        Assert.Equal([true, false, false], observer.Answered);
    }

    [Fact]
    public void The_inverted_layout_swaps_the_stick_and_the_item_button_each_time_the_controls_are_shown()
    {
        var stick = Input.StickObject!.Rect;
        var item = Input.ItemObject!.Rect;
        Assert.Equal(Input.LeftStickTransform!.AnchoredPosition, stick.AnchoredPosition);
        Assert.Equal(Input.RightItemTransform!.AnchoredPosition, item.AnchoredPosition);

        // Toggling the root after the change is what applies the layout, as the positions are set
        // when the controls are shown.
        ControlsScreenUI.InvertedControls = true;
        m_controls.Root.SetActive(false);
        m_controls.Root.SetActive(true);

        // The stick must take both anchor and offset from its right-hand marker. An offset alone
        // would be measured from the wrong screen edge.
        Assert.Equal((Input.RightStickTransform!.AnchorMin, Input.RightStickTransform.AnchoredPosition), (stick.AnchorMin, stick.AnchoredPosition));
        Assert.Equal((Input.LeftItemTransform!.AnchorMax, Input.LeftItemTransform.AnchoredPosition), (item.AnchorMax, item.AnchoredPosition));
        // The empty-slot picture has to move along with the item button.
        Assert.Equal(item.AnchoredPosition, Input.EmptyItemObject!.Rect.AnchoredPosition);
    }
}

/// <summary>Sees each poll after the local input did, and whether it was answered.</summary>
internal sealed class PollObserver : SceneBehaviour, ISubscriptionOwner
{
    public List<bool> Answered { get; } = [];

    /// <summary>
    /// The flag is copied during the callback, so the list shows the state of the poll at that
    /// moment, one entry per poll.
    /// </summary>
    protected override void OnCreate() => SimCallbackDispatcher.Subscribe<PollInputCallback>(this, poll => Answered.Add(poll.IsAnswered));
}

/// <summary>
/// Treats two vectors as equal when they lie no further apart than the tolerance. The constant hash
/// keeps the contract that equal values share a hash, which a hash of the coordinates would break
/// for near values.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
    public int GetHashCode(Vector3 obj) => 0;
}
