using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>
/// Solver tuning of the physics step, part of the simulation settings. Gravity and the step length
/// are the frame's own (<see cref="Frames.EngineGlobals"/>, set from the simulation settings).
/// </summary>
public sealed class PhysicsSettings
{
    public int SolverIterations = 6;

    /// <summary>Penetration left alone, so that resting contacts persist from step to step. Raw 328: 0.005.</summary>
    public FixedPoint PenetrationSlop = FixedPoint.FromRaw(328);

    /// <summary>Share of the remaining penetration removed by moving the bodies after the solve. Raw 52429: 0.8.</summary>
    public FixedPoint CorrectionFactor = FixedPoint.FromRaw(52429);

    /// <summary>Approach speeds below this do not bounce.</summary>
    public FixedPoint RestitutionThreshold = FixedPoint.Half;

    /// <summary>Initial room of the frame's contact-pair list; the list grows when more pairs touch.</summary>
    public int InitialContactPairs = 64;

    public void Validate(ICollection<(string Field, string Message)> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (SolverIterations is < 1 or > 64)
            problems.Add(($"Physics.{nameof(SolverIterations)}", "must be 1 to 64"));
        if (PenetrationSlop.Raw < 0)
            problems.Add(($"Physics.{nameof(PenetrationSlop)}", "must not be negative"));
        if (CorrectionFactor.Raw < 0 || CorrectionFactor > FixedPoint.One)
            problems.Add(($"Physics.{nameof(CorrectionFactor)}", "must be 0 to 1"));
        if (RestitutionThreshold.Raw < 0)
            problems.Add(($"Physics.{nameof(RestitutionThreshold)}", "must not be negative"));
        if (InitialContactPairs is < 1 or > 1 << 20)
            problems.Add(($"Physics.{nameof(InitialContactPairs)}", "must be 1 to 1048576"));
    }
}
