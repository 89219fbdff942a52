/*
 * Registers assets under ids computed from their content paths, then finds them by id or path.
 * Typed lookups all go through TryGet, which also checks the asset's type. Entries are never
 * replaced or removed.
 */
using System.Diagnostics.CodeAnalysis;

namespace Zorvane.SimEngine.Assets;

/// <summary>The read-only assets of a session, by id.</summary>
public sealed class AssetDatabase
{
    private readonly Dictionary<AssetId, SimAsset> m_assets = [];

    public int Count => m_assets.Count;

    /// <summary>Adds an asset under a content path, which gives its id.</summary>
    public T Add<T>(string path, T asset)
        where T : SimAsset
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(asset);
        var id = AssetId.FromPath(path);
        // Checked before the asset is touched, so a rejected duplicate keeps its own path and id.
        if (m_assets.TryGetValue(id, out var existing))
            throw new InvalidOperationException($"asset path '{path}' collides with '{existing.Path}'");
        asset.Path = path.Replace('\\', '/');
        asset.Id = id;
        m_assets.Add(id, asset);
        if (asset is SimMap map)
        {
            // Entities register through this same method, so each gets its own id and counts
            // towards Count; a map "maps/a" with two entities adds "maps/a#0" and "maps/a#1".
            for (var i = 0; i < map.Entities.Length; i++)
                Add(MapEntityPath(asset.Path, i), map.Entities[i]);
        }
        return asset;
    }

    /// <summary>
    /// The index is not padded, so ordinal ordering in All puts "#10" before "#2".
    /// </summary>
    public static string MapEntityPath(string mapPath, int index) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{mapPath}#{index}");

    public bool Contains(AssetId id) => m_assets.ContainsKey(id);

    public bool TryGet<T>(AssetId id, [NotNullWhen(true)] out T? asset)
        where T : SimAsset
    {
        // An asset of another type counts as absent, so Get throws and Find returns null for it
        // too.
        if (m_assets.TryGetValue(id, out var found) && found is T typed)
        {
            asset = typed;
            return true;
        }
        asset = null;
        return false;
    }

    /// <summary>The asset of that id and type; fails when there is none.</summary>
    public T Get<T>(AssetId id)
        where T : SimAsset =>
        TryGet<T>(id, out var asset)
            ? asset
            : throw new KeyNotFoundException($"no {typeof(T).Name} with id {id}");

    public T? Find<T>(string path)
        where T : SimAsset => TryGet<T>(AssetId.FromPath(path), out var asset) ? asset : null;

    /// <summary>Every asset, ordered by path.</summary>
    public IEnumerable<SimAsset> All => m_assets.Values.OrderBy(a => a.Path, StringComparer.Ordinal);
}
