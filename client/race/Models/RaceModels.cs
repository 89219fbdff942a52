/*
 * Builds karts, pilots, items, scenery, effects and the racer view as trees of scene objects whose
 * meshes come from ModelBuilder primitives. Register files one template per address, each with a
 * delegate that names the model and colour to build, and hands them to the world's assets; Find
 * reads the same locked table. The public builders put parts together with Part and Renderer, and
 * their meshes come from Cached, a locked store keyed by text, so models with equal keys share one
 * mesh. Karts and pilots carry three levels: full parts, coarser parts from 30 m, and one merged
 * mesh from 45 m.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>
/// The race's models, generated in code: kart bodies per kart model and variant colour, pilots per pilot variant,
/// held items, item and track-object views, effects, the racer view with its shadow, dust, boost flames, label
/// and crown. Templates are found by address; <see cref="Register"/> makes them loadable through the world's assets.
/// </summary>
public static class RaceModels
{
    /// <summary>
    /// Maps an address to its template and is locked on itself by Find and Register. It is static
    /// and no code here empties it, so entries from an earlier Register stay until the same address
    /// is added again.
    /// </summary>
    private static readonly Dictionary<string, ObjectTemplate> s_templates = [];
    /// <summary>
    /// Finished meshes by key, shared by all models and kept for the life of the process. Whatever
    /// changes a mesh's vertices or vertex colours has to show in its key, or two different shapes
    /// would get the same mesh.
    /// </summary>
    private static readonly Dictionary<string, Mesh> s_meshes = [];

    /// <summary>
    /// Serves as both the table key and the template's name. Register adds it apart from the other
    /// views because Racer builds it, not EntityView.
    /// </summary>
    public const string RacerView = "views/Racer";

    /// <summary>
    /// Returns null for an address that has not been registered; a null address throws from the
    /// dictionary.
    /// </summary>
    public static ObjectTemplate? Find(string address)
    {
        // The lock keeps a lookup from reading the dictionary while Register is still writing to
        // it.
        lock (s_templates)
            return s_templates.GetValueOrDefault(address);
    }

    /// <summary>Builds the templates of the catalogue's karts, pilots, items and effects and registers them with the world's assets.</summary>
    public static void Register(World world, ContentCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(catalogue);
        // One lock covers both the filling and the hand-over, so a Find on another thread waits
        // until the whole set is in place.
        lock (s_templates)
        {
            // The kart's shape follows from the model's identifier and its paint from the variant,
            // so the variants of a model differ only in colour. Each pass of a foreach has its own
            // variables, so each delegate keeps its own model and variant.
            foreach (var model in catalogue.Vehicles.Vehicles)
            {
                foreach (var variant in model.Variants)
                    Add(variant.Visual, new ObjectTemplate(variant.Visual, () => KartBody(model.Identifier, variant.Color)));
            }
            foreach (var model in catalogue.Pilots.Pilots)
            {
                foreach (var variant in model.Variants)
                    Add(variant.Visual, new ObjectTemplate(variant.Visual, () => PilotModel(model.Identifier, variant.Color)));
            }
            // The address is the item's Visual, but the shape is chosen by its Name; a name
            // ItemMesh does not list gets the boost item's mesh.
            foreach (var item in catalogue.Items.Items)
                Add(item.Visual, new ObjectTemplate(item.Visual, () => HeldItem(item.Name)));
            foreach (var effect in catalogue.Effects.Effects)
                Add(effect.template, new ObjectTemplate(effect.template, () => EffectModel(effect.name)));
            Add(RacerView, new ObjectTemplate(RacerView, Racer));
            // These names must match the cases in EntityView, because a name without a case there
            // is built as a crate. "Crate" itself depends on that default.
            foreach (var view in (string[])["Rocket", "Homing", "Bomb", "Mine", "Trap", "Shield", "Invulnerable", "Boost", "ItemBox", "Coin", "BoostPad", "Platform", "Turntable", "Crate"])
                Add("views/" + view, new ObjectTemplate("views/" + view, () => EntityView(view)));
            Add("views/StartPosition", new ObjectTemplate("views/StartPosition", StartMarker));
            // Passes on the whole table, which includes addresses left from an earlier call, not
            // only those added just now.
            foreach (var (address, template) in s_templates)
                world.Assets.Register(address, template);
        }
    }

    /// <summary>
    /// The caller must hold the lock on s_templates. The indexer replaces an existing entry instead
    /// of throwing, so when two entries share an address the later one wins; the fixed views are
    /// added after the catalogue's.
    /// </summary>
    private static void Add(string address, ObjectTemplate template) => s_templates[address] = template;

    /// <summary>
    /// Returns the mesh stored under the key and runs the build only when there is none. On a later
    /// call with the same key, build and detail are ignored, so a different detail needs a
    /// different key.
    /// </summary>
    private static Mesh Cached(string key, Func<ModelBuilder, ModelBuilder> build, float detail = 1f)
    {
        // The lock is held through the build, so two threads asking for the same key cannot both
        // build it. A build that itself asked for a cached mesh would still get through, as a lock
        // can be re-entered by its own thread.
        lock (s_meshes)
        {
            // SkipBelow stays at 0 here, so no shape is left out by size. The key also becomes the
            // mesh's name.
            if (!s_meshes.TryGetValue(key, out var mesh))
                s_meshes[key] = mesh = build(new ModelBuilder { Detail = detail }).Build(key);
            return mesh;
        }
    }

    /// <summary>Karts and pilots farther than this from the camera (metres) are drawn from coarser copies of their round parts.</summary>
    private const float FarDistance = 30f;
    /// <summary>
    /// Halves the counts of round shapes, within the builder's lower limits: a 16-segment tyre gets
    /// 8, a 10-segment rim also gets 8 because that is the least, and a 6-segment post stays at 6.
    /// Boxes have no such counts and come out the same.
    /// </summary>
    private const float FarDetail = 0.5f;

    /// <summary>A mesh and its coarser copy for the far distance.</summary>
    private readonly record struct Detailed(Mesh Near, Mesh Far);

    /// <summary>
    /// Builds both copies from the same delegate, so they cannot drift apart in shape. The suffix
    /// gives the coarse copy its own place in the cache; without it the second call would return
    /// the full mesh.
    /// </summary>
    private static Detailed CachedDetailed(string key, Func<ModelBuilder, ModelBuilder> build) =>
        new(Cached(key, build), Cached(key + " far", build, FarDetail));

    /// <summary>
    /// Each renderer gets a material of its own, so a caller can change the returned renderer's
    /// material, such as its transparency, without touching other objects that share the mesh. The
    /// colour tints the mesh's vertex colours, so white leaves them as they are.
    /// </summary>
    private static MeshRenderer Renderer(SceneObject obj, Mesh mesh, Colour colour) =>
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material { Colour = colour };
        });

    /// <summary>
    /// Starts as a plain renderer with the near mesh, then adds the coarse one and the distance at
    /// which it takes over. Both use the same material, so the tint does not change at the switch.
    /// </summary>
    private static MeshRenderer Renderer(SceneObject obj, Detailed mesh, Colour colour)
    {
        var renderer = Renderer(obj, mesh.Near, colour);
        renderer.FarMesh = mesh.Far;
        renderer.FarDistance = FarDistance;
        return renderer;
    }

    /// <summary>Beyond this (metres) a kart, and its pilot, is one coarse mesh of its parts at rest instead of a draw per part.</summary>
    private const float MergedDistance = 45f;

    /// <summary>The merged copy leaves out what is under a pixel from there: a pixel is 7 cm at 45 m under the race
    /// camera's 60 degrees at 720 lines.</summary>
    private const float MergedSkipBelow = 0.06f;

    /// <summary>A part of a merged model: its renderer (whose material colour the copy keeps), its shapes, and where they rest on the merged copy's object.</summary>
    private readonly record struct MergedPart(MeshRenderer Renderer, Func<ModelBuilder, ModelBuilder> Build, Matrix4x4 Pose);

    // The parts are hidden beyond the merged distance and the merged copy shown from it, both measured from the model's root.
    private static MeshRenderer Merged(SceneTransform root, SceneTransform on, string key, IReadOnlyList<MergedPart> parts)
    {
        // All parts measure from the root and not from their own place, so they disappear
        // together, at the same distance at which the merged copy appears. Measured one by one, a
        // front and a rear wheel would switch at different moments and leave gaps or doubles.
        foreach (var part in parts)
            (part.Renderer.HiddenBeyond, part.Renderer.DistanceOrigin) = (MergedDistance, root);
        // The part colours are baked into the vertices here, so the caller's key must name each
        // colour that varies as well as the shape. That is why the kart and pilot keys contain the
        // paint or suit colour.
        var mesh = Cached(key, m =>
        {
            // Builds each part afresh in its own builder at the merged detail, leaving out small
            // shapes, then moves it by its pose and multiplies in its material's colour. A frog's
            // pupil of radius 0.025 is 0.05 across, under 0.06, and is dropped.
            foreach (var part in parts)
                m.Append(part.Build(new ModelBuilder { Detail = m.Detail, SkipBelow = MergedSkipBelow }), part.Pose, part.Renderer.Material.Colour);
            return m;
        }, FarDetail);
        // The material is white because the colours are already in the vertices; a tint here would
        // be applied a second time.
        var merged = Renderer(Part("Merged", on, Vector3.Zero), mesh, s_white);
        (merged.ShownFrom, merged.DistanceOrigin) = (MergedDistance, root);
        return merged;
    }

    /// <summary>Where a wheel's centre rests above its kart's root on flat ground: the spring's 0.7 less the simulation's ground distance at rest (0.575).</summary>
    private const float RestingWheelHeight = 0.125f;

    /// <summary>
    /// The position is local to the parent. Rotation and scale are not set here, so callers that
    /// need them set them on the returned object.
    /// </summary>
    private static SceneObject Part(string name, SceneTransform parent, Vector3 position) =>
        new(name, parent) { Transform = { LocalPosition = position } };

    // ---- Colours ----
    private static readonly Colour s_tyre = new(0.09f, 0.09f, 0.1f);
    private static readonly Colour s_rim = new(0.75f, 0.76f, 0.8f);
    private static readonly Colour s_metal = new(0.45f, 0.46f, 0.5f);
    private static readonly Colour s_dark = new(0.16f, 0.16f, 0.19f);
    private static readonly Colour s_skin = new(0.96f, 0.78f, 0.62f);
    /// <summary>
    /// Used for shapes that are to take their colour from the material, and as the tint for meshes
    /// that bring their own colours: multiplying by white changes nothing in either case.
    /// </summary>
    private static readonly Colour s_white = Colour.White;

    /// <summary>Proportions of a kart model: body size, wheel radius and the extras that make its silhouette.</summary>
    private sealed record KartShape(Vector3 Body, float Wheel, float Track, float Base, string Kind);

    /// <summary>
    /// An identifier not listed gets the classic kart. Kind goes into the mesh keys, so each set of
    /// proportions needs its own Kind. Track and Base are half distances, used with both signs: a
    /// classic kart's wheels stand at x = -0.85 and 0.85, 1.7 apart.
    /// </summary>
    private static KartShape ShapeOf(string model) => model switch
    {
        "kart_buggy" => new KartShape(new Vector3(1.3f, 0.5f, 2.1f), 0.42f, 0.95f, 1.05f, "buggy"),
        "kart_rocket" => new KartShape(new Vector3(1.1f, 0.36f, 2.7f), 0.3f, 0.85f, 1.15f, "rocket"),
        "kart_heavy" => new KartShape(new Vector3(1.7f, 0.55f, 2.4f), 0.4f, 1.0f, 1.1f, "heavy"),
        "kart_tuto" => new KartShape(new Vector3(1.3f, 0.42f, 2.0f), 0.33f, 0.85f, 1.0f, "tuto"),
        _ => new KartShape(new Vector3(1.3f, 0.38f, 2.3f), 0.33f, 0.85f, 1.1f, "classic"),
    };

    /// <summary>
    /// A kart body: the painted shell in the variant's colour, dark details, four wheels on springs (front ones
    /// steered), seat, beside and item anchors, and a trail per ground type under each rear wheel.
    /// </summary>
    public static SceneObject KartBody(string model, Colour paint)
    {
        var shape = ShapeOf(model);
        var root = new SceneObject("Kart " + model);
        // The component is added first and filled in step by step below, as the anchors and wheels
        // it refers to are created.
        var vehicle = root.AddComponent<VehicleController>(v =>
        {
            v.InclinationAngle = 6f;
            v.InclinationSpeed = 6f;
            v.SuspensionAxis = Vector3.UnitY;
            v.SteeringAxis = Vector3.UnitY;
            v.WheelRotationAxis = Vector3.UnitX;
            v.WheelRotationSpeed = 100f;
            v.AnimationAxis = Vector3.UnitY;
            v.AnimationAmplitude = 0.03f;
            v.InvulnerableMaterial = new Material { Colour = new Colour(1f, 0.86f, 0.25f), Floats = { ["_MainLightOverride"] = 1f } };
        });
        // The shell, details, seat and carried item hang on Visual, while the wheel anchors hang
        // on the root. Moving or tilting Visual therefore carries the body and leaves the wheels
        // where they are.
        var visual = Part("Visual", root.Transform, Vector3.Zero);
        vehicle.VisualRoot = visual.Transform;
        var b = shape.Body;
        // Height of the body's underside above the root, taken from the wheel radius. For the
        // classic kart it is 0.33 + 0.05 = 0.38, so the 0.38 high body reaches from 0.38 to 0.76.
        var y = shape.Wheel + 0.05f;
        // These local functions give Shell and Details the form the cache and the merged copy both
        // expect. Using the same delegate for both keeps the near and far kart alike.
        ModelBuilder ShellShape(ModelBuilder m) => Shell(m, shape, y);
        ModelBuilder DetailShapes(ModelBuilder m) => Details(m, shape, y);
        // The shell is built white and tinted with the paint, so one mesh serves all colours of a
        // kind; it has a single mesh up to the merged distance. The details keep their own colours
        // under a white tint and get a coarser copy. Both sit at Visual's origin, where the merged
        // copy goes too, hence the identity poses.
        var parts = new List<MergedPart>
        {
            new(Renderer(Part("Shell", visual.Transform, Vector3.Zero), Cached("kart shell " + shape.Kind, ShellShape), paint), ShellShape, Matrix4x4.Identity),
            new(Renderer(Part("Details", visual.Transform, Vector3.Zero), CachedDetailed("kart details " + shape.Kind, DetailShapes), s_white), DetailShapes, Matrix4x4.Identity),
        };
        // Placed from the body's size, so it fits each kart: for the classic one y is 0.38 + 0.133
        // + 0.08 = 0.593, inside the body's height and slightly behind the middle.
        var seat = Part("Seat", visual.Transform, new Vector3(0, y + (b.Y * 0.35f) + 0.08f, -b.Z * 0.12f));
        vehicle.CharacterPosition = seat.Transform;
        // To the left by the full body width plus 0.4, which is x = -1.7 for the classic kart. It
        // hangs on the root, so it does not lean with the body.
        vehicle.BesidePosition = Part("Beside", root.Transform, new Vector3(-b.X - 0.4f, 0, 0)).Transform;
        vehicle.VehicleItemPosition = Part("Carried item", visual.Transform, new Vector3(0, y + b.Y + 0.35f, -b.Z * 0.45f)).Transform;
        // Both properties refer to the same transform, so moving one moves the other.
        vehicle.ItemPosition = vehicle.VehicleItemPosition;

        // The rim is 0.32 long against the tyre's 0.3, so its caps stand 0.01 out on each side and
        // are not hidden in the tyre's. The dark bar lies off the centre, which lets the eye see
        // the wheel turn; the round shapes alone would look still.
        ModelBuilder WheelShape(ModelBuilder m) => m
            .Cylinder(Vector3.Zero, Vector3.UnitX, shape.Wheel, 0.3f, 16, s_tyre, s_tyre)
            .Cylinder(Vector3.Zero, Vector3.UnitX, shape.Wheel * 0.55f, 0.32f, 10, s_rim)
            .Box(new Vector3(0, shape.Wheel * 0.6f, 0), new Vector3(0.34f, 0.08f, 0.08f), s_dark);
        // The radius depends only on the kind, so the four wheels, and all karts of that kind,
        // share this pair of meshes.
        var wheel = CachedDetailed("wheel " + shape.Kind, WheelShape);
        // The two front wheels (positive Z) must come first: the tests on i below give steering to
        // indices 0 and 1 and trails to 2 and 3.
        var wheels = new (float X, float Z)[] { (-shape.Track, shape.Base), (shape.Track, shape.Base), (-shape.Track, -shape.Base), (shape.Track, -shape.Base) };
        for (var i = 0; i < wheels.Length; i++)
        {
            var (x, z) = wheels[i];
            // The view's spring sets each wheel at (0.7 - hit) above its anchor; a kart shown outside a race rests on flat ground.
            var anchor = Part("Wheel anchor " + i, root.Transform, new Vector3(x, 0, z));
            // Each motion has an object of its own: the suspension moves up and down, Steer turns
            // under it, and the wheel spins under that. On one transform, the steering and spin
            // rotations would have to be combined by hand.
            var suspension = Part("Suspension " + i, anchor.Transform, new Vector3(0, RestingWheelHeight, 0));
            var steer = Part("Steer " + i, suspension.Transform, Vector3.Zero);
            var spin = Part("Wheel " + i, steer.Transform, Vector3.Zero);
            // The pose must equal the sum of the offsets from the root: (x, 0, z) from the anchor
            // and the resting height from the suspension. It may be given from the root although
            // the merged copy hangs on Visual, because Visual is created at the root's origin.
            parts.Add(new(Renderer(spin, wheel, s_white), WheelShape, Matrix4x4.CreateTranslation(x, RestingWheelHeight, z)));
            if (i < 2)
                vehicle.SteeringRoot.Add(steer.Transform);
            // The trails hang on the suspension and not on the wheel, so they follow its height
            // without spinning round with it.
            var trails = i < 2 ? [] : Trails(suspension.Transform, shape.Wheel);
            // The 0.7 is the spring length from which RestingWheelHeight is worked out (0.7 -
            // 0.575 = 0.125). If it changes, that constant has to change with it.
            vehicle.Wheels.Add(new Wheel(spin.Transform, suspension.Transform, trails, 0.7f));
        }
        // Far off the wheels rest on flat ground, unsteered.
        var merged = Merged(root.Transform, visual.Transform, string.Create(CultureInfo.InvariantCulture, $"kart merged {shape.Kind} {paint}"), parts);
        // The merged renderer is passed along with the parts, so that what the vehicle does to its
        // visuals reaches the kart in its near and its far form.
        vehicle.AddVisuals([.. parts.Select(p => p.Renderer), merged]);
        return root;
    }

    /// <summary>
    /// Makes one trail for each of four ground types, all at the same spot under the wheel, so that
    /// each ground has its own colour without a live trail changing colour. A kart calls this for
    /// two wheels and so has eight.
    /// </summary>
    private static Trail[] Trails(SceneTransform parent, float wheelRadius)
    {
        var colours = new (GroundType Type, Colour Colour)[]
        {
            (GroundType.Special, new Colour(1f, 0.3f, 0.9f, 0.8f)),
            (GroundType.Road, new Colour(0.16f, 0.16f, 0.18f, 0.35f)),
            (GroundType.Ice, new Colour(0.7f, 0.9f, 1f, 0.7f)),
            (GroundType.Grass, new Colour(0.35f, 0.3f, 0.15f, 0.7f)),
        };
        // The offset puts the trail 0.03 above the tyre's lowest point, which is y = -0.3 for a
        // wheel of radius 0.33, and keeps it from lying in the ground's surface. Emitting starts
        // off, so nothing is drawn until a trail is switched on.
        return [.. colours.Select(c => new Trail(c.Type, Part("Trail " + c.Type, parent, new Vector3(0, -wheelRadius + 0.03f, 0)).AddComponent<TrailRenderer>(t =>
        {
            t.Time = 1f;
            t.StartWidth = 0.18f;
            t.StartColour = c.Colour;
            // Ends in the same colour at zero alpha, so the trail fades out without shifting
            // towards another colour.
            t.EndColour = c.Colour.WithAlpha(0);
            t.Emitting = false;
        })))];
    }

    /// <summary>
    /// Adds the painted shapes for the kart's Kind to the builder it was given and returns that
    /// same builder. All of them are white, because the renderer's material supplies the paint.
    /// </summary>
    private static ModelBuilder Shell(ModelBuilder m, KartShape s, float y)
    {
        var b = s.Body;
        // Despite its name this is the height of the body's middle: y is the underside, and half
        // the body's height is added. The shapes below are placed from it.
        var top = y + (b.Y / 2);
        switch (s.Kind)
        {
            // The nose cone begins inside the body so that the joint shows no gap. With a body
            // length of 2.7 the wedge's front is at z = 0.91 and the cone's base at 0.64, with its
            // tip at 1.86.
            case "rocket":
                m.Wedge(new Vector3(0, top, -0.1f), new Vector3(b.X, b.Y, b.Z * 0.75f), s_white, 0.8f)
                    .Cone(new Vector3(0, top, (b.Z * 0.275f) - 0.1f), Vector3.UnitZ, b.Y * 0.75f, b.Z * 0.45f, 12, s_white)
                    .Box(new Vector3(0, top + 0.45f, -b.Z * 0.4f), new Vector3(0.08f, 0.6f, 0.5f), s_white)
                    .Box(new Vector3(0, top + 0.75f, -b.Z * 0.45f), new Vector3(1.5f, 0.06f, 0.35f), s_white);
                break;
            case "buggy":
                m.Wedge(new Vector3(0, top, 0), b, s_white, 0.75f)
                    .Box(new Vector3(0, top + 0.25f, b.Z * 0.42f), new Vector3(b.X * 0.9f, 0.15f, 0.4f), s_white);
                break;
            // The engine block is sunk into the body: it spans 0.3 to 0.8 of the body's height
            // above the middle, while the body ends at 0.5.
            case "heavy":
                m.Wedge(new Vector3(0, top, 0), b, s_white, 0.85f)
                    .Box(new Vector3(0, top + (b.Y * 0.55f), -b.Z * 0.25f), new Vector3(b.X * 0.8f, b.Y * 0.5f, b.Z * 0.35f), s_white)
                    .Box(new Vector3(0, top + 0.85f, -b.Z * 0.45f), new Vector3(b.X * 1.05f, 0.1f, 0.45f), s_white);
                break;
            // With a radius of 1 the scale gives the half axes directly. For the 1.3 by 0.42 by
            // 2.0 body these are 0.715, 0.336 and 1.1, a little more than half the body each way.
            case "tuto":
                m.Sphere(new Vector3(0, top, 0), 1f, 8, 14, s_white, new Vector3(b.X * 0.55f, b.Y * 0.8f, b.Z * 0.55f));
                break;
            // The classic shape, which also serves any Kind without a case: a body, a lower nose,
            // two mirrored side pods and a rear wing.
            default:
                m.Wedge(new Vector3(0, top, -0.1f), new Vector3(b.X * 0.75f, b.Y, b.Z * 0.8f), s_white, 0.8f)
                    .Wedge(new Vector3(0, top - 0.05f, b.Z * 0.42f), new Vector3(b.X * 0.55f, b.Y * 0.6f, b.Z * 0.3f), s_white, 0.7f)
                    .Box(new Vector3(b.X * 0.45f, top - 0.05f, 0), new Vector3(0.3f, b.Y * 0.7f, b.Z * 0.5f), s_white)
                    .Box(new Vector3(-b.X * 0.45f, top - 0.05f, 0), new Vector3(0.3f, b.Y * 0.7f, b.Z * 0.5f), s_white)
                    .Box(new Vector3(0, top + 0.65f, -b.Z * 0.48f), new Vector3(b.X * 1.1f, 0.07f, 0.35f), s_white);
                break;
        }
        return m;
    }

    /// <summary>
    /// Must get the same y as Shell, since both place their shapes from the body's underside and
    /// are drawn on top of each other.
    /// </summary>
    private static ModelBuilder Details(ModelBuilder m, KartShape s, float y)
    {
        var b = s.Body;
        // The middle of the body again, as in Shell. The steering wheel below may be given a
        // tilted axis that is not of unit length, because Torus normalises it.
        var top = y + (b.Y / 2);
        // Seat back, steering wheel, floor pan, bumpers and exhausts in dark and metal tones.
        m.Box(new Vector3(0, top + (b.Y * 0.5f) + 0.08f, -b.Z * 0.3f), new Vector3(0.6f, 0.2f, 0.15f), s_dark)
            .Torus(new Vector3(0, top + (b.Y * 0.5f) + 0.25f, b.Z * 0.12f), new Vector3(0, 0.5f, -1f), 0.18f, 0.035f, 14, 6, s_dark)
            .Box(new Vector3(0, y - 0.05f, 0), new Vector3(b.X * 0.9f, 0.08f, b.Z * 1.02f), s_dark)
            .Box(new Vector3(0, y, (b.Z / 2) + 0.12f), new Vector3(b.X * 0.95f, 0.14f, 0.14f), s_metal)
            .Cylinder(new Vector3(0.25f, top, -(b.Z / 2) - 0.1f), Vector3.UnitZ, 0.09f, 0.35f, 10, s_metal, s_dark)
            .Cylinder(new Vector3(-0.25f, top, -(b.Z / 2) - 0.1f), Vector3.UnitZ, 0.09f, 0.35f, 10, s_metal, s_dark);
        switch (s.Kind)
        {
            case "buggy":
                // Runs for -1 and 1 only, which mirrors the posts. They reach from 0.2 to 1.2
                // above the body's middle, so they start just inside the body, whose top is at
                // 0.25, and end in the roof panel.
                for (var side = -1; side <= 1; side += 2)
                {
                    m.Cylinder(new Vector3(side * b.X * 0.42f, top + 0.7f, -b.Z * 0.1f), Vector3.UnitY, 0.05f, 1.0f, 6, s_metal)
                        .Cylinder(new Vector3(side * b.X * 0.42f, top + 0.7f, -b.Z * 0.42f), Vector3.UnitY, 0.05f, 1.0f, 6, s_metal);
                }
                m.Box(new Vector3(0, top + 1.2f, -b.Z * 0.26f), new Vector3(b.X * 0.9f, 0.06f, b.Z * 0.4f), s_metal);
                break;
            case "rocket":
                // Points backwards: the base is 0.05 inside the rear end and the tip 0.45 behind
                // it.
                m.Cone(new Vector3(0, top, -(b.Z / 2) + 0.05f), -Vector3.UnitZ, 0.3f, 0.5f, 10, s_metal);
                break;
            case "heavy":
                m.Box(new Vector3(0, y + 0.05f, -(b.Z / 2) - 0.1f), new Vector3(b.X * 1.05f, 0.2f, 0.18f), s_metal);
                break;
            default:
                break;
        }
        return m;
    }

    /// <summary>
    /// A pilot in the variant's colour, sized to sit above the seat back: a suit with broad shoulders, a collar
    /// and a number patch on the back, a neck and a head that reads from behind as well as from the front. The
    /// model gives the head its character: a striped helmet (with a ponytail for "Pilot 01"), a fox with big
    /// ears under an open helmet, a robot's box head, a frog's eyes under a cap, an ace's leather cap and scarf.
    /// </summary>
    public static SceneObject PilotModel(string model, Colour colour)
    {
        var root = new SceneObject("Pilot " + model);
        var controller = root.AddComponent<PilotController>();
        var rig = Part("Rig", root.Transform, Vector3.Zero);
        // Enlarges all that hangs below Rig, the merged copy and the hand included, so the sizes
        // and offsets below are given before scaling. The head at 0.86 ends up 1.032 above the
        // root.
        rig.Transform.LocalScale = new Vector3(1.2f);
        rig.AddComponent<AnimationStateMachine>(a => a.Controller = Animators.Standing);
        var body = Part("Body", rig.Transform, Vector3.Zero);
        // Static, so it cannot depend on the model or the colour; that is what allows one key,
        // "pilot torso", for all pilots. The suit's colour comes from the material. The lower
        // frustum ends at 0.28 and the upper begins at 0.27, so no gap shows at the waist.
        static ModelBuilder Torso(ModelBuilder m) => m
            .Frustum(new Vector3(0, 0.14f, 0), Vector3.UnitY, 0.24f, 0.22f, 0.28f, 12, s_white)
            .Frustum(new Vector3(0, 0.42f, -0.01f), Vector3.UnitY, 0.22f, 0.28f, 0.3f, 12, s_white)
            .Box(new Vector3(0, 0.56f, -0.01f), new Vector3(0.6f, 0.12f, 0.3f), s_white)
            .Sphere(new Vector3(-0.29f, 0.55f, -0.01f), 0.11f, 5, 8, s_white)
            .Sphere(new Vector3(0.29f, 0.55f, -0.01f), 0.11f, 5, 8, s_white)
            .Box(new Vector3(0, 0.12f, 0.14f), new Vector3(0.42f, 0.18f, 0.36f), s_white);
        // These shapes have their own colours and are drawn with a white tint. On the back, the
        // dark bar starts where the patch lies, at z = -0.27, and stands 0.01 out from it, so the
        // patch does not cover it.
        static ModelBuilder Trim(ModelBuilder m) => m
            .Torus(new Vector3(0, 0.62f, -0.01f), Vector3.UnitY, 0.13f, 0.04f, 12, 6, s_white)
            .Frustum(new Vector3(0, 0.27f, 0), Vector3.UnitY, 0.235f, 0.225f, 0.06f, 12, s_dark)
            .Disc(new Vector3(0, 0.42f, -0.27f), -Vector3.UnitZ, 0.1f, 12, s_white)
            .Box(new Vector3(0, 0.42f, -0.275f), new Vector3(0.03f, 0.1f, 0.01f), s_dark)
            .Box(new Vector3(-0.16f, 0.42f, -0.235f), new Vector3(0.05f, 0.3f, 0.05f), s_white)
            .Box(new Vector3(0.16f, 0.42f, -0.235f), new Vector3(0.05f, 0.3f, 0.05f), s_white);
        // The origin is at the shoulder and the arm runs along +Z, so turning the object swings
        // the arm from the shoulder. The shape is the same on both sides, which lets the two arms
        // share it.
        static ModelBuilder Arm(ModelBuilder m) => m
            .Cylinder(new Vector3(0, 0, 0.2f), Vector3.UnitZ, 0.08f, 0.42f, 8, s_white)
            .Sphere(new Vector3(0, 0, 0.43f), 0.095f, 5, 8, s_dark);
        // Each part is drawn on its own near by, and rests at its place on the body in the merged copy far off.
        var parts = new List<MergedPart>();
        // Gives the part its near renderer and notes it for the merged copy. onBody must be the
        // part's full offset from the body, not from its direct parent: the helmet is at zero on
        // the head, so it passes the head's position.
        void Add(SceneObject obj, string key, Func<ModelBuilder, ModelBuilder> build, Colour tint, Vector3 onBody) =>
            parts.Add(new(Renderer(obj, CachedDetailed(key, build), tint), build, Matrix4x4.CreateTranslation(onBody)));
        Add(Part("Torso", body.Transform, Vector3.Zero), "pilot torso", Torso, colour, Vector3.Zero);
        Add(Part("Trim", body.Transform, Vector3.Zero), "pilot trim", Trim, s_white, Vector3.Zero);
        // Kept in a variable because it is needed twice, for the head's object and for the poses
        // in the merged copy; the two must agree or the head would jump at 45 m.
        var headAt = new Vector3(0, 0.86f, 0);
        var head = Part("Head", body.Transform, headAt);
        // The key has the model but no colour, since Head uses only colours of its own.
        Add(head, "pilot head " + model, m => Head(m, model), s_white, headAt);
        // The fox's fur is orange whatever its suit, so its open helmet is white with the suit's colour in the trim.
        if (model != "pilot_robot")
            Add(Part("Helmet", head.Transform, Vector3.Zero), "pilot helmet " + model, m => Helmet(m, model), model == "pilot_fox" ? s_white : colour, headAt);
        // The suit's colour goes into these vertices, so the key has to carry it, unlike the
        // helmet's, which is tinted by its material. The invariant culture keeps the key's text
        // the same whatever the thread's culture.
        Add(Part("Helmet trim", head.Transform, Vector3.Zero), string.Create(CultureInfo.InvariantCulture, $"pilot helmet trim {model} {colour}"), m => HelmetTrim(m, model, colour), s_white, headAt);
        var (leftAt, rightAt) = (new Vector3(-0.3f, 0.53f, 0), new Vector3(0.3f, 0.53f, 0));
        var left = Part("Arm L", body.Transform, leftAt);
        var right = Part("Arm R", body.Transform, rightAt);
        Add(left, "pilot arm", Arm, colour, leftAt);
        Add(right, "pilot arm", Arm, colour, rightAt);
        // Far off, the head and arms keep their rest pose on the body.
        Merged(root.Transform, body.Transform, string.Create(CultureInfo.InvariantCulture, $"pilot merged {model} {colour}"), parts);
        // A child of the right arm, so an item placed there follows the arm's movement. It lies
        // just above the glove, whose centre is at z = 0.43.
        var hand = Part("Hand", right.Transform, new Vector3(0, 0.1f, 0.45f));
        controller.ItemSpawn = hand.Transform;
        // Added last because it refers to the body, head and arms, which have to exist by then.
        rig.AddComponent<PilotPose>(p =>
        {
            p.Body = body.Transform;
            p.Head = head.Transform;
            p.LeftArm = left.Transform;
            p.RightArm = right.Transform;
        });
        return root;
    }

    private static readonly Colour s_fur = new(0.91f, 0.47f, 0.16f);
    private static readonly Colour s_frog = new(0.36f, 0.72f, 0.3f);
    private static readonly Colour s_leather = new(0.42f, 0.27f, 0.15f);
    private static readonly Colour s_hair = new(0.35f, 0.2f, 0.1f);
    private static readonly Colour s_visor = new(0.12f, 0.16f, 0.28f);

    // The head in its own colours, with the neck below it.
    private static ModelBuilder Head(ModelBuilder m, string model)
    {
        // Reaches from 0.27 to 0.13 below the head's centre, so it starts inside the head and,
        // with the head at 0.86, ends at 0.59 within the collar.
        m.Cylinder(new Vector3(0, -0.2f, 0), Vector3.UnitY, 0.08f, 0.14f, 8, s_skin);
        switch (model)
        {
            case "pilot_fox":
                m.Sphere(Vector3.Zero, 0.21f, 8, 12, s_fur)
                    .Cone(new Vector3(0, -0.03f, 0.15f), Vector3.UnitZ, 0.1f, 0.17f, 8, s_white)
                    .Sphere(new Vector3(0, -0.02f, 0.32f), 0.03f, 4, 6, s_dark);
                // The sign of x mirrors the ear and also leans it outwards. The axis is normalised
                // because Cone steps along it by half the length to find the middle; a longer
                // vector would push the ear away from the head.
                foreach (var x in (ReadOnlySpan<float>)[-0.13f, 0.13f])
                {
                    m.Cone(new Vector3(x, 0.17f, -0.02f), Vector3.Normalize(new Vector3(x, 1, 0)), 0.09f, 0.26f, 6, s_fur)
                        .Cone(new Vector3(x * 1.45f, 0.37f, -0.02f), Vector3.Normalize(new Vector3(x, 1, 0)), 0.04f, 0.08f, 6, s_dark);
                }
                break;
            // The only head without a Helmet part; its suit colour is added by HelmetTrim. The
            // face strip stands 0.01 out of the box so that it is not lost in the front face.
            case "pilot_robot":
                m.Box(Vector3.Zero, new Vector3(0.38f, 0.34f, 0.36f), s_metal)
                    .Box(new Vector3(0, 0.02f, 0.18f), new Vector3(0.3f, 0.1f, 0.02f), new Colour(0.3f, 0.95f, 1f))
                    .Cylinder(new Vector3(0, 0.27f, 0), Vector3.UnitY, 0.015f, 0.22f, 4, s_metal)
                    .Sphere(new Vector3(0, 0.4f, 0), 0.05f, 4, 6, new Colour(1f, 0.2f, 0.2f))
                    .Cylinder(new Vector3(-0.2f, 0, 0), Vector3.UnitX, 0.07f, 0.05f, 8, s_dark)
                    .Cylinder(new Vector3(0.2f, 0, 0), Vector3.UnitX, 0.07f, 0.05f, 8, s_dark);
                break;
            // Each eye is three spheres, each smaller and set further forward: their fronts are at
            // z = 0.145, 0.17 and 0.185, so the white shows beyond the lid and the pupil beyond
            // the white.
            case "pilot_frog":
                m.Sphere(new Vector3(0, -0.02f, 0.02f), 0.22f, 8, 12, s_frog, new Vector3(1.15f, 0.85f, 1f))
                    .Sphere(new Vector3(0.11f, 0.17f, 0.06f), 0.085f, 5, 8, s_frog)
                    .Sphere(new Vector3(-0.11f, 0.17f, 0.06f), 0.085f, 5, 8, s_frog)
                    .Sphere(new Vector3(0.11f, 0.18f, 0.12f), 0.05f, 4, 6, s_white)
                    .Sphere(new Vector3(-0.11f, 0.18f, 0.12f), 0.05f, 4, 6, s_white)
                    .Sphere(new Vector3(0.11f, 0.19f, 0.16f), 0.025f, 4, 6, s_dark)
                    .Sphere(new Vector3(-0.11f, 0.19f, 0.16f), 0.025f, 4, 6, s_dark);
                break;
            // Any other model gets a plain round head, "Pilot 01" and "pilot_ace" among them;
            // their character comes from Helmet and HelmetTrim.
            default:
                m.Sphere(Vector3.Zero, 0.2f, 8, 12, s_skin);
                break;
        }
        return m;
    }

    // The part in the variant's colour: a full helmet, an open one for the fox, a cap for the frog and the ace.
    private static ModelBuilder Helmet(ModelBuilder m, string model) => model switch
    {
        "pilot_fox" => m.Sphere(new Vector3(0, 0.06f, -0.03f), 0.2f, 6, 12, s_white, new Vector3(1.08f, 0.7f, 1.05f)),
        "pilot_frog" => m.Sphere(new Vector3(0, 0.08f, -0.04f), 0.2f, 6, 12, s_white, new Vector3(1.1f, 0.5f, 1f))
            .Box(new Vector3(0, 0.06f, 0.17f), new Vector3(0.3f, 0.03f, 0.16f), s_white),
        "pilot_ace" => m.Sphere(new Vector3(0, 0.04f, -0.02f), 0.225f, 7, 12, s_white, new Vector3(1f, 0.85f, 1f)),
        _ => m.Sphere(new Vector3(0, 0.03f, -0.01f), 0.25f, 8, 14, s_white, new Vector3(1f, 1f, 1.05f)),
    };

    // Details in their own colours: visors, stripes, goggles, hair and scarf, which read from behind.
    private static ModelBuilder HelmetTrim(ModelBuilder m, string model, Colour colour)
    {
        // Picks a trim that stands out from the suit, by the sum of its channels, which is 3 for
        // white. A suit of (0.9, 0.9, 0.9) gives 2.7 and gets dark trim; a yellow of (1, 0.85,
        // 0.15) gives 2.0 and gets white.
        var contrast = colour.R + colour.G + colour.B > 2.2f ? s_dark : s_white;
        switch (model)
        {
            case "pilot_fox":
                m.Torus(new Vector3(0, 0.02f, 0), Vector3.UnitY, 0.222f, 0.028f, 14, 5, s_dark)
                    .Torus(new Vector3(0, 0.1f, -0.03f), Vector3.UnitX, 0.205f, 0.03f, 16, 5, colour)
                    .Box(new Vector3(0, 0.04f, 0.21f), new Vector3(0.26f, 0.07f, 0.04f), new Colour(0.3f, 0.75f, 0.95f));
                break;
            // With no helmet to tint, the suit's colour is shown by a band round the top of the
            // head and a plate at the back.
            case "pilot_robot":
                m.Box(new Vector3(0, 0.19f, 0), new Vector3(0.4f, 0.05f, 0.38f), colour)
                    .Box(new Vector3(0, 0, -0.185f), new Vector3(0.2f, 0.16f, 0.02f), colour);
                break;
            case "pilot_frog":
                m.Torus(new Vector3(0, 0.13f, -0.04f), Vector3.UnitX, 0.1f, 0.02f, 10, 4, contrast);
                break;
            case "pilot_ace":
                m.Torus(new Vector3(0, 0.1f, 0), Vector3.UnitY, 0.215f, 0.025f, 14, 5, s_leather)
                    .Cylinder(new Vector3(0.08f, 0.13f, 0.2f), Vector3.UnitZ, 0.055f, 0.04f, 10, new Colour(0.6f, 0.85f, 1f), s_metal)
                    .Cylinder(new Vector3(-0.08f, 0.13f, 0.2f), Vector3.UnitZ, 0.055f, 0.04f, 10, new Colour(0.6f, 0.85f, 1f), s_metal)
                    .Torus(new Vector3(0, -0.22f, 0), Vector3.UnitY, 0.15f, 0.05f, 12, 6, s_white)
                    .Box(new Vector3(0.06f, -0.26f, -0.3f), new Vector3(0.1f, 0.03f, 0.3f), s_white, SceneMath.Euler(-25, 10, 0));
                break;
            // The stripe is a ring about X, so it runs over the head from front to back. Its outer
            // radius is 0.27 against the helmet's 0.25, which leaves about 0.02 of it above the
            // crown.
            default:
                m.Torus(new Vector3(0, 0.03f, -0.01f), Vector3.UnitX, 0.245f, 0.025f, 16, 5, contrast)
                    .Box(new Vector3(0, 0.02f, 0.22f), new Vector3(0.32f, 0.13f, 0.06f), s_visor);
                if (model == "Pilot 01")
                    m.Sphere(new Vector3(0, -0.2f, -0.2f), 0.07f, 4, 6, s_hair).Cone(new Vector3(0, -0.22f, -0.22f), new Vector3(0, -0.6f, -1f), 0.06f, 0.22f, 6, s_hair);
                break;
        }
        return m;
    }

    /// <summary>The model of a held or carried item, by item name.</summary>
    public static SceneObject HeldItem(string item)
    {
        var root = new SceneObject("Held " + item);
        root.AddComponent<AnimationStateMachine>(a => a.Controller = Animators.HeldItem);
        var visual = Part("Visual", root.Transform, Vector3.Zero);
        var (mesh, colour) = ItemMesh(item);
        Renderer(visual, mesh, colour);
        // The mesh is the one a launched item uses at full size, so only the object is scaled: the
        // rocket's 0.7 long body becomes 0.42 in the hand.
        visual.Transform.LocalScale = new Vector3(0.6f);
        return root;
    }

    /// <summary>
    /// Gives the mesh and the tint that belongs with it; held items and entity views both call it
    /// and so share meshes. The tint covers the whole mesh: white shapes take it exactly, and
    /// others are multiplied by it. "Boost" and any unlisted name fall to the last case.
    /// </summary>
    private static (Mesh Mesh, Colour Colour) ItemMesh(string item) => item switch
    {
        "Rocket" => (Cached("rocket", m => m
            .Cylinder(Vector3.Zero, Vector3.UnitZ, 0.18f, 0.7f, 10, s_white)
            .Cone(new Vector3(0, 0, 0.35f), Vector3.UnitZ, 0.18f, 0.35f, 10, new Colour(0.9f, 0.15f, 0.1f))
            .Box(new Vector3(0, 0, -0.3f), new Vector3(0.6f, 0.05f, 0.2f), new Colour(0.9f, 0.15f, 0.1f))
            .Box(new Vector3(0, 0, -0.3f), new Vector3(0.05f, 0.6f, 0.2f), new Colour(0.9f, 0.15f, 0.1f))), new Colour(0.92f, 0.92f, 0.95f)),
        "Homing" => (Cached("homing", m => m
            .Cylinder(Vector3.Zero, Vector3.UnitZ, 0.2f, 0.6f, 10, s_white)
            .Cone(new Vector3(0, 0, 0.3f), Vector3.UnitZ, 0.2f, 0.3f, 10, new Colour(1f, 0.85f, 0.1f))
            .Torus(new Vector3(0, 0, -0.2f), Vector3.UnitZ, 0.28f, 0.05f, 12, 6, new Colour(1f, 0.85f, 0.1f))), new Colour(0.3f, 0.55f, 1f)),
        "Bomb" => (Cached("bomb", m => m
            .Sphere(Vector3.Zero, 0.35f, 8, 12, s_white)
            .Cylinder(new Vector3(0, 0.38f, 0), Vector3.UnitY, 0.08f, 0.12f, 8, s_metal)
            .Sphere(new Vector3(0, 0.48f, 0), 0.05f, 4, 6, new Colour(1f, 0.7f, 0.1f))), new Colour(0.15f, 0.15f, 0.18f)),
        "Mine" => (Cached("mine", m => m
            .Sphere(Vector3.Zero, 0.3f, 6, 10, s_white, new Vector3(1f, 0.55f, 1f))
            .Sphere(new Vector3(0, 0.16f, 0), 0.07f, 4, 6, new Colour(1f, 0.1f, 0.1f))), new Colour(0.3f, 0.33f, 0.3f)),
        "Trap" => (Cached("trap", m => m
            .Box(Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f), s_white)
            .Box(new Vector3(0, 0.31f, 0), new Vector3(0.35f, 0.02f, 0.35f), new Colour(0.2f, 0.2f, 0.2f))), new Colour(1f, 0.55f, 0.1f)),
        "Shield" => (Cached("shield item", m => m.Torus(Vector3.Zero, Vector3.UnitZ, 0.3f, 0.08f, 16, 8, s_white)), new Colour(0.3f, 0.85f, 1f)),
        "Invulnerable" => (Cached("star", m => Star(m, 0.45f)), new Colour(1f, 0.85f, 0.15f)),
        _ => (Cached("boost item", m => m
            .Cylinder(Vector3.Zero, Vector3.UnitY, 0.2f, 0.5f, 10, s_white)
            .Cone(new Vector3(0, 0.25f, 0), Vector3.UnitY, 0.2f, 0.25f, 10, new Colour(1f, 0.45f, 0.1f))), new Colour(1f, 0.2f, 0.15f)),
    };

    /// <summary>
    /// Lays five cones out in the XY plane. Each starts at a quarter of size from the centre and is
    /// three quarters long, so the tips lie at exactly size.
    /// </summary>
    private static ModelBuilder Star(ModelBuilder m, float size)
    {
        for (var i = 0; i < 5; i++)
        {
            // The quarter turn added puts the first spike straight up; the others follow at steps
            // of 72 degrees.
            var a = (MathF.Tau * i / 5) + (MathF.PI / 2);
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            m.Cone(d * size * 0.25f, d, size * 0.28f, size * 0.75f, 6, s_white);
        }
        // The flattened sphere reaches 0.35 of size, past the cones' bases at 0.25, and so closes
        // the middle of the star.
        return m.Sphere(Vector3.Zero, size * 0.35f, 6, 8, s_white, new Vector3(1, 1, 0.6f));
    }

    /// <summary>Views of non-racer entities: launched items, pickups, pads and moving or breakable scenery.</summary>
    public static SceneObject EntityView(string view)
    {
        // The behaviour goes on the root and the mesh on Visual, so the look can be moved, turned
        // or scaled without moving the entity itself.
        var root = new SceneObject("View " + view);
        var visual = Part("Visual", root.Transform, Vector3.Zero);
        switch (view)
        {
            case "Rocket" or "Homing":
            {
                var (mesh, colour) = ItemMesh(view);
                Renderer(visual, mesh, colour);
                root.AddComponent<ProjectileController>(p => p.Visual = visual.Transform);
                // Set behind the body and turned by half a circle, so the emitter's forward
                // direction points to the rear. As a child of Visual it follows the mesh.
                var flame = Part("Flame", visual.Transform, new Vector3(0, 0, -0.45f));
                flame.Transform.LocalRotation = SceneMath.Euler(0, 180, 0);
                Flames(flame, 40f, 0.35f);
                break;
            }
            case "Bomb" or "Mine" or "Trap":
            {
                var (mesh, colour) = ItemMesh(view);
                Renderer(visual, mesh, colour);
                root.AddComponent<ProjectileController>(p => p.Visual = visual.Transform);
                break;
            }
            case "Shield":
                // The colour's alpha of 0.35 needs the transparent flag, which is set on this
                // bubble's own material once Renderer has returned.
                Renderer(visual, Cached("shield bubble", m => m.Sphere(Vector3.Zero, 1.5f, 10, 16, s_white)), new Colour(0.35f, 0.8f, 1f, 0.35f))
                    .Material.Transparent = true;
                visual.AddComponent<AnimationStateMachine>(a => a.Controller = Animators.ShieldBubble);
                visual.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
                root.AddComponent<Shield>(s => s.Visual = visual.Transform);
                break;
            case "Invulnerable" or "Boost":
            {
                var (mesh, colour) = ItemMesh(view);
                Renderer(visual, mesh, colour);
                root.AddComponent<ItemController>(i => i.Visual = visual.Transform);
                break;
            }
            case "ItemBox":
                // The two bands are 1.16 wide round a box of 1.1, so they stand 0.03 out on each
                // side instead of lying in its faces.
                Renderer(visual, Cached("item box", m => m
                    .Box(Vector3.Zero, new Vector3(1.1f, 1.1f, 1.1f), s_white)
                    .Box(Vector3.Zero, new Vector3(1.16f, 0.2f, 1.16f), new Colour(1f, 1f, 1f))
                    .Box(Vector3.Zero, new Vector3(0.2f, 1.16f, 1.16f), new Colour(1f, 1f, 1f))), new Colour(0.45f, 0.35f, 1f));
                visual.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
                visual.Transform.LocalRotation = SceneMath.Euler(35, 45, 0);
                // Only Visual turns; the root, which carries Pickable, keeps its orientation.
                visual.AddComponent<Turn>(t => t.TurnSpeed = 90f);
                root.AddComponent<Pickable>();
                root.AddComponent<PickupLook>(p => p.Visual = visual);
                break;
            case "Coin":
                // A cylinder along Z stands on its edge, so turning it shows face and rim by
                // turns. With its centre at 0.9 and a radius of 0.45 it floats 0.45 above the
                // root.
                Renderer(visual, Cached("coin", m => m.Cylinder(Vector3.Zero, Vector3.UnitZ, 0.45f, 0.12f, 16, s_white, new Colour(1f, 0.92f, 0.45f))),
                    new Colour(1f, 0.78f, 0.15f));
                visual.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
                visual.AddComponent<Turn>(t => t.TurnSpeed = 180f);
                root.AddComponent<Pickable>();
                root.AddComponent<PickupLook>(p => p.Visual = visual);
                break;
            case "BoostPad":
                Renderer(visual, Cached("boost pad", m =>
                {
                    m.Box(new Vector3(0, 0.03f, 0), new Vector3(4f, 0.06f, 6f), new Colour(0.1f, 0.1f, 0.15f));
                    for (var i = 0; i < 3; i++)
                    {
                        // Puts the three chevrons at z = -1.8, -0.2 and 1.4, within the plate's 6
                        // units. Their bars span y = 0.06 to 0.1 and so rest on the plate's upper
                        // face.
                        var z = -1.8f + (i * 1.6f);
                        m.Box(new Vector3(-0.8f, 0.08f, z), new Vector3(1.8f, 0.04f, 0.45f), new Colour(1f, 0.55f, 0.1f), SceneMath.Euler(0, 35, 0))
                            .Box(new Vector3(0.8f, 0.08f, z), new Vector3(1.8f, 0.04f, 0.45f), new Colour(1f, 0.55f, 0.1f), SceneMath.Euler(0, -35, 0));
                    }
                    return m;
                }), Colour.White).Material.Floats["_MainLightOverride"] = 1f;
                visual.AddComponent<AnimationStateMachine>(a => a.Controller = Animators.BoostPad);
                // The sound is made with play off and no loop, so it does not start when the pad
                // appears.
                root.AddComponent<Booster>(b => b.Audio = Source(root, VehicleSound.BoostClip, 1.5f, loop: false, play: false));
                root.AddComponent<BoostPadLook>(p => p.Visual = visual);
                break;
            case "Platform":
                // A cube of side 1, so the scale given to the object is directly its size.
                Renderer(visual, Cached("platform", m => m.Box(Vector3.Zero, new Vector3(1, 1, 1), s_white)), new Colour(0.55f, 0.5f, 0.45f));
                break;
            case "Turntable":
                Renderer(visual, Cached("turntable", m => m.Box(Vector3.Zero, new Vector3(1, 1, 1), s_white)), new Colour(0.4f, 0.45f, 0.55f));
                break;
            default:
                Crate(root, visual);
                break;
        }
        return root;
    }

    /// <summary>
    /// Sets up both states of the crate at once: the whole box, and eight planks that stay
    /// inactive.
    /// </summary>
    private static void Crate(SceneObject root, SceneObject visual)
    {
        // The diagonal boards span z = 0.75 to 0.77, directly on the box's face at 0.75 and its
        // opposite.
        var crate = Cached("crate", m => m
            .Box(Vector3.Zero, new Vector3(1.5f, 1.5f, 1.5f), s_white)
            .Box(new Vector3(0, 0, 0.76f), new Vector3(1.3f, 0.2f, 0.02f), new Colour(0.45f, 0.3f, 0.15f), SceneMath.Euler(0, 0, 45))
            .Box(new Vector3(0, 0, -0.76f), new Vector3(1.3f, 0.2f, 0.02f), new Colour(0.45f, 0.3f, 0.15f), SceneMath.Euler(0, 0, 45)));
        Renderer(visual, crate, new Colour(0.78f, 0.55f, 0.3f));
        root.AddComponent<ItemController>(i => i.Visual = visual.Transform);
        root.AddComponent<CrateLook>(c => c.Visual = visual);
        var debris = Part("Debris", root.Transform, Vector3.Zero);
        var plank = Cached("plank", m => m.Box(Vector3.Zero, new Vector3(0.6f, 0.15f, 0.3f), s_white));
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.Tau * i / 8;
            // Spreads the pieces on a circle of radius 0.5, 45 degrees apart, at heights that
            // repeat as 0.3, 0.6 and 0.9; piece 4 is at 0.6.
            var piece = Part("Piece " + i, debris.Transform, new Vector3(MathF.Cos(a) * 0.5f, 0.3f + ((i % 3) * 0.3f), MathF.Sin(a) * 0.5f));
            Renderer(piece, plank, new Colour(0.78f, 0.55f, 0.3f));
            piece.AddComponent<DebrisPiece>();
            // Each piece is inactive and so is the parent below, so both have to be activated
            // before a plank shows.
            piece.SetActive(false);
        }
        debris.AddComponent<DebrisController>();
        debris.SetActive(false);
    }

    /// <summary>
    /// Shared by rockets and the kart's boost. About rate times lifetime particles live at once, 60
    /// × 0.3 = 18 for the boost, so the limit of 60 is not reached. The emitter is returned so that
    /// the caller can change when it plays.
    /// </summary>
    private static ParticleEmitter Flames(SceneObject obj, float rate, float size) => obj.AddComponent<ParticleEmitter>(p =>
    {
        p.RatePerSecond = rate;
        p.Lifetime = 0.3f;
        p.Speed = 4f;
        p.ConeAngle = 12f;
        p.StartSize = size;
        p.EndSizeFactor = 0.2f;
        p.StartColour = new Colour(1f, 0.75f, 0.2f, 0.9f);
        p.EndColour = new Colour(1f, 0.2f, 0.05f, 0f);
        p.Additive = true;
        p.MaxParticles = 60;
    });

    /// <summary>
    /// The racer view: its <see cref="PlayerController"/> with the kart sound, blob shadow, dust, boost flames,
    /// nickname and crown; the kart body goes under it when the view is made.
    /// </summary>
    public static SceneObject Racer()
    {
        var root = new SceneObject("Racer");
        var sound = root.AddComponent<VehicleSound>();
        // Only the engine loops and plays from the start. The drift sound loops but waits to be
        // started; boost and horn are single sounds that wait too.
        sound.Engine = Source(root, VehicleSound.EngineClip, 1f, loop: true, play: true);
        sound.DriftAudioSource = Source(root, VehicleSound.DriftClip, 1f, loop: true, play: false);
        sound.BoostAudioSource = Source(root, VehicleSound.BoostClip, 1.5f, loop: false, play: false);
        sound.Horn = Source(root, VehicleSound.HornClip, 0.6f, loop: false, play: false);
        sound.DriftSounds = [new DriftSound(GroundType.Road, AudioClip.FromAddress(VehicleSound.DriftClip, 1f))];

        var shadow = Part("Shadow", root.Transform, new Vector3(0, 0.04f, 0));
        // Raised 0.04 so that it does not lie in the ground's surface. The alpha of 0.45 takes
        // effect through the transparent flag.
        Renderer(shadow, Cached("shadow", m => m.Disc(Vector3.Zero, Vector3.UnitY, 1f, 20, s_white)), new Colour(0.05f, 0.05f, 0.05f, 0.45f)).Material.Transparent = true;
        // The disc has radius 1, so these are its half axes: a shadow 2.2 wide and 3.2 long.
        shadow.Transform.LocalScale = new Vector3(1.1f, 1f, 1.6f);

        var dust = Part("Dust", root.Transform, new Vector3(0, 0.2f, -1.3f));
        // Turned to face backwards and tipped by 20 degrees, so the dust leaves at an angle to the
        // ground.
        dust.Transform.LocalRotation = SceneMath.Euler(-20, 180, 0);
        var dustEmitter = dust.AddComponent<ParticleEmitter>(p =>
        {
            p.RatePerSecond = 14f;
            p.Lifetime = 0.7f;
            p.Speed = 1.5f;
            p.ConeAngle = 30f;
            p.StartSize = 0.35f;
            p.EndSizeFactor = 2.5f;
            p.StartColour = new Colour(0.75f, 0.7f, 0.6f, 0.35f);
            p.EndColour = new Colour(0.75f, 0.7f, 0.6f, 0f);
            p.MaxParticles = 40;
        });
        var boost = Part("Boost", root.Transform, new Vector3(0, 0.6f, -1.4f));
        boost.Transform.LocalRotation = SceneMath.Euler(0, 180, 0);
        var flames = Flames(boost, 60f, 0.5f);
        // Keeps the flames from starting as soon as the racer appears; they wait to be started
        // through BoostParticles.
        flames.PlayOnEnable = false;

        // The label sits just over the pilot's head and the crown, its text drawn upward from there.
        var label = Part("Nickname", root.Transform, new Vector3(0, 2.15f, 0));
        var text = label.AddComponent<TextLabel>(t =>
        {
            t.FontSize = 34;
            t.Colour = Colour.White;
            t.Alignment = TextAlignment.LowerCenter;
            t.OutlineWidth = 2.5f;
            t.OutlineColour = new Colour(0.05f, 0.05f, 0.1f, 0.9f);
        });
        var gameLabel = label.AddComponent<GameLabel>(g => g.TextComponent = text);

        var crown = Part("Crown", root.Transform, new Vector3(0, 1.8f, 0));
        // The crown has two objects so that the state machine on the outer one and the steady turn
        // on the inner one do not write to the same transform.
        var crownVisual = Part("Crown visual", crown.Transform, Vector3.Zero);
        Renderer(crownVisual, Cached("crown", m =>
        {
            // The band is 0.18 high about the origin, so its upper edge is at 0.09, where the five
            // points stand, 72 degrees apart.
            m.Frustum(Vector3.Zero, Vector3.UnitY, 0.3f, 0.34f, 0.18f, 12, s_white);
            for (var i = 0; i < 5; i++)
            {
                var a = MathF.Tau * i / 5;
                m.Cone(new Vector3(MathF.Cos(a) * 0.3f, 0.09f, MathF.Sin(a) * 0.3f), Vector3.UnitY, 0.07f, 0.2f, 5, s_white);
            }
            return m;
        }), new Colour(1f, 0.82f, 0.2f)).Material.Floats["_MainLightOverride"] = 1f;
        var crownMachine = crown.AddComponent<AnimationStateMachine>(a => a.Controller = Animators.Crown);
        crownVisual.AddComponent<Turn>(t => t.TurnSpeed = 60f);
        crown.AddComponent<CrownLook>(c => c.Visual = crownVisual.Transform);

        // Comes last because it takes the shadow, emitters, label, crown and sound made above.
        root.AddComponent<PlayerController>(p =>
        {
            p.Shadow = shadow;
            p.DustTrail = dustEmitter;
            p.BoostParticles = flames;
            p.Nickname = gameLabel;
            p.Crown = crownMachine;
            p.VehicleSound = sound;
        });
        return root;
    }

    /// <summary>
    /// Adds a separate source for each call, so several sounds can play on one object. It is fully
    /// positional, with distances from 3 to 60. The output group is looked up in World.Current at
    /// this moment, so a model with sound must be built while a world is current.
    /// </summary>
    private static AudioSource Source(SceneObject obj, string clip, float length, bool loop, bool play) => obj.AddComponent<AudioSource>(a =>
    {
        a.Clip = AudioClip.FromAddress(clip, length);
        a.Loop = loop;
        a.PlayOnEnable = play;
        a.SpatialBlend = 1f;
        a.MinDistance = 3f;
        a.MaxDistance = 60f;
        a.Output = World.Current.Audio.FindGroup(ClientAudio.SoundGroup);
    });

    private static SceneObject StartMarker()
    {
        var root = new SceneObject("Start position");
        // Three flat boxes form a bracket open to the rear: the bar at z = 1.2 and two sides from
        // 0.4 to 1.2. Lifted by 0.03 and 0.02 thick, they lie clear of the ground's surface.
        Renderer(Part("Mark", root.Transform, new Vector3(0, 0.03f, 0)), Cached("grid mark", m => m
            .Box(new Vector3(0, 0, 1.2f), new Vector3(2.2f, 0.02f, 0.15f), s_white)
            .Box(new Vector3(-1.05f, 0, 0.8f), new Vector3(0.15f, 0.02f, 0.8f), s_white)
            .Box(new Vector3(1.05f, 0, 0.8f), new Vector3(0.15f, 0.02f, 0.8f), s_white)), new Colour(0.95f, 0.95f, 0.95f));
        return root;
    }

    /// <summary>Effects: bursts of particles and a flash shape, by effect name.</summary>
    public static SceneObject EffectModel(string name)
    {
        // The result is a single object with one emitter and no mesh; the name only selects the
        // emitter's values.
        var root = new SceneObject("Fx " + name);
        // A name not listed gets the largest burst, 50 particles at speed 9. All end colours have
        // zero alpha, so particles fade out instead of vanishing, and a negative gravity lets them
        // drift upwards.
        var (colour, end, count, speed, size, gravity) = name switch
        {
            "Respawn" => (new Colour(0.6f, 0.9f, 1f, 0.9f), new Colour(0.3f, 0.5f, 1f, 0f), 40, 4f, 0.5f, -0.3f),
            "Impact" => (new Colour(1f, 0.95f, 0.7f, 1f), new Colour(1f, 0.5f, 0.1f, 0f), 14, 6f, 0.18f, 1f),
            "InvulnerableImpact" => (new Colour(1f, 0.9f, 0.3f, 1f), new Colour(1f, 1f, 1f, 0f), 18, 7f, 0.25f, 0.5f),
            "Shield" => (new Colour(0.4f, 0.85f, 1f, 0.8f), new Colour(0.4f, 0.85f, 1f, 0f), 24, 3f, 0.35f, 0f),
            "Invulnerable" => (new Colour(1f, 0.85f, 0.2f, 0.9f), new Colour(1f, 0.5f, 0.1f, 0f), 30, 4f, 0.35f, -0.2f),
            "Boost" => (new Colour(1f, 0.7f, 0.2f, 0.9f), new Colour(1f, 0.2f, 0.05f, 0f), 26, 5f, 0.4f, 0f),
            "TrapHit" => (new Colour(1f, 0.6f, 0.1f, 1f), new Colour(0.4f, 0.2f, 0.05f, 0f), 24, 5f, 0.35f, 1f),
            _ => (new Colour(1f, 0.6f, 0.15f, 1f), new Colour(0.25f, 0.2f, 0.2f, 0f), 50, 9f, 0.6f, 0.6f),
        };
        // Fires once: the whole count comes as a burst, with no steady rate and no loop, and the
        // last particles are gone after about 0.9 seconds. The limit equals the burst, so a larger
        // count needs no second change.
        root.AddComponent<ParticleEmitter>(p =>
        {
            p.Burst = count;
            p.RatePerSecond = 0;
            p.Loop = false;
            p.Duration = 0.1f;
            p.Lifetime = 0.8f;
            p.Speed = speed;
            // An impact sprays within a cone; the other effects spread to all sides.
            p.ConeAngle = name == "Impact" ? 60f : 180f;
            p.StartSize = size;
            p.EndSizeFactor = 2f;
            p.StartColour = colour;
            p.EndColour = end;
            p.GravityScale = gravity;
            p.Drag = 2f;
            p.Additive = true;
            p.MaxParticles = count;
        });
        return root;
    }
}
