using Zorvane.Client.Account;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// The screen behind the pilot and kart selection: a carousel over the catalogue's models with a row of colour variants
/// for the shown model, and for the shown variant a select button, the "selected" mark, a locked mark or a buy button
/// with its coin price. The derived screen fills <see cref="m_modelsList"/> and the selected indices before
/// <see cref="BeginShow"/>, shows the model on the stage and refills the variant row.
/// </summary>
public abstract class SelectionScreenUI<T1, T2> : UIScreen
    where T1 : ModelData<T2>
    where T2 : VariantData
{
    protected int m_currentModelIndex;
    protected int m_currentVariantIndex;
    protected int m_selectedModelIndex;
    protected int m_selectedVariantIndex;
    protected List<T1> m_modelsList = [];

    /// <summary>The unlock collection of this screen: "pilots" or "vehicles".</summary>
    public string CollectionName { get; set; } = "";

    public EditorEvent OnModelChange { get; } = new();

    /// <summary>For the derived screens; the base never raises it.</summary>
    public EditorEvent OnVariantChange { get; } = new();

    public VariantsUI? Variants { get; set; }
    public UiButton? SelectButton { get; set; }
    public SceneObject? SelectedIcon { get; set; }
    public SceneObject? LockedIcon { get; set; }
    public UiButton? BuyButton { get; set; }
    public ElementCount? BuyElementCount { get; set; }

    public IReadOnlyList<T1> Models => m_modelsList;
    public int CurrentModelIndex => m_currentModelIndex;
    public int CurrentVariantIndex => m_currentVariantIndex;
    public int SelectedModelIndex => m_selectedModelIndex;
    public int SelectedVariantIndex => m_selectedVariantIndex;

    /// <summary>Shows the current model on the menu stage.</summary>
    protected abstract void UpdateVisual(bool resetRotation);

    /// <summary>Refills the variant row for the current model.</summary>
    protected abstract void UpdateVariants();

    public override void BeginShow()
    {
        base.BeginShow();
        m_currentModelIndex = m_selectedModelIndex;
        m_currentVariantIndex = m_selectedVariantIndex;
        if (!HasContent())
        {
            UpdateSelectionButtons();
            return;
        }
        UpdateVariants();
        UpdateVisual(true);
        UpdateSelectionButtons();
    }

    public virtual void Close()
    {
        MusicManager.Instance?.PlayClosePopup();
        ScreenManager.Instance?.Pop();
    }

    public virtual void Next() => MoveTo((m_currentModelIndex + 1) % Math.Max(1, m_modelsList.Count));

    public void Previous() => MoveTo((m_currentModelIndex + m_modelsList.Count - 1) % Math.Max(1, m_modelsList.Count));

    private void MoveTo(int model)
    {
        if (!HasContent())
            return;
        m_currentModelIndex = model;
        m_currentVariantIndex = model == m_selectedModelIndex ? m_selectedVariantIndex : 0;
        OnModelChange.Invoke();
        UpdateVariants();
        UpdateSelectionButtons();
        UpdateVisual(true);
    }

    /// <summary>The variant row's choice.</summary>
    public void VariantChange(int index)
    {
        m_currentVariantIndex = index;
        if (!HasContent())
            return;
        UpdateVisual(false);
        UpdateSelectionButtons();
    }

    /// <summary>The shown model and variant become the choice. The derived screens store it on the account first.</summary>
    public virtual void Select()
    {
        m_selectedModelIndex = m_currentModelIndex;
        m_selectedVariantIndex = m_currentVariantIndex;
        Variants?.SetSelected(m_currentVariantIndex);
        BuyButton?.Object.SetActive(false);
        SelectButton?.Object.SetActive(false);
        SelectedIcon?.SetActive(true);
    }

    public virtual void UpdateSelectionButtons()
    {
        BuyButton?.Object.SetActive(false);
        SelectButton?.Object.SetActive(false);
        SelectedIcon?.SetActive(false);
        LockedIcon?.SetActive(false);
        if (!HasContent())
            return;
        var variant = CurrentVariant;
        if (IsLocked())
        {
            var unlock = variant.Unlock;
            if (unlock.Type == UnlockType.Custom)
            {
                LockedIcon?.SetActive(true);
            }
            else if (unlock.Price.Type == ShopPriceType.Coins)
            {
                BuyButton?.Object.SetActive(true);
                if (BuyElementCount is not null)
                {
                    BuyElementCount.SetType(ElementCount.ElementCountType.Coins);
                    BuyElementCount.SetValue(unlock.Price.Amount);
                    BuyElementCount.FinishRoll(); // a price is shown as it is, not rolled to
                }
                if (BuyButton?.GetType() == typeof(PushableButton))
                    ((PushableButton)BuyButton).SetInteractable(unlock.Price.Affordable());
            }
            return;
        }
        if (m_currentModelIndex == m_selectedModelIndex && m_currentVariantIndex == m_selectedVariantIndex)
            SelectedIcon?.SetActive(true);
        else
            SelectButton?.Object.SetActive(true);
    }

    /// <summary>Pays the shown variant's price; on success reports it, unlocks the variant and selects it. A variant already unlocked is not paid again.</summary>
    public void Buy()
    {
        if (!HasContent() || !IsLocked())
            return;
        var model = CurrentModel;
        var variant = CurrentVariant;
        var key = variant.GetFullIdentifier(model.Identifier);
        variant.Unlock.Price.Spend(success =>
        {
            if (!success)
                return;
            reportBuyEvent();
            CollectionContentLock.Unlock(CollectionName, key, true);
            // The variant is owned now, whatever the derived select does: no buy button is left to pay twice.
            UpdateSelectionButtons();
            Select();
        });
    }

    /// <summary>The derived screen's analytics economy event.</summary>
    protected virtual void reportBuyEvent() { }

    protected T1 CurrentModel => m_modelsList[m_currentModelIndex];
    protected T2 CurrentVariant => CurrentModel.Variants[m_currentVariantIndex];

    /// <summary>Whether the shown variant needs unlocking and is not unlocked in this screen's collection.</summary>
    protected bool IsLocked()
    {
        var variant = CurrentVariant;
        return variant.Unlock.Type != UnlockType.None
            && !CollectionContentLock.IsUnlocked(CollectionName, variant.GetFullIdentifier(CurrentModel.Identifier));
    }

    // A content fault (no models, a model without variants, an index outside them) shows nothing, logged.
    private bool HasContent()
    {
        if (m_currentModelIndex >= 0 && m_currentModelIndex < m_modelsList.Count
            && m_currentVariantIndex >= 0 && m_currentVariantIndex < m_modelsList[m_currentModelIndex].Variants.Count)
            return true;
        Log.Error($"{GetType().Name}: no variant {m_currentVariantIndex} of model {m_currentModelIndex} among {m_modelsList.Count} models");
        return false;
    }
}

/// <summary>The row of colour toggles of a selection screen: one <see cref="VariantToggleUI"/> per variant, in a toggle group.</summary>
public class VariantsUI : SceneBehaviour
{
    private readonly List<VariantToggleUI> m_variantList = [];
    private int m_currectActive;
    private int m_currectSelected = -1;

    public UiLayoutGroup? VariantLayout { get; set; }
    public UiToggleGroup? VariantGroup { get; set; }

    /// <summary>A toggle whose root carries a <see cref="VariantToggleUI"/>, authored off.</summary>
    public ObjectTemplate? VariantTemplate { get; set; }

    /// <summary>A toggle's value changed (to on or off), with its index.</summary>
    public EditorEvent<int> OnVariantChange { get; } = new();

    public IReadOnlyList<VariantToggleUI> VariantList => m_variantList;
    public int CurrentActive => m_currectActive;
    public int CurrentSelected => m_currectSelected;

    /// <summary>Rebuilds the row: one toggle per colour, locked marks, and the selected one on (-1: none).</summary>
    public void SetVariants(IReadOnlyList<Colour> colours, IReadOnlyList<bool> locks, int selectedIndex)
    {
        ArgumentNullException.ThrowIfNull(colours);
        ArgumentNullException.ThrowIfNull(locks);
        Clear();
        if (VariantLayout is null || VariantTemplate is null)
            return;
        for (var i = 0; i < colours.Count; i++)
        {
            var variant = SceneObject.Instantiate<VariantToggleUI>(VariantTemplate, VariantLayout.Transform);
            var toggle = variant.Toggle;
            if (toggle?.TargetGraphic is { } graphic)
                graphic.Colour = colours[i];
            if (toggle is not null)
                toggle.Group = VariantGroup;
            m_variantList.Add(variant);
            if (i == selectedIndex)
            {
                if (toggle is not null)
                    toggle.IsOn = true;
                m_currectActive = m_currectSelected = i;
                variant.SetSelected(true);
                variant.SetActive(true);
            }
            if (i < locks.Count && locks[i])
                variant.SetLocked(true);
            var index = i;
            toggle?.OnValueChanged.AddListener(_ =>
            {
                if (m_currectActive < m_variantList.Count)
                    m_variantList[m_currectActive].SetActive(false);
                m_currectActive = index;
                variant.SetActive(true);
                OnVariantChange.Invoke(index);
            }, this);
        }
    }

    public void SetSelected(int index)
    {
        if (m_currectSelected >= 0 && m_currectSelected < m_variantList.Count)
            m_variantList[m_currectSelected].SetSelected(false);
        if (index >= 0 && index < m_variantList.Count)
            m_variantList[index].SetSelected(true);
        m_currectSelected = index;
    }

    /// <summary>Removes every toggle of the row.</summary>
    public void Clear()
    {
        if (VariantLayout is not null)
        {
            foreach (var child in VariantLayout.Transform.Children.ToArray())
            {
                // Out of the group and silent first: the row's next toggles must not switch these off with events.
                foreach (var toggle in child.Object.GetComponents<UiToggle>())
                    toggle.OnValueChanged.RemoveAllListeners();
                child.Object.SetActive(false);
                SceneObject.Destroy(child.Object);
            }
        }
        m_variantList.Clear();
        m_currectActive = 0;
        m_currectSelected = -1;
    }
}

/// <summary>One variant toggle with its three marks (selected, active, locked).</summary>
public class VariantToggleUI : SceneBehaviour
{
    public UiToggle? Toggle { get; set; }
    public UiImage? SelectedMark { get; set; }
    public UiImage? ActiveMark { get; set; }
    public UiImage? LockedMark { get; set; }

    public void SetSelected(bool value) => Show(SelectedMark, value);

    public void SetActive(bool value) => Show(ActiveMark, value);

    public void SetLocked(bool value) => Show(LockedMark, value);

    private static void Show(UiImage? mark, bool on)
    {
        if (mark is not null)
            mark.Enabled = on;
    }
}
