namespace Zorvane.Simulation;

/// <summary>Errors the race rules report and carry on from. Listeners run on the thread that steps the simulation.</summary>
public static class RaceLog
{
    /// <summary>Receives each error text.</summary>
    public static event EventHandler<string>? Logged;

    public static void Error(string message) => Logged?.Invoke(null, message);
}
