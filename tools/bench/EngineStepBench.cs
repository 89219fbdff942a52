/*
 * Builds two worlds once, then lets each benchmark step its own world by one sixtieth of a second
 * with the same input. The difference between the two results is the cost of the UI and the
 * behaviours. The worlds are kept between calls, so a step continues from the state the last one
 * left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;

namespace Zorvane.Bench;

/// <summary>
/// One engine frame with a menu-sized UI (a canvas of 20 rows of 10 buttons in layout groups) and 500
/// updating behaviours, against an empty world's frame measured in the same run.
/// </summary>
[MemoryDiagnoser]
public class EngineStepBench
{
    private World m_empty = null!;
    private World m_busy = null!;
    private InputFrame m_input = null!;

    private sealed class Spinner : SceneBehaviour
    {
        /// <summary>
        /// Turns the object on each update, so no busy frame finds its transforms unchanged.
        /// </summary>
        protected override void Update() => Transform.Rotate(Vector3.UnitY, 1f);
    }

    [GlobalSetup]
    public void Setup()
    {
        m_empty = new World(new EngineServices { Log = new EngineLog() });
        m_empty.Scenes.CreateScene("Main");
        m_busy = new World(new EngineServices { Log = new EngineLog() });
        m_busy.Scenes.CreateScene("Main");
        // The creation calls from here on take no world argument, so keep them after m_busy and
        // its scene are made.
        var canvas = UiCanvas.Create("canvas");
        var column = SceneObject.CreateUi("column", canvas.Transform);
        column.Rect.Stretch();
        column.AddComponent<UiLayoutGroup>(g => g.Axis = LayoutAxis.Vertical);
        for (var r = 0; r < 20; r++)
        {
            var row = SceneObject.CreateUi($"row{r}", column.Transform);
            row.AddComponent<UiLayoutGroup>();
            for (var i = 0; i < 10; i++)
            {
                var b = SceneObject.CreateUi($"b{i}", row.Transform);
                b.AddComponent<UiImage>();
                b.AddComponent<UiButton>();
                SceneObject.CreateUi("label", b.Transform).AddComponent<TextLabel>(t => t.Text = "Play");
            }
        }
        for (var i = 0; i < 500; i++)
            new SceneObject($"s{i}").AddComponent<Spinner>();
        // The pointer hovers with no button held, so a frame includes pointer input but no click.
        m_input = new InputFrame().WithPointer(0, new Vector2(400, 300), PointerButtons.None);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        // Both worlds live in one process, so each benchmark selects its own before stepping it.
        m_empty.MakeCurrent();
        m_empty.Step(1f / 60f, m_input);
    }

    [Benchmark]
    public void MenuAndBehavioursFrame()
    {
        m_busy.MakeCurrent();
        m_busy.Step(1f / 60f, m_input);
    }
}
