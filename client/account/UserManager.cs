using Zorvane.Client.Framework;

namespace Zorvane.Client.Account;

/// <summary>The player's profile.</summary>
public class UserManager : Singleton<UserManager>
{
    public const string AskForReviewCountKey = "ASK_FOR_REVIEW_COUNT";

    /// <summary>Sends the chosen pilot and kart as the account's avatar; the result is ignored.</summary>
    public virtual Task UpdatePilotAndVehicle() => Task.CompletedTask;

    private int m_coins;

    public string PilotIdentifier { get; protected set; } = "";
    public string PilotVariantIdentifier { get; protected set; } = "";
    public string VehicleIdentifier { get; protected set; } = "";
    public string VehicleVariantIdentifier { get; protected set; } = "";

    /// <summary>The wallet's coin balance.</summary>
    public virtual int GetCoins() => m_coins;

    /// <summary>Changes the coin balance without waiting for the wallet's answer (race and arena rewards).</summary>
    public virtual void AddCoins(int value) => m_coins += value;

    /// <summary>The display name; false when only the device's default name is known.</summary>
    public virtual bool GetDisplayName(out string name)
    {
        name = "Player";
        return false;
    }

    /// <summary>Makes sure the backend session is valid before a match; the callback gets the outcome.</summary>
    public virtual void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(true);
    }

    public int AskForReviewCount() => World.Preferences.GetInt(AskForReviewCountKey);

    public void IncrementAskForReview() => World.Preferences.SetInt(AskForReviewCountKey, AskForReviewCount() + 1);
}
