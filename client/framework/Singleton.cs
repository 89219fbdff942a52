using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// A manager that a scene holds, reached through <see cref="Instance"/>. The first one created registers itself;
/// a later copy destroys its own object at creation.
/// </summary>
public abstract class Singleton<T> : SceneBehaviour where T : Singleton<T>
{
    /// <summary>The registered instance, or null. Derived managers may make their own duplicate checks with it.</summary>
    protected static volatile T? m_instance;

    /// <summary>
    /// The registered instance; when there is none (or it was destroyed), the first active T of the loaded scenes, which may be null.
    /// Off the main thread only a live registration is returned; a search there throws.
    /// </summary>
    public static T? Instance
    {
        get
        {
            var registered = m_instance;
            if (registered is { IsAlive: true })
                return registered;
            var found = World.Current.FindFirstActiveObjectOfType<T>();
            m_instance = found;
            return found;
        }
    }

    protected override void OnCreate() => TryRegister();

    /// <summary>
    /// Registers this component unless another live one is registered, in which case this component's whole object is destroyed at once.
    /// Returns whether this component is the registered one; an override of the creation hook stops when it is not.
    /// </summary>
    protected bool TryRegister()
    {
        var registered = m_instance;
        if (registered is { IsAlive: true } && !ReferenceEquals(registered, this))
        {
            SceneObject.DestroyImmediate(Object);
            return false;
        }
        m_instance = (T)this;
        return true;
    }
}

/// <summary>
/// A manager that exists whether or not a scene holds one: when none is found, <see cref="Instance"/> creates an object
/// named "@" and the type name, adds the manager and runs its one-time <see cref="DoInitialization"/>.
/// </summary>
public abstract class InstantiatedSingleton<T> : Singleton<T> where T : InstantiatedSingleton<T>, new()
{
    private bool m_isInitialized;

    /// <summary>The registered or found instance, else a new one created in the active scene. Main thread only.</summary>
    public static new T Instance
    {
        get
        {
            if (Singleton<T>.Instance is { } found)
                return found;
            var created = new SceneObject("@" + typeof(T).Name).AddComponent<T>();
            m_instance = created;
            try
            {
                created.Initialize();
            }
            catch
            {
                // A manager whose set-up failed is not kept: the next access tries again instead of using it half made.
                m_instance = null;
                SceneObject.DestroyImmediate(created.Object);
                throw;
            }
            return created;
        }
    }

    /// <summary>Runs <see cref="DoInitialization"/> once.</summary>
    public void Initialize()
    {
        if (m_isInitialized)
            return;
        DoInitialization();
        m_isInitialized = true;
    }

    /// <summary>The one-time set-up of a manager that <see cref="Instance"/> created.</summary>
    protected virtual void DoInitialization() { }
}
