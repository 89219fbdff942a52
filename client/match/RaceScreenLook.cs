using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Match;

/// <summary>The colours and the few building calls the match and race screens are made of.</summary>
internal static class RaceScreenLook
{
    public static readonly Sprite PanelSprite = new("ui/panel", 32, 32) { Border = new Vector4(12) };
    public static readonly Sprite Disc = new("ui/disc", 32, 32);

    public static readonly Colour Ink = new(0.11f, 0.14f, 0.25f);
    public static readonly Colour Paper = Colour.White;
    public static readonly Colour Shade = new(0.04f, 0.06f, 0.13f, 0.72f);
    public static readonly Colour Row = new(1f, 1f, 1f, 0.12f);
    public static readonly Colour LocalRow = new(1f, 0.79f, 0.24f, 0.55f);
    public static readonly Colour Eliminated = new(0.95f, 0.35f, 0.35f);
    public static readonly Colour Primary = new(0.18f, 0.48f, 0.96f);
    public static readonly Colour Success = new(0.18f, 0.75f, 0.35f);
    public static readonly Colour Danger = new(0.95f, 0.27f, 0.29f);
    public static readonly Colour Gold = new(1f, 0.79f, 0.24f);

    /// <summary>A UI object under <paramref name="parent"/> at an anchor, offset and size.</summary>
    public static UiRect Box(SceneTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = SceneObject.CreateUi(name, parent).Rect;
        rect.Anchor = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A full-size child of <paramref name="parent"/>.</summary>
    public static UiRect Fill(SceneTransform parent, string name)
    {
        var rect = SceneObject.CreateUi(name, parent).Rect;
        rect.Stretch();
        return rect;
    }

    public static UiImage Image(UiRect rect, Colour colour, Sprite? sprite = null) => rect.Object.AddComponent<UiImage>(i =>
    {
        i.Sprite = sprite;
        i.Type = sprite?.Border != Vector4.Zero && sprite is not null ? ImageType.Sliced : ImageType.Simple;
        i.Colour = colour;
        i.RaycastTarget = false;
    });

    public static TextLabel Text(UiRect rect, float size, Colour colour, TextAlignment alignment = TextAlignment.MiddleCenter, string text = "") =>
        rect.Object.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Colour = colour;
            t.Alignment = alignment;
            t.OutlineWidth = 2;
            t.OutlineColour = new Colour(0, 0, 0, 0.6f);
        });

    /// <summary>A rounded button with a label.</summary>
    public static UiButton Button(SceneTransform parent, string name, string label, Colour colour, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Box(parent, name, anchor, position, size);
        var image = Image(rect, colour, PanelSprite);
        image.RaycastTarget = true;
        Text(Fill(rect, "Label"), size.Y * 0.45f, Paper, text: label);
        return rect.Object.AddComponent<UiButton>();
    }
}
