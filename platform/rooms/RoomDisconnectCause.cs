namespace Zorvane.Rooms;

/// <summary>Why the room client lost its connection.</summary>
public enum RoomDisconnectCause
{
    None = 0,

    /// <summary>The client itself asked to disconnect.</summary>
    ClientRequest = 1,

    /// <summary>The server went silent for the time-out.</summary>
    ServerTimeout = 2,
    ClientTimeout = 3,
    ConnectionLost = 4,
    ServerClosed = 5,

    /// <summary>No connection could be made to the server.</summary>
    ConnectFailed = 6,

    /// <summary>The server refused the device id and session token.</summary>
    AuthenticationFailed = 7,

    /// <summary>The server dropped this client (a packet it could not accept).</summary>
    KickedByServer = 8,
}
