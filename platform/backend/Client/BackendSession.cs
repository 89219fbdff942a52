using System.Text.Json;

namespace Zorvane.Backend.Client;

/// <summary>
/// A backend session: the signed session token and refresh token, and what the session token says of itself (user id,
/// user name, expiry, session variables), read locally without a request. Not a record: its tokens must never reach a
/// generated ToString.
/// </summary>
public sealed class BackendSession
{
    private BackendSession(string token, string refreshToken, string userId, string username, DateTime expireTime,
        IReadOnlyDictionary<string, string> variables)
    {
        Token = token;
        RefreshToken = refreshToken;
        UserId = userId;
        Username = username;
        ExpireTime = expireTime;
        Variables = variables;
    }

    public string Token { get; }
    public string RefreshToken { get; }
    public string UserId { get; }
    public string Username { get; }

    /// <summary>When the session token expires (UTC).</summary>
    public DateTime ExpireTime { get; }

    public IReadOnlyDictionary<string, string> Variables { get; }

    public bool IsExpired => HasExpired(DateTime.UtcNow);

    public bool HasExpired(DateTime utcNow) => utcNow >= ExpireTime;

    /// <summary>Reads a session from its two tokens, without a request. Throws <see cref="FormatException"/> when the session token cannot be read.</summary>
    public static BackendSession Restore(string token, string refreshToken)
    {
        ArgumentNullException.ThrowIfNull(token);
        ArgumentNullException.ThrowIfNull(refreshToken);
        var parts = token.Split('.');
        if (parts.Length != 3)
            throw new FormatException("The session token is not a signed token.");
        try
        {
            using var claims = JsonDocument.Parse(DecodeBase64Url(parts[1]));
            var root = claims.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("The session token's claims are not an object.");
            var userId = root.TryGetProperty("sub", out var sub) && sub.ValueKind == JsonValueKind.String ? sub.GetString()! : throw new FormatException("The session token names no user.");
            var username = root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString()! : "";
            var exp = root.TryGetProperty("exp", out var e) && e.TryGetInt64(out var seconds) ? seconds : throw new FormatException("The session token has no expiry.");
            var variables = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("vars", out var vars) && vars.ValueKind == JsonValueKind.Object)
            {
                foreach (var member in vars.EnumerateObject())
                {
                    if (member.Value.ValueKind == JsonValueKind.String)
                        variables[member.Name] = member.Value.GetString()!;
                }
            }
            return new BackendSession(token, refreshToken, userId, username, DateTime.UnixEpoch.AddSeconds(Math.Clamp(exp, 0, 253_402_300_799)), variables);
        }
        catch (JsonException)
        {
            throw new FormatException("The session token's claims are not JSON.");
        }
    }

    private static byte[] DecodeBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = (s.Length % 4) switch
        {
            2 => s + "==",
            3 => s + "=",
            0 => s,
            _ => throw new FormatException("The session token is not base64url."),
        };
        return Convert.FromBase64String(s);
    }

    public override string ToString() => "BackendSession";
}
