/*
 * Checks what a running session hands to the outside: events, callbacks and entity views, and how
 * that ends on cancel, owner death or shutdown. Each test starts a local runner on the toy game,
 * subscribes handlers that write to lists, and advances time through runner.Update. Subscriptions
 * go through static dispatchers and belong to an owner, which the handlers of a test mostly share.
 * Events are pooled objects, so handlers turn them into text or numbers at once.
 */
using Zorvane.SimEngine.Events;
using Zorvane.SimEngine.Session;

namespace Zorvane.SimEngine.Tests.Session;

public class DispatchTests : SessionTest
{
    [Fact]
    public void Subscriptions_end_with_their_owner_or_a_cancel_and_are_never_added_twice()
    {
        var runner = SimRunner.StartLocal(ToyGame.Definition(), ToyGame.Parameters());
        var kept = new List<string>();
        var dying = new LiveOwner();
        void Handler(Lap lap) => kept.Add($"kept {lap.Number}");

        // Both calls convert the same local function, which gives two equal delegates (same
        // method, same captured variables). With the same owner the second call returns the
        // existing subscription, so "kept 1" appears once and not twice.
        var first = SimEventDispatcher.Subscribe<Lap>(Owner, Handler);
        var again = SimEventDispatcher.Subscribe<Lap>(Owner, Handler);
        SimEventDispatcher.Subscribe<Lap>(dying, lap => kept.Add($"dying {lap.Number}"));
        var cancelled = SimEventDispatcher.Subscribe<Lap>(Owner, lap => kept.Add($"cancelled {lap.Number}"));
        Assert.Same(first, again);

        RunTicks(runner, 30);
        cancelled.Cancel();
        // The owner is not unsubscribed; the dispatcher has to notice by itself that it is no
        // longer alive.
        dying.IsAlive = false;
        RunTicks(runner, 30);

        // Each batch of 30 ticks brings one lap. Lap 1 reaches the handlers in the order they
        // subscribed; lap 2 reaches only the one still active.
        Assert.Equal(["kept 1", "dying 1", "cancelled 1", "kept 2"], kept);
        Assert.False(cancelled.IsActive);
        Assert.True(first.IsActive);
    }

    [Theory]
    [InlineData("event", false)]
    [InlineData("event", true)]
    [InlineData("poll", false)]
    [InlineData("poll", true)]
    [InlineData("view", true)]
    public void ShutdownAll_from_inside_a_callback_stops_everything_once(string where, bool immediate)
    {
        var views = new RecordingViews();
        var quits = 0;
        var runner = SimRunner.StartLocal(ToyGame.Definition(), ToyGame.Parameters() with { ViewFactory = views, OnShutdown = _ => quits++ });
        ToyGame.Drive(Owner, runner.Session);
        var laps = new List<int>();
        void Stop()
        {
            // Called twice in a row to show that a second shutdown, made while the first may still
            // be in progress, does nothing more.
            SimRunner.ShutdownAll(immediate);
            SimRunner.ShutdownAll(immediate);
        }
        SimEventDispatcher.Subscribe<Lap>(Owner, lap =>
        {
            laps.Add(lap.Number);
            if (where == "event")
                Stop();
        });
        // Writes the negative number, so the list shows whether this later handler still ran for
        // the same lap.
        SimEventDispatcher.Subscribe<Lap>(Owner, lap => laps.Add(-lap.Number));
        SimCallbackDispatcher.Subscribe<PollInputCallback>(Owner, poll =>
        {
            // Tick 45 falls after lap 1 and before lap 2, so both handlers have seen exactly one
            // lap by then.
            if (where == "poll" && poll.Tick == 45)
                Stop();
        });
        views.OnCreate = binding =>
        {
            if (where == "view" && binding.Template.View == "racer")
                Stop();
        };

        // Keeps updating well past the shutdown, so updating a stopped runner must neither throw
        // nor deliver anything.
        for (var i = 0; i < 70; i++)
            runner.Update(Frame);

        Assert.False(runner.IsRunning);
        Assert.Null(SimRunner.Default);
        Assert.Equal(1, quits);
        Assert.Empty(views.Live);
        // Stopping in the first lap handler also keeps that lap from the second one, even when
        // immediate is false, hence [1]. Stopping at the poll leaves the finished lap 1, [1, -1].
        // Stopping while the racer's view is created comes before any lap.
        Assert.Equal(where == "event" ? [1] : where == "poll" ? [1, -1] : [], laps);
        SimRunner.ShutdownAll(immediate: true);
        runner.Shutdown(immediate: false);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Views_follow_the_entities_of_the_predicted_frame_whose_template_names_one()
    {
        var views = new RecordingViews();
        var runner = SimRunner.StartLocal(ToyGame.Definition(), ToyGame.Parameters(players: 2, local: 2) with { ViewFactory = views });
        ToyGame.Drive(Owner, runner.Session);

        for (var i = 0; i < 200; i++)
            runner.Update(Frame);

        var frame = runner.Session.PredictedFrame;
        Assert.Equal(1, views.Count("created", "flag"));
        Assert.Equal(2, views.Count("created", "racer"));
        Assert.Equal(0, views.Count("moved", "flag"));
        // Two racers over 200 updates could give up to 400 moves; the bound leaves room for
        // updates without one. The flag stands still and must get none.
        Assert.True(views.Count("moved", "racer") > 300);
        Assert.True(views.Count("destroyed", "shot") > 10);
        // Views created minus views destroyed must equal the shots alive in the frame, so no view
        // is leaked or removed early.
        Assert.Equal(views.Count("created", "shot") - views.Count("destroyed", "shot"), frame.Count<Shot>());
        Assert.All(views.Live.Values, b => Assert.True(frame.Exists(b.Entity)));
        Assert.Equal(frame.Count<EntityView>(), views.Live.Count);

        runner.Shutdown(immediate: false);
        Assert.Empty(views.Live);
    }

    [Fact]
    public void Events_held_over_several_ticks_keep_their_values_and_go_back_to_the_pool_after_the_dispatch()
    {
        var runner = SimRunner.StartLocal(ToyGame.Definition(), ToyGame.Parameters());
        ToyGame.Drive(Owner, runner.Session);
        // Copies the values into a string right away, because the event object may be reused for
        // another event later.
        static string Text(SimEvent e) => e switch
        {
            Lap lap => $"lap {lap.Tick} {lap.Number}",
            Bumped bump => $"bump {bump.Tick} {bump.Seat} {bump.X.Raw}",
            _ => "",
        };
        var raised = new List<string>();
        var handed = new List<string>();
        // Compares by reference, so two events with equal values still count as two objects.
        var objects = new HashSet<SimEvent>(ReferenceEqualityComparer.Instance);
        // Records the events as each tick is verified, before the dispatch. If pooling overwrote
        // an event that was still waiting, its text in handed would differ from this one.
        runner.Session.TickVerified += frame => raised.AddRange(frame.Events.Raised.Where(e => e is Lap or Bumped).Select(Text));
        void Handed(SimEvent e)
        {
            handed.Add(Text(e));
            objects.Add(e);
        }
        SimEventDispatcher.Subscribe<Lap>(Owner, Handed);
        SimEventDispatcher.Subscribe<Bumped>(Owner, Handed);

        // Each update runs ten ticks before the events are handed over.
        for (var i = 0; i < 600; i++)
            runner.Update(Frame * 10);

        Assert.True(handed.Count > 1000, $"{handed.Count} events");
        Assert.Equal(raised, handed);
        // Fewer than one object per hundred events can only happen if objects are reused.
        Assert.True(objects.Count < handed.Count / 100, $"{objects.Count} event objects for {handed.Count} events");
        runner.Shutdown(immediate: true);
    }

    private static void RunTicks(SimRunner runner, int ticks)
    {
        // Counts verified ticks rather than updates, since an update need not run exactly one
        // tick.
        var target = runner.Session.VerifiedFrame.Tick + ticks;
        while (runner.Session.VerifiedFrame.Tick < target)
            runner.Update(Frame);
    }
}
