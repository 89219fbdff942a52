using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// A button whose label sinks while it is pressed (its anchored position, or its layout group's padding), with a
/// pressed sprite, a hover look and a faded look when not interactable. The label comes back on release, also when the
/// button stopped being interactable during the press.
/// </summary>
public class PushableButton : UiButton
{
    public enum LabelPosition
    {
        /// <summary>The label's anchored position moves.</summary>
        Position = 0,

        /// <summary>The layout group's padding shifts.</summary>
        Layout = 1,
    }

    /// <summary>The sprites of the normal and the pressed look.</summary>
    public readonly record struct Visual(Sprite UpSprite, Sprite DownSprite);

    private Vector2 m_defaultPosition;
    private Vector2 m_pushedPosition;
    private bool m_pushed;
    private float m_imageAlpha = 1f;
    private float m_textAlpha = 1f;

    public LabelPosition LabelMode { get; set; }
    public UiRect? Label { get; set; }
    public UiLayoutGroup? LayoutGroup { get; set; }
    public Vector2 PushedOffset { get; set; } = UiTheme.PushedOffset;
    public TextLabel? Text { get; set; }
    public UiImage? Image { get; set; }
    public UiCanvasGroup? Element { get; set; }

    /// <summary>Shown while the pointer is over the interactable button (desktop hover).</summary>
    public UiGraphic? HoverGraphic { get; set; }

    protected override void OnCreate()
    {
        if (Label is not null)
        {
            m_defaultPosition = Label.AnchoredPosition;
            m_pushedPosition = m_defaultPosition + PushedOffset;
        }
        if (Image is not null)
            m_imageAlpha = Image.Colour.A;
        if (Text is not null)
            m_textAlpha = Text.Colour.A;
        base.OnCreate();
        ShowHover(false);
    }

    /// <summary>Sets the interactable state; a change fades the image and text by half (or back) and the element group to 0.5 (or 1).</summary>
    public void SetInteractable(bool value)
    {
        if (value == Interactable)
            return;
        Interactable = value;
        if (Image is not null)
            Image.Colour = Image.Colour.WithAlpha(value ? m_imageAlpha : Math.Max(0f, m_imageAlpha - 0.5f));
        if (Text is not null)
            Text.Colour = Text.Colour.WithAlpha(value ? m_textAlpha : Math.Max(0f, m_textAlpha - 0.5f));
        if (Element is not null)
            Element.Alpha = value ? 1f : 0.5f;
        ShowHover(value && IsPointerInside);
    }

    public void SetText(string value)
    {
        Image?.Object.SetActive(false);
        if (Text is null)
            return;
        Text.Object.SetActive(true);
        Text.Text = value;
    }

    public void SetImage(Sprite? sprite)
    {
        Text?.Object.SetActive(false);
        if (Image is null)
            return;
        Image.Object.SetActive(true);
        Image.Sprite = sprite;
    }

    /// <summary>The target graphic shows <see cref="Visual.UpSprite"/>, and <see cref="Visual.DownSprite"/> while pressed.</summary>
    public void SetVisual(Visual visual)
    {
        Transition = SelectionTransition.SpriteSwap;
        if (TargetGraphic is UiImage target)
            target.Sprite = visual.UpSprite;
        SpriteState = new SpriteState(Highlighted: visual.UpSprite, Pressed: visual.DownSprite, Selected: visual.UpSprite, Disabled: visual.UpSprite);
        ApplyState();
    }

    public void SetStyle(FontStyle style)
    {
        if (Text is not null)
            Text.Style = style;
    }

    public void SetTintColor(Colour colour)
    {
        if (TargetGraphic is not null)
            TargetGraphic.Colour = colour;
    }

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        ShowHover(IsInteractable());
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        ShowHover(false);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        base.OnPointerDown(e);
        if (!IsInteractable() || e.Button != PointerButton.Primary || m_pushed)
            return;
        m_pushed = true;
        Shift(1);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        base.OnPointerUp(e);
        if (e.Button == PointerButton.Primary)
            Release();
    }

    protected override void OnDisable()
    {
        Release();
        ShowHover(false);
        base.OnDisable();
    }

    private void Release()
    {
        if (!m_pushed)
            return;
        m_pushed = false;
        Shift(-1);
    }

    // Moves the label by the pushed offset (+1) or back (-1).
    private void Shift(int direction)
    {
        if (LabelMode == LabelPosition.Layout && LayoutGroup is not null)
        {
            var o = PushedOffset * direction;
            var p = LayoutGroup.Padding;
            LayoutGroup.Padding = new Padding(p.Left + o.X, p.Right - o.X, p.Top - o.Y, p.Bottom + o.Y);
        }
        else if (LabelMode == LabelPosition.Position && Label is not null)
        {
            Label.AnchoredPosition = direction > 0 ? m_pushedPosition : m_defaultPosition;
        }
    }

    private void ShowHover(bool on)
    {
        if (HoverGraphic is not null)
            HoverGraphic.Enabled = on;
    }
}

/// <summary>Sizes a button's text to the button's height, less its layout padding.</summary>
public class AutoWidthButton : SceneBehaviour
{
    public TextLabel? ValueText { get; set; }
    public SceneObject? SizesReference { get; set; }
    public float ContentHeightRatio { get; set; } = 1f;

    protected override void OnCreate()
    {
        if (ValueText is not null)
            ValueText.FontSize = ContentHeight(SizesReference ?? Object, ContentHeightRatio);
    }

    /// <summary>(rect height - vertical padding of its horizontal layout group) x ratio.</summary>
    internal static float ContentHeight(SceneObject reference, float ratio)
    {
        var padding = reference.GetComponent<UiLayoutGroup>() is { Axis: LayoutAxis.Horizontal } group ? group.Padding.Vertical : 0f;
        return ((reference.Transform is UiRect rect ? rect.Height : 0f) - padding) * ratio;
    }
}

/// <summary>The on/off row of the options screen: the pressed-looking half of its four looks marks the current state.</summary>
public class OptionScreenItem : SceneBehaviour, IPointerClickHandler
{
    public SceneObject? OnUp { get; set; }
    public SceneObject? OnDown { get; set; }
    public SceneObject? OffUp { get; set; }
    public SceneObject? OffDown { get; set; }

    public EditorEvent clickEvent { get; } = new();

    public void setEnabled(bool enabled)
    {
        OnDown?.SetActive(enabled);
        OffUp?.SetActive(enabled);
        OnUp?.SetActive(!enabled);
        OffDown?.SetActive(!enabled);
    }

    public void OnPointerClick(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Button == PointerButton.Primary)
            clickEvent.Invoke();
    }
}
