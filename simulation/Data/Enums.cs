/*
 * Names the states and choices that the race simulation stores in its components and globals.
 * Several of these enums are cast to int when a frame is serialized or hashed, so their explicit
 * numbers are part of that output and must stay stable.
 */
namespace Zorvane.Simulation;

/// <summary>Race state kept in <see cref="RaceGlobals.State"/>.</summary>
public enum GameState
{
    None = 0,
    Waiting = 1,
    CountDown = 2,
    Started = 3,
    /// <summary>Declared, never entered.</summary>
    Finishing = 4,
    Finished = 5,
    Results = 6,
    Loading = 7,
}

public enum GroundType
{
    Special = 0,
    Road = 1,
    Ice = 2,
    Grass = 3,
}

public enum KartModifierType
{
    Boost = 0,
    Slip = 1,
    Slow = 2,
    Control = 3,
    Aerial = 4,
    IgnoreGround = 5,
    /// <summary>
    /// None is 6, not 0, so a zero-initialised TimedKartModifier has the type Boost.
    /// </summary>
    None = 6,
}

public enum ItemSpawnPoint
{
    Default = 0,
    Front = 1,
    Back = 2,
    Left = 3,
    Right = 4,
}

public enum ProjectileBehavior
{
    StraightLine = 0,
    Guided = 1,
    Free = 2,
    Parabolic = 3,
}

public enum ProjectileActivation
{
    AlwaysActive = 0,
    ActiveOnGround = 1,
}

public enum AnimationType
{
    Rotation = 0,
    Translating = 1,
    Scaling = 2,
}

public enum AnimationLoop
{
    None = 0,
    Looping = 1,
    Reversing = 2,
}

public enum ReferenceFrame
{
    World = 0,
    Local = 1,
}

public enum CollisionType
{
    Default = 0,
    Invulnerable = 1,
}

/// <summary>Tag of a physics shape on a map.</summary>
public enum UserTag : short
{
    None = 0,
    Resetter = 1,
    Invincible = 2,
}

/// <summary>The input declares no buttons.</summary>
[Flags]
public enum InputButtons
{
    /// <summary>
    /// Testing for this value with IsFlagSet gives true for any input, since masking with 0 yields
    /// 0.
    /// </summary>
    None = 0,
}
