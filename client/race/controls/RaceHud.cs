/*
 * Shows the local racer's place and race clock above the controls, reading both from the
 * simulation's predicted frame. Build creates the canvas, the controls and two labels, then adds
 * the component that holds them. Update compares each value with the one last shown and writes a
 * label only on a change. RaceSeconds picks the clock's source, and its null leaves the clock as
 * it is.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race.Controls;

/// <summary>The plain in-race HUD: the local racer's position and race time, over the touch controls.</summary>
public sealed class RaceHud : SceneBehaviour
{
    /// <summary>
    /// The -1 start values match no real reading, so the first clock value is written even when it
    /// is 0, as "0:00.00".
    /// </summary>
    private int m_shownPosition = -1;
    private int m_shownCount = -1;
    private long m_shownCentiseconds = -1;

    public TextLabel? Position { get; set; }

    public TextLabel? RaceTime { get; set; }

    public RaceControls? Controls { get; private set; }

    /// <summary>A canvas with the controls and the HUD, in the active scene.</summary>
    public static RaceHud Build()
    {
        var canvas = SceneObject.CreateUi("RaceHud");
        canvas.Rect.Stretch();
        canvas.AddComponent<UiCanvas>(c => c.SortOrder = 10);
        var controls = RaceControls.Build(canvas.Transform);
        var position = Label(canvas, "Position", new Vector2(0, 1), new Vector2(220, -70), TextAlignment.MiddleLeft, 64);
        var time = Label(canvas, "RaceTime", new Vector2(1, 1), new Vector2(-220, -70), TextAlignment.MiddleRight, 52);
        return canvas.AddComponent<RaceHud>(h =>
        {
            h.Position = position;
            h.RaceTime = time;
            h.Controls = controls;
        });
    }

    /// <summary>
    /// Anchors are top corners with y up, so the negative y offset moves a label down into the
    /// screen.
    /// </summary>
    private static TextLabel Label(SceneObject canvas, string name, Vector2 anchor, Vector2 position, TextAlignment alignment, float size)
    {
        var obj = SceneObject.CreateUi(name, canvas.Transform);
        obj.Rect.Anchor = anchor;
        obj.Rect.AnchoredPosition = position;
        obj.Rect.SizeDelta = new Vector2(360, 90);
        return obj.AddComponent<TextLabel>(t =>
        {
            t.Alignment = alignment;
            t.FontSize = size;
            t.OutlineWidth = 3;
        });
    }

    protected override void Update()
    {
        if (SimRunner.Default is not { } runner)
            return;
        var frame = runner.Session.PredictedFrame;
        // Without a local player or a gameplay entity in the frame, both labels keep their last
        // text.
        if (!frame.TryGet<Player>(PlayerController.LocalPlayer, out var player) || !frame.TryGetSingletonEntity<Gameplay>(out var entity))
            return;
        var gameplay = frame.Get<Gameplay>(entity);
        // A list that can't be resolved counts as 0 racers.
        var count = frame.TryResolveList(gameplay.PlayerEntities, out var racers) ? racers.Count : 0;
        // A change in the racer count alone also rewrites the label. Second of eight reads "2/8";
        // a position of 0 or less blanks it.
        if (player.Position != m_shownPosition || count != m_shownCount)
        {
            m_shownPosition = player.Position;
            m_shownCount = count;
            Position?.Text = player.Position > 0 ? string.Create(CultureInfo.InvariantCulture, $"{player.Position}/{count}") : "";
        }
        // The position is handled first, so a null time skips only the clock.
        if (RaceSeconds(frame.Global().State, gameplay.StateTime.AsDouble, player, frame, gameplay) is not { } seconds)
            return;
        // The cast drops the fraction: 83.456 s becomes 8345, shown as "1:23.45". Minutes are not
        // wrapped into hours, so 3600 s reads "60:00.00".
        var centiseconds = (long)(seconds * 100);
        if (centiseconds == m_shownCentiseconds)
            return;
        m_shownCentiseconds = centiseconds;
        RaceTime?.Text = string.Create(CultureInfo.InvariantCulture, $"{centiseconds / 6000}:{centiseconds / 100 % 60:00}.{centiseconds % 100:00}");
    }

    /// <summary>
    /// The time to show: the racer's own time once the race has a result for it (finished, or stopped by the race
    /// end), the time since the start while the race runs, zero before it; null keeps what is shown (after the race).
    /// </summary>
    internal static double? RaceSeconds(GameState state, double stateTime, Player player, SimEngine.Frames.SimulationFrame frame, Gameplay gameplay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Results are checked before the state, so a finished racer's clock stops at its own time
        // while others still race. With no list or no entry for this racer, the state decides.
        if (frame.TryResolveList(gameplay.PlayerResults, out var results))
        {
            foreach (var result in results.AsSpan())
            {
                if (result.Player == player.Ref)
                    return result.Time.AsDouble;
            }
        }
        return state switch
        {
            GameState.Started => stateTime,
            GameState.None or GameState.Waiting or GameState.CountDown or GameState.Loading => 0,
            _ => null,
        };
    }
}
