/*
 * Builds UI object trees from a few sizes, colours and captions, working out the layout from the
 * requested size. A typical builder installs the theme in the current world, opens a creation
 * deferral that ends when it returns, makes its parts with Image, Label and Button, and then adds
 * the main component with references to those parts. Nothing is remembered between calls; the
 * shared state is World.Current and the theme, so a widget belongs to the world that is current
 * during the call. Templates for keys, key rows and variant swatches are factories that run later
 * and build their objects without a parent.
 */
using System.Numerics;
using Quillfen.Utils.UI;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// Builds the widgets in the theme's look, wired as their screens expect. Each call makes a UI object under
/// <paramref name="parent"/> (anchored at its centre unless said otherwise; place it with <see cref="Place"/>), installs the
/// theme's pictures in the world, runs the widgets' creation hooks once the whole widget exists and returns the main
/// component; reach the parts through its properties.
/// </summary>
public static class WidgetBuilder
{
    /// <summary>Anchors a rect at <paramref name="anchor"/> of its parent (default the centre) and sets its size and offset.</summary>
    public static T Place<T>(T component, Vector2 position, Vector2 size, Vector2? anchor = null) where T : SceneBehaviour
    {
        ArgumentNullException.ThrowIfNull(component);
        var rect = component.Object.Rect;
        // Without an anchor the centre is written, so a call also replaces an anchor set earlier;
        // the pivot is left alone. The position counts from the anchor point: the keyboard passes
        // (1, 1) with negative offsets to measure from the top right corner.
        rect.Anchor = anchor ?? new Vector2(0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return component;
    }

    /// <summary>A white rounded card (panel sprite), tinted.</summary>
    public static UiImage Panel(SceneTransform parent, Vector2 size, Colour? colour = null) =>
        Image(parent, "Panel", UiTheme.Panel, size, colour ?? UiTheme.Paper, sliced: true);

    /// <summary>
    /// The base of the picture parts. The sprite may be null, as for the progress fill and the
    /// keyboard cursor. It opens no creation deferral of its own, so a builder that makes several
    /// parts must hold one around its calls.
    /// </summary>
    public static UiImage Image(SceneTransform parent, string name, Sprite? sprite, Vector2 size, Colour colour, bool sliced = false)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Rect.SizeDelta = size;
        return obj.AddComponent<UiImage>(i =>
        {
            i.Sprite = sprite;
            i.Colour = colour;
            i.Type = sliced ? ImageType.Sliced : ImageType.Simple;
            // Off so that decoration does not catch the pointer in place of the control it belongs
            // to. A part that must receive the pointer turns this back on afterwards, as the
            // keyboard card and the variant swatch do.
            i.RaycastTarget = false;
        });
    }

    public static TextLabel Label(SceneTransform parent, string text, float size, Colour colour, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var obj = SceneObject.CreateUi("Label", parent);
        // Since the label fills its parent, a SizeDelta set by a caller afterwards is a difference
        // from the parent's size, not a size of its own: (-24, 0) leaves 12 units free at the left
        // and at the right. AnchoredPosition then shifts that area.
        obj.Rect.Stretch();
        return obj.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Colour = colour;
            t.Font = UiTheme.Font;
            t.Alignment = alignment;
        });
    }

    /// <summary>A raised, rounded button with a text (<paramref name="text"/>) or an icon; dark text on light colours.</summary>
    public static PushableButton Button(SceneTransform? parent, string text, Colour colour, Vector2 size, Sprite? icon = null, float? fontSize = null)
    {
        Install();
        // The variable named _ holds the deferral until the method returns, so SetVisual at the
        // end still comes before the creation hooks. An early dispose would let them run on a
        // half-built button.
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Button " + text, parent);
        root.Rect.SizeDelta = size;
        var face = root.AddComponent<UiImage>(i =>
        {
            i.Sprite = UiTheme.Button;
            i.Type = ImageType.Sliced;
            i.Colour = colour;
            // The border shrinks on low buttons but is not enlarged on tall ones: a height of 55
            // gives 0.5, and 110 or more gives 1. The lip and the pushed offset below use the same
            // factor, so the content keeps in step with the drawn face.
            i.BorderScale = MathF.Min(1f, size.Y / 110f);
        });
        var hover = Image(root.Transform, "Hover", UiTheme.Button, size, Colour.White.WithAlpha(0.22f), sliced: true);
        hover.BorderScale = face.BorderScale;
        // Stretching replaces the fixed size given to Image, so the overlay still covers the face
        // when Place resizes the button later.
        hover.Object.Rect.Stretch();
        var label = SceneObject.CreateUi("Content", root.Transform);
        label.Rect.Stretch();
        // Takes the lip off the bottom alone: the area shrinks by the lip and its centre moves up
        // by half of it. With a scaled lip of 10 on a height of 100, the area is 90 high and
        // centred at 5, so its top stays at 50 and its bottom rises from -50 to -40.
        label.Rect.SizeDelta = new Vector2(0, -UiTheme.ButtonLip * face.BorderScale);
        label.Rect.AnchoredPosition = new Vector2(0, UiTheme.ButtonLip * face.BorderScale / 2);
        // Weighted brightness, with green counting most and alpha ignored. Above 0.75 the content
        // is drawn in Ink, otherwise in Paper: yellow (1, 1, 0) gives 0.89 and gets Ink, pure
        // green gives 0.59 and gets Paper.
        var light = (colour.R * 0.3f) + (colour.G * 0.59f) + (colour.B * 0.11f) > 0.75f;
        // Without an explicit font size the text takes 42% of the height, capped at BodySize, so a
        // button 50 high asks for 21.
        var textLabel = Label(label.Transform, text, fontSize ?? MathF.Min(UiTheme.BodySize, size.Y * 0.42f), light ? UiTheme.Ink : UiTheme.Paper);
        var iconImage = Image(label.Transform, "Icon", icon, new Vector2(size.Y * 0.5f), light ? UiTheme.Ink : UiTheme.Paper);
        // Text and icon are both built, and just one is left active depending on whether an icon
        // was given. The component below receives both, so code that holds the button can still
        // reach the hidden one.
        iconImage.Object.SetActive(icon is not null);
        textLabel.Object.SetActive(icon is null);
        var button = root.AddComponent<PushableButton>(b =>
        {
            b.TargetGraphic = face;
            b.Label = label.Rect;
            b.Text = textLabel;
            b.Image = iconImage;
            b.HoverGraphic = hover;
            b.PushedOffset = UiTheme.PushedOffset * face.BorderScale;
            b.Element = root.AddComponent<UiCanvasGroup>();
        });
        button.SetVisual(UiTheme.ButtonVisual);
        return button;
    }

    /// <summary>An icon and a number on a dark pill: coins, diamonds or trophies.</summary>
    public static ElementCount Badge(SceneTransform parent, ElementCount.ElementCountType type, float height, bool reward = false)
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Badge " + type, parent);
        root.Rect.SizeDelta = new Vector2(height * 3.6f, height);
        var back = root.AddComponent<UiImage>(i =>
        {
            i.Sprite = UiTheme.Pill;
            i.Type = ImageType.Sliced;
            i.BorderScale = height / 64f;
            i.Colour = UiTheme.Ink.WithAlpha(0.72f);
            i.RaycastTarget = false;
        });
        var pad = height * 0.14f;
        root.AddComponent<UiLayoutGroup>(g =>
        {
            g.Axis = LayoutAxis.Horizontal;
            g.Padding = new Padding(pad, height * 0.4f, pad, pad);
            g.ChildAlignment = TextAlignment.MiddleLeft;
            g.ChildForceExpandWidth = false;
        });
        // The three icons are built whatever the type and none is hidden here; ElementCount gets
        // them all along with the type.
        SceneObject Icon(string name, Sprite sprite) => Image(root.Transform, name, sprite, new Vector2(height), Colour.White).Object;
        var coin = Icon("Coin", UiTheme.Coin);
        var diamond = Icon("Diamond", UiTheme.Diamond);
        var trophy = Icon("Trophy", UiTheme.Trophy);
        var number = SceneObject.CreateUi("Value", root.Transform);
        var text = number.AddComponent<TextLabel>(t =>
        {
            t.Colour = UiTheme.Paper;
            t.Alignment = TextAlignment.MiddleLeft;
            t.Font = UiTheme.Font;
        });
        // The layout group does not force children to widen, so this flexible width is what gives
        // the number the space left over by the icons.
        number.AddComponent<UiLayoutElement>(e => e.FlexibleWidth = 1);
        return root.AddComponent<ElementCount>(c =>
        {
            c.Type = type;
            c.CoinIconObject = coin;
            c.DiamondIconObject = diamond;
            c.TrophyIconObject = trophy;
            c.ValueText = text;
            c.IsReward = reward;
            c.ContentHeightRatio = 0.9f;
        });
    }

    /// <summary>A text counter in its format ("prefix@suffix").</summary>
    public static Counter Counter(SceneTransform parent, Counter.CounterType type, string format, Vector2 size, Colour? colour = null)
    {
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Counter " + type, parent);
        root.Rect.SizeDelta = size;
        // Starts empty, since the label is handed to the Counter component together with the
        // format. The font takes 80% of the height, so 50 gives a size of 40.
        var label = Label(root.Transform, "", size.Y * 0.8f, colour ?? UiTheme.Ink);
        return root.AddComponent<Counter>(c =>
        {
            c.Type = type;
            c.FormattingString = format;
            c.CounterText = label;
        });
    }

    /// <summary>A sliding switch: a track that turns green and a knob that slides right while on.</summary>
    public static PushableToggle Switch(SceneTransform parent, bool on, Vector2 size, SimpleToggleGroup? group = null)
    {
        Install();
        PushableToggle toggle;
        // A block instead of a using declaration, because the deferral has to end before
        // SetWithoutNotify: the toggle's creation hooks should have run by the time it is given
        // its state.
        using (World.Current.DeferCreation())
        {
            var root = SceneObject.CreateUi("Switch", parent);
            root.Rect.SizeDelta = size;
            var track = root.AddComponent<UiImage>(i =>
            {
                i.Type = ImageType.Sliced;
                i.BorderScale = size.Y / 64f;
            });
            var knob = Image(root.Transform, "Knob", UiTheme.Knob, new Vector2(size.Y + 8), Colour.White);
            // Puts the knob at the off end, centred half a track height from the left edge. On a
            // 120 by 60 track that is -30, and the pushed offset of 120 - 60 = 60 brings it to
            // +30, the mirrored place at the right.
            knob.Object.Rect.AnchoredPosition = new Vector2(-(size.X - size.Y) / 2, 0);
            toggle = root.AddComponent<PushableToggle>(t =>
            {
                t.TargetImage = track;
                t.DefaultSprite = UiTheme.SwitchOff;
                t.PressedSprite = UiTheme.SwitchOn;
                t.DisabledSprite = UiTheme.SwitchDisabled;
                t.Label = knob.Object.Rect;
                t.PushedOffset = new Vector2(size.X - size.Y, 0);
                t.ToggleGroup = group;
                // Zero only while the starting state is applied, so that a switch built as on
                // shows its knob at the right at once instead of sliding there. The theme's
                // duration is set after that and holds for later changes.
                t.SlideDuration = 0f;
            });
        }
        toggle.SetWithoutNotify(on);
        toggle.SlideDuration = UiTheme.SlideDuration;
        return toggle;
    }

    /// <summary>One segment of a tab bar: a raised button look while off, pressed in (and coloured) while on.</summary>
    public static PushableToggle Tab(SceneTransform parent, string text, Vector2 size, SimpleToggleGroup? group = null)
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Tab " + text, parent);
        root.Rect.SizeDelta = size;
        // The face gets no sprite here because the toggle is given one for each state below; the
        // disabled sprite is the same as the off one.
        var face = root.AddComponent<UiImage>(i =>
        {
            i.Type = ImageType.Sliced;
            i.Colour = UiTheme.Primary;
            i.BorderScale = MathF.Min(1f, size.Y / 110f);
        });
        var content = SceneObject.CreateUi("Content", root.Transform);
        content.Rect.Stretch();
        // The same lip correction as in Button: the area loses the scaled lip at its bottom while
        // its top edge stays put. The toggle moves this content rect, not the label inside it.
        content.Rect.SizeDelta = new Vector2(0, -UiTheme.ButtonLip * face.BorderScale);
        content.Rect.AnchoredPosition = new Vector2(0, UiTheme.ButtonLip * face.BorderScale / 2);
        Label(content.Transform, text, size.Y * 0.4f, UiTheme.Paper);
        return root.AddComponent<PushableToggle>(t =>
        {
            t.TargetImage = face;
            t.DefaultSprite = UiTheme.Button;
            t.PressedSprite = UiTheme.ButtonPressed;
            t.DisabledSprite = UiTheme.Button;
            t.Label = content.Rect;
            t.PushedOffset = UiTheme.PushedOffset * face.BorderScale;
            t.SlideDuration = 0f;
            t.ToggleGroup = group;
        });
    }

    /// <summary>A standard check box with a label; put several in a <see cref="CustomToggleGroup"/> for radio buttons.</summary>
    public static CustomToggle CheckBox(SceneTransform parent, string text, Vector2 size, UiToggleGroup? group = null, bool on = false)
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Check " + text, parent);
        root.Rect.SizeDelta = size;
        // A fully transparent image gives the row a graphic over its whole size, text included. It
        // is added directly and not through Image, which would have switched its RaycastTarget
        // off.
        root.AddComponent<UiImage>(i => i.Colour = Colour.Clear);
        var box = Image(root.Transform, "Box", UiTheme.Panel, new Vector2(size.Y), UiTheme.Neutral, sliced: true);
        box.BorderScale = size.Y / 96f;
        box.Object.Rect.Anchor = new Vector2(0, 0.5f);
        // The position is that of the box's centre, so half the side as offset puts its left edge
        // flush with the row.
        box.Object.Rect.AnchoredPosition = new Vector2(size.Y / 2, 0);
        var check = Image(box.Object.Transform, "Check", UiTheme.Check, new Vector2(size.Y * 0.8f), UiTheme.Success);
        var label = Label(root.Transform, text, size.Y * 0.62f, UiTheme.Ink, TextAlignment.MiddleLeft);
        // Moves the left edge of the text by 1.3 heights and keeps the right edge in place,
        // because the shift is half of what the width loses. In a row 50 high the box takes 50 and
        // the text begins at 65.
        label.Object.Rect.SizeDelta = new Vector2(-size.Y * 1.3f, 0);
        label.Object.Rect.AnchoredPosition = new Vector2(size.Y * 0.65f, 0);
        var toggle = root.AddComponent<CustomToggle>(t =>
        {
            t.TargetGraphic = box;
            t.Graphic = check;
        });
        // The state is set silently and before the group is assigned, so building a box raises no
        // change event and the toggle joins its group with its state already in place.
        toggle.SetIsOnWithoutNotify(on);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>The options row: a label and an ON and OFF half, the pressed half marking the state.</summary>
    public static OptionScreenItem OptionRow(SceneTransform parent, string text, Vector2 size, bool enabled)
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Option " + text, parent);
        root.Rect.SizeDelta = size;
        root.AddComponent<UiImage>(i => i.Colour = Colour.Clear);
        var label = Label(root.Transform, text, size.Y * 0.5f, UiTheme.Ink, TextAlignment.MiddleLeft);
        // Keeps the label in the left half: with a width of 500 it is 250 wide and centred at
        // -125, ending where the ON and OFF halves begin.
        label.Object.Rect.SizeDelta = new Vector2(-size.X * 0.5f, 0);
        label.Object.Rect.AnchoredPosition = new Vector2(-size.X * 0.25f, 0);
        var half = new Vector2(size.X * 0.24f, size.Y);
        // Builds one look of one half. The raised and the pressed look share size and position, so
        // they lie exactly on top of each other and the state can be changed by showing one
        // instead of the other.
        SceneObject Look(string name, float x, bool pressed, Colour colour, string caption)
        {
            var face = Image(root.Transform, name, pressed ? UiTheme.ButtonPressed : UiTheme.Button, half, colour, sliced: true);
            face.BorderScale = MathF.Min(1f, size.Y / 110f);
            face.Object.Rect.AnchoredPosition = new Vector2(x, 0);
            var t = Label(face.Object.Transform, caption, size.Y * 0.38f, pressed ? UiTheme.Paper : UiTheme.InkSoft);
            // The caption sits 6 units lower on the pressed face than on the raised one, so the
            // text appears to go down with the button.
            t.Object.Rect.AnchoredPosition = new Vector2(0, pressed ? -2 : 4);
            return face.Object;
        }
        // Centres of the two halves, measured from the middle of the row. With a width of 500 a
        // half is 120 wide, so ON covers 5 to 125 and OFF covers 130 to 250, which is the right
        // edge.
        var onX = size.X * 0.13f;
        var offX = size.X * 0.38f;
        var item = root.AddComponent<OptionScreenItem>(o =>
        {
            o.OnUp = Look("On up", onX, false, UiTheme.Neutral, "ON");
            o.OnDown = Look("On down", onX, true, UiTheme.Success, "ON");
            o.OffUp = Look("Off up", offX, false, UiTheme.Neutral, "OFF");
            o.OffDown = Look("Off down", offX, true, UiTheme.Danger, "OFF");
        });
        // Nothing above chooses between the looks, so the starting state has to be set here, after
        // the item has its four objects and before the row is returned.
        item.setEnabled(enabled);
        return item;
    }

    /// <summary>A statistic as a row of segments, lit from the left.</summary>
    public static StatItemUI StatBar(SceneTransform parent, int points, Vector2 size, Colour? colour = null)
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Stat", parent);
        root.Rect.SizeDelta = size;
        var gap = size.Y * 0.3f;
        // The segments and the gaps between them fill the width exactly. For 200 by 20 and 5
        // points the gap is 6 and a segment is (200 - 24) / 5 = 35.2 wide, with centres from -82.4
        // to 82.4 in steps of 41.2.
        var width = (size.X - (gap * (points - 1))) / points;
        // Zero points skip the loop and pass on an empty array, as the float division above does
        // not throw. A negative count throws here.
        var lit = new SceneObject[points];
        for (var i = 0; i < points; i++)
        {
            var x = (-size.X / 2) + (width / 2) + (i * (width + gap));
            var slot = Image(root.Transform, "Slot", UiTheme.Pill, new Vector2(width, size.Y), UiTheme.Track, sliced: true);
            slot.BorderScale = size.Y / 64f;
            slot.Object.Rect.AnchoredPosition = new Vector2(x, 0);
            // Lies at the same place as its slot. Only the points go to StatItemUI, in order from
            // left to right; the slots stay as the dark track that shows where a point is not lit.
            var point = Image(root.Transform, "Point", UiTheme.Pill, new Vector2(width, size.Y), colour ?? UiTheme.Accent, sliced: true);
            point.BorderScale = size.Y / 64f;
            point.Object.Rect.AnchoredPosition = new Vector2(x, 0);
            lit[i] = point.Object;
        }
        return root.AddComponent<StatItemUI>(s => s.Points = lit);
    }

    /// <summary>A rounded bar filled from the left, with ticks (and their captions) at fractions of its length; returns the fill image.</summary>
    public static UiImage ProgressBar(SceneTransform parent, Vector2 size, float fill, IReadOnlyList<float> markers, IReadOnlyList<string>? captions = null, Colour? colour = null)
    {
        ArgumentNullException.ThrowIfNull(markers);
        Install();
        using var _ = World.Current.DeferCreation();
        var track = Image(parent, "Progress", UiTheme.Pill, size, UiTheme.Track, sliced: true);
        track.BorderScale = size.Y / 64f;
        // The fill runs between the round ends; a disc rounds off its start.
        var inset = size.Y * 0.18f;
        // With a height of 50 the inset is 9, so the disc is 32 across and centred 25 from the
        // left end, exactly where the fill begins. Its diameter equals the height of the fill,
        // which makes the two join without a step.
        var cap = Image(track.Object.Transform, "Start", UiTheme.Disc, new Vector2(size.Y - (2 * inset)), colour ?? UiTheme.Success);
        cap.Object.Rect.Anchor = new Vector2(0, 0.5f);
        cap.Object.Rect.AnchoredPosition = new Vector2(size.Y / 2, 0);
        var bar = Image(track.Object.Transform, "Fill", null, size, colour ?? UiTheme.Success);
        bar.Object.Rect.Stretch();
        // Stretched first, so these are amounts taken off the track: half a height at either end
        // and the inset above and below. On a 400 by 50 track the fill area runs from 25 to 375
        // and is 32 high.
        bar.Object.Rect.SizeDelta = new Vector2(-size.Y, -2 * inset);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = fill;
        for (var i = 0; i < markers.Count; i++)
        {
            // Turns a fraction of the full track length into an offset from its centre: on a width
            // of 400, 0 gives -200, 0.25 gives -100 and 1 gives 200.
            var x = (markers[i] - 0.5f) * size.X;
            var tick = Image(track.Object.Transform, "Marker", UiTheme.Pill, new Vector2(size.Y * 0.28f, size.Y * 1.5f), UiTheme.InkSoft, sliced: true);
            tick.BorderScale = size.Y * 0.28f / 64f;
            tick.Object.Rect.AnchoredPosition = new Vector2(x, 0);
            // The colour compares the marker with the starting fill, and a marker equal to it
            // counts as reached. It is chosen once, so changing FillAmount on the returned image
            // does not recolour the dots.
            var dot = Image(track.Object.Transform, "Marker dot", UiTheme.Disc, new Vector2(size.Y * 0.9f), markers[i] <= fill ? UiTheme.Gold : UiTheme.Neutral);
            dot.Object.Rect.AnchoredPosition = new Vector2(x, size.Y * 1.25f);
            // The caption list may be shorter than the marker list; markers beyond its end get a
            // tick and a dot but no text.
            if (captions is not null && i < captions.Count)
            {
                var caption = Label(dot.Object.Transform, captions[i], size.Y * 0.8f, UiTheme.Ink);
                caption.Object.Rect.Stretch();
                // The caption hangs on the small dot, so its area is made 120 wider than the dot
                // to give the text room, then lifted clear above it.
                caption.Object.Rect.SizeDelta = new Vector2(120, 0);
                caption.Object.Rect.AnchoredPosition = new Vector2(0, size.Y * 1.1f);
            }
        }
        return bar;
    }

    /// <summary>A bar that fills over <paramref name="duration"/> seconds each time it is enabled.</summary>
    public static Timer TimerBar(SceneTransform parent, Vector2 size, float duration)
    {
        var fill = ProgressBar(parent, size, 0f, [], colour: UiTheme.Accent);
        // ProgressBar returns the fill, whose parent is the track it was created under, so the
        // parent cannot be null here. The Timer goes on the track, the root of the bar, so callers
        // can place or enable the whole bar through the returned component.
        return fill.Object.Transform.Parent!.Object.AddComponent<Timer>(t =>
        {
            t.Duration = duration;
            t.FillImage = fill;
        });
    }

    /// <summary>Three dots that bounce one after another.</summary>
    public static DotLoadingAnimation Dots(SceneTransform parent, float dotSize, Colour? colour = null)
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Dots", parent);
        // The outer dots are centred 1.5 dot sizes from the middle, so the three span 4 dot sizes
        // and the root leaves 0.2 at either side. For a dot size of 20 the centres are -30, 0 and
        // 30 in a width of 88.
        root.Rect.SizeDelta = new Vector2(dotSize * 4.4f, dotSize * 1.2f);
        var dots = new UiRect[3];
        for (var i = 0; i < 3; i++)
        {
            var dot = Image(root.Transform, "Dot", UiTheme.Disc, new Vector2(dotSize), colour ?? UiTheme.Primary);
            dot.Object.Rect.Anchor = new Vector2(0.5f, 0);
            // Anchor and pivot are both at the bottom centre, so a vertical position of 0 means
            // resting on the floor of the root and a positive one is the height of the bounce.
            dot.Object.Rect.Pivot = new Vector2(0.5f, 0);
            dot.Object.Rect.AnchoredPosition = new Vector2((i - 1) * dotSize * 1.5f, 0);
            dots[i] = dot.Object.Rect;
        }
        return root.AddComponent<DotLoadingAnimation>(d => d.Dots = dots);
    }

    /// <summary>A ring (or a row) of pulsing discs, each later in phase than the one before.</summary>
    public static LoadingWidget Loader(SceneTransform parent, LoadingWidget.Shape shape, int count, float spacing, float dotSize, Colour? colour = null)
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Loader " + shape, parent);
        return root.AddComponent<LoadingWidget>(l =>
        {
            l.Sprite = shape == LoadingWidget.Shape.Rotating ? UiTheme.Pill : UiTheme.Disc;
            l.Size = shape == LoadingWidget.Shape.Rotating ? new Vector2(dotSize * 1.8f, dotSize * 0.7f) : new Vector2(dotSize);
            l.Color = colour ?? UiTheme.Primary;
            l.Layout = shape;
            l.Count = count;
            l.Spacing = spacing;
            // Moves a row left by half its length, so that it is centred on the root: 5 elements
            // with a spacing of 40 span 160 and start at -80. The other shapes are not shifted.
            l.PositionOffset = shape == LoadingWidget.Shape.Linear ? new Vector2(-spacing * (count - 1) / 2, 0) : Vector2.Zero;
            l.Controller = UiTheme.Pulse;
            // Spreads the phases over one whole cycle: with 8 elements the step is -0.125. The
            // count must be above zero, since it is the divisor.
            l.AnimationOffset = -1f / count;
        });
    }

    /// <summary>A spinner: a comet ring that turns once a second, and a smaller one inside it half a turn behind.</summary>
    public static SpinnerUI Spinner(SceneTransform parent, float size, Colour? colour = null)
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Spinner", parent);
        root.Rect.SizeDelta = new Vector2(size);
        var elements = new List<AnimationStateMachine>();
        foreach (var scale in (ReadOnlySpan<float>)[1f, 0.55f])
        {
            var ring = Image(root.Transform, "Ring", UiTheme.Spinner, new Vector2(size * scale), colour ?? UiTheme.Primary);
            // The list holds the outer ring first and the inner one second. Both get the same
            // controller here, so what sets them apart has to come from SpinnerUI, which receives
            // them in this order.
            elements.Add(ring.Object.AddComponent<AnimationStateMachine>(m => m.Controller = UiTheme.Turn));
        }
        return root.AddComponent<SpinnerUI>(s => s.SpinnerElements = elements);
    }

    /// <summary>The pointing-finger tutorial over <paramref name="area"/> (usually the whole screen): a shade, a copy of the button, a bouncing finger with a pulsing halo.</summary>
    public static TutorialPath Tutorial(SceneTransform area, SceneObject mainButton)
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Tutorial", area);
        root.Rect.Stretch();
        root.AddComponent<UiImage>(i => i.Colour = UiTheme.Shade);
        var buttons = SceneObject.CreateUi("Buttons", root.Transform);
        buttons.Rect.Stretch();
        var container = SceneObject.CreateUi("Finger container", root.Transform);
        // A container without size acts as a point: halo and finger are its children, so moving it
        // moves both together.
        container.Rect.SizeDelta = Vector2.Zero;
        var halo = Image(container.Transform, "Halo", UiTheme.Ring, new Vector2(150), UiTheme.Paper);
        halo.Object.AddComponent<AnimationStateMachine>(m => m.Controller = UiTheme.Halo);
        var finger = Image(container.Transform, "Finger", UiTheme.Finger, new Vector2(96, 128), Colour.White);
        // The pivot lies near the bottom edge, 6.4 units up on a height of 128, so the finger
        // extends upwards from the container's point while the halo is centred on it.
        finger.Object.Rect.Pivot = new Vector2(0.5f, 0.05f);
        var path = root.AddComponent<TutorialPath>(t =>
        {
            t.MainButton = mainButton;
            t.Finger = finger.Object;
            t.FingerContainer = container;
            t.ButtonContainer = buttons;
        });
        // Built inactive so that the shade does not cover the screen before the tutorial starts.
        // It is switched off while the creation hooks are still deferred, and whoever shows the
        // tutorial must activate the object.
        root.SetActive(false);
        return path;
    }

    /// <summary>A tutorial text on a card with a close button.</summary>
    public static TutorialLayerUI TutorialLayer(SceneTransform parent, string text, Vector2 size)
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var card = Panel(parent, size, UiTheme.Paper);
        var label = Label(card.Object.Transform, text, UiTheme.SmallSize, UiTheme.Ink);
        label.WordWrap = true;
        // Leaves room for the close button. On a card 500 wide the text is 390 wide and centred at
        // -30, which keeps 25 free at the left and 85 at the right; the button covers 12 to 76
        // from the right edge, so the two do not meet.
        label.Object.Rect.SizeDelta = new Vector2(-110, -20);
        label.Object.Rect.AnchoredPosition = new Vector2(-30, 0);
        var close = Button(card.Object.Transform, "", UiTheme.Danger, new Vector2(64, 64), UiTheme.Cross);
        Place(close, new Vector2(-44, 0), new Vector2(64, 64), new Vector2(1, 0.5f));
        var layer = card.Object.AddComponent<TutorialLayerUI>(t => t.TutorialText = label);
        // Connected last because the handler is a method of the layer, which must exist first.
        close.OnClick.AddListener(layer.Hide, layer);
        return layer;
    }

    /// <summary>A results row: position, name and reward on panels that mark the local player and the eliminated.</summary>
    public static ResultLine ResultRow(SceneTransform parent, Vector2 size)
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Result", parent);
        root.Rect.SizeDelta = size;
        var content = SceneObject.CreateUi("Content", root.Transform);
        content.Rect.Stretch();
        // Makes one background over the whole row. The four share the same area and none is hidden
        // here; ResultLine gets them all, one for each mix of local or not and eliminated or not.
        UiImage Back(string name, Colour colour)
        {
            var i = Image(content.Transform, name, UiTheme.Panel, size, colour, sliced: true);
            i.Object.Rect.Stretch();
            i.BorderScale = MathF.Min(1f, size.Y / 64f);
            return i;
        }
        var normal = Back("Default", UiTheme.Paper);
        var local = Back("Local", UiTheme.Primary);
        var out1 = Back("Eliminated", UiTheme.Neutral.WithAlpha(0.9f));
        var out2 = Back("Local eliminated", UiTheme.Danger);
        var position = Label(content.Transform, "", size.Y * 0.55f, UiTheme.Ink, TextAlignment.MiddleLeft);
        // Adding 90 to the negated row width leaves an area 90 wide. Its centre lies 45 + 20 from
        // the left edge, so it covers 20 to 110.
        position.Object.Rect.SizeDelta = new Vector2(-size.X + 90, 0);
        position.Object.Rect.AnchoredPosition = new Vector2((-size.X / 2) + 45 + 20, 0);
        var name = Label(content.Transform, "", size.Y * 0.5f, UiTheme.Ink, TextAlignment.MiddleLeft);
        // The name area loses 200 in width and moves 40 to the right, so it begins 140 from the
        // left edge, after the position, and ends 60 before the right one.
        name.Object.Rect.SizeDelta = new Vector2(-200, 0);
        name.Object.Rect.AnchoredPosition = new Vector2(40, 0);
        var reward = Label(content.Transform, "", size.Y * 0.5f, UiTheme.Gold, TextAlignment.MiddleRight);
        reward.Object.Rect.SizeDelta = new Vector2(-30, 0);
        return root.AddComponent<ResultLine>(r =>
        {
            r.PositionText = position;
            r.NameText = name;
            r.RewardText = reward;
            r.DefaultPanel = normal;
            r.LocalDefaultPanel = local;
            r.EliminatedPanel = out1;
            r.LocalEliminatedPanel = out2;
            r.Content = content.Rect;
            r.PeakingPivot = 0.5f;
            r.DisplayedPivot = 0.5f;
            r.EliminatedPivot = 0.42f;
        });
    }

    /// <summary>A template of one variant swatch: a coloured disc toggle with its active ring, selected check and lock.</summary>
    public static ObjectTemplate VariantToggleTemplate(float size) => new("Variant", () =>
    {
        // Runs when the template makes an object, not when the template is created, so the theme
        // goes into the world that is current at that moment.
        Install();
        var root = SceneObject.CreateUi("Variant");
        root.Rect.SizeDelta = new Vector2(size);
        // The variant row does not force its children to expand, so the preferred size is what
        // gives the swatch its place in the layout.
        root.AddComponent<UiLayoutElement>(e =>
        {
            e.PreferredWidth = size;
            e.PreferredHeight = size;
        });
        var ring = Image(root.Transform, "Active", UiTheme.Ring, new Vector2(size), UiTheme.Ink);
        var swatch = Image(root.Transform, "Swatch", UiTheme.Disc, new Vector2(size * 0.74f), Colour.White);
        // Image turned this off. The disc is the part that takes the pointer, while the ring and
        // the marks around it let it pass.
        swatch.RaycastTarget = true;
        var check = Image(root.Transform, "Selected", UiTheme.CheckBadge, new Vector2(size * 0.46f), Colour.White);
        var lockMark = Image(root.Transform, "Locked", UiTheme.Lock, new Vector2(size * 0.4f), UiTheme.Ink.WithAlpha(0.85f));
        lockMark.Object.Rect.AnchoredPosition = new Vector2(size * 0.3f, -size * 0.3f);
        check.Object.Rect.AnchoredPosition = new Vector2(size * 0.3f, size * 0.3f);
        // The marks start hidden through the components' Enabled flag, with their objects left
        // active, and are handed to VariantToggleUI below.
        ring.Enabled = check.Enabled = lockMark.Enabled = false;
        var toggle = root.AddComponent<CustomToggle>(t =>
        {
            t.TargetGraphic = swatch;
            // The check mark is not given to the toggle as its graphic, and no transition tints
            // the disc, so the swatch keeps the colour it is given.
            t.Transition = SelectionTransition.None;
        });
        root.AddComponent<VariantToggleUI>(v =>
        {
            v.Toggle = toggle;
            v.SelectedMark = check;
            v.ActiveMark = ring;
            v.LockedMark = lockMark;
        });
        return root;
    });

    /// <summary>The variant row of a selection screen.</summary>
    public static VariantsUI VariantRow(SceneTransform parent, Vector2 size)
    {
        using var _ = World.Current.DeferCreation();
        var root = SceneObject.CreateUi("Variants", parent);
        root.Rect.SizeDelta = size;
        var layout = root.AddComponent<UiLayoutGroup>(g =>
        {
            g.Axis = LayoutAxis.Horizontal;
            g.Spacing = size.Y * 0.2f;
            g.ChildAlignment = TextAlignment.MiddleCenter;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        // Lets the row stand with no variant chosen, for instance before one has been picked.
        var group = root.AddComponent<CustomToggleGroup>(g => g.AllowSwitchOff = true);
        return root.AddComponent<VariantsUI>(v =>
        {
            v.VariantLayout = layout;
            v.VariantGroup = group;
            // Swatches are as high as the row, so the row's height alone sets their size; the
            // width only limits how many fit beside each other.
            v.VariantTemplate = VariantToggleTemplate(size.Y);
        });
    }

    /// <summary>
    /// The on-screen keyboard on a card of <paramref name="size"/>: the name field with its placeholder and cursor, the key
    /// rows, and save, clear and cancel buttons. It starts closed (inactive); activate its object to open it.
    /// </summary>
    public static KeyboardUI Keyboard(SceneTransform parent, Vector2 size, string placeholder = "Your name")
    {
        Install();
        using var _ = World.Current.DeferCreation();
        var card = Panel(parent, size, UiTheme.Ink);
        // The card itself catches the pointer, so a press in a gap between keys does not reach
        // what lies behind the keyboard.
        card.RaycastTarget = true;
        var pad = 16f;
        // Ten keys a row, four rows under a field 1.1 keys high, whichever way the card is tighter.
        var key = MathF.Floor(MathF.Min((size.X - (2 * pad) - (9 * 6)) / 10, (size.Y - (3 * pad) - (3 * 6)) / 5.1f));
        // On a 900 by 500 card the width allows (900 - 32 - 54) / 10 = 81.4 and the height (500 -
        // 48 - 18) / 5.1 = 85.1, so a key is 81 and the field 89.1. Rounding down keeps the ten
        // keys inside the card.
        var fieldHeight = key * 1.1f;
        // Reserves three square buttons of the field's height at the right, each with a gap of 8.
        // On a card 900 wide the field is 900 - 32 - 291.3 = 576.7 wide.
        var field = Image(card.Object.Transform, "Field", UiTheme.Panel, new Vector2(size.X - (2 * pad) - (3 * (fieldHeight + 8)), fieldHeight), UiTheme.Paper, sliced: true);
        field.BorderScale = fieldHeight / 96f;
        Place(field, new Vector2(pad, -pad), field.Object.Rect.SizeDelta, new Vector2(0, 1));
        // Place leaves the pivot alone, so it is moved to the top left here; the offset (pad,
        // -pad) then gives the field's corner and not its centre.
        field.Object.Rect.Pivot = new Vector2(0, 1);
        var input = Label(field.Object.Transform, "", fieldHeight * 0.55f, UiTheme.Ink, TextAlignment.MiddleLeft);
        input.Object.Rect.SizeDelta = new Vector2(-24, 0);
        var hint = Label(field.Object.Transform, placeholder, fieldHeight * 0.5f, UiTheme.InkSoft.WithAlpha(0.7f), TextAlignment.MiddleLeft);
        hint.Object.Rect.SizeDelta = new Vector2(-24, 0);
        var cursor = Image(field.Object.Transform, "Cursor", null, new Vector2(4, fieldHeight * 0.6f), UiTheme.Primary);
        cursor.Object.Rect.Anchor = new Vector2(0, 0.5f);
        cursor.Object.Rect.AnchoredPosition = new Vector2(18, 0);
        var buttonSize = new Vector2(fieldHeight);
        PushableButton Side(int i, Sprite icon, Colour colour)
        {
            var b = Button(card.Object.Transform, "", colour, buttonSize, icon);
            // Counts from the right edge: index 2 sits next to the padding, and each lower index
            // lies one button and a gap of 8 further left. The position is that of the button's
            // centre, hence the half height.
            return Place(b, new Vector2(-pad - (fieldHeight / 2) - ((2 - i) * (fieldHeight + 8)), -pad - (fieldHeight / 2)), buttonSize, new Vector2(1, 1));
        }
        var clear = Side(0, UiTheme.Backspace, UiTheme.Accent);
        var cancel = Side(1, UiTheme.Cross, UiTheme.Danger);
        var save = Side(2, UiTheme.Check, UiTheme.Success);
        var rows = SceneObject.CreateUi("Rows", card.Object.Transform);
        rows.Rect.Stretch();
        rows.Rect.SizeDelta = new Vector2(-2 * pad, -(3 * pad) - fieldHeight);
        // The rows keep one pad at the bottom and the field plus two pads at the top. Their area
        // is lower by three pads and the field, and shifting it down by half of (pad + field
        // height) divides that loss in this way.
        rows.Rect.AnchoredPosition = new Vector2(0, -(pad + fieldHeight) / 2);
        rows.AddComponent<UiLayoutGroup>(g =>
        {
            g.Axis = LayoutAxis.Vertical;
            g.Spacing = 6;
            g.ChildAlignment = TextAlignment.UpperCenter;
            g.ChildForceExpandHeight = false;
        });
        // Keys are made on demand without a parent, with the key size worked out above. The icon
        // passed in makes Button hide the text, so a fresh key has both parts but shows the icon
        // until that is changed.
        var keyTemplate = new ObjectTemplate("Key", () =>
        {
            var b = Button(null, "", UiTheme.Paper, new Vector2(key), UiTheme.Check, fontSize: key * 0.5f);
            b.Object.AddComponent<UiLayoutElement>(e =>
            {
                e.PreferredWidth = key;
                e.PreferredHeight = key;
            });
            return b.Object;
        });
        var lineTemplate = new ObjectTemplate("Row", () =>
        {
            var row = SceneObject.CreateUi("Row");
            // The row states its height because the vertical layout does not stretch its children.
            // The spacing of 6 here and in that layout matches the gaps used to compute the key
            // size; change them together or the keys may no longer fit.
            row.AddComponent<UiLayoutElement>(e => e.PreferredHeight = key);
            row.AddComponent<UiLayoutGroup>(g =>
            {
                g.Axis = LayoutAxis.Horizontal;
                g.Spacing = 6;
                g.ChildAlignment = TextAlignment.MiddleCenter;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            return row;
        });
        var letter = UiTheme.ButtonVisual;
        var keyboard = card.Object.AddComponent<KeyboardUI>(k =>
        {
            k.Content = rows.Rect;
            k.KeyTemplate = keyTemplate;
            k.LineTemplate = lineTemplate;
            k.InputText = input;
            k.PlaceholderText = hint;
            k.Cursor = cursor;
            k.SaveButton = save;
            k.CancelButton = cancel;
            k.LetterButtonVisual = letter;
            k.OtherButtonVisual = letter;
            k.ActivatedButtonVisual = new PushableButton.Visual(UiTheme.ButtonPressed, UiTheme.ButtonPressed);
            k.ShiftOnSprite = UiTheme.ShiftOn;
            k.ShiftOffSprite = UiTheme.ShiftOff;
            k.BackspaceSprite = UiTheme.Backspace;
        });
        // The handlers are methods of the keyboard, so the buttons can be connected only after the
        // component exists, although they were built before it.
        save.OnClick.AddListener(keyboard.Save, keyboard);
        cancel.OnClick.AddListener(keyboard.Cancel, keyboard);
        clear.OnClick.AddListener(keyboard.Clear, keyboard);
        card.Object.SetActive(false);
        return keyboard;
    }

    /// <summary>
    /// Works on the world that is current at the call. Nested builders repeat it, as a keyboard
    /// does through its buttons, so it has to stand being called many times for the same world.
    /// </summary>
    private static void Install() => UiTheme.Install(World.Current);
}
