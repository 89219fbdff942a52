using System.Runtime.CompilerServices;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>The racer's part of the race flow: initialisation on the grid. Driving, items and resets come with the player issue.</summary>
public partial struct Player
{
    /// <summary>Puts the racer on its grid slot and resets its race state; racers are initialised at creation and at each new map.</summary>
    public static void Initialize(SimulationFrame frame, EntityHandle entity, bool clearInventory)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var player = ref frame.Get<Player>(entity);
        player.Ready = player.IsBot;
        player.ControlsEnabled = false;
        player.Finish = false;
        player.CheckpointDepth = int.MinValue;
        player.RespawnIndex = Gameplay.RegisterPlayer(frame, entity, player.Ref.Seat);

        ref var transform = ref frame.GetOrNullRef<FixedTransform3>(entity);
        if (!Unsafe.IsNullRef(ref transform))
        {
            if (player.RespawnIndex >= 0)
            {
                ref readonly var gameplay = ref frame.GetSingleton<Gameplay>();
                if (frame.TryGet<FixedTransform3>(gameplay.Entity, out var grid))
                {
                    var offset = frame.ResolveList(gameplay.StartOffsets)[player.RespawnIndex];
                    transform.Position = grid.TransformPoint(offset);
                    transform.Rotation = grid.Rotation;
                }
            }
            player.RespawnPosition = transform.Position;
            player.RespawnRotation = transform.Rotation;
        }

        // The physics issue zeroes the body's linear and angular velocity here.

        if (!frame.TryResolveList(player.Inventory, out var inventory))
        {
            player.Inventory = frame.AllocateList<InventoryItem>(InventoryCapacity);
        }
        else if (clearInventory && inventory.Count > 0)
        {
            inventory.Clear();
            frame.Events.OnInventoryUpdate(entity, player.Ref, player.Inventory);
        }
        player.Currency = 0;

        if (!player.Initialized && frame.Has<Kart>(entity))
        {
            Kart.ResetModifiers(frame, ref frame.Get<Kart>(entity));
            // The physics issue sets the body's inertia tensor from the kart template here.
        }
        if (player.IsBot && frame.Has<AI>(entity))
            AI.Initialize(frame, entity);
        player.Initialized = true;
    }

    /// <summary>The racer's per-tick step after the kart's. Filled in by the player issue.</summary>
    public static void Update(SimulationFrame frame, EntityHandle entity, in Input input)
    {
    }

    /// <summary>Starts a reset of the racer's kart. Filled in by the player issue.</summary>
    public static void Reset(SimulationFrame frame, EntityHandle entity)
    {
    }

    /// <summary>Whether the racer holds an item.</summary>
    public static bool HasItem(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return frame.TryGet<Player>(entity, out var player) && frame.TryResolveList(player.Inventory, out var inventory) && inventory.Count > 0;
    }

    /// <summary>Uses the held item in <paramref name="direction"/>. Filled in by the player issue.</summary>
    public static void UseItem(SimulationFrame frame, EntityHandle entity, FixedVector2 direction)
    {
    }

    /// <summary>Frees the inventory list.</summary>
    public static void Free(SimulationFrame frame, ref Player player) => OnRemoved(frame, default, ref player);
}

/// <summary>The kart's part of the race flow. The driving model comes with the kart issue.</summary>
public partial struct Kart
{
    /// <summary>When a kart is added: the default modifier and an empty timed-modifier list (needs a transform).</summary>
    public static void Initialize(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.Has<FixedTransform3>(entity))
            return;
        ref var kart = ref frame.Get<Kart>(entity);
        kart.BaseModifier = KartModifier.Default;
        ResetModifiers(frame, ref kart);
    }

    /// <summary>Clears the timed modifiers, allocating the list when the kart has none.</summary>
    public static void ResetModifiers(SimulationFrame frame, ref Kart kart)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.TryResolveList(kart.Modifiers, out var modifiers))
            modifiers.Clear();
        else
            kart.Modifiers = frame.AllocateList<TimedKartModifier>(ModifierCapacity);
    }

    /// <summary>One tick of the driving model. Filled in by the kart issue.</summary>
    public static void Update(SimulationFrame frame, EntityHandle entity, in Input input)
    {
    }

    /// <summary>Applies the template's start boost (success) or start fail effect to the kart. Filled in by the kart and effects issues.</summary>
    public static void AddStartEffect(SimulationFrame frame, EntityHandle entity, bool success)
    {
    }

    public static void Free(SimulationFrame frame, ref Kart kart) => OnRemoved(frame, default, ref kart);
}

/// <summary>The bot driver's part of the race flow. Driving comes with the bot issue.</summary>
public partial struct AI
{
    /// <summary>Sets a spawned bot's strength: its kart's speed factor, its item delays (when non-zero) and its start delay range.</summary>
    public static void SetStrength(SimulationFrame frame, EntityHandle entity, FixedPoint speedModifier, FixedPoint useItemMinDelay, FixedPoint useItemMaxDelay, FixedVector2 startDelay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Has<Kart>(entity))
            frame.Get<Kart>(entity).BaseModifier.SpeedModifier = speedModifier;
        ref var ai = ref frame.Get<AI>(entity);
        if (useItemMinDelay != FixedPoint.Zero)
            ai.UseItemMinDelay = useItemMinDelay;
        if (useItemMaxDelay != FixedPoint.Zero)
            ai.UseItemMaxDelay = useItemMaxDelay;
        ai.MinimalStartDelay = startDelay.X;
        ai.MaximalStartDelay = startDelay.Y;
    }

    /// <summary>Prepares the bot for a race: delays and route. Filled in by the bot issue.</summary>
    public static void Initialize(SimulationFrame frame, EntityHandle entity)
    {
    }

    /// <summary>Writes the bot's input of this tick into <see cref="DesireInput"/>. Filled in by the bot issue.</summary>
    public static void ComputeInput(SimulationFrame frame, EntityHandle entity)
    {
    }
}
