/*
 * Animates karts round a closed line from a running clock and draws them with particles, trails
 * and a HUD. Load builds the meshes, textures, sounds and line, then calls Restart, which resets
 * the moving state and runs a zero-length Update so that kart matrices and the camera exist before
 * the first draw. Update moves the karts first, because the particles and the camera read their
 * matrices. The draw methods read that state and write only to scratch buffers. Random choices
 * come from one seeded generator, so the same frame times give the same motion after a restart.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Engine.Raylib;
using Zorvane.Engine.Raylib.Audio;
using Zorvane.Engine.Raylib.Input;
using Zorvane.Engine.Raylib.Rendering;
using Zorvane.Engine.Raylib.Ui;

namespace Zorvane.Game.Scenes;

/// <summary>
/// Generated karts racing round a generated track with dust, flames, skid trails, shadows,
/// name labels and a HUD: what the window backends can draw. Also the benchmark's load.
/// </summary>
internal class Showcase(int karts, int particleBudget, int trackSegments, int trackStrips) : IDesktopScene
{
    /// <summary>
    /// Limits a kart's Trail and also sizes m_trailDraw. Points are at least 0.04 s apart, so a
    /// full trail covers about 1.9 s or more.
    /// </summary>
    private const int TrailPoints = 48;
    private const float TrackWidth = 14f;

    private static readonly Rgba[] s_teamColours =
    [
        new(230, 60, 50), new(50, 120, 230), new(250, 200, 40), new(60, 190, 90), new(180, 80, 220), new(250, 130, 40),
        new(40, 200, 210), new(240, 240, 240), new(230, 90, 160), new(120, 120, 130), new(150, 220, 60), new(90, 60, 200),
        new(200, 160, 110), new(255, 100, 100), new(100, 180, 255), new(30, 30, 35),
    ];

    private static readonly string[] s_names =
    [
        "Nova", "Blaze", "Pixel", "Comet", "Rocket", "Jinx", "Turbo", "Mango",
        "Zephyr", "Bolt", "Kiwi", "Echo", "Fizz", "Orbit", "Dash", "Vex",
    ];

    private DesktopContext m_context = null!;
    private UploadedMesh m_track = null!;
    private UploadedMesh m_ground = null!;
    private UploadedMesh m_tree = null!;
    private UploadedMesh m_body = null!;
    private UploadedMesh m_details = null!;
    private UploadedMesh m_wheel = null!;
    private GpuTexture m_panel = null!;
    private GpuTexture m_disc = null!;
    /// <summary>
    /// Centre line of the closed track, filled by Load. MoveKart samples it, so Update and Restart
    /// need Load to have run.
    /// </summary>
    private Vector3[] m_line = [];
    private readonly List<Vector3> m_trees = [];
    private readonly Kart[] m_karts = new Kart[karts];
    private readonly Particle[] m_particles = new Particle[particleBudget];
    /// <summary>
    /// Scratch for DrawParticles. Both arrays hold the whole budget, since the live particles may
    /// all be of one kind.
    /// </summary>
    private readonly Billboard[] m_alphaDraw = new Billboard[particleBudget];
    private readonly Billboard[] m_additiveDraw = new Billboard[particleBudget];
    private readonly TrailPoint[] m_trailDraw = new TrailPoint[TrailPoints];
    private uint m_random = 12345;
    private float m_time;
    /// <summary>
    /// Particles owed but not yet emitted. The fraction is carried over: a budget of 4000 and a
    /// 1/60 s frame owe about 83.3, so 83 are emitted and 0.3 waits for the next frame.
    /// </summary>
    private float m_emitDebt;
    private AudioVoice? m_engine;
    private SoundClip? m_click;
    private SoundClip? m_boost;
    private float m_nextBoost = 1f;

    public ViewCamera Camera { get; private set; }

    public virtual void Load(DesktopContext context)
    {
        m_context = context;
        var renderer = context.Renderer;
        m_line = DemoModels.TrackLine(trackSegments);
        m_track = renderer.Upload(MeshBuilder.Ribbon(m_line, TrackWidth, closed: true, trackStrips,
            new Rgba(70, 72, 80), new Rgba(220, 40, 40), new Rgba(245, 245, 245)));
        var ground = new MeshData();
        // If Box is centred on its origin, the slab's top lies at -0.52 + 0.5 = -0.02, so it does
        // not share a plane with surfaces at y = 0 and flicker against them.
        ground.Append(MeshBuilder.Box(new Vector3(600, 1, 600), new Rgba(95, 165, 80)), Matrix4x4.CreateTranslation(0, -0.52f, 0));
        m_ground = renderer.Upload(ground);
        m_tree = renderer.Upload(DemoModels.Tree());
        m_body = renderer.Upload(DemoModels.KartBody());
        m_details = renderer.Upload(DemoModels.KartDetails());
        m_wheel = renderer.Upload(DemoModels.Wheel());
        for (var i = 0; i < 40; i++)
        {
            var (p, f) = DemoModels.AlongLoop(m_line, i / 40f);
            // Alternates sides, at 12, 16 or 20 from the centre line: half the track is 7, plus 5,
            // plus 0, 4 or 8. For i = 1 the offset is -(7 + 5 + 4) = -16.
            var side = Vector3.Cross(Vector3.UnitY, f) * ((i % 2 == 0 ? 1 : -1) * (TrackWidth / 2 + 5 + i % 3 * 4));
            m_trees.Add(p + side);
        }
        m_panel = GpuTexture.FromPixels(32, 32, GeneratedImages.RoundedPanel(32, 10, new Rgba(20, 24, 44, 210), new Rgba(255, 196, 64)));
        m_disc = GpuTexture.FromPixels(64, 64, GeneratedImages.SoftDisc(64, 0.9f));

        var audio = context.Audio;
        audio.SetFloat(AudioDevice.MusicVolumeParameter, -14f);
        audio.SetFloat(AudioDevice.SoundVolumeParameter, -6f);
        var music = audio.CreateVoice(ClipSynth.MusicLoop(0), AudioGroup.Music);
        music.Loop = true;
        music.Play();
        m_engine = audio.CreateVoice(ClipSynth.EngineHum(), AudioGroup.Sound);
        m_engine.Loop = true;
        m_engine.Volume = 0.5f;
        m_engine.Play();
        m_click = ClipSynth.UiClick();
        m_boost = ClipSynth.Boost();
        Restart();
    }

    /// <summary>Puts the karts back on the grid and the clock at zero, with no particles: the scene plays the same frames again.</summary>
    protected void Restart()
    {
        // Lanes are -3.9, -1.3, 1.3 and 3.9 from the centre line. Kart 0 covers 0.02 of a lap a
        // second, so a lap takes 50 s; kart 15 covers 0.014. New Kart objects also drop the old
        // trails.
        for (var i = 0; i < m_karts.Length; i++)
            m_karts[i] = new Kart { Lane = (i % 4 - 1.5f) * 2.6f, Start = 0.014f * i, Speed = 0.02f - 0.0004f * i };
        // A Life of zero marks a free slot, so clearing the array empties the pool.
        Array.Clear(m_particles);
        (m_time, m_emitDebt, m_nextBoost, m_random) = (0f, 0f, 1f, 12345u);
        // Sets matrices and camera without advancing the clock. Update is virtual, so a subclass's
        // override runs here too, while Load is still in progress.
        Update(new DeviceInput(), 0f);
    }

    public virtual void Update(DeviceInput input, float deltaTime)
    {
        if (input.KeysPressed.Contains(Key.Escape))
            m_context.CloseRequested = true;
        if (m_click is not null && input.Pointers.Any(p => p.Pressed))
            m_context.Audio.PlayOneShot(m_click, AudioGroup.Sound);
        m_time += deltaTime;
        foreach (var kart in m_karts)
            MoveKart(kart, deltaTime);
        // A boost now and then, heard over the engine.
        if (m_boost is not null && m_time >= m_nextBoost)
        {
            // Counted from the current time, so a long frame delays the next boost rather than
            // stacking several. The Next() call below also takes a number from the particles'
            // sequence.
            m_nextBoost = m_time + 2.5f;
            m_context.Audio.PlayOneShot(m_boost, AudioGroup.Sound, 0.8f, 0.9f + 0.2f * Next());
        }
        // Swings between 0.8 and 1.2, once in about 9 s.
        if (m_engine is not null)
            m_engine.Pitch = 0.8f + 0.4f * (0.5f + 0.5f * MathF.Sin(m_time * 0.7f));
        UpdateParticles(deltaTime);

        // The camera follows kart 0, so the scene needs at least one kart. TransformNormal turns
        // the direction without adding the kart's position.
        var lead = m_karts[0];
        var forward = Vector3.TransformNormal(Vector3.UnitZ, lead.World);
        var position = lead.World.Translation;
        Camera = new ViewCamera(position - forward * 7.5f + new Vector3(0, 3.2f, 0), position + forward * 4f + new Vector3(0, 0.8f, 0), 62f);
    }

    /// <summary>
    /// Works out the place from the clock instead of adding steps, so frame length does not alter
    /// the path. Only the wheel spin and the trail build up from deltaTime.
    /// </summary>
    private void MoveKart(Kart kart, float deltaTime)
    {
        // Passes 1 after the first lap and is not wrapped here, so this relies on AlongLoop taking
        // values above 1.
        var fraction = kart.Start + m_time * kart.Speed;
        var (centre, forward) = DemoModels.AlongLoop(m_line, fraction);
        var (_, ahead) = DemoModels.AlongLoop(m_line, fraction + 0.01f);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        // Sways 1.2 to either side: the outer lanes reach 3.9 + 1.2 = 5.1, within the half width
        // of 7. Start shifts the phase by 5.6 radians from kart to kart, so they do not sway
        // together.
        var lane = kart.Lane + MathF.Sin(m_time * 0.9f + kart.Start * 400f) * 1.2f;
        // Compares the direction here with that 0.01 of a lap on. For unit directions the product
        // is the sine of the bend, so steering reaches its limit at 0.04, about 2.3 degrees.
        kart.Steer = Math.Clamp(Vector3.Dot(Vector3.Cross(forward, ahead), Vector3.UnitY) * -25f, -1f, 1f);
        kart.World = DemoModels.Facing(centre + right * lane, Vector3.Normalize(forward + right * kart.Steer * 0.1f));
        kart.WheelSpin += deltaTime * 25f;
        kart.TrailClock += deltaTime;
        if (kart.TrailClock >= 0.04f)
        {
            // Set to zero rather than reduced by 0.04, so a long frame adds one point, not
            // several. At 60 frames a second a point is added on every third frame.
            kart.TrailClock = 0;
            kart.Trail.Add(Vector3.Transform(new Vector3(0.75f, 0, -0.75f), kart.World));
            if (kart.Trail.Count > TrailPoints)
                kart.Trail.RemoveAt(0);
        }
    }

    /// <summary>
    /// Ages and moves live particles before emitting, so a slot freed in this frame can be filled
    /// again at once.
    /// </summary>
    private void UpdateParticles(float deltaTime)
    {
        var gravity = new Vector3(0, -1.5f, 0);
        for (var i = 0; i < m_particles.Length; i++)
        {
            // Particle is a struct: without ref, the changes below would go to a copy and be lost.
            ref var p = ref m_particles[i];
            if (p.Life <= 0)
                continue;
            p.Age += deltaTime;
            if (p.Age >= p.Life)
            {
                p.Life = 0;
                continue;
            }
            p.Velocity += (p.Additive ? Vector3.Zero : gravity) * deltaTime;
            p.Position += p.Velocity * deltaTime;
        }
        // Emit enough to keep the budget in use: mean life 0.8 s.
        m_emitDebt += particleBudget * deltaTime / 0.8f;
        // Only moves forward within a call, because the slots behind it are live. All the searches
        // together pass over the array once.
        var slot = 0;
        while (m_emitDebt >= 1f)
        {
            m_emitDebt -= 1f;
            while (slot < m_particles.Length && m_particles[slot].Life > 0)
                slot++;
            if (slot == m_particles.Length)
            {
                // The pool is full, so the remaining debt is dropped; if kept, it would grow and
                // refill slots in bursts.
                m_emitDebt = 0;
                break;
            }
            // Next() can return exactly 1, which would give an index one past the end; the
            // remainder turns that into 0.
            var kart = m_karts[(int)(Next() * m_karts.Length) % m_karts.Length];
            var flame = Next() < 0.4f;
            // Dust starts at wheel 2 or 3, the pair Draw3D does not steer: % binds before +,
            // giving 2 + 0 or 2 + 1.
            var local = flame ? new Vector3(0.3f, 0.45f, -1.5f) : DemoModels.WheelPlaces[2 + (int)(Next() * 2) % 2] with { Y = 0.1f };
            var back = Vector3.TransformNormal(-Vector3.UnitZ, kart.World);
            m_particles[slot] = new Particle
            {
                Position = Vector3.Transform(local, kart.World),
                Velocity = back * (flame ? 3f : 1.5f) + new Vector3(Next() - 0.5f, flame ? 0.3f : 0.8f + Next(), Next() - 0.5f),
                Life = flame ? 0.35f + 0.2f * Next() : 0.8f + 0.6f * Next(),
                Size = flame ? 0.45f : 0.6f,
                Additive = flame,
            };
        }
    }

    public virtual void Draw3D(SceneRenderer renderer)
    {
        renderer.DrawMesh(m_ground, Matrix4x4.Identity, new SurfaceMaterial(Rgba.White));
        renderer.DrawMesh(m_track, Matrix4x4.Identity, new SurfaceMaterial(Rgba.White));
        foreach (var tree in m_trees)
        {
            renderer.DrawMesh(m_tree, Matrix4x4.CreateTranslation(tree), new SurfaceMaterial(Rgba.White));
            renderer.DrawShadow(tree, 1.8f, 0.35f);
        }
        for (var i = 0; i < m_karts.Length; i++)
        {
            var kart = m_karts[i];
            renderer.DrawMesh(m_body, kart.World, new SurfaceMaterial(s_teamColours[i % s_teamColours.Length]));
            renderer.DrawMesh(m_details, kart.World, new SurfaceMaterial(Rgba.White));
            for (var w = 0; w < 4; w++)
            {
                var steer = w < 2 ? Matrix4x4.CreateRotationY(kart.Steer * 0.5f) : Matrix4x4.Identity;
                // Order matters, as the leftmost matrix applies first: spin about the axle, steer,
                // move to the wheel's place, then follow the kart. Steering before the spin would
                // make a turned wheel wobble.
                var wheel = Matrix4x4.CreateRotationX(kart.WheelSpin) * steer * Matrix4x4.CreateTranslation(DemoModels.WheelPlaces[w]) * kart.World;
                renderer.DrawMesh(m_wheel, wheel, new SurfaceMaterial(Rgba.White));
            }
            renderer.DrawShadow(kart.World.Translation, 1.6f, 0.45f);
            var trail = kart.Trail;
            // Runs from 0 at the oldest point to 0.6 at the newest. Math.Max avoids 0 / 0 when
            // there is a single point. The next kart overwrites this buffer.
            for (var k = 0; k < trail.Count; k++)
                m_trailDraw[k] = new TrailPoint(trail[k], k / (float)Math.Max(trail.Count - 1, 1) * 0.6f);
            renderer.DrawTrail(m_trailDraw.AsSpan(0, trail.Count), 0.3f, new Rgba(30, 30, 34));
        }
        if (m_karts.Length > 0)
        {
            // An aiming arc ahead of the lead kart.
            Span<Vector3> arc = stackalloc Vector3[12];
            for (var k = 0; k < arc.Length; k++)
            {
                // Runs from 0 to 1 over 12 points. The height starts and ends at 0.6 and peaks
                // near 1.8 halfway, while the distance ahead goes from 1.5 to 10.5.
                var t = k / (float)(arc.Length - 1);
                arc[k] = Vector3.Transform(new Vector3(0, 0.6f + 2.4f * t * (1 - t) * 2, 1.5f + t * 9f), m_karts[0].World);
            }
            renderer.DrawLine(arc, 0.12f, new Rgba(255, 255, 255, 40), new Rgba(255, 220, 80, 230));
        }
        DrawParticles(renderer);
    }

    private void DrawParticles(SceneRenderer renderer)
    {
        int alpha = 0, additive = 0;
        foreach (ref readonly var p in m_particles.AsSpan())
        {
            if (p.Life <= 0)
                continue;
            // Stays below 1 because UpdateParticles retires a particle once Age reaches Life. That
            // keeps the dust's alpha within 0 to 150 for the byte cast.
            var t = p.Age / p.Life;
            if (p.Additive)
                m_additiveDraw[additive++] = new Billboard(p.Position, p.Size * (1 - t * 0.6f), Rgba.Lerp(new Rgba(255, 220, 90, 230), new Rgba(255, 60, 20, 0), t));
            else
                m_alphaDraw[alpha++] = new Billboard(p.Position, p.Size * (0.6f + t * 1.1f), new Rgba(190, 170, 140, (byte)(150 * (1 - t))), t * 2f);
        }
        renderer.DrawParticles(m_alphaDraw.AsSpan(0, alpha), ParticleBlend.Alpha);
        renderer.DrawParticles(m_additiveDraw.AsSpan(0, additive), ParticleBlend.Additive);
    }

    public virtual void DrawUi(CanvasPainter canvas)
    {
        var renderer = m_context.Renderer;
        var gold = new Rgba(255, 196, 64);
        // Fades the whole HUD in over the first 0.8 s, again after a restart. The matching
        // PopAlpha is the last call of this method.
        canvas.PushAlpha(Math.Clamp(m_time / 0.8f, 0f, 1f));

        // Name labels over the karts, faded by distance.
        for (var i = 1; i < m_karts.Length; i++)
        {
            var head = m_karts[i].World.Translation + new Vector3(0, 2.2f, 0);
            var distance = Vector3.Distance(head, renderer.Camera.Position);
            // Skipping happens before PushAlpha, so pushes and pops stay balanced. Labels are
            // solid up to 30 away and fade to nothing at 40; at 35 they are half visible.
            if (distance > 40 || renderer.WorldToScreen(head) is not { } screen)
                continue;
            var at = canvas.Space.FromScreen(screen);
            canvas.PushAlpha(Math.Clamp((40 - distance) / 10f, 0f, 1f));
            var name = s_names[i % s_names.Length];
            var size = canvas.MeasureText(name, 30);
            canvas.DrawText(name, new Vector2(at.X - size.X / 2 + 2, at.Y + size.Y - 2), 30, new Rgba(0, 0, 0, 160));
            canvas.DrawText(name, new Vector2(at.X - size.X / 2, at.Y + size.Y), 30, Rgba.White);
            canvas.PopAlpha();
        }

        // Lap and time.
        var info = new CanvasRect(40, 900, 420, 140);
        canvas.DrawSliced(m_panel, info, new SliceBorder(12, 12, 12, 12), Rgba.White, 2f);
        canvas.DrawText("LAP 2/3", new CanvasRect(70, 975, 360, 50), 48, gold, TextAlign.Start, TextAlign.Centre);
        // The cast applies before the division, so the minutes are whole: at time zero 61.37 shows
        // as 1:01.37.
        var seconds = m_time + 61.37f;
        canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{(int)seconds / 60}:{seconds % 60:00.00}"),
            new CanvasRect(70, 915, 360, 50), 40, Rgba.White, TextAlign.Start, TextAlign.Centre);

        // Place.
        canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"1st/{m_karts.Length}"), new CanvasRect(1400, 940, 480, 110), 96, gold, TextAlign.End, TextAlign.Centre);

        // Speed bar.
        var bar = new CanvasRect(660, 40, 600, 36);
        canvas.DrawImage(null, bar, new Rgba(0, 0, 0, 140));
        canvas.DrawFilled(null, bar, 0.55f + 0.4f * MathF.Sin(m_time), FillEdge.Left, new Rgba(80, 220, 255));
        canvas.DrawText("SPEED", new CanvasRect(660, 80, 600, 40), 32, Rgba.White, TextAlign.Centre, TextAlign.Centre);

        // Item slot with its cooldown sweep.
        var slot = new CanvasRect(1680, 60, 180, 180);
        canvas.DrawImage(m_disc, slot, new Rgba(0, 0, 0, 150));
        // One full sweep takes 4 s.
        canvas.DrawFilledRadial(m_disc, slot, m_time * 0.25f % 1f, new Rgba(255, 196, 64, 220));
        canvas.DrawText("ITEM", slot, 36, Rgba.White, TextAlign.Centre, TextAlign.Centre);

        // Standings: a scrolling list clipped to its panel.
        var list = new CanvasRect(40, 300, 300, 460);
        canvas.DrawSliced(m_panel, list, new SliceBorder(12, 12, 12, 12), Rgba.White, 2f);
        canvas.PushClip(new CanvasRect(list.X + 12, list.Y + 12, list.Width - 24, list.Height - 24));
        // Wraps after the height of one full list, 16 * 52 = 832 for 16 karts. The rows are drawn
        // twice over, so at the wrap the second copy stands where the first began and no jump
        // shows.
        var scroll = m_time * 30f % (m_karts.Length * 52f);
        // Colour bars first, then the names: fewer texture changes in the batch.
        for (var i = 0; i < m_karts.Length * 2; i++)
        {
            var row = new CanvasRect(list.X + 24, list.Top - 70 - i * 52 + scroll, list.Width - 48, 48);
            canvas.DrawImage(null, row with { Width = 10 }, s_teamColours[i % m_karts.Length % s_teamColours.Length]);
        }
        for (var i = 0; i < m_karts.Length * 2; i++)
        {
            // Must match the row in the loop above, or names and colour bars drift apart.
            var row = new CanvasRect(list.X + 24, list.Top - 70 - i * 52 + scroll, list.Width - 48, 48);
            var index = i % m_karts.Length;
            canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{index + 1}. {s_names[index % s_names.Length]}"),
                row with { X = row.X + 22 }, 36, Rgba.White, TextAlign.Start, TextAlign.Centre);
        }
        canvas.PopClip();
        canvas.PopAlpha();
    }

    /// <summary>
    /// A 32-bit xorshift step, scaled to above 0 and up to and including 1. The state must not be
    /// zero, since zero would stay zero. From the seed 12345 the first result is about 0.777.
    /// </summary>
    private float Next()
    {
        m_random ^= m_random << 13;
        m_random ^= m_random >> 17;
        m_random ^= m_random << 5;
        return m_random / (float)uint.MaxValue;
    }

    public void Dispose()
    {
        // The null checks let Dispose run even if Load never did.
        m_panel?.Dispose();
        m_disc?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A class, so MoveKart's changes reach the object held in the array.
    /// </summary>
    private sealed class Kart
    {
        public float Lane;
        /// <summary>
        /// Lap fraction at time zero, also used as the phase of the sway.
        /// </summary>
        public float Start;
        public float Speed;
        public float Steer;
        public float WheelSpin;
        public float TrailClock;
        public Matrix4x4 World;
        public List<Vector3> Trail { get; } = [];
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        /// <summary>
        /// Lifetime in seconds; zero or less means the slot is free.
        /// </summary>
        public float Life;
        public float Size;
        public bool Additive;
    }
}
