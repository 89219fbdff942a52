using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Systems;

namespace Zorvane.SimEngine.Physics;

/// <summary>A trigger was entered: the entity's collider or the other's is a trigger, and the entity asks for <see cref="PhysicsCallbackFlags.OnTriggerEnter"/>.</summary>
public interface ISignalOnTriggerEnter : ISimSignal
{
    void OnTriggerEnter(SimulationFrame frame, in ContactSignal contact);
}

/// <summary>A collision began; the entity asks for <see cref="PhysicsCallbackFlags.OnDynamicCollisionEnter"/> or, against a static collider, <see cref="PhysicsCallbackFlags.OnStaticCollisionEnter"/>.</summary>
public interface ISignalOnCollisionEnter : ISimSignal
{
    void OnCollisionEnter(SimulationFrame frame, in ContactSignal contact);
}

/// <summary>A collision with another entity went on for another step; the entity asks for <see cref="PhysicsCallbackFlags.OnDynamicCollisionStay"/>.</summary>
public interface ISignalOnCollisionStay : ISimSignal
{
    void OnCollisionStay(SimulationFrame frame, in ContactSignal contact);
}

/// <summary>
/// The engine's physics step, meant for index 2 of the game's system list. Each tick it integrates the
/// bodies, detects the contacts of the frame's entities and the map's static geometry, and delivers the
/// contact signals: contacts in pair order, within a pair the first entity before the second, each to the
/// enabled systems in system order. A contact is delivered no further once a system has set its
/// <see cref="ContactSignal.Ignore"/> (the other side of that pair is skipped too), or once one of its
/// entities is marked for destruction or its collider is disabled or removed. Then the contacts not
/// ignored are solved, and the touching pairs are stored in the frame for the next step.
/// </summary>
public sealed class PhysicsSystem : SimSystem
{
    /// <summary>The position this system is meant to have in the game's system list.</summary>
    public const int DefaultIndex = 2;

    private readonly PhysicsStepper m_stepper = new(new PhysicsSettings());
    private readonly Dispatcher m_dispatcher = new();

    public override void Update(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        m_stepper.Settings = frame.Settings.Physics;
        var scene = frame.GetPhysicsScene();
        m_dispatcher.Frame = frame;
        try
        {
            m_stepper.Step(scene, frame.ContactPairs().AsSpan(), frame.Systems is null ? null : m_dispatcher);
        }
        finally
        {
            m_dispatcher.Frame = null;
        }

        // Resolved again: a rule may have moved the heap while the signals ran.
        frame.ContactPairs().Replace(m_stepper.Pairs);
    }

    /// <summary>Hands each contact signal to the listening systems in order, while the contact still counts.</summary>
    private sealed class Dispatcher : IPhysicsSignals
    {
        public SimulationFrame? Frame;

        public void OnTriggerEnter(ContactSignal contact)
        {
            var frame = Frame!;
            foreach (var listener in frame.Signal<ISignalOnTriggerEnter>())
            {
                if (!Counts(frame, contact, evenIfDisabled: true))
                    break;
                listener.OnTriggerEnter(frame, contact);
                frame.RefreshPhysicsVersions();
            }
        }

        public void OnCollisionEnter(ContactSignal contact)
        {
            var frame = Frame!;
            foreach (var listener in frame.Signal<ISignalOnCollisionEnter>())
            {
                if (!Counts(frame, contact))
                    break;
                listener.OnCollisionEnter(frame, contact);
                frame.RefreshPhysicsVersions();
            }
        }

        public void OnCollisionStay(ContactSignal contact)
        {
            var frame = Frame!;
            foreach (var listener in frame.Signal<ISignalOnCollisionStay>())
            {
                if (!Counts(frame, contact))
                    break;
                listener.OnCollisionStay(frame, contact);
                frame.RefreshPhysicsVersions();
            }
        }

        // A trigger pair of this step still counts after a rule switched a collider off (see the stepper's delivery).
        private static bool Counts(SimulationFrame frame, in ContactSignal contact, bool evenIfDisabled = false) =>
            !contact.Ignore && TakesPart(frame, contact.Entity, evenIfDisabled) && (!contact.Other.IsValid || TakesPart(frame, contact.Other, evenIfDisabled));

        private static bool TakesPart(SimulationFrame frame, EntityHandle entity, bool evenIfDisabled)
        {
            if (frame.IsDestroyPending(entity))
                return false;
            ref var collider = ref frame.GetOrNullRef<PhysicsCollider>(entity);
            return !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref collider) && (evenIfDisabled || collider.Enabled);
        }
    }
}
