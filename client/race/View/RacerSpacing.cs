using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>
/// Keeps karts from being drawn inside each other. The simulation's kart collider is a small sphere, so two karts
/// that touch (a pile-up, or the racers braking to a stop behind the finish line) can stand closer than their
/// bodies are long. Each frame, after the views are posed, the footprints of every two racers are compared and
/// overlapping views are moved apart on the ground: the local racer's view stays where its kart is (so the camera
/// does not shake), the other gives way; two other racers share the move. The shift fades when they part.
/// </summary>
public sealed class RacerSpacing : SceneBehaviour
{
    /// <summary>Half width and half length of a kart's footprint, metres.</summary>
    public static readonly Vector2 HalfFootprint = new(0.8f, 1.35f);

    private const int Rounds = 12;

    /// <summary>How fast a shift follows the wanted one, per second.</summary>
    public float Response { get; set; } = 20f;

    private readonly Dictionary<PlayerController, Vector3> m_shifts = [];
    private readonly List<PlayerController> m_views = [];
    private readonly List<Vector3> m_wanted = [];

    protected override void LateUpdate()
    {
        m_views.Clear();
        foreach (var v in PlayerController.Views)
        {
            if (v.IsAlive && v.Object.ActiveInHierarchy && !v.Respawning)
                m_views.Add(v);
        }
        m_wanted.Clear();
        foreach (var _ in m_views)
            m_wanted.Add(Vector3.Zero);
        // A few rounds, so that a pack settles rather than pushing one kart into the next.
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < m_views.Count; i++)
            {
                for (var j = i + 1; j < m_views.Count; j++)
                {
                    SceneTransform a = m_views[i].Transform, b = m_views[j].Transform;
                    if (Separation(Flat(a.Position + m_wanted[i]), Flat(a.Forward), Flat(b.Position + m_wanted[j]), Flat(b.Forward), HalfFootprint) is not { } push)
                        continue;
                    var localA = ReferenceEquals(m_views[i], PlayerController.LocalPlayerController);
                    var localB = ReferenceEquals(m_views[j], PlayerController.LocalPlayerController);
                    var share = localA ? 0f : localB ? 1f : 0.5f;
                    m_wanted[i] -= push * share;
                    m_wanted[j] += push * (1f - share);
                }
            }
        }
        var k = Math.Clamp(Response * World.Time.DeltaTime, 0f, 1f);
        for (var i = 0; i < m_views.Count; i++)
        {
            var view = m_views[i];
            var shift = Vector3.Lerp(m_shifts.GetValueOrDefault(view), m_wanted[i], k);
            m_shifts[view] = shift;
            if (shift != Vector3.Zero)
                view.Transform.Position += shift;
        }
        // Removing while walking a dictionary is allowed since .NET Core 3.0.
        foreach (var view in m_shifts.Keys)
        {
            if (!view.IsAlive)
                m_shifts.Remove(view);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// How far <paramref name="b"/> must move on the ground, away from <paramref name="a"/>, so that their footprints
    /// (rectangles of <paramref name="half"/> size along their forward axes) no longer overlap; null when they do not.
    /// </summary>
    public static Vector3? Separation(Vector3 a, Vector3 forwardA, Vector3 b, Vector3 forwardB, Vector2 half)
    {
        Vector2 pa = new(a.X, a.Z), pb = new(b.X, b.Z);
        var fa = Direction(forwardA);
        var fb = Direction(forwardB);
        Vector2 ra = new(fa.Y, -fa.X), rb = new(fb.Y, -fb.X);
        var d = pb - pa;
        var best = float.MaxValue;
        var axis = Vector2.Zero;
        foreach (var n in (ReadOnlySpan<Vector2>)[ra, fa, rb, fb])
        {
            var reachA = (half.X * MathF.Abs(Vector2.Dot(ra, n))) + (half.Y * MathF.Abs(Vector2.Dot(fa, n)));
            var reachB = (half.X * MathF.Abs(Vector2.Dot(rb, n))) + (half.Y * MathF.Abs(Vector2.Dot(fb, n)));
            var distance = Vector2.Dot(d, n);
            var overlap = reachA + reachB - MathF.Abs(distance);
            if (overlap <= 0)
                return null;
            if (overlap < best)
            {
                best = overlap;
                axis = distance < 0 ? -n : n;
            }
        }
        return new Vector3(axis.X, 0, axis.Y) * best;
    }

    private static Vector2 Direction(Vector3 forward)
    {
        var f = new Vector2(forward.X, forward.Z);
        return f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
    }
}
