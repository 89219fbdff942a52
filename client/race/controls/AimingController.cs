using System.Numerics;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race.Controls;

/// <summary>
/// The local racer's aim preview: while the item button is held, the path the held item will take when launched
/// in the chosen direction, a straight line for projectiles and a ballistic curve for thrown items. The points
/// are in the line renderer's local space, which the kart's world velocity is turned into before it is added.
/// </summary>
public sealed class AimingController : SceneBehaviour
{
    private const float Gravity = 10f;
    private const float FallDepth = 2f;

    private readonly Vector3[] m_spawnPoints = new Vector3[5];
    private readonly List<Vector3> m_points = [];
    private bool m_canDisplay;
    private float m_launchAngle;
    private float m_launchSpeed;
    private bool m_inheritSpeed;
    private float m_gravityScale = 1f;
    private float m_dragForce;
    private bool m_linearTrajectory;
    private Vector3 m_direction;

    /// <summary>Draws the path; its object is active only while aiming.</summary>
    public LineRenderer? LineRenderer { get; set; }

    /// <summary>Most points of a ballistic path.</summary>
    public int LineMaxPoint { get; set; } = 40;

    /// <summary>Length of a straight path.</summary>
    public float LineMaxDistance { get; set; } = 20f;

    /// <summary>The held item is launchable.</summary>
    public bool CanDisplay => m_canDisplay;

    public bool LinearTrajectory => m_linearTrajectory;

    /// <summary>The last path drawn, in the line renderer's local space.</summary>
    public IReadOnlyList<Vector3> Points => m_points;

    /// <summary>
    /// Puts an aim preview on the local racer's view, with its spawn points from the predicted frame; it then
    /// follows the held item. A view that already has one keeps it.
    /// </summary>
    public static void AttachTo(SceneTransform racerView)
    {
        ArgumentNullException.ThrowIfNull(racerView);
        if (racerView.Object.GetComponentInChildren<AimingController>(includeInactive: true) is not null)
            return;
        var preview = new SceneObject("AimPreview", racerView);
        var lineObject = new SceneObject("AimLine", preview.Transform);
        var line = lineObject.AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = false;
            l.StartWidth = 0.25f;
            l.EndWidth = 0.1f;
            l.StartColour = new Colour(1f, 0.95f, 0.4f, 0.9f);
            l.EndColour = new Colour(1f, 0.5f, 0.2f, 0.4f);
        });
        lineObject.SetActive(false);
        var aim = preview.AddComponent<AimingController>(a => a.LineRenderer = line);
        if (SimRunner.Default is { } runner && runner.Session.PredictedFrame.TryGet<Player>(PlayerController.LocalPlayer, out var player))
            aim.Initialize(player);
    }

    protected override void OnCreate() => PlayerController.OnLocalPlayerInventoryUpdate.AddListener(OnInventoryUpdate, this);

    protected override void OnDestroy() => PlayerController.OnLocalPlayerInventoryUpdate.RemoveListener(OnInventoryUpdate);

    private void OnInventoryUpdate(FrameListView<InventoryItem> inventory)
    {
        var items = inventory.AsSpan();
        if (items.Length > 0)
            UpdateItem(items[0].Asset);
    }

    /// <summary>Takes the racer's item spawn points, indexed by <see cref="ItemSpawnPoint"/>.</summary>
    public void Initialize(Player player)
    {
        var spawns = player.ItemSpawns;
        m_spawnPoints[(int)ItemSpawnPoint.Default] = spawns.Hand.ToVector3();
        m_spawnPoints[(int)ItemSpawnPoint.Front] = spawns.Front.ToVector3();
        m_spawnPoints[(int)ItemSpawnPoint.Back] = spawns.Back.ToVector3();
        m_spawnPoints[(int)ItemSpawnPoint.Left] = spawns.Left.ToVector3();
        m_spawnPoints[(int)ItemSpawnPoint.Right] = spawns.Right.ToVector3();
    }

    /// <summary>Follows the held item, found on the default runner's predicted frame.</summary>
    public void UpdateItem(AssetId item)
    {
        if (SimRunner.Default is { } runner && runner.Session.PredictedFrame.Assets.TryGet<EntityTemplate>(item, out var template))
            UpdateItem(template);
        else
            m_canDisplay = false;
    }

    public void UpdateItem(EntityTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var prototype = template.Components.OfType<Item_Prototype>().FirstOrDefault();
        m_canDisplay = prototype is { Launchable: true };
        if (prototype is null || !m_canDisplay)
            return;
        m_linearTrajectory = template.Components.OfType<Projectile_Prototype>().Any();
        var body = template.Components.OfType<PhysicsBody_Prototype>().FirstOrDefault();
        m_dragForce = body?.Drag.AsFloat ?? 0f;
        m_gravityScale = body?.GravityScale.AsFloat ?? 1f;
        UpdateLaunchParameters(prototype.DefaultLaunch);
    }

    public void UpdateLaunchParameters(LaunchParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        m_launchAngle = m_linearTrajectory ? 0f : parameters.LaunchAngle.AsFloat;
        m_launchSpeed = parameters.LaunchSpeed.AsFloat;
        m_inheritSpeed = parameters.InheritLauncherVelocity;
        m_direction = new Vector3(parameters.Direction.X.AsFloat, 0, parameters.Direction.Y.AsFloat);
        var point = (int)parameters.SpawnPoint;
        Transform.LocalPosition = point >= 0 && point < m_spawnPoints.Length ? m_spawnPoints[point] : m_spawnPoints[0];
    }

    public void DisplayAiming(bool active) => LineRenderer?.Object.SetActive(active && m_canDisplay);

    protected override void Update()
    {
        if (!m_canDisplay || LineRenderer is not { } line || !line.Object.ActiveInHierarchy)
            return;
        var velocity = Vector3.Zero;
        if (m_inheritSpeed && ReadVelocity() is { } world)
            velocity = line.Transform.InverseTransformDirection(world);
        BuildPath(m_points, velocity);
        line.UseWorldSpace = false;
        line.SetPositions(m_points);
    }

    /// <summary>Builds the path from the current launch, with <paramref name="inheritedVelocity"/> in the line's local space.</summary>
    public void BuildPath(List<Vector3> points, Vector3 inheritedVelocity)
    {
        ArgumentNullException.ThrowIfNull(points);
        points.Clear();
        var axis = Vector3.Cross(m_direction, Vector3.UnitY);
        var d = axis.LengthSquared() > 1e-10f
            ? Vector3.Transform(m_direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), SceneMath.ToRadians(m_launchAngle)))
            : m_direction;
        points.Add(Vector3.Zero);
        if (m_linearTrajectory)
        {
            var length = LineMaxDistance;
            points.Add(d * length * 0.25f);
            points.Add(d * length / 3f);
            points.Add(d * length * 0.5f);
            points.Add(d * length);
            return;
        }
        var v = d * m_launchSpeed;
        if (m_inheritSpeed)
            v += inheritedVelocity;
        var t = 2f * World.Time.FixedDeltaTime;
        var gravity = new Vector3(0, -Gravity * m_gravityScale, 0);
        while (points.Count < LineMaxPoint && points[^1].Y > points[0].Y - FallDepth)
        {
            points.Add(points[^1] + (v * t));
            var s = v.Length();
            var u = s > 1e-5f ? v / s : Vector3.Zero;
            v += t * (gravity - (u * s * m_dragForce));
        }
    }

    private static Vector3? ReadVelocity()
    {
        if (!PlayerController.LocalPlayer.IsValid || SimRunner.Default is not { } runner)
            return null;
        return runner.Session.PredictedFrame.TryGet<PhysicsBody>(PlayerController.LocalPlayer, out var body) ? body.Velocity.ToVector3() : null;
    }
}
