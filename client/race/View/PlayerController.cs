/*
 * Follows one racer's view from creation to destruction. OnCreate subscribes to simulation events,
 * Initialize then registers the view under its seat and entity and sets up name, pilot and local
 * statics, and from then on Update draws the predicted frame while event handlers start routines
 * and change flags. Those flags link the two paths: respawning holds back the dust, a slip forces
 * wheel marks, and a finish ends stuck detection. OnDestroy removes the registry entries and, for
 * a local racer leaving before its finish, may shut the session down.
 */
using System.Collections;
using System.Numerics;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>
/// Shows one racer and, through its statics, is the client's registry of racers. It binds to its entity when
/// the view is made, then each frame copies kart, player, body and suspension state of the default runner's
/// predicted frame into the kart body, pilot, sounds and particles, and reacts to its entity's events.
/// It never writes simulation state.
/// </summary>
public sealed partial class PlayerController : SceneBehaviour, ISubscriptionOwner
{
    /// <summary>
    /// Both maps hold the same views under two keys. Register writes them together and OnDestroy
    /// clears them together, so a change to one needs the same change to the other.
    /// </summary>
    private static readonly Dictionary<PlayerSlot, PlayerController> m_playerControllerByPlayer = [];
    private static readonly Dictionary<EntityHandle, PlayerController> m_playerControllerByEntity = [];
    /// <summary>
    /// Counts successful registrations over the life of the process; the value copied into
    /// m_registration gives the standings a stable order for ties.
    /// </summary>
    private static long s_registrations;
    private long m_registration;

    /// <summary>
    /// One distance per wheel, refilled in each Update and handed to the vehicle, which avoids a
    /// new array per frame.
    /// </summary>
    private readonly float[] m_hitDistances = new float[4];
    private bool m_subscribed;
    private bool m_stuck;
    private float m_stuckDuration;
    private SceneObject? m_equipedItemVisual;
    /// <summary>
    /// Seconds the shown item outlives its use, taken from its record when it was shown and read
    /// when it is removed.
    /// </summary>
    private float m_equipedItemDestroyDelay;
    private EntityHandle m_entity;
    private PlayerSlot m_playerSlot;
    private bool m_initialized;
    private bool m_finished;
    private bool m_respawning;
    /// <summary>
    /// Set while the Slip modifier is active; it makes the wheels leave marks at once, without
    /// waiting for TrailDelay.
    /// </summary>
    private bool m_forceWheelTrail;
    private float m_steering;
    private float m_slideTime;

    /// <summary>Seconds a slide lasts before the wheels leave marks.</summary>
    public const float TrailDelay = 0.2f;
    /// <summary>
    /// Boost effects have two sources: the simulation's modifier, kept here, and the half-second
    /// burst of BoostCoroutine, kept in m_forcedBoost. The effects go off when the burst is over
    /// and the modifier is inactive.
    /// </summary>
    private bool m_hasBoostModifier;
    private bool m_forcedBoost;
    private RoutineHandle? m_currentInvulnerableCoroutine;
    private (int Position, int Currency, int PositionScore) m_lastRead;

    /// <summary>The local racer's kart entity; every command the client sends carries it.</summary>
    public static EntityHandle LocalPlayer { get; set; } = EntityHandle.None;

    /// <summary>The local player's seat; commands are sent for it. It keeps its value after the view goes.</summary>
    public static PlayerSlot LocalPlayerSlot { get; set; } = PlayerSlot.FromSeat(1);

    public static PlayerController? LocalPlayerController { get; private set; }

    /// <summary>
    /// These events are static, so they belong to no single view: a listener hears whichever view
    /// is the local racer at the time, also after a rollback has replaced it.
    /// </summary>
    public static EditorEvent<FrameListView<InventoryItem>> OnLocalPlayerInventoryUpdate { get; } = new();
    public static EditorEvent OnLocalPlayerStuck { get; } = new();
    public static EditorEvent OnLocalPlayerUnstuck { get; } = new();
    public static EditorEvent<int> OnLocalPlayerFinish { get; } = new();
    public static EditorEvent OnLocalPlayerFail { get; } = new();
    public static EditorEvent<SceneTransform> OnLocalPlayerAdded { get; } = new();
    public static EditorEvent<bool> OnLocalPlayerBoost { get; } = new();

    /// <summary>Every bound racer view, by seat.</summary>
    public static IReadOnlyDictionary<PlayerSlot, PlayerController> ByPlayer => m_playerControllerByPlayer;

    // The views, walked each frame without an enumerator on the heap.
    internal static Dictionary<PlayerSlot, PlayerController>.ValueCollection Views => m_playerControllerByPlayer.Values;

    // ---- Editor references ----
    public SceneObject? Shadow { get; set; }
    public ParticleEmitter? DustTrail { get; set; }
    public ParticleEmitter? BoostParticles { get; set; }
    public GameLabel? Nickname { get; set; }
    public AnimationStateMachine? Crown { get; set; }
    public VehicleSound? VehicleSound { get; set; }
    public VehicleController? VehicleController { get; set; }
    /// <summary>
    /// Seconds the kart must lie overturned and nearly still before OnLocalPlayerStuck fires. The
    /// two speeds below are the limits for "nearly still".
    /// </summary>
    public float StuckDetectionDelay { get; set; } = 3f;
    public float StuckDetectionMinimalSpeed { get; set; } = 0.5f;
    public float StuckDetectionMinimalAngularSpeed { get; set; } = 0.2f;

    /// <summary>
    /// Null until the vehicle reports its pilot through OnPilot, hence the null tests wherever it
    /// is used.
    /// </summary>
    public PilotController? PilotController { get; private set; }
    public EntityHandle Entity => m_entity;
    public PlayerSlot PlayerSlot => m_playerSlot;
    public bool IsInitialized => m_initialized;
    public bool Respawning => m_respawning;
    /// <summary>
    /// Filters out an item object that has been destroyed while the field still refers to it; read
    /// this rather than the field.
    /// </summary>
    public SceneObject? EquipedItemVisual => m_equipedItemVisual is { IsAlive: true } ? m_equipedItemVisual : null;

    public int RespawnCount { get; private set; }
    public int ItemUseCount { get; private set; }
    public int FinalPosition { get; set; }
    public bool CurrencyCollected { get; set; }

    /// <summary>Horn button held; set every input poll for the local racer by the controls.</summary>
    public bool Honking { get; set; }

    public bool HonkIsPlaying => VehicleSound?.Horn is { IsPlaying: true };

    public bool Finished => m_finished;

    /// <summary>
    /// True for a racer that has not finished, so it is also true while the race is still running.
    /// It says something about elimination once the race has ended.
    /// </summary>
    public bool IsEliminated() => !Finished;

    public string NickName => Nickname?.Text ?? "";

    /// <summary>The racer's live position; the last value read once no runner is left.</summary>
    public int Position => ReadPlayer().Position;

    public int Currency => ReadPlayer().Currency;

    public int PositionScore => ReadPlayer().PositionScore;

    public static PlayerController? GetPlayerControllerFromPlayer(PlayerSlot player) => m_playerControllerByPlayer.GetValueOrDefault(player);

    public static PlayerController? GetPlayerControllerFromEntity(EntityHandle entity) => m_playerControllerByEntity.GetValueOrDefault(entity);

    /// <summary>Final standings: every racer's live position, then the finishers numbered 1, 2, … by score (ties in registry order).</summary>
    public static void UpdatePlayerControllerFinalPositions()
    {
        // A dictionary's order is not its insertion order once entries were removed: keep the registration order.
        var all = m_playerControllerByPlayer.Values.OrderBy(v => v.m_registration).ToList();
        // Everyone starts from the live position, which a racer who did not finish keeps; the loop
        // below overwrites it for finishers.
        foreach (var view in all)
            view.FinalPosition = view.Position;
        // LINQ's ordering is stable, so equal scores stay in registration order. Finishers A, B
        // and C, registered in that order with scores 30, 50 and 30, become B = 1, A = 2 and C =
        // 3.
        var finished = all.Where(v => v.Finished).OrderByDescending(v => v.PositionScore).ToList();
        for (var i = 0; i < finished.Count; i++)
            finished[i].FinalPosition = i + 1;
    }

    private (int Position, int Currency, int PositionScore) ReadPlayer()
    {
        // Each successful read refreshes the cache, so Position, Currency and PositionScore still
        // answer after the session or the entity is gone, for instance on a results screen.
        if (SimRunner.Default?.Session.PredictedFrame is { } frame && frame.TryGet<Player>(m_entity, out var player))
            m_lastRead = (player.Position, player.Currency, player.PositionScore);
        return m_lastRead;
    }

    protected override void OnCreate()
    {
        // Once per lifetime: a view enabled again must not handle every event twice.
        if (m_subscribed)
            return;
        m_subscribed = true;
        // Events reach the handler of each subscribed view, whichever racer they concern. The
        // entity test in these handlers keeps a view from reacting to another racer's event.
        SimEventDispatcher.Subscribe<EventOnPlayerFinished>(this, e =>
        {
            if (e.Entity == m_entity)
                OnFinish(e.Entity, e.Position);
        });
        SimEventDispatcher.Subscribe<EventOnKartModifier>(this, e =>
        {
            if (e.Entity == m_entity)
                OnKartModifier(e.Entity, e.Type, e.Active);
        });
        SimEventDispatcher.Subscribe<EventOnInvulnerable>(this, e =>
        {
            if (e.Entity == m_entity)
                OnKartInvulnerable(e.Entity, e.Invulnerable, e.Duration);
        });
        SimEventDispatcher.Subscribe<EventOnInventoryUpdate>(this, e =>
        {
            if (e.Entity == m_entity)
                OnInventoryUpdate(e);
        });
        SimEventDispatcher.Subscribe<EventOnRespawn>(this, e =>
        {
            // A view that is inactive skips the whole respawn routine, and with it the increase of
            // RespawnCount.
            if (e.Entity == m_entity && Object.ActiveInHierarchy)
                StartRoutine(RespawnCoroutine(e.Delay.AsFloat));
        });
        // Race end and race start concern all racers, so these two have no entity test; OnRaceEnd
        // itself passes over those who have finished.
        SimEventDispatcher.Subscribe<EventOnRaceEnd>(this, _ => OnRaceEnd());
        SimEventDispatcher.Subscribe<EventOnRaceStart>(this, _ => OnRaceStart());
        SimEventDispatcher.Subscribe<EventOnAttack>(this, e =>
        {
            if (e.Entity == m_entity)
                OnAttack(e.Entity);
        });
        SimEventDispatcher.Subscribe<EventOnSuccess>(this, e =>
        {
            if (e.Entity == m_entity)
                OnSuccess(e.Entity);
        });
        SimEventDispatcher.Subscribe<EventOnBoost>(this, e =>
        {
            if (e.Entity == m_entity && Object.ActiveInHierarchy)
                StartRoutine(BoostCoroutine());
        });
    }

    // The local racer's binding, to tell a quit from a racer that a rollback undid.
    private EntityBinding? m_localBinding;

    /// <summary>Binds the view to its entity with the running session: registry, nickname, local statics, pilot.</summary>
    public void Initialize(SimSession game)
    {
        ArgumentNullException.ThrowIfNull(game);
        World.Log.Info("PlayerController - Initialize");
        var binding = Object.GetComponent<BoundEntity>() ?? throw new InvalidOperationException($"{Name} has no entity binding");
        var frame = game.PredictedFrame;
        var entity = binding.Entity;
        var player = frame.Get<Player>(entity);
        // Registration comes before anything visible or static is touched. When it is refused,
        // m_initialized stays false, Update keeps returning early and the local statics keep their
        // values.
        if (!Register(player.Ref, entity))
            return;

        // Null when the seat has no player data or data of another type. The racer is then treated
        // as a bot, and its nickname and pilot come from the AI component's random values.
        var data = frame.GetPlayerData(player.Ref) as MatchPlayerData;
        var ai = frame.TryGet<AI>(entity, out var a) ? a : default;
        if (Nickname is not null)
            Nickname.Text = data is not null ? data.Nickname ?? "" : BotNickname(ai.RandomName, ai.RandomNameNumber);

        var local = game.IsLocalPlayer(player.Ref);
        if (local)
        {
            // Kept for OnDestroy, which asks it whether the racer still exists in the verified
            // frame.
            m_localBinding = binding.Binding;
            LocalPlayer = entity;
            LocalPlayerController = this;
            LocalPlayerSlot = player.Ref;
            if (Crown is not null)
                Crown.Transform.LocalScale = new Vector3(0.6f);
            // Raised after the local statics are set, so a listener can already read LocalPlayer
            // and LocalPlayerController.
            OnLocalPlayerAdded.Invoke(Transform);
            if (Object.GetComponent<AudioListener>() is null)
                Object.AddComponent<AudioListener>();
        }
        else
        {
            VehicleSound?.ScaleEngineVolume(0.1f);
            // Other racers' names start transparent and fade in at OnRaceStart.
            if (Nickname is not null)
                Nickname.Opacity = 0;
        }
        // The crown stays hidden until DisplayCrown runs, one second after the race start.
        Crown?.Object.SetActive(false);

        VehicleController ??= Object.GetComponentInChildren<VehicleController>(includeInactive: true);
        if (VehicleController is not null)
        {
            // The listener must be in place before the pilot is instantiated below, since
            // PilotController is set from this event.
            VehicleController.OnPilotInstanciated.AddListener(OnPilot, this);
            var pilot = data is not null
                ? new PilotDescriptor(data.PilotModelName ?? VehicleController.DefaultPilotModelName, data.PilotVariantName ?? VehicleController.DefaultPilotVariantName)
                : BotPilot(ai.RandomPilot, DataManager.Instance?.GetBotPilotsList() ?? [],
                    new PilotDescriptor(VehicleController.DefaultPilotModelName, VehicleController.DefaultPilotVariantName));
            VehicleController.InstantiatePilotFromIdentifier(pilot.Identifier, pilot.VariantIdentifier, beside: false);
            // Wheel trails are kept for a local human; remote racers and bots lose them.
            if (!local || player.IsBot)
                VehicleController.DeleteTrails();
        }

        // Hands over the starting inventory, as no inventory event need have occurred yet.
        if (local && frame.TryResolveList(player.Inventory, out var inventory))
            OnLocalPlayerInventoryUpdate.Invoke(inventory);
        m_initialized = true;
    }

    /// <summary>
    /// Enters this view under its seat and entity. An entry held by a view on its way out (destroyed at the end of
    /// this frame, when a rollback replaced the entity's view) gives way; any other is an error and the binding stops.
    /// </summary>
    internal bool Register(PlayerSlot seat, EntityHandle entity)
    {
        // A view counts as holding a key while it is alive and not awaiting destruction. During a
        // rollback the old and new view of one racer exist together until the frame ends, and the
        // new one must be able to take the entry.
        static bool Held<TKey>(Dictionary<TKey, PlayerController> map, TKey key)
            where TKey : notnull => map.TryGetValue(key, out var view) && view.IsAlive && !view.Object.IsDestroyPending;
        if (Held(m_playerControllerByPlayer, seat) || Held(m_playerControllerByEntity, entity))
        {
            World.Log.Error($"PlayerController - seat {seat.Seat} or entity {entity} is already registered");
            return false;
        }
        m_entity = entity;
        m_playerSlot = seat;
        // The indexer overwrites an entry left by a dying view, where Add would throw. OnDestroy
        // of the old view then finds a different view here and leaves it alone.
        m_playerControllerByPlayer[seat] = this;
        m_playerControllerByEntity[entity] = this;
        m_registration = ++s_registrations;
        return true;
    }

    /// <summary>The values the view read last, as they are kept once no runner is left.</summary>
    internal void Remember(int position, int currency, int positionScore) => m_lastRead = (position, currency, positionScore);

    private void OnPilot(SceneObject pilot) => PilotController = pilot.GetComponentInChildren<PilotController>(includeInactive: true);

    protected override void Update()
    {
        if (!m_initialized || !m_entity.IsValid || SimRunner.Default?.Session.PredictedFrame is not { } frame)
            return;
        // An entity missing from the predicted frame freezes the visuals at their last state. The
        // body and suspension lookups below are not tested and do not stop the frame.
        if (!frame.TryGet<Kart>(m_entity, out var kart) || !frame.TryGet<Player>(m_entity, out var player))
            return;
        frame.TryGet<PhysicsBody>(m_entity, out var body);
        frame.TryGet<Suspension>(m_entity, out var suspension);
        var v = body.Velocity.ToVector3();
        var dt = World.Time.DeltaTime;

        // During a respawn the routine controls the dust; without this test Update would restart
        // it on a kart that is hidden.
        if (!m_respawning && DustTrail is not null)
        {
            var boosting = BoostParticles is { IsPlaying: true };
            // Dust needs ground contact and gives way to the boost particles. The IsPlaying tests
            // make Play and Stop run on a change, not in each frame.
            if (!boosting && kart.Grounded)
            {
                if (!DustTrail.IsPlaying)
                    DustTrail.Play();
            }
            else if (DustTrail.IsPlaying)
            {
                DustTrail.Stop();
            }
        }
        if (m_entity == LocalPlayer && !m_finished)
            DetectStuck(body, dt);
        // Dust and stuck detection above work without a vehicle model; everything below needs one.
        if (VehicleController is null)
            return;
        // Moves the shown steering a share of the way to the simulated value. At dt = 0.02 the
        // share is 0.1, so going from 0 to 1 gives 0.1, then 0.19. From dt = 0.2 upwards the clamp
        // makes it 1, so a long frame lands on the target instead of overshooting.
        m_steering += (kart.Steering.AsFloat - m_steering) * Math.Clamp(5f * dt, 0f, 1f);
        for (var i = 0; i < m_hitDistances.Length; i++)
            m_hitDistances[i] = suspension.Wheels[i].HitDistance.AsFloat;
        // A slide marks the road once it has lasted a moment: the short skids of a steering correction leave none.
        var sliding = (kart.Drifting || kart.Braking || m_forceWheelTrail) && !kart.OnMovable;
        // One frame without sliding resets the time. At dt = 0.1 a slide reaches 0.1 and then 0.2,
        // so marks begin in its second frame.
        m_slideTime = sliding ? m_slideTime + dt : 0f;
        var trail = sliding && (m_slideTime >= TrailDelay || m_forceWheelTrail);
        // Signed speed along the nose: negative in reverse, and sideways motion is left out. The
        // sounds get its absolute value.
        var forward = Vector3.Dot(v, Transform.Forward);
        VehicleController.UpdateVisual(m_steering, m_hitDistances, trail, kart.GroundType, forward);
        if (PilotController is { IsAlive: true } pilot)
        {
            pilot.UpdateSpeed(v);
            pilot.Steering = m_steering;
        }
        if (player.Ref.IsValid)
            UpdateSounds(frame, kart, player, MathF.Abs(forward));
        if (Crown is not null && Crown.Object.ActiveInHierarchy)
            Crown.SetBool("Active", player.Position == 1);
    }

    private void DetectStuck(in PhysicsBody body, float dt)
    {
        // Vertical speed is left out, so bouncing on the roof does not count as moving.
        var horizontal = FixedMath.Sqrt((body.Velocity.X * body.Velocity.X) + (body.Velocity.Z * body.Velocity.Z));
        // A negative dot product means the kart's up axis is tilted more than 90 degrees from
        // vertical.
        var stuck = Vector3.Dot(Transform.Up, Vector3.UnitY) < 0
            && horizontal.AsFloat < StuckDetectionMinimalSpeed
            && body.AngularVelocity.ToVector3().Length() < StuckDetectionMinimalAngularSpeed;
        StuckStep(stuck, dt);
    }

    /// <summary>One frame of the stuck timeline: reported once per spell after the delay; the end reported only for a reported spell.</summary>
    internal void StuckStep(bool stuck, float dt)
    {
        // The first stuck frame only sets m_stuck; time counts from the second. With a delay of 3
        // and dt = 1, the duration becomes 1, 2, then 3 in the fourth frame. Testing for the
        // crossing, not just for being past the delay, makes the report fire once per spell.
        if (m_stuck && stuck)
        {
            if (m_stuckDuration < StuckDetectionDelay && m_stuckDuration + dt >= StuckDetectionDelay)
                OnLocalPlayerStuck.Invoke();
            m_stuckDuration += dt;
        }
        else if (m_stuck)
        {
            // A spell shorter than the delay was not reported, so it ends silently and just clears
            // the time.
            if (m_stuckDuration >= StuckDetectionDelay)
                OnLocalPlayerUnstuck.Invoke();
            m_stuckDuration = 0;
        }
        m_stuck = stuck;
    }

    private void UpdateSounds(SimulationFrame frame, in Kart kart, in Player player, float speed)
    {
        if (VehicleSound is not { } sound)
            return;
        var input = frame.Global().input[player.Ref.Seat];
        sound.Honking = input.Honking || Honking;
        sound.GroundType = kart.GroundType;
        if (kart.Grounded)
        {
            // Without a template the low speed is 0. The test below then fails, as speed is not
            // negative, and the engine follows the real speed.
            var prototype = frame.FindTemplate<Kart_Prototype>(kart.Prototype);
            var low = prototype?.LowSpeed.AsFloat ?? 0f;
            // Lets the engine rev before the kart moves. With a low speed of 10, a kart slower
            // than 5 and not braking sounds like HighSpeed or 10 according to the input held, or 0
            // with neither.
            if (speed < low * 0.5f && !input.Braking)
                sound.Speed = input.HighSpeed ? prototype?.HighSpeed.AsFloat ?? 0f : input.LowSpeed ? low : 0f;
            else
                sound.Speed = speed;
            sound.Drifting = (kart.Drifting || kart.Braking) && speed > 1f;
        }
        else
        {
            sound.Drifting = false;
            // In the air the engine keeps its last speed while the racer has control and drops to
            // 0 otherwise.
            if (!input.Controlling)
                sound.Speed = 0;
        }
    }

    public void OnKartModifier(EntityHandle entity, KartModifierType type, SimBool active)
    {
        switch (type)
        {
            case KartModifierType.Slip:
                m_forceWheelTrail = active;
                if (VehicleController is not null)
                    VehicleController.m_slipping = active;
                break;
            case KartModifierType.Boost:
                // Recorded even during a forced burst, because BoostCoroutine reads it at its end
                // to decide whether the effects go on.
                m_hasBoostModifier = active;
                if (!m_forcedBoost)
                    ToggleBoost(active);
                break;
            default:
                break;
        }
    }

    public void ToggleBoost(bool active)
    {
        if (BoostParticles is not null)
        {
            if (active)
                BoostParticles.Play(withChildren: true);
            else
                BoostParticles.Stop(withChildren: true);
        }
        if (VehicleSound is not null)
            VehicleSound.Boost = active;
        if (m_entity == LocalPlayer)
            OnLocalPlayerBoost.Invoke(active);
    }

    public void OnKartInvulnerable(EntityHandle entity, SimBool invulnerable, FixedPoint duration)
    {
        // The earlier blink routine has to stop first, or two of them would switch the same effect
        // against each other.
        StopRoutine(m_currentInvulnerableCoroutine);
        m_currentInvulnerableCoroutine = null;
        if (invulnerable && Object.ActiveInHierarchy)
            m_currentInvulnerableCoroutine = StartRoutine(InvulnerableCoroutine(duration.AsFloat));
        VehicleController?.SetInvulnerableEffect(invulnerable);
    }

    public void OnInventoryUpdate(EventOnInventoryUpdate e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // An inventory event while an item is shown is taken as the use of that item: it is
        // removed and counted, then the new first item is shown.
        if (EquipedItemVisual is { } held)
        {
            // The use animation makes sense only if the object outlives this moment; with a delay
            // of 0 it is skipped.
            if (m_equipedItemDestroyDelay > 0 && held.GetComponentInChildren<AnimationStateMachine>(includeInactive: true) is { } machine)
                machine.SetTrigger("Use");
            SceneObject.Destroy(held, m_equipedItemDestroyDelay);
            // Cleared at once, since an object with a delayed destruction is still alive and the
            // next event would count it a second time.
            m_equipedItemVisual = null;
            ItemUseCount++;
        }
        if (e.Game?.PredictedFrame is not { } frame || !frame.TryResolveList(e.Inventory, out var inventory))
            return;
        UpdateVisualItem(inventory);
        if (m_entity == LocalPlayer)
            OnLocalPlayerInventoryUpdate.Invoke(inventory);
    }

    public void UpdateVisualItem(FrameListView<InventoryItem> inventory)
    {
        // Only the first inventory entry has a visual. An empty inventory also lowers the pilot's
        // hand.
        if (inventory.Count == 0 || DataManager.Instance is not { } data)
        {
            if (PilotController is not null)
                PilotController.HoldingItem = false;
            return;
        }
        if (data.GetItemByName(inventory[0].Id.ToString()) is not { } record || RaceModels.Find(record.Visual) is not { } template)
            return;
        // Hand-held items hang on the pilot's item position, others on the vehicle's; without a
        // vehicle the view's own transform serves.
        var anchor = record.ByHand ? VehicleController?.ItemPosition : VehicleController?.VehicleItemPosition;
        if (PilotController is not null)
            PilotController.HoldingItem = record.ByHand;
        m_equipedItemVisual = SceneObject.Instantiate(template, anchor ?? Transform);
        m_equipedItemDestroyDelay = record.DestroyDelay;
    }

    public void OnFinish(EntityHandle entity, int position)
    {
        if (position == 1)
            PilotController?.Victory();
        HideHeldItem();
        if (PilotController is not null)
            PilotController.Finished = true;
        // From here on OnRaceEnd skips this racer, stuck detection stops and destroying the view
        // no longer counts as quitting.
        m_finished = true;
        if (m_entity == LocalPlayer)
            OnLocalPlayerFinish.Invoke(position);
    }

    public void OnRaceEnd()
    {
        if (m_finished)
            return;
        PilotController?.Defeat();
        if (PilotController is not null)
            PilotController.Finished = true;
        HideHeldItem();
        if (m_entity == LocalPlayer)
            OnLocalPlayerFail.Invoke();
    }

    private void HideHeldItem()
    {
        if (EquipedItemVisual?.GetComponentInChildren<AnimationStateMachine>(includeInactive: true) is { } machine)
            machine.SetTrigger("Hide");
    }

    public void OnRaceStart()
    {
        // A finisher's view goes on to the cup's next race: that race is counted afresh.
        m_finished = false;
        CurrencyCollected = false;
        RespawnCount = 0;
        ItemUseCount = 0;
        // The local player's own label is left as it is; the others were made transparent in
        // Initialize.
        if (m_playerSlot != LocalPlayerSlot)
            Nickname?.FadeIn(2f, 1f);
        Invoke(nameof(DisplayCrown), 1f);
    }

    public void OnAttack(EntityHandle entity) => PilotController?.Attacked();

    public void OnSuccess(EntityHandle entity) => PilotController?.Success();

    public void DisplayCrown()
    {
        if (Crown is not null && !string.IsNullOrEmpty(NickName))
            Crown.Object.SetActive(true);
    }

    private IEnumerator BoostCoroutine()
    {
        ToggleBoost(true);
        // While this is set, a Boost modifier that ends does not cut the burst short. If it goes
        // off after 0.3 s, the effects last until 0.5 s and are switched off here.
        m_forcedBoost = true;
        yield return new WaitSeconds(0.5f);
        if (!m_hasBoostModifier)
            ToggleBoost(false);
        m_forcedBoost = false;
    }

    private IEnumerator RespawnCoroutine(float delay)
    {
        // Set before the effects are stopped and cleared as the last step, so Update leaves the
        // dust alone throughout.
        m_respawning = true;
        RespawnCount++;
        Nickname?.Object.SetActive(false);
        Shadow?.SetActive(false);
        Crown?.Object.SetActive(false);
        DustTrail?.Stop();
        BoostParticles?.Stop(withChildren: true);
        EquipedItemVisual?.SetActive(false);
        if (VehicleController is not null)
        {
            if (VehicleSound?.Engine is { } engine)
                engine.Enabled = false;
            VehicleController.HideVisuals();
        }
        EffectsManager.Instance?.InstantiateEffect("Respawn", Transform.Position, Transform.Rotation, null, 1f);
        yield return new WaitSeconds(delay);
        if (VehicleController is not null)
        {
            VehicleController.ShowVisuals();
            if (VehicleSound?.Engine is { } engine)
                engine.Enabled = true;
        }
        EffectsManager.Instance?.InstantiateEffect("Respawn", Transform.Position, Quaternion.Identity, null, 1f);
        DustTrail?.Play();
        Nickname?.Object.SetActive(true);
        Shadow?.SetActive(true);
        // The same condition as in DisplayCrown: no crown for a racer without a visible name.
        if (!string.IsNullOrEmpty(NickName))
            Crown?.Object.SetActive(true);
        // Read again after the wait, because an inventory event may have replaced the item
        // meanwhile.
        EquipedItemVisual?.SetActive(true);
        m_respawning = false;
    }

    private IEnumerator InvulnerableCoroutine(float duration)
    {
        VehicleController?.SetInvulnerableEffect(true);
        var start = World.Time.Time;
        // The effect is steady until two seconds remain, then flips every quarter second as a
        // warning. For a duration of 5 it holds for 3 s and blinks for 2 s, starting with off. The
        // final off comes from OnKartInvulnerable.
        yield return new WaitSeconds(duration - 2f);
        var on = true;
        while (World.Time.Time - start < duration)
        {
            on = !on;
            VehicleController?.SetInvulnerableEffect(on);
            yield return new WaitSeconds(0.25f);
        }
    }

    protected override void OnDestroy()
    {
        // A replaced view must not clear statics that a newer local view has already taken over.
        if (ReferenceEquals(LocalPlayerController, this))
        {
            LocalPlayer = EntityHandle.None;
            LocalPlayerController = null;
            // A racer that was only predicted and is undone by a rollback comes back with a new view: that is no quit.
            // The verified frame may hold another racer under the same handle by then.
            var undone = m_localBinding is { Session.IsRunning: true } bound && !bound.IsIn(bound.Session.VerifiedFrame);
            // Leaving before the finish counts as quitting and shuts down all runners. A finished
            // racer, or one undone by a rollback while the session runs, leaves the session going.
            if (!m_finished && !undone)
                SimRunner.ShutdownAll(immediate: false);
        }
        // Only entries that hold this view: a newer view of the same seat or entity stays registered.
        if (m_playerControllerByPlayer.TryGetValue(m_playerSlot, out var bySeat) && ReferenceEquals(bySeat, this))
            m_playerControllerByPlayer.Remove(m_playerSlot);
        if (m_playerControllerByEntity.TryGetValue(m_entity, out var byEntity) && ReferenceEquals(byEntity, this))
            m_playerControllerByEntity.Remove(m_entity);
    }
}
