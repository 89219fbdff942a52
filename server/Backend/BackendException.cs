using Zorvane.Backend;

namespace Zorvane.Server.Backend;

/// <summary>
/// A refusal answered with its code. Messages are fixed texts of the server: they never carry a token, a device id,
/// a key or anything else the request sent, because clients write them to their logs.
/// </summary>
public sealed class BackendException(ErrorCode code, string message) : Exception(message)
{
    public ErrorCode Code { get; } = code;

    public static BackendException Invalid(string message) => new(ErrorCode.INVALID_ARGUMENT, message);
}
