/*
 * Drives a cup of races as a state machine whose state lives in the frame's globals: Waiting,
 * CountDown, Started, Results, Loading, then Waiting again on the next map or Finished. Update
 * advances it by elapsed time, while ready racers, finish line crossings and disconnections can
 * move it on sooner. Each transition method sets StateTime back to zero, because Update measures
 * the length of most states with it. The component holds three frame lists, for racers, results
 * and grid offsets, which Initialize allocates and Free releases, so Initialize must run before
 * anything that resolves them. PlayerEntities decides who counts as a racer, and PlayerResults,
 * filled on finishing and by EndRace, decides when the race is over.
 */
using System.Runtime.CompilerServices;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>The race flow: state machine, grid, registration, bots, positions, finishing, results and the next map.</summary>
public partial struct Gameplay
{
    /// <summary>Grid size and list capacity of a race without rules.</summary>
    public const int DefaultMaxPlayer = 16;

    /// <summary>Finishers that end a race without rules.</summary>
    public const int DefaultMaxFinisher = 12;

    /// <summary>
    /// Used three times and must agree in each: for the tick the race clock starts from, for the
    /// length of the CountDown state in Update, and for the number announced to clients.
    /// </summary>
    public const int CountdownSeconds = 4;

    /// <summary>
    /// Least StateTime spent in Loading before LoadNextMap runs. It is given in raw fixed-point
    /// units, not in seconds.
    /// </summary>
    private static readonly FixedPoint s_loadingTime = FixedPoint.FromRaw(65536);
    /// <summary>
    /// Finds racers by component instead of through PlayerEntities, so it also reaches those that
    /// are not registered in the list, such as racers carried over to a new map whose list is still
    /// empty.
    /// </summary>
    private static readonly ComponentFilter s_racers = ComponentFilter.With<Player>();

    /// <summary>The race's template.</summary>
    public static Gameplay_Prototype? Template(SimulationFrame frame, in Gameplay gameplay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Callers must expect null: the grid layout then uses a default template, and
        // InstantiateAI spawns no bots.
        return frame.FindTemplate<Gameplay_Prototype>(gameplay.Prototype);
    }

    /// <summary>The added signal: allocates the race lists, lays out the grid and, after the first map, puts every racer back on the grid.</summary>
    public static void Initialize(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var gameplay = ref frame.Get<Gameplay>(entity);
        // The same limit sizes the grid in ComputeRespawnPositions, so StartOffsets has room for
        // each slot.
        var capacity = RaceContext.Of(frame).Rules(frame)?.MaxPlayer ?? DefaultMaxPlayer;
        gameplay.PlayerResults = frame.AllocateList<PlayerResult>(capacity);
        gameplay.PlayerEntities = frame.AllocateList<EntityHandle>(capacity);
        gameplay.StartOffsets = frame.AllocateList<FixedVector3>(capacity);
        // Needs StartOffsets allocated, since it resolves and fills that list. It runs before
        // racers are put back, because RegisterPlayer returns -1 while the grid is empty.
        ComputeRespawnPositions(frame, ref gameplay);
        gameplay.Entity = entity;
        // On map 0 no racer comes from an earlier race. Later the index has already been raised by
        // LoadNextMap, and the surviving racers start again with an empty inventory.
        if (frame.Global().MapIndex > 0)
        {
            foreach (var racer in frame.Filter(s_racers))
                Player.Initialize(frame, racer, clearInventory: true);
        }
    }

    /// <summary>Lays out the grid in the race entity's local space: rows of <c>VehiclesByLine</c> slots, odd rows staggered by one step.</summary>
    public static void ComputeRespawnPositions(SimulationFrame frame, ref Gameplay gameplay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var offsets = frame.ResolveList(gameplay.StartOffsets);
        // Makes the method repeatable: a second call replaces the grid instead of appending to it.
        offsets.Clear();
        var template = Template(frame, gameplay) ?? new Gameplay_Prototype();
        var count = RaceContext.Of(frame).Rules(frame)?.MaxPlayer ?? DefaultMaxPlayer;
        // At least one slot per row, so the modulo below never divides by zero and the step
        // divisor is at least 1.
        var perRow = System.Math.Max(template.VehiclesByLine, 1);
        // Slots stand two steps apart and odd rows shift by one, so two neighbouring rows together
        // span the whole width. With a raw width of 700 and 4 per row, step is 100: even rows use
        // X -350, -150, 50, 250 and odd rows -250, -50, 150, 350.
        var step = template.LineWidth.Raw / ((2 * perRow) - 1);
        var rowStart = new FixedVector3(FixedPoint.FromRaw(-(template.LineWidth.Raw / 2)), 0, 0);
        // Besides moving two steps sideways, each slot lies LinesOffset further back than the one
        // before it, so a row is slanted.
        var slotStep = new FixedVector3(FixedPoint.FromRaw(2 * step), 0, -template.LinesOffset);
        var row = 0;
        for (var k = 0; k < count; k++)
        {
            var u = k % perRow;
            if (k > 0 && u == 0)
            {
                row++;
                // The shift is relative to the previous row, so its sign has to alternate: row 1
                // moves by +step and row 2 by -step, back to the X of row 0. With one fixed sign
                // the grid would drift sideways. Z keeps growing more negative with each row.
                var sideways = row % 2 == 1 ? step : -step;
                rowStart = new FixedVector3(rowStart.X + FixedPoint.FromRaw(sideways), rowStart.Y, rowStart.Z - template.LinesDistance);
            }
            offsets.Add(rowStart + (slotStep * FixedPoint.FromInt(u)));
        }
    }

    /// <summary>
    /// Adds the racer to the race and returns its grid slot: the seat on the first map, later the previous position
    /// (capped by the grid), counted from 0; -1 when there is no grid.
    /// </summary>
    public static int RegisterPlayer(SimulationFrame frame, EntityHandle entity, int seat)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.HasSingleton<Gameplay>())
            return -1;
        ref var gameplay = ref frame.GetSingleton<Gameplay>();
        var racers = frame.ResolveList(gameplay.PlayerEntities);
        // Registering twice keeps a single entry. A duplicate would raise the racer count that
        // CheckRaceEnd compares with the results. The entry is made even if the method then
        // returns -1 for lack of a grid.
        if (racers.IndexOf(entity) < 0)
            racers.Add(entity);
        var slots = frame.ResolveList(gameplay.StartOffsets).Count;
        if (slots == 0)
            return -1;
        // Positions count from 1 and slots from 0: position 3 gives slot 2, and position 20 on a
        // grid of 16 gives slot 15. On later maps the entity must already have its Player
        // component.
        var slot = frame.Global().MapIndex == 0
            ? seat
            : System.Math.Min(frame.Get<Player>(entity).Position, slots) - 1;
        // Catches what the cap above does not: a seat beyond the grid takes the last slot, and a
        // position still at 0 gives -1, which becomes slot 0.
        return System.Math.Clamp(slot, 0, slots - 1);
    }

    /// <summary>Spawns the bots of the configured strength after the human seats, with their draws in a fixed order.</summary>
    public static void InstantiateAI(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var context = RaceContext.Of(frame);
        if (!frame.HasSingleton<Gameplay>())
            return;
        var template = Template(frame, frame.GetSingleton<Gameplay>());
        // The cast turns a negative strength into a very large number, so this one comparison
        // rejects values on both sides of the array.
        if (template is null || (uint)context.Config.AIStrength >= (uint)template.AIStrengthData.Length)
            return;
        var data = frame.Assets.AIStrengthData(template.AIStrengthData[context.Config.AIStrength]);
        var configuration = frame.Assets.AIStrengthConfiguration(template.AIStrengthConfiguration);
        if (data is null)
            return;
        var limit = context.BotLimit;
        var k = 0;
        foreach (var set in data.AIStrengthSet)
        {
            for (var j = 0; j < set.Number; j++)
            {
                // Ends the whole spawn, not just this set: the limit applies to all sets together,
                // so earlier sets are served first.
                if (k >= limit)
                    return;
                var karts = template.AiEntitiesDescriptorForIdentifier(set.AIStrengthIdentifier)?.AiEntities;
                // A skipped try still uses up one of the set's Number but does not raise k, so
                // fewer bots may appear than configured.
                if (karts is null || karts.Count == 0)
                    continue;
                // Draws come from the frame's shared random state. Adding, removing or reordering
                // one changes the result of each draw after it, and this one is spent even when
                // the entity cannot be created.
                var pick = frame.Random.Next(0, karts.Count);
                if (!frame.TryCreateEntity(karts[pick], out var bot))
                    continue;
                if (frame.Has<AI>(bot))
                {
                    var strength = configuration?.StrengthDescriptorForIdentifier(set.AIStrengthIdentifier);
                    if (strength is not null)
                    {
                        var t = frame.Random.NextInclusive();
                        // Linear blend between the two ends of the range: with X 0.8 and Y 1.2, a
                        // draw of 0.5 gives 1.0.
                        var speed = strength.SpeedModifier.X + (t * (strength.SpeedModifier.Y - strength.SpeedModifier.X));
                        AI.SetStrength(frame, bot, speed, strength.ItemUseMinDelay, strength.ItemUseMaxDelay, strength.StartDelay);
                    }
                    ref var ai = ref frame.Get<AI>(bot);
                    ai.RandomName = frame.Random.Next();
                    ai.RandomNameNumber = frame.Random.Next(1, 150);
                    ai.RandomPilot = frame.Random.Next(0, 300);
                }
                if (frame.Has<Player>(bot))
                {
                    ref var player = ref frame.Get<Player>(bot);
                    // Bots take the seats after the humans: with 2 players the first bot gets seat
                    // 2. Since k counts only created bots, failed tries leave no gaps. Ref and
                    // IsBot are set before Player.Initialize so that it runs on a racer with its
                    // identity in place.
                    player.Ref = PlayerSlot.FromSeat(context.PlayerCount + k);
                    player.IsBot = true;
                    Player.Initialize(frame, bot, clearInventory: false);
                }
                k++;
            }
        }
    }

    /// <summary>
    /// Reached from Update when the waiting time runs out, or from CheckAllPlayersReady as soon as
    /// all are ready. Neither caller gets here outside Waiting, so a running countdown is not
    /// restarted.
    /// </summary>
    public static void StartCountdown(SimulationFrame frame, ref Gameplay gameplay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // A tick in the future, from which RaceClock counts, so race times leave out the
        // countdown. TicksIn rounds down: if 4 seconds were 4000 raw units and a tick 30, this
        // would add 133 ticks.
        gameplay.StarterTick = frame.Tick + TicksIn(frame, CountdownSeconds);
        gameplay.StateTime = FixedPoint.Zero;
        frame.Global().State = GameState.CountDown;
        frame.Events.OnCountdownStart(CountdownSeconds);
    }

    /// <summary>
    /// Called by Update once the countdown has lasted its full time. The state is already Started
    /// when the signal and the event go out, so their handlers see a running race.
    /// </summary>
    public static void StartRace(SimulationFrame frame, ref Gameplay gameplay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var context = RaceContext.Of(frame);
        gameplay.StateTime = FixedPoint.Zero;
        frame.Global().State = GameState.Started;
        // The tick at which Update announces the closing countdown: a RaceTime of 180 and an
        // EndCountdownTime of 10 place it 170 seconds from now. If EndCountdownTime is not below
        // RaceTime, the tick is not in the future and the announcement does not come.
        gameplay.RaceEndCoundownTick = frame.Tick + TicksIn(frame, gameplay.RaceTime - gameplay.EndCountdownTime);
        // Without rules the race ends at the default finisher count, so that is the number announced.
        var finishers = context.Rules(frame)?.MaxFinisher ?? DefaultMaxFinisher;
        frame.Signals().OnRaceStart();
        frame.Events.OnRaceStart(frame.Global().MapIndex, finishers, context.IsLastRace(frame));
    }

    /// <summary>Orders the racers by world Z (last to first) and gives the unfinished ones their live position.</summary>
    public static void UpdatePlayerPositions(SimulationFrame frame, ref Gameplay gameplay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var racers = frame.ResolveList(gameplay.PlayerEntities).AsSpan();
        var count = racers.Length;
        // Selection sort, done in place on the PlayerEntities list itself, so the new order stays
        // for the next tick. Each pass moves the smallest remaining Z to index i: depths 5, 9 and
        // 2 get positions 2, 1 and 3.
        for (var i = 0; i < count; i++)
        {
            var best = i;
            var bestZ = DepthOf(frame, racers[i]);
            for (var j = i + 1; j < count; j++)
            {
                var z = DepthOf(frame, racers[j]);
                // The strict comparison keeps the entry found first on equal depth, so of two
                // level racers the one earlier in the list at that pass gets the worse position.
                if (z < bestZ)
                {
                    best = j;
                    bestZ = z;
                }
            }
            // An entry without a Player gets no position but still takes up its place in the
            // order, so the others keep their numbers.
            ref var player = ref frame.GetOrNullRef<Player>(racers[best]);
            if (!Unsafe.IsNullRef(ref player))
                player.SetPosition(count - i);
            (racers[i], racers[best]) = (racers[best], racers[i]);
        }
    }

    /// <summary>
    /// An entity without a transform counts as the furthest back, so it sorts to the start of the
    /// list and does not push a real racer down.
    /// </summary>
    private static FixedPoint DepthOf(SimulationFrame frame, EntityHandle entity)
    {
        ref var transform = ref frame.GetOrNullRef<FixedTransform3>(entity);
        return Unsafe.IsNullRef(ref transform) ? FixedPoint.MinValue : transform.Position.Z;
    }

    /// <summary>A racer crossed the finish line.</summary>
    public static void OnPlayerFinished(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Crossings count only during the race itself, which also keeps CheckRaceEnd from ending a
        // race that is already over.
        if (frame.Global().State != GameState.Started || !frame.HasSingleton<Gameplay>())
            return;
        ref var gameplay = ref frame.GetSingleton<Gameplay>();
        ref var player = ref frame.GetOrNullRef<Player>(entity);
        var context = RaceContext.Of(frame);
        var results = frame.ResolveList(gameplay.PlayerResults);
        if (!Unsafe.IsNullRef(ref player))
        {
            // Decided before anything is added, by seat. A racer that crosses again raises the
            // event with the position it already has, then leaves the method without a second
            // result or more score.
            var isNew = !HasResult(results, player.Ref);
            // A new finisher is announced with the place it gets, not the live position of the previous tick.
            frame.Events.OnPlayerFinished(entity, isNew ? results.Count + 1 : player.Position);
            player.ControlsEnabled = false;
            player.Finish = true;
            if (!isNew)
                return;
            // The place follows from the results so far: with 2 in the list this racer is third.
            // It has to be set before the score lookup, which uses it, and before the Add below,
            // which raises the count.
            player.Position = results.Count + 1;
            var rules = context.Rules(frame);
            // Added to the earlier score, so points build up over the maps of the cup. Without
            // rules no points are given.
            if (rules is not null)
                player.PositionScore += rules.ScoreForPosition(player.Position);
            results.Add(new PlayerResult
            {
                CurrencyGain = player.Currency,
                Position = player.Position,
                Player = player.Ref,
                Eliminated = false,
                Time = RaceClock(frame, gameplay),
            });
            frame.Events.OnUpdateResults(gameplay.PlayerResults);
            // A finisher goes on to the next map, so its currency is announced only after the last
            // race. Humans who do not finish get theirs in EndRace, whichever map it is.
            if (!player.IsBot && context.IsLastRace(frame))
                frame.Events.OnCurrencyGain(player.Ref, player.Currency, frame.LocalPlayerMask);
        }
        // Also runs for an entity without a Player, which adds no result.
        CheckRaceEnd(frame, ref gameplay);
    }

    /// <summary>Ends the race when everyone has a result or the finisher count is reached.</summary>
    private static void CheckRaceEnd(SimulationFrame frame, ref Gameplay gameplay)
    {
        var results = frame.ResolveList(gameplay.PlayerResults).Count;
        var racers = frame.ResolveList(gameplay.PlayerEntities).Count;
        var maxFinisher = RaceContext.Of(frame).Rules(frame)?.MaxFinisher ?? DefaultMaxFinisher;
        // Callers must have checked that the state is Started, as this method does not. With no
        // racers left, 0 >= 0 holds and the race ends at once.
        if (results >= racers || results >= maxFinisher)
            EndRace(frame, ref gameplay);
    }

    /// <summary>
    /// Compares seats, not entities, because a result stores only the seat.
    /// </summary>
    private static bool HasResult(FrameListView<PlayerResult> results, PlayerSlot seat)
    {
        foreach (ref readonly var result in results.AsSpan())
        {
            if (result.Player == seat)
                return true;
        }
        return false;
    }

    /// <summary>Turns every racer's controls off, gives the unfinished racers eliminated results by live position, and leaves the race.</summary>
    public static void EndRace(SimulationFrame frame, ref Gameplay gameplay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var context = RaceContext.Of(frame);
        // Goes out first, while the state is still Started and before the unfinished racers are
        // collected.
        frame.Signals().OnRaceEnd();
        var racers = frame.ResolveList(gameplay.PlayerEntities);
        // Each racer adds at most one entry, so either size is enough. The stack buffer covers the
        // usual field without an allocation, and a longer list falls back to an array.
        Span<PlayerResult> eliminated = racers.Count <= PlayerSlot.MaxSeats ? stackalloc PlayerResult[PlayerSlot.MaxSeats] : new PlayerResult[racers.Count];
        var count = 0;
        // Read once, so that all eliminated racers share the same time.
        var time = RaceClock(frame, gameplay);
        foreach (var racer in racers.AsSpan())
        {
            if (!frame.TryGet<Player>(racer, out var player) || player.Finish)
                continue;
            eliminated[count++] = new PlayerResult
            {
                CurrencyGain = player.Currency,
                Position = player.Position,
                Player = player.Ref,
                Eliminated = true,
                Time = time,
            };
            // Sent after any race, not just the last, because DestroyEliminatedPlayers removes
            // these racers before the next map.
            if (!player.IsBot)
                frame.Events.OnCurrencyGain(player.Ref, player.Currency, frame.LocalPlayerMask);
        }
        // Insertion sort: stable, so racers on equal positions keep their list order on every client.
        for (var i = 1; i < count; i++)
        {
            var item = eliminated[i];
            var j = i - 1;
            // The strict comparison is what makes the sort stable, since equal positions do not
            // pass each other. Positions 5, 3, 4 become 3, 5, 4 after the first pass and 3, 4, 5
            // after the second.
            while (j >= 0 && eliminated[j].Position > item.Position)
            {
                eliminated[j + 1] = eliminated[j];
                j--;
            }
            eliminated[j + 1] = item;
        }
        var results = frame.ResolveList(gameplay.PlayerResults);
        // Appended behind the finishers, so the list reads from the first finisher to the last
        // eliminated racer. The events below pass this list and therefore have to follow.
        foreach (var result in eliminated[..count])
            results.Add(result);
        var last = context.IsLastRace(frame);
        frame.Events.OnUpdateResults(gameplay.PlayerResults);
        frame.Events.OnRaceEnd(gameplay.PlayerResults, last);
        gameplay.StateTime = FixedPoint.Zero;
        // Results leads on to removal and loading. Finished has no case in Update, which then
        // leaves the state alone.
        frame.Global().State = last ? GameState.Finished : GameState.Results;
    }

    /// <summary>Starts the countdown when every racer is ready and the race is waiting.</summary>
    public static void CheckAllPlayersReady(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Global().State != GameState.Waiting || !frame.HasSingleton<Gameplay>())
            return;
        ref var gameplay = ref frame.GetSingleton<Gameplay>();
        // One racer that is not ready, or has no Player, stops the start. An empty list passes the
        // loop, so the countdown then begins without racers.
        foreach (var racer in frame.ResolveList(gameplay.PlayerEntities).AsSpan())
        {
            if (!frame.TryGet<Player>(racer, out var player) || !player.Ready)
                return;
        }
        StartCountdown(frame, ref gameplay);
    }

    /// <summary>Removes and destroys every racer that did not finish, then moves to loading.</summary>
    public static void DestroyEliminatedPlayers(SimulationFrame frame, ref Gameplay gameplay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var racers = frame.ResolveList(gameplay.PlayerEntities);
        // Runs backwards because RemoveAt moves the later entries down: going forwards would skip
        // the one after each removal. The handle leaves the list before its entity is destroyed.
        for (var i = racers.Count - 1; i >= 0; i--)
        {
            var racer = racers[i];
            if (frame.TryGet<Player>(racer, out var player) && !player.Finish)
            {
                racers.RemoveAt(i);
                frame.Destroy(racer);
            }
        }
        // Announces the load now, while the map itself changes only when Loading has lasted its
        // time and LoadNextMap runs.
        frame.Events.OnLoadMap();
        gameplay.StateTime = FixedPoint.Zero;
        frame.Global().State = GameState.Loading;
    }

    /// <summary>Moves to the cup's next map; the map-entity step replaces the map's entities on the next tick.</summary>
    public static void LoadNextMap(SimulationFrame frame, ref Gameplay gameplay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var globals = ref frame.Global();
        // A missing map list counts as empty, which makes the check below end the cup.
        var maps = RaceContext.Of(frame).Config.MapsIdList ?? [];
        gameplay.StateTime = FixedPoint.Zero;
        // With 3 maps, index 1 moves on to index 2, and at index 2 the sum reaches 3 and the cup
        // is finished.
        if (globals.MapIndex + 1 >= maps.Length)
        {
            globals.State = GameState.Finished;
            return;
        }
        globals.State = GameState.Waiting;
        // Update measures Waiting from this moment, so without the reset the time of the previous
        // races would count and the wait would end at once.
        globals.StartWaitingTime = globals.Time;
        // Raised before the lookup below, which needs the new index. Initialize also relies on it
        // to tell a later map from the first.
        globals.MapIndex++;
        frame.Engine.Map = maps[globals.MapIndex];
    }

    /// <summary>One tick of the state machine.</summary>
    public static void Update(SimulationFrame frame, ref Gameplay gameplay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var context = RaceContext.Of(frame);
        ref var globals = ref frame.Global();
        // Added before the switch, so the checks below include the current tick. The state is read
        // once per call, so a state entered here is first handled on the next tick.
        gameplay.StateTime += frame.TickLength;
        switch (globals.State)
        {
            case GameState.Waiting:
                // Uses the global clock against StartWaitingTime instead of StateTime. When the
                // time is up the countdown starts even if some racers are not ready.
                if (globals.Time - globals.StartWaitingTime >= FixedPoint.FromInt(context.Config.WaitingTime))
                    StartCountdown(frame, ref gameplay);
                break;
            case GameState.CountDown:
                if (gameplay.StateTime >= FixedPoint.FromInt(CountdownSeconds))
                    StartRace(frame, ref gameplay);
                break;
            case GameState.Started:
                // Has to come before the time check, because EndRace copies these positions into
                // the results of the eliminated racers.
                UpdatePlayerPositions(frame, ref gameplay);
                if (gameplay.StateTime >= FixedPoint.FromInt(gameplay.RaceTime))
                    EndRace(frame, ref gameplay);
                // Equality, not >=, so the event goes out on a single tick.
                if (frame.Tick == gameplay.RaceEndCoundownTick)
                    frame.Events.OnEndCountdownStart(gameplay.EndCountdownTime);
                break;
            case GameState.Results:
                if (gameplay.StateTime >= FixedPoint.FromInt(context.Config.ResultTime))
                    DestroyEliminatedPlayers(frame, ref gameplay);
                break;
            case GameState.Loading:
                if (gameplay.StateTime >= s_loadingTime)
                    LoadNextMap(frame, ref gameplay);
                break;
            default:
                break;
        }
    }

    /// <summary>A seat left: its racer leaves the race; the race then ends or starts if the others already allow it.</summary>
    public static void OnPlayerDisconnected(SimulationFrame frame, int seat)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.HasSingleton<Gameplay>())
            return;
        ref var gameplay = ref frame.GetSingleton<Gameplay>();
        // Searches all racers in the frame, so one that was never registered in PlayerEntities is
        // destroyed too.
        foreach (var racer in frame.Filter(s_racers))
        {
            if (frame.Get<Player>(racer).Ref != PlayerSlot.FromSeat(seat))
                continue;
            var racers = frame.ResolveList(gameplay.PlayerEntities);
            var index = racers.IndexOf(racer);
            if (index >= 0)
                racers.RemoveAt(index);
            frame.Destroy(racer);
            // Stops at the first match, which also avoids going on with the filter after
            // destroying one of its entities.
            break;
        }
        // The shorter list can settle what was pending: the results may now cover all remaining
        // racers, or the one who left was the last not ready. In the other states time alone moves
        // the race on.
        switch (frame.Global().State)
        {
            case GameState.Started:
                CheckRaceEnd(frame, ref gameplay);
                break;
            case GameState.Waiting:
                CheckAllPlayersReady(frame);
                break;
            default:
                break;
        }
    }

    /// <summary>The removed signal: frees the three race lists.</summary>
    public static void Free(SimulationFrame frame, ref Gameplay gameplay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.FreeList(gameplay.PlayerResults);
        frame.FreeList(gameplay.PlayerEntities);
        frame.FreeList(gameplay.StartOffsets);
        // Clears the handles, so the component does not keep pointing at lists that have been
        // released.
        gameplay.PlayerResults = FrameList<PlayerResult>.None;
        gameplay.PlayerEntities = FrameList<EntityHandle>.None;
        gameplay.StartOffsets = FrameList<FixedVector3>.None;
    }

    /// <summary>Whole ticks in <paramref name="seconds"/> (rounded down).</summary>
    private static int TicksIn(SimulationFrame frame, int seconds) =>
        (int)(FixedPoint.FromInt(seconds).Raw / frame.TickLength.Raw);

    /// <summary>
    /// Computed from whole ticks since StarterTick, not summed up: at tick 300 with a start at 240
    /// it is 60 tick lengths. Before StarterTick it would be negative.
    /// </summary>
    private static FixedPoint RaceClock(SimulationFrame frame, in Gameplay gameplay) =>
        frame.TickLength * FixedPoint.FromInt(frame.Tick - gameplay.StarterTick);
}
