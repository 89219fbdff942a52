using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Commands;

/// <summary>
/// Commands waiting per seat. A tick takes at most one command per seat; further commands wait for the
/// following ticks, in the order they were sent.
/// </summary>
public sealed class PlayerCommandQueue
{
    private readonly Queue<PlayerCommand>[] m_queues = new Queue<PlayerCommand>[PlayerSlot.MaxSeats];

    public PlayerCommandQueue()
    {
        for (var i = 0; i < m_queues.Length; i++)
            m_queues[i] = new Queue<PlayerCommand>(4);
    }

    public void Enqueue(int seat, PlayerCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if ((uint)seat >= PlayerSlot.MaxSeats)
            throw new ArgumentOutOfRangeException(nameof(seat), seat, "seat must be 0 to 15");
        m_queues[seat].Enqueue(command);
    }

    public int Pending(int seat) => (uint)seat < PlayerSlot.MaxSeats ? m_queues[seat].Count : 0;

    /// <summary>The seat's next command, or null when none waits.</summary>
    public PlayerCommand? TakeNext(int seat) =>
        (uint)seat < PlayerSlot.MaxSeats && m_queues[seat].TryDequeue(out var command) ? command : null;

    /// <summary>Gives the frame this tick's command of every seat (or none).</summary>
    public void DealTo(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        for (var seat = 0; seat < PlayerSlot.MaxSeats; seat++)
            frame.SetPlayerCommand(seat, TakeNext(seat));
    }

    public void Clear()
    {
        foreach (var queue in m_queues)
            queue.Clear();
    }
}
