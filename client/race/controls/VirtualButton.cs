using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Race.Controls;

/// <summary>
/// A HUD button (the horn): pressed while a pointer holds it; leaving it cancels the press, so a release outside
/// raises nothing. With drag-and-release it reports the direction of the release from the button instead.
/// </summary>
public sealed class VirtualButton : SceneBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerEnterHandler
{
    private const float DragDistance = 100f;

    private bool m_interactable = true;
    private bool m_started;
    private Colour m_initialColor = Colour.White;

    public bool IsPressed { get; private set; }

    public bool Interactable
    {
        get => m_interactable;
        set
        {
            m_interactable = value;
            Image?.Colour = value ? m_initialColor : DisabledColor;
        }
    }

    public Colour DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.5f);
    public Colour PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);
    public bool DragAndReleaseEnabled { get; set; }

    /// <summary>The button's own image, taken when first enabled.</summary>
    public UiImage? Image { get; private set; }

    public TextLabel? Text { get; set; }

    public EditorEvent OnClick { get; } = new();
    public EditorEvent OnRelease { get; } = new();

    /// <summary>Raised with the unit direction from the button to the release point, or zero for a release within 100 units.</summary>
    public EditorEvent<Vector2> OnDragAndRelease { get; } = new();

    protected override void OnEnable()
    {
        if (m_started)
            return;
        m_started = true;
        Image = Object.GetComponent<UiImage>();
        m_initialColor = Image?.Colour ?? Colour.White;
        if (!m_interactable)
            Image?.Colour = DisabledColor;
    }

    public void OnPointerDown(PointerEventData e) => Press();

    public void OnPointerUp(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Release(e.Position);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (m_interactable && !DragAndReleaseEnabled)
            IsPressed = false;
    }

    public void OnPointerEnter(PointerEventData e)
    {
    }

    public void Press()
    {
        if (!m_interactable)
            return;
        IsPressed = true;
        Image?.Colour = PressedColor;
        OnClick.Invoke();
    }

    /// <summary>Releases the button at <paramref name="canvasPoint"/> (the button's centre when not given).</summary>
    public void Release(Vector2? canvasPoint = null)
    {
        if (!m_interactable)
            return;
        Image?.Colour = m_initialColor;
        if (!IsPressed)
            return;
        IsPressed = false;
        if (!DragAndReleaseEnabled)
        {
            OnRelease.Invoke();
            return;
        }
        var centre = Rect is { } rect ? new Vector2(rect.WorldCenter.X, rect.WorldCenter.Y) : Vector2.Zero;
        var d = (canvasPoint ?? centre) - centre;
        OnDragAndRelease.Invoke(d.Length() >= DragDistance ? Vector2.Normalize(d) : Vector2.Zero);
    }

    public void ChangeText(string text) => Text?.Text = text;

    public void ChangeImage(Sprite? sprite) => Image?.Sprite = sprite;
}
