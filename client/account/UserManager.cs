/*
 * Holds the signed-in player's state in memory and keeps it in step with the backend, the wallet
 * and the local database. LoadEntries fills the coin entries and the chosen pilot and kart, so it
 * has to run before the getters give real values. Changes go out through BackendHelper or a
 * WalletEntry, and the coin and profile answers return through Dispatch to the main thread.
 * Requests that wait share one counter and one ActivityPanel: StartLoading raises the count, and
 * either StopLoading or ShowLoadingError lowers it once for each start.
 */
using System.Globalization;
using ErrorCode = Zorvane.Backend.ErrorCode;
using Zorvane.Backend.Client;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Engine;

namespace Zorvane.Client.Account;

/// <summary>
/// The signed-in player's profile: coins and coin history in the wallet, the chosen pilot and kart (the account's avatar
/// string), the display name, the default unlocks, one loading overlay shared by every request that waits, the review
/// counter and first-time flags, and leaderboard reads under the overlay.
/// </summary>
public class UserManager : Singleton<UserManager>
{
    /// <summary>
    /// Also the member name in the delta sent to the backend: spending 30 coins sends
    /// {"coins":-30}.
    /// </summary>
    public const string CoinsKey = "coins";
    /// <summary>
    /// A running total of coins gained: AddCoins adds gains to it and leaves it alone when coins
    /// are spent.
    /// </summary>
    public const string CoinHistoryKey = "total_coin_history";
    public const int StartingCoins = 100;
    public const string AskForReviewCountKey = "ASK_FOR_REVIEW_COUNT";
    public const string DefaultPilot = "pilot_red";
    public const string DefaultPilotVariant = "red";
    public const string DefaultVehicle = "kart_tuto";
    public const string DefaultVehicleVariant = "tuto";
    public const string PilotsCollection = "pilots";
    public const string VehiclesCollection = "vehicles";

    /// <summary>
    /// Guards the four identifiers below, because an avatar answer stores them before it is
    /// dispatched to the main thread. Each getter locks on its own, so reading two of them in a row
    /// is not one atomic snapshot.
    /// </summary>
    private readonly Lock m_identifiersLock = new();
    /// <summary>
    /// Null until LoadEntries or the first AddCoins. A wallet refresh writes into the existing
    /// entry, so this cached reference keeps showing the current balance.
    /// </summary>
    private WalletEntry? m_coinEntry;
    private WalletEntry? m_coinHistoryEntry;
    private CollectionEntry? m_arenaIndexEntry;
    /// <summary>
    /// The overlay still waiting for an answer. It is also null after an error was shown, even if
    /// the count is above zero, because the error panel is let go.
    /// </summary>
    private ActivityPanel? m_currentPanel;
    /// <summary>
    /// Requests still waiting, which can be more than one for the single panel; never below zero.
    /// </summary>
    private int m_loadingCount;
    private string m_pilotIdentifier = "";
    private string m_pilotVariantIdentifier = "";
    private string m_vehicleIdentifier = "";
    private string m_vehicleVariantIdentifier = "";
    /// <summary>
    /// Set only after the backend accepted a new name; empty means no rename in this run.
    /// </summary>
    private string m_displayNameCache = "";

    public LocalizedText m_usernameForbiddenErrorMessage { get; set; } = new("error_username_forbidden");
    public LocalizedText m_usernameExistsErrorMessage { get; set; } = new("error_username_exists");
    public ObjectTemplate m_activityPanelTemplate { get; set; } = ActivityPanel.Template;

    public virtual string PilotIdentifier { get { lock (m_identifiersLock) return m_pilotIdentifier; } }
    public virtual string PilotVariantIdentifier { get { lock (m_identifiersLock) return m_pilotVariantIdentifier; } }
    public virtual string VehicleIdentifier { get { lock (m_identifiersLock) return m_vehicleIdentifier; } }
    public virtual string VehicleVariantIdentifier { get { lock (m_identifiersLock) return m_vehicleVariantIdentifier; } }
    public string DisplayNameCache => m_displayNameCache;
    public int LoadingCount => m_loadingCount;

    // ----- Loading and avatar -----

    /// <summary>After the collections are refreshed: the wallet grants, the default unlocks, the chosen pilot and kart.</summary>
    public virtual void LoadEntries()
    {
        // The grant happens only when the fetched wallet has no such key: a new entry starts at 0
        // and a change of +100 is sent, while an existing entry is returned untouched. Running
        // this before the wallet is fetched would grant the coins to a player who already has a
        // balance.
        m_coinEntry = WalletHelper.AddOrGetEntry(CoinsKey, StartingCoins, true);
        m_coinHistoryEntry = WalletHelper.AddOrGetEntry(CoinHistoryKey, StartingCoins, true);
        m_arenaIndexEntry = CollectionManager.Instance.GetEntry("progression", "arena", CollectionEntry.EntryType.Counter);

        var database = DatabaseManager.Instance;
        // Written only when the local user row has none, so a default saved earlier is kept.
        if (string.IsNullOrEmpty(database.ReadUser(u => u.DefaultAvatarUrl)))
            database.SaveDefaultAvatarUrl(CreateAvatar(DefaultPilot, DefaultPilotVariant, DefaultVehicle, DefaultVehicleVariant));
        var defaults = Fields(database.ReadUser(u => u.DefaultAvatarUrl));

        var catalogue = DataManager.Instance;
        if (catalogue is not null)
        {
            var pilotKey = catalogue.GetPilotByIdentifier(defaults[0], defaults[1]).GetFullIdentifier(defaults[0]);
            // The check keeps a later load from unlocking the same pilot again.
            if (!CollectionContentLock.IsUnlocked(PilotsCollection, pilotKey))
                CollectionContentLock.Unlock(PilotsCollection, pilotKey, true);
            UnlockVehicleIfNecessary("kart_tuto", "red");
            UnlockVehicleIfNecessary("kart", "tuto");
        }

        var avatar = BackendHelper.GetAvatarURL();
        // The account's avatar wins; the local default stands in while the account has none.
        // Fields returns four values for either, so the indexes below exist.
        var chosen = Fields(string.IsNullOrEmpty(avatar) ? database.ReadUser(u => u.DefaultAvatarUrl) : avatar);
        lock (m_identifiersLock)
            (m_pilotIdentifier, m_pilotVariantIdentifier, m_vehicleIdentifier, m_vehicleVariantIdentifier) = (chosen[0], chosen[1], chosen[2], chosen[3]);
    }

    /// <summary>Pilot, pilot variant, kart and kart variant joined by "|".</summary>
    public static string CreateAvatar(string pilot, string pilotVariant, string vehicle, string vehicleVariant) =>
        string.Join("|", pilot, pilotVariant, vehicle, vehicleVariant);

    // The four fields of an avatar string; a missing or empty field takes the default's.
    internal static string[] Fields(string? avatar)
    {
        // Each field falls back by itself: "pilot_blue||kart" splits into three parts, the empty
        // second becomes "red" and the missing fourth "tuto", giving pilot_blue, red, kart, tuto.
        // Parts after the fourth are dropped, and null gives all four defaults.
        string[] defaults = [DefaultPilot, DefaultPilotVariant, DefaultVehicle, DefaultVehicleVariant];
        var parts = (avatar ?? "").Split('|');
        return [.. defaults.Select((d, i) => i < parts.Length && parts[i].Length > 0 ? parts[i] : d)];
    }

    public void UnlockVehicleIfNecessary(string model, string variant)
    {
        if (DataManager.Instance is not { } catalogue)
            return;
        // Both the check and the unlock use the catalogue's full identifier, not the model and
        // variant passed in.
        var key = catalogue.GetVehicleByIdentifier(model, variant).GetFullIdentifier(model);
        if (!CollectionContentLock.IsUnlocked(VehiclesCollection, key))
            CollectionContentLock.Unlock(VehiclesCollection, key, true);
    }

    /// <summary>
    /// The account stores pilot and kart in one string, so the current kart is sent along with the
    /// new pilot; leaving it out would make the next load fall back to the default kart.
    /// </summary>
    public virtual void UpdatePilot(string pilot, string variant, Action<bool> callback) =>
        UpdateAvatar(CreateAvatar(pilot, variant, VehicleIdentifier, VehicleVariantIdentifier), () =>
        {
            lock (m_identifiersLock)
                (m_pilotIdentifier, m_pilotVariantIdentifier) = (pilot, variant);
        }, callback);

    /// <summary>
    /// The mirror of UpdatePilot: the current pilot is sent again with the new kart.
    /// </summary>
    public virtual void UpdateVehicle(string vehicle, string variant, Action<bool> callback) =>
        UpdateAvatar(CreateAvatar(PilotIdentifier, PilotVariantIdentifier, vehicle, variant), () =>
        {
            lock (m_identifiersLock)
                (m_vehicleIdentifier, m_vehicleVariantIdentifier) = (vehicle, variant);
        }, callback);

    /// <summary>
    /// Shared by both choices: the store action runs only on success, so a refused choice leaves
    /// the old identifiers in place.
    /// </summary>
    private void UpdateAvatar(string avatar, Action store, Action<bool> callback)
    {
        StartLoading();
        BackendHelper.UpdateAccountDisplayInfos("", avatar, (ok, _, _) =>
        {
            // Stored before the dispatch, so the getters already return the new choice when the
            // callback runs.
            if (ok)
                store();
            Dispatch(() =>
            {
                if (ok)
                    StopLoading();
                else
                    ShowLoadingError("");
                callback(ok);
            });
        });
    }

    /// <summary>Sends the current avatar string as the account's avatar; completes with the answer, whose result is ignored.</summary>
    public virtual Task UpdatePilotAndVehicle()
    {
        // Continuations run asynchronously so that code awaiting the task does not run inside the
        // backend's callback.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        BackendHelper.UpdateAccountDisplayInfos("", CreateAvatar(PilotIdentifier, PilotVariantIdentifier, VehicleIdentifier, VehicleVariantIdentifier),
            (_, _, _) => done.TrySetResult());
        return done.Task;
    }

    /// <summary>
    /// Compares the model only: the "tuto" variant of "kart" does not count.
    /// </summary>
    public bool CurrentVehicleIsTuto() => VehicleIdentifier == DefaultVehicle;

    // ----- Coins -----

    public virtual int GetCoins() => m_coinEntry?.Value ?? 0;

    public bool CanSpendCoins(int value) => GetCoins() >= value;

    /// <summary>Changes the coins at once and sends the change (kept pending until the backend has it); gains also add to the history.</summary>
    public virtual void AddCoins(int value)
    {
        // An entry created here starts at 0 and sends nothing, so this path never gives the
        // starting coins.
        m_coinEntry ??= WalletHelper.AddOrGetEntry(CoinsKey, 0, false);
        m_coinEntry.PerformOperation(value);
        // With 100 coins, a change of 50 gives 120 after an earlier -30, and the history rises by
        // 50 only.
        if (value > 0)
        {
            m_coinHistoryEntry ??= WalletHelper.AddOrGetEntry(CoinHistoryKey, 0, false);
            m_coinHistoryEntry.PerformOperation(value);
        }
        NotifyUpdateCoins();
    }

    /// <summary>Changes the coins once the backend accepted it, under the loading overlay.</summary>
    public virtual void AddCoins(int value, Action<bool> callback)
    {
        // The session is checked first because the wallet refuses an atomic change without one,
        // and such a change is not kept for a later replay.
        Authenticate(authenticated =>
        {
            if (!authenticated)
                return;
            StartLoading();
            m_coinEntry ??= WalletHelper.AddOrGetEntry(CoinsKey, 0, false);
            m_coinEntry.PerformAtomicOperation(value, ok => Dispatch(() =>
            {
                // The entry already holds the new balance here, so the callback can read it. It
                // runs before StopLoading, so a request it starts keeps the same overlay open.
                callback(ok);
                if (!ok)
                {
                    ShowLoadingError("");
                    return;
                }
                if (value > 0)
                {
                    m_coinHistoryEntry ??= WalletHelper.AddOrGetEntry(CoinHistoryKey, 0, false);
                    // Unlike the coins above, the history change is kept pending until accepted,
                    // so a failed send does not lose it.
                    m_coinHistoryEntry.PerformOperation(value);
                }
                NotifyUpdateCoins();
                StopLoading();
            }));
        });
    }

    /// <summary>
    /// True means the balance covered the price and was lowered locally; the backend may not have
    /// answered yet.
    /// </summary>
    public bool SpendCoins(int value)
    {
        if (!CanSpendCoins(value))
            return false;
        AddCoins(-value);
        return true;
    }

    /// <summary>
    /// The returned value only tells whether the balance covered the price. The outcome comes
    /// through the callback, which gets false before the method returns when the coins are too few.
    /// </summary>
    public virtual bool SpendCoins(int value, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanSpendCoins(value))
        {
            callback(false);
            return false;
        }
        AddCoins(-value, callback);
        return true;
    }

    /// <summary>Every coin badge shows the balance.</summary>
    public virtual void NotifyUpdateCoins() => ElementCount.OnValueChanged.Invoke(ElementCount.ElementCountType.TotalCoins, GetCoins());

    // ----- Display name -----

    /// <summary>The saved name, else the account's (true), else the device's default name (false).</summary>
    public virtual bool GetDisplayName(out string name)
    {
        // The accepted new name comes first, so a rename shows without fetching the account again.
        if (m_displayNameCache.Length > 0)
        {
            name = m_displayNameCache;
            return true;
        }
        name = BackendHelper.GetDisplayName();
        if (name.Length > 0)
            return true;
        name = DatabaseManager.Instance.ReadUser(u => u.DefaultDisplayName) ?? "";
        return false;
    }

    /// <summary>Sends a new display name; the callback runs on success only, a refusal shows why on the overlay.</summary>
    public virtual void UpdateDisplayName(string displayName, Action<bool> callback)
    {
        StartLoading();
        BackendHelper.UpdateAccountDisplayInfos(displayName, "", (ok, code, message) => Dispatch(() =>
        {
            Log.Info("Update DisplayName is success = " + WalletEntry.Bool(ok));
            if (ok)
            {
                StopLoading();
                // Cached before the callback, so GetDisplayName called from it returns the new
                // name.
                m_displayNameCache = displayName;
                callback(true);
                return;
            }
            Log.Info("Error Code is : " + code.ToString(CultureInfo.InvariantCulture) + " with message " + message);
            // The arm with the USERNAME_FORBIDDEN test must stay above the plain INVALID_ARGUMENT
            // arm, which takes the rest. Other codes give an empty text, which ShowLoadingError
            // turns into the generic message.
            var text = code switch
            {
                (int)ErrorCode.ALREADY_EXISTS => m_usernameExistsErrorMessage.Get(),
                (int)ErrorCode.INVALID_ARGUMENT when message.Contains("USERNAME_FORBIDDEN", StringComparison.Ordinal) => m_usernameForbiddenErrorMessage.Get(),
                (int)ErrorCode.INVALID_ARGUMENT => m_usernameExistsErrorMessage.Get(),
                _ => "",
            };
            ShowLoadingError(text);
        }));
    }

    // ----- Sign-in -----

    /// <summary>Makes sure the session is valid before a match, a choice, a reward or a name change.</summary>
    public virtual void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // With a valid session the callback runs at once, inside this call and without an overlay.
        if (!BackendHelper.NeedsToAuthenticate())
        {
            callback(true);
            return;
        }
        StartLoading();
        BackendHelper.Authenticate(BackendCredentials.Device, ok =>
        {
            Log.Info("Authenticate Complete");
            // Called before the overlay is released, so a follow-up request takes it over:
            // AddCoins raises the count from 1 to 2, StopLoading lowers it to 1, and the panel
            // stays.
            callback(ok);
            if (ok)
                StopLoading();
            else
                ShowLoadingError("");
        });
    }

    // ----- Loading overlay -----

    public void StartLoading()
    {
        // Counted even when a panel is already open, since each request later lowers the count
        // itself. A panel that is no longer alive is replaced.
        m_loadingCount++;
        if (m_currentPanel is { IsAlive: true })
            return;
        var parent = ScreenManager.Instance?.PanelsParent;
        m_currentPanel = SceneObject.Instantiate<ActivityPanel>(m_activityPanelTemplate, parent);
        m_currentPanel.ShowLoading("");
    }

    public void StopLoading()
    {
        var before = m_loadingCount;
        m_loadingCount = Math.Max(0, m_loadingCount - 1);
        // Only the step from 1 to 0 closes the panel: at 2 another request still waits, and at 0
        // there was nothing to stop.
        if (before != 1 || m_currentPanel is null)
            return;
        if (m_currentPanel.IsAlive)
        {
            m_currentPanel.CompleteLoading();
            m_currentPanel.Close();
        }
        m_currentPanel = null;
    }

    public void ShowLoadingError(string errorMessage)
    {
        // An error ends one request but takes the panel at once, whatever the count. With two
        // waiting, the count drops to 1 and the panel is let go; the other's StopLoading then
        // finds no panel and leaves the message on screen.
        m_loadingCount = Math.Max(0, m_loadingCount - 1);
        if (m_currentPanel is null)
            return;
        if (m_currentPanel.IsAlive)
        {
            if (string.IsNullOrEmpty(errorMessage))
                m_currentPanel.ShowGenericErrorMessage();
            else
                m_currentPanel.ShowError(errorMessage);
        }
        m_currentPanel = null;
    }

    // ----- Leaderboards -----

    public void ReadLeaderboardInfo(string id, Action<string> callback)
    {
        StartLoading();
        BackendHelper.ReadLeaderboardInfo(id, (ok, payload) => Answer(ok, () => callback(payload)));
    }

    public void ReadLeaderboardValues(string id, int size, Action<LeaderboardRecordList, IReadOnlyList<BackendUser>> callback)
    {
        StartLoading();
        BackendHelper.ReadLeaderboardValues(id, size, (ok, records, users) =>
        {
            Log.Info("UserManager ReadLeaderboardValues " + WalletEntry.Bool(ok));
            // The callback gets its lists only on success; the null-forgiving marks rest on that.
            Answer(ok, () => callback(records!, users!));
        });
    }

    public void ReadLeaderboardValuesAroundUser(string id, int size, Action<LeaderboardRecordList, IReadOnlyList<BackendUser>> callback)
    {
        StartLoading();
        BackendHelper.ReadLeaderboardValuesAroundUser(id, size, (ok, records, users) => Answer(ok, () => callback(records!, users!)));
    }

    public bool IsLocal(string userId) => BackendHelper.IsLocalUser(userId);

    /// <summary>
    /// Ends a leaderboard read: a failure shows the generic message and the caller's callback does
    /// not run.
    /// </summary>
    private void Answer(bool ok, Action success)
    {
        if (!ok)
        {
            ShowLoadingError("");
            return;
        }
        // Released before the callback, so when no other request waits, a read started from it
        // opens a new panel.
        StopLoading();
        success();
    }

    // ----- Preferences -----

    /// <summary>True the first time it is asked for a key, false afterwards.</summary>
    public bool FirstTimeAction(string key)
    {
        var preferences = World.Preferences;
        // Asking uses up the first time: the flag is set to 1 in the same call, so ask only when
        // the action will really follow.
        if (preferences.GetInt(key) == 1)
            return false;
        preferences.SetInt(key, 1);
        return true;
    }

    public int AskForReviewCount() => World.Preferences.GetInt(AskForReviewCountKey);

    public void IncrementAskForReview() => SaveAskForReviewCount(AskForReviewCount() + 1);

    public void SaveAskForReviewCount(int c) => World.Preferences.SetInt(AskForReviewCountKey, c);

    // Hands a backend answer to the main thread.
    private static void Dispatch(Action action)
    {
        // The action is queued rather than run here. Without a dispatcher it is dropped and only
        // the error is logged.
        if (MainThreadDispatcher.Instance is { } dispatcher)
            dispatcher.Enqueue(action);
        else
            BackendHelper.AccountLog.Error("UserManager: no main-thread dispatcher to answer on");
    }
}

/// <summary>Kept as a type: the shop has no members of its own.</summary>
public sealed class ShopManager : InstantiatedSingleton<ShopManager>;
