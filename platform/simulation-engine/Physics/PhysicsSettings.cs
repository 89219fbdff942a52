using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>Physics part of the simulation settings.</summary>
public struct PhysicsSettings
{
    public FixedVector3 Gravity;
    public FixedPoint DeltaTime;
    public int SolverIterations;

    /// <summary>Penetration left alone, so that resting contacts persist from step to step.</summary>
    public FixedPoint PenetrationSlop;

    /// <summary>Share of the remaining penetration removed by moving the bodies after the solve.</summary>
    public FixedPoint CorrectionFactor;

    /// <summary>Approach speeds below this do not bounce.</summary>
    public FixedPoint RestitutionThreshold;

    /// <summary>Gravity (0, -10, 0), 60 steps a second (raw 1092), 6 iterations, 0.005 slop, 0.8 correction, 0.5 m/s bounce threshold.</summary>
    public static PhysicsSettings Default => new()
    {
        Gravity = new FixedVector3(0, -10, 0),
        DeltaTime = FixedPoint.FromRaw(1092),
        SolverIterations = 6,
        PenetrationSlop = FixedPoint.FromRaw(328),
        CorrectionFactor = FixedPoint.FromRaw(52429),
        RestitutionThreshold = FixedPoint.Half,
    };
}
