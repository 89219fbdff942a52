/*
 * Prepares a racer for a race. Initialize registers the racer with Gameplay for a grid index,
 * poses it on that slot, keeps the pose as its respawn point and stops the body, then settles
 * inventory, kart and bot. Free passes to OnRemoved, which the schema also registers for this
 * component.
 */
using System.Runtime.CompilerServices;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>The racer's part of the race flow: initialisation on the grid.</summary>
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
        // Lowest possible depth, so the first checkpoint is accepted: for depth 0, SetCheckpoint
        // finds int.MinValue >= 0 false and stores it.
        player.CheckpointDepth = int.MinValue;
        player.RespawnIndex = Gameplay.RegisterPlayer(frame, entity, player.Ref.Seat);

        ref var transform = ref frame.GetOrNullRef<FixedTransform3>(entity);
        if (!Unsafe.IsNullRef(ref transform))
        {
            // With a negative index the racer keeps its present pose, since there is no slot to
            // look up in StartOffsets.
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
            // Taken after the grid placement, so a reset before the first checkpoint leads back to
            // the start slot.
            player.RespawnPosition = transform.Position;
            player.RespawnRotation = transform.Rotation;
        }

        RacerBody.Stop(frame, entity);

        // A list that resolves is reused, with its items unless clearInventory is set; the event
        // is raised only when items were really removed.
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

        // Runs on the first call only, because Initialized is set below; the bot setup after it
        // repeats on each call.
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
