/*
 * Turns pointer, selection and submit callbacks into the look and the actions of buttons and
 * toggles. The base control keeps three flags (pointer inside, pointer down, selected),
 * CurrentState ranks them into one state, and ApplyState shows that state on the target graphic
 * after a flag changes. Buttons and toggles add the action itself, checked against the active and
 * interactable conditions at that moment. Toggles and their group call each other: a toggle stores
 * its new value first, then the group switches the other members off through the same setter,
 * whose equal-value check ends the recursion.
 */
namespace Zorvane.Engine;

public enum SelectionTransition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
}

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>Tints per state for <see cref="SelectionTransition.ColorTint"/>.</summary>
public sealed record ColourBlock
{
    public Colour Normal { get; init; } = Colour.White;
    public Colour Highlighted { get; init; } = new(0.96f, 0.96f, 0.96f);
    public Colour Pressed { get; init; } = new(0.78f, 0.78f, 0.78f);
    public Colour Selected { get; init; } = new(0.96f, 0.96f, 0.96f);
    public Colour Disabled { get; init; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>
    /// Scales alpha along with the colour channels; ApplyState caps the results at 1.
    /// </summary>
    public float ColourMultiplier { get; init; } = 1f;
}

/// <summary>Sprites per state for <see cref="SelectionTransition.SpriteSwap"/>; the normal state shows the image's own sprite.</summary>
public sealed record SpriteState(Sprite? Highlighted = null, Sprite? Pressed = null, Sprite? Selected = null, Sprite? Disabled = null);

/// <summary>
/// A control that reacts to the pointer: hover, press, selection and the interactable flag (also off under a
/// canvas group that is not interactable), shown on its target graphic by tint or sprite swap.
/// </summary>
public class UiSelectable : SceneBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool m_interactable = true;

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public UiGraphic? TargetGraphic { get; set; }
    public ColourBlock Colours { get; set; } = new();
    public SpriteState SpriteState { get; set; } = new();

    /// <summary>
    /// A change shows at once. A change in a canvas group above does not pass through this setter,
    /// though it does alter IsInteractable.
    /// </summary>
    public bool Interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value)
                return;
            m_interactable = value;
            ApplyState();
        }
    }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable() => m_interactable && UiCanvasGroup.InteractableOf(Object);

    /// <summary>
    /// The first match wins, so disabled hides a press and a press hides selection. Dragging off a
    /// pressed control keeps it Pressed, because leaving clears only IsPointerInside; after the
    /// release it shows Selected or Normal.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>
    /// A graphic assigned beforehand is kept; otherwise the object's own one is looked up. With
    /// none found, ApplyState does nothing.
    /// </summary>
    protected override void OnCreate() => TargetGraphic ??= Object.GetComponent<UiGraphic>();

    protected override void OnEnable() => ApplyState();

    /// <summary>
    /// Forgets hover, press and selection, so that a control enabled again does not come back
    /// looking pressed from an event pair that was cut short.
    /// </summary>
    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        ApplyState();
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    public void ApplyState()
    {
        if (TargetGraphic is null)
            return;
        // A control that is off shows the normal look, not the disabled one, even when it is not
        // interactable.
        var state = IsActiveAndEnabled ? CurrentState : SelectionState.Normal;
        if (Transition == SelectionTransition.ColorTint)
        {
            var c = state switch
            {
                SelectionState.Highlighted => Colours.Highlighted,
                SelectionState.Pressed => Colours.Pressed,
                SelectionState.Selected => Colours.Selected,
                SelectionState.Disabled => Colours.Disabled,
                _ => Colours.Normal,
            };
            var m = Colours.ColourMultiplier;
            // Only the upper end is capped. With a multiplier of 1.5 the default pressed tint of
            // 0.78 gives 1.17, held at 1, while the default disabled alpha of 0.5 becomes 0.75.
            TargetGraphic.TintColour = new Colour(Math.Min(1, c.R * m), Math.Min(1, c.G * m), Math.Min(1, c.B * m), Math.Min(1, c.A * m));
        }
        else if (Transition == SelectionTransition.SpriteSwap && TargetGraphic is UiImage image)
        {
            // Null removes the override, so a state without a sprite of its own looks like the
            // normal one.
            image.OverrideSprite = state switch
            {
                SelectionState.Highlighted => SpriteState.Highlighted,
                SelectionState.Pressed => SpriteState.Pressed,
                SelectionState.Selected => SpriteState.Selected,
                SelectionState.Disabled => SpriteState.Disabled,
                _ => null,
            };
        }
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        ApplyState();
    }

    /// <summary>A press of any pointer button; the pressed look follows the primary button only.</summary>
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Primary)
            return;
        IsPointerDown = true;
        ApplyState();
    }

    /// <summary>The release of a button this control took the press of, wherever the pointer is.</summary>
    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Primary)
            return;
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnSelect()
    {
        HasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect()
    {
        HasSelection = false;
        ApplyState();
    }
}

/// <summary>A push button: <see cref="OnClick"/> on a primary click or a submit while interactable.</summary>
public class UiButton : UiSelectable, IPointerClickHandler, ISubmitHandler
{
    public EditorEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        // The state is checked at the click itself, since CurrentState only governs the look and
        // does not hold events back.
        if (e.Button == PointerButton.Primary && IsActiveAndEnabled && IsInteractable())
            OnClick.Invoke();
    }

    public virtual void OnSubmit()
    {
        if (IsActiveAndEnabled && IsInteractable())
            OnClick.Invoke();
    }
}

public enum ToggleTransition
{
    None = 0,
    Fade = 1,
}

/// <summary>
/// An on/off control with a check graphic, optionally in a <see cref="UiToggleGroup"/>. Setting a new value
/// first lets the group switch the others off (their callbacks run first), then shows the check and raises
/// <see cref="OnValueChanged"/>. Setting the current value does nothing.
/// </summary>
public class UiToggle : UiSelectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Stays set while the toggle is disabled, though the toggle is then out of the group's list;
    /// OnEnable uses it to register again.
    /// </summary>
    private UiToggleGroup? m_group;
    private bool m_isOn;

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;
    public UiGraphic? Graphic { get; set; }
    public EditorEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, true);
    }

    public UiToggleGroup? Group
    {
        get => m_group;
        set
        {
            SetGroup(value, true);
            PlayEffect(true);
        }
    }

    /// <summary>
    /// Other members that the group switches off as a result stay silent too.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void Set(bool value, bool sendCallback)
    {
        // Also ends the recursion when the group switches off members that are off already.
        if (m_isOn == value)
            return;
        // Stored before the group is asked, so that AnyTogglesOn already counts the new value.
        m_isOn = value;
        if (m_group is { IsActiveAndEnabled: true } group && IsActiveAndEnabled)
        {
            // Taken when switching on, or when switching off the last one in a group that needs
            // one. If A is the only member on and is set to false, no toggle is on any more, so A
            // goes back to true. If B was switched on first, A finds B on and stays off.
            if (m_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                m_isOn = true;
                group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(ToggleTransition == ToggleTransition.None);
        // Passes the stored value rather than the requested one, as the group may have turned
        // false back into true.
        if (sendCallback)
            OnValueChanged.Invoke(m_isOn);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Joins the remembered group again. A toggle that comes back on switches the others off,
        // so the newest one wins.
        SetGroup(m_group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        // Leaves the group's list but keeps m_group, because setMember is false.
        SetGroup(null, false);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // The group may have lost its only active toggle, so it gets to pick another; a group that
        // is itself going away is left alone.
        if (m_group is { IsAlive: true, Destroying: false } group)
            group.EnsureValidState();
        base.OnDestroy();
    }

    /// <summary>
    /// Leaves the current group, then joins newGroup if this toggle is active. An inactive toggle
    /// only stores the group, and OnEnable registers it later. Leaving and rejoining the same group
    /// moves the toggle to the end of its list.
    /// </summary>
    private void SetGroup(UiToggleGroup? newGroup, bool setMember)
    {
        m_group?.UnregisterToggle(this);
        if (setMember)
            m_group = newGroup;
        if (newGroup is not null && IsActiveAndEnabled)
        {
            newGroup.RegisterToggle(this);
            if (m_isOn)
                newGroup.NotifyToggleOn(this);
        }
    }

    private void PlayEffect(bool instant)
    {
        if (Graphic is null)
            return;
        // The check is faded to full or zero alpha over 0.1, or with a duration of 0 when instant.
        Graphic.CrossFadeAlpha(m_isOn ? 1f : 0f, instant ? 0f : 0.1f, realtime: true);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Primary)
            InternalToggle();
    }

    public virtual void OnSubmit() => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        // Goes through the property so that the group rules and the callback apply as for a value
        // set in code.
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one member toggle on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class UiToggleGroup : SceneBehaviour
{
    /// <summary>
    /// In order of registration; EnsureValidState prefers the earliest member.
    /// </summary>
    private readonly List<UiToggle> m_toggles = [];

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<UiToggle> Toggles => m_toggles;

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();

    /// <summary>Switches every other member off (with or without their callbacks).</summary>
    public void NotifyToggleOn(UiToggle toggle, bool sendCallback = true)
    {
        if (!m_toggles.Contains(toggle))
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Toggle {0} is not part of ToggleGroup {1}", toggle.Name, Name));
        // Loops over a copy, because a callback raised here may add or remove members.
        foreach (var other in m_toggles.ToArray())
        {
            if (other == toggle)
                continue;
            if (sendCallback)
                other.IsOn = false;
            else
                other.SetIsOnWithoutNotify(false);
        }
    }

    public void RegisterToggle(UiToggle toggle)
    {
        if (!m_toggles.Contains(toggle))
            m_toggles.Add(toggle);
    }

    public void UnregisterToggle(UiToggle toggle) => m_toggles.Remove(toggle);

    /// <summary>
    /// Repairs both ways of breaking the rule: none on where one is needed switches on the first
    /// member, and several on keeps the earliest. Does nothing when the state is already valid, so
    /// it can be called repeatedly.
    /// </summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && m_toggles.Count != 0)
        {
            m_toggles[0].IsOn = true;
            // Setting IsOn tells the group only while the group is active; this direct call covers
            // an inactive one.
            NotifyToggleOn(m_toggles[0]);
        }
        // A fixed list is needed, since the loop below changes the very values that ActiveToggles
        // filters by.
        var active = ActiveToggles().ToList();
        if (active.Count > 1)
        {
            var first = active[0];
            foreach (var t in active)
                if (t != first)
                    t.IsOn = false;
        }
    }

    public bool AnyTogglesOn() => m_toggles.Any(t => t.IsOn);

    /// <summary>
    /// Evaluated anew at each enumeration, so a caller that changes toggles while looping should
    /// copy it first.
    /// </summary>
    public IEnumerable<UiToggle> ActiveToggles() => m_toggles.Where(t => t.IsOn);

    public UiToggle? GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = AllowSwitchOff;
        // Without this, the last toggle to go off would switch itself back on in Set. The finally
        // block restores the setting even when a callback throws.
        AllowSwitchOff = true;
        try
        {
            foreach (var t in m_toggles.ToArray())
            {
                if (sendCallback)
                    t.IsOn = false;
                else
                    t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = old;
        }
    }
}
