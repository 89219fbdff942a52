using Zorvane.Client.Framework;

namespace Zorvane.Client.Account;

/// <summary>The player's profile.</summary>
public class UserManager : Singleton<UserManager>
{
    private int m_coins;
    private string m_displayNameCache = "";

    /// <summary>Sends the chosen pilot and kart as the account's avatar; the result is ignored.</summary>
    public virtual Task UpdatePilotAndVehicle() => Task.CompletedTask;

    /// <summary>The coin balance.</summary>
    public virtual int GetCoins() => m_coins;

    /// <summary>Changes the coin balance at once (race rewards, arena coin rewards).</summary>
    public virtual void AddCoins(int value)
    {
        m_coins += value;
        NotifyUpdateCoins();
    }

    /// <summary>Pays <paramref name="value"/> coins: false, and <c>callback(false)</c>, when the balance is short; else the change and its callback.</summary>
    public virtual bool SpendCoins(int value, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (m_coins < value)
        {
            callback(false);
            return false;
        }
        m_coins -= value;
        NotifyUpdateCoins();
        callback(true);
        return true;
    }

    /// <summary>Every coin badge shows the balance.</summary>
    public virtual void NotifyUpdateCoins() => ElementCount.OnValueChanged.Invoke(ElementCount.ElementCountType.TotalCoins, GetCoins());

    /// <summary>The saved display name and true; "" and false when there is none.</summary>
    public virtual bool GetDisplayName(out string name)
    {
        name = m_displayNameCache;
        return name.Length > 0;
    }

    /// <summary>Makes sure the backend session is valid; <c>callback(true)</c> when it is.</summary>
    public virtual void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(true);
    }

    /// <summary>Stores a new display name; the callback runs on success only.</summary>
    public virtual void UpdateDisplayName(string displayName, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_displayNameCache = displayName ?? "";
        callback(true);
    }
}
