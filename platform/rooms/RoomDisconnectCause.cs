namespace Zorvane.Rooms;

/// <summary>Why the room client lost its connection.</summary>
public enum RoomDisconnectCause
{
    None = 0,

    /// <summary>The client itself asked to disconnect.</summary>
    ClientRequest = 1,
    ServerTimeout = 2,
    ClientTimeout = 3,
    ConnectionLost = 4,
    ServerClosed = 5,
}
