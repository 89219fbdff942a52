using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// The look every screen shares: palette, font sizes, corner radii, the pictures (painted in code and registered with
/// the world by <see cref="Install"/>), the button looks and the loader animations. Screens take colours and sprites
/// from here instead of making their own; <see cref="WidgetBuilder"/> builds the widgets with them.
/// </summary>
public static class UiTheme
{
    // Palette.
    public static readonly Colour Ink = Hex(0x1D2440);
    public static readonly Colour InkSoft = Hex(0x59607A);
    public static readonly Colour Paper = Colour.White;
    public static readonly Colour Primary = Hex(0x2F7BF5);
    public static readonly Colour Accent = Hex(0xFF8A1F);
    public static readonly Colour Success = Hex(0x2DBE5A);
    public static readonly Colour Danger = Hex(0xF2464B);
    public static readonly Colour Neutral = Hex(0xE6E9F0);
    public static readonly Colour Gold = Hex(0xFFC93C);
    public static readonly Colour GoldDark = Hex(0xD98A10);
    public static readonly Colour DiamondLight = Hex(0xB6F4FF);
    public static readonly Colour DiamondMid = Hex(0x3FD6F5);
    public static readonly Colour DiamondDark = Hex(0x1479B8);

    /// <summary>Empty parts of bars, tracks of switches.</summary>
    public static readonly Colour Track = Hex(0x1D2440, 0.22f);

    /// <summary>Full-screen dimming under popups, tutorials and the keyboard.</summary>
    public static readonly Colour Shade = Hex(0x0B1020, 0.62f);

    // Fonts: one UI font (null is the host's font, DejaVu Sans Bold); sizes in canvas units.
    public const string? Font = null;
    public const float TitleSize = 72f;
    public const float HeadingSize = 52f;
    public const float BodySize = 40f;
    public const float SmallSize = 30f;

    // Corner radii (in sprite pixels, drawn one canvas unit per pixel unless an image scales its border).
    public const int ButtonRadius = 28;
    public const int ButtonLip = 10;
    public const int PanelRadius = 24;

    /// <summary>How far a pressed button's label sinks (the pressed sprite's body sits this much lower).</summary>
    public static readonly Vector2 PushedOffset = new(0, -(ButtonLip - 3));

    /// <summary>Seconds a badge's number takes to roll to a new value.</summary>
    public const float RollDuration = 0.6f;

    /// <summary>Seconds a switch's knob takes to slide.</summary>
    public const float SlideDuration = 0.12f;

    private const string Prefix = "theme/";

    public static readonly Sprite Button = Sliced("button", 96, new Vector4(ButtonRadius + 4, ButtonRadius + ButtonLip + 4, ButtonRadius + 4, ButtonRadius + 4));
    public static readonly Sprite ButtonPressed = Sliced("button-pressed", 96, Button.Border);
    public static readonly Sprite Panel = Sliced("panel", 64, new Vector4(PanelRadius + 2));

    /// <summary>Round ends at any height: set the image's border scale to height / 64.</summary>
    public static readonly Sprite Pill = Sliced("pill", 72, 72, new Vector4(32));

    /// <summary>A switch's track when on and off (coloured; border scale as for <see cref="Pill"/>).</summary>
    public static readonly Sprite SwitchOn = Sliced("switch-on", 72, 64, new Vector4(32));
    public static readonly Sprite SwitchOff = Sliced("switch-off", 72, 64, new Vector4(32));
    public static readonly Sprite SwitchDisabled = Sliced("switch-disabled", 72, 64, new Vector4(32));

    public static readonly Sprite Disc = Square("disc", 64);
    public static readonly Sprite Ring = Square("ring", 64);
    public static readonly Sprite Knob = Square("knob", 64);
    /// <summary>Coin and trophy icons are 0.77 as wide as high, as the badges size them.</summary>
    public static readonly Sprite Coin = new(Prefix + "coin", 50, 64);
    public static readonly Sprite Diamond = Square("diamond", 64);
    public static readonly Sprite Trophy = new(Prefix + "trophy", 50, 64);
    public static readonly Sprite Finger = new(Prefix + "finger", 96, 128);
    public static readonly Sprite Check = Square("check", 64);

    /// <summary>A white check on a green disc: the "selected" mark.</summary>
    public static readonly Sprite CheckBadge = Square("check-badge", 64);
    public static readonly Sprite Cross = Square("cross", 64);
    public static readonly Sprite Lock = Square("lock", 64);
    public static readonly Sprite ShiftOff = Square("shift-off", 64);
    public static readonly Sprite ShiftOn = Square("shift-on", 64);
    public static readonly Sprite Backspace = Square("backspace", 64);
    public static readonly Sprite ChevronLeft = Square("chevron-left", 64);
    public static readonly Sprite ChevronRight = Square("chevron-right", 64);
    public static readonly Sprite Spinner = Square("spinner", 128);

    /// <summary>The raised button: normal and pressed sprites.</summary>
    public static PushableButton.Visual ButtonVisual => new(Button, ButtonPressed);

    private static readonly (Sprite Sprite, Func<Colour[]> Pixels)[] s_images =
    [
        (Button, () => ThemeImages.Button(96, ButtonRadius, ButtonLip, pressed: false)),
        (ButtonPressed, () => ThemeImages.Button(96, ButtonRadius, ButtonLip, pressed: true)),
        (Panel, () => ThemeImages.Rounded(64, 64, PanelRadius)),
        (Pill, () => ThemeImages.Rounded(72, 72, 32)),
        (SwitchOn, () => ThemeImages.Track(72, 64, Success)),
        (SwitchOff, () => ThemeImages.Track(72, 64, Hex(0xB9BFCC))),
        (SwitchDisabled, () => ThemeImages.Track(72, 64, Hex(0xDDE0E8))),
        (CheckBadge, () => ThemeImages.CheckBadge(64, Success)),
        (Disc, () => ThemeImages.Disc(64)),
        (Ring, () => ThemeImages.Ring(64, 7)),
        (Knob, () => ThemeImages.Knob(64)),
        (Coin, () => ThemeImages.Coin(50, 64, Gold, GoldDark)),
        (Diamond, () => ThemeImages.Diamond(64, DiamondLight, DiamondMid, DiamondDark)),
        (Trophy, () => ThemeImages.Trophy(50, 64, Gold, GoldDark)),
        (Finger, () => ThemeImages.Finger(96, 128, Ink, Accent)),
        (Check, () => ThemeImages.Check(64)),
        (Cross, () => ThemeImages.Cross(64)),
        (Lock, () => ThemeImages.Lock(64)),
        (ShiftOff, () => ThemeImages.Shift(64, on: false)),
        (ShiftOn, () => ThemeImages.Shift(64, on: true)),
        (Backspace, () => ThemeImages.Backspace(64)),
        (ChevronLeft, () => ThemeImages.Chevron(64, right: false)),
        (ChevronRight, () => ThemeImages.Chevron(64, right: true)),
        (Spinner, () => ThemeImages.Spinner(128, 12)),
    ];

    /// <summary>Every picture of the theme, by texture address (pixels are painted when a host first asks).</summary>
    public static IEnumerable<(string Address, GeneratedImage Image)> Images =>
        s_images.Select(i => (i.Sprite.Texture, new GeneratedImage((int)i.Sprite.Width, (int)i.Sprite.Height, i.Pixels)));

    /// <summary>Registers the theme's pictures with the world's renderer; again does nothing.</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var (address, image) in Images)
        {
            if (!world.Render.Images.Contains(address))
                world.Render.Images.Register(address, image.Width, image.Height, image.Pixels);
        }
    }

    /// <summary>A loop of one second that fades and shrinks its image out and back ("Offset" shifts its phase): the ring and row loaders.</summary>
    public static AnimatorController Pulse { get; } = Looping("Pulse",
        new ClipBinding("", AnimatedProperty.ColourA, new AnimationCurve((0, 1f), (0.5f, 0.2f), (1, 1f))),
        new ClipBinding("", AnimatedProperty.LocalScaleX, new AnimationCurve((0, 1f), (0.5f, 0.6f), (1, 1f))),
        new ClipBinding("", AnimatedProperty.LocalScaleY, new AnimationCurve((0, 1f), (0.5f, 0.6f), (1, 1f))));

    /// <summary>A clockwise turn a second ("Offset" shifts its phase): the spinner.</summary>
    public static AnimatorController Turn { get; } = Looping("Turn",
        new ClipBinding("", AnimatedProperty.LocalEulerZ, AnimationCurve.Linear(0, 0, 1, -360)));

    /// <summary>A ring that grows and fades once a second: the tutorial finger's halo.</summary>
    public static AnimatorController Halo { get; } = Looping("Halo",
        new ClipBinding("", AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0, 0.7f, 1, 1.5f)),
        new ClipBinding("", AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0, 0.7f, 1, 1.5f)),
        new ClipBinding("", AnimatedProperty.ColourA, AnimationCurve.Linear(0, 0.9f, 1, 0f)));

    private static AnimatorController Looping(string name, params ClipBinding[] bindings)
    {
        var controller = new AnimatorController(name);
        controller.Parameters.Add(new AnimatorParameter("Offset", AnimatorParameterType.Float));
        var layer = new AnimatorLayer("Base", name);
        layer.States.Add(new AnimatorState(name, new AnimationClip(name, 1f, loop: true, bindings)) { CycleOffsetParameter = "Offset" });
        controller.Layers.Add(layer);
        return controller;
    }

    private static Sprite Sliced(string name, int size, Vector4 border) => Sliced(name, size, size, border);

    private static Sprite Sliced(string name, int width, int height, Vector4 border) => new(Prefix + name, width, height) { Border = border };

    private static Sprite Square(string name, int size) => new(Prefix + name, size, size);

    private static Colour Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
