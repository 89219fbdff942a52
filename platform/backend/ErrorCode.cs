namespace Zorvane.Backend;

/// <summary>The status codes of the gRPC standard that every error answer of the backend carries.</summary>
public enum ErrorCode
{
    OK = 0,
    CANCELED = 1,
    UNKNOWN = 2,
    INVALID_ARGUMENT = 3,
    DEADLINE_EXCEEDED = 4,
    NOT_FOUND = 5,
    ALREADY_EXISTS = 6,
    PERMISSION_DENIED = 7,
    RESOURCE_EXHAUSTED = 8,
    FAILED_PRECONDITION = 9,
    ABORTED = 10,
    OUT_OF_RANGE = 11,
    UNIMPLEMENTED = 12,
    INTERNAL = 13,
    UNAVAILABLE = 14,
    DATA_LOSS = 15,
    UNAUTHENTICATED = 16,
}

/// <summary>How error codes travel on HTTP: the status an error is sent with, and the code of a body that has none.</summary>
public static class ErrorStatus
{
    /// <summary>The HTTP status of an error answer with this code.</summary>
    public static int For(ErrorCode code) => code switch
    {
        ErrorCode.INVALID_ARGUMENT or ErrorCode.OUT_OF_RANGE => 400,
        ErrorCode.UNAUTHENTICATED => 401,
        ErrorCode.PERMISSION_DENIED => 403,
        ErrorCode.NOT_FOUND or ErrorCode.UNIMPLEMENTED => 404,
        ErrorCode.ALREADY_EXISTS or ErrorCode.FAILED_PRECONDITION or ErrorCode.ABORTED => 409,
        ErrorCode.RESOURCE_EXHAUSTED => 429,
        ErrorCode.UNAVAILABLE => 503,
        ErrorCode.DEADLINE_EXCEEDED => 504,
        _ => 500,
    };

    /// <summary>The code of an error answer whose body carries none: 401 is unauthenticated, anything else unknown.</summary>
    public static ErrorCode CodeOf(int httpStatus) => httpStatus == 401 ? ErrorCode.UNAUTHENTICATED : ErrorCode.UNKNOWN;
}
