using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Account;

/// <summary>
/// The start-up login overlay: signs the device in while the frame-rate benchmark runs and the intro stays at least
/// 2 s; then refreshes the collections, applies pending updates, restores the arena rewards and loads the profile, and
/// announces the login; or shows a retry button.
/// </summary>
public class LoginPanel : SceneBehaviour
{
    public const float MinimumDelay = 2f;

    /// <summary>The login is complete and the profile is loaded; raised on the main thread once per successful login.</summary>
    public static EditorEvent OnBackendLoggedIn { get; } = new();

    /// <summary>Raised by the quality manager when its start-up benchmark ends.</summary>
    public static EditorEvent OnBenchmarkCompleted { get; } = new();

    private bool m_didWaitExtraDelay;
    private bool m_didReceiveResult;
    private bool m_didCompleteBenchmark;
    private bool m_isAuthenticated;
    private bool m_listening;

    public SceneObject? m_background { get; set; }
    public SceneObject? m_retryButton { get; set; }
    public SceneObject? m_loadingTexture { get; set; }
    public TextLabel? m_connectionText { get; set; }
    public TextLabel? m_errorText { get; set; }

    /// <summary>Refresh the collections after login.</summary>
    public bool UpdateCollections { get; set; }

    /// <summary>Restore the arena rewards and load the profile after login.</summary>
    public bool LoadUser { get; set; }

    public bool RestoreTransactions { get; set; }

    /// <summary>The panel: a dimmed backdrop, a spinner with "Connecting…", an error text and a Retry button.</summary>
    public static ObjectTemplate Template { get; } = new("LoginPanel", Build);

    private static SceneObject Build()
    {
        var root = SceneObject.CreateUi("LoginPanel");
        root.Rect.Stretch();
        root.AddComponent<UiImage>(i => i.Colour = UiTheme.Shade);
        var card = WidgetBuilder.Panel(root.Transform, new Vector2(940, 360));
        var spinner = WidgetBuilder.Spinner(card.Object.Transform, 96, UiTheme.Primary);
        spinner.Object.Rect.AnchoredPosition = new Vector2(0, 60);
        var connecting = WidgetBuilder.Label(card.Object.Transform, "Connecting…", UiTheme.BodySize, UiTheme.Ink);
        connecting.Object.Rect.SizeDelta = new Vector2(860, 60);
        connecting.Object.Rect.AnchoredPosition = new Vector2(0, -60);
        var error = WidgetBuilder.Label(card.Object.Transform, "The game server cannot be reached.", UiTheme.BodySize, UiTheme.Danger);
        error.Object.Rect.SizeDelta = new Vector2(860, 120);
        error.Object.Rect.AnchoredPosition = new Vector2(0, 60);
        var retry = WidgetBuilder.Button(card.Object.Transform, "Retry", UiTheme.Primary, new Vector2(300, 110));
        retry.Object.Rect.AnchoredPosition = new Vector2(0, -90);
        root.AddComponent<LoginPanel>(p =>
        {
            p.m_background = root;
            p.m_loadingTexture = spinner.Object;
            p.m_connectionText = connecting;
            p.m_errorText = error;
            p.m_retryButton = retry.Object;
            retry.OnClick.AddListener(p.Authenticate, p);
        });
        return root;
    }

    /// <summary>Opens the gateway (and with it the local database), then starts the first attempt.</summary>
    public void Show()
    {
        try
        {
            BackendHelper.Initialize();
        }
        catch (Exception e)
        {
            // Without a database or a gateway no attempt can run: say so, and let Retry try the set-up again.
            Log.Error("LoginPanel: the account could not be opened: " + e.GetType().Name + ": " + e.Message);
            ShowError();
            return;
        }
        Authenticate();
    }

    /// <summary>One attempt: the benchmark, the 2 s wait and the backend login, all three before anything else.</summary>
    public void Authenticate()
    {
        if (!BackendHelper.IsInitialized)
        {
            Show();
            return;
        }
        VisualizationManager.Instance?.ShowLoading(true);
        if (!m_listening)
        {
            OnBenchmarkCompleted.AddListener(BenchmarkCompleted, this);
            m_listening = true;
        }
        m_didCompleteBenchmark = m_didWaitExtraDelay = m_didReceiveResult = false;
        QualityManager.Instance.StartBenchmark();
        CancelInvoke(nameof(SetDidWaitExtraDelay));
        Invoke(nameof(SetDidWaitExtraDelay), MinimumDelay);
        SetError(false);
        BackendHelper.Authenticate(BackendCredentials.Device, ok =>
        {
            Log.Info("Authenticate Complete");
            m_didReceiveResult = true;
            m_isAuthenticated = ok;
            UpdateAuthenticated();
        });
    }

    public void SetDidWaitExtraDelay()
    {
        m_didWaitExtraDelay = true;
        UpdateAuthenticated();
    }

    private void BenchmarkCompleted()
    {
        m_didCompleteBenchmark = true;
        UpdateAuthenticated();
    }

    private void UpdateAuthenticated()
    {
        if (!m_didWaitExtraDelay || !m_didReceiveResult || !m_didCompleteBenchmark)
            return;
        // One chain per attempt: the conditions are spent.
        m_didReceiveResult = false;
        if (m_isAuthenticated)
            UpdateCollectionIfNecessary();
        else
            OnLoginError();
    }

    private void UpdateCollectionIfNecessary()
    {
        if (!UpdateCollections)
        {
            LoadUserIfNecessary();
            return;
        }
        var collections = CollectionManager.Instance;
        (string Name, CollectionEntry.EntryType Type)[] steps =
        [
            ("pilots", CollectionEntry.EntryType.Bool),
            ("vehicles", CollectionEntry.EntryType.Bool),
            ("stats", CollectionEntry.EntryType.Counter),
            ("progression", CollectionEntry.EntryType.Counter),
        ];
        void Refresh(int index)
        {
            if (index == steps.Length)
            {
                Step(() => collections.ApplyPendingUpdates(_ => LoadUserIfNecessary()), LoadUserIfNecessary);
                return;
            }
            Step(() => collections.UpdateCollection(steps[index].Name, steps[index].Type, _ => Refresh(index + 1)), () => Refresh(index + 1));
        }
        Refresh(0);
    }

    private void LoadUserIfNecessary()
    {
        if (LoadUser)
        {
            Step(() => DataManager.Instance?.RuleSets.UpdateRewards(), null);
            Step(() => UserManager.Instance?.LoadEntries(), null);
        }
        OnAuthenticated();
    }

    private void OnAuthenticated()
    {
        BackendHelper.AccountLog.Info("LoginPanel: the backend login is complete");
        Dispatch(() =>
        {
            OnBackendLoggedIn.Invoke();
            VisualizationManager.Instance?.ShowLoading(false);
            if (IsAlive)
                SceneObject.Destroy(Object);
        });
    }

    private void OnLoginError()
    {
        VisualizationManager.Instance?.ShowLoading(false);
        Dispatch(ShowError);
    }

    private void ShowError()
    {
        if (IsAlive)
            SetError(true);
    }

    private void SetError(bool failed)
    {
        m_retryButton?.SetActive(failed);
        m_errorText?.Object.SetActive(failed);
        m_loadingTexture?.SetActive(!failed);
        m_connectionText?.Object.SetActive(!failed);
    }

    // A step of the chain that throws is logged and the chain goes on, so the login always completes.
    private static void Step(Action step, Action? onFailure)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            BackendHelper.AccountLog.Error("LoginPanel: a login step failed: " + e.GetType().Name + ": " + e.Message);
            onFailure?.Invoke();
        }
    }

    private static void Dispatch(Action action)
    {
        if (MainThreadDispatcher.Instance is { } dispatcher)
            dispatcher.Enqueue(action);
        else
            BackendHelper.AccountLog.Error("LoginPanel: no main-thread dispatcher to answer on");
    }
}
