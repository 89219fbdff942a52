using Zorvane.Client.Framework;

namespace Zorvane.Client.Account;

/// <summary>The player's profile.</summary>
public class UserManager : Singleton<UserManager>
{
    /// <summary>Sends the chosen pilot and kart as the account's avatar; the result is ignored.</summary>
    public virtual Task UpdatePilotAndVehicle() => Task.CompletedTask;

    private int m_coins;

    /// <summary>The wallet's coin balance.</summary>
    public virtual int GetCoins() => m_coins;

    /// <summary>Changes the coin balance without waiting for the wallet's answer (race and arena rewards).</summary>
    public virtual void AddCoins(int value) => m_coins += value;
}
