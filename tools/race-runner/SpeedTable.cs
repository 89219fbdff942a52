using System.Globalization;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.Simulation;

namespace Zorvane.RaceRunner;

/// <summary>Prints one seat's kart speed (and its height and distance along the course) every half second of the race.</summary>
internal sealed class SpeedTable(FixedPoint tickLength)
{
    private static readonly ComponentFilter s_racers = ComponentFilter.With<Player, FixedTransform3, PhysicsBody>();

    private readonly int m_ticksPerRow = Math.Max(1, (int)(FixedPoint.Half.Raw / tickLength.Raw));
    private int m_startTick = -1;

    public void Record(SimulationFrame frame, int seat)
    {
        if (frame.Global().State != GameState.Started)
            return;
        if (m_startTick < 0)
        {
            m_startTick = frame.Tick;
            Console.WriteLine("time-s speed-m/s height-m z-m");
        }
        var elapsed = frame.Tick - m_startTick;
        if (elapsed % m_ticksPerRow != 0)
            return;
        foreach (var entity in frame.Filter(s_racers))
        {
            if (frame.Get<Player>(entity).Ref != PlayerSlot.FromSeat(seat))
                continue;
            var position = frame.Get<FixedTransform3>(entity).Position;
            var speed = frame.Get<PhysicsBody>(entity).Velocity.Magnitude;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{elapsed * tickLength.AsDouble,6:0.00} {speed.AsDouble,7:0.00} {position.Y.AsDouble,7:0.000} {position.Z.AsDouble,7:0.0}"));
        }
    }
}
