namespace Zorvane.Backend.Client;

/// <summary>
/// A failed backend request: the gRPC status code the backend answered with, or none for a transport failure or a
/// time-out (which never count as unauthenticated). Messages never carry a token, id or key.
/// </summary>
public sealed class BackendError : Exception
{
    public BackendError(int? statusCode, string message) : base(message) => StatusCode = statusCode;

    public BackendError(int? statusCode, string message, Exception inner) : base(message, inner) => StatusCode = statusCode;

    public BackendError() : this(null, "Default Message") { }

    public BackendError(string message) : this(null, message) { }

    public BackendError(string message, Exception inner) : this(null, message, inner) { }

    /// <summary>The gRPC status code (0 to 16), or null when the backend gave none.</summary>
    public int? StatusCode { get; }
}
