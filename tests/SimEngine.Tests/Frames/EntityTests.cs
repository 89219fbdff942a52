/*
 * Checks the life of an entity: how handles are numbered, when a destroyed entity really goes,
 * what filters visit and what happens when the table is full. Each test builds a fresh frame from
 * TestWorld and drives it directly, apart from the destruction test, which steps a SystemList
 * holding the two nested systems. Destroy only marks an entity; its slot and components stay until
 * the end of the tick, which Step reaches by itself and which other tests bring about with
 * ProcessDestroyed. Several asserts depend on that gap, so the order of those calls matters.
 */
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Systems;

namespace Zorvane.SimEngine.Tests.Frames;

public class EntityTests
{
    /// <summary>
    /// Records what the frame still holds at the moment a removed signal arrives. The log is plain
    /// text, so one comparison covers both the order of the signals and the state they saw.
    /// </summary>
    private sealed class RemovalWatcher : SignalOnlySystem, ISignalOnComponentRemoved<Health>, ISignalOnComponentRemoved<Owner>
    {
        public List<string> Log { get; } = [];

        public void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Health component) =>
            Log.Add($"health {component.Value} exists={frame.Exists(entity)} tag={frame.Has<Tag>(entity)}");

        /// <summary>
        /// Resolving the list here shows that the signal comes before Owner.OnRemoved, the hook
        /// that frees it.
        /// </summary>
        public void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Owner component) =>
            Log.Add($"owner list={frame.TryResolveList(component.Items, out _)}");
    }

    private sealed class Destroyer : SimSystem
    {
        public EntityHandle Target;
        public bool SeenAfterDestroy;

        public override void Update(SimulationFrame frame)
        {
            frame.Destroy(Target);
            // The && matters: Get throws on a stale handle, so if Exists fails the result is false
            // rather than an exception.
            SeenAfterDestroy = frame.Exists(Target) && frame.Get<Health>(Target).Value == 4;
        }
    }

    [Fact]
    public void Handles_start_at_version_one_and_the_zero_handle_is_invalid()
    {
        var frame = TestWorld.Frame();
        var first = frame.Create();
        Assert.Equal(new EntityHandle(0, 1), first);
        Assert.False(frame.Exists(EntityHandle.None));
        Assert.False(EntityHandle.None.IsValid);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_tick_and_removed_signals_see_the_entity()
    {
        var watcher = new RemovalWatcher();
        var destroyer = new Destroyer();
        var systems = new SystemList([destroyer, watcher]);
        var frame = TestWorld.Frame(systems);
        var e = frame.Create();
        frame.Set(e, new Health { Value = 4 });
        frame.Set(e, new Tag());
        frame.Set(e, new Owner { Items = frame.AllocateList<int>() });
        var items = frame.Get<Owner>(e).Items;
        destroyer.Target = e;

        systems.Step(frame);

        Assert.True(destroyer.SeenAfterDestroy);
        // Health is reported before Owner, the order in which TestWorld.Schema registers them, and
        // Tag is still present during the first signal.
        Assert.Equal(["health 4 exists=True tag=True", "owner list=True"], watcher.Log);
        Assert.False(frame.Exists(e));
        Assert.False(frame.TryResolveList(items, out _));
        // The entity's list was the only one allocated, so a count of zero means the removal hook
        // freed it.
        Assert.Equal(0, frame.Heap.LiveLists);
    }

    [Fact]
    public void A_reused_slot_gets_a_new_version_and_the_old_handle_goes_stale()
    {
        var frame = TestWorld.Frame();
        var old = frame.Create();
        frame.Set(old, new Tag { Value = 1 });
        frame.Destroy(old);
        frame.ProcessDestroyed();

        var reused = frame.Create();

        Assert.Equal(old.Index, reused.Index);
        // A slot's first handle has version 1, so its second has 2. The index alone can't tell the
        // two entities apart.
        Assert.Equal(2, reused.Version);
        Assert.False(frame.Exists(old));
        Assert.False(frame.Has<Tag>(reused));
        Assert.Throws<InvalidOperationException>(() => frame.Get<Tag>(old));
    }

    [Fact]
    public void Filters_visit_entities_in_index_order_and_skip_those_marked_for_destruction()
    {
        var frame = TestWorld.Frame();
        var handles = Enumerable.Range(0, 130).Select(_ => frame.Create()).ToArray();
        // Components are added out of index order, so a filter that followed insertion order would
        // fail. The indices fall on both sides of 64 and of 128.
        foreach (var i in new[] { 129, 3, 64, 65, 0, 100 })
            frame.Set(handles[i], new Health { Value = i });
        foreach (var i in new[] { 3, 64, 100 })
            frame.Set(handles[i], new Tag());
        // Entity 65 has Health and no Tag, so it would match both filters if the mark didn't
        // exclude it.
        frame.Destroy(handles[65]);

        var withHealth = new List<int>();
        foreach (var e in frame.Filter(ComponentFilter.With<Health>()))
            withHealth.Add(e.Index);
        var healthNoTag = new List<int>();
        foreach (var e in frame.Filter(ComponentFilter.With<Health>().Without<Tag>()))
            healthNoTag.Add(e.Index);

        Assert.Equal([0, 3, 64, 100, 129], withHealth);
        Assert.Equal([0, 129], healthNoTag);
    }

    [Fact]
    public void A_singleton_exists_at_most_once_and_is_fetched_without_an_entity()
    {
        var frame = TestWorld.Frame();
        var owner = frame.Create();
        frame.Set(owner, new Rules { Laps = 2 });

        Assert.Equal(2, frame.GetSingleton<Rules>().Laps);
        Assert.True(frame.TryGetSingletonEntity<Rules>(out var found));
        Assert.Equal(owner, found);
        // Create runs before Set inside the lambda, so an extra entity without Rules stays behind
        // when Set throws.
        Assert.Throws<InvalidOperationException>(() => frame.Set(frame.Create(), new Rules()));

        // Removing the component is enough to free the singleton for another entity; its old owner
        // stays alive.
        frame.Remove<Rules>(owner);
        Assert.False(frame.HasSingleton<Rules>());
        frame.Set(frame.Create(), new Rules { Laps = 5 });
        Assert.Equal(5, frame.GetSingleton<Rules>().Laps);
    }

    [Fact]
    public void Creating_past_the_entity_capacity_fails_clearly()
    {
        var frame = TestWorld.Frame(capacity: 2);
        frame.Create();
        frame.Create();
        var error = Assert.Throws<InvalidOperationException>(() => frame.Create());
        Assert.Contains("capacity 2", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_entity_table_fails_the_try_and_a_freed_slot_serves_it_again()
    {
        var frame = TestWorld.Frame(capacity: 3);
        // The template gives Health 3, which the last assert reads back to show that the reused
        // slot was filled from it.
        var template = frame.Assets.Add("things/thing", new EntityTemplate { Components = [new Health_Prototype { Value = 3 }] });
        Assert.True(frame.TryCreateEntity(template.Id, out var first));
        Assert.True(frame.TryCreateEntity(template.Id, out _));
        Assert.True(frame.TryCreateEntity(template.Id, out _));

        // TryCreateEntity reports a full table by returning false with the None handle, where
        // Create throws.
        Assert.False(frame.TryCreateEntity(template.Id, out var none));
        Assert.Equal(EntityHandle.None, none);

        // A destruction frees its slot only at the end of the tick.
        frame.Destroy(first);
        Assert.False(frame.TryCreateEntity(template.Id, out _));
        frame.ProcessDestroyed();
        Assert.True(frame.TryCreateEntity(template.Id, out var again));
        Assert.Equal(3, frame.Get<Health>(again).Value);
    }
}
