/*
 * Assembles low-polygon props, arches and gantries out of boxes, cylinders, cones, spheres and
 * similar solids, which it adds to a ModelBuilder the caller passes in. Build picks one recipe by
 * kind, takes sizes and variations from the caller's random source and colours many parts from the
 * tint. Arch and Gantry take explicit dimensions instead and use no randomness. The methods keep
 * no state between calls beyond a fixed palette, so they can be called in any order. Radius is a
 * separate table of distances, so a change to a recipe's size has to be carried over to it by
 * hand.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>
/// The scenery's props, generated in code in their own space: standing on y = 0, facing +Z, about the size a
/// kart racer's props have. <see cref="Build"/> draws one, varied by the random source; the scenery places copies.
/// </summary>
public static class SceneryProps
{
    /// <summary>
    /// These palette colours stay the same whatever the tint, for parts such as bark, snow caps and
    /// dark metal that should look alike in differently tinted scenery.
    /// </summary>
    private static readonly Colour s_bark = new(0.42f, 0.28f, 0.17f);
    private static readonly Colour s_snow = new(0.95f, 0.97f, 1f);
    private static readonly Colour s_steel = new(0.5f, 0.52f, 0.56f);
    private static readonly Colour s_dark = new(0.16f, 0.16f, 0.18f);
    private static readonly Colour s_wood = new(0.62f, 0.45f, 0.26f);
    private static readonly Colour s_yellow = new(0.98f, 0.78f, 0.12f);
    private static readonly Colour s_white = new(0.96f, 0.96f, 0.96f);

    /// <summary>How far a prop reaches from its foot, so that it is kept off the road.</summary>
    public static float Radius(PropKind kind) => kind switch
    {
        PropKind.Mesa => 30f,
        PropKind.Crane => 8f,
        PropKind.Container => 7f,
        PropKind.Building => 12f,
        PropKind.Barn => 9f,
        PropKind.Shelf => 6f,
        PropKind.Silo => 4f,
        PropKind.Boulder or PropKind.IceSpire => 4f,
        PropKind.Palm or PropKind.Tree or PropKind.Pine or PropKind.SnowPine => 3f,
        _ => 1.5f,
    };

    /// <summary>
    /// The parts depend on the sequence of draws from random as well as on its seed. Adding,
    /// removing or reordering a draw changes the later values of this prop and of whatever else
    /// shares the source. Positions given to Box, Cylinder, Frustum and Sphere are middles, while
    /// those given to Cone are the middle of its base; mixing them up sinks or lifts a part by half
    /// its height.
    /// </summary>
    public static void Build(PropKind kind, ModelBuilder m, Random random, Colour tint)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(random);
        // Scales a draw from 0 to 1 linearly onto the range: a draw of 0.5 with R(5, 8) gives 6.5.
        // Each call uses up one number of the random source.
        float R(float min, float max) => min + ((float)random.NextDouble() * (max - min));
        switch (kind)
        {
            case PropKind.Pine:
            case PropKind.SnowPine:
            {
                var h = R(5f, 8f);
                var green = Mix(new Colour(0.13f, 0.38f, 0.2f), new Colour(0.2f, 0.46f, 0.22f), R(0, 1));
                m.Cylinder(new Vector3(0, h * 0.15f, 0), Vector3.UnitY, 0.28f, h * 0.3f, 5, s_bark);
                // The tiers start at 0.2h, 0.42h and 0.64h and are each 0.42h tall, so each cone
                // begins below the tip of the one beneath and no trunk shows between them. The
                // last tip ends at 1.06h, slightly above the nominal height.
                for (var tier = 0; tier < 3; tier++)
                {
                    var y = h * (0.2f + (tier * 0.22f));
                    var r = h * (0.34f - (tier * 0.08f));
                    m.Cone(new Vector3(0, y, 0), Vector3.UnitY, r, h * 0.42f, 7, green);
                    // The cap shares its tip with the green cone, since 0.2h + 0.22h = 0.42h. At
                    // the cap's foot the green cone has narrowed to about 0.52r, so the cap's
                    // 0.55r keeps the snow just outside the green; a smaller factor would bury it.
                    if (kind == PropKind.SnowPine)
                        m.Cone(new Vector3(0, y + (h * 0.2f), 0), Vector3.UnitY, r * 0.55f, h * 0.22f, 7, s_snow);
                }
                break;
            }
            case PropKind.Tree:
            {
                var h = R(4f, 6.5f);
                m.Cylinder(new Vector3(0, h * 0.3f, 0), Vector3.UnitY, 0.3f, h * 0.6f, 6, s_bark);
                var leaves = Mix(new Colour(0.24f, 0.55f, 0.2f), new Colour(0.38f, 0.66f, 0.22f), R(0, 1));
                // The main crown reaches down to 0.43h while the trunk ends at 0.6h, so the
                // trunk's top is hidden inside the leaves. The two smaller spheres are off centre
                // and shaded differently to break up the round outline.
                m.Sphere(new Vector3(0, h * 0.75f, 0), h * 0.32f, 5, 8, leaves)
                    .Sphere(new Vector3(h * 0.2f, h * 0.62f, h * 0.05f), h * 0.22f, 4, 6, Shade(leaves, 0.9f))
                    .Sphere(new Vector3(-h * 0.18f, h * 0.66f, -h * 0.08f), h * 0.24f, 4, 6, Shade(leaves, 1.08f));
                break;
            }
            case PropKind.Bush:
            {
                var green = Mix(new Colour(0.2f, 0.5f, 0.2f), tint, 0.3f);
                // Both spheres dip below y = 0, the larger by 0.3, so the bush seems to grow from
                // the ground instead of resting on it.
                m.Sphere(new Vector3(0, 0.5f, 0), 0.8f, 5, 8, green)
                    .Sphere(new Vector3(0.6f, 0.4f, 0.2f), 0.55f, 4, 7, Shade(green, 1.1f));
                break;
            }
            case PropKind.Palm:
            {
                var h = R(6f, 9f);
                var lean = R(0.4f, 1.2f);
                var top = Vector3.Zero;
                // The trunk follows x = lean * t², which leaves the ground upright and bends more
                // towards the top. Each of the five segments is lengthened by 0.05 to close the
                // gaps where the direction changes. A segment starts 0.02 wider than the one below
                // ends, for example 0.28 on top of 0.26, which leaves ringed steps in the bark.
                for (var i = 0; i < 5; i++)
                {
                    var t0 = i / 5f;
                    var t1 = (i + 1) / 5f;
                    var a = new Vector3(lean * t0 * t0, h * t0, 0);
                    var b = new Vector3(lean * t1 * t1, h * t1, 0);
                    m.Frustum((a + b) / 2, b - a, 0.3f - (t0 * 0.1f), 0.28f - (t1 * 0.1f), Vector3.Distance(a, b) + 0.05f, 6, Shade(s_bark, i % 2 == 0 ? 1.15f : 0.95f));
                    // After the loop this holds the trunk's end, (lean, h, 0), where the fronds
                    // and the small sphere are attached.
                    top = b;
                }
                var frond = new Colour(0.2f, 0.55f, 0.2f);
                for (var i = 0; i < 7; i++)
                {
                    // Seven fronds lie about 51 degrees apart, each turned up to 10 degrees either
                    // way so that the crown is not perfectly regular.
                    var yaw = (360f * i / 7) + R(-10, 10);
                    var q = Quaternion.CreateFromYawPitchRoll(SceneMath.ToRadians(yaw), SceneMath.ToRadians(25f), 0);
                    // The offset is rotated by the same q as the box, which makes the frond swing
                    // about the trunk's top and not about its own middle. Its middle lies 1.6 out
                    // and it is 3.4 long, so its inner end meets the trunk, and the 25 degree
                    // pitch makes the outer end droop.
                    m.Box(top + Vector3.Transform(new Vector3(0, -0.3f, 1.6f), q), new Vector3(0.9f, 0.08f, 3.4f), i % 2 == 0 ? frond : Shade(frond, 1.15f), q);
                }
                m.Sphere(top + new Vector3(0.2f, -0.3f, 0), 0.2f, 4, 6, new Colour(0.45f, 0.32f, 0.15f));
                break;
            }
            case PropKind.Boulder:
            {
                var s = R(1.2f, 3f);
                var rock = Mix(tint, Shade(tint, 0.7f), R(0, 1));
                // The last vector stretches the sphere per axis. With s = 2 the rock runs from y =
                // -0.6 to 2.4, so its underside is buried and uneven ground shows no gap.
                m.Sphere(new Vector3(0, s * 0.45f, 0), s, 4, 6, rock, new Vector3(1.2f, 0.75f, 1f))
                    .Sphere(new Vector3(s * 0.9f, s * 0.25f, s * 0.3f), s * 0.5f, 3, 5, Shade(rock, 0.85f), new Vector3(1f, 0.8f, 1.1f));
                break;
            }
            case PropKind.Mesa:
            {
                var h = R(25f, 55f);
                var r = R(14f, 24f);
                // Five bands of height h/5 are stacked, each starting at the radius where the one
                // below ended. With h = 50 and r = 20 they are 10 tall and taper from 20 at the
                // foot to 14 at the top. The two taper factors must stay 0.06 apart, matching the
                // step per band, or ledges appear.
                for (var band = 0; band < 5; band++)
                {
                    var y0 = h * band / 5;
                    var colour = band % 2 == 0 ? tint : Mix(tint, new Colour(0.95f, 0.75f, 0.55f), 0.35f);
                    m.Frustum(new Vector3(0, y0 + (h / 10), 0), Vector3.UnitY, r * (1f - (band * 0.06f)), r * (0.94f - (band * 0.06f)), h / 5, 9, colour);
                }
                break;
            }
            case PropKind.Cactus:
            {
                var h = R(2.5f, 4f);
                var green = new Colour(0.3f, 0.55f, 0.28f);
                // Each arm is a horizontal piece starting inside the trunk and a vertical piece
                // near its outer end. The vertical piece begins at or just below the horizontal
                // one's height, so the elbow stays joined for any h.
                m.Cylinder(new Vector3(0, h / 2, 0), Vector3.UnitY, 0.3f, h, 7, green)
                    .Sphere(new Vector3(0, h, 0), 0.3f, 4, 7, green)
                    .Cylinder(new Vector3(0.45f, h * 0.45f, 0), Vector3.UnitX, 0.2f, 0.6f, 6, green)
                    .Cylinder(new Vector3(0.7f, h * 0.6f, 0), Vector3.UnitY, 0.2f, h * 0.35f, 6, green)
                    .Cylinder(new Vector3(-0.4f, h * 0.6f, 0), Vector3.UnitX, 0.18f, 0.5f, 6, green)
                    .Cylinder(new Vector3(-0.6f, h * 0.72f, 0), Vector3.UnitY, 0.18f, h * 0.25f, 6, green);
                break;
            }
            case PropKind.RuinColumn:
            {
                var stone = Mix(tint, s_white, 0.2f);
                var h = R(2.5f, 6f);
                m.Box(new Vector3(0, 0.25f, 0), new Vector3(1.6f, 0.5f, 1.6f), Shade(stone, 0.9f))
                    .Cylinder(new Vector3(0, 0.5f + (h / 2), 0), Vector3.UnitY, 0.55f, h, 10, stone)
                    .Box(new Vector3(0, 0.6f + h, 0), new Vector3(1.4f, 0.3f, 1.4f), Shade(stone, 0.95f), SceneMath.Euler(0, 0, R(-8, 8)));
                // Half of the columns get a fallen piece beside them. Its radius equals the height
                // of its middle, 0.5, so it lies on the ground.
                if (random.Next(2) == 0)
                    m.Cylinder(new Vector3(1.8f, 0.5f, 0.5f), Vector3.Normalize(new Vector3(1, 0, 0.3f)), 0.5f, 3f, 10, Shade(stone, 0.85f));
                break;
            }
            case PropKind.Crane:
            {
                var h = R(18f, 24f);
                var paint = tint;
                // The leg number's lowest bit picks the side in X and its upper half the side in
                // Z, which gives the four corners of a 2.4 square mast.
                for (var leg = 0; leg < 4; leg++)
                {
                    var x = leg % 2 == 0 ? -1.2f : 1.2f;
                    var z = leg < 2 ? -1.2f : 1.2f;
                    m.Box(new Vector3(x, h / 2, z), new Vector3(0.3f, h, 0.3f), paint);
                }
                for (var y = 3f; y < h; y += 3f)
                {
                    m.Box(new Vector3(0, y, -1.2f), new Vector3(2.4f, 0.2f, 0.2f), paint)
                        .Box(new Vector3(0, y, 1.2f), new Vector3(2.4f, 0.2f, 0.2f), paint)
                        .Box(new Vector3(-1.2f, y, 0), new Vector3(0.2f, 0.2f, 2.4f), paint)
                        .Box(new Vector3(1.2f, y, 0), new Vector3(0.2f, 0.2f, 2.4f), paint);
                }
                // The jib reaches out over the road side (-X), the counterweight the other way.
                m.Box(new Vector3(-7f, h + 0.6f, 0), new Vector3(20f, 1.2f, 1.2f), paint)
                    .Box(new Vector3(5f, h + 0.3f, 0), new Vector3(5f, 1.6f, 1.8f), s_dark)
                    .Box(new Vector3(0, h + 1.8f, 0), new Vector3(2.6f, 2.2f, 2.6f), s_white)
                    .Box(new Vector3(-14f, h - 4f, 0), new Vector3(0.08f, 8f, 0.08f), s_dark)
                    .Box(new Vector3(-14f, h - 8.2f, 0), new Vector3(0.6f, 0.5f, 0.6f), s_yellow);
                break;
            }
            case PropKind.Container:
            {
                Colour[] paints = [tint, new(0.75f, 0.2f, 0.15f), new(0.15f, 0.4f, 0.7f), new(0.2f, 0.55f, 0.35f), new(0.9f, 0.5f, 0.1f)];
                // The upper bound is exclusive, so a stack has one to three containers.
                var stack = random.Next(1, 4);
                for (var level = 0; level < stack; level++)
                {
                    var paint = paints[random.Next(paints.Length)];
                    var y = (level * 2.6f) + 1.3f;
                    // The lowest container stays square to the prop and draws no number for its
                    // turn; those above are twisted by up to 4 degrees.
                    var turn = level == 0 ? 0 : R(-4, 4);
                    var q = SceneMath.Euler(0, turn, 0);
                    m.Box(new Vector3(0, y, 0), new Vector3(2.4f, 2.55f, 6f), paint, q);
                    // The ribs are 0.1 wider than the container, so they stand 0.05 proud of each
                    // side. Their offsets are turned by q as well, which keeps them attached when
                    // the container is twisted.
                    for (var rib = -2; rib <= 2; rib++)
                        m.Box(new Vector3(0, y, 0) + Vector3.Transform(new Vector3(0, 0, rib * 1.2f), q), new Vector3(2.5f, 2.3f, 0.1f), Shade(paint, 0.8f), q);
                }
                break;
            }
            case PropKind.Bollard:
                m.Cylinder(new Vector3(0, 0.4f, 0), Vector3.UnitY, 0.25f, 0.8f, 8, s_dark)
                    .Cylinder(new Vector3(0, 0.85f, 0), Vector3.UnitY, 0.32f, 0.12f, 8, tint);
                break;
            case PropKind.IceSpire:
            {
                var ice = Mix(tint, s_white, R(0, 0.4f));
                var h = R(4f, 9f);
                // A tall spire stands in the middle, with two lower ones at 0.6h and 0.5h whose
                // feet are moved aside and whose axes lean away from it.
                m.Cone(Vector3.Zero, Vector3.UnitY, h * 0.25f, h, 5, ice)
                    .Cone(new Vector3(h * 0.25f, 0, h * 0.1f), Vector3.Normalize(new Vector3(0.3f, 1, 0)), h * 0.15f, h * 0.6f, 5, Shade(ice, 1.08f))
                    .Cone(new Vector3(-h * 0.2f, 0, -h * 0.1f), Vector3.Normalize(new Vector3(-0.25f, 1, 0.1f)), h * 0.13f, h * 0.5f, 5, Shade(ice, 0.92f));
                break;
            }
            case PropKind.Shelf:
            {
                // A pallet rack: orange uprights, blue beams, goods on three levels.
                var upright = new Colour(0.95f, 0.45f, 0.1f);
                var beam = new Colour(0.15f, 0.35f, 0.75f);
                // Uprights stand at -4.5, -1.5, 1.5 and 4.5. The limit lies slightly above 4.5 so
                // that the last one does not depend on exact floating-point equality.
                for (var x = -4.5f; x <= 4.51f; x += 3f)
                {
                    m.Box(new Vector3(x, 3.5f, -0.6f), new Vector3(0.15f, 7f, 0.15f), upright)
                        .Box(new Vector3(x, 3.5f, 0.6f), new Vector3(0.15f, 7f, 0.15f), upright);
                }
                for (var level = 0; level < 3; level++)
                {
                    var y = 0.3f + (level * 2.3f);
                    m.Box(new Vector3(0, y, -0.6f), new Vector3(9.2f, 0.18f, 0.12f), beam)
                        .Box(new Vector3(0, y, 0.6f), new Vector3(9.2f, 0.18f, 0.12f), beam);
                    for (var bay = 0; bay < 3; bay++)
                    {
                        // About one bay in five stays empty. A skipped bay draws no colour or
                        // size, so it also shifts the draws that follow.
                        if (random.Next(5) == 0)
                            continue;
                        var goods = random.Next(3) switch { 0 => new Colour(0.75f, 0.58f, 0.35f), 1 => new Colour(0.85f, 0.85f, 0.8f), _ => tint };
                        var size = new Vector3(R(1.8f, 2.6f), R(0.9f, 1.7f), 1.1f);
                        // Bays are centred at -3, 0 and 3, midway between uprights. Adding half
                        // the height puts the goods' underside at y + 0.1, just above the beam.
                        // The tallest load on the lowest level ends at 2.1, clear of the next
                        // beam's underside at 2.51.
                        m.Box(new Vector3(-3f + (bay * 3f), y + 0.1f + (size.Y / 2), 0), size, goods);
                    }
                }
                break;
            }
            case PropKind.Pallet:
            {
                m.Box(new Vector3(0, 0.07f, 0), new Vector3(1.2f, 0.14f, 1.2f), s_wood);
                var goods = Mix(tint, new Colour(0.75f, 0.58f, 0.35f), R(0, 1));
                var layers = random.Next(1, 4);
                // One to three layers sit 0.6 apart but are 0.58 tall, which leaves a thin seam
                // between them; the alternating shade sets them apart further.
                for (var i = 0; i < layers; i++)
                    m.Box(new Vector3(0, 0.14f + 0.3f + (i * 0.6f), 0), new Vector3(1.1f, 0.58f, 1.1f), Shade(goods, 0.92f + (0.08f * (i % 2))));
                break;
            }
            case PropKind.Column:
                // The painted bands are slightly wider than the column, 1.1 and then 1.12 against
                // 1, so no two faces share a plane and flicker.
                m.Box(new Vector3(0, 8f, 0), new Vector3(1f, 16f, 1f), new Colour(0.72f, 0.72f, 0.7f))
                    .Box(new Vector3(0, 0.6f, 0), new Vector3(1.1f, 1.2f, 1.1f), s_yellow)
                    .Box(new Vector3(0, 0.6f, 0), new Vector3(1.12f, 0.3f, 1.12f), s_dark);
                break;
            case PropKind.RoofLight:
                // Unlike the standing props, this one is centred on its origin: the tinted panel
                // spans y from -0.1 to 0.1 and the dark housing lies on top of it.
                m.Box(Vector3.Zero, new Vector3(2f, 0.2f, 6f), tint)
                    .Box(new Vector3(0, 0.2f, 0), new Vector3(2.3f, 0.2f, 6.3f), s_dark);
                break;
            case PropKind.LampPost:
                m.Cylinder(new Vector3(0, 3f, 0), Vector3.UnitY, 0.12f, 6f, 6, s_dark)
                    .Box(new Vector3(-0.9f, 6f, 0), new Vector3(1.9f, 0.12f, 0.12f), s_dark)
                    .Box(new Vector3(-1.8f, 5.9f, 0), new Vector3(0.6f, 0.18f, 0.35f), tint);
                break;
            case PropKind.Barn:
            {
                var red = tint;
                // The wall's face is at x = -4. Door frame, door and crossed braces lie at -4.02,
                // -4.05 and -4.08, so each layer stands 0.03 in front of the last and stays
                // visible.
                m.Box(new Vector3(0, 2.5f, 0), new Vector3(8f, 5f, 12f), red)
                    .Gable(new Vector3(0, 5f, 0), new Vector3(8.8f, 3.5f, 12.6f), new Colour(0.35f, 0.3f, 0.28f), red)
                    .Box(new Vector3(-4.02f, 1.8f, 0), new Vector3(0.1f, 3.6f, 4f), s_white)
                    .Box(new Vector3(-4.05f, 1.8f, 0), new Vector3(0.1f, 3.2f, 3.6f), Shade(red, 0.75f))
                    .Box(new Vector3(-4.08f, 1.8f, 0), new Vector3(0.1f, 0.25f, 4.4f), s_white, SceneMath.Euler(40, 0, 0))
                    .Box(new Vector3(-4.08f, 1.8f, 0), new Vector3(0.1f, 0.25f, 4.4f), s_white, SceneMath.Euler(-40, 0, 0));
                break;
            }
            case PropKind.HayBale:
            {
                var hay = new Colour(0.88f, 0.74f, 0.35f);
                m.Cylinder(new Vector3(0, 0.75f, 0), Vector3.UnitX, 0.75f, 1.3f, 10, hay, Shade(hay, 0.85f));
                if (random.Next(2) == 0)
                    m.Cylinder(new Vector3(0.2f, 0.75f, 1.6f), Vector3.UnitX, 0.75f, 1.3f, 10, Shade(hay, 1.05f), Shade(hay, 0.85f));
                break;
            }
            case PropKind.Silo:
                // The flattened sphere is centred on the cylinder's top, so its lower half is
                // hidden inside and the upper half forms a dome ending at 13.32.
                m.Cylinder(new Vector3(0, 6f, 0), Vector3.UnitY, 2.2f, 12f, 12, tint)
                    .Sphere(new Vector3(0, 12f, 0), 2.2f, 5, 12, s_steel, new Vector3(1, 0.6f, 1));
                break;
            case PropKind.Flowers:
            {
                Colour[] petals = [tint, new(1f, 0.9f, 0.25f), new(0.95f, 0.95f, 1f), new(0.95f, 0.4f, 0.6f)];
                // Heads of flowers standing in the grass; a few boxes each, so that fields of them stay cheap.
                for (var i = 0; i < 9; i++)
                {
                    var p = new Vector3(R(-2f, 2f), R(0.2f, 0.45f), R(-2f, 2f));
                    m.Box(p, new Vector3(0.3f, 0.14f, 0.3f), petals[random.Next(petals.Length)], SceneMath.Euler(0, 45, 0));
                }
                break;
            }
            case PropKind.ArrowSign:
                // A chevron board facing the driver (-Z), pointing to +X.
                m.Box(new Vector3(0, 0.8f, 0.2f), new Vector3(0.12f, 1.6f, 0.12f), s_dark)
                    .Box(new Vector3(0, 2f, 0), new Vector3(2.4f, 1.2f, 0.15f), s_white);
                for (var i = -1; i <= 1; i++)
                {
                    m.Box(new Vector3((i * 0.7f) + 0.15f, 2.2f, -0.1f), new Vector3(0.2f, 0.55f, 0.05f), tint, SceneMath.Euler(0, 0, -40))
                        .Box(new Vector3((i * 0.7f) + 0.15f, 1.8f, -0.1f), new Vector3(0.2f, 0.55f, 0.05f), tint, SceneMath.Euler(0, 0, 40));
                }
                break;
            case PropKind.Cone:
                // The white band's radius of 0.19 is just over the cone's own 0.17 at that height,
                // so it shows as a ring around the cone.
                m.Cone(Vector3.Zero, Vector3.UnitY, 0.3f, 0.8f, 8, tint)
                    .Cylinder(new Vector3(0, 0.35f, 0), Vector3.UnitY, 0.19f, 0.12f, 8, s_white)
                    .Box(new Vector3(0, 0.02f, 0), new Vector3(0.7f, 0.04f, 0.7f), tint);
                break;
            // A kind without a recipe adds nothing to the model and raises no error.
            default:
                break;
        }
    }

    /// <summary>A rock arch over the road, its feet <paramref name="span"/> apart across X, reaching <paramref name="height"/>.</summary>
    public static void Arch(ModelBuilder m, float span, float height, Colour rock)
    {
        ArgumentNullException.ThrowIfNull(m);
        var half = span / 2;
        const int Pieces = 12;
        // The pieces follow half an ellipse from +X over the top to -X. With span 40 and height
        // 15, the first joint after the foot is near (19.3, 3.9). The height is measured to the
        // middle of the rock, so the opening under the crown is lower by more than half a piece's
        // thickness.
        for (var i = 0; i < Pieces; i++)
        {
            var a0 = MathF.PI * i / Pieces;
            var a1 = MathF.PI * (i + 1) / Pieces;
            var p0 = new Vector3(MathF.Cos(a0) * half, MathF.Sin(a0) * height, 0);
            var p1 = new Vector3(MathF.Cos(a1) * half, MathF.Sin(a1) * height, 0);
            var along = p1 - p0;
            var roll = MathF.Atan2(along.Y, along.X);
            var colour = i % 3 == 0 ? Shade(rock, 0.85f) : i % 3 == 1 ? rock : Shade(rock, 1.1f);
            var thick = 4f + (MathF.Sin(a0 * 3) * 0.8f);
            // Each box is turned to lie along its chord, and the extra 1.2 of length makes
            // neighbours overlap where the angle changes. The thickness varies from 3.2 to 4.8 to
            // roughen the outline.
            m.Box((p0 + p1) / 2, new Vector3(along.Length() + 1.2f, thick, 7f), colour, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll));
        }
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            m.Wedge(new Vector3(side * half, 2f, 0), new Vector3(7f, 4f, 9f), Shade(rock, 0.8f), 0.7f);
    }

    /// <summary>A gantry over the start or the finish: two posts and a beam; the banner's checker is drawn with the road.</summary>
    public static void Gantry(ModelBuilder m, float span, Colour paint)
    {
        ArgumentNullException.ThrowIfNull(m);
        var half = span / 2;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            m.Box(new Vector3(side * half, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f), paint)
                .Box(new Vector3(side * half, 0.2f, 0), new Vector3(1f, 0.4f, 1f), s_dark);
        }
        // The extra 0.5 is one post's width, so the beam ends flush with the posts' outer faces.
        // Its underside is at 6.6, the clear height whatever the span.
        m.Box(new Vector3(0, 6.8f, 0), new Vector3(span + 0.5f, 0.4f, 0.5f), paint);
    }

    /// <summary>
    /// Multiplies the colour channels and keeps alpha. Channels are capped at 1, so brightening can
    /// shift the hue: (0.95, 0.4, 0.6) at 1.1 becomes (1, 0.44, 0.66). There is no lower bound, so
    /// k should not be negative.
    /// </summary>
    public static Colour Shade(Colour c, float k) => new(Math.Min(1, c.R * k), Math.Min(1, c.G * k), Math.Min(1, c.B * k), c.A);

    /// <summary>
    /// A t of 0 gives a and 1 gives b; the bush's 0.3, for instance, keeps most of its green and
    /// takes a little of the tint.
    /// </summary>
    public static Colour Mix(Colour a, Colour b, float t) => Colour.Lerp(a, b, t);
}
