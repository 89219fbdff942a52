using System.Runtime.CompilerServices;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>The racer's own rules: inventory and item launch, reset and respawn, protection, checkpoints.</summary>
public partial struct Player
{
    /// <summary>90 degrees: a launch entry this far or further from the stick is never chosen.</summary>
    public static readonly FixedPoint MaxLaunchAngle = FixedPoint.FromInt(90);

    /// <summary>Takes the item when it has uses and nothing is held; a second pickup is lost.</summary>
    public static void AddItem(SimulationFrame frame, EntityHandle entity, InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var player = ref frame.Get<Player>(entity);
        if (item.Number <= 0 || !frame.TryResolveList(player.Inventory, out var inventory) || inventory.Count > 0)
            return;
        inventory.Add(item);
        frame.Events.OnInventoryUpdate(entity, player.Ref, player.Inventory);
        if (player.IsBot && frame.Has<AI>(entity))
            AI.PickItem(frame, entity);
    }

    // A day of ticks: longer teleport delays are content faults, kept from wrapping the tick.
    private const int MaxTeleportTicks = 60 * 60 * 60 * 24;

    /// <summary>
    /// Uses one charge of the held item and launches a new item entity from the racer: the launch entry closest to
    /// <paramref name="direction"/> for a launchable item, placed at the entry's spawn point.
    /// </summary>
    public static void UseItem(SimulationFrame frame, EntityHandle entity, FixedVector2 direction)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var player = ref frame.Get<Player>(entity);
        if (!frame.TryResolveList(player.Inventory, out var inventory) || inventory.Count == 0)
            return;
        var held = inventory[0];
        if (held.Number - 1 <= 0)
            inventory.RemoveAt(0);
        else
            inventory[0].Number = held.Number - 1;
        frame.Events.OnInventoryUpdate(entity, player.Ref, player.Inventory);
        var spawns = player.ItemSpawns;

        // An item whose template is missing is used up without an entity.
        if (!frame.TryCreateEntity(held.Asset, out var itemEntity))
            return;
        if (!frame.TryGet<Item>(itemEntity, out var item) || !frame.Has<FixedTransform3>(itemEntity) || !frame.TryGet<FixedTransform3>(entity, out var racer))
            return;
        var prototype = frame.FindTemplate<Item_Prototype>(item.Prototype);
        var parameters = prototype?.DefaultLaunch ?? new LaunchParameters();
        ref var itemTransform = ref frame.Get<FixedTransform3>(itemEntity);
        if (prototype is { Launchable: true })
        {
            parameters = SelectLaunch(prototype, direction);
            itemTransform.Rotation = FixedQuaternion.LookRotation(racer.TransformDirection(LaunchDirection(parameters)), FixedVector3.Up);
        }
        itemTransform.Position = racer.TransformPoint(spawns.GetSpawnPoint(parameters.SpawnPoint));
        Item.Initialize(frame, itemEntity, entity, parameters);
    }

    /// <summary>
    /// The launch for a stick direction: the entry of <see cref="Item_Prototype.Launches"/> at the smallest angle from
    /// it (first wins ties) when the stick is pushed beyond 0.5 and that angle is below 90 degrees; else the default.
    /// </summary>
    public static LaunchParameters SelectLaunch(Item_Prototype prototype, FixedVector2 direction)
    {
        ArgumentNullException.ThrowIfNull(prototype);
        if (direction.Magnitude <= FixedPoint.Half || prototype.Launches.Length == 0)
            return prototype.DefaultLaunch;
        var best = prototype.Launches[0];
        var bestAngle = FixedVector2.Angle(direction, best.Direction);
        for (var i = 1; i < prototype.Launches.Length; i++)
        {
            var angle = FixedVector2.Angle(direction, prototype.Launches[i].Direction);
            if (angle < bestAngle)
            {
                best = prototype.Launches[i];
                bestAngle = angle;
            }
        }
        return bestAngle < MaxLaunchAngle ? best : prototype.DefaultLaunch;
    }

    /// <summary>The launch's direction in the racer's space: its stick direction on the ground, tilted up by its launch angle.</summary>
    public static FixedVector3 LaunchDirection(LaunchParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var flat = new FixedVector3(parameters.Direction.X, FixedPoint.Zero, parameters.Direction.Y);
        return FixedQuaternion.AngleAxis(parameters.LaunchAngle, FixedVector3.Cross(flat, FixedVector3.Up)) * flat;
    }

    /// <summary>
    /// Starts a reset: the kart stops and waits, without controls or collider, for the teleport to its respawn
    /// point, and drives again once <see cref="RespawnDuration"/> has passed. A reset during a reset starts over.
    /// </summary>
    public static void Reset(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var player = ref frame.Get<Player>(entity);
        player.Respawning = true;
        player.RespawnTime = FixedPoint.Zero;
        frame.Events.OnRespawn(entity, player.RespawnDuration);
        if (frame.Exists(player.InvulnerableItem))
            frame.Destroy(player.InvulnerableItem);
        RacerBody.Park(frame, entity);
        player.ControlsEnabled = false;
        // At least one tick later: a reset raised after this tick's step would otherwise never reach its teleport.
        // Clamped before the whole ticks are taken, which would wrap beyond the int range.
        player.TeleportTick = frame.Tick + FixedPoint.FloorToInt(FixedPoint.Clamp(player.TeleportDelay / frame.TickLength, 1, MaxTeleportTicks));
        if (frame.Exists(player.Shield))
        {
            if (frame.Has<Breakable>(player.Shield))
                Breakable.Breaks(frame, player.Shield);
            else
                frame.Destroy(player.Shield);
        }
        if (frame.Has<Kart>(entity))
            Kart.ClearModifiers(frame, entity);
    }

    /// <summary>Puts the kart at its respawn pose, at rest; a bot looks for its route again.</summary>
    public static void Respawn(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref readonly var player = ref frame.Get<Player>(entity);
        ref var transform = ref frame.GetOrNullRef<FixedTransform3>(entity);
        if (!Unsafe.IsNullRef(ref transform))
        {
            transform.Position = player.RespawnPosition;
            transform.Rotation = player.RespawnRotation;
        }
        RacerBody.Stop(frame, entity);
        if (player.IsBot && frame.Has<AI>(entity))
            AI.ResetWaypoint(frame, entity);
    }

    /// <summary>Puts the kart upright at its respawn rotation, one unit above where it is, at rest.</summary>
    public static void ResetOrientation(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var transform = ref frame.GetOrNullRef<FixedTransform3>(entity);
        if (!Unsafe.IsNullRef(ref transform))
        {
            transform.Rotation = frame.Get<Player>(entity).RespawnRotation;
            transform.Position += FixedVector3.Up;
        }
        RacerBody.Stop(frame, entity);
    }

    /// <summary>
    /// The racer's step after its kart's: the reset's timing while respawning, else the protection of this tick.
    /// The teleport comes at <see cref="TeleportTick"/>, or when the reset ends if that is sooner.
    /// </summary>
    public static void Update(SimulationFrame frame, EntityHandle entity, in Input input)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var player = ref frame.Get<Player>(entity);
        if (player.Respawning)
        {
            player.RespawnTime += frame.TickLength;
            var ends = player.RespawnTime >= player.RespawnDuration;
            if (frame.Tick == player.TeleportTick || (ends && frame.Tick < player.TeleportTick))
                Respawn(frame, entity);
            if (ends)
            {
                player.Respawning = false;
                player.ControlsEnabled = frame.Global().State == GameState.Started && !player.Finish;
                RacerBody.Release(frame, entity);
            }
            return;
        }
        player.Protected = frame.Exists(player.Shield) || frame.Global().Time < player.InvulnerabilityStartTime + player.InvulnerabilityTime;
    }

    /// <summary>The racer was hit: protected for its recovery time.</summary>
    public static void Attacked(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var player = ref frame.Get<Player>(entity);
        player.Protected = true;
        player.InvulnerabilityStartTime = frame.Global().Time;
        player.InvulnerabilityTime = player.RecoveryTime;
        frame.Events.OnAttack(entity);
    }

    /// <summary>A new shield replaces (destroys) the previous one and protects; none ends the protection.</summary>
    public void SetShield(SimulationFrame frame, EntityHandle shieldItem)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (shieldItem.IsValid)
        {
            if (frame.Exists(Shield))
                frame.Destroy(Shield);
            Protected = true;
        }
        else
        {
            Protected = false;
        }
        Shield = shieldItem;
    }

    /// <summary>
    /// An invulnerability item replaces (destroys) the previous one and makes the racer feel every contact with
    /// dynamic bodies each tick; none, while one is held, goes back to contact begins only.
    /// </summary>
    public static void SetInvulnerable(SimulationFrame frame, EntityHandle entity, EntityHandle invulnerableItem)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var player = ref frame.Get<Player>(entity);
        if (invulnerableItem.IsValid)
        {
            if (frame.Exists(player.InvulnerableItem))
                frame.Destroy(player.InvulnerableItem);
            RacerBody.SetContactCallbacks(frame, entity, everyTick: true);
        }
        else if (frame.Exists(player.InvulnerableItem))
        {
            RacerBody.SetContactCallbacks(frame, entity, everyTick: false);
        }
        player.InvulnerableItem = invulnerableItem;
    }

    /// <summary>While invulnerable: the invulnerability item's effects, in order, from the racer to <paramref name="other"/>.</summary>
    public static void ApplyInvulnerableEffect(SimulationFrame frame, EntityHandle entity, EntityHandle other)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var itemEntity = frame.Get<Player>(entity).InvulnerableItem;
        if (!itemEntity.IsValid || !frame.TryGet<Item>(itemEntity, out var item) || frame.FindTemplate<Item_Prototype>(item.Prototype) is not { } prototype)
            return;
        foreach (var effect in prototype.Effects)
            frame.Assets.Effect(effect)?.Apply(frame, entity, other);
    }

    /// <summary>Moves the respawn point forward when the checkpoint lies deeper than the last one taken.</summary>
    public void SetCheckpoint(FixedVector3 position, FixedQuaternion rotation, int checkpointDepth)
    {
        if (CheckpointDepth >= checkpointDepth)
            return;
        CheckpointDepth = checkpointDepth;
        RespawnPosition = position;
        RespawnRotation = rotation;
    }

    /// <summary>Race position, frozen once finished.</summary>
    public void SetPosition(int value)
    {
        if (!Finish)
            Position = value;
    }

    public void SetRef(PlayerSlot slot) => Ref = slot;

    public void AddCurrency(int value) => Currency += value;
}
