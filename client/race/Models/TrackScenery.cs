/*
 * Turns a built track and its theme into scene objects, and sets up the cameras that watch the
 * race. TrackScenery.Build first writes fog, sky and sun to the world's render settings, then
 * hands the samples to a Builder, which copies them into rows and draws road, walls, terrain and
 * props from those rows. The builder's verge, wall thickness, floor and grid of rows are set
 * before any drawing, because the height and distance lookups of the later steps read them. Prop
 * models gather in shared builders per quality level, are flushed into batches, and are handed at
 * the end to SceneryDetail, which switches them as the quality level changes. RaceCamera.Build is
 * separate and shares only the sky colour with the scenery.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Simulation.Tracks;

namespace Zorvane.Client.Race;

/// <summary>
/// The track as it is seen, in its theme: road, kerbs, verges and start and finish checkers as textured strips
/// along the built centre line, the walls in the theme's style, the terrain (ground, hills, dunes, water with a
/// quay, or a closed hall), the props, and the sky, fog and sun. Props are batched by the quality level from
/// which they show, so that lower levels draw fewer of them.
/// </summary>
public static class TrackScenery
{
    /// <summary>
    /// Serves as both ends of the sky gradient when no theme is given, and as the background of the
    /// race camera.
    /// </summary>
    public static readonly Colour Sky = new(0.55f, 0.75f, 0.95f);

    /// <summary>
    /// These names are keys into the world's texture table: a pattern is registered under one and a
    /// material refers to it by the same string. The table belongs to the render settings and not
    /// to one track, so a later build replaces the patterns of an earlier one.
    /// </summary>
    private const string RoadTexture = "scenery/road";
    private const string IceTexture = "scenery/ice";
    private const string VergeTexture = "scenery/verge";
    private const string KerbTexture = "scenery/kerb";
    private const string CheckerTexture = "scenery/checker";
    private const string WallTexture = "scenery/wall";
    private const string GroundTexture = "scenery/ground";
    private const string ArrowTexture = "scenery/arrow";
    private const string FacadeTexture = "scenery/facade";
    /// <summary>
    /// Shared by the quay and the hall walls, each of which registers its own pattern under it. A
    /// theme has one terrain kind, so a build writes only one of the two.
    /// </summary>
    private const string QuayTexture = "scenery/quay";

    /// <summary>One cross-section of the road in view coordinates.</summary>
    private readonly record struct Row(Vector3 P, Vector3 Right, Vector3 FlatRight, float Half, float Distance, float Heading, TrackSurface Surface, bool Gap, bool Walls);

    /// <summary>Small props (flowers, bushes, pallets, bollards, cones) are not drawn beyond this many metres, where they are a pixel or two.</summary>
    public const float DetailDistance = 110f;

    /// <summary>
    /// The surroundings are applied before the view is checked, so a call with a null view still
    /// changes fog, sky and sun but creates no objects.
    /// </summary>
    public static void Build(SceneTransform parent, TrackView? view, TrackTheme? theme = null)
    {
        theme ??= new TrackTheme { Sky = new ThemeSky { Top = Sky, Horizon = Sky } };
        var world = World.Current;
        var render = world.Render;
        render.FogColour = theme.Fog.Colour;
        render.FogStart = theme.Fog.Start;
        render.FogEnd = theme.Fog.End;
        // Without a sky of its own, a theme gets a plain one in the fog colour, so that distant
        // scenery fades into the same colour as the background.
        render.Sky = theme.Sky is { } sky ? new SkyGradient(sky.Top, sky.Horizon) : new SkyGradient(theme.Fog.Colour, theme.Fog.Colour);
        var d = theme.Sun.Direction;
        // Anything but exactly three numbers gives a sun straight overhead. The vector is passed
        // on as it stands, without being normalised here.
        render.SunDirection = d.Length == 3 ? new Vector3(d[0], d[1], d[2]) : Vector3.UnitY;
        render.SunColour = theme.Sun.Colour;
        // A strip needs two cross-sections to span, and the builder takes minima over the rows,
        // which would throw on an empty list.
        if (view is null || view.Samples.Count < 2)
            return;
        new Builder(parent, view, theme, render).Build();
    }

    private static TexturePattern Pattern(ThemeSurface s) => new(s.Pattern, s.First, s.Second, s.Cells);

    /// <summary>Shows each batch of props from its quality level up, following the world's level as it changes.</summary>
    public sealed class SceneryDetail : SceneBehaviour
    {
        /// <summary>
        /// Starts at a value that no level from 0 up equals, so the first update applies the
        /// visibility even when the level never changes afterwards.
        /// </summary>
        private int m_shown = -1;

        public List<(SceneObject Batch, int Level)> Batches { get; } = [];

        /// <summary>
        /// Polls the level each frame but touches the batches only when it differs from the last
        /// one applied.
        /// </summary>
        protected override void Update()
        {
            var level = World.Render.QualityLevel;
            if (level == m_shown)
                return;
            m_shown = level;
            // A batch from level 1 is shown at levels 1 and 2 and hidden at 0; a batch from level
            // 0 shows at all three.
            foreach (var (batch, from) in Batches)
                batch.SetActive(level >= from);
        }
    }

    /// <summary>Textured triangles: positions, texture coordinates and colours; quads turned to face the given side.</summary>
    private sealed class Surface
    {
        public List<Vector3> V { get; } = [];
        public List<Vector2> Uv { get; } = [];
        public List<Colour> C { get; } = [];
        public List<int> I { get; } = [];

        /// <summary>
        /// Takes the corners in order round the outline, not in zigzag, because the two triangles
        /// share the diagonal from a to c. The colour defaults to white, which leaves the texture
        /// untinted.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector3 facing, Colour? colour = null)
        {
            // Read before the corners are added, since the indices below count from it.
            var first = V.Count;
            var tint = colour ?? Colour.White;
            V.AddRange([a, b, c, d]);
            Uv.AddRange([ua, ub, uc, ud]);
            C.AddRange([tint, tint, tint, tint]);
            // The normal of a, b, c is compared with the wanted side, and the winding is reversed
            // if they disagree. With a at the origin, b at (0,0,1) and c at (1,0,1) the cross
            // product is (0,1,0), so facing up keeps the order. Callers can therefore mirror a
            // strip from one side of the road to the other without reordering its corners. Only
            // the first triangle is tested, so the quad should be nearly flat.
            var forward = Vector3.Dot(Vector3.Cross(b - a, c - a), facing) >= 0;
            I.AddRange(forward ? [first, first + 1, first + 2, first, first + 2, first + 3] : [first, first + 2, first + 1, first, first + 3, first + 2]);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.Set([.. V], [.. I], uvs: [.. Uv], colours: [.. C]);
            return mesh;
        }
    }

    /// <summary>
    /// Holds the state of one build and is meant to run once: rows and batches are only ever added
    /// to, never cleared.
    /// </summary>
    private sealed class Builder(SceneTransform parent, TrackView view, TrackTheme theme, RenderSettings render)
    {
        private readonly List<Row> m_rows = [];
        /// <summary>
        /// Maps a square of the ground plan to the indices of the rows whose centre lies in it, so
        /// that Nearest looks only at rows around a point instead of the whole course.
        /// </summary>
        private readonly Dictionary<(int, int), List<int>> m_cells = [];
        // Per quality level, then the same for the small props (see DetailDistance).
        private readonly ModelBuilder?[] m_props = new ModelBuilder?[6];
        /// <summary>
        /// Each object made by Batch with the quality level it shows from; copied into
        /// SceneryDetail when the build ends.
        /// </summary>
        private readonly List<(SceneObject, int)> m_batches = [];
        private SceneObject m_root = null!;
        /// <summary>
        /// Width of the strip beside the road on each side. Half the road plus this plus the wall
        /// thickness gives the outer edge that terrain and props measure from.
        /// </summary>
        private float m_verge;
        private float m_wallOut;
        /// <summary>
        /// The base level of the terrain, 1.5 m under the lowest centre point of the course; water,
        /// hall floor and distant ground are all set relative to it.
        /// </summary>
        private float m_floor;
        /// <summary>
        /// Makes the names of batches unique, as one level can be flushed several times.
        /// </summary>
        private int m_batchCount;
        private const float CellSize = 24f;

        /// <summary>
        /// Order matters here. The rows feed the grid and the floor, and Ground needs both, even
        /// while the road is drawn, because the finish gantry stands on the terrain. The flushes
        /// follow everything that fills the prop builders.
        /// </summary>
        public void Build()
        {
            m_verge = view.Verge.AsFloat;
            // Counts as zero on a course without walls, so that terrain and props move in to the
            // edge of the verge.
            m_wallOut = view.WallHeight.AsFloat > 0 ? theme.Wall.Thickness : 0f;
            foreach (var s in view.Samples)
            {
                m_rows.Add(new Row(s.Position.ToVector3(), s.Right.ToVector3(), s.FlatRight.ToVector3(), s.Width.AsFloat / 2, s.Distance.AsFloat,
                    s.Heading.AsFloat, s.Surface, s.Gap, s.Walls));
            }
            for (var i = 0; i < m_rows.Count; i++)
            {
                var key = Cell(m_rows[i].P);
                if (!m_cells.TryGetValue(key, out var list))
                    m_cells[key] = list = [];
                list.Add(i);
            }
            // Taken from the centre line only; Ground allows for banking separately.
            m_floor = m_rows.Min(r => r.P.Y) - 1.5f;
            m_root = new SceneObject("Track", parent);
            render.Textures[RoadTexture] = Pattern(theme.Road);
            render.Textures[IceTexture] = Pattern(theme.Ice);
            render.Textures[VergeTexture] = Pattern(theme.Verge);
            render.Textures[WallTexture] = Pattern(theme.Wall.Surface);
            render.Textures[GroundTexture] = Pattern(theme.Terrain.Surface);
            render.Textures[CheckerTexture] = new TexturePattern(TexturePatternKind.Checker, new Colour(0.96f, 0.96f, 0.96f), new Colour(0.08f, 0.08f, 0.1f), 4);
            // A theme without kerbs leaves the key unset. That is harmless for the kerb strip,
            // because Road then adds no kerb quads and Emit skips the empty surface.
            if (theme.Kerb is { } kerb)
                render.Textures[KerbTexture] = new TexturePattern(TexturePatternKind.Stripes, kerb.First, kerb.Second);
            Road();
            Walls();
            Terrain();
            Props();
            // Ordinary and small props are flushed apart, since only the small ones get a limited
            // draw distance. This picks up whatever Put has not already flushed for size.
            foreach (var level in (int[])[0, 1, 2])
            {
                Flush(level, small: false);
                Flush(level, small: true);
            }
            // Comes last because the list is copied: a batch made after this point would not be
            // switched with the quality level.
            m_root.AddComponent<SceneryDetail>(d => d.Batches.AddRange(m_batches));
        }

        /// <summary>
        /// Floor is needed rather than a plain cast, which rounds towards zero: x = -1 belongs to
        /// square -1, but a cast would put it in square 0 with x = 1.
        /// </summary>
        private static (int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

        /// <summary>
        /// Makes one object with its own material under the track root. A light of zero means no
        /// override, so the entry is then left out altogether.
        /// </summary>
        private void Add(string name, Mesh mesh, string? texture, float light = 0f)
        {
            new SceneObject(name, m_root.Transform).AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.CastShadow = false;
                r.Material = new Material { Texture = texture };
                if (light > 0)
                    r.Material.Floats["_MainLightOverride"] = light;
                // Ice shines: the icy road and ice walls mirror the sky.
                if (texture == IceTexture || (texture == WallTexture && theme.Wall.Style == WallStyle.Ice))
                    r.Material.Floats["_Gloss"] = 0.8f;
            });
        }

        private static Vector2 Uv(float u, float v) => new(u, v);

        // ---- Road, kerbs, verges, lines ----

        private void Road()
        {
            // Quads are sorted by texture, not by stretch, so the whole course ends up in at most
            // one mesh for each of these surfaces.
            var road = new Surface();
            var ice = new Surface();
            var verge = new Surface();
            var kerbs = new Surface();
            var kerb = theme.Kerb;
            var kw = kerb?.Width ?? 0f;
            // Flat layers are stacked by small lifts so that they do not flicker against what lies
            // beneath: kerbs at 0.01, painted arrows at 0.015 and the start and finish checkers at
            // 0.02, which therefore cover the kerbs.
            var lift = Vector3.UnitY * 0.01f;
            for (var i = 1; i < m_rows.Count; i++)
            {
                Row a = m_rows[i - 1], b = m_rows[i];
                // Each stretch runs from the previous row to this one and takes its gap flag,
                // surface and kerb from the row at its end.
                if (b.Gap)
                    continue;
                var onRoad = b.Surface != TrackSurface.Grass;
                // Grass stretches have no kerb, so their surface reaches the full width; elsewhere
                // the surface is drawn narrower by the kerb on each side to make room for it.
                var edge = onRoad && kerb is not null ? kw : 0f;
                var target = b.Surface switch { TrackSurface.Ice => ice, TrackSurface.Grass => verge, _ => road };
                var scale = b.Surface switch { TrackSurface.Ice => theme.Ice.Scale, TrackSurface.Grass => theme.Verge.Scale, _ => theme.Road.Scale };
                // Running the texture by distance along the course makes it continue from one
                // stretch to the next, whatever their lengths.
                float va = a.Distance / scale, vb = b.Distance / scale;
                // A road texture is stretched once across the width, from 0 to 1, while ice and
                // grass repeat by the metre: a half width of 6 with a scale of 4 runs from -1.5 to
                // 1.5.
                float ua = b.Surface == TrackSurface.Road ? 0f : -a.Half / scale, ub = b.Surface == TrackSurface.Road ? 1f : a.Half / scale;
                target.Quad(At(a, -a.Half + edge), At(b, -b.Half + edge), At(b, b.Half - edge), At(a, a.Half - edge),
                    Uv(ua, va), Uv(ua, vb), Uv(ub, vb), Uv(ub, va), Vector3.UnitY);
                if (edge > 0)
                {
                    // The kerb cannot be null here, because edge is above zero only when there is
                    // one. One repeat of the stripes covers Length metres.
                    float ka = a.Distance / kerb!.Length, kb = b.Distance / kerb.Length;
                    foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        kerbs.Quad(At(a, side * a.Half) + lift, At(b, side * b.Half) + lift, At(b, side * (b.Half - edge)) + lift, At(a, side * (a.Half - edge)) + lift,
                            Uv(0, ka), Uv(0, kb), Uv(1, kb), Uv(1, ka), Vector3.UnitY);
                    }
                }
                if (m_verge > 0)
                {
                    var vs = theme.Verge.Scale;
                    foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        // Extends the banked cross-section outward from the road's edge, so the
                        // verge tilts with the road and meets it without a step.
                        verge.Quad(At(a, side * a.Half), At(b, side * b.Half), At(b, side * (b.Half + m_verge)), At(a, side * (a.Half + m_verge)),
                            Uv(0, a.Distance / vs), Uv(0, b.Distance / vs), Uv(m_verge / vs, b.Distance / vs), Uv(m_verge / vs, a.Distance / vs), Vector3.UnitY);
                    }
                }
            }
            Line(view.StartAt.AsFloat, gantry: false);
            Line(view.FinishAt.AsFloat, gantry: true);
            Emit("Road", road, RoadTexture);
            Emit("Ice", ice, IceTexture);
            Emit("Verge", verge, VergeTexture);
            Emit("Kerbs", kerbs, KerbTexture);
        }

        /// <summary>
        /// Creates nothing for an empty surface, so callers can emit each one without checking
        /// which the course used.
        /// </summary>
        private void Emit(string name, Surface surface, string texture, float light = 0f)
        {
            if (surface.I.Count > 0)
                Add(name, surface.Build(name), texture, light);
        }

        // A checker two metres deep across the whole road: squares of half a metre; the finish has a gantry over it.
        private void Line(float at, bool gantry)
        {
            var line = new Surface();
            // Both ends snap to existing rows and are not interpolated, so the exact depth follows
            // the spacing of the samples.
            Row a = RowAt(at - 1), b = RowAt(at + 1);
            var lift = Vector3.UnitY * 0.02f;
            // One repeat of the pattern has four cells and covers two metres: with a half width of
            // 6, u runs from 0 to 6 over 12 metres, which gives the half-metre squares.
            line.Quad(At(a, -a.Half) + lift, At(b, -b.Half) + lift, At(b, b.Half) + lift, At(a, a.Half) + lift,
                Uv(0, 0), Uv(0, 1), Uv(b.Half, 1), Uv(a.Half, 0), Vector3.UnitY);
            Emit("Line " + at.ToString(System.Globalization.CultureInfo.InvariantCulture), line, CheckerTexture);
            if (gantry)
                Gantry(at, a, b);
        }

        // A gantry over the line with a checkered banner.
        private void Gantry(float at, Row a, Row b)
        {
            // Clears the wider end of the line with both verges, both walls and a metre to spare:
            // a half width of 6, a verge of 2 and walls of 0.5 give 12 + 4 + 1 + 1 = 18.
            var span = (MathF.Max(a.Half, b.Half) * 2) + (m_verge * 2) + (m_wallOut * 2) + 1f;
            var frame = new ModelBuilder();
            SceneryProps.Gantry(frame, span, new Colour(0.85f, 0.85f, 0.88f));
            var row = RowAt(at);
            // The left matrix is applied first, so the frame is turned to the heading about its
            // own origin and then moved to the line. Its height comes from the terrain, not from
            // the road.
            var pose = Matrix4x4.CreateFromQuaternion(SceneMath.Euler(0, row.Heading, 0)) * Matrix4x4.CreateTranslation(Flat(row.P) + new Vector3(0, Ground(row.P), 0));
            // Joining the level 0 batch keeps the frame visible at all quality levels.
            Props(0, small: false).Append(frame, pose);
            var banner = new Surface();
            var top = Ground(row.P) + 6.9f;
            Vector3 l = Flat(row.P) - (row.FlatRight * (span / 2)), r = Flat(row.P) + (row.FlatRight * (span / 2));
            // With the right-hand side along +X this gives +Z, the direction of travel at heading
            // 0.
            var forward = Vector3.Cross(row.FlatRight, Vector3.UnitY);
            // One face for each direction, 0.3 m before and behind the frame, so the banner reads
            // from both sides. Its bottom edge is a metre below top, and a repeat per metre makes
            // squares of a quarter metre.
            foreach (var face in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var off = forward * (0.3f * face);
                banner.Quad(l + off + new Vector3(0, top - 1f, 0), r + off + new Vector3(0, top - 1f, 0), r + off + new Vector3(0, top, 0), l + off + new Vector3(0, top, 0),
                    Uv(0, 1), Uv(span, 1), Uv(span, 0), Uv(0, 0), forward * face);
            }
            Emit("Banner " + at.ToString(System.Globalization.CultureInfo.InvariantCulture), banner, CheckerTexture, 0.6f);
        }

        /// <summary>
        /// Follows the banked right vector, so a point to the side rises or sinks with the tilt of
        /// the road. Code that must stay level uses Flat and FlatRight instead.
        /// </summary>
        private static Vector3 At(Row r, float offset) => r.P + (r.Right * offset);

        private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

        /// <summary>
        /// Binary search for the first row at or beyond a distance, which relies on rows in
        /// ascending order. With rows at 0, 2, 4 and 6, asking for 3 gives the one at 4. Distances
        /// before the start give the first row and those past the end the last, so callers may
        /// reach beyond the course.
        /// </summary>
        private Row RowAt(float distance)
        {
            int lo = 0, hi = m_rows.Count - 1;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (m_rows[mid].Distance < distance)
                    lo = mid + 1;
                else
                    hi = mid;
            }
            return m_rows[lo];
        }

        // ---- Walls ----

        private void Walls()
        {
            // The view's height only decides whether walls exist at all; the height drawn comes
            // from the theme.
            if (view.WallHeight <= 0)
                return;
            var wall = theme.Wall;
            var ragged = wall.Style is WallStyle.Rock or WallStyle.Ice or WallStyle.Ruin;
            // Fences and rails are made of coloured boxes in a model, the other styles of textured
            // quads.
            var textured = wall.Style is not (WallStyle.Fence or WallStyle.Rail);
            var surface = new Surface();
            var parts = new ModelBuilder();
            var scale = wall.Surface.Scale;
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Carried from stretch to stretch so that posts keep an even spacing across rows,
                // and reset for each side so that the two sides line up.
                var nextPost = 0f;
                for (var i = 1; i < m_rows.Count; i++)
                {
                    Row a = m_rows[i - 1], b = m_rows[i];
                    if (b.Gap || !b.Walls)
                        continue;
                    Vector3 pa = At(a, side * (a.Half + m_verge)), pb = At(b, side * (b.Half + m_verge));
                    if (!textured)
                    {
                        Fence(parts, pa, pb, side * b.FlatRight, ref nextPost, a.Distance, b.Distance);
                        continue;
                    }
                    // Height depends only on the row and the side, so neighbouring stretches agree
                    // at the row they share and the top edge has no breaks.
                    float ha = WallHeight(i - 1, side, ragged), hb = WallHeight(i, side, ragged);
                    // Rock leans away from the road in proportion to its height: a 3 m wall has
                    // its top 0.6 m further out than its foot.
                    var lean = wall.Style == WallStyle.Rock ? 0.2f : 0f;
                    Vector3 outA = a.FlatRight * side, outB = b.FlatRight * side;
                    Vector3 ta = pa + new Vector3(0, ha, 0) + (outA * (ha * lean)), tb = pb + new Vector3(0, hb, 0) + (outB * (hb * lean));
                    Vector3 toa = ta + (outA * wall.Thickness), tob = tb + (outB * wall.Thickness);
                    // The outer face goes 2 m below the base and the inner one half a metre, so
                    // the wall still meets the ground where the terrain lies lower than the road's
                    // edge.
                    Vector3 boa = pa + (outA * wall.Thickness) - new Vector3(0, 2f, 0), bob = pb + (outB * wall.Thickness) - new Vector3(0, 2f, 0);
                    float ua = a.Distance / scale, ub = b.Distance / scale;
                    // Three faces make up the wall: the one towards the road, the top and the one
                    // away from the road. The underside is left out because it is buried.
                    surface.Quad(pa - new Vector3(0, 0.5f, 0), pb - new Vector3(0, 0.5f, 0), tb, ta, Uv(ua, 0), Uv(ub, 0), Uv(ub, hb / scale), Uv(ua, ha / scale), -outB);
                    surface.Quad(ta, tb, tob, toa, Uv(ua, ha / scale), Uv(ub, hb / scale), Uv(ub, (hb + wall.Thickness) / scale), Uv(ua, (ha + wall.Thickness) / scale), Vector3.UnitY);
                    surface.Quad(toa, tob, bob, boa, Uv(ua, 0), Uv(ub, 0), Uv(ub, hb / scale), Uv(ua, ha / scale), outB);
                }
            }
            Emit("Walls", surface, WallTexture);
            // Built directly rather than through Add, so these parts carry no texture and keep the
            // renderer's own material and shadow settings.
            if (parts.VertexCount > 0)
                new SceneObject("Wall posts", m_root.Transform).AddComponent<MeshRenderer>(r => r.Mesh = parts.Build("wall posts"));
        }

        /// <summary>
        /// A ragged wall varies between 0.65 and 1.35 times the theme's height, so 4 m becomes 2.6
        /// to 5.4 m. Broad bumps about 7 m long are mixed with finer ones, and the offset by side
        /// keeps left and right from matching.
        /// </summary>
        private float WallHeight(int row, float side, bool ragged)
        {
            var h = theme.Wall.Height;
            if (!ragged)
                return h;
            var d = m_rows[row].Distance / 7f;
            var n = Noise1(d + (side * 71f)) * 0.7f + (Noise1((d * 3.1f) + (side * 13f)) * 0.3f);
            return h * (0.65f + (0.7f * n));
        }

        /// <summary>
        /// Smooth noise from 0 up to 1: hashed values at whole numbers with an eased blend between
        /// them, so the curve has no kinks where two intervals meet.
        /// </summary>
        private static float Noise1(float x)
        {
            var i = (int)MathF.Floor(x);
            var t = x - i;
            t = t * t * (3 - (2 * t));
            return Hash(i, 0) + ((Hash(i + 1, 0) - Hash(i, 0)) * t);
        }

        /// <summary>
        /// Gives the same number in [0, 1) for the same whole coordinates on each run, which keeps
        /// walls and hills identical between builds. The arithmetic relies on wrapping, hence
        /// unchecked. The low 24 bits are divided by 2 to the power 24, which a float holds
        /// exactly, so 1 is never reached.
        /// </summary>
        private static float Hash(int x, int y)
        {
            unchecked
            {
                var h = (uint)((x * 374761393) + (y * 668265263) + 1442695041);
                h = (h ^ (h >> 13)) * 1274126177u;
                h ^= h >> 16;
                return (h & 0xFFFFFF) / (float)0x1000000;
            }
        }

        /// <summary>
        /// The same noise over the plane: blended along x on the two grid lines around the point,
        /// then between them along z.
        /// </summary>
        private static float Noise2(float x, float z)
        {
            int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
            float tx = x - ix, tz = z - iz;
            tx = tx * tx * (3 - (2 * tx));
            tz = tz * tz * (3 - (2 * tz));
            var top = Hash(ix, iz) + ((Hash(ix + 1, iz) - Hash(ix, iz)) * tx);
            var bottom = Hash(ix, iz + 1) + ((Hash(ix + 1, iz + 1) - Hash(ix, iz + 1)) * tx);
            return top + ((bottom - top) * tz);
        }

        // Posts and rails (a wooden fence or a metal guard rail) along one stretch of wall.
        private void Fence(ModelBuilder m, Vector3 a, Vector3 b, Vector3 outward, ref float nextPost, float da, float db)
        {
            var wall = theme.Wall;
            var h = wall.Height;
            var metal = wall.Style == WallStyle.Rail;
            var along = b - a;
            var length = along.Length();
            // A stretch of almost no length has no direction to turn the boxes to, and the
            // division by db - da could fail. nextPost is left alone, so the next stretch catches
            // up.
            if (length < 1e-3f)
                return;
            var rotation = SceneMath.LookRotation(along, Vector3.UnitY);
            var spacing = metal ? 4f : 2.5f;
            // Places the posts that fall in this stretch and steps over those that fell in a gap.
            // At a spacing of 2.5, a stretch from 4 to 6 with nextPost at 2.5 skips that one,
            // places 5 halfway along and leaves 7.5 for later.
            while (nextPost <= db)
            {
                if (nextPost >= da)
                {
                    var p = Vector3.Lerp(a, b, (nextPost - da) / (db - da)) + (outward * 0.2f);
                    // The post is 0.2 m longer than the wall is high and centred on its middle, so
                    // it stands out by 0.1 m at both ends.
                    m.Box(p + new Vector3(0, h / 2, 0), new Vector3(0.18f, h + 0.2f, 0.18f), wall.Surface.Second, rotation);
                }
                nextPost += spacing;
            }
            // Rails sit slightly nearer the road than the posts. Each is one box per stretch, 5 cm
            // longer than the stretch so that neighbours overlap at bends.
            var mid = ((a + b) / 2) + (outward * 0.15f);
            foreach (var y in metal ? (float[])[h * 0.7f] : [h * 0.45f, h * 0.9f])
                m.Box(mid + new Vector3(0, y, 0), new Vector3(0.08f, metal ? 0.35f : 0.14f, length + 0.05f), wall.Surface.First, rotation);
        }

        // ---- Terrain ----

        /// <summary>Distance from a point to the nearest road edge (negative on the road), and that cross-section.</summary>
        private (float Out, Row Row) Nearest(Vector3 p, float reach)
        {
            // Works in plan, ignoring height, and measures to row centres less the half width,
            // verge and wall: 15 m from the centre with 6, 2 and 0.5 gives 6.5. If no row is in
            // the squares searched, the distance stays at float.MaxValue and the row is the first
            // one, so callers must look at the distance before trusting the row.
            var best = float.MaxValue;
            Row row = m_rows[0];
            var (cx, cz) = Cell(p);
            // Rounded up to whole squares: a reach of 140 m gives 6 squares each way, so rows
            // somewhat beyond the reach can be returned too.
            var span = (int)MathF.Ceiling(reach / CellSize);
            for (var dx = -span; dx <= span; dx++)
            {
                for (var dz = -span; dz <= span; dz++)
                {
                    if (!m_cells.TryGetValue((cx + dx, cz + dz), out var list))
                        continue;
                    foreach (var i in list)
                    {
                        var r = m_rows[i];
                        var d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(r.P.X, r.P.Z)) - r.Half - m_verge - m_wallOut;
                        if (d < best)
                        {
                            best = d;
                            row = r;
                        }
                    }
                }
            }
            return (best, row);
        }

        /// <summary>The terrain's height at a point: hugging the road beside it, falling or rising away from it.</summary>
        private float Ground(Vector3 p)
        {
            var terrain = theme.Terrain;
            // A level floor 0.3 m below the lowest centre point. Hall and the roof lights repeat
            // this same offset and must change with it.
            if (terrain.Kind == TerrainKind.Hall)
                return m_floor + 1.2f;
            var (away, row) = Nearest(p, 140f);
            // On the water, Relief is not a height but the distance from the course at which the
            // quay gives way to water.
            if (terrain.Kind == TerrainKind.Water)
                return away < terrain.Relief ? row.P.Y - 0.05f : m_floor - 1f;
            if (away == float.MaxValue)
                away = 140f;
            // Starts from the lower edge of the banked cross-section and goes 0.4 m under it, so
            // the terrain does not come up through the road. A row at 10 with Right.Y 0.1, half
            // width 6 and verge 2 gives 10 - 0.8 - 0.4 = 8.8.
            var low = row.P.Y - (MathF.Abs(row.Right.Y) * (row.Half + m_verge)) - 0.4f;
            // Where the road is missing the ground drops 4 m below the floor, so that a hollow
            // opens under the gap.
            if (row.Gap)
                low = m_floor - 4f;
            var fall = SmoothStep(10f, 120f, away);
            var y = low + ((m_floor - low) * fall);
            // Relief only begins 4 m from the outer edge, which keeps hills and dunes off the
            // course. The noise weights add up to 1, so the rise never exceeds the theme's relief.
            var rise = terrain.Kind switch
            {
                TerrainKind.Hills => terrain.Relief * SmoothStep(4f, 70f, away) * ((Noise2(p.X / 90f, p.Z / 90f) * 0.75f) + (Noise2(p.X / 31f, p.Z / 31f) * 0.25f)),
                TerrainKind.Dunes => terrain.Relief * SmoothStep(4f, 45f, away) * Ridge(p),
                _ => 0f,
            };
            return y + rise;
        }

        /// <summary>
        /// Folds the noise so that its middle value becomes a crest: 0.5 gives 1, while 0 and 1
        /// both give 0. Squaring narrows the crests, mixing z into the first coordinate slants
        /// them, and a fifth of finer noise breaks them up.
        /// </summary>
        private static float Ridge(Vector3 p)
        {
            var n = Noise2((p.X / 70f) + (p.Z / 140f), p.Z / 55f);
            var ridge = 1f - MathF.Abs((2f * n) - 1f);
            return (ridge * ridge * 0.8f) + (Noise2(p.X / 23f, p.Z / 23f) * 0.2f);
        }

        /// <summary>
        /// Eases from 0 to 1 and holds those values outside the range; from and to must differ.
        /// </summary>
        private static float SmoothStep(float from, float to, float x)
        {
            var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
            return t * t * (3 - (2 * t));
        }

        /// <summary>
        /// Samples heights on one grid over the course and its margin, then cuts that grid into
        /// tiles.
        /// </summary>
        private void Terrain()
        {
            var terrain = theme.Terrain;
            var min = new Vector3(m_rows.Min(r => r.P.X), 0, m_rows.Min(r => r.P.Z));
            var max = new Vector3(m_rows.Max(r => r.P.X), 0, m_rows.Max(r => r.P.Z));
            var margin = terrain.Kind == TerrainKind.Hall ? 60f : 420f;
            min -= new Vector3(margin, 0, margin);
            max += new Vector3(margin, 0, margin);
            var size = max - min;
            // At most about 180 cells along the longer side, however large the course: 2160 m of
            // hills uses cells of 12 m instead of 10.
            var cell = MathF.Max(terrain.Kind is TerrainKind.Hills or TerrainKind.Dunes ? 10f : 20f, MathF.Max(size.X, size.Z) / 180f);
            int nx = Math.Max(1, (int)MathF.Ceiling(size.X / cell)), nz = Math.Max(1, (int)MathF.Ceiling(size.Z / cell));
            var heights = new float[nx + 1, nz + 1];
            for (var x = 0; x <= nx; x++)
            {
                // Over water the whole grid is sea level; Ground is not used because it returns
                // the quay's height near the road, and Quay draws that part itself.
                for (var z = 0; z <= nz; z++)
                    heights[x, z] = terrain.Kind == TerrainKind.Water ? m_floor - 1f : Ground(min + new Vector3(x * cell, 0, z * cell));
            }
            // Tiles of shared-vertex grids, so that the renderer skips the ones behind the camera or in the fog.
            var scale = terrain.Surface.Scale;
            // Kept at 1 or more because the shading below divides by it and a flat theme may have
            // no relief.
            var relief = MathF.Max(terrain.Relief, 1f);
            const int Tile = 24;
            for (var tx = 0; tx < nx; tx += Tile)
            {
                for (var tz = 0; tz < nz; tz += Tile)
                {
                    // The last tile in each direction may be smaller. Vertices along a seam are
                    // repeated in both tiles but read the same heights, so no crack shows.
                    int cx = Math.Min(Tile, nx - tx), cz = Math.Min(Tile, nz - tz);
                    var tile = new Surface();
                    for (var x = 0; x <= cx; x++)
                    {
                        for (var z = 0; z <= cz; z++)
                        {
                            var h = heights[tx + x, tz + z];
                            var p = min + new Vector3((tx + x) * cell, h, (tz + z) * cell);
                            // Brightens hills and dunes from 0.85 at the floor to 1.15 at full
                            // relief, which makes the shape readable from afar.
                            var k = terrain.Kind is TerrainKind.Hills or TerrainKind.Dunes ? 0.85f + (0.3f * Math.Clamp((h - m_floor) / relief, 0f, 1f)) : 1f;
                            tile.V.Add(p);
                            // Texture coordinates come from world positions, so the pattern runs
                            // on across tile borders.
                            tile.Uv.Add(Uv(p.X / scale, p.Z / scale));
                            tile.C.Add(new Colour(k, k, k));
                        }
                    }
                    var row = cz + 1;
                    for (var x = 0; x < cx; x++)
                    {
                        for (var z = 0; z < cz; z++)
                        {
                            // Vertices are stored column by column along z. In a full tile row is
                            // 25, so the cell at x = 1, z = 2 uses 27, 28, 53 and 52. That order
                            // already faces up, which is why Quad and its turning are not needed.
                            int a = (x * row) + z, b = a + 1, c = a + row + 1, d = a + row;
                            tile.I.AddRange([a, b, c, a, c, d]);
                        }
                    }
                    Emit(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Ground {tx} {tz}"), tile, GroundTexture);
                }
            }
            if (terrain.Kind == TerrainKind.Water)
                Quay();
            if (terrain.Kind == TerrainKind.Hall)
                Hall(min, max);
        }

        // The docks: a concrete quay on the left of the course, piers under the road's edges on the right.
        private void Quay()
        {
            render.Textures[QuayTexture] = new TexturePattern(TexturePatternKind.Tiles, new Colour(0.48f, 0.47f, 0.45f), new Colour(0.4f, 0.39f, 0.37f), 2);
            var quay = new Surface();
            var piers = new ModelBuilder();
            // At least 10 m wide, even if the theme's relief is smaller.
            var width = MathF.Max(theme.Terrain.Relief, 10f);
            var water = m_floor - 1f;
            for (var i = 1; i < m_rows.Count; i++)
            {
                Row a = m_rows[i - 1], b = m_rows[i];
                if (b.Gap)
                    continue;
                // Five centimetres under the edge of the verge, the same drop that Ground uses on
                // the quay, so props stand on its surface.
                Vector3 ea = At(a, -a.Half - m_verge) - new Vector3(0, 0.05f, 0), eb = At(b, -b.Half - m_verge) - new Vector3(0, 0.05f, 0);
                Vector3 fa = ea - (a.FlatRight * width), fb = eb - (b.FlatRight * width);
                fa.Y = ea.Y;
                fb.Y = eb.Y;
                quay.Quad(fa, fb, eb, ea, Uv(0, a.Distance / 8f), Uv(0, b.Distance / 8f), Uv(width / 8f, b.Distance / 8f), Uv(width / 8f, a.Distance / 8f), Vector3.UnitY);
                // The face towards the sea ends a metre under the water, so its lower edge is not
                // seen.
                var fw = fa with { Y = water - 1f };
                var fbw = fb with { Y = water - 1f };
                quay.Quad(fa, fb, fbw, fw, Uv(0, a.Distance / 8f), Uv(0, b.Distance / 8f), Uv(0.5f, b.Distance / 8f), Uv(0.5f, a.Distance / 8f), -a.FlatRight);
                // A pier stands at each third row. It reaches a metre under the water: with the
                // edge at 3 and the water at -1 the depth is 5 and the foot is at -2.
                if (i % 3 == 0)
                {
                    var pier = At(b, b.Half + m_verge + 0.6f);
                    var depth = pier.Y - water + 1f;
                    piers.Box(pier - new Vector3(0, depth / 2, 0), new Vector3(0.6f, depth, 0.6f), new Colour(0.35f, 0.26f, 0.18f));
                }
            }
            Emit("Quay", quay, QuayTexture);
            new SceneObject("Piers", m_root.Transform).AddComponent<MeshRenderer>(r => r.Mesh = piers.Build("piers"));
        }

        // A closed hall round the course: four walls and a roof with light panels along the road.
        private void Hall(Vector3 min, Vector3 max)
        {
            // Must equal the height Ground returns for a hall, or props would float or sink.
            // Relief is the height of the room here.
            var floor = m_floor + 1.2f;
            var roof = floor + theme.Terrain.Relief;
            var hall = new Surface();
            var wallColour = new Colour(0.55f, 0.57f, 0.6f);
            Vector3 a = new(min.X, floor, min.Z), b = new(min.X, floor, max.Z), c = new(max.X, floor, max.Z), d = new(max.X, floor, min.Z);
            var up = new Vector3(0, roof - floor, 0);
            (Vector3 From, Vector3 To, Vector3 Inward)[] sides = [(a, b, Vector3.UnitX), (b, c, -Vector3.UnitZ), (c, d, -Vector3.UnitX), (d, a, Vector3.UnitZ)];
            // Each wall faces inward, because the hall is seen from inside.
            foreach (var (from, to, inward) in sides)
            {
                var length = Vector3.Distance(from, to) / 6f;
                hall.Quad(from, to, to + up, from + up, Uv(0, 0), Uv(length, 0), Uv(length, 2), Uv(0, 2), inward, wallColour);
            }
            hall.Quad(a + up, b + up, c + up, d + up, Uv(a.X / 10f, a.Z / 10f), Uv(b.X / 10f, b.Z / 10f), Uv(c.X / 10f, c.Z / 10f), Uv(d.X / 10f, d.Z / 10f), -Vector3.UnitY,
                new Colour(0.32f, 0.33f, 0.36f));
            render.Textures[QuayTexture] = new TexturePattern(TexturePatternKind.Tiles, new Colour(0.8f, 0.8f, 0.8f), new Colour(0.6f, 0.6f, 0.6f), 3);
            Emit("Hall", hall, QuayTexture);
            // Roof trusses across the hall every twenty metres.
            var trusses = new ModelBuilder();
            // Each beam is 1.2 m deep with its centre 0.6 m under the roof, so its top touches it.
            // They are batched from level 1 and are thus missing at the lowest quality.
            for (var z = min.Z; z <= max.Z; z += 20f)
                trusses.Box(new Vector3((min.X + max.X) / 2, roof - 0.6f, z), new Vector3(max.X - min.X, 1.2f, 0.5f), new Colour(0.3f, 0.32f, 0.36f));
            Batch(trusses, "trusses", 1);
        }

        // ---- Props ----

        private static bool IsSmall(PropKind kind) => kind is PropKind.Flowers or PropKind.Bush or PropKind.Pallet or PropKind.Bollard or PropKind.Cone;

        /// <summary>
        /// Slots 0 to 2 hold ordinary props and 3 to 5 small ones, created on first use. The level
        /// must stay within 0 to 2, since an ordinary 3 would land in the small slot of level 0.
        /// </summary>
        private ModelBuilder Props(int level, bool small) => m_props[level + (small ? 3 : 0)] ??= new ModelBuilder();

        /// <summary>
        /// Turns a builder into an object and registers it for switching by quality level; an empty
        /// builder leaves no trace.
        /// </summary>
        private void Batch(ModelBuilder builder, string name, int level, float light = 0f, float drawDistance = float.PositiveInfinity)
        {
            if (builder.VertexCount == 0)
                return;
            var obj = new SceneObject($"Props {name} {m_batchCount}", m_root.Transform);
            var mesh = builder.Build($"props {name} {m_batchCount++}");
            obj.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.CastShadow = false;
                r.DrawDistance = drawDistance;
                if (light > 0)
                    r.Material.Floats["_MainLightOverride"] = light;
            });
            m_batches.Add((obj, level));
        }

        private void Flush(int level, bool small)
        {
            var index = level + (small ? 3 : 0);
            if (m_props[index] is { } builder)
            {
                var name = (small ? "small level " : "level ") + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Batch(builder, name, level, drawDistance: small ? DetailDistance : float.PositiveInfinity);
            }
            // The slot is emptied so that the next prop of this level starts a fresh builder
            // instead of growing a mesh already built.
            m_props[index] = null;
        }

        private void Put(int level, ModelBuilder model, Matrix4x4 pose, bool small = false)
        {
            Props(level, small).Append(model, pose);
            // Caps the size of a batch. The check follows the append, so a batch can pass the
            // limit by one model but no more.
            if (Props(level, small).VertexCount > 60_000)
                Flush(level, small);
        }

        /// <summary>
        /// Walks the course once for each rule of the theme and places its props at irregular
        /// steps.
        /// </summary>
        private void Props()
        {
            // The fixed seed gives the same layout for the same track and theme. All draws come
            // from this one sequence, so an added or removed draw moves whatever is placed after
            // it.
            var random = new Random(17);
            var glow = new ModelBuilder();
            var facades = new Surface();
            var roads = new Surface();
            // Scenery begins 40 m before the start line and ends 60 m after the finish, where
            // RowAt falls back on the first and last rows if the course is shorter.
            var start = view.StartAt.AsFloat - 40f;
            var end = view.FinishAt.AsFloat + 60f;
            for (var ruleIndex = 0; ruleIndex < theme.Props.Count; ruleIndex++)
            {
                var rule = theme.Props[ruleIndex];
                var count = 0;
                // Steps vary from 0.7 to 1.3 times Every, so 20 gives 14 to 26 m. Every must be
                // above zero, because the loop ends only as the distance grows.
                for (var at = start + ((float)random.NextDouble() * rule.Every); at < end; at += rule.Every * (0.7f + (0.6f * (float)random.NextDouble())))
                {
                    var row = RowAt(at);
                    if (rule.Side == PropSide.Across)
                    {
                        if (row.Gap)
                            continue;
                        var level = rule.Quality;
                        Across(rule, row, random, glow, roads, level);
                        continue;
                    }
                    foreach (var side in Sides(rule.Side))
                    {
                        var radius = SceneryProps.Radius(rule.Kind) * rule.Scale;
                        // Adding the radius keeps the whole prop, not just its centre, behind the
                        // wall: 6 + 2 + 0.5 with a distance of 3, a spread of 4 and a radius of 1
                        // gives 12.5 to 16.5 m.
                        var offset = row.Half + m_verge + m_wallOut + rule.Distance + ((float)random.NextDouble() * rule.Spread) + radius;
                        var foot = Flat(row.P) + (row.FlatRight * (side * offset));
                        // The offset clears only the row it was measured from; where the course
                        // bends back, the spot may lie on another stretch, and the prop is then
                        // dropped.
                        if (Nearest(foot, radius + 40f).Out < radius + 0.5f)
                            continue;
                        foot.Y = Ground(foot);
                        // Each second prop that is placed goes one level up, to at most 2: a rule
                        // of quality 0 gives 0, 1, 0, 1, so the lowest level draws half of them.
                        var level = Math.Min(2, rule.Quality + (count++ % 2));
                        // The half turn on the left makes the same side of the model face the road
                        // on both sides.
                        var faceRoad = row.Heading + (side < 0 ? 180f : 0f);
                        var yaw = rule.Kind switch
                        {
                            PropKind.Crane or PropKind.Building or PropKind.Barn or PropKind.Shelf or PropKind.LampPost or PropKind.Container => faceRoad + ((float)random.NextDouble() * 6f) - 3f,
                            PropKind.ArrowSign or PropKind.HayBale => row.Heading,
                            _ => (float)random.NextDouble() * 360f,
                        };
                        var scale = rule.Scale * (0.85f + (0.3f * (float)random.NextDouble()));
                        // A negative width turns the sign's picture round for the right-hand side.
                        var mirror = rule.Kind == PropKind.ArrowSign && side > 0 ? -1f : 1f;
                        var pose = Matrix4x4.CreateScale(scale * mirror, scale, scale) * Matrix4x4.CreateFromQuaternion(SceneMath.Euler(0, yaw, 0)) * Matrix4x4.CreateTranslation(foot);
                        // Buildings go into one shared textured mesh that is not registered as a
                        // batch, so they show at each quality level.
                        if (rule.Kind == PropKind.Building)
                        {
                            Building(facades, foot, yaw, scale, rule.Colour, random);
                            continue;
                        }
                        var model = new ModelBuilder();
                        SceneryProps.Build(rule.Kind, model, random, rule.Colour);
                        Put(level, model, pose, IsSmall(rule.Kind));
                    }
                }
            }
            // Roof lights are kept out of the ordinary batches because they need full light of
            // their own, whatever the sun gives.
            Batch(glow, "glow", 0, 1f);
            if (facades.I.Count > 0)
            {
                render.Textures[FacadeTexture] = new TexturePattern(TexturePatternKind.Windows, new Colour(0.92f, 0.9f, 0.86f), new Colour(0.25f, 0.35f, 0.5f), 2);
                var obj = new SceneObject("Buildings", m_root.Transform);
                obj.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = facades.Build("buildings");
                    r.CastShadow = false;
                    r.Material = new Material { Texture = FacadeTexture };
                });
            }
            if (roads.I.Count > 0)
            {
                // Only a RoadArrow rule fills this surface, so First finds one. All arrows share
                // one texture and so take the colour of the first such rule.
                var arrow = theme.Props.First(p => p.Kind == PropKind.RoadArrow).Colour;
                render.Textures[ArrowTexture] = new TexturePattern(TexturePatternKind.Arrow, theme.Road.First, arrow);
                Emit("Road arrows", roads, ArrowTexture);
            }
        }

        /// <summary>The sides a prop goes on.</summary>
        private static float[] Sides(PropSide side) => side switch
        {
            PropSide.Left => [-1f],
            PropSide.Right => [1f],
            _ => [-1f, 1f],
        };

        /// <summary>
        /// Handles props tied to the road as a whole instead of to one side of it. Kinds without a
        /// case of their own become an arch.
        /// </summary>
        private void Across(ThemeProp rule, Row row, Random random, ModelBuilder glow, Surface roads, int level)
        {
            var rotation = Matrix4x4.CreateFromQuaternion(SceneMath.Euler(0, row.Heading, 0));
            switch (rule.Kind)
            {
                case PropKind.RoadArrow:
                {
                    // An arrow painted on the road, pointing the way; its texture's arrow points towards v = 0.
                    var a = RowAt(row.Distance - (4f * rule.Scale));
                    var b = RowAt(row.Distance + (4f * rule.Scale));
                    var lift = Vector3.UnitY * 0.015f;
                    // Narrows the arrow on a slim road so that a metre stays free at each edge.
                    var w = MathF.Min(3f * rule.Scale, row.Half - 1f);
                    roads.Quad(At(a, -w) + lift, At(b, -w) + lift, At(b, w) + lift, At(a, w) + lift, Uv(0, 1), Uv(0, 0), Uv(1, 0), Uv(1, 1), Vector3.UnitY);
                    break;
                }
                case PropKind.ArrowSign:
                {
                    // Chevrons on the outside of the coming turn, pointing into it.
                    var turn = RowAt(row.Distance + 40f).Heading - row.Heading;
                    // Looks 40 m ahead and leaves out the sign if the heading changes by less than
                    // 10 degrees.
                    if (MathF.Abs(turn) < 10f)
                        return;
                    // A positive turn bends to the right, so the sign stands on the left: a turn
                    // of 30 gives side -1 and, below, an unmirrored model.
                    var side = turn > 0 ? -1f : 1f;
                    var foot = Flat(row.P) + (row.FlatRight * (side * (row.Half + m_verge + m_wallOut + 0.8f)));
                    // The terrain lies lower than the road, so the higher of the two keeps the
                    // sign from sinking behind the edge.
                    foot.Y = MathF.Max(Ground(foot), At(row, side * row.Half).Y);
                    var model = new ModelBuilder();
                    SceneryProps.Build(PropKind.ArrowSign, model, random, rule.Colour);
                    var mirror = turn > 0 ? 1f : -1f;
                    Put(level, model, Matrix4x4.CreateScale(rule.Scale * mirror, rule.Scale, rule.Scale) * rotation * Matrix4x4.CreateTranslation(foot));
                    break;
                }
                case PropKind.RoofLight:
                {
                    // The hall's roof height less 1.3 m, which puts the lights just under the
                    // trusses, whose undersides are 1.2 m down.
                    var y = m_floor + 1.2f + theme.Terrain.Relief - 1.3f;
                    var model = new ModelBuilder();
                    SceneryProps.Build(PropKind.RoofLight, model, random, rule.Colour);
                    foreach (var offset in (ReadOnlySpan<float>)[-12f, 0f, 12f])
                        glow.Append(model, Matrix4x4.CreateScale(rule.Scale) * rotation * Matrix4x4.CreateTranslation(Flat(row.P) + (row.FlatRight * offset) + new Vector3(0, y, 0)));
                    break;
                }
                default:
                {
                    // An arch over the road, its feet beyond the walls.
                    var span = ((row.Half + m_verge + m_wallOut) * 2) + 8f;
                    var model = new ModelBuilder();
                    SceneryProps.Arch(model, span, 14f * rule.Scale, rule.Colour);
                    // Takes the lower of terrain and road and goes another half metre down, so
                    // that neither foot hangs in the air.
                    var foot = Flat(row.P) + new Vector3(0, MathF.Min(Ground(row.P), row.P.Y) - 0.5f, 0);
                    Put(level, model, rotation * Matrix4x4.CreateTranslation(foot));
                    break;
                }
            }
        }

        // A city block: a textured tower of facades with a flat dark roof.
        private static void Building(Surface s, Vector3 foot, float yaw, float scale, Colour tint, Random random)
        {
            // Before scaling, a block is 10 to 18 m wide, 10 to 16 m deep and 12 to 40 m high.
            var w = (10f + ((float)random.NextDouble() * 8f)) * scale;
            var depth = (10f + ((float)random.NextDouble() * 6f)) * scale;
            var h = (12f + ((float)random.NextDouble() * 28f)) * scale;
            var q = SceneMath.Euler(0, yaw, 0);
            // Takes a point from the building's own axes, with the origin at its foot, to the
            // world.
            Vector3 X(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y, z), q);
            Colour[] palette = [tint, new(0.85f, 0.7f, 0.55f), new(0.7f, 0.75f, 0.8f), new(0.9f, 0.85f, 0.7f), new(0.75f, 0.55f, 0.5f)];
            var colour = palette[random.Next(palette.Length)];
            float hw = w / 2, hd = depth / 2, v = h / 8f;
            (Vector3 A, Vector3 B, float Length)[] faces =
            [
                (X(-hw, 0, -hd), X(hw, 0, -hd), w), (X(hw, 0, -hd), X(hw, 0, hd), depth),
                (X(hw, 0, hd), X(-hw, 0, hd), w), (X(-hw, 0, hd), X(-hw, 0, -hd), depth),
            ];
            var centre = X(0, 0, 0);
            foreach (var (a, b, length) in faces)
            {
                var up = new Vector3(0, h, 0);
                var outward = ((a + b) / 2) - centre;
                // Rounded to whole repeats of about 8 m so that windows are not cut at the
                // corners: a face of 18 m gets 2.
                var u = MathF.Round(length / 8f);
                // The walls go 3 m into the ground to hide slopes, and v is extended by 3 / 8 =
                // 0.375 so that the windows keep their height.
                s.Quad(a - new Vector3(0, 3f, 0), b - new Vector3(0, 3f, 0), b + up, a + up, Uv(0, v + 0.375f), Uv(u, v + 0.375f), Uv(u, 0), Uv(0, 0), outward, colour);
            }
            var roof = new Colour(0.3f, 0.3f, 0.32f);
            // All four corners use the same texture point, so the roof shows one flat colour and
            // no windows.
            s.Quad(X(-hw, h, -hd), X(hw, h, -hd), X(hw, h, hd), X(-hw, h, hd), Uv(0.02f, 0.02f), Uv(0.02f, 0.02f), Uv(0.02f, 0.02f), Uv(0.02f, 0.02f), Vector3.UnitY, roof);
        }
    }
}

/// <summary>The race camera rig: a window camera that shows the best of a follow, start, boost and finish camera.</summary>
public static class RaceCamera
{
    /// <summary>
    /// The start camera ranks above the follow camera from the outset, while the boost and end
    /// cameras begin at the controller's off priority.
    /// </summary>
    public const int FollowPriority = 10;
    public const int StartPriority = 20;

    public static CameraController Build(SceneTransform parent)
    {
        var rigObject = new SceneObject("Race camera", parent);
        rigObject.AddComponent<SceneCamera>(c =>
        {
            c.FieldOfView = 60f;
            c.Background = TrackScenery.Sky;
            c.Far = 600f;
        });
        // The viewer is shared by all labels, so building another rig redirects them to its
        // camera. The component has to be added first for this lookup to find it.
        GameLabel.Viewer = rigObject.GetComponent<SceneCamera>();
        rigObject.AddComponent<CameraRig>(r => r.BlendTime = 1.2f);
        rigObject.AddComponent<AnimationStateMachine>(a => a.Controller = Animators.CameraRig);
        // A bare transform that all four cameras follow. Nothing here moves it; it is reachable
        // through the controller's Target.
        var target = new SceneObject("Camera target", parent).Transform;
        RigCamera Camera(string name, int priority, Vector3 offset, Vector3 lookAt, float fov, float damping) =>
            new SceneObject(name, parent).AddComponent<RigCamera>(c =>
            {
                c.Priority = priority;
                c.Follow = target;
                c.FollowOffset = offset;
                c.LookAtOffset = lookAt;
                c.FieldOfView = fov;
                c.Damping = damping;
            });
        // The result is dropped because the controller is given only the other three; this one
        // keeps its fixed priority as the fallback.
        Camera("Follow camera", FollowPriority, new Vector3(0, 2.8f, -7f), new Vector3(0, 1.2f, 3f), 60f, 0.1f);
        var start = Camera("Start camera", StartPriority, new Vector3(3.5f, 1.6f, 6.5f), new Vector3(0, 0.8f, 0), 50f, 0f);
        // Closer than the follow camera, 5.5 against 7, and with a wider view, 72 against 60,
        // which heightens the sense of speed.
        var boost = Camera("Boost camera", CameraController.OffPriority, new Vector3(0, 2.2f, -5.5f), new Vector3(0, 1f, 4f), 72f, 0.06f);
        var end = Camera("End camera", CameraController.OffPriority, new Vector3(-2.5f, 1.8f, 6f), new Vector3(0, 1f, 0), 55f, 0.3f);
        return rigObject.AddComponent<CameraController>(c =>
        {
            c.Target = target;
            c.StartCamera = start;
            c.BoostCamera = boost;
            c.EndCamera = end;
        });
    }
}
