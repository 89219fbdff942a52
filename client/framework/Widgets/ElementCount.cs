using System.Globalization;
using Zorvane.Client.Account;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// An icon and a number: coins, diamonds or trophies. Badges of the followed types listen to <see cref="OnValueChanged"/>;
/// a coin badge of type <see cref="ElementCountType.TotalCoins"/> always shows the profile's coins and one of type
/// <see cref="ElementCountType.TotalTrophies"/> the trophies of all arenas. A new number rolls to its value over
/// <see cref="RollDuration"/> seconds (real time) and ends exactly on it.
/// </summary>
public class ElementCount : SceneBehaviour
{
    public enum ElementCountType
    {
        TotalCoins = 0,
        Coins = 1,
        Diamonds = 2,
        RaceCoins = 3,
        Trophies = 4,
        TotalTrophies = 5,
    }

    private long m_rollFrom;
    private float m_rollTime = -1f;
    private bool m_showsNumber;

    /// <summary>A counter type's new value; badges of that type update (destroyed badges are dropped).</summary>
    public static EditorEvent<ElementCountType, int> OnValueChanged { get; } = new();

    /// <summary>The trophies of all arenas, which <see cref="ElementCountType.TotalTrophies"/> badges show (the arena rules' total).</summary>
    public static Func<int> TotalTrophyCount { get; set; } = static () => 0;

    public ElementCountType Type { get; set; }
    public SceneObject? CoinIconObject { get; set; }
    public SceneObject? DiamondIconObject { get; set; }
    public SceneObject? TrophyIconObject { get; set; }
    public TextLabel? ValueText { get; set; }
    public SceneObject? SizesReference { get; set; }
    public float ContentHeightRatio { get; set; } = 1f;

    /// <summary>Shows "+" before the number.</summary>
    public bool IsReward { get; set; }

    /// <summary>Seconds a new number takes to roll in; 0 shows it at once.</summary>
    public float RollDuration { get; set; } = UiTheme.RollDuration;

    /// <summary>The number the badge is showing or rolling to.</summary>
    public int Value { get; private set; }

    /// <summary>The number shown this frame.</summary>
    public int DisplayedValue { get; private set; }

    public bool IsRolling => m_rollTime >= 0f;

    protected override void OnCreate()
    {
        if (Type is ElementCountType.TotalCoins or ElementCountType.RaceCoins or ElementCountType.TotalTrophies)
            OnValueChanged.AddListener(UpdateValue, this);
        SetValue(0);
        Size();
        ShowIcon();
    }

    /// <summary>Shows a number (the profile's coins or the total trophies for those types), rolling from the one shown.</summary>
    public void SetValue(int value)
    {
        Value = Type switch
        {
            ElementCountType.TotalTrophies => TotalTrophyCount(),
            ElementCountType.TotalCoins => UserManager.Instance?.GetCoins() ?? 0,
            _ => value,
        };
        if (!m_showsNumber || RollDuration <= 0f || !IsActiveAndEnabled)
        {
            m_rollTime = -1f;
            Show(Value);
            return;
        }
        m_rollFrom = DisplayedValue;
        m_rollTime = 0f;
    }

    /// <summary>Shows the text as it is (no "+"); the arena and score screens show counts out of a target this way.</summary>
    public void SetValue(string value)
    {
        m_rollTime = -1f;
        m_showsNumber = false;
        if (ValueText is not null)
            ValueText.Text = value;
    }

    /// <summary>Switches the icon to the new type's; the number is not refreshed.</summary>
    public void SetType(ElementCountType type)
    {
        if (type == Type)
            return;
        Type = type;
        ShowIcon();
    }

    public void UpdateValue(ElementCountType type, int value)
    {
        if (type == Type)
            SetValue(value);
    }

    /// <summary>Shows the number it is rolling to at once.</summary>
    public void FinishRoll()
    {
        m_rollTime = -1f;
        Show(Value);
    }

    protected override void Update()
    {
        if (m_rollTime < 0f)
            return;
        m_rollTime += World.Time.RealDeltaTime;
        var t = m_rollTime / RollDuration;
        if (t >= 1f)
        {
            FinishRoll();
            return;
        }
        var eased = Easing.Evaluate(Ease.OutCubic, t);
        Show((int)(m_rollFrom + (long)Math.Round((Value - m_rollFrom) * (double)eased)));
    }

    protected override void OnDisable() => FinishRoll();

    private void Show(int value)
    {
        m_showsNumber = true;
        DisplayedValue = value;
        if (ValueText is not null)
            ValueText.Text = (IsReward ? "+" : "") + value.ToString(CultureInfo.InvariantCulture);
    }

    private void Size()
    {
        var h = AutoWidthButton.ContentHeight(SizesReference ?? Object, ContentHeightRatio);
        if (h <= 0f)
            return;
        if (Object.GetComponent<UiLayoutGroup>() is { Axis: LayoutAxis.Horizontal } own)
            own.Spacing = 0.25f * h;
        SetPreferredWidth(DiamondIconObject, h);
        SetPreferredWidth(CoinIconObject, 0.77f * h);
        SetPreferredWidth(TrophyIconObject, 0.77f * h);
        if (ValueText is not null)
            ValueText.FontSize = h;
    }

    private static void SetPreferredWidth(SceneObject? icon, float width)
    {
        if (icon is null)
            return;
        var element = icon.GetComponent<UiLayoutElement>() ?? icon.AddComponent<UiLayoutElement>();
        element.PreferredWidth = width;
    }

    private void ShowIcon()
    {
        CoinIconObject?.SetActive(false);
        DiamondIconObject?.SetActive(false);
        TrophyIconObject?.SetActive(false);
        var icon = Type switch
        {
            ElementCountType.Trophies or ElementCountType.TotalTrophies => TrophyIconObject,
            ElementCountType.Diamonds => DiamondIconObject,
            _ => CoinIconObject,
        };
        icon?.SetActive(true);
    }
}
