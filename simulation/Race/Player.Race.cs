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

        RacerBody.Stop(frame, entity);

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
            ref var kart = ref frame.Get<Kart>(entity);
            Kart.ResetModifiers(frame, ref kart);
            RacerBody.SetInertia(frame, entity, kart);
        }
        if (player.IsBot && frame.Has<AI>(entity))
            AI.Initialize(frame, entity);
        player.Initialized = true;
    }

    /// <summary>Whether the racer holds an item.</summary>
    public static bool HasItem(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return frame.TryGet<Player>(entity, out var player) && frame.TryResolveList(player.Inventory, out var inventory) && inventory.Count > 0;
    }

    /// <summary>Frees the inventory list.</summary>
    public static void Free(SimulationFrame frame, ref Player player) => OnRemoved(frame, default, ref player);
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

    /// <summary>Schedules the use of an item just picked up. Filled in by the bot issue.</summary>
    public static void PickItem(SimulationFrame frame, EntityHandle entity)
    {
    }

    /// <summary>Finds the route again after a respawn. Filled in by the bot issue.</summary>
    public static void ResetWaypoint(SimulationFrame frame, EntityHandle entity)
    {
    }
}

/// <summary>The item entity's part of a launch. Behaviour comes with the items issue.</summary>
public partial struct Item
{
    /// <summary>Starts a launched item: its launcher and launch parameters. Filled in by the items issue.</summary>
    public static void Initialize(SimulationFrame frame, EntityHandle entity, EntityHandle launcher, LaunchParameters parameters)
    {
    }
}

/// <summary>Breakables. Behaviour comes with the effects issue.</summary>
public partial struct Breakable
{
    /// <summary>Breaks the entity, damaged at <paramref name="position"/>. Filled in by the effects issue.</summary>
    public static void Break(SimulationFrame frame, EntityHandle entity, FixedVector3 position)
    {
    }
}
