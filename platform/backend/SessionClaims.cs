using System.Buffers.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvane.Backend;

/// <summary>
/// The claims of a session or refresh token. A token is base64url(header) "." base64url(claims) "." base64url(HMAC-SHA256
/// of the first two parts); the client reads the claims without checking the signature, the server checks it.
/// </summary>
public sealed class SessionClaims
{
    public const string SessionType = "session";
    public const string RefreshType = "refresh";

    /// <summary>"session" or "refresh".</summary>
    public required string Typ { get; init; }

    /// <summary>The user id.</summary>
    public required string Sub { get; init; }

    /// <summary>The user name when the token was issued.</summary>
    public required string Name { get; init; }

    /// <summary>Issued at, Unix seconds.</summary>
    public required long Iat { get; init; }

    /// <summary>Expiry, Unix seconds.</summary>
    public required long Exp { get; init; }

    /// <summary>The session variables, for example "gcv" = "13".</summary>
    public required IReadOnlyDictionary<string, string> Vars { get; init; }

    [JsonIgnore]
    public DateTimeOffset ExpireTime => DateTimeOffset.FromUnixTimeSeconds(Exp);

    public bool HasExpired(DateTimeOffset now) => now.ToUnixTimeSeconds() >= Exp;

    /// <summary>Reads the claims of a token without checking its signature; false for anything that is not a token.</summary>
    public static bool TryRead(string? token, out SessionClaims claims)
    {
        claims = null!;
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
            return false;
        var first = token.IndexOf('.', StringComparison.Ordinal);
        var last = token.LastIndexOf('.');
        if (first <= 0 || last <= first + 1 || last == token.Length - 1)
            return false;
        var part = token.AsSpan(first + 1, last - first - 1);
        var bytes = new byte[Base64Url.GetMaxDecodedLength(part.Length)];
        if (Base64Url.DecodeFromChars(part, bytes, out _, out var written) != System.Buffers.OperationStatus.Done)
            return false;
        try
        {
            var read = JsonSerializer.Deserialize(bytes.AsSpan(0, written), WireJson.Default.SessionClaims);
            if (read is null)
                return false;
            claims = read;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The longest token either side accepts.</summary>
    public const int MaxTokenLength = 4096;
}
