/*
 * Fills one canvas with nine cards in a grid of three by three, each by its own method, which
 * places widgets by offsets from the card's centre. SheetDemo sits on the canvas and is added
 * before the cards. The methods that make something that must move or be driven hand it over
 * through SheetDemo's properties. Its Start then sets the opening state, and its Update steps
 * coins, reward and timer. The in-memory profile links the parts: Update changes its coins and
 * copies its display name to the keyboard card's label.
 */
using System.Numerics;
using Quillfen.Utils.UI;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Engine;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The widget sheet: every widget of the UI toolkit in each of its states, on nine cards, with an in-memory profile.
/// Badges roll to new values every two seconds, the timer bar refills, the loaders turn, the finger points at the
/// tutorial's button; the keyboard takes clicks and the physical keyboard (Enter saves, Escape closes).
/// </summary>
internal static class WidgetScene
{
    public const string Name = "widgets";

    private const float CardWidth = 620;
    private const float CardHeight = 330;

    public static void Build(Scene scene)
    {
        var world = World.Current;
        // The theme goes in before the first widget, since the builders below are given its
        // colours, sizes and images.
        UiTheme.Install(world);
        var profile = new SceneObject("UserManager").AddComponent<UserManager>();
        profile.AddCoins(1250);
        profile.UpdateDisplayName("Racer", _ => { });
        // The delegate is static, so it stays set after this scene. It gives the "all trophies"
        // badge a fixed number to show, as Badges sets none on it.
        ElementCount.TotalTrophyCount = static () => 57;

        var canvas = UiCanvas.Create("Widget sheet").Object.Transform;
        var back = WidgetBuilder.Image(canvas, "Background", null, Vector2.Zero, Hex(0xF4C400));
        back.Object.Rect.Stretch();

        // Added first because Badges, Progress, Tutorial and Keyboard write to it. Its properties
        // are therefore still null at this point and are filled by the time Build returns.
        var demo = canvas.Object.AddComponent<SheetDemo>();
        Buttons(Card(canvas, 0, 0, "Buttons"));
        Badges(Card(canvas, 1, 0, "Badges and counters"), demo);
        Toggles(Card(canvas, 2, 0, "Toggles"));
        Progress(Card(canvas, 0, 1, "Progress"), demo);
        Loaders(Card(canvas, 1, 1, "Loaders"));
        Selection(Card(canvas, 2, 1, "Selection"));
        Results(Card(canvas, 0, 2, "Results"));
        Tutorial(Card(canvas, 1, 2, "Tutorial"), demo);
        Keyboard(Card(canvas, 2, 2, "Keyboard"), demo);
    }

    // A white card at column, row (row 0 at the top), with its title; content is placed from its centre.
    private static SceneTransform Card(SceneTransform canvas, int column, int row, string title)
    {
        var card = WidgetBuilder.Panel(canvas, new Vector2(CardWidth, CardHeight), UiTheme.Paper.WithAlpha(0.96f));
        // The sums lay out a surface of 1920 by 1080 with y growing upwards. Column centres fall
        // at x 330, 970 and 1610, so the last card ends at 1920; row centres fall at y 895, 539
        // and 183. A change to CardWidth or CardHeight has to fit within these limits.
        WidgetBuilder.Place(card, new Vector2(20 + (column * (CardWidth + 20)) + (CardWidth / 2), 1080 - 20 - (row * (CardHeight + 26)) - (CardHeight / 2)),
            new Vector2(CardWidth, CardHeight), Vector2.Zero);
        var label = WidgetBuilder.Label(card.Object.Transform, title, UiTheme.SmallSize, UiTheme.InkSoft, TextAlignment.UpperLeft);
        label.Object.Rect.SizeDelta = new Vector2(-40, -24);
        return card.Object.Transform;
    }

    /// <summary>
    /// Returns the widget it moved, so a call can wrap a builder and still be chained or stored.
    /// The offset is from the card's centre for widgets anchored there.
    /// </summary>
    private static T At<T>(T widget, float x, float y) where T : SceneBehaviour
    {
        widget.Object.Rect.AnchoredPosition = new Vector2(x, y);
        return widget;
    }

    /// <summary>
    /// The anchor is set to one point in the centre before the size, so SizeDelta is the label's
    /// real size and x, y count from the same origin as the offsets given to At.
    /// </summary>
    private static void Caption(SceneTransform card, string text, float x, float y, float width = 180)
    {
        var label = WidgetBuilder.Label(card, text, 22, UiTheme.InkSoft);
        label.Object.Rect.Anchor = new Vector2(0.5f);
        label.Object.Rect.SizeDelta = new Vector2(width, 30);
        label.Object.Rect.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// The states are forced, not waited for. Hover shows by enabling its graphic directly, and
    /// pressed by a made-up pointer-down with no pointer-up after it. Captions sit 60 below their
    /// button's centre (50 gives -10, -85 gives -145), and "icons" is at x 100, the middle of -50,
    /// 50, 150 and 250.
    /// </summary>
    private static void Buttons(SceneTransform card)
    {
        var size = new Vector2(180, 88);
        At(WidgetBuilder.Button(card, "Play", UiTheme.Success, size), -200, 50);
        var hover = At(WidgetBuilder.Button(card, "Hover", UiTheme.Primary, size), 0, 50);
        hover.HoverGraphic!.Enabled = true;
        var pressed = At(WidgetBuilder.Button(card, "Pressed", UiTheme.Accent, size), 200, 50);
        pressed.OnPointerDown(new PointerEventData { Button = PointerButton.Primary });
        var disabled = At(WidgetBuilder.Button(card, "Locked", UiTheme.Primary, size), -200, -85);
        disabled.SetInteractable(false);
        var icon = new Vector2(88);
        At(WidgetBuilder.Button(card, "", UiTheme.Paper, icon, UiTheme.ChevronLeft), -50, -85);
        At(WidgetBuilder.Button(card, "", UiTheme.Paper, icon, UiTheme.ChevronRight), 50, -85);
        At(WidgetBuilder.Button(card, "", UiTheme.Danger, icon, UiTheme.Cross), 150, -85);
        At(WidgetBuilder.Button(card, "", UiTheme.Neutral, icon, UiTheme.Lock), 250, -85);
        foreach (var (text, x, y) in (ReadOnlySpan<(string, float, float)>)[("normal", -200, -10), ("hover", 0, -10), ("pressed", 200, -10), ("disabled", -200, -145), ("icons", 100, -145)])
            Caption(card, text, x, y);
    }

    /// <summary>
    /// The coins badge gets no value here: it is the one meant to follow the profile, whose coins
    /// SheetDemo changes. The reward badge is kept in the demo, which sets 25 in Start and raises
    /// it later. Each caption is 38 below its badge.
    /// </summary>
    private static void Badges(SceneTransform card, SheetDemo demo)
    {
        const float h = 52;
        At(WidgetBuilder.Badge(card, ElementCount.ElementCountType.TotalCoins, h), -150, 80);
        At(WidgetBuilder.Badge(card, ElementCount.ElementCountType.Diamonds, h), 150, 80).SetValue(40);
        At(WidgetBuilder.Badge(card, ElementCount.ElementCountType.Trophies, h), -150, 2).SetValue("12/30");
        At(WidgetBuilder.Badge(card, ElementCount.ElementCountType.TotalTrophies, h), 150, 2);
        demo.RaceCoins = At(WidgetBuilder.Badge(card, ElementCount.ElementCountType.RaceCoins, h, reward: true), -150, -76);
        var fps = At(WidgetBuilder.Counter(card, Counter.CounterType.Custom, "@ FPS", new Vector2(200, 44)), 150, -76);
        fps.SetCounter("60.0");
        Caption(card, "coins (rolling)", -150, 42, 220);
        Caption(card, "diamonds", 150, 42);
        Caption(card, "trophies (text)", -150, -36, 220);
        Caption(card, "all trophies", 150, -36);
        Caption(card, "reward", -150, -114);
        Caption(card, "counter", 150, -114);
    }

    /// <summary>
    /// The third switch is built on and then locked, so it shows the disabled look of an on switch.
    /// Tabs and check boxes each get their own group component on the same card, so choosing a tab
    /// leaves Easy and Hard alone.
    /// </summary>
    private static void Toggles(SceneTransform card)
    {
        var size = new Vector2(110, 56);
        At(WidgetBuilder.Switch(card, true, size), -230, 75);
        At(WidgetBuilder.Switch(card, false, size), -100, 75);
        var off = At(WidgetBuilder.Switch(card, true, size), 30, 75);
        off.SetInteractable(false);
        Caption(card, "on", -230, 30, 100);
        Caption(card, "off", -100, 30, 100);
        Caption(card, "disabled", 30, 30, 120);

        var tabs = card.Object.AddComponent<SimpleToggleGroup>();
        string[] names = ["Karts", "Pilots", "Items"];
        for (var i = 0; i < names.Length; i++)
        {
            var tab = At(WidgetBuilder.Tab(card, names[i], new Vector2(120, 64), tabs), -230 + (i * 130), -40);
            // The first tab is turned on once it belongs to the group, so the sheet opens with one
            // tab chosen. The tabs stand at x -230, -100 and 30.
            if (i == 0)
                tab.Set(true, true);
        }
        Caption(card, "tabs (one on)", -100, -85, 220);
        var radios = card.Object.AddComponent<CustomToggleGroup>();
        At(WidgetBuilder.CheckBox(card, "Easy", new Vector2(150, 44), radios, on: true), 200, -20);
        At(WidgetBuilder.CheckBox(card, "Hard", new Vector2(150, 44), radios), 200, -70);
        At(WidgetBuilder.OptionRow(card, "Music", new Vector2(560, 54), enabled: true), 0, -130);
        Caption(card, "check boxes", 200, 30, 160);
    }

    private static void Progress(SceneTransform card, SheetDemo demo)
    {
        var size = new Vector2(230, 22);
        string[] names = ["Speed", "Grip", "Weight"];
        for (var i = 0; i < 3; i++)
        {
            // Rows step down by 36, to y 90, 54 and 18, and the name label below uses the same sum
            // to stay level with its bar. The values 2, 3 and 5 show two part-filled bars and a
            // full one.
            var bar = At(WidgetBuilder.StatBar(card, 5, size, i == 2 ? UiTheme.Primary : UiTheme.Accent), 40, 90 - (i * 36));
            bar.SetStat(i switch { 0 => 2, 1 => 3, _ => 5 });
            var label = WidgetBuilder.Label(card, names[i], 24, UiTheme.Ink, TextAlignment.MiddleLeft);
            label.Object.Rect.Anchor = new Vector2(0.5f);
            label.Object.Rect.SizeDelta = new Vector2(120, 30);
            label.Object.Rect.AnchoredPosition = new Vector2(-150, 90 - (i * 36));
        }
        var fill = WidgetBuilder.ProgressBar(card, new Vector2(520, 24), 0.6f, [0.25f, 0.5f, 0.75f, 1f], ["5", "10", "20", "30"]);
        // The builder returns a component that sits below the bar's root, so the parent is moved
        // to carry the whole bar. This needs the returned object to have a parent.
        fill.Object.Transform.Parent!.Object.Rect.AnchoredPosition = new Vector2(0, -75);
        demo.Timer = WidgetBuilder.TimerBar(card, new Vector2(400, 18), 3f);
        demo.Timer.Object.Rect.AnchoredPosition = new Vector2(60, -130);
        Caption(card, "timer", -220, -130, 100);
    }

    /// <summary>
    /// Takes no demo, because SheetDemo drives nothing on this card.
    /// </summary>
    private static void Loaders(SceneTransform card)
    {
        At(WidgetBuilder.Dots(card, 22), -210, 10);
        At(WidgetBuilder.Loader(card, LoadingWidget.Shape.Rotating, 10, 46, 22), -60, 20);
        At(WidgetBuilder.Loader(card, LoadingWidget.Shape.Linear, 5, 28, 18), 90, 20);
        At(WidgetBuilder.Spinner(card, 110), 230, 20);
        Caption(card, "dots", -210, -70, 120);
        Caption(card, "ring", -60, -70, 120);
        Caption(card, "row", 90, -70, 120);
        Caption(card, "spinner", 230, -70, 120);
    }

    private static void Selection(SceneTransform card)
    {
        var row = At(WidgetBuilder.VariantRow(card, new Vector2(400, 64)), 0, 70);
        // Both lists have one entry for each variant, in the same order. Index 1 is the selected
        // one, and the last two are locked.
        row.SetVariants([UiTheme.Danger, UiTheme.Primary, UiTheme.Success, UiTheme.Gold, UiTheme.Ink], [false, false, false, true, true], 1);
        // Must follow SetVariants, which fills the list read here. Turning on index 2 shows a
        // variant that is looked at while index 1 stays the selected one.
        row.VariantList[2].Toggle!.IsOn = true;
        At(WidgetBuilder.Button(card, "", UiTheme.Paper, new Vector2(64), UiTheme.ChevronLeft), -260, 70);
        At(WidgetBuilder.Button(card, "", UiTheme.Paper, new Vector2(64), UiTheme.ChevronRight), 260, 70);
        Caption(card, "variants: selected, shown, locked", 0, 20, 420);

        var size = new Vector2(170, 80);
        At(WidgetBuilder.Button(card, "Select", UiTheme.Primary, size), -205, -60);
        var selected = WidgetBuilder.Image(card, "Selected", UiTheme.Disc, new Vector2(64), UiTheme.Success);
        selected.Object.Rect.AnchoredPosition = new Vector2(-60, -60);
        WidgetBuilder.Image(selected.Object.Transform, "Check", UiTheme.Check, new Vector2(46), UiTheme.Paper);
        var locked = WidgetBuilder.Image(card, "Locked", UiTheme.Lock, new Vector2(56), UiTheme.InkSoft);
        locked.Object.Rect.AnchoredPosition = new Vector2(35, -60);
        BuyButton(card, 180, -52, 800, affordable: true);
        BuyButton(card, 180, -126, 5000, affordable: false);
        Caption(card, "select", -205, -115, 120);
        Caption(card, "selected", -60, -115, 120);
        Caption(card, "locked", 35, -115, 120);
        Caption(card, "too dear", 20, -150, 120);
    }

    /// <summary>
    /// Whether the price can be paid is the caller's word and is not compared with the profile's
    /// coins, so the 800 and 5000 buttons keep their look while the coins change. The badge hangs
    /// under the button's label, which therefore has to exist even with empty text.
    /// </summary>
    private static void BuyButton(SceneTransform card, float x, float y, int price, bool affordable)
    {
        var buy = At(WidgetBuilder.Button(card, "", UiTheme.Success, new Vector2(190, 70)), x, y);
        var badge = WidgetBuilder.Badge(buy.Label!.Object.Transform, ElementCount.ElementCountType.Coins, 44);
        badge.SetValue(price);
        buy.SetInteractable(affordable);
    }

    /// <summary>
    /// The four rows cover each pairing of Local and Out once. They sit at y 88, 24, -40 and -104,
    /// a step of 64 for a height of 58, which leaves a gap of 6.
    /// </summary>
    private static void Results(SceneTransform card)
    {
        (string Position, string Name, string Reward, bool Local, bool Out)[] rows =
        [
            ("1st", "You", "120", true, false),
            ("2nd", "Bolt", "80", false, false),
            ("7th", "Nova", "10", false, true),
            ("8th", "You", "5", true, true),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var line = At(WidgetBuilder.ResultRow(card, new Vector2(560, 58)), 0, 88 - (i * 64));
            var r = rows[i];
            line.SetResult(r.Position, r.Name, r.Reward, r.Local, r.Out);
        }
    }

    /// <summary>
    /// The button comes first because the tutorial path needs its object as the target. The path is
    /// only stored here: SheetDemo.Start starts it, and a click on the button stops it.
    /// </summary>
    private static void Tutorial(SceneTransform card, SheetDemo demo)
    {
        var play = At(WidgetBuilder.Button(card, "Play", UiTheme.Success, new Vector2(200, 90)), 170, -85);
        demo.Tutorial = WidgetBuilder.Tutorial(card, play.Object);
        var layer = At(WidgetBuilder.TutorialLayer(card, "Tap Play to start your first race!", new Vector2(300, 170)), -140, 30);
        layer.Object.Transform.SetAsLastSibling();
        play.OnClick.AddListener(() => demo.Tutorial.StopTutorial(), demo);
    }

    /// <summary>
    /// The keyboard spans y -158 to 122 and so lies over the name and the edit button until it
    /// closes; Edit name opens it again. The label starts empty and is not wired to the keyboard,
    /// since SheetDemo.Update fills it from the profile.
    /// </summary>
    private static void Keyboard(SceneTransform card, SheetDemo demo)
    {
        var name = WidgetBuilder.Label(card, "", UiTheme.BodySize, UiTheme.Ink);
        name.Object.Rect.Anchor = new Vector2(0.5f);
        name.Object.Rect.SizeDelta = new Vector2(400, 60);
        name.Object.Rect.AnchoredPosition = new Vector2(0, 40);
        var edit = At(WidgetBuilder.Button(card, "Edit name", UiTheme.Primary, new Vector2(240, 80)), 0, -50);
        var keyboard = WidgetBuilder.Keyboard(card, new Vector2(600, 280));
        keyboard.Object.Rect.AnchoredPosition = new Vector2(0, -18);
        edit.OnClick.AddListener(() => keyboard.Object.SetActive(true), demo);
        demo.Keyboard = keyboard;
        demo.NameLabel = name;
    }

    /// <summary>
    /// Takes red from bits 16 to 23, green from 8 to 15 and blue from the lowest eight. 0xF4C400
    /// gives 244/255, 196/255 and 0, about 0.96, 0.77 and 0. Higher bits are ignored, so an alpha
    /// cannot be passed this way.
    /// </summary>
    private static Colour Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>Keeps the sheet moving: new coin and reward values every two seconds, the timer refilling, the keyboard open at start.</summary>
    private sealed class SheetDemo : SceneBehaviour
    {
        /// <summary>
        /// The scene time at which the next step is due, not a countdown.
        /// </summary>
        private float m_next = 2f;
        private int m_step;

        /// <summary>
        /// Set by the card methods during Build. Start and Update check each one for null, so a
        /// card can be left out of the sheet without breaking them.
        /// </summary>
        public ElementCount? RaceCoins { get; set; }
        public Client.Framework.Timer? Timer { get; set; }
        public TutorialPath? Tutorial { get; set; }
        public KeyboardUI? Keyboard { get; set; }
        public TextLabel? NameLabel { get; set; }

        /// <summary>
        /// Relies on running after Build has filled the properties. A property still null here
        /// would be skipped without a sign, leaving its widget unstarted.
        /// </summary>
        protected override void Start()
        {
            RaceCoins?.SetValue(25);
            Tutorial?.StartTutorial();
            Keyboard?.Object.SetActive(true);
        }

        protected override void Update()
        {
            // Runs each frame, ahead of the time check, so a newly saved name shows without
            // waiting for the next step. With no display name the label is blank.
            if (NameLabel is not null && UserManager.Instance is { } profile)
                NameLabel.Text = profile.GetDisplayName(out var n) ? n : "";
            if (World.Time.Time < m_next)
                return;
            // Adds to the due time and not to the current time, so late frames do not make the
            // steps drift. After a stall of several periods, one step runs on each following frame
            // until the due time is ahead again.
            m_next += 2f;
            m_step++;
            // Odd steps add 375 and even steps take 250, so the badge rolls both up and down while
            // each pair gains 125 and the coins never run out. The reward goes 40, 55, 70 and on.
            UserManager.Instance?.AddCoins(m_step % 2 == 1 ? 375 : -250);
            RaceCoins?.SetValue(25 + (m_step * 15));
            if (Timer is not null)
            {
                // Switching off and on within one frame restarts the bar; setting true alone would
                // change nothing on a timer already enabled.
                Timer.Enabled = false;
                Timer.Enabled = true;
            }
        }
    }
}
