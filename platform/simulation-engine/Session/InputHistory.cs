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
    /// <summary>Bit n: seat n's confirmed part says the seat has left.</summary>
    public int Disconnected;
    /// <summary>Bit n: the predicted frame has stepped this tick with a guess for seat n.</summary>
    public int Guessed;
    /// <summary>The guesses the predicted frame stepped with, to compare with the confirmed parts.</summary>
    public readonly SimInput[] GuessedInputs = new SimInput[PlayerSlot.MaxSeats];
    public readonly PlayerCommand?[] GuessedCommands = new PlayerCommand?[PlayerSlot.MaxSeats];
    public readonly object?[] GuessedPlayerData = new object?[PlayerSlot.MaxSeats];
    public int GuessedDisconnected;
    /// <summary>Bit n: this machine's own part of seat n, not confirmed yet (a relay confirms it).</summary>
    public int Local;
    public readonly SimInput[] LocalInputs = new SimInput[PlayerSlot.MaxSeats];
    public readonly PlayerCommand?[] LocalCommands = new PlayerCommand?[PlayerSlot.MaxSeats];
    public readonly object?[] LocalPlayerData = new object?[PlayerSlot.MaxSeats];

    public void Reset(int tick)
    {
        Tick = tick;
        Array.Clear(Inputs);
        Array.Clear(Commands);
        Array.Clear(PlayerData);
        Array.Clear(GuessedCommands);
        Array.Clear(GuessedPlayerData);
        Array.Clear(LocalCommands);
        Array.Clear(LocalPlayerData);
        Confirmed = 0;
        Disconnected = 0;
        Guessed = 0;
        GuessedDisconnected = 0;
        Local = 0;
    }

    /// <summary>Keeps this machine's part of a seat until the relay confirms it.</summary>
    public void SetLocal(in TickInput input)
    {
        Local |= 1 << input.Seat;
        LocalInputs[input.Seat] = input.Input;
        LocalCommands[input.Seat] = input.Command;
        LocalPlayerData[input.Seat] = input.PlayerData;
    }

    /// <summary>Records what the predicted frame stepped with for an unconfirmed seat.</summary>
    public void Guess(int seat, SimInput input, PlayerCommand? command, object? playerData, bool disconnected)
    {
        var bit = 1 << seat;
        Guessed |= bit;
        GuessedInputs[seat] = input;
        GuessedCommands[seat] = command;
        GuessedPlayerData[seat] = playerData;
        GuessedDisconnected = disconnected ? GuessedDisconnected | bit : GuessedDisconnected & ~bit;
    }

    /// <summary>Stores a seat's confirmed part; true when it differs from what the predicted frame guessed.</summary>
    public bool Confirm(in TickInput input)
    {
        var seat = input.Seat;
        var bit = 1 << seat;
        Inputs[seat] = input.Input;
        Commands[seat] = input.Command;
        PlayerData[seat] = input.PlayerData;
        Confirmed |= bit;
        Disconnected = input.Disconnected ? Disconnected | bit : Disconnected & ~bit;
        if ((Guessed & bit) == 0)
            return false;
        Guessed &= ~bit;
        return GuessedInputs[seat] != input.Input
            || !ReferenceEquals(GuessedCommands[seat], input.Command)
            || !ReferenceEquals(GuessedPlayerData[seat], input.PlayerData)
            || ((GuessedDisconnected & bit) != 0) != input.Disconnected;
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
