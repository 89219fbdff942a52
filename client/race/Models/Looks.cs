using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>
/// Poses a generated pilot from its animation parameters: leans with the accelerations, steers with its arms,
/// raises the hand holding an item, and plays short victory, defeat, hit and success gestures.
/// </summary>
public sealed class PilotPose : SceneBehaviour
{
    private AnimationStateMachine? m_machine;
    private string m_gesture = "";
    private float m_gestureTime;

    public SceneTransform? Body { get; set; }
    public SceneTransform? Head { get; set; }
    public SceneTransform? LeftArm { get; set; }
    public SceneTransform? RightArm { get; set; }

    protected override void LateUpdate()
    {
        m_machine ??= Object.GetComponent<AnimationStateMachine>();
        if (m_machine is null || Body is null)
            return;
        var m = m_machine;
        foreach (var gesture in (string[])["Victory", "Defeat", "Attack", "Success"])
        {
            if (Animators.Consume(m, gesture))
            {
                m_gesture = gesture;
                m_gestureTime = 0;
            }
        }
        m_gestureTime += World.Time.DeltaTime;
        var standing = m.GetLayerIndex("Pose") is var pose and >= 0 && m.GetLayerWeight(pose) > 0.5f || m.Controller == Animators.Standing;
        var steer = m.GetFloat("Steering");
        var forward = m.GetFloat("ForwardAcceleration");
        var lateral = m.GetFloat("LateralAcceleration");
        // The pilot leans into the turn (the top towards the side it steers to), a little eased by the lateral pull.
        var lean = new Vector3(-forward * 12f, 0, (lateral * 4f) - (steer * 16f));
        var bodyOffset = Vector3.Zero;
        float armPitch = standing ? 80f : 10f, leftRoll = 0, rightRoll = 0, rightPitch = armPitch;
        if (m.GetBool("HoldingItem"))
            rightPitch = -60f;
        var t = m_gestureTime;
        switch (m_gesture)
        {
            case "Victory" when t < 2.5f || m.GetBool("Finished"):
                armPitch = rightPitch = -150f;
                bodyOffset.Y = MathF.Abs(MathF.Sin(t * 8f)) * 0.15f;
                break;
            case "Defeat" when t < 3f || m.GetBool("Finished"):
                lean.X += 25f;
                armPitch = rightPitch = 60f;
                break;
            case "Attack" when t < 0.8f:
                lean.Z += MathF.Sin(t * 40f) * 20f * (1f - (t / 0.8f));
                break;
            case "Success" when t < 1f:
                rightPitch = -140f;
                break;
            default:
                break;
        }
        Body.LocalRotation = SceneMath.Euler(lean);
        Body.LocalPosition = bodyOffset;
        if (Head is not null)
            Head.LocalRotation = SceneMath.Euler(0, steer * 20f, 0);
        if (LeftArm is not null)
            LeftArm.LocalRotation = SceneMath.Euler(armPitch, 0, leftRoll - (steer * 15f));
        if (RightArm is not null)
            RightArm.LocalRotation = SceneMath.Euler(rightPitch, 0, rightRoll - (steer * 15f));
    }
}

/// <summary>Hides a pickup's model while it is picked up and shows it again when it respawns.</summary>
public sealed class PickupLook : SceneBehaviour
{
    public SceneObject? Visual { get; set; }

    protected override void OnCreate()
    {
        if (Object.GetComponent<Pickable>() is not { } pickable)
            return;
        pickable.OnPickedUp.AddListener(() => Visual?.SetActive(false), this);
        pickable.OnRespawn.AddListener(() => Visual?.SetActive(true), this);
    }
}

/// <summary>Flashes a boost pad's arrows when its "Boost" trigger fires.</summary>
public sealed class BoostPadLook : SceneBehaviour
{
    private float m_flash;

    public SceneObject? Visual { get; set; }

    protected override void Update()
    {
        if (Visual?.GetComponent<AnimationStateMachine>() is { } machine && Animators.Consume(machine, "Boost"))
            m_flash = 1f;
        m_flash = MathF.Max(0, m_flash - (World.Time.DeltaTime * 2f));
        var pulse = 0.8f + (0.2f * MathF.Sin(World.Time.Time * 6f)) + m_flash;
        if (Visual?.GetComponent<MeshRenderer>() is { } renderer)
            renderer.Material.Colour = new Colour(pulse, pulse, pulse);
    }
}

/// <summary>Hides a crate's model when it breaks (its debris takes over).</summary>
public sealed class CrateLook : SceneBehaviour
{
    public SceneObject? Visual { get; set; }

    protected override void OnCreate()
    {
        if (Object.GetComponent<ItemController>() is { } item)
            item.OnBreak.AddListener(() => Visual?.SetActive(false), this);
    }
}

/// <summary>Shows the crown only over the leader: it grows in while "Active" is set and shrinks away otherwise.</summary>
public sealed class CrownLook : SceneBehaviour
{
    private float m_size;

    public SceneTransform? Visual { get; set; }

    protected override void LateUpdate()
    {
        if (Visual is null || Object.GetComponent<AnimationStateMachine>() is not { } machine)
            return;
        var target = machine.GetBool("Active") ? 1f : 0f;
        m_size += (target - m_size) * Math.Clamp(8f * World.Time.DeltaTime, 0f, 1f);
        Visual.LocalScale = new Vector3(m_size);
    }
}
