using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Quillfen.Utils.UI;

/// <summary>
/// A toggle that shows its state by swapping one image's sprite and switches on the pointer press (not the release).
/// <see cref="Set"/> raises <see cref="OnValueChanged"/> whenever it notifies, also when the value did not change;
/// a toggle that is not interactable ignores every change.
/// </summary>
public class SimpleToggle : SceneBehaviour, IPointerDownHandler
{
    private bool m_joined;

    public UiImage? TargetImage { get; set; }
    public Sprite? DefaultSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    /// <summary>The state (set it before creation for the initial state).</summary>
    public bool IsOn { get; set; }

    public bool IsInteractable { get; private set; } = true;

    /// <summary>The group it joins when first enabled.</summary>
    public SimpleToggleGroup? ToggleGroup { get; set; }

    public EditorEvent<bool> OnValueChanged { get; } = new();

    protected override void OnCreate()
    {
        ShowState();
        if (!IsInteractable)
            ShowSprite(DisabledSprite);
    }

    protected override void OnEnable()
    {
        if (m_joined)
            return;
        m_joined = true;
        ToggleGroup?.Register(this);
    }

    protected override void OnDestroy() => ToggleGroup?.Unregister(this);

    public virtual void OnPointerDown(PointerEventData e) => Set(!IsOn, true);

    public virtual void Set(bool value, bool notify)
    {
        if (!IsInteractable)
            return;
        IsOn = value;
        ShowState();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    public void SetWithoutNotify(bool value) => Set(value, false);

    /// <summary>False shows the disabled sprite; true keeps it until the next <see cref="Set"/>.</summary>
    public void SetInteractable(bool value)
    {
        IsInteractable = value;
        if (!value)
            ShowSprite(DisabledSprite);
    }

    private void ShowState() => ShowSprite(IsOn ? PressedSprite : DefaultSprite);

    private void ShowSprite(Sprite? sprite)
    {
        if (TargetImage is not null)
            TargetImage.Sprite = sprite;
    }
}

/// <summary>A <see cref="SimpleToggle"/> whose label sits at a pushed place while it is on, sliding there over <see cref="SlideDuration"/>.</summary>
public class PushableToggle : SimpleToggle
{
    private Vector2 m_defaultPosition;
    private Vector2 m_pushedPosition;
    private Tween? m_slide;

    public UiRect? Label { get; set; }
    public Vector2 PushedOffset { get; set; }

    /// <summary>Seconds the label takes to move (real time); 0 moves it at once.</summary>
    public float SlideDuration { get; set; } = UiTheme.SlideDuration;

    protected override void OnCreate()
    {
        if (Label is not null)
        {
            m_defaultPosition = Label.AnchoredPosition;
            m_pushedPosition = m_defaultPosition + PushedOffset;
        }
        base.OnCreate();
    }

    public override void Set(bool value, bool notify)
    {
        base.Set(value, notify);
        if (Label is not { } label)
            return;
        var target = IsOn ? m_pushedPosition : m_defaultPosition;
        m_slide?.Kill();
        m_slide = null;
        if (SlideDuration <= 0f || !IsActiveAndEnabled)
        {
            label.AnchoredPosition = target;
            return;
        }
        m_slide = Tween.Vector2(label.AnchoredPosition, target, SlideDuration, p => label.AnchoredPosition = p).SetEase(Ease.OutCubic).SetOwner(this);
        m_slide.UseRealTime = true;
    }

    protected override void OnDisable()
    {
        // A slide cut short ends where it was going.
        if (m_slide is { IsKilled: false } slide)
            slide.Complete();
        m_slide = null;
    }
}

/// <summary>Keeps its member toggles exclusive: one switched on switches the others off; without switch-off the one on stays on.</summary>
public class SimpleToggleGroup : SceneBehaviour
{
    private readonly List<SimpleToggle> m_toggles = [];

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<SimpleToggle> Toggles => m_toggles;

    public void Register(SimpleToggle? toggle)
    {
        if (toggle is null || m_toggles.Contains(toggle))
            return;
        m_toggles.Add(toggle);
        toggle.OnValueChanged.AddListener(value => UpdateToggleGroup(value, toggle), this);
    }

    /// <summary>Leaves the group; the toggle's listener stays but no longer acts.</summary>
    public void Unregister(SimpleToggle toggle) => m_toggles.Remove(toggle);

    public void UpdateToggleGroup(bool value, SimpleToggle toggle)
    {
        if (!IsAlive || !m_toggles.Contains(toggle))
            return;
        if (value)
        {
            foreach (var other in m_toggles.ToArray())
                if (other != toggle)
                    other.Set(false, false);
        }
        else if (!AllowSwitchOff)
        {
            toggle.Set(true, false);
        }
    }
}
