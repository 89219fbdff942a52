using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// The overlay above every screen: a loading indicator with an optional text, or an error message that the player closes.
/// A panel that shows loading cannot be closed.
/// </summary>
public sealed class ActivityPanel : SceneBehaviour
{
    public const string GenericErrorKey = "error_generic";

    private bool m_isLoading;

    public SceneObject? LoadingWidget { get; set; }
    public TextLabel? Text { get; set; }
    public LocalizedText GenericErrorString { get; set; } = new(GenericErrorKey);

    public bool IsLoading => m_isLoading;

    /// <summary>The template: a full-screen backdrop that blocks the pointer, a loading widget, a text and a close button.</summary>
    public static ObjectTemplate Template { get; } = new("ActivityPanel", Build);

    private static SceneObject Build()
    {
        var root = SceneObject.CreateUi("ActivityPanel");
        root.Rect.Stretch();
        root.AddComponent<UiImage>(i => i.Colour = new Colour(0, 0, 0, 0.6f));
        var loading = SceneObject.CreateUi("Loading", root.Transform);
        loading.Rect.SizeDelta = new Vector2(120, 120);
        loading.Rect.AnchoredPosition = new Vector2(0, 80);
        loading.AddComponent<UiImage>(i =>
        {
            i.Sprite = new Sprite("ui/disc", 32, 32);
            i.Colour = Colour.White;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = 2;
        });
        loading.AddComponent<LoadingIndicator>();
        var text = SceneObject.CreateUi("Text", root.Transform);
        text.Rect.SizeDelta = new Vector2(1200, 200);
        text.Rect.AnchoredPosition = new Vector2(0, -80);
        var label = text.AddComponent<TextLabel>(t =>
        {
            t.FontSize = 48;
            t.WordWrap = true;
        });
        var close = SceneObject.CreateUi("Close", root.Transform);
        close.Rect.SizeDelta = new Vector2(96, 96);
        close.Rect.Anchor = Vector2.One;
        close.Rect.AnchoredPosition = new Vector2(-96, -96);
        close.AddComponent<UiImage>(i =>
        {
            i.Sprite = new Sprite("ui/panel", 32, 32) { Border = new Vector4(12) };
            i.Type = ImageType.Sliced;
            i.Colour = new Colour(0.9f, 0.2f, 0.2f);
        });
        var cross = SceneObject.CreateUi("Label", close.Transform);
        cross.Rect.Stretch();
        cross.AddComponent<TextLabel>(t =>
        {
            t.Text = "X";
            t.FontSize = 56;
        });
        var button = close.AddComponent<UiButton>();
        var panel = root.AddComponent<ActivityPanel>(p =>
        {
            p.LoadingWidget = loading;
            p.Text = label;
        });
        button.OnClick.AddListener(panel.Close, panel);
        return root;
    }

    /// <summary>Shows the indicator; a message other than "" becomes the text, and the text shows exactly then (null shows an empty text).</summary>
    public void ShowLoading(string? loadingMessage)
    {
        m_isLoading = true;
        LoadingWidget?.SetActive(true);
        var showText = loadingMessage != "";
        if (Text is not null)
        {
            if (showText)
                Text.Text = loadingMessage ?? "";
            Text.Object.SetActive(showText);
        }
    }

    public void ShowError(string? errorMessage)
    {
        LoadingWidget?.SetActive(false);
        if (Text is not null)
        {
            Text.Text = errorMessage ?? "";
            Text.Object.SetActive(true);
        }
        m_isLoading = false;
    }

    public void ShowGenericErrorMessage() => ShowError(GenericErrorString.Get());

    public void CompleteLoading()
    {
        m_isLoading = false;
        Close();
    }

    /// <summary>Destroys the panel unless it shows loading.</summary>
    public void Close()
    {
        if (!m_isLoading)
            SceneObject.Destroy(Object);
    }
}

/// <summary>Sweeps its radial fill round once a second while the overlay waits.</summary>
internal sealed class LoadingIndicator : SceneBehaviour
{
    protected override void Update()
    {
        if (Object.GetComponent<UiImage>() is { } image)
            image.FillAmount = World.Time.RealTime % 1f;
    }
}
