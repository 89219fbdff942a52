namespace Zorvane.Server.Rooms;

/// <summary>
/// Checks a client's custom authentication with the game backend: that the session token is valid and
/// belongs to the device's account. Neither value may be logged.
/// </summary>
public interface ISessionValidator
{
    /// <summary>The account's user id, or null when the token is not a valid session of that device.</summary>
    ValueTask<string?> ValidateAsync(string deviceId, string sessionToken, CancellationToken cancellationToken);
}
