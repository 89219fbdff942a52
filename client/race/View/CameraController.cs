using System.Collections;
using Zorvane.Engine;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>
/// The race camera rig: follows the local racer and switches between the start intro, the boost shot and the
/// finish shot by priority. Its start sequence hands the race to the controls: 0.2 s after attaching the start
/// camera drops to priority 0, and 2 s later the controls screen is asked to send the player-ready command.
/// </summary>
public sealed class CameraController : SceneBehaviour, ISubscriptionOwner
{
    public const int BoostPriority = 14;
    public const int EndPriority = 15;
    public const int OffPriority = -1;

    private AnimationStateMachine? m_animator;
    private bool m_initialized;
    private bool m_firstEnabled;
    private bool m_followLost;

    /// <summary>The follow target the rig's cameras track.</summary>
    public SceneTransform? Target { get; set; }
    public RigCamera? EndCamera { get; set; }
    public RigCamera? BoostCamera { get; set; }
    public RigCamera? StartCamera { get; set; }
    public float StartAnimationDelay { get; set; } = 0.2f;
    public float StartAnimationDuration { get; set; } = 2f;

    public bool IsInitialized => m_initialized;

    protected override void OnEnable()
    {
        if (m_firstEnabled)
            return;
        m_firstEnabled = true;
        m_animator = Object.GetComponent<AnimationStateMachine>();
        if (PlayerController.LocalPlayerController is { } local)
            Initialize(local.Transform);
        else
            PlayerController.OnLocalPlayerAdded.AddListener(Initialize, this);
        PlayerController.OnLocalPlayerBoost.AddListener(OnBoost, this);
        PlayerController.OnLocalPlayerFinish.AddListener(OnFinish, this);
        SimEventDispatcher.Subscribe<EventOnRaceEnd>(this, _ => OnRaceEnd());
    }

    protected override void Update()
    {
        if (!m_initialized && PlayerController.LocalPlayerController is { } local)
            Initialize(local.Transform);
    }

    /// <summary>Attaches the follow target to a racer and starts the start sequence.</summary>
    public void Initialize(SceneTransform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Target is not null)
        {
            Target.SetParent(target, keepWorldPose: false);
            Target.LocalPosition = System.Numerics.Vector3.Zero;
        }
        StartRoutine(StartAnimationCoroutine());
        m_initialized = true;
        m_followLost = false;
    }

    // The local racer's view can go while its race runs on (a rollback undid the racer and made it anew): the
    // follow target is taken off the view before it goes, and put on the local racer's next view.
    protected override void LateUpdate()
    {
        if (Target is null)
            return;
        if (Target.Parent is { } parent && IsGoing(parent))
        {
            Target.SetParent(null, keepWorldPose: true);
            m_followLost = true;
        }
        if (m_followLost && PlayerController.LocalPlayerController is { IsAlive: true } local && !IsGoing(local.Transform))
        {
            Target.SetParent(local.Transform, keepWorldPose: false);
            Target.LocalPosition = System.Numerics.Vector3.Zero;
            m_followLost = false;
        }
    }

    private static bool IsGoing(SceneTransform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.Object.IsDestroyPending)
                return true;
        }
        return false;
    }

    private IEnumerator StartAnimationCoroutine()
    {
        yield return new WaitSeconds(StartAnimationDelay);
        if (StartCamera is not null)
            StartCamera.Priority = 0;
        yield return new WaitSeconds(StartAnimationDuration);
        ControlsScreenUI.PlayerReady();
    }

    public void OnBoost(bool active)
    {
        if (BoostCamera is not null)
            BoostCamera.Priority = active ? BoostPriority : OffPriority;
    }

    public void OnFinish(int position)
    {
        if (EndCamera is not null)
            EndCamera.Priority = EndPriority;
        m_animator?.SetBool("Finish", true);
    }

    public void OnRaceEnd()
    {
        if (EndCamera is not null)
            EndCamera.Priority = EndPriority;
    }

    /// <summary>Back to waiting for a new local racer (the tutorial's retry).</summary>
    public void Restart()
    {
        if (EndCamera is not null)
            EndCamera.Priority = OffPriority;
        Target?.SetParent(null, keepWorldPose: true);
        m_followLost = false;
        m_animator?.SetBool("Finish", false);
        m_animator?.Play("Idle");
    }

    protected override void OnDestroy()
    {
        PlayerController.OnLocalPlayerAdded.RemoveListener(Initialize);
        PlayerController.OnLocalPlayerBoost.RemoveListener(OnBoost);
        PlayerController.OnLocalPlayerFinish.RemoveListener(OnFinish);
    }
}
