using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>A text counter widget; counters of a type listen to <see cref="OnValueChanged"/>.</summary>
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
}
