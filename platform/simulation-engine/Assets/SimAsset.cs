using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.SimEngine.Assets;

/// <summary>Base of the read-only data assets, identified by the <see cref="AssetId"/> of their content path.</summary>
public abstract class SimAsset
{
    public AssetId Id { get; internal set; }

    /// <summary>Content path without extension, for example "karts/kart_red".</summary>
    public string Path { get; internal set; } = "";

    /// <summary>Checks values after loading; each problem is reported as (field, message).</summary>
    public virtual void Validate(ICollection<(string Field, string Message)> problems)
    {
    }

    /// <summary>The field of the authored file that <paramref name="field"/> comes from: itself, unless the asset was built from a compact form.</summary>
    public virtual string AuthoredField(string field) => field;
}

/// <summary>
/// An asset authored in a compact form that the loader replaces by the assets built from it: the first built
/// asset takes the source's path, each further one the path plus its suffix.
/// </summary>
public interface IAssetSource
{
    /// <summary>Builds the assets; problems as (field, message).</summary>
    IReadOnlyList<BuiltAsset> Build(ICollection<(string Field, string Message)> problems);
}

/// <summary>One asset built by an <see cref="IAssetSource"/>, stored under the source's path plus <see cref="Suffix"/>.</summary>
public readonly record struct BuiltAsset(string Suffix, SimAsset Asset);

/// <summary>Marks an asset field that a content file must set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>The engine's settings asset.</summary>
public sealed class SimulationSettings : SimAsset
{
    /// <summary>Raw 1092: 60 ticks per second.</summary>
    public FixedPoint TickLength = FixedPoint.FromRaw(1092);

    /// <summary>Gravity of the physics step; each frame starts with it.</summary>
    public FixedVector3 Gravity = new(0, -10, 0);

    public int EntityCapacity = 2048;

    /// <summary>Initial size of the frame heap; it grows when needed.</summary>
    public int InitialHeapBytes = 64 * 1024;

    /// <summary>Solver tuning of the physics step.</summary>
    public PhysicsSettings Physics = new();

    public override void Validate(ICollection<(string Field, string Message)> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (TickLength.Raw <= 0)
            problems.Add((nameof(TickLength), "must be positive"));
        if (EntityCapacity is <= 0 or > 1 << 20)
            problems.Add((nameof(EntityCapacity), "must be 1 to 1048576"));
        if (InitialHeapBytes is < 0 or > 1 << 28)
            problems.Add((nameof(InitialHeapBytes), "must be 0 to 268435456"));
        if (Physics is null)
            problems.Add((nameof(Physics), "is null"));
        else
            Physics.Validate(problems);
    }
}
