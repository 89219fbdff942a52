using System.Numerics;

namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>What an opaque mesh is drawn with: a colour and the "_MainLightOverride" amount (0 scene light, 1 neutral light).</summary>
public readonly record struct SurfaceMaterial(Rgba Colour, float MainLightOverride = 0f);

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
