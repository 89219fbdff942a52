using System.Numerics;

namespace Zorvane.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// Billboard particles as data: emitted from the object's position (over time and in bursts) into a cone
/// around its forward axis, moved with gravity and drag, aged and removed. The host draws <see cref="Particles"/>
/// as camera-facing quads of <see cref="SizeAt"/> and <see cref="ColourAt"/>. Emission is scaled by the quality level.
/// </summary>
public sealed class ParticleEmitter : SceneBehaviour, IFrameSystem
{
    private readonly List<Particle> m_particles = [];
    private Random m_random = new(1);
    private float m_emitDebt;
    private float m_playTime;

    public bool PlayOnEnable { get; set; } = true;
    public bool Loop { get; set; } = true;
    public float Duration { get; set; } = 1f;
    public float RatePerSecond { get; set; } = 10f;

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst { get; set; }

    public int MaxParticles { get; set; } = 200;
    public float Lifetime { get; set; } = 1f;
    public float Speed { get; set; } = 2f;

    /// <summary>Half-angle of the emission cone in degrees (180 emits in every direction).</summary>
    public float ConeAngle { get; set; } = 25f;

    public float StartSize { get; set; } = 0.3f;
    public float EndSizeFactor { get; set; } = 1f;
    public Colour StartColour { get; set; } = Colour.White;
    public Colour EndColour { get; set; } = Colour.White.WithAlpha(0);
    public float GravityScale { get; set; }
    public float Drag { get; set; }
    public string? Texture { get; set; }
    public bool Additive { get; set; }

    public bool IsPlaying { get; private set; }
    public IReadOnlyList<Particle> Particles => m_particles;
    public bool IsAliveAny => IsPlaying || m_particles.Count > 0;

    FramePhase IFrameSystem.Phase => FramePhase.AfterLateUpdate;

    public void SetSeed(int seed) => m_random = new Random(seed);

    public void Play(bool withChildren = true)
    {
        foreach (var e in Targets(withChildren))
            e.PlaySelf();
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var e in Targets(withChildren))
        {
            e.IsPlaying = false;
            if (clear)
                e.m_particles.Clear();
        }
    }

    public void Clear() => m_particles.Clear();

    public void Emit(int count)
    {
        for (var i = 0; i < count && m_particles.Count < MaxParticles; i++)
            m_particles.Add(NewParticle());
    }

    public float SizeAt(in Particle p) => p.StartSize * (1f + ((EndSizeFactor - 1f) * p.NormalizedAge));
    public Colour ColourAt(in Particle p) => Colour.Lerp(StartColour, EndColour, p.NormalizedAge);

    private IEnumerable<ParticleEmitter> Targets(bool withChildren) =>
        withChildren ? Object.GetComponentsInChildren<ParticleEmitter>(includeInactive: true) : [this];

    private void PlaySelf()
    {
        IsPlaying = true;
        m_playTime = 0;
        m_emitDebt = 0;
        Emit((int)MathF.Round(Burst * World.Render.ParticleScale));
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
            PlaySelf();
    }

    protected override void OnDisable()
    {
        IsPlaying = false;
        m_particles.Clear();
    }

    void IFrameSystem.Tick(World world)
    {
        var dt = world.Time.DeltaTime;
        if (dt <= 0)
            return;
        var gravity = new Vector3(0, -10f * GravityScale, 0);
        for (var i = m_particles.Count - 1; i >= 0; i--)
        {
            var p = m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                m_particles.RemoveAt(i);
                continue;
            }
            p.Velocity += gravity * dt;
            if (Drag > 0)
                p.Velocity *= MathF.Max(0, 1 - (Drag * dt));
            p.Position += p.Velocity * dt;
            m_particles[i] = p;
        }
        if (!IsPlaying)
            return;
        m_playTime += dt;
        m_emitDebt += RatePerSecond * world.Render.ParticleScale * dt;
        var n = (int)m_emitDebt;
        m_emitDebt -= n;
        Emit(n);
        if (!Loop && m_playTime >= Duration)
            IsPlaying = false;
    }

    private Particle NewParticle()
    {
        var angle = SceneMath.ToRadians(ConeAngle) * MathF.Sqrt((float)m_random.NextDouble());
        var around = (float)(m_random.NextDouble() * Math.PI * 2);
        var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
        return new Particle
        {
            Position = Transform.Position,
            Velocity = Transform.TransformDirection(local) * Speed,
            Lifetime = Lifetime,
            StartSize = StartSize,
            Rotation = (float)(m_random.NextDouble() * 360),
        };
    }
}

/// <summary>One point of a trail or line.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);

/// <summary>
/// A ribbon left behind the object: a point is added once the object moved <see cref="MinVertexDistance"/>
/// while <see cref="Emitting"/>, and points older than <see cref="Time"/> seconds drop off.
/// The host draws it from the newest point (the object itself) to the oldest, narrowing from start to end width.
/// </summary>
public sealed class TrailRenderer : SceneBehaviour, IFrameSystem
{
    private readonly List<TrailPoint> m_points = [];

    public bool Emitting { get; set; } = true;
    public float Time { get; set; } = 0.5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Colour StartColour { get; set; } = Colour.White;
    public Colour EndColour { get; set; } = Colour.White.WithAlpha(0);
    public Material? Material { get; set; }

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<TrailPoint> Points => m_points;

    FramePhase IFrameSystem.Phase => FramePhase.AfterLateUpdate;

    public void Clear() => m_points.Clear();

    protected override void OnDisable() => m_points.Clear();

    void IFrameSystem.Tick(World world)
    {
        var now = world.Time.Time;
        var lifetime = Time * (world.Render.QualityLevel == 0 ? 0 : world.Render.QualityLevel == 1 ? 0.5f : 1f);
        // In place, without a predicate: every wheel's trail does this each frame.
        var kept = 0;
        for (var i = 0; i < m_points.Count; i++)
        {
            if (now - m_points[i].Time <= lifetime)
                m_points[kept++] = m_points[i];
        }
        m_points.RemoveRange(kept, m_points.Count - kept);
        if (!Emitting || lifetime <= 0)
            return;
        var position = Transform.Position;
        if (m_points.Count == 0 || Vector3.Distance(m_points[^1].Position, position) >= MinVertexDistance)
            m_points.Add(new TrailPoint(position, now));
    }
}

/// <summary>A polyline of points in world space or in the object's local space, with widths and colours from start to end.</summary>
public sealed class LineRenderer : SceneBehaviour
{
    public List<Vector3> Positions { get; } = [];
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Colour StartColour { get; set; } = Colour.White;
    public Colour EndColour { get; set; } = Colour.White;
    public Material? Material { get; set; }

    public int PositionCount => Positions.Count;

    public void SetPositions(IEnumerable<Vector3> points)
    {
        Positions.Clear();
        Positions.AddRange(points);
    }

    /// <summary>The points in world space, as the host draws them.</summary>
    public IEnumerable<Vector3> WorldPositions() =>
        UseWorldSpace ? Positions : Positions.Select(Transform.TransformPoint);
}
