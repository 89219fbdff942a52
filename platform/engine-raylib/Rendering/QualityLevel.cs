namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>What one quality level draws: share of particles, share of trail length, 3D resolution scale.</summary>
public readonly record struct QualitySettings(float ParticleDensity, float TrailLength, float RenderScale)
{
    /// <summary>Levels 0 (lightest) to 2 (full).</summary>
    public static readonly IReadOnlyList<QualitySettings> Levels =
    [
        new(0.25f, 0f, 0.75f),
        new(0.5f, 0.5f, 1f),
        new(1f, 1f, 1f),
    ];

    public static int HighestLevel => Levels.Count - 1;

    public static QualitySettings ForLevel(int level) => Levels[Math.Clamp(level, 0, HighestLevel)];

    /// <summary>Whether the item at this index is kept at the given density: a stable, even subset.</summary>
    public static bool Keeps(int index, float density) =>
        density >= 1f || (density > 0f && MathF.Floor((index + 1) * density) > MathF.Floor(index * density));
}
