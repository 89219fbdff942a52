using Zorvane.Client.Framework;

namespace Zorvane.Client.Account;

/// <summary>The player's profile.</summary>
public class UserManager : Singleton<UserManager>
{
    /// <summary>Sends the chosen pilot and kart as the account's avatar; the result is ignored.</summary>
    public virtual Task UpdatePilotAndVehicle() => Task.CompletedTask;
}
