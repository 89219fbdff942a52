using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// A text counter: the value between the prefix and suffix of its format ("prefix@suffix"; a format without "@" is a
/// prefix). Counters of a type other than <see cref="CounterType.Custom"/> listen to <see cref="OnValueChanged"/>.
/// </summary>
public class Counter : SceneBehaviour
{
    public enum CounterType
    {
        Custom = 0,
        TotalCoins = 1,
        RaceCoins = 2,
        Fps = 3,
    }

    /// <summary>A counter type's new text.</summary>
    public static EditorEvent<CounterType, string> OnValueChanged { get; } = new();

    public CounterType Type { get; set; }
    public TextLabel? CounterText { get; set; }
    public string FormattingString { get; set; } = "";

    protected override void OnCreate()
    {
        if (Type != CounterType.Custom)
            OnValueChanged.AddListener(UpdateCounter, this);
        SetText(Type switch
        {
            CounterType.TotalCoins => (Account.UserManager.Instance?.GetCoins() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
            CounterType.RaceCoins => "0",
            _ => "",
        });
    }

    protected override void Start() => RebuildLayouts();

    public void SetText(string value)
    {
        if (CounterText is null)
            return;
        var format = FormattingString ?? "";
        var at = format.IndexOf('@', StringComparison.Ordinal);
        CounterText.Text = at < 0 ? format + value : format[..at] + value + format[(at + 1)..];
    }

    /// <summary><see cref="SetText"/>, then the counter's and its parent's layouts at once.</summary>
    public void SetCounter(string value)
    {
        SetText(value);
        RebuildLayouts();
    }

    public void UpdateCounter(CounterType type, string value)
    {
        if (type != Type)
            return;
        SetCounter(value);
    }

    private void RebuildLayouts()
    {
        if (Rect is not { } rect)
            return;
        UiLayout.RebuildImmediate(rect);
        if (rect.Parent is UiRect parent)
            UiLayout.RebuildImmediate(parent);
    }
}
