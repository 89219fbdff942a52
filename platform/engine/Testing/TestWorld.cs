using System.Numerics;

namespace Zorvane.Engine.Testing;

/// <summary>
/// A world for tests: a fixed step, a fake screen, monospace text, captured log and vibrations,
/// callback exceptions rethrown, a "Main" scene, and scripted pointer and key input.
/// Pointer positions are in canvas units; each scripted action runs one frame.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly Dictionary<int, (Vector2 Position, PointerButtons Down, bool IsMouse)> m_pointers = [];
    private readonly HashSet<Key> m_keys = [];

    public TestWorld(int screenWidth = 1920, int screenHeight = 1080, float step = 1f / 60f, PreferenceStore? preferences = null)
    {
        Step = step;
        var screen = new ScreenInfo();
        screen.SetSize(screenWidth, screenHeight);
        World = new World(new EngineServices
        {
            Log = new EngineLog(LogSink),
            Screen = screen,
            Preferences = preferences ?? PreferenceStore.InMemory(),
            // Made only when a test asks for a file in it.
            Data = new DataFolder(Path.Combine(Path.GetTempPath(), "zorvane-test-data-" + Guid.NewGuid().ToString("N"))),
            Vibrator = Vibrator,
            TextMeasurer = new MonospaceTextMeasurer(),
        })
        {
            RethrowCallbackExceptions = true,
        };
        MainScene = World.Scenes.CreateScene("Main");
    }

    public World World { get; }
    public Scene MainScene { get; }
    public float Step { get; set; }
    public CaptureLogSink LogSink { get; } = new();
    public RecordingVibrator Vibrator { get; } = new();

    /// <summary>Runs frames with the current scripted input.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
            World.Step(Step, BuildInput());
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of scaled time have passed.</summary>
    public void Seconds(float seconds)
    {
        var end = World.Time.TimeAsDouble + seconds - 1e-6;
        var guard = 0;
        while (World.Time.TimeAsDouble < end)
        {
            if (World.Time.TimeScale <= 0 || ++guard > 1_000_000)
                throw new InvalidOperationException("Scaled time does not advance.");
            Frames();
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void Until(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return;
            Frames();
        }
        var last = LogSink.Entries.TakeLast(20).Select(e => $"  {e.Level}: {e.Message}");
        throw new TimeoutException($"The condition did not hold within {maxFrames} frames. The last log lines:\n{string.Join('\n', last)}");
    }

    public static Vector2 CentreOf(UiRect rect)
    {
        var c = rect.WorldCenter;
        return new Vector2(c.X, c.Y);
    }

    public void PointerMove(Vector2 canvasPoint, int pointerId = 0)
    {
        var (_, down, mouse) = m_pointers.GetValueOrDefault(pointerId, (canvasPoint, PointerButtons.None, pointerId == 0));
        m_pointers[pointerId] = (canvasPoint, down, mouse);
        Frames();
    }

    public void PointerDown(Vector2 canvasPoint, int pointerId = 0, PointerButton button = PointerButton.Primary)
    {
        var (_, down, mouse) = m_pointers.GetValueOrDefault(pointerId, (canvasPoint, PointerButtons.None, pointerId == 0));
        m_pointers[pointerId] = (canvasPoint, down | (PointerButtons)(1 << (int)button), mouse);
        Frames();
    }

    public void PointerUp(int pointerId = 0, PointerButton button = PointerButton.Primary)
    {
        if (!m_pointers.TryGetValue(pointerId, out var p))
            return;
        m_pointers[pointerId] = (p.Position, p.Down & ~(PointerButtons)(1 << (int)button), p.IsMouse);
        Frames();
    }

    /// <summary>Lifts a touch: the pointer is no longer reported.</summary>
    public void PointerLift(int pointerId)
    {
        m_pointers.Remove(pointerId);
        Frames();
    }

    public void Press(UiRect rect, int pointerId = 0, PointerButton button = PointerButton.Primary) => PointerDown(CentreOf(rect), pointerId, button);

    public void Click(UiRect rect, int pointerId = 0, PointerButton button = PointerButton.Primary)
    {
        PointerDown(CentreOf(rect), pointerId, button);
        PointerUp(pointerId, button);
    }

    /// <summary>Presses on the rect, moves in steps to the point and releases there.</summary>
    public void Drag(UiRect from, Vector2 to, int steps = 5, int pointerId = 0)
    {
        var start = CentreOf(from);
        PointerDown(start, pointerId);
        for (var i = 1; i <= steps; i++)
            PointerMove(Vector2.Lerp(start, to, i / (float)steps), pointerId);
        PointerUp(pointerId);
    }

    public void KeyDown(Key key)
    {
        m_keys.Add(key);
        Frames();
    }

    public void KeyUp(Key key)
    {
        m_keys.Remove(key);
        Frames();
    }

    public void TapKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    private InputFrame BuildInput()
    {
        var frame = new InputFrame();
        foreach (var (id, (position, down, mouse)) in m_pointers)
            frame.WithPointer(id, World.Screen.CanvasToScreen(position), down, mouse);
        frame.KeysDown.UnionWith(m_keys);
        return frame;
    }

    public void Dispose()
    {
        World.Dispose();
        if (Directory.Exists(World.Data.Path))
            Directory.Delete(World.Data.Path, recursive: true);
    }
}
