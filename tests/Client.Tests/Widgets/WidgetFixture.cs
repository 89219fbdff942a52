/*
 * Provides the common ground for widget tests: a client world with a canvas and a user profile
 * that needs no server. RecordingProfile answers from settable properties and runs its callbacks
 * before the method returns, so tests need not wait for a reply. The fixture's constructor creates
 * the canvas and the profile before the test body runs.
 */
using System.Numerics;
using Zorvane.Client.Account;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Widgets;

/// <summary>A profile that records the calls the widgets make and answers as told.</summary>
public sealed class RecordingProfile : UserManager
{
    public List<string> Calls { get; } = [];
    public int Coins { get; set; }
    public string? DisplayName { get; set; }
    public bool AuthenticateResult { get; set; } = true;
    public bool UpdateResult { get; set; } = true;

    public override int GetCoins() => Coins;

    public override bool SpendCoins(int value, Action<bool> callback)
    {
        // Logged before the balance check, so refused attempts are recorded too.
        Calls.Add($"SpendCoins {value}");
        if (Coins < value)
        {
            callback(false);
            return false;
        }
        // The coins are taken before the callback, so a listener that reads the balance sees the
        // new one.
        Coins -= value;
        callback(true);
        return true;
    }

    public override bool GetDisplayName(out string name)
    {
        name = DisplayName ?? "";
        return DisplayName is not null;
    }

    public override void Authenticate(Action<bool> callback)
    {
        Calls.Add("Authenticate");
        callback(AuthenticateResult);
    }

    public override void UpdateDisplayName(string displayName, Action<bool> callback)
    {
        Calls.Add($"UpdateDisplayName {displayName}");
        // Unlike Authenticate, which passes its failure on, an update set to fail leaves the
        // callback uncalled.
        if (UpdateResult)
            callback(true);
    }
}

/// <summary>A client world with a canvas and a recording profile.</summary>
public abstract class WidgetFixture : ClientFixture
{
    protected WidgetFixture()
    {
        Canvas = UiCanvas.Create("Canvas").Transform;
        Profile = new SceneObject("UserManager").AddComponent<RecordingProfile>();
    }

    protected SceneTransform Canvas { get; }
    protected RecordingProfile Profile { get; }

    protected static Vector2 At(SceneBehaviour widget) => Engine.Testing.TestWorld.CentreOf(widget.Object.Rect);
}
