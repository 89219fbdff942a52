using System.Numerics;
using Zorvane.Engine.Raylib.Ui;

namespace Zorvane.Engine.Raylib.Input;

/// <summary>
/// Turns the pointers held down each frame (in window pixels) into canvas pointers with
/// pressed and released edges. A pointer that lifts is reported once more, released, at its last place.
/// </summary>
public sealed class PointerTracker
{
    private Dictionary<int, Vector2> m_previous = [];
    private Dictionary<int, Vector2> m_current = [];

    /// <param name="held">Pointers down this frame: id and window position.</param>
    /// <param name="hover">The mouse's position when no button is held, reported as an idle pointer 0.</param>
    public void Update(ReadOnlySpan<(int Id, Vector2 Screen)> held, Vector2? hover, CanvasSpace space, List<PointerState> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        m_current.Clear();
        foreach (var (id, screen) in held)
        {
            var canvas = space.FromScreen(screen);
            m_current[id] = canvas;
            output.Add(new PointerState(id, canvas, Down: true, Pressed: !m_previous.ContainsKey(id), Released: false));
        }
        foreach (var (id, last) in m_previous)
        {
            if (!m_current.ContainsKey(id))
                output.Add(new PointerState(id, id == 0 && hover is { } h ? space.FromScreen(h) : last, Down: false, Pressed: false, Released: true));
        }
        if (hover is { } mouse && !m_current.ContainsKey(0) && !m_previous.ContainsKey(0))
            output.Add(new PointerState(0, space.FromScreen(mouse), Down: false, Pressed: false, Released: false));
        (m_previous, m_current) = (m_current, m_previous);
    }
}
