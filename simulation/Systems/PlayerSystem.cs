using System.Globalization;
using System.Runtime.CompilerServices;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Session;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

/// <summary>Steps every racer: feeds its kart its input, arms the start boost and executes the seat's commands.</summary>
public sealed class PlayerSystem(RaceContext context) : FilterSystem(Filter),
    ISignalOnPlayerDataSet,
    ISignalOnRaceStart,
    ISignalOnRaceEnd,
    ISignalOnComponentAdded<Kart>,
    ISignalOnComponentRemoved<Kart>,
    ISignalOnComponentRemoved<Player>
{
    /// <summary>1/3 s: the longest the accelerator may be held before the start for the start boost.</summary>
    public static readonly FixedPoint StartBoostTime = FixedPoint.FromRaw(21845);

    /// <summary>Racers: a transform, a player, a kart, a bot driver and a body.</summary>
    public static new readonly ComponentFilter Filter = ComponentFilter.With<FixedTransform3, Player, Kart>().And<AI>().And<PhysicsBody>();

    private static readonly ComponentFilter s_players = ComponentFilter.With<Player>();
    private static readonly ComponentFilter s_startingKarts = ComponentFilter.With<Player, Kart, FixedTransform3>();

    private readonly RaceContext m_context = context ?? throw new ArgumentNullException(nameof(context));

    /// <summary>Scratch list of the karts' ground probes; holds nothing between probes.</summary>
    private readonly HitList m_groundHits = new(1);

    public override void Update(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var player = ref frame.Get<Player>(entity);
        if (!player.Initialized)
            Player.Initialize(frame, entity, clearInventory: false);

        if (frame.Global().State == GameState.CountDown)
        {
            if (player.IsBot)
                AI.ComputeInput(frame, entity);
            var input = GetPlayerInput(frame, entity);
            if (!input.HighSpeed)
                player.AccelerationStartTick = -1;
            else if (!input.Braking && player.AccelerationStartTick < 0)
                player.AccelerationStartTick = frame.Tick;
        }

        if (player.ControlsEnabled)
        {
            if (player.IsBot)
                AI.ComputeInput(frame, entity);
            var input = GetPlayerInput(frame, entity);
            Kart.Update(frame, entity, input, m_groundHits);
            Player.Update(frame, entity, input);
            if (TakesCommands(player))
                ExecuteRaceCommand(frame, entity, player.Ref);
        }
        else
        {
            var idle = new Input { Braking = true, Controlling = true };
            Kart.Update(frame, entity, idle, m_groundHits);
            Player.Update(frame, entity, idle);
            if (!player.IsBot && frame.GetPlayerCommand(player.Ref.Seat) is PlayerReadyCommand ready && ready.CallingEntity == entity)
                ready.Execute(frame);
        }
    }

    /// <summary>A bot's desired input; else the input of the racer's seat; else no input.</summary>
    public static Input GetPlayerInput(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref readonly var player = ref frame.Get<Player>(entity);
        if (player.IsBot && frame.TryGet<AI>(entity, out var ai))
            return ai.DesireInput;
        return player.Ref.IsValid ? frame.GetPlayerInput(player.Ref.Seat) : default;
    }

    /// <summary>Whether the accelerator was pressed close enough before the start for the start boost.</summary>
    public static bool QualifiesForStartBoost(SimulationFrame frame, in Player player)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return player.AccelerationStartTick >= 0 &&
            FixedPoint.FromRaw(frame.TickLength.Raw * (frame.Tick - player.AccelerationStartTick)) <= StartBoostTime;
    }

    /// <summary>Bots on the seats after the humans send no commands.</summary>
    private bool TakesCommands(in Player player) => !player.IsBot || player.Ref.Seat < m_context.PlayerCount;

    private static void ExecuteRaceCommand(SimulationFrame frame, EntityHandle entity, PlayerSlot seat)
    {
        switch (frame.GetPlayerCommand(seat.Seat))
        {
            case CommandResetKart reset when reset.Entity == entity:
                Player.Reset(frame, entity);
                break;
            case UseItemCommand use when use.PlayerEntity == entity:
                if (Player.HasItem(frame, entity))
                    Player.UseItem(frame, entity, use.Direction);
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// A seat's racer: created from the kart template of the seat's <see cref="MatchPlayerData"/>, once per seat.
    /// Player data whose template is not a racer's are refused with a log line, before any entity is made.
    /// </summary>
    public void OnPlayerDataSet(SimulationFrame frame, PlayerSlot player)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.GetPlayerData(player) is not MatchPlayerData data || HasRacer(frame, player.Seat))
            return;
        if (!frame.Assets.TryGet<EntityTemplate>(data.CharacterPrototype, out var template) || !IsRacerTemplate(template))
        {
            RaceLog.Error(string.Create(CultureInfo.InvariantCulture,
                $"Player data of seat {player.Seat} refused: kart template {template?.Path ?? data.CharacterPrototype.ToString()} is not a kart (it needs Player, Kart and AI)"));
            return;
        }
        if (!frame.TryCreateEntity(data.CharacterPrototype, out var racer))
            return;
        ref var racerPlayer = ref frame.Get<Player>(racer);
        racerPlayer.Ref = player;
        racerPlayer.IsBot = data.IsBot;
        Player.Initialize(frame, racer, clearInventory: false);
    }

    /// <summary>Whether entities of <paramref name="template"/> race: they carry Player, Kart and AI (the player system's filter).</summary>
    public static bool IsRacerTemplate(EntityTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        bool player = false, kart = false, ai = false;
        foreach (var component in template.Components)
        {
            player |= component is Player_Prototype;
            kart |= component is Kart_Prototype;
            ai |= component is AI_Prototype;
        }
        return player && kart && ai;
    }

    /// <summary>Whether a racer already drives for <paramref name="seat"/> (a second player data for it is ignored).</summary>
    public static bool HasRacer(SimulationFrame frame, int seat)
    {
        ArgumentNullException.ThrowIfNull(frame);
        foreach (var entity in frame.Filter(s_players))
        {
            if (frame.Get<Player>(entity).Ref == PlayerSlot.FromSeat(seat))
                return true;
        }
        return false;
    }

    public void OnRaceStart(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        foreach (var entity in frame.Filter(s_startingKarts))
        {
            ref var player = ref frame.Get<Player>(entity);
            player.ControlsEnabled = true;
            if (!player.IsBot)
                player.Ready = false;
            if (QualifiesForStartBoost(frame, player))
                Kart.AddStartEffect(frame, entity, success: true);
        }
    }

    public void OnRaceEnd(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        foreach (var entity in frame.Filter(s_players))
            frame.Get<Player>(entity).ControlsEnabled = false;
    }

    public void OnAdded(SimulationFrame frame, EntityHandle entity, ref Kart component) => Kart.Initialize(frame, entity);

    public void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Kart component) => Kart.Free(frame, ref component);

    public void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Player component) => Player.Free(frame, ref component);
}
