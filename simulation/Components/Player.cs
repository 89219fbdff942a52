/*
 * Keeps a racer's standing, inventory, respawn, teleport and protection state. Seven stored states
 * share the Flags byte and are reached through bool properties, while Invulnerable and
 * IgnoreAttack are computed on each read from other state. Serialize and ValueHash both go through
 * the stored fields by hand, so a new field belongs in both. The inventory is a frame list owned
 * through its handle, and OnRemoved releases it.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>One racer's race state.</summary>
public partial struct Player : IFrameSerializable
{
    public const int InitializedBit = 0;
    public const int ControlsEnabledBit = 1;
    public const int ReadyBit = 2;
    public const int IsBotBit = 3;
    public const int RespawningBit = 4;
    public const int FinishBit = 5;
    /// <summary>
    /// Bits 0 to 6 are taken, which leaves bit 7 as the one free place in the byte.
    /// </summary>
    public const int ProtectedBit = 6;

    public const int InventoryCapacity = 8;

    /// <summary>
    /// Holds the seven stored states, one bit each: a bot (bit 3) that is ready (bit 2) and has no
    /// other state set gives 8 + 4 = 12.
    /// </summary>
    public byte Flags;
    /// <summary>Tick at which the accelerator was pressed during the countdown, -1 when released.</summary>
    public int AccelerationStartTick;
    public int CheckpointDepth;
    public int Currency;
    /// <summary>Race position, 1 leading; after finishing, the finishing position.</summary>
    public int Position;
    public int PositionScore;
    /// <summary>Grid slot, an index into the race's start offsets (-1 leaves the kart where it is).</summary>
    public int RespawnIndex;
    public int TeleportTick;
    public PlayerSlot Ref;
    public FrameList<InventoryItem> Inventory;
    public EntityHandle InvulnerableItem;
    public EntityHandle Shield;
    public FixedPoint InvulnerabilityStartTime;
    public FixedPoint InvulnerabilityTime;
    public FixedPoint RecoveryTime;
    public FixedPoint RespawnDuration;
    public FixedPoint RespawnTime;
    public FixedPoint TeleportDelay;
    public FixedVector3 RespawnPosition;
    public FixedQuaternion RespawnRotation;
    public SpawnPoints ItemSpawns;

    /// <summary>
    /// Like the other flag properties, the setter rewrites one bit of Flags, so it must act on the
    /// component itself through a ref, not on a copy.
    /// </summary>
    public bool Initialized
    {
        readonly get => Flags.IsBitSet(InitializedBit);
        set => Flags.SetBit(InitializedBit, value);
    }

    public bool ControlsEnabled
    {
        readonly get => Flags.IsBitSet(ControlsEnabledBit);
        set => Flags.SetBit(ControlsEnabledBit, value);
    }

    /// <summary>
    /// PlayerReadyCommand sets this through a ref to the component and then calls
    /// Gameplay.CheckAllPlayersReady, so the check already sees the new value.
    /// </summary>
    public bool Ready
    {
        readonly get => Flags.IsBitSet(ReadyBit);
        set => Flags.SetBit(ReadyBit, value);
    }

    public bool IsBot
    {
        readonly get => Flags.IsBitSet(IsBotBit);
        set => Flags.SetBit(IsBotBit, value);
    }

    public bool Respawning
    {
        readonly get => Flags.IsBitSet(RespawningBit);
        set => Flags.SetBit(RespawningBit, value);
    }

    public bool Finish
    {
        readonly get => Flags.IsBitSet(FinishBit);
        set => Flags.SetBit(FinishBit, value);
    }

    public bool Protected
    {
        readonly get => Flags.IsBitSet(ProtectedBit);
        set => Flags.SetBit(ProtectedBit, value);
    }

    /// <summary>True while an invulnerability item is held; never a flag bit.</summary>
    public readonly bool Invulnerable => InvulnerableItem.IsValid;

    /// <summary>
    /// Either source is enough: clearing Protected does not end this while InvulnerableItem is
    /// still valid, and losing the item does not end it while Protected is set.
    /// </summary>
    public readonly bool IgnoreAttack => Invulnerable || Protected;

    /// <summary>
    /// Writes in declaration order. The computed properties are not written, because they follow
    /// from Flags and InvulnerableItem.
    /// </summary>
    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Flags);
        writer.Write(AccelerationStartTick);
        writer.Write(CheckpointDepth);
        writer.Write(Currency);
        writer.Write(Position);
        writer.Write(PositionScore);
        writer.Write(RespawnIndex);
        writer.Write(TeleportTick);
        writer.Write(Ref);
        writer.Write(Inventory);
        writer.Write(InvulnerableItem);
        writer.Write(Shield);
        writer.Write(InvulnerabilityStartTime);
        writer.Write(InvulnerabilityTime);
        writer.Write(RecoveryTime);
        writer.Write(RespawnDuration);
        writer.Write(RespawnTime);
        writer.Write(TeleportDelay);
        writer.Write(RespawnPosition);
        writer.Write(RespawnRotation);
        writer.WriteValue(ItemSpawns);
    }

    /// <summary>
    /// Folds the fields alphabetically from seed 211, with ItemSpawns adding its own hash. Changing
    /// any flag changes the Flags input, so the bool properties need no entries of their own.
    /// </summary>
    public readonly int ValueHash() => new ValueHash(211)
        .Add(AccelerationStartTick).Add(CheckpointDepth).Add(Currency).Add(Flags).Add(Inventory).Add(InvulnerabilityStartTime)
        .Add(InvulnerabilityTime).Add(InvulnerableItem).Add(ItemSpawns.ValueHash()).Add(Position).Add(PositionScore)
        .Add(RecoveryTime).Add(Ref).Add(RespawnDuration).Add(RespawnIndex).Add(RespawnPosition).Add(RespawnRotation)
        .Add(RespawnTime).Add(Shield).Add(TeleportDelay).Add(TeleportTick).Value;

    /// <summary>Removal hook: frees the inventory list.</summary>
    public static void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Player player)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Frees the list while the component still holds its handle; clearing the handle first
        // would lose the way to reach it.
        frame.FreeList(player.Inventory);
        // Written through the ref parameter, so the component itself no longer refers to the freed
        // list.
        player.Inventory = FrameList<InventoryItem>.None;
    }
}
