/*
 * Defines the race simulation's events and the typed methods that raise them. A caller uses an
 * extension method in RaceEventRaisers, which asks the EventBuffer for an event of one class,
 * copies its arguments into the fields if an event comes back, and returns that event or null.
 * Each event class ties its number to synced or predicted flags in its parameterless constructor
 * and hands its data on through AddFields. RaceEvents turns a number back into a class by array
 * position, so the Number constants, the order of that array and Count must change together.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Events;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>Event 0 (synced).</summary>
public sealed class EventOnCountdownStart : SimEvent
{
    /// <summary>
    /// The number doubles as this class's index in the type table of RaceEvents: GetEventType(0)
    /// must give this class. As a public constant it is also compiled into any assembly that uses
    /// it, so those need a rebuild after a change.
    /// </summary>
    public const int Number = 0;

    /// <summary>Race countdown in seconds (always 4).</summary>
    public int time;

    /// <summary>
    /// Binds the class to its own number and flags, so code that creates the event this way cannot
    /// mismatch them.
    /// </summary>
    public EventOnCountdownStart()
        : base(Number, SyncedFlags)
    {
    }

    /// <summary>
    /// Takes kind and flags as given and does not compare kind with Number; the caller must pass a
    /// pair that fits the class.
    /// </summary>
    public EventOnCountdownStart(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    /// <summary>
    /// Hands the event's own data to the collector, which comes in by reference so that additions
    /// reach the caller. A field added to the class has to be added here as well, or the collector
    /// never receives it.
    /// </summary>
    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(time);
    }
}

/// <summary>Event 1 (synced).</summary>
public sealed class EventOnEndCountdownStart : SimEvent
{
    public const int Number = 1;

    /// <summary>Seconds of the end-of-race countdown.</summary>
    public int time;

    /// <summary>
    /// Same payload as event 0, a single int of seconds; the class and the number are what separate
    /// the two countdowns.
    /// </summary>
    public EventOnEndCountdownStart()
        : base(Number, SyncedFlags)
    {
    }

    public EventOnEndCountdownStart(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(time);
    }
}

/// <summary>Event 2 (synced).</summary>
public sealed class EventOnMapLoaded : SimEvent
{
    public const int Number = 2;

    public EventOnMapLoaded()
        : base(Number, SyncedFlags)
    {
    }

    public EventOnMapLoaded(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    /// <summary>
    /// Empty because the event has no data of its own: that it was raised is the whole message.
    /// </summary>
    protected override void AddFields(ref EventFields fields)
    {
    }
}

/// <summary>Event 3 (synced).</summary>
public sealed class EventOnLoadMap : SimEvent
{
    public const int Number = 3;

    public EventOnLoadMap()
        : base(Number, SyncedFlags)
    {
    }

    public EventOnLoadMap(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    /// <summary>
    /// Nothing to add here either, so only the kind (3 against 2) and the class tell this event
    /// from EventOnMapLoaded.
    /// </summary>
    protected override void AddFields(ref EventFields fields)
    {
    }
}

/// <summary>Event 4 (synced).</summary>
public sealed class EventOnRaceStart : SimEvent
{
    public const int Number = 4;

    public int MapIndex;
    public int MaxFinishers;
    public SimBool IsLastRace;

    public EventOnRaceStart()
        : base(Number, SyncedFlags)
    {
    }

    public EventOnRaceStart(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    /// <summary>
    /// The fields go in by declaration order and without names. MapIndex and MaxFinishers are both
    /// int, so swapping the two calls would still compile while changing what the collector gets.
    /// </summary>
    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(MapIndex);
        fields.Add(MaxFinishers);
        fields.Add(IsLastRace);
    }
}

/// <summary>Event 5 (synced).</summary>
public sealed class EventOnRaceEnd : SimEvent
{
    public const int Number = 5;

    /// <summary>
    /// A list handle (slot and generation), not the results themselves. A reader needs the frame
    /// data that holds the list to get at the entries.
    /// </summary>
    public FrameList<PlayerResult> Results;
    public SimBool IsLastRace;

    public EventOnRaceEnd()
        : base(Number, SyncedFlags)
    {
    }

    public EventOnRaceEnd(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Results);
        fields.Add(IsLastRace);
    }
}

/// <summary>Event 6 (synced).</summary>
public sealed class EventOnPlayerFinished : SimEvent
{
    public const int Number = 6;

    public EntityHandle Entity;
    /// <summary>
    /// A plain int, unlike the FixedVector3 fields of the same name in events 18, 22 and 23, so it
    /// is not a point in the world.
    /// </summary>
    public int Position;

    public EventOnPlayerFinished()
        : base(Number, SyncedFlags)
    {
    }

    public EventOnPlayerFinished(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
        fields.Add(Position);
    }
}

/// <summary>Event 7 (synced).</summary>
public sealed class EventOnUpdateResults : SimEvent
{
    public const int Number = 7;

    /// <summary>
    /// The same kind of list handle as in EventOnRaceEnd, but without the last-race flag; a
    /// listener that needs that flag has to take it from event 4 or 5.
    /// </summary>
    public FrameList<PlayerResult> Results;

    public EventOnUpdateResults()
        : base(Number, SyncedFlags)
    {
    }

    public EventOnUpdateResults(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Results);
    }
}

/// <summary>Event 8 (synced).</summary>
public sealed class EventOnCurrencyGain : SimEvent
{
    public const int Number = 8;

    /// <summary>
    /// When the event comes from RaceEventRaisers.OnCurrencyGain, this slot has already passed the
    /// validity check and the local seat check.
    /// </summary>
    public PlayerSlot Player;
    /// <summary>Coins.</summary>
    public int Value;

    public EventOnCurrencyGain()
        : base(Number, SyncedFlags)
    {
    }

    public EventOnCurrencyGain(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Player);
        fields.Add(Value);
    }
}

/// <summary>Event 9 (predicted).</summary>
public sealed class EventOnRespawn : SimEvent
{
    public const int Number = 9;

    public EntityHandle Entity;
    /// <summary>Respawn duration in seconds.</summary>
    public FixedPoint Delay;

    /// <summary>
    /// The lowest number with predicted flags. Kinds 0 to 8, 10 and 22 pass the synced flags, and
    /// the others the predicted ones, so the number range alone does not tell which a kind uses.
    /// </summary>
    public EventOnRespawn()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnRespawn(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
        fields.Add(Delay);
    }
}

/// <summary>Event 10 (synced).</summary>
public sealed class EventOnInventoryUpdate : SimEvent
{
    public const int Number = 10;

    public EntityHandle Entity;
    /// <summary>
    /// Sent next to Entity, so a listener that works by player slot does not have to look the slot
    /// up through the entity.
    /// </summary>
    public PlayerSlot Player;
    /// <summary>
    /// Again only a list handle: the items stay in the frame data and are not part of the event.
    /// </summary>
    public FrameList<InventoryItem> Inventory;

    public EventOnInventoryUpdate()
        : base(Number, SyncedFlags)
    {
    }

    public EventOnInventoryUpdate(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
        fields.Add(Player);
        fields.Add(Inventory);
    }
}

/// <summary>Event 11 (predicted).</summary>
public sealed class EventOnInvulnerable : SimEvent
{
    public const int Number = 11;

    public EntityHandle Entity;
    public SimBool Invulnerable;
    /// <summary>
    /// Independent of the flag above: the raiser copies both without comparing them, so with
    /// Invulnerable false this still holds whatever the caller passed.
    /// </summary>
    public FixedPoint Duration;

    public EventOnInvulnerable()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnInvulnerable(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
        fields.Add(Invulnerable);
        fields.Add(Duration);
    }
}

/// <summary>Event 12 (predicted).</summary>
public sealed class EventOnAttack : SimEvent
{
    public const int Number = 12;

    /// <summary>The kart hit.</summary>
    public EntityHandle Entity;

    public EventOnAttack()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnAttack(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
    }
}

/// <summary>Event 13 (predicted).</summary>
public sealed class EventOnSuccess : SimEvent
{
    /// <summary>
    /// Has the same shape as event 12 but names the other side of the hit: 12 carries the kart that
    /// was hit, 13 the launcher. Mixing up the two raisers compiles and reports the wrong entity.
    /// </summary>
    public const int Number = 13;

    /// <summary>The launcher whose item hit a kart.</summary>
    public EntityHandle Entity;

    public EventOnSuccess()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnSuccess(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
    }
}

/// <summary>Event 14 (predicted).</summary>
public sealed class EventOnKartModifier : SimEvent
{
    public const int Number = 14;

    public EntityHandle Entity;
    /// <summary>
    /// The state travels as data, so one event kind serves both values and a listener must read
    /// this before acting on Type.
    /// </summary>
    public SimBool Active;
    public KartModifierType Type;

    public EventOnKartModifier()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnKartModifier(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
        fields.Add(Active);
        // Enumerations have their own method because C# does not convert an enum value to int
        // implicitly, so the int overload would not accept it without a cast.
        fields.AddEnum(Type);
    }
}

/// <summary>Event 15 (predicted).</summary>
public sealed class EventOnBoost : SimEvent
{
    public const int Number = 15;

    /// <summary>The kart.</summary>
    public EntityHandle Entity;
    /// <summary>The pad.</summary>
    public EntityHandle BoosterEntity;

    public EventOnBoost()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnBoost(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    /// <summary>
    /// Both values are entity handles, so only the order, kart first and pad second, keeps them
    /// apart here.
    /// </summary>
    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
        fields.Add(BoosterEntity);
    }
}

/// <summary>Event 16 (predicted).</summary>
public sealed class EventOnPickedUp : SimEvent
{
    public const int Number = 16;

    /// <summary>The pickup.</summary>
    public EntityHandle entity;

    public EventOnPickedUp()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnPickedUp(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(entity);
    }
}

/// <summary>Event 17 (predicted).</summary>
public sealed class EventOnPickUpRespawn : SimEvent
{
    /// <summary>
    /// Counterpart of event 16 with the same single handle; a listener tells a taken pickup from a
    /// returning one by the event kind alone.
    /// </summary>
    public const int Number = 17;

    /// <summary>The pickup.</summary>
    public EntityHandle entity;

    public EventOnPickUpRespawn()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnPickUpRespawn(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(entity);
    }
}

/// <summary>Event 18 (predicted).</summary>
public sealed class EventOnEffectActivated : SimEvent
{
    public const int Number = 18;

    public EntityHandle Entity;
    /// <summary>The item template's effect name.</summary>
    public Utf8String64 Name;
    /// <summary>
    /// Place and rotation are sent along with the entity, so a listener can put the effect where
    /// the raiser said without reading the entity's transform.
    /// </summary>
    public FixedVector3 Position;
    public FixedQuaternion Rotation;

    public EventOnEffectActivated()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnEffectActivated(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    /// <summary>
    /// Each of the four fields has a different type, so the compiler picks a different overload for
    /// each call; a new field type needs an overload in EventFields.
    /// </summary>
    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
        fields.Add(Name);
        fields.Add(Position);
        fields.Add(Rotation);
    }
}

/// <summary>Event 19 (predicted).</summary>
public sealed class EventOnProjectileGrounded : SimEvent
{
    public const int Number = 19;

    public EntityHandle Entity;

    public EventOnProjectileGrounded()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnProjectileGrounded(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
    }
}

/// <summary>Event 20 (predicted).</summary>
public sealed class EventOnBounce : SimEvent
{
    public const int Number = 20;

    /// <summary>
    /// No entity is sent with this event: a listener gets the point and the surface direction but
    /// cannot tell from it what bounced.
    /// </summary>
    public FixedVector3 position;
    public FixedVector3 normal;

    public EventOnBounce()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnBounce(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(position);
        fields.Add(normal);
    }
}

/// <summary>Event 21 (predicted).</summary>
public sealed class EventOnTargetAcquired : SimEvent
{
    public const int Number = 21;

    /// <summary>
    /// Target and Projectile share a type, so code that fills or reads them must go by name; the
    /// compiler will not notice a swap.
    /// </summary>
    public EntityHandle Target;
    public EntityHandle Projectile;

    public EventOnTargetAcquired()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnTargetAcquired(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Target);
        fields.Add(Projectile);
    }
}

/// <summary>Event 22 (synced).</summary>
public sealed class EventOnBroken : SimEvent
{
    public const int Number = 22;

    public EntityHandle Entity;
    public FixedVector3 Position;

    /// <summary>
    /// Uses the synced flags although its neighbours 21 and 23 are predicted, so keep this in mind
    /// when copying a nearby class as a pattern.
    /// </summary>
    public EventOnBroken()
        : base(Number, SyncedFlags)
    {
    }

    public EventOnBroken(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
        fields.Add(Position);
    }
}

/// <summary>Event 23 (predicted).</summary>
public sealed class EventOnCollision : SimEvent
{
    public const int Number = 23;

    public FixedVector3 Position;
    public FixedVector3 Normal;
    /// <summary>
    /// Separates the sorts of collision within one event kind. As in event 20, there is no entity
    /// handle in the payload.
    /// </summary>
    public CollisionType Type;

    public EventOnCollision()
        : base(Number, PredictedFlags)
    {
    }

    public EventOnCollision(int kind, SimEventFlags flags)
        : base(kind, flags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Position);
        fields.Add(Normal);
        fields.AddEnum(Type);
    }
}

/// <summary>The race's event kinds by number.</summary>
public static class RaceEvents
{
    /// <summary>
    /// Has to equal the number of entries in the type table, with the highest Number being 23. It
    /// is a separate constant that the range check below does not read, so nothing here reports a
    /// mismatch.
    /// </summary>
    public const int Count = 24;

    /// <summary>
    /// The position in this list is the event number: index 8 holds EventOnCurrencyGain, whose
    /// Number is 8. Inserting or moving an entry shifts the later ones away from their Number
    /// constants, so a new kind belongs at the end.
    /// </summary>
    private static readonly Type[] s_types =
    [
        typeof(EventOnCountdownStart),
        typeof(EventOnEndCountdownStart),
        typeof(EventOnMapLoaded),
        typeof(EventOnLoadMap),
        typeof(EventOnRaceStart),
        typeof(EventOnRaceEnd),
        typeof(EventOnPlayerFinished),
        typeof(EventOnUpdateResults),
        typeof(EventOnCurrencyGain),
        typeof(EventOnRespawn),
        typeof(EventOnInventoryUpdate),
        typeof(EventOnInvulnerable),
        typeof(EventOnAttack),
        typeof(EventOnSuccess),
        typeof(EventOnKartModifier),
        typeof(EventOnBoost),
        typeof(EventOnPickedUp),
        typeof(EventOnPickUpRespawn),
        typeof(EventOnEffectActivated),
        typeof(EventOnProjectileGrounded),
        typeof(EventOnBounce),
        typeof(EventOnTargetAcquired),
        typeof(EventOnBroken),
        typeof(EventOnCollision),
    ];

    /// <summary>The event class of number <paramref name="eventID"/> (0 to 23).</summary>
    public static Type GetEventType(int eventID)
    {
        // The cast to uint covers both ends with one comparison: -1 becomes 4294967295 and fails,
        // as does 24, while 23 passes. The range in the message is fixed text and must be edited
        // when a kind is added.
        if ((uint)eventID >= (uint)s_types.Length)
            throw new ArgumentOutOfRangeException(nameof(eventID), eventID, "event kinds are 0 to 23");
        return s_types[eventID];
    }

    /// <summary>No kind has a parent kind.</summary>
    public static int GetParentEventID(int eventID)
    {
        // The type is thrown away; the call is made for its range check, so an unknown number
        // throws instead of getting an answer.
        _ = GetEventType(eventID);
        // Lies outside the valid numbers 0 to 23, so it cannot be mistaken for a real parent;
        // passing it back into GetEventType would throw.
        return -1;
    }
}

/// <summary>One raiser per event kind: fills and returns the event, or null when nothing is raised.</summary>
public static class RaceEventRaisers
{
    /// <summary>
    /// The pattern for the raisers below: check the buffer, ask for the event, fill it if there is
    /// one, return it. Callers must allow for null before they touch the result.
    /// </summary>
    public static EventOnCountdownStart? OnCountdownStart(this EventBuffer events, int timeValue)
    {
        // An extension method can be called on a null receiver, so this check makes a missing
        // buffer fail here under its parameter name rather than at the Raise call.
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnCountdownStart>();
        // Null means the buffer gave no event for this call. That is a normal outcome, so the
        // arguments are dropped without an exception.
        if (ev is not null)
        {
            // The value is written after Raise has returned. Raise gets no field values, so code
            // that runs inside it cannot see them yet.
            ev.time = timeValue;
        }
        return ev;
    }

    public static EventOnEndCountdownStart? OnEndCountdownStart(this EventBuffer events, int timeValue)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnEndCountdownStart>();
        if (ev is not null)
        {
            ev.time = timeValue;
        }
        return ev;
    }

    public static EventOnMapLoaded? OnMapLoaded(this EventBuffer events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnMapLoaded>();
        // With no fields to fill, the null case needs no branch and the buffer's answer goes
        // straight to the caller.
        return ev;
    }

    public static EventOnLoadMap? OnLoadMap(this EventBuffer events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnLoadMap>();
        return ev;
    }

    /// <summary>
    /// The first two arguments are both int, so a call with map and finisher count swapped
    /// compiles; named arguments help at the call site.
    /// </summary>
    public static EventOnRaceStart? OnRaceStart(this EventBuffer events, int mapIndex, int maxFinishers, SimBool isLastRace)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnRaceStart>();
        if (ev is not null)
        {
            ev.MapIndex = mapIndex;
            ev.MaxFinishers = maxFinishers;
            ev.IsLastRace = isLastRace;
        }
        return ev;
    }

    public static EventOnRaceEnd? OnRaceEnd(this EventBuffer events, FrameList<PlayerResult> results, SimBool isLastRace)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnRaceEnd>();
        if (ev is not null)
        {
            // Copies the handle only. The caller remains responsible for the list it refers to.
            ev.Results = results;
            ev.IsLastRace = isLastRace;
        }
        return ev;
    }

    public static EventOnPlayerFinished? OnPlayerFinished(this EventBuffer events, EntityHandle entity, int position)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnPlayerFinished>();
        if (ev is not null)
        {
            ev.Entity = entity;
            ev.Position = position;
        }
        return ev;
    }

    public static EventOnUpdateResults? OnUpdateResults(this EventBuffer events, FrameList<PlayerResult> results)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnUpdateResults>();
        if (ev is not null)
        {
            ev.Results = results;
        }
        return ev;
    }

    /// <summary>Raised only for a seat among <paramref name="localSeats"/> (bit n: seat n is local to this client).</summary>
    public static EventOnCurrencyGain? OnCurrencyGain(this EventBuffer events, PlayerSlot player, int value, int localSeats)
    {
        // Comes before the seat test, so a null buffer throws even when the player is not local.
        ArgumentNullException.ThrowIfNull(events);
        // Validity is tested first, so the seat of an invalid slot is not used. The shift brings
        // the seat's bit to the lowest place: with localSeats 5 (binary 101), seats 0 and 2 pass
        // and seat 1 gives null; with 0 no seat passes. An int shift uses only the low five bits
        // of the count, so the mask can tell apart seats 0 to 31.
        if (!player.IsValid || ((localSeats >> player.Seat) & 1) == 0)
            return null;
        // Reached only for a local seat, so for other players the buffer is not even asked. A null
        // result therefore has two causes that the caller cannot tell apart: the seat was filtered
        // out, or the buffer gave no event.
        var ev = events.Raise<EventOnCurrencyGain>();
        if (ev is not null)
        {
            ev.Player = player;
            ev.Value = value;
        }
        return ev;
    }

    /// <summary>
    /// The delay is passed on unchecked, so zero or a negative value reaches listeners just as
    /// given.
    /// </summary>
    public static EventOnRespawn? OnRespawn(this EventBuffer events, EntityHandle entity, FixedPoint delay)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnRespawn>();
        if (ev is not null)
        {
            ev.Entity = entity;
            ev.Delay = delay;
        }
        return ev;
    }

    /// <summary>
    /// Entity and player are taken as given and not checked against each other; the caller must
    /// pass the slot that belongs to the entity.
    /// </summary>
    public static EventOnInventoryUpdate? OnInventoryUpdate(this EventBuffer events, EntityHandle entity, PlayerSlot player, FrameList<InventoryItem> inventory)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnInventoryUpdate>();
        if (ev is not null)
        {
            ev.Entity = entity;
            ev.Player = player;
            ev.Inventory = inventory;
        }
        return ev;
    }

    public static EventOnInvulnerable? OnInvulnerable(this EventBuffer events, EntityHandle entity, SimBool invulnerable, FixedPoint duration)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnInvulnerable>();
        if (ev is not null)
        {
            ev.Entity = entity;
            ev.Invulnerable = invulnerable;
            ev.Duration = duration;
        }
        return ev;
    }

    public static EventOnAttack? OnAttack(this EventBuffer events, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnAttack>();
        if (ev is not null)
        {
            ev.Entity = entity;
        }
        return ev;
    }

    /// <summary>
    /// Pass the launcher here and the kart that was hit to OnAttack; both take a single entity
    /// handle, so the compiler cannot catch a mix-up.
    /// </summary>
    public static EventOnSuccess? OnSuccess(this EventBuffer events, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnSuccess>();
        if (ev is not null)
        {
            ev.Entity = entity;
        }
        return ev;
    }

    public static EventOnKartModifier? OnKartModifier(this EventBuffer events, EntityHandle entity, SimBool active, KartModifierType type)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnKartModifier>();
        if (ev is not null)
        {
            ev.Entity = entity;
            ev.Active = active;
            ev.Type = type;
        }
        return ev;
    }

    /// <summary>
    /// The kart comes first and the pad second, both of the same type.
    /// </summary>
    public static EventOnBoost? OnBoost(this EventBuffer events, EntityHandle entity, EntityHandle boosterEntity)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnBoost>();
        if (ev is not null)
        {
            ev.Entity = entity;
            ev.BoosterEntity = boosterEntity;
        }
        return ev;
    }

    public static EventOnPickedUp? OnPickedUp(this EventBuffer events, EntityHandle entityValue)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnPickedUp>();
        if (ev is not null)
        {
            ev.entity = entityValue;
        }
        return ev;
    }

    public static EventOnPickUpRespawn? OnPickUpRespawn(this EventBuffer events, EntityHandle entityValue)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnPickUpRespawn>();
        if (ev is not null)
        {
            ev.entity = entityValue;
        }
        return ev;
    }

    public static EventOnEffectActivated? OnEffectActivated(this EventBuffer events, EntityHandle entity, Utf8String64 name, FixedVector3 position, FixedQuaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnEffectActivated>();
        if (ev is not null)
        {
            ev.Entity = entity;
            ev.Name = name;
            ev.Position = position;
            ev.Rotation = rotation;
        }
        return ev;
    }

    public static EventOnProjectileGrounded? OnProjectileGrounded(this EventBuffer events, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnProjectileGrounded>();
        if (ev is not null)
        {
            ev.Entity = entity;
        }
        return ev;
    }

    /// <summary>
    /// Takes the point first and the normal second; the types are equal and nothing here checks
    /// that the normal has length one.
    /// </summary>
    public static EventOnBounce? OnBounce(this EventBuffer events, FixedVector3 positionValue, FixedVector3 normalValue)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnBounce>();
        if (ev is not null)
        {
            ev.position = positionValue;
            ev.normal = normalValue;
        }
        return ev;
    }

    /// <summary>
    /// The target comes before the projectile, which is easy to turn round because both are entity
    /// handles.
    /// </summary>
    public static EventOnTargetAcquired? OnTargetAcquired(this EventBuffer events, EntityHandle target, EntityHandle projectile)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnTargetAcquired>();
        if (ev is not null)
        {
            ev.Target = target;
            ev.Projectile = projectile;
        }
        return ev;
    }

    public static EventOnBroken? OnBroken(this EventBuffer events, EntityHandle entity, FixedVector3 position)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnBroken>();
        if (ev is not null)
        {
            ev.Entity = entity;
            ev.Position = position;
        }
        return ev;
    }

    /// <summary>
    /// Position and normal share a type, as in OnBounce, so their order matters; the collision type
    /// is stored as given, without a check that it is a defined value.
    /// </summary>
    public static EventOnCollision? OnCollision(this EventBuffer events, FixedVector3 position, FixedVector3 normal, CollisionType type)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ev = events.Raise<EventOnCollision>();
        if (ev is not null)
        {
            ev.Position = position;
            ev.Normal = normal;
            ev.Type = type;
        }
        return ev;
    }
}
