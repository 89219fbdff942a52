using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Match;

/// <summary>The layout calls the match and race screens are made with, in the widget theme's look.</summary>
internal static class RaceScreenLook
{
    public static Sprite PanelSprite => UiTheme.Panel;
    public static Sprite Disc => UiTheme.Disc;

    public static Colour Ink => UiTheme.Ink;
    public static Colour Paper => UiTheme.Paper;
    public static Colour Shade => UiTheme.Shade;

    /// <summary>Cards over the race view: dark enough that the world's labels behind do not show through.</summary>
    public static Colour Card => UiTheme.Ink.WithAlpha(0.93f);
    public static Colour Primary => UiTheme.Primary;
    public static Colour Success => UiTheme.Success;
    public static Colour Danger => UiTheme.Danger;
    public static Colour Gold => UiTheme.Gold;

    /// <summary>Rows of the results: plain, the local racer's, and the eliminated racers' names.</summary>
    public static readonly Colour Row = new(1f, 1f, 1f, 0.12f);
    public static readonly Colour LocalRow = UiTheme.Primary.WithAlpha(0.75f);
    public static readonly Colour Eliminated = new(1f, 0.55f, 0.55f);

    /// <summary>A UI object under <paramref name="parent"/> at an anchor (also its pivot), offset and size.</summary>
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

    /// <summary>An image on <paramref name="rect"/>'s object; a bordered sprite is sliced.</summary>
    public static UiImage Image(UiRect rect, Colour colour, Sprite? sprite = null)
    {
        UiTheme.Install(World.Current);
        return rect.Object.AddComponent<UiImage>(i =>
        {
            i.Sprite = sprite;
            i.Type = sprite is not null && sprite.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
            i.Colour = colour;
            i.RaycastTarget = false;
        });
    }

    public static TextLabel Text(UiRect rect, float size, Colour colour, TextAlignment alignment = TextAlignment.MiddleCenter, string text = "") =>
        rect.Object.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Colour = colour;
            t.Font = UiTheme.Font;
            t.Alignment = alignment;
            t.OutlineWidth = 2;
            t.OutlineColour = new Colour(0, 0, 0, 0.6f);
        });

    /// <summary>The theme's raised button, placed at an anchor of <paramref name="parent"/>.</summary>
    public static PushableButton Button(SceneTransform parent, string label, Colour colour, Vector2 anchor, Vector2 position, Vector2 size, Sprite? icon = null)
    {
        var button = WidgetBuilder.Button(parent, label, colour, size, icon);
        button.Object.Rect.Anchor = anchor;
        button.Object.Rect.Pivot = anchor;
        button.Object.Rect.AnchoredPosition = position;
        return button;
    }

    /// <summary>The theme's badge (coins or trophies), placed at an anchor of <paramref name="parent"/>.</summary>
    public static ElementCount Badge(SceneTransform parent, ElementCount.ElementCountType type, Vector2 anchor, Vector2 position, float height, bool reward = false)
    {
        var badge = WidgetBuilder.Badge(parent, type, height, reward);
        badge.Object.Rect.Anchor = anchor;
        badge.Object.Rect.Pivot = anchor;
        badge.Object.Rect.AnchoredPosition = position;
        return badge;
    }
}
