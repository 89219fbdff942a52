/*
 * Checks how signals travel from a raiser to the systems that implement their interface, and how
 * templates become entities. A system raises a signal by looping over frame.Signal and calling
 * each listener itself, so delivery is synchronous and follows the system list. The frame raises
 * the added signals, which for a template wait until the entity is complete. The last test uses
 * MapEntitySystem to create and remove a map's entities.
 */
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Systems;

namespace Zorvane.SimEngine.Tests.Frames;

public interface ISignalOnBell : ISimSignal
{
    void OnBell(SimulationFrame frame, int strikes);
}

public class SignalTests
{
    private sealed class Listener(string name, List<string> log) : SignalOnlySystem, ISignalOnBell
    {
        public void OnBell(SimulationFrame frame, int strikes) => log.Add($"{name}:{strikes}");
    }

    private sealed class Ringer(List<string> log) : SimSystem
    {
        public override void Update(SimulationFrame frame)
        {
            log.Add("ring");
            // Each call returns before the loop goes on, which is why "rung" is logged after the
            // listeners' entries.
            foreach (var listener in frame.Signal<ISignalOnBell>())
                listener.OnBell(frame, frame.Tick);
            log.Add("rung");
        }
    }

    /// <summary>
    /// The Health handler reads Owner, Tag and the owner's list, so it depends on the other
    /// components being filled in before the first signal runs.
    /// </summary>
    private sealed class AddedWatcher : SignalOnlySystem, ISignalOnComponentAdded<Health>, ISignalOnComponentAdded<Tag>
    {
        public List<string> Log { get; } = [];

        public void OnAdded(SimulationFrame frame, EntityHandle entity, ref Health component) =>
            Log.Add($"health {entity.Index} owner={frame.Has<Owner>(entity)} tag={frame.Get<Tag>(entity).Value} items={frame.ResolveList(frame.Get<Owner>(entity).Items).Count}");

        public void OnAdded(SimulationFrame frame, EntityHandle entity, ref Tag component) =>
            Log.Add($"tag {entity.Index} value={component.Value}");
    }

    [Fact]
    public void Signals_reach_enabled_systems_in_list_order_while_the_raiser_waits()
    {
        var log = new List<string>();
        var systems = new SystemList([new Listener("a", log), new Ringer(log), new Listener("b", log), new Listener("c", log)]);
        var frame = TestWorld.Frame(systems);
        // Index 2 is listener "b": the list holds a, the ringer, b and c.
        frame.SetSystemEnabled(2, false);

        systems.Step(frame);

        Assert.Equal(["ring", "a:1", "c:1", "rung"], log);
    }

    [Fact]
    public void Added_signals_run_once_per_component_after_every_component_of_a_new_entity_exists()
    {
        var watcher = new AddedWatcher();
        var frame = TestWorld.Frame(new SystemList([watcher]));
        var assets = frame.Assets;
        var template = assets.Add("things/thing", new EntityTemplate
        {
            Components = [new Health_Prototype { Value = 3 }, new Owner_Prototype { Items = [1, 2] }, new Tag_Prototype { Value = 9 }],
        });

        var e = frame.CreateEntity(template);

        // Health comes first in the template, yet its signal already sees Tag 9 and two list
        // items. Owner has no entry because the watcher doesn't listen for it.
        Assert.Equal(["health 0 owner=True tag=9 items=2", "tag 0 value=9"], watcher.Log);
        Assert.Equal(3, frame.Get<Health>(e).Value);
    }

    [Fact]
    public void Adding_a_component_to_an_existing_entity_signals_at_once_and_replacing_it_does_not()
    {
        var watcher = new AddedWatcher();
        var frame = TestWorld.Frame(new SystemList([watcher]));
        var e = frame.Create();
        Assert.True(frame.Set(e, new Tag { Value = 1 }));
        // Set returns true when it adds the component and false when it overwrites one, and only
        // the first case signals.
        Assert.False(frame.Set(e, new Tag { Value = 2 }));
        Assert.Equal(["tag 0 value=1"], watcher.Log);
    }

    [Fact]
    public void Templates_keep_a_reference_back_and_map_entities_resolve_each_other()
    {
        var frame = TestWorld.Frame(new SystemList([new MapEntitySystem()]));
        // The first entity follows the second, which comes later in the array, so references must
        // resolve whatever the order of creation.
        var map = frame.Assets.Add("tracks/loop", new SimMap
        {
            Entities =
            [
                new EntityTemplate { Components = [new Tag_Prototype { Follow = MapEntityRef.FromIndex(1) }] },
                new EntityTemplate { Components = [new FixedTransform3_Prototype { Position = new FixedVector3(1, 2, 3) }, new Tag_Prototype { Value = 5 }] },
            ],
        });
        frame.Engine.Map = map.Id;

        frame.Systems!.Init(frame);

        var entities = new List<EntityHandle>();
        foreach (var e in frame.Filter(ComponentFilter.With<Tag>()))
            entities.Add(e);
        Assert.Equal(2, entities.Count);
        // Tag_Prototype stores 1000 plus the followed entity's index when its reference resolves.
        // The second entity follows nothing and keeps its own value of 5.
        Assert.Equal(1000 + entities[1].Index, frame.Get<Tag>(entities[0]).Value);
        Assert.Equal(new FixedVector3(1, 2, 3), frame.Get<FixedTransform3>(entities[1]).Position);
        Assert.True(frame.IsMapEntity(entities[0]));
        // Points at the map's second entity and that template's second component, both counted
        // from zero: index 0 is the transform and index 1 the tag. Asking for another template
        // type gives null.
        var reference = new ComponentTemplateRef(AssetId.FromPath("tracks/loop#1"), 1);
        Assert.Equal(5, frame.FindTemplate<Tag_Prototype>(reference)!.Value);
        Assert.Null(frame.FindTemplate<Health_Prototype>(reference));

        // With the map unset, a single step is enough for its entities to be destroyed and gone.
        frame.Engine.Map = AssetId.None;
        frame.Systems.Step(frame);
        Assert.Equal(0, frame.EntityCount);
    }
}
