using BenchmarkDotNet.Attributes;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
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
    private const int Karts = 16;
    private const int Items = 30;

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
        _systems = new SystemList([new MapEntitySystem(), new Listener(), new PhysicsSystem()]);
        _frame = new SimulationFrame(schema, settings, assets, _systems);
        _saved = new SimulationFrame(schema, settings, assets, _systems);
        _frame.Engine.Map = AssetId.FromPath("maps/road");
        _systems.Init(_frame);
        var random = new Random(11);
        for (var i = 0; i < Karts + Items; i++)
        {
            var kart = i < Karts;
            var z = kart ? 100 + i * 3 : 90 + (i - Karts) * 2.5;
            var x = kart ? -4 + (i % 4) * 2.6 : -5 + random.NextDouble() * 10;
            var e = _frame.Create();
            _frame.Set(e, new FixedTransform3(new FixedVector3(F(x), F(PhysicsStepBenchmark.Height(z) + (kart ? 0.6 : 1 + random.NextDouble() * 3)), F(z)), FixedQuaternion.Identity));
            var body = PhysicsBody.CreateDynamic(kart ? F(100) : F(2));
            body.InertiaTensor = kart ? new FixedVector3(F(40), F(40), F(40)) : new FixedVector3(F(0.4), F(0.4), F(0.4));
            body.Velocity = new FixedVector3(F(random.NextDouble() * 2 - 1), 0, F(kart ? 25 : 15 + random.NextDouble() * 10));
            _frame.Set(e, body);
            _frame.Set(e, new PhysicsCollider(PhysicsShape.Sphere(F(kart ? 0.6 : 0.3)), kart ? PhysicsLayers.Player : PhysicsLayers.Default)
            {
                Material = new PhysicsMaterial(F(0.4), F(kart ? 0.1 : 0.7)),
                CallbackFlags = PhysicsCallbackFlags.OnDynamicCollisionEnter | PhysicsCallbackFlags.OnStaticCollisionEnter | PhysicsCallbackFlags.OnDynamicCollisionStay,
            });
        }

        for (var t = 0; t < 30; t++)
            _systems.Step(_frame);
        _saved.CopyFrom(_frame);
    }

    [Benchmark(Baseline = true)]
    public int Restore()
    {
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

    private static FixedPoint F(double v) => FixedPoint.FromDouble(v);

    private sealed class Listener : SignalOnlySystem, ISignalOnCollisionEnter, ISignalOnCollisionStay
    {
        private int _count;

        public void OnCollisionEnter(SimulationFrame frame, in ContactSignal contact) => _count++;

        public void OnCollisionStay(SimulationFrame frame, in ContactSignal contact) => _count += contact.Other.IsValid ? 1 : 0;
    }
}
