/*
 * Runs the physics step through the frame and its system list rather than on bare arrays. Setup
 * fills a frame with the bodies of the other race benchmark, steps it 30 times and saves a copy.
 * Both benchmarks begin by copying that save back, so subtracting Restore from RestoreAndStep
 * leaves the cost of the step.
 */
using BenchmarkDotNet.Attributes;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Bench;

/// <summary>
/// The physics system on a frame: the race of <see cref="PhysicsStepBenchmark"/> (16 karts, 30 items,
/// a 20,000-triangle road) with its contact signals going to one listening system. Each call restores
/// the same mid-race frame first; <see cref="Restore"/> alone is the copy's share.
/// </summary>
[MemoryDiagnoser]
public class FramePhysicsBenchmark
{
    private SystemList _systems = null!;
    private SimulationFrame _frame = null!;
    private SimulationFrame _saved = null!;

    [GlobalSetup]
    public void Setup()
    {
        var assets = new AssetDatabase();
        assets.Add("maps/road", new SimMap { StaticColliders = [PhysicsStepBenchmark.Road(20_000)] });
        var schema = SimulationSchema.CreateBuilder().Build();
        var settings = new SimulationSettings { EntityCapacity = 256 };
        // The listener must be in this list to be among the systems the frame is built with.
        _systems = new SystemList([new MapEntitySystem(), new Listener(), new PhysicsSystem()]);
        _frame = new SimulationFrame(schema, settings, assets, _systems);
        _saved = new SimulationFrame(schema, settings, assets, _systems);
        // The map is named before Init, so the systems initialise with the road already chosen.
        _frame.Engine.Map = AssetId.FromPath("maps/road");
        _systems.Init(_frame);
        // Same seed and call order as PhysicsStepBenchmark, so RaceBody yields the same bodies
        // here.
        var random = new Random(11);
        for (var i = 0; i < PhysicsStepBenchmark.Karts + PhysicsStepBenchmark.Items; i++)
        {
            var (transform, body, collider) = PhysicsStepBenchmark.RaceBody(i, random);
            // RaceBody asks only for enter callbacks; this adds the stay callback for contacts
            // that last.
            collider.CallbackFlags |= PhysicsCallbackFlags.OnDynamicCollisionStay;
            var e = _frame.Create();
            _frame.Set(e, transform);
            _frame.Set(e, body);
            _frame.Set(e, collider);
        }

        for (var t = 0; t < 30; t++)
            _systems.Step(_frame);
        _saved.CopyFrom(_frame);
    }

    [Benchmark(Baseline = true)]
    public int Restore()
    {
        // The previous call may have advanced the frame, so it is overwritten before anything is
        // measured on it.
        _frame.CopyFrom(_saved);
        return _frame.Tick;
    }

    [Benchmark]
    public int RestoreAndStep()
    {
        _frame.CopyFrom(_saved);
        _systems.Step(_frame);
        return _frame.Tick;
    }

    private sealed class Listener : SignalOnlySystem, ISignalOnCollisionEnter, ISignalOnCollisionStay
    {
        /// <summary>
        /// Gives the handlers a small side effect; the total is not read.
        /// </summary>
        private int _count;

        public void OnCollisionEnter(SimulationFrame frame, in ContactSignal contact) => _count++;

        public void OnCollisionStay(SimulationFrame frame, in ContactSignal contact) => _count += contact.Other.IsValid ? 1 : 0;
    }
}
