using System.Numerics;

namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>
/// What an opaque mesh is drawn with: a colour, the "_MainLightOverride" amount (0 scene light, 1 neutral light)
/// a surface texture multiplied in by the mesh's texture coordinates (none: plain) and the "_Gloss" amount.
/// </summary>
public readonly record struct SurfaceMaterial(Rgba Colour, float MainLightOverride = 0f, GpuTexture? Texture = null, float Gloss = 0f);

/// <summary>A sky from the top of the picture to the horizon.</summary>
public readonly record struct SkySettings(Rgba Top, Rgba Horizon);

/// <summary>Direction towards the sun in world space, and its light.</summary>
public readonly record struct SunSettings(Vector3 Direction, Rgba Colour);

/// <summary>Linear fog toward <see cref="Colour"/>, which is also the sky, between two view distances.</summary>
public readonly record struct FogSettings(Rgba Colour, float Start, float End);

/// <summary>One camera-facing particle quad.</summary>
public readonly record struct Billboard(Vector3 Position, float Size, Rgba Colour, float Rotation = 0f);

public enum ParticleBlend
{
    Alpha,
    Additive,
}

/// <summary>One point of a trail; points run from the oldest to the newest.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Alpha);
