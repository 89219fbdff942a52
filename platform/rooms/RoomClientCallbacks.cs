namespace Zorvane.Rooms;

// The room client's callbacks. A target implements the interfaces it needs; every method has an empty default,
// so it writes only the ones it reacts to. They run inside RoomClient.Service, on the thread that calls it.

public interface IConnectionCallbacks
{
    /// <summary>The connection to the server is up; authentication follows.</summary>
    void OnConnected()
    {
    }

    /// <summary>Authenticated: the client may join the lobby and rooms.</summary>
    void OnConnectedToMaster()
    {
    }

    void OnDisconnected(RoomDisconnectCause cause)
    {
    }

    void OnRegionListReceived()
    {
    }

    void OnCustomAuthenticationResponse()
    {
    }

    void OnCustomAuthenticationFailed(string message)
    {
    }
}

public interface ILobbyCallbacks
{
    void OnJoinedLobby()
    {
    }

    void OnLeftLobby()
    {
    }

    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
    }

    void OnLobbyStatisticsUpdate()
    {
    }
}

public interface IMatchmakingCallbacks
{
    void OnCreatedRoom()
    {
    }

    void OnCreateRoomFailed(short code, string message)
    {
    }

    /// <summary>The room, its properties and players are readable through <see cref="RoomClient.CurrentRoom"/>.</summary>
    void OnJoinedRoom()
    {
    }

    void OnJoinRoomFailed(short code, string message)
    {
    }

    void OnJoinRandomFailed(short code, string message)
    {
    }

    void OnLeftRoom()
    {
    }

    void OnFriendListUpdate()
    {
    }
}

public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(RoomPlayer player)
    {
    }

    void OnPlayerLeftRoom(RoomPlayer player)
    {
    }

    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
    }

    void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
    }

    void OnMasterClientSwitched(RoomPlayer newMaster)
    {
    }
}

public interface IOnEventCallback
{
    void OnEvent(RoomEvent roomEvent);
}

public interface ISimulationCallbacks
{
    /// <summary>The relay has adopted a configuration and given this client its seat; start the session now.</summary>
    void OnSimulationStarted(SimulationStart start);
}
