using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>
/// Plays named visual effects from pools built when it starts, one per record of the effects catalogue; the
/// simulation's effect events play through it too. A later copy removes its whole object.
/// </summary>
public sealed class EffectsManager : Singleton<EffectsManager>, ISubscriptionOwner
{
    private readonly Dictionary<string, Pool> m_pools = [];
    private bool m_started;

    /// <summary>The effects catalogue.</summary>
    public FXDataAsset Data { get; set; } = new();

    /// <summary>Finds an effect's object template by its address.</summary>
    public Func<string, ObjectTemplate?> Templates { get; set; } = _ => null;

    public IReadOnlyDictionary<string, Pool> Pools => m_pools;

    protected override void OnEnable()
    {
        if (m_started)
            return;
        if (m_instance is { IsAlive: true } registered && !ReferenceEquals(registered, this))
        {
            SceneObject.Destroy(Object);
            return;
        }
        m_instance = this;
        m_started = true;
        foreach (var effect in Data.Effects)
        {
            if (Templates(effect.template) is not { } template)
            {
                World.Log.Warning($"No template at {effect.template} for the effect {effect.name}");
                continue;
            }
            var pool = new SceneObject(effect.name + "_pool", Transform).AddComponent<Pool>();
            pool.CreateInstances(template, effect.number, effect.lifeTime);
            pool.Rotate = effect.inheritRotation;
            m_pools[effect.name] = pool;
        }
        SimEventDispatcher.Subscribe<EventOnEffectActivated>(this, e =>
            InstantiateEffect(e.Name.ToString(), e.Position.ToVector3(), e.Rotation.ToQuaternion(), null, 1f));
    }

    /// <summary>Plays the named effect at a world pose; under <paramref name="parent"/> (world pose kept) or the manager; scaled locally.</summary>
    public void InstantiateEffect(string name, Vector3 position, Quaternion rotation, SceneTransform? parent, float scale)
    {
        if (!m_pools.TryGetValue(name, out var pool))
        {
            World.Log.Warning("No Fx named " + name + " found");
            return;
        }
        var instance = pool.GetInstance();
        instance.Transform.Position = position;
        if (pool.Rotate)
            instance.Transform.Rotation = rotation;
        instance.Transform.SetParent(parent ?? Transform, keepWorldPose: true);
        instance.Transform.LocalScale = new Vector3(scale);
        instance.SetActive(true);
    }

    /// <summary>Returns every instance of every pool.</summary>
    public void ResetPools()
    {
        foreach (var pool in m_pools.Values)
            pool.ResetInstances();
    }
}

/// <summary>
/// Copies of one template made up front and handed out in turn; a copy comes back after the lifetime when it is
/// positive. When all are in use one more is made, and the pool keeps it.
/// </summary>
public sealed class Pool : SceneBehaviour
{
    private readonly List<PoolElement> m_instances = [];
    private ObjectTemplate? m_reference;
    private float m_lifeTime;

    /// <summary>Instances take the rotation they are played with.</summary>
    public bool Rotate { get; set; }

    public IReadOnlyList<PoolElement> Instances => m_instances;

    public void CreateInstances(ObjectTemplate template, int number, float lifeTime)
    {
        m_reference = template;
        m_lifeTime = lifeTime;
        for (var i = 0; i < number; i++)
        {
            var instance = SceneObject.Instantiate(template, Transform);
            m_instances.Add(new PoolElement(instance) { Available = true });
            instance.SetActive(false);
        }
    }

    public SceneObject GetInstance()
    {
        foreach (var element in m_instances)
        {
            // An instance destroyed with a parent it was played under is replaced in place.
            if (element.Available && element.Instance.IsAlive)
            {
                element.Available = false;
                ScheduleReturn(element);
                return element.Instance;
            }
        }
        var template = m_reference ?? throw new InvalidOperationException($"{Name} has no template");
        var added = new PoolElement(SceneObject.Instantiate(template, Transform));
        m_instances.Add(added);
        ScheduleReturn(added);
        return added.Instance;
    }

    private void ScheduleReturn(PoolElement element)
    {
        if (m_lifeTime > 0)
            StartRoutine(nameof(ReturnToPool), element);
    }

    private System.Collections.IEnumerator ReturnToPool(PoolElement element)
    {
        yield return new WaitSeconds(m_lifeTime);
        ResetInstance(element);
    }

    public void ResetInstance(PoolElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var instance = element.Instance;
        if (instance.IsAlive)
        {
            instance.Transform.SetParent(Transform, keepWorldPose: true);
            instance.SetActive(false);
            instance.Transform.Position = Vector3.Zero;
            instance.Transform.LocalScale = Vector3.One;
            instance.Transform.Rotation = Quaternion.Identity;
        }
        element.Available = instance.IsAlive;
        if (!instance.IsAlive && m_reference is not null)
        {
            element.Instance = SceneObject.Instantiate(m_reference, Transform);
            element.Instance.SetActive(false);
            element.Available = true;
        }
    }

    public void ResetInstances()
    {
        StopRoutine(nameof(ReturnToPool));
        foreach (var element in m_instances)
            ResetInstance(element);
    }

    protected override void OnDestroy()
    {
        foreach (var element in m_instances)
            SceneObject.Destroy(element.Instance);
    }

    /// <summary>One copy and whether it is idle in the pool.</summary>
    public sealed class PoolElement(SceneObject instance)
    {
        public SceneObject Instance { get; internal set; } = instance;
        public bool Available { get; internal set; }
    }
}

/// <summary>Turns the simulation's collision events into the "Impact" and "InvulnerableImpact" effects. A later copy removes only itself.</summary>
public sealed class PhysicsManager : Singleton<PhysicsManager>, ISubscriptionOwner
{
    protected override void OnCreate()
    {
        if (m_instance is { IsAlive: true } registered && !ReferenceEquals(registered, this))
        {
            Enabled = false;
            SceneObject.Destroy(this);
            return;
        }
        m_instance = this;
        SimEventDispatcher.Subscribe<EventOnCollision>(this, OnCollision);
    }

    private void OnCollision(EventOnCollision e)
    {
        var (name, scale) = e.Type switch
        {
            CollisionType.Default => ("Impact", 2f),
            CollisionType.Invulnerable => ("InvulnerableImpact", 1f),
            _ => (null, 0f),
        };
        if (name is null)
            return;
        var rotation = SceneMath.LookRotation(e.Normal.ToVector3(), Vector3.UnitY);
        EffectsManager.Instance?.InstantiateEffect(name, e.Position.ToVector3(), rotation, null, scale);
    }
}
