using System.Globalization;
using System.Numerics;
using Zorvane.Client.Race;
using Zorvane.Engine.Raylib;
using Zorvane.Engine.Raylib.Host;
using Zorvane.Engine.Raylib.Input;
using Zorvane.Engine.Raylib.Rendering;
using Zorvane.Engine.Raylib.Ui;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Game.Scenes;

/// <summary>
/// A test tool (--drive): holds the keys a player would, frame by frame, to drive the local racer of a race scene
/// along the course's first route: Up always, Left or Right (with Up for small corrections) toward the next
/// waypoint. The keys go in where the window's keys do, so the whole input path is used. It logs progress each
/// second and each finish, and closes the window a few seconds after the race (a cup: the cup) is over for the local racer.
/// </summary>
internal sealed class KeyboardPilot(WorldHost inner, float timeScale) : IDesktopScene
{
    private const float ReachedDistance = 12f;
    private const float FinishLinger = 3f;
    private const float CupLinger = 8f;

    private DesktopContext? m_context;
    private int m_waypoint;
    private double m_lastReport;
    private double m_doneAt = -1;
    private int m_map;
    private bool m_raceOver;
    private bool m_cup;

    public ViewCamera Camera => inner.Camera;

    public void Load(DesktopContext context)
    {
        m_context = context;
        inner.Load(context);
        inner.World.Time.TimeScale = timeScale;
    }

    public void Update(DeviceInput input, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (SimRunner.Default is { } runner)
        {
            m_cup = (runner.Session.MatchConfig as MatchConfig)?.RaceCount > 1;
            Drive(input, runner.Session.PredictedFrame);
        }
        else if (m_cup && m_doneAt < 0)
        {
            // The cup's session ended (an elimination): the results stay a while.
            m_doneAt = inner.World.Time.RealTimeAsDouble;
            Log("drive: the session ended");
        }
        if (m_doneAt >= 0 && inner.World.Time.RealTimeAsDouble >= m_doneAt + (m_cup ? CupLinger : FinishLinger) && m_context is not null)
            m_context.CloseRequested = true;
        inner.Update(input, deltaTime);
    }

    private void Drive(DeviceInput input, SimulationFrame frame)
    {
        if (!frame.TryGet<FixedTransform3>(PlayerController.LocalPlayer, out var transform) || !frame.TryGet<Player>(PlayerController.LocalPlayer, out var player)
            || !frame.TryGetSingletonEntity<Gameplay>(out var entity))
            return;
        var gameplay = frame.Get<Gameplay>(entity);
        var state = frame.Global().State;
        var time = inner.World.Time.RealTimeAsDouble;
        var position = transform.Position.ToVector3();
        if (time >= m_lastReport + 1)
        {
            m_lastReport = time;
            Log(string.Create(CultureInfo.InvariantCulture, $"drive: state={state} position={player.Position} z={position.Z:F1} waypoint={m_waypoint}"));
        }
        // A cup drives every race: each map starts again from the first waypoint.
        var map = frame.Global().MapIndex;
        if (map != m_map)
        {
            m_map = map;
            m_waypoint = 0;
            m_raceOver = false;
        }
        if (!m_raceOver && (player.Finish || state is GameState.Results or GameState.Finished))
        {
            m_raceOver = true;
            Log(player.Finish
                ? string.Create(CultureInfo.InvariantCulture, $"drive: finished position={player.Position} z={position.Z:F1}")
                : "drive: the race ended before the local racer finished");
        }
        if (m_doneAt < 0 && m_raceOver && (!m_cup || state == GameState.Finished))
            m_doneAt = time;
        if (player.Finish || Gameplay.Template(frame, gameplay)?.Paths is not { Count: > 0 } paths)
            return;

        var route = paths[0].Waypoints;
        // Courses run along +Z: a waypoint behind the kart (the grid of a later race starts past the first ones) is passed.
        while (m_waypoint < route.Count - 1 && (Flat(route[m_waypoint].ToVector3() - position).Length() < ReachedDistance || route[m_waypoint].ToVector3().Z < position.Z))
            m_waypoint++;
        var heading = Flat(transform.Forward.ToVector3());
        var target = Flat(route[m_waypoint].ToVector3() - position);
        var cross = Vector3.Cross(heading, target).Y;
        var angle = MathF.Atan2(MathF.Abs(cross), Vector3.Dot(heading, target)) * 180f / MathF.PI;
        var turn = cross > 0 ? Key.Right : Key.Left;
        if (angle > 8f)
            input.KeysHeld.Add(turn);
        if (angle < 50f)
            input.KeysHeld.Add(Key.Up);
    }

    private void Log(string line) => m_context?.Log.Info(line);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    public void Draw3D(SceneRenderer renderer) => inner.Draw3D(renderer);

    public void DrawUi(CanvasPainter canvas) => inner.DrawUi(canvas);

    public void Dispose() => inner.Dispose();
}
