using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zorvane.Backend;

namespace Zorvane.Server.Backend;

/// <summary>
/// Issues and checks the HMAC-SHA256 signed session and refresh tokens. The room service checks a player's session
/// token with <see cref="TryVerify"/> (the same secret), without asking the backend.
/// </summary>
public sealed class SessionTokens
{
    // base64url of {"alg":"HS256","typ":"JWT"}
    private const string Header = "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9";

    private readonly byte[] m_secret;
    private readonly TimeProvider m_clock;
    private readonly TimeSpan m_sessionLifetime;
    private readonly TimeSpan m_refreshLifetime;

    public SessionTokens(byte[] secret, TimeProvider clock, TimeSpan sessionLifetime, TimeSpan refreshLifetime)
    {
        if (secret.Length < 32)
            throw new ArgumentException("the token secret needs at least 32 bytes", nameof(secret));
        m_secret = secret;
        m_clock = clock;
        m_sessionLifetime = sessionLifetime;
        m_refreshLifetime = refreshLifetime;
    }

    /// <summary>A new session and refresh token for a user with these variables.</summary>
    public (string Token, string RefreshToken) Issue(string userId, string username, IReadOnlyDictionary<string, string> vars)
    {
        var now = m_clock.GetUtcNow();
        return (Sign(Claims(SessionClaims.SessionType, userId, username, vars, now, m_sessionLifetime)),
                Sign(Claims(SessionClaims.RefreshType, userId, username, vars, now, m_refreshLifetime)));
    }

    private static SessionClaims Claims(string type, string userId, string username, IReadOnlyDictionary<string, string> vars, DateTimeOffset now, TimeSpan lifetime) => new()
    {
        Typ = type,
        Sub = userId,
        Name = username,
        Iat = now.ToUnixTimeSeconds(),
        Exp = (now + lifetime).ToUnixTimeSeconds(),
        Vars = vars,
    };

    /// <summary>The signed token of these claims.</summary>
    public string Sign(SessionClaims claims)
    {
        var body = Header + "." + Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(claims, WireJson.Default.SessionClaims));
        return body + "." + Base64Url.EncodeToString(HMACSHA256.HashData(m_secret, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The claims of a token of this type whose signature is ours and that has not expired.</summary>
    public bool TryVerify(string? token, string type, out SessionClaims claims)
    {
        claims = null!;
        if (string.IsNullOrEmpty(token) || token.Length > SessionClaims.MaxTokenLength || !token.StartsWith(Header + ".", StringComparison.Ordinal))
            return false;
        var last = token.LastIndexOf('.');
        if (last <= Header.Length + 1)
            return false;
        Span<byte> signature = stackalloc byte[HMACSHA256.HashSizeInBytes];
        if (!Base64Url.TryDecodeFromChars(token.AsSpan(last + 1), signature, out var written) || written != signature.Length)
            return false;
        var body = token.AsSpan(0, last);
        var bodyBytes = new byte[body.Length];
        if (Encoding.ASCII.GetBytes(body, bodyBytes) != body.Length)
            return false;
        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(m_secret, bodyBytes, expected);
        if (!CryptographicOperations.FixedTimeEquals(signature, expected))
            return false;
        if (!SessionClaims.TryRead(token, out var read) || read.Typ != type || read.HasExpired(m_clock.GetUtcNow()))
            return false;
        claims = read;
        return true;
    }
}
