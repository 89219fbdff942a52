/*
 * Drives a set of small UI widgets for stats, tutorials, result rows, loaders, the popup model
 * view and a filling timer. They work independently of each other, except that TutorialPath has
 * UiCopy build the clickable picture of the button it points at. Settings come in through public
 * properties, and the engine's callbacks do the rest: creation builds or resets a widget, enabling
 * restarts its phases or routine, and the per-frame update moves fingers and dots from world time.
 * TutorialPath, ResultLine and PopupVisualization also keep state between calls, so their start or
 * show calls pair with a stop, close or hide call. Most object references are optional, and a
 * missing one skips just its own step.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>A statistic shown as lit points: the first n of <see cref="Points"/> are active.</summary>
public class StatItemUI : SceneBehaviour
{
    public SceneObject[] Points { get; set; } = [];

    public void SetStat(int value)
    {
        Log.Info("SetStat " + value.ToString(CultureInfo.InvariantCulture));
        // Each point is written on each call, so a lower value also switches off points lit
        // before. With 5 points and value 3, indices 0 to 2 go on and 3 and 4 go off; zero or less
        // turns all off, and a value above the length lights all.
        for (var i = 0; i < Points.Length; i++)
            Points[i].SetActive(i < value);
    }
}

/// <summary>A tutorial text over a screen; hiding it plays the popup-close sound.</summary>
public class TutorialLayerUI : SceneBehaviour
{
    public TextLabel? TutorialText { get; set; }

    public void SetText(string text)
    {
        if (TutorialText is not null)
            TutorialText.Text = text;
    }

    public void Hide()
    {
        MusicManager.Instance?.PlayClosePopup();
        Object.SetActive(false);
    }
}

/// <summary>
/// A pointing finger over one button: the tutorial's object (a full-screen shade that blocks the pointer) shows a copy
/// of <see cref="MainButton"/> above the shade, while the real one is scaled to nothing, and a finger that bounces over
/// it once a second. A click on the copy clicks the real button.
/// </summary>
public class TutorialPath : SceneBehaviour
{
    /// <summary>
    /// Owned here: created by StartTutorial and destroyed by StopTutorial. It stays null during a
    /// tutorial that has no ButtonContainer.
    /// </summary>
    private SceneObject? m_buttonCopy;
    /// <summary>
    /// The main button's scale from just before it was hidden; it has meaning only while Started is
    /// true.
    /// </summary>
    private Vector3 m_savedScale = Vector3.One;

    public SceneObject? MainButton { get; set; }
    public SceneObject? Finger { get; set; }
    public SceneObject? FingerContainer { get; set; }
    public SceneObject? ButtonContainer { get; set; }

    public bool Started { get; private set; }
    public SceneObject? ButtonCopy => m_buttonCopy;

    /// <summary>Shows the finger over the main button; nothing while it is shown already.</summary>
    public void StartTutorial()
    {
        // A second start must not get past here: it would save the hidden button's zero scale as
        // m_savedScale, and StopTutorial would then bring the button back invisible. A main button
        // without a UiRect is refused too, since its size and centre are needed below.
        if (Started || MainButton is not { Transform: UiRect button })
            return;
        Object.SetActive(true);
        Started = true;
        // Lays out the parent at once, so the size, position and centre read below are current and
        // not those from before a pending layout pass.
        if (button.Parent is UiRect parent)
            UiLayout.RebuildImmediate(parent);
        if (ButtonContainer is not null)
        {
            // The copy has to be taken before the button is scaled to zero at the end, because
            // UiCopy carries the scale over and the copy would be invisible as well.
            m_buttonCopy = UiCopy.Of(MainButton, ButtonContainer.Transform);
            var copy = m_buttonCopy.Rect;
            // UiCopy brought over anchors that relate to the source's own parent. They are
            // replaced by centre anchors first, so that size and position are then set against the
            // anchors the copy keeps.
            copy.Anchor = new Vector2(0.5f);
            copy.Size = button.Size;
            copy.Position = button.Position;
        }
        // Converts the button's centre into this object's local space and writes it as the
        // container's local position, so the container is expected to share that space. If the
        // conversion fails, the finger stays where it was.
        if (FingerContainer is not null && Rect is { } own && own.TryCanvasToLocal(ToVector2(button.WorldCenter), out var local))
            FingerContainer.Transform.LocalPosition = new Vector3(local, 0);
        m_savedScale = button.LocalScale;
        // Zero scale hides the button but leaves its object active, unlike SetActive(false).
        button.LocalScale = Vector3.Zero;
    }

    /// <summary>Removes the finger and the copy and brings the main button back; false when it was not shown.</summary>
    public bool StopTutorial()
    {
        if (!Started)
            return false;
        // The button can be destroyed while the tutorial is up; then there is no scale to restore,
        // but the rest of the cleanup still runs.
        if (MainButton is { IsAlive: true } button)
            button.Transform.LocalScale = m_savedScale;
        SceneObject.Destroy(m_buttonCopy);
        m_buttonCopy = null;
        Object.SetActive(false);
        Started = false;
        return true;
    }

    protected override void Update()
    {
        if (Finger is null)
            return;
        var t = Finger.Transform;
        var p = t.LocalPosition;
        // The absolute sine makes one hop per second that never dips below the rest line. At scale
        // 1 the finger is at 0 when time is 0, at 90 after half a second and at 0 again after one;
        // the height grows with the finger's own scale.
        t.LocalPosition = p with { Y = t.LocalScale.Y * 90f * MathF.Abs(MathF.Sin(MathF.PI * World.Time.Time)) };
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}

/// <summary>A copy of a UI object's visible tree (rects, images, labels), clicking through to the original's button.</summary>
internal static class UiCopy
{
    public static SceneObject Of(SceneObject source, SceneTransform parent)
    {
        // Leads from each copied source object to its copy, so references inside the source tree
        // can be redirected into the new one. Inactive children are not in it.
        var map = new Dictionary<SceneObject, SceneObject>();
        SceneObject root;
        using (source.World.DeferCreation())
        {
            root = Copy(source, parent, map);
            // The button is added after the whole tree is copied, because its graphic and label
            // are looked up in the map. A source without a button gives a plain picture.
            if (source.GetComponent<UiButton>() is { } original)
            {
                var target = source.GetComponent<UiGraphic>() is { } g ? map[g.Object].GetComponent<UiGraphic>() : null;
                var button = source.GetComponent<PushableButton>() is { } pushable
                    ? root.AddComponent<PushableButton>(b =>
                    {
                        // Points at the copied label, never at the original's. A label that was
                        // inactive has no entry in the map, and the copy then goes without one.
                        b.Label = pushable.Label is { } label && map.TryGetValue(label.Object, out var l) ? l.Rect : null;
                        b.PushedOffset = pushable.PushedOffset;
                        b.LabelMode = pushable.LabelMode;
                        b.TargetGraphic = target;
                        b.Transition = pushable.Transition;
                        b.SpriteState = pushable.SpriteState;
                    })
                    : root.AddComponent<UiButton>(b =>
                    {
                        b.TargetGraphic = target;
                        b.Transition = original.Transition;
                        b.Colours = original.Colours;
                        b.SpriteState = original.SpriteState;
                    });
                // Listeners are not copied: the click invokes the original's event, so listeners
                // added to that event after the copy was made run as well.
                button.OnClick.AddListener(original.OnClick.Invoke, original);
            }
        }
        return root;
    }

    /// <summary>
    /// Registers the copy in the map, then recurses depth first in child order, so siblings keep
    /// their order. Component kinds not listed in the switch are dropped, so scripts on the source
    /// do not run twice.
    /// </summary>
    private static SceneObject Copy(SceneObject source, SceneTransform parent, Dictionary<SceneObject, SceneObject> map)
    {
        var copy = SceneObject.CreateUi(source.Name, parent);
        map[source] = copy;
        if (source.Transform is UiRect from)
        {
            var to = copy.Rect;
            // Anchors and pivot go first, because the size delta and anchored position are
            // measured against them.
            to.AnchorMin = from.AnchorMin;
            to.AnchorMax = from.AnchorMax;
            to.Pivot = from.Pivot;
            to.SizeDelta = from.SizeDelta;
            to.AnchoredPosition = from.AnchoredPosition;
            to.LocalRotation = from.LocalRotation;
            to.LocalScale = from.LocalScale;
        }
        foreach (var c in source.Components)
        {
            switch (c)
            {
                // A disabled image or label is left out, but its object is still created, so the
                // children below it keep their place in the tree.
                case UiImage { Enabled: true } i:
                    copy.AddComponent<UiImage>(n =>
                    {
                        n.Sprite = i.Sprite;
                        n.Colour = i.Colour;
                        n.Type = i.Type;
                        n.FillMethod = i.FillMethod;
                        n.FillOrigin = i.FillOrigin;
                        n.FillAmount = i.FillAmount;
                        n.BorderScale = i.BorderScale;
                        n.RaycastTarget = i.RaycastTarget;
                    });
                    break;
                case TextLabel { Enabled: true } t:
                    copy.AddComponent<TextLabel>(n =>
                    {
                        n.Text = t.Text;
                        n.Font = t.Font;
                        n.FontSize = t.FontSize;
                        n.Style = t.Style;
                        n.Alignment = t.Alignment;
                        n.WordWrap = t.WordWrap;
                        n.Colour = t.Colour;
                    });
                    break;
                case UiLayoutGroup g:
                    copy.AddComponent<UiLayoutGroup>(n =>
                    {
                        n.Axis = g.Axis;
                        n.Padding = g.Padding;
                        n.Spacing = g.Spacing;
                        n.ChildAlignment = g.ChildAlignment;
                        n.ChildControlWidth = g.ChildControlWidth;
                        n.ChildControlHeight = g.ChildControlHeight;
                        n.ChildForceExpandWidth = g.ChildForceExpandWidth;
                        n.ChildForceExpandHeight = g.ChildForceExpandHeight;
                    });
                    break;
            }
        }
        // An inactive child is skipped with its whole subtree. The root is not tested, so an
        // inactive source is still copied.
        foreach (var child in source.Transform.Children)
            if (child.Object.ActiveSelf)
                Copy(child.Object, copy.Transform, map);
        return copy;
    }
}

/// <summary>One row of a results list: its panels and a slide of its content's horizontal pivot.</summary>
public class ResultLine : SceneBehaviour
{
    /// <summary>
    /// The latest slide, kept so it can be killed before anything else sets the pivot.
    /// </summary>
    private Tween? m_slide;

    public TextLabel? PositionText { get; set; }
    public TextLabel? NameText { get; set; }
    public TextLabel? RewardText { get; set; }
    public UiImage? DefaultPanel { get; set; }
    public UiImage? LocalDefaultPanel { get; set; }
    public UiImage? EliminatedPanel { get; set; }
    public UiImage? LocalEliminatedPanel { get; set; }
    public UiRect? Content { get; set; }
    /// <summary>
    /// The resting pivot X, set at creation and again by CloseResult; SetResult slides away from it
    /// to one of the two pivots below.
    /// </summary>
    public float PeakingPivot { get; set; }
    public float EliminatedPivot { get; set; }
    public float DisplayedPivot { get; set; }

    protected override void OnCreate()
    {
        SetPivot(PeakingPivot);
        Show(DefaultPanel, true);
        Show(LocalDefaultPanel, false);
        Show(EliminatedPanel, false);
        Show(LocalEliminatedPanel, false);
    }

    public void SetResult(string position, string name, string reward, bool isLocalPlayer, bool isEliminated)
    {
        SetText(PositionText, position);
        SetText(NameText, name);
        // Only the local player's row shows a reward: "50" becomes "+50" there and an empty text
        // in other rows.
        SetText(RewardText, isLocalPlayer ? "+" + reward : "");
        Show(isEliminated ? (isLocalPlayer ? LocalEliminatedPanel : EliminatedPanel) : (isLocalPlayer ? LocalDefaultPanel : DefaultPanel), true);
        if (Content is not { } content)
            return;
        m_slide?.Kill();
        // Starts from the present pivot, not from the resting one, so a call during a slide
        // carries on without a jump.
        m_slide = Tween.Float(content.Pivot.X, isEliminated ? EliminatedPivot : DisplayedPivot, 0.2f, SetPivot).SetOwner(this);
    }

    public void CloseResult()
    {
        SetText(RewardText, "");
        // Killed before the pivot is reset, or the running slide would overwrite the resting
        // value. Name, position and panels stay as they are.
        m_slide?.Kill();
        m_slide = null;
        SetPivot(PeakingPivot);
    }

    private void SetPivot(float x)
    {
        if (Content is not null)
            Content.Pivot = Content.Pivot with { X = x };
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    private static void Show(UiImage? panel, bool on)
    {
        // Switches the image component and not its object, so children of a panel stay active.
        if (panel is not null)
            panel.Enabled = on;
    }
}

/// <summary>Dots that bounce one after another, a quarter of a second apart, up to the widget's height.</summary>
public class DotLoadingAnimation : SceneBehaviour
{
    public UiRect[] Dots { get; set; } = [];

    protected override void Update()
    {
        // Read each frame, so a resized widget changes the bounce at once; without a rect the
        // height is 0 and the dots lie flat.
        var h = Rect?.Height ?? 0f;
        for (var i = 0; i < Dots.Length; i++)
        {
            var p = Dots[i].LocalPosition;
            // At time 0, dots 0 to 3 stand at 0, 0.71, 1 and 0.71 of the height. The wave repeats
            // every second, so dot 4 moves in step with dot 0.
            Dots[i].LocalPosition = p with { Y = h * MathF.Abs(MathF.Sin(MathF.PI * (World.Time.Time + (0.25f * i)))) };
        }
    }
}

/// <summary>
/// A loader built at creation: <see cref="Count"/> images named "loading_" and the index, in a row or a ring of radius
/// <see cref="Spacing"/>, each running <see cref="Controller"/> with its phase ("Offset") shifted by <see cref="AnimationOffset"/>.
/// </summary>
public class LoadingWidget : SceneBehaviour
{
    public enum Shape
    {
        Linear = 0,
        Rotating = 1,
    }

    /// <summary>
    /// The settings from here down are read in OnCreate alone; changing them later does not alter
    /// items already built.
    /// </summary>
    public Sprite? Sprite { get; set; }
    public Vector2 Size { get; set; } = new(24, 24);
    public Colour Color { get; set; } = Colour.White;
    public Shape Layout { get; set; }
    public int Count { get; set; }
    public float Spacing { get; set; }
    public Vector2 PositionOffset { get; set; }
    public AnimatorController? Controller { get; set; }
    public float AnimationOffset { get; set; }

    protected override void OnCreate()
    {
        if (Rect is { } rect)
            rect.Size = new Vector2(Size.X + (Spacing * (Count - 1)), 0);
        for (var i = 0; i < Count; i++)
        {
            var item = SceneObject.CreateUi("loading_" + i.ToString(CultureInfo.InvariantCulture));
            item.Transform.SetParent(Transform, keepWorldPose: false);
            item.Rect.SizeDelta = Size;
            item.AddComponent<UiImage>(image =>
            {
                image.Sprite = Sprite;
                image.Colour = Color;
                image.RaycastTarget = false;
            });
            var offset = AnimationOffset * i;
            // Wraps a negative phase forward by one cycle: a step of -0.25 gives 0, 0.75, 0.5 and
            // 0.25 for the first four items.
            if (offset < 0)
                offset += 1;
            item.AddComponent<AnimationStateMachine>(machine =>
            {
                machine.KeepStateOnDisable = true;
                machine.Controller = Controller;
            }).SetFloat("Offset", offset);
            if (Layout == Shape.Linear)
            {
                item.Transform.LocalPosition = new Vector3((Spacing * i) + PositionOffset.X, PositionOffset.Y, 0);
            }
            else
            {
                // Spreads the items evenly, starting on the positive X axis, and turns each by its
                // own angle. With 4 items and radius 40, item 1 is at 90 degrees, so at (0, 40).
                // PositionOffset plays no part in the ring.
                var d = 360f / Count * i;
                var (sin, cos) = MathF.SinCos(SceneMath.ToRadians(d));
                item.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SceneMath.ToRadians(d));
                item.Transform.LocalPosition = new Vector3(Spacing * cos, Spacing * sin, 0);
            }
        }
    }
}

/// <summary>Animated elements whose phases are spread evenly when the spinner is enabled: element i at 1 - i / count.</summary>
public class SpinnerUI : SceneBehaviour
{
    public List<AnimationStateMachine> SpinnerElements { get; set; } = [];

    protected override void OnEnable()
    {
        var count = SpinnerElements.Count;
        // The float cast matters: integer division would give 0 for each i below count, leaving
        // all elements in the same phase. Four elements get 1, 0.75, 0.5 and 0.25.
        for (var i = 0; i < count; i++)
            SpinnerElements[i].SetFloat("Offset", 1f - (i / (float)count));
    }
}

/// <summary>Shows a pilot or kart model on the menu stage's popup camera.</summary>
public class PopupVisualization : SceneBehaviour
{
    /// <summary>
    /// Set by either show method, so that Hide leaves the shared popup alone when this widget has
    /// not shown anything.
    /// </summary>
    private bool m_showing;

    public void ShowPilot(string model, string variant)
    {
        m_showing = true;
        FitCamera();
        if (DataManager.Instance is { } data)
            VisualizationManager.Instance?.SetPopupVisual(new AddressedAsset<ObjectTemplate>(data.GetPilotByIdentifier(model, variant).Visual), VisualizationManager.VisualType.Pilot);
    }

    public void ShowVehicle(string model, string variant)
    {
        m_showing = true;
        FitCamera();
        if (DataManager.Instance is { } data)
            VisualizationManager.Instance?.SetPopupVisual(new AddressedAsset<ObjectTemplate>(data.GetVehicleByIdentifier(model, variant).Visual), VisualizationManager.VisualType.Vehicle);
    }

    // The popup camera draws into this object's rect (a share of the reference canvas), not over the whole window.
    private void FitCamera()
    {
        if (VisualizationManager.Instance?.PopupCamera is not { } camera || Transform is not UiRect rect)
            return;
        // The rect may not have been laid out yet when a popup has just opened, and the viewport
        // is computed from its size.
        UiLayout.RebuildImmediate(rect);
        var centre = rect.WorldCenter;
        var size = rect.Size;
        // Turns centre and size into a corner and extents as shares of 1920 by 1080. A 480 by 540
        // rect centred at (960, 540) gives X 0.375, Y 0.25, width 0.25 and height 0.5.
        camera.Viewport = new Rect((centre.X - (size.X / 2)) / 1920f, (centre.Y - (size.Y / 2)) / 1080f, size.X / 1920f, size.Y / 1080f);
    }

    public void Hide()
    {
        if (!m_showing)
            return;
        VisualizationManager.Instance?.HidePopup();
        m_showing = false;
    }
}

/// <summary>Fills its image from empty to full over <see cref="Duration"/> seconds, from the start each time it is enabled.</summary>
public class Timer : SceneBehaviour
{
    public float Duration { get; set; } = 5f;
    public UiImage? FillImage { get; set; }

    protected override void OnEnable()
    {
        // Ends a run left over from an earlier enable; otherwise two routines with different start
        // times would both write the fill.
        StopAllRoutines();
        StartRoutine(RunTimer());
    }

    private IEnumerator RunTimer()
    {
        var start = World.Time.Time;
        // A duration of zero or less skips the loop, so nothing is divided by zero and the image
        // is full at once.
        while (World.Time.Time - start < Duration)
        {
            if (FillImage is not null)
                FillImage.FillAmount = (World.Time.Time - start) / Duration;
            yield return null;
        }
        // The last value written in the loop falls short of 1, such as 4.98 / 5 = 0.996, so the
        // full state is set here.
        if (FillImage is not null)
            FillImage.FillAmount = 1f;
    }
}
