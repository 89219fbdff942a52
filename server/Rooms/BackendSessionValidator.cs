using Zorvane.Server.Backend;
using Zorvane.Server.Backend.Store;

namespace Zorvane.Server.Rooms;

/// <summary>
/// The room service's login check against the backend beside it: the session token must carry our signature, be a
/// session (not a refresh) token that has not expired, and belong to the account of that device id.
/// </summary>
public sealed class BackendSessionValidator(SessionTokens tokens, IBackendStore store, TimeProvider clock) : ISessionValidator
{
    public async ValueTask<string?> ValidateAsync(string deviceId, string sessionToken, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(deviceId) || deviceId.Length > 128 || !tokens.TryVerify(sessionToken, "session", out var claims))
            return null;
        var login = await store.AuthenticateDeviceAsync(BackendApi.DeviceHash(deviceId), create: false, username: null,
            clock.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken).ConfigureAwait(false);
        return login is not null && login.UserId == claims.Sub ? claims.Sub : null;
    }
}
