/*
 * Builds the whole race control set in code and wires its components to each other. Build makes a
 * full-screen root and hands it to BuildAll, which lays down the placeholder rectangles first
 * because the stick and the item button copy their layout from them. BuildStick, BuildItem and
 * BuildHorn each set their own property as they go, so all three must run before the input, the
 * desktop adapter and the release listener, which read those properties. Steering and horn reach
 * the simulation through LocalInput's poll, and item use through its command. The components stay
 * on the root and its children after building.
 */
using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Race.Controls;

/// <summary>The race HUD's controls built in code: steering stick, item button with its arrows, horn, the input and the desktop adapter.</summary>
public sealed class RaceControls
{
    /// <summary>Address of the controls' disc image; the host draws it as a hard-edged white disc.</summary>
    public const string CircleSprite = "ui/circle";

    /// <summary>
    /// The three sprites are static and shared by the controls that use them. Colour is set per
    /// image instead, in Disc.
    /// </summary>
    private static readonly Sprite s_disc = new(CircleSprite, 64, 64);
    /// <summary>
    /// A chosen arrow swaps the disc for this sprite and keeps its tint, so the choice shows as a
    /// change of shape.
    /// </summary>
    private static readonly Sprite s_arrowOn = new("ui/panel", 32, 32);
    private static readonly Sprite s_pressed = new(RaceImages.PressedCircle, 64, 64);

    private RaceControls(SceneObject root) => Root = root;

    public SceneObject Root { get; }
    /// <summary>
    /// These are null until BuildAll fills them. The constructor is private and Build returns only
    /// after BuildAll, so callers get them set.
    /// </summary>
    public ControlsLayout Layout { get; private set; } = null!;
    public LocalInput Input { get; private set; } = null!;
    public ControlStick Stick { get; private set; } = null!;
    public ItemStick Item { get; private set; } = null!;
    public VirtualButton Horn { get; private set; } = null!;
    public DesktopControls Desktop { get; private set; } = null!;

    /// <summary>Knob travel of the sticks, canvas units.</summary>
    public const float Range = 110f;

    /// <summary>Builds the controls as a full-screen child of <paramref name="parent"/> (a canvas object).</summary>
    public static RaceControls Build(SceneTransform parent)
    {
        var root = SceneObject.CreateUi("Controls", parent);
        root.Rect.Stretch();
        var controls = new RaceControls(root);
        controls.BuildAll();
        return controls;
    }

    private void BuildAll()
    {
        // Left and right places mirror each other: +330 from the left edge against -330 from the
        // right, and 260 likewise for the item. They stay in the scene after building because
        // LocalInput.SetInverted copies from them again at each switch.
        var leftStick = Placeholder("LeftStickPlace", new Vector2(0, 0), new Vector2(330, 300), 460);
        var rightStick = Placeholder("RightStickPlace", new Vector2(1, 0), new Vector2(-330, 300), 460);
        var leftItem = Placeholder("LeftItemPlace", new Vector2(0, 0), new Vector2(260, 260), 200);
        var rightItem = Placeholder("RightItemPlace", new Vector2(1, 0), new Vector2(-260, 260), 200);

        // Starting with the stick on the left and the item on the right matches
        // SetInverted(false).
        var stickObject = BuildStick(leftStick);
        var (itemObject, emptyItem) = BuildItem(rightItem);
        BuildHorn();

        Input = Root.AddComponent<LocalInput>(i =>
        {
            i.Stick = Stick;
            i.Horn = Horn;
            i.LeftStickTransform = leftStick;
            i.RightStickTransform = rightStick;
            i.LeftItemTransform = leftItem;
            i.RightItemTransform = rightItem;
            i.StickObject = stickObject;
            i.ItemObject = itemObject;
            i.EmptyItemObject = emptyItem;
        });
        // ItemStick passes a release on to its base only while an item is held, so a button that
        // lost its item mid-press sends no command. UseItem treats a zero direction as the default
        // launch.
        Item.OnReleased.AddListener(Input.UseItem, Input);
        // The key hints sit on a dark strip fitted to their width, so they read over white kerbs and sky alike.
        var strip = WidgetBuilder.Image(Root.Transform, "KeyHints", UiTheme.Pill, new Vector2(1000, 44), UiTheme.Shade.WithAlpha(0.4f), sliced: true);
        strip.BorderScale = 44f / 64f;
        // The hints only display, so the strip must not take presses from what lies behind it.
        strip.RaycastTarget = false;
        strip.Object.Rect.Anchor = new Vector2(0.5f, 0);
        strip.Object.Rect.AnchoredPosition = new Vector2(0, 36);
        var hints = SceneObject.CreateUi("Text", strip.Object.Transform);
        hints.Rect.Stretch();
        var hintText = hints.AddComponent<TextLabel>(t =>
        {
            t.FontSize = 26;
            t.Colour = new Colour(1, 1, 1, 0.9f);
        });
        Desktop = Root.AddComponent<DesktopControls>(d =>
        {
            d.Stick = Stick;
            d.Item = Item;
            d.Horn = Horn;
            d.Input = Input;
            // The groups cover the stick and the horn but not the item button, so acting on them
            // leaves the held item's display alone.
            d.TouchOnly = [stickObject.AddComponent<UiCanvasGroup>(), Horn.Object.AddComponent<UiCanvasGroup>()];
            d.Hints = hintText;
            d.HintsStrip = strip.Object.Rect;
        });
        Layout = Root.AddComponent<ControlsLayout>(l => l.LocalInput = Input);
        // The aim preview rides on the local racer's view once it binds.
        PlayerController.OnLocalPlayerAdded.AddListener(AimingController.AttachTo, Root);
    }

    /// <summary>
    /// A placeholder is a bare rectangle with no image. It only holds the anchor, position and size
    /// that CopyLayout reads.
    /// </summary>
    private UiRect Placeholder(string name, Vector2 anchor, Vector2 position, float size)
    {
        var place = SceneObject.CreateUi(name, Root.Transform).Rect;
        place.Anchor = anchor;
        place.AnchoredPosition = position;
        place.SizeDelta = new Vector2(size, size);
        return place;
    }

    private SceneObject BuildStick(UiRect place)
    {
        var stick = SceneObject.CreateUi("Stick", Root.Transform);
        LocalInput.CopyLayout(place, stick);
        // The discs are sized from Range: 2 * 110 = 220 across puts their rim at the knob's full
        // travel, while the low-speed disc, 110 across, ends at 55, half of it.
        var noSpeed = Disc("NoSpeedArea", stick.Transform, 2 * Range, new Colour(1, 1, 1, 0.3f));
        var high = Disc("HighSpeedArea", stick.Transform, 2 * Range, new Colour(1f, 0.6f, 0.1f, 0.45f));
        var braking = Disc("BrakingArea", stick.Transform, 2 * Range, new Colour(0.95f, 0.15f, 0.1f, 0.5f));
        var low = Disc("LowSpeedArea", stick.Transform, Range, new Colour(0.3f, 0.9f, 0.4f, 0.55f));
        var orientation = SceneObject.CreateUi("CarOrientation", stick.Transform);
        orientation.Rect.SizeDelta = Vector2.Zero;
        var knob = Disc("Knob", stick.Transform, 96, new Colour(1, 1, 1, 0.85f));
        // The floating stick takes presses anywhere in its zone, which moves with the knob.
        var zone = SceneObject.CreateUi("Zone", knob.Transform);
        zone.Rect.SizeDelta = new Vector2(560, 520);
        // The clear image draws nothing but keeps its raycast target on, unlike the area discs
        // below, so the zone can catch presses.
        zone.AddComponent<UiImage>(i => i.Colour = Colour.Clear);
        Stick = knob.AddComponent<ControlStick>(s =>
        {
            s.MovementRange = Range;
            s.NoSpeedArea = noSpeed.GetComponent<UiImage>();
            s.LowSpeedArea = low.GetComponent<UiImage>();
            s.HighSpeedArea = high.GetComponent<UiImage>();
            s.BrakingArea = braking.GetComponent<UiImage>();
            s.CarOrientation = orientation.Transform;
        });
        // Reset comes after the component has its areas and orientation, so the stick starts
        // released with those references in place.
        Stick.Reset();
        // The area discs only show state. With raycasts off they can't take presses meant for the
        // stick's zone.
        foreach (var area in new[] { noSpeed, high, braking, low })
            area.GetComponent<UiImage>()!.RaycastTarget = false;
        // The container is returned, not the knob that carries ControlStick, because inverting the
        // layout and grouping for TouchOnly must affect the discs as well.
        return stick;
    }

    private (SceneObject Item, SceneObject Empty) BuildItem(UiRect place)
    {
        // The empty slot is a sibling of the item and not its child, so it has its own layout to
        // copy, and SetInverted moves both together.
        var empty = SceneObject.CreateUi("EmptyItem", Root.Transform);
        LocalInput.CopyLayout(place, empty);
        Disc("Slot", empty.Transform, 170, new Colour(1, 1, 1, 0.3f)).GetComponent<UiImage>()!.RaycastTarget = false;

        var item = SceneObject.CreateUi("Item", Root.Transform);
        LocalInput.CopyLayout(place, item);
        var directions = SceneObject.CreateUi("Directions", item.Transform);
        directions.Rect.SizeDelta = Vector2.Zero;
        // Arrow 0 is the default direction, which leaves four for launch directions. ItemStick
        // skips launches past the end of this array, so an item with more needs a longer one.
        var arrows = new UiImage[5];
        for (var i = 0; i < arrows.Length; i++)
        {
            // Each arrow sits 130 units along its pivot's right axis, and ItemStick.ShowArrow
            // turns the pivot, not the arrow. A launch direction of (0, 1) gives 90 degrees, which
            // swings the arrow from (130, 0) to (0, 130). Without a pivot of its own, an arrow
            // would turn its neighbours too.
            var pivot = SceneObject.CreateUi("ArrowPivot" + i, directions.Transform);
            pivot.Rect.SizeDelta = Vector2.Zero;
            var arrow = Disc("Arrow" + i, pivot.Transform, 34, new Colour(1f, 0.9f, 0.3f, 0.9f));
            arrow.Rect.AnchoredPosition = new Vector2(130, 0);
            arrows[i] = arrow.GetComponent<UiImage>()!;
            arrows[i].RaycastTarget = false;
            // Arrows start hidden; UpdateArrows enables those the held item needs.
            arrows[i].Enabled = false;
        }
        var button = Disc("Button", item.Transform, 150, new Colour(0.35f, 0.75f, 1f, 0.9f));
        // Bubble, icon and badge are children of the button, yet Interactable disables just the
        // button's image and the arrows. ChangeIcone and SetNumber have to hide these three
        // separately.
        var bubble = Disc("Bubble", button.Transform, 120, new Colour(1, 1, 1, 0.6f));
        bubble.GetComponent<UiImage>()!.RaycastTarget = false;
        var icon = SceneObject.CreateUi("Icon", button.Transform);
        icon.Rect.SizeDelta = new Vector2(96, 96);
        var iconImage = icon.AddComponent<UiImage>(i => i.RaycastTarget = false);
        var number = Disc("Number", button.Transform, 48, new Colour(0.1f, 0.1f, 0.1f, 0.9f));
        number.Rect.AnchoredPosition = new Vector2(55, 55);
        number.GetComponent<UiImage>()!.RaycastTarget = false;
        var numberText = SceneObject.CreateUi("Text", number.Transform);
        numberText.Rect.Stretch();
        var label = numberText.AddComponent<TextLabel>(t => t.FontSize = 32);
        Item = button.AddComponent<ItemStick>(s =>
        {
            s.MovementRange = Range;
            s.Image = button.GetComponent<UiImage>();
            s.ButtonSprite = s_disc;
            s.ButtonDownSprite = s_pressed;
            s.Bubble = bubble;
            s.Icone = iconImage;
            s.Number = number;
            s.NumberText = label;
            s.DirectionsRoot = directions.Rect;
            s.Arrows = arrows;
            s.ArrowOff = s_disc;
            s.ArrowOn = s_arrowOn;
        });
        // These calls put the button in the state UpdateItemControl gives it for an empty
        // inventory, so it looks right before the first inventory update arrives.
        Item.ChangeIcone(null);
        Item.SetNumber(0);
        Item.Interactable = false;
        return (item, empty);
    }

    private void BuildHorn()
    {
        // The horn has no placeholder, and SetInverted leaves it at this corner in both layouts.
        // Its disc keeps its raycast target, since it is the button itself.
        var horn = Disc("Horn", Root.Transform, 130, new Colour(1f, 0.85f, 0.3f, 0.85f));
        horn.Rect.Anchor = new Vector2(1, 0);
        horn.Rect.AnchoredPosition = new Vector2(-520, 130);
        var text = SceneObject.CreateUi("Text", horn.Transform);
        text.Rect.Stretch();
        var label = text.AddComponent<TextLabel>(t =>
        {
            t.Text = "H";
            t.FontSize = 44;
            t.Colour = new Colour(0.2f, 0.15f, 0.05f);
        });
        Horn = horn.AddComponent<VirtualButton>(b => b.Text = label);
    }

    /// <summary>
    /// The image's raycast target is left as created, so a caller whose disc is only decoration
    /// must turn it off.
    /// </summary>
    private static SceneObject Disc(string name, SceneTransform parent, float size, Colour colour)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Rect.SizeDelta = new Vector2(size, size);
        obj.AddComponent<UiImage>(i =>
        {
            i.Sprite = s_disc;
            i.Colour = colour;
        });
        return obj;
    }
}
