/*
 * Builds whole simulation frames for physics tests, so that contacts run through the engine's
 * systems and signals instead of a bare stepper. Load or MapAssets stores a map under MapPath,
 * Frame points a new frame at that path and initialises the systems, and Run then steps them.
 * AddBall and AddPad put further entities into a frame that already exists. ContactListener and
 * TickAction are systems to put in the same SystemList: the first observes contacts, the second
 * runs a test's own code on the frame during a tick.
 */
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Systems;
using static Zorvane.SimEngine.Tests.Physics.PhysicsTestWorld;

namespace Zorvane.SimEngine.Tests.Physics;

/// <summary>Frames with only the engine's components, on maps loaded from JSON or built in code.</summary>
internal static class FramePhysicsWorld
{
    public const string MapPath = "maps/test";

    /// <summary>
    /// Default of both AddBall and AddPad, so a test that wants fewer callbacks has to pass its own
    /// flags.
    /// </summary>
    public const PhysicsCallbackFlags Every =
        PhysicsCallbackFlags.OnTriggerEnter | PhysicsCallbackFlags.OnDynamicCollisionEnter
        | PhysicsCallbackFlags.OnStaticCollisionEnter | PhysicsCallbackFlags.OnDynamicCollisionStay;

    /// <summary>A 20 m square road mesh, a resetter trigger above it and one ball dropped through the trigger.</summary>
    public const string MapJson = """
        {
          "$type": "SimMap",
          "StaticColliders": [
            {
              "Tag": "Road",
              "Vertices": [[-10, 0, -10], [10, 0, -10], [10, 0, 10], [-10, 0, 10]],
              "Indices": [0, 3, 1, 1, 3, 2],
              "Material": { "Friction": 0.6 }
            },
            { "Tag": "Resetter", "UserTag": 1, "IsTrigger": true, "Position": [0, 1.5, 0], "HalfExtents": [3, 0.2, 3] }
          ],
          "Entities": [
            {
              "Components": [
                { "$type": "FixedTransform3", "Position": [0, 3, 0] },
                { "$type": "PhysicsBody", "Mass": 2, "InertiaTensor": [0.2, 0.2, 0.2] },
                { "$type": "PhysicsCollider", "Radius": 0.5, "Layer": "Player", "UserTag": 7, "Callbacks": ["OnTriggerEnter", "OnStaticCollisionEnter"] }
              ]
            }
          ]
        }
        """;

    public static SimulationSchema Schema { get; } = SimulationSchema.CreateBuilder().Build();

    /// <summary>
    /// The file name is MapPath plus ".json", while Frame looks the map up without the extension,
    /// so both must keep using MapPath. In the default map the ball's underside starts at 3 - 0.5 =
    /// 2.5 and the trigger's top is at 1.5 + 0.2 = 1.7, so the ball falls 0.8 m before they touch.
    /// </summary>
    public static AssetDatabase Load(string json = MapJson) => new AssetLoader().Load([(MapPath + ".json", json)]);

    public static AssetDatabase MapAssets(SimMap map)
    {
        var assets = new AssetDatabase();
        assets.Add(MapPath, map);
        return assets;
    }

    /// <summary>A frame on the map with its map entities created by the systems' initialisation.</summary>
    public static SimulationFrame Frame(AssetDatabase assets, SystemList systems)
    {
        var frame = new SimulationFrame(Schema, new SimulationSettings { EntityCapacity = 128, InitialHeapBytes = 0 }, assets, systems);
        // Must be set before Init, which creates the map's entities in this frame.
        frame.Engine.Map = AssetId.FromPath(MapPath);
        systems.Init(frame);
        return frame;
    }

    /// <summary>
    /// The engine state holds only a handle to the list, so it is resolved against the heap of the
    /// same frame.
    /// </summary>
    public static FrameListView<ContactPairKey> Pairs(SimulationFrame frame) => frame.Heap.Resolve(frame.Engine.ContactPairs);

    public static void Run(SystemList systems, SimulationFrame frame, int ticks)
    {
        for (var t = 0; t < ticks; t++)
            systems.Step(frame);
    }

    public static EntityHandle AddBall(SimulationFrame frame, FixedVector3 position, double radius = 0.5, PhysicsCallbackFlags flags = Every)
    {
        var e = frame.Create();
        frame.Set(e, new FixedTransform3(position, FixedQuaternion.Identity));
        frame.Set(e, PhysicsBody.CreateDynamic(FixedPoint.One));
        frame.Set(e, new PhysicsCollider(PhysicsShape.Sphere(F(radius))) { CallbackFlags = flags });
        return e;
    }

    /// <summary>An entity collider without a body (kinematic), a trigger when asked.</summary>
    public static EntityHandle AddPad(SimulationFrame frame, FixedVector3 position, FixedVector3 halfExtents, bool trigger = false, PhysicsCallbackFlags flags = Every)
    {
        var e = frame.Create();
        frame.Set(e, new FixedTransform3(position, FixedQuaternion.Identity));
        frame.Set(e, new PhysicsCollider(PhysicsShape.Box(halfExtents), isTrigger: trigger) { CallbackFlags = flags });
        return e;
    }
}

public delegate void ContactRule(SimulationFrame frame, string kind, in ContactSignal contact);

/// <summary>Listens to every contact signal, writes "name kind entity>other" lines and may run a rule on each.</summary>
internal sealed class ContactListener(string name, List<string>? log = null, ContactRule? rule = null)
    : SignalOnlySystem, ISignalOnTriggerEnter, ISignalOnCollisionEnter, ISignalOnCollisionStay
{
    /// <summary>
    /// Rises for every signal of the three kinds, even when no log or rule was given.
    /// </summary>
    public int Count { get; private set; }

    public void OnTriggerEnter(SimulationFrame frame, in ContactSignal contact) => Record(frame, "trigger", contact);

    public void OnCollisionEnter(SimulationFrame frame, in ContactSignal contact) => Record(frame, "enter", contact);

    public void OnCollisionStay(SimulationFrame frame, in ContactSignal contact) => Record(frame, "stay", contact);

    private void Record(SimulationFrame frame, string kind, in ContactSignal contact)
    {
        // Count and log are updated before the rule runs, so a rule that reads Count sees the
        // current contact included, and the line is written whatever the rule then does to the
        // frame.
        Count++;
        // A static collider has no entity index to show, so its tag is written instead: entity 0
        // landing on the road gives "name enter 0>Road", while touching entity 3 gives "name enter
        // 0>3".
        log?.Add($"{name} {kind} {contact.Entity.Index}>{(contact.IsStatic ? contact.OtherStatic.Tag : contact.Other.Index.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
        rule?.Invoke(frame, kind, contact);
    }
}

/// <summary>Runs an action at the start of chosen ticks (before the physics step).</summary>
internal sealed class TickAction(Action<SimulationFrame> action) : SimSystem
{
    /// <summary>
    /// Called on every update, so an action meant for certain ticks has to test the frame's tick
    /// itself.
    /// </summary>
    public override void Update(SimulationFrame frame) => action(frame);
}
