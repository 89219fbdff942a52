/*
 * Keeps assets under string addresses, shares one loaded object among its users by counting loads,
 * and hands results back through handles. A request only queues a closure; when ProcessPending
 * runs the batch, each closure loads the asset, logs any error and completes its handle, which
 * raises the handle's completion callbacks. Load counts and the set of built instances are
 * separate: an instance takes a load only while it is being built. AddressedAsset is the caller's
 * side and holds at most one load, which Release gives back at once or after a pending request
 * completes.
 */
namespace Zorvane.Engine;

public enum AssetStatus
{
    Pending = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>An asynchronous asset request; completes during a later frame's asset phase.</summary>
public sealed class AssetHandle<T> : AsyncOperation where T : class
{
    public AssetStatus Status { get; private set; }
    public T? Result { get; private set; }
    public string? Error { get; private set; }

    /// <summary>
    /// Sets all three values before Finish, because Finish runs the completion callbacks and they
    /// read Status and Result. Status follows the result alone: null means Failed, whatever the
    /// error text.
    /// </summary>
    internal void Complete(T? result, string? error)
    {
        Result = result;
        Error = error;
        Status = result is null ? AssetStatus.Failed : AssetStatus.Succeeded;
        Finish();
    }
}

/// <summary>
/// Assets by address: loaders (any object) and object templates registered in code. Loads are counted:
/// each <see cref="AddressedAsset{T}.Load"/> is matched by a release; instances made by
/// <see cref="AddressedAsset{T}.Instantiate"/> are destroyed by <see cref="ReleaseInstance"/>.
/// </summary>
public sealed class AssetCatalog
{
    private readonly World m_world;
    private readonly Dictionary<string, Func<object>> m_loaders = [];
    /// <summary>
    /// An entry exists only while its count is at least 1; Unload removes it with the last load.
    /// </summary>
    private readonly Dictionary<string, (object Asset, int Count)> m_loaded = [];
    private readonly HashSet<SceneObject> m_instances = [];
    private readonly List<Action> m_pending = [];

    internal AssetCatalog(World world) => m_world = world;

    /// <summary>
    /// Registering an address again replaces its loader, but an asset already loaded there stays in
    /// use until its count runs out.
    /// </summary>
    public void Register(string address, Func<object> load) => m_loaders[address] = load;

    public void Register(string address, ObjectTemplate template) => m_loaders[address] = () => template;

    public bool Exists(string address) => m_loaders.ContainsKey(address);

    public bool IsLoaded(string address) => m_loaded.ContainsKey(address);

    public int LoadCount(string address) => m_loaded.TryGetValue(address, out var e) ? e.Count : 0;

    /// <summary>
    /// Filters by IsAlive because an instance destroyed other than through ReleaseInstance is still
    /// in the set.
    /// </summary>
    public int InstanceCount => m_instances.Count(i => i.IsAlive);

    internal AssetHandle<T> Load<T>(string address) where T : class
    {
        var handle = new AssetHandle<T>();
        m_pending.Add(() =>
        {
            var (asset, error) = LoadNow(address);
            // LoadNow has already counted this load, so a type mismatch must give it back before
            // the handle reports failure.
            if (asset is not null && asset is not T)
            {
                Unload(address);
                error = $"asset {address} is a {asset.GetType().Name}, not a {typeof(T).Name}";
                asset = null;
            }
            if (error is not null)
                m_world.Log.Warning($"Assets: {error}");
            handle.Complete(asset as T, error);
        });
        return handle;
    }

    internal AssetHandle<SceneObject> Instantiate(string address, SceneTransform? parent)
    {
        var handle = new AssetHandle<SceneObject>();
        m_pending.Add(() =>
        {
            var (asset, error) = LoadNow(address);
            SceneObject? instance = null;
            if (asset is ObjectTemplate template)
            {
                try
                {
                    // The parent is checked here, not when the request was made, since it may have
                    // been destroyed in between; the instance is then built without a parent.
                    instance = template.Instantiate(parent is { Object.IsAlive: true } ? parent : null);
                    m_instances.Add(instance);
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    error = $"asset {address} could not be instantiated: {e.Message}";
                }
            }
            else if (error is null)
            {
                error = $"asset {address} is not an object template";
            }
            // An instance holds no load of its own once built.
            if (asset is not null)
                Unload(address);
            if (error is not null)
                m_world.Log.Warning($"Assets: {error}");
            handle.Complete(instance, error);
        });
        return handle;
    }

    /// <summary>Destroys an instance made from an address; false for an object that was not.</summary>
    public bool ReleaseInstance(SceneObject? instance)
    {
        // Remove doubles as the membership test, so a second release of the same instance returns
        // false and destroys nothing.
        if (instance is null || !m_instances.Remove(instance))
            return false;
        SceneObject.Destroy(instance);
        return true;
    }

    internal void Unload(string address)
    {
        if (!m_loaded.TryGetValue(address, out var entry))
            return;
        // The last release drops the entry before disposing the asset, so lookups no longer find
        // it. With a count of 3, a release only lowers it to 2. An address that isn't loaded is
        // ignored.
        if (entry.Count <= 1)
        {
            m_loaded.Remove(address);
            (entry.Asset as IDisposable)?.Dispose();
        }
        else
        {
            m_loaded[address] = (entry.Asset, entry.Count - 1);
        }
    }

    /// <summary>
    /// Each success adds one load that the caller must balance with Unload. A failure caches
    /// nothing, so the next request runs the loader again; exception types outside the filter pass
    /// through to ProcessPending's caller.
    /// </summary>
    private (object? Asset, string? Error) LoadNow(string address)
    {
        if (m_loaded.TryGetValue(address, out var entry))
        {
            m_loaded[address] = (entry.Asset, entry.Count + 1);
            return (entry.Asset, null);
        }
        if (!m_loaders.TryGetValue(address, out var load))
            return (null, $"no asset is registered at {address}");
        try
        {
            var asset = load();
            m_loaded[address] = (asset, 1);
            return (asset, null);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or ArgumentException)
        {
            return (null, $"asset {address} failed to load: {e.Message}");
        }
    }

    internal void ProcessPending()
    {
        if (m_pending.Count == 0)
            return;
        // Copying and clearing first lets a completion callback queue new requests without
        // changing the list being walked; those wait for the next call.
        var batch = m_pending.ToArray();
        m_pending.Clear();
        foreach (var p in batch)
            p();
    }
}

/// <summary>
/// A reference to an asset by address, loaded or instantiated asynchronously and released by its owner.
/// </summary>
public sealed class AddressedAsset<T>(string address) where T : class
{
    private AssetHandle<T>? m_handle;

    public string Address { get; } = address;
    public bool IsValid => m_handle is not null;
    public bool IsDone => m_handle?.IsDone ?? false;
    public T? Asset => m_handle?.Result;
    public AssetHandle<T>? Handle => m_handle;

    /// <summary>Starts loading (once; later calls return the same handle until released).</summary>
    public AssetHandle<T> Load() => m_handle ??= World.Current.Assets.Load<T>(Address);

    /// <summary>Builds an instance of the template at this address under <paramref name="parent"/>.</summary>
    public AssetHandle<SceneObject> Instantiate(SceneTransform? parent = null) => World.Current.Assets.Instantiate(Address, parent);

    public static bool ReleaseInstance(SceneObject? instance) => World.Current.Assets.ReleaseInstance(instance);

    /// <summary>Releases this reference's load (a pending load is released when it completes).</summary>
    public void Release()
    {
        if (m_handle is null)
            return;
        var handle = m_handle;
        // Cleared first, so a second Release does nothing and a later Load makes a fresh request.
        m_handle = null;
        var assets = World.Current.Assets;
        if (handle.IsDone)
        {
            if (handle.Status == AssetStatus.Succeeded)
                assets.Unload(Address);
        }
        else
        {
            // Captures the old handle, since Load may have stored a new one by then. For release
            // then reload while pending, the first request raises the count to 1 and this callback
            // returns it to 0; the second then loads afresh.
            handle.Completed += _ =>
            {
                if (handle.Status == AssetStatus.Succeeded)
                    assets.Unload(Address);
            };
        }
    }
}
