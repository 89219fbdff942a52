using Zorvane.Engine;

namespace Zorvane.Client.Account;

/// <summary>The start-up login overlay. Owns the login and benchmark completion events.</summary>
public class LoginPanel : SceneBehaviour
{
    /// <summary>The login is complete and the profile is loaded; raised on the main thread once per successful login.</summary>
    public static EditorEvent OnBackendLoggedIn { get; } = new();

    /// <summary>Raised by the quality manager when its start-up benchmark ends.</summary>
    public static EditorEvent OnBenchmarkCompleted { get; } = new();
}
