using System.IO.Hashing;
using System.Text;

namespace Zorvane.SimEngine;

/// <summary>
/// Stable 64-bit id of an asset: XxHash64 of its content path (for example "karts/kart_red"),
/// equal on every machine and build. Zero means no asset.
/// </summary>
public readonly struct AssetId : IEquatable<AssetId>, IComparable<AssetId>
{
    public readonly long Value;

    public AssetId(long value) => Value = value;

    public static AssetId None => default;

    public bool IsValid => Value != 0;

    /// <summary>The id of a content path; separators are normalised to '/'.</summary>
    public static AssetId FromPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var normalised = path.Replace('\\', '/');
        return new AssetId((long)XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(normalised)));
    }

    public static bool operator ==(AssetId a, AssetId b) => a.Value == b.Value;
    public static bool operator !=(AssetId a, AssetId b) => a.Value != b.Value;
    public static bool operator <(AssetId a, AssetId b) => a.Value < b.Value;
    public static bool operator >(AssetId a, AssetId b) => a.Value > b.Value;
    public static bool operator <=(AssetId a, AssetId b) => a.Value <= b.Value;
    public static bool operator >=(AssetId a, AssetId b) => a.Value >= b.Value;
    public bool Equals(AssetId other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is AssetId other && Value == other.Value;
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(AssetId other) => Value.CompareTo(other.Value);
    public override string ToString() => $"Asset {(ulong)Value:x16}";
}
