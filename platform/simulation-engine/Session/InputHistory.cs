using Zorvane.SimEngine.Commands;

namespace Zorvane.SimEngine.Session;

/// <summary>What every seat puts into one tick, and which of it is confirmed.</summary>
internal sealed class TickRecord
{
    public int Tick = -1;
    public readonly SimInput[] Inputs = new SimInput[PlayerSlot.MaxSeats];
    public readonly PlayerCommand?[] Commands = new PlayerCommand?[PlayerSlot.MaxSeats];
    public readonly object?[] PlayerData = new object?[PlayerSlot.MaxSeats];
    /// <summary>Bit n: seat n's part is confirmed.</summary>
    public int Confirmed;
    /// <summary>Bit n: the predicted frame has stepped this tick with a guess for seat n.</summary>
    public int Guessed;
    /// <summary>The guessed inputs, to compare with the confirmed ones.</summary>
    public readonly SimInput[] GuessedInputs = new SimInput[PlayerSlot.MaxSeats];

    public void Reset(int tick)
    {
        Tick = tick;
        Array.Clear(Inputs);
        Array.Clear(Commands);
        Array.Clear(PlayerData);
        Confirmed = 0;
        Guessed = 0;
    }

    /// <summary>Stores a seat's confirmed part; true when it differs from what the predicted frame guessed.</summary>
    public bool Confirm(in TickInput input)
    {
        var bit = 1 << input.Seat;
        Inputs[input.Seat] = input.Input;
        Commands[input.Seat] = input.Command;
        PlayerData[input.Seat] = input.PlayerData;
        Confirmed |= bit;
        if ((Guessed & bit) == 0)
            return false;
        Guessed &= ~bit;
        return GuessedInputs[input.Seat] != input.Input || input.Command is not null || input.PlayerData is not null;
    }
}

/// <summary>A ring of <see cref="TickRecord"/>s by tick.</summary>
internal sealed class InputHistory
{
    private readonly TickRecord[] m_records;

    public InputHistory(int capacity)
    {
        m_records = new TickRecord[capacity];
        for (var i = 0; i < capacity; i++)
            m_records[i] = new TickRecord();
    }

    public int Capacity => m_records.Length;

    /// <summary>The record of <paramref name="tick"/>, emptied first when its slot held an older tick.</summary>
    public TickRecord this[int tick]
    {
        get
        {
            var record = m_records[(int)((uint)tick % (uint)m_records.Length)];
            if (record.Tick != tick)
                record.Reset(tick);
            return record;
        }
    }
}
