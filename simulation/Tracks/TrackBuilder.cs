/*
 * Builds a race track in two stages. Build walks the segments into cross-section samples first;
 * the later steps read those samples, mostly through SampleAt and FrameAt, and append their
 * results to one TrackGeometry. ToMap then turns that geometry into entity templates and static
 * colliders. Places along the track are distances on the centre line, and places across it are
 * offsets with right positive. The order in which checkpoints, placements and colliders are
 * appended matters, because NameAuthoredFields counts through them again to link each map part
 * with its track field.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation.Tracks;

/// <summary>
/// Turns a track description into geometry: road meshes per surface, wall boxes, the resetter under the
/// course, checkpoints, the grid, bot routes, placed objects and render meshes, all in fixed point so that
/// every machine builds the same track; then into the map's entities.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Shape user tag of the resetter.</summary>
    public const ushort ResetterTag = 1;

    /// <summary>Respawn slots lie this far apart across a checkpoint (the checkpoint system's spacing).</summary>
    public static readonly FixedPoint SlotSpacing = 2;

    /// <summary>
    /// Walls grow outward from the edge by this much, so changing it leaves the drivable width as
    /// it is.
    /// </summary>
    private static readonly FixedPoint s_wallThickness = 1;
    /// <summary>
    /// 2.5 (163840 / 65536): bot waypoints stay at least this far inside each road edge.
    /// </summary>
    private static readonly FixedPoint s_routeMargin = FixedPoint.FromRaw(163840);
    /// <summary>
    /// 0.3, added at both ends of a wall box so that neighbouring boxes overlap and leave no slit
    /// where the road bends.
    /// </summary>
    private static readonly FixedPoint s_wallOverlap = FixedPoint.FromRaw(19661);
    private static readonly PhysicsMaterial s_roadMaterial = new(FixedPoint.Half, FixedPoint.Zero);
    /// <summary>
    /// The first value is a tenth of the road's: 0.05 against 0.5.
    /// </summary>
    private static readonly PhysicsMaterial s_iceMaterial = new(FixedPoint.FromRaw(3277), FixedPoint.Zero);
    private static readonly PhysicsMaterial s_wallMaterial = new(FixedPoint.FromRaw(6554), FixedPoint.FromRaw(13107));

    /// <summary>
    /// Sampling has to come first, since the other steps work from geometry.Samples. Colliders end
    /// up in the order road surfaces, walls, resetter. The track needs at least one segment,
    /// because a lookup works on a stretch between two samples.
    /// </summary>
    public static TrackGeometry Build(TrackDescription track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var geometry = new TrackGeometry { Samples = Sample(track) };
        BuildRoad(track, geometry);
        BuildWalls(track, geometry);
        BuildResetter(geometry);
        PlaceGrid(track, geometry);
        PlaceCheckpoints(track, geometry);
        PlaceRoutes(track, geometry);
        PlaceObjects(track, geometry);
        return geometry;
    }

    /// <summary>Cross-sections along the centre line, at most <see cref="TrackDescription.Step"/> apart, starting at the origin heading +Z.</summary>
    public static List<TrackSample> Sample(TrackDescription track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var walls = track.WallHeight > 0;
        var first = track.Segments.Count > 0 ? track.Segments[0] : new TrackSegment();
        // The first sample only opens the first stretch. Surface, gap and walls of a stretch are
        // read from the sample that ends it.
        var samples = new List<TrackSample> { new(0, FixedVector3.Zero, 0, track.Width, 0, first.Surface, false, walls && !first.Open) };
        var position = FixedVector3.Zero;
        FixedPoint heading = 0, width = track.Width, banking = 0, distance = 0;
        foreach (var segment in track.Segments)
        {
            // Rounding up keeps each step within Step: a segment 25 long with Step 10 gives 3
            // steps of 25/3. At least one step is taken, so even a segment of length zero adds a
            // sample and applies its turn and climb.
            var steps = System.Math.Max(1, FixedPoint.CeilToInt(segment.Length / track.Step));
            var n = FixedPoint.FromInt(steps);
            var step = segment.Length / n;
            // A segment without a width of its own keeps the width the previous one ended with.
            var endWidth = segment.Width > 0 ? segment.Width : width;
            for (var k = 1; k <= steps; k++)
            {
                var t = FixedPoint.FromInt(k) / n;
                // Each step runs along the heading at its middle, (2k - 1) / 2n of the turn, so
                // the chords follow the arc evenly: a 90 degree turn in 3 steps from heading 0
                // uses 15, 45 and 75 degrees.
                var middle = (heading + (segment.Turn * FixedPoint.FromInt((2 * k) - 1) / (n * 2))) * FixedMath.Deg2Rad;
                // The climb is added on top of the horizontal step, so distances along the track
                // are measured on the flat and do not grow with the slope.
                position += new FixedVector3(FixedMath.Sin(middle) * step, segment.Climb / n, FixedMath.Cos(middle) * step);
                distance += step;
                samples.Add(new TrackSample(distance, position, heading + (segment.Turn * t), FixedPoint.Lerp(width, endWidth, t),
                    FixedPoint.Lerp(banking, segment.Banking, t), segment.Surface, segment.Gap, walls && !segment.Open));
            }
            // Headings add up and are not wrapped at 360, which lets RoutePoint subtract two of
            // them to get the turn between.
            heading += segment.Turn;
            width = endWidth;
            banking = segment.Banking;
        }
        return samples;
    }

    /// <summary>The cross-section at a distance along the centre line, interpolated between samples; stretch properties of the stretch it lies on.</summary>
    public static TrackSample SampleAt(IReadOnlyList<TrackSample> samples, FixedPoint distance)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var i = StretchAt(samples, distance);
        var a = samples[i - 1];
        var b = samples[i];
        // Samples at 10 and 20 with distance 15 give t = 0.5. Two samples at the same distance
        // would divide by zero, so the later one is taken whole.
        var t = b.Distance > a.Distance ? (distance - a.Distance) / (b.Distance - a.Distance) : FixedPoint.One;
        return b with
        {
            Distance = distance,
            Position = FixedVector3.Lerp(a.Position, b.Position, t),
            Heading = FixedPoint.Lerp(a.Heading, b.Heading, t),
            Width = FixedPoint.Lerp(a.Width, b.Width, t),
            Banking = FixedPoint.Lerp(a.Banking, b.Banking, t),
        };
    }

    /// <summary>The road's frame at a distance: forward along the road (with its slope), up out of the banked surface.</summary>
    public static FixedTransform3 FrameAt(IReadOnlyList<TrackSample> samples, FixedPoint distance)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var i = StretchAt(samples, distance);
        var sample = SampleAt(samples, distance);
        // The direction is that of the whole stretch, so it changes at the samples, while the
        // position moves smoothly between them.
        var forward = FixedVector3.Normalize(samples[i].Position - samples[i - 1].Position);
        // Forward x right gives up in these axes: +Z x +X = +Y. Swapping the operands would turn
        // the frame upside down.
        var up = FixedVector3.Cross(forward, sample.Right);
        return new FixedTransform3(sample.Position, FixedQuaternion.LookRotation(forward, up));
    }

    /// <summary>Index of the sample that ends the stretch holding <paramref name="distance"/> (at least 1).</summary>
    private static int StretchAt(IReadOnlyList<TrackSample> samples, FixedPoint distance)
    {
        // Binary search for the first sample at or past the distance. With samples at 0, 10, 20
        // and 30, distance 15 gives index 2, and exactly 10 gives index 1. Distances outside the
        // track fall to the first or last stretch. Starting at 1 keeps index - 1 valid for the
        // callers; the list needs two samples or more, in rising distance.
        int lo = 1, hi = samples.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (samples[mid].Distance < distance)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private static void BuildRoad(TrackDescription track, TrackGeometry geometry)
    {
        // One mesh per surface, made on first use. The verges go into the same grass mesh as any
        // stretch of road that is itself grass.
        var meshes = new Dictionary<TrackSurface, MeshBuilder>();
        MeshBuilder For(TrackSurface surface)
        {
            if (!meshes.TryGetValue(surface, out var mesh))
                meshes[surface] = mesh = new MeshBuilder();
            return mesh;
        }

        var samples = geometry.Samples;
        var verge = track.Verge;
        for (var i = 1; i < samples.Count; i++)
        {
            var a = samples[i - 1];
            var b = samples[i];
            // A gap leaves out the verges as well as the road, so nothing carries a kart there.
            if (b.Gap)
                continue;
            FixedPoint ha = a.Width / 2, hb = b.Width / 2;
            For(b.Surface).Quad(a.At(-ha), b.At(-hb), a.At(ha), b.At(hb));
            if (verge > 0)
            {
                For(TrackSurface.Grass).Quad(a.At(-ha - verge), b.At(-hb - verge), a.At(-ha), b.At(-hb));
                For(TrackSurface.Grass).Quad(a.At(ha), b.At(hb), a.At(ha + verge), b.At(hb + verge));
            }
        }
        // Walking the enum instead of the dictionary gives colliders and meshes a fixed order that
        // does not depend on which surface the track uses first.
        foreach (var surface in Enum.GetValues<TrackSurface>())
        {
            if (!meshes.TryGetValue(surface, out var mesh))
                continue;
            var (vertices, indices) = mesh.ToArrays();
            geometry.Colliders.Add(new StaticColliderDefinition
            {
                Tag = surface switch { TrackSurface.Ice => "Ice", TrackSurface.Grass => "Grass", _ => "" },
                Material = surface == TrackSurface.Ice ? s_iceMaterial : s_roadMaterial,
                Vertices = vertices,
                Indices = indices,
            });
            // The cast needs TrackMaterial to give each surface the same number as TrackSurface
            // does. The arrays are shared with the collider above, so changing them in place would
            // alter both.
            geometry.RenderMeshes.Add(new TrackMesh { Material = (TrackMaterial)(int)surface, Vertices = vertices, Indices = indices });
        }
        // The start line lies 2 ahead of the grid pose.
        AddLine(geometry, TrackMaterial.StartLine, track.GridAt + 2);
        AddLine(geometry, TrackMaterial.FinishLine, geometry.Length - track.FinishBeforeEnd);
    }

    /// <summary>A painted stripe across the road, slightly above it.</summary>
    private static void AddLine(TrackGeometry geometry, TrackMaterial material, FixedPoint distance)
    {
        // The stripe is 2 long, centred on the distance. It becomes a render mesh only and has no
        // collider.
        var a = SampleAt(geometry.Samples, distance - 1);
        var b = SampleAt(geometry.Samples, distance + 1);
        // 0.02 (1311 / 65536), enough to keep the stripe from lying in the same plane as the road.
        var lift = FixedVector3.Up * FixedPoint.FromRaw(1311);
        var mesh = new MeshBuilder();
        mesh.Quad(a.At(-a.Width / 2) + lift, b.At(-b.Width / 2) + lift, a.At(a.Width / 2) + lift, b.At(b.Width / 2) + lift);
        var (vertices, indices) = mesh.ToArrays();
        geometry.RenderMeshes.Add(new TrackMesh { Material = material, Vertices = vertices, Indices = indices });
    }

    private static void BuildWalls(TrackDescription track, TrackGeometry geometry)
    {
        if (track.WallHeight <= 0)
            return;
        var mesh = new MeshBuilder();
        var samples = geometry.Samples;
        var halfHeight = track.WallHeight / 2;
        for (var i = 1; i < samples.Count; i++)
        {
            var a = samples[i - 1];
            var b = samples[i];
            if (b.Gap || !b.Walls)
                continue;
            foreach (var side in (ReadOnlySpan<int>)[-1, 1])
            {
                // The wall stands at the outer edge of the verge: a road 12 wide with a verge of 2
                // has its walls at -8 and 8.
                var p0 = a.At(side * ((a.Width / 2) + track.Verge));
                var p1 = b.At(side * ((b.Width / 2) + track.Verge));
                var along = p1 - p0;
                var length = along.Magnitude;
                // On the inside of a tight bend the edge can shrink to nothing, and a zero vector
                // gives LookRotation no direction.
                if (length <= 0)
                    continue;
                // Half the thickness outward puts the inner face on the edge: an edge at 8 gives a
                // box from 8 to 9, centred at 8.5.
                var outward = b.FlatRight * (FixedPoint.FromInt(side) * s_wallThickness / 2);
                // One box per stretch and side, with its long axis along the edge. Raising it by
                // half its height puts its foot at road level. NameAuthoredFields recognises walls
                // by the "Wall" tag.
                var box = new StaticColliderDefinition
                {
                    Tag = "Wall",
                    Material = s_wallMaterial,
                    Position = ((p0 + p1) / 2) + (FixedVector3.Up * halfHeight) + outward,
                    Rotation = FixedQuaternion.LookRotation(along, FixedVector3.Up),
                    HalfExtents = new FixedVector3(s_wallThickness / 2, halfHeight, (length / 2) + s_wallOverlap),
                };
                geometry.Colliders.Add(box);
                mesh.Box(new FixedTransform3(box.Position, box.Rotation), box.HalfExtents);
            }
        }
        var (vertices, indices) = mesh.ToArrays();
        if (indices.Length > 0)
            geometry.RenderMeshes.Add(new TrackMesh { Material = TrackMaterial.Wall, Vertices = vertices, Indices = indices });
    }

    /// <summary>One trigger box well below the lowest road and wider than the course, tagged as a resetter.</summary>
    private static void BuildResetter(TrackGeometry geometry)
    {
        // The bounds cover the centre line only; the margin below has to make up for the road's
        // width and for karts that fly off the course.
        var min = geometry.Samples[0].Position;
        var max = min;
        foreach (var s in geometry.Samples)
        {
            min = new FixedVector3(FixedPoint.Min(min.X, s.Position.X), FixedPoint.Min(min.Y, s.Position.Y), FixedPoint.Min(min.Z, s.Position.Z));
            max = new FixedVector3(FixedPoint.Max(max.X, s.Position.X), FixedPoint.Max(max.Y, s.Position.Y), FixedPoint.Max(max.Z, s.Position.Z));
        }
        // The top of the box is depth - halfHeight = 15 below the lowest sample: with that at 0,
        // the box reaches from -35 to -15.
        FixedPoint margin = 150, depth = 25, halfHeight = 10;
        geometry.Colliders.Add(new StaticColliderDefinition
        {
            Tag = "Resetter",
            UserTag = ResetterTag,
            IsTrigger = true,
            Position = new FixedVector3((min.X + max.X) / 2, min.Y - depth, (min.Z + max.Z) / 2),
            HalfExtents = new FixedVector3(((max.X - min.X) / 2) + margin, halfHeight, ((max.Z - min.Z) / 2) + margin),
        });
    }

    private static void PlaceGrid(TrackDescription track, TrackGeometry geometry)
    {
        var frame = FrameAt(geometry.Samples, track.GridAt);
        // Raised by 1 along the road's up, so the pose clears the surface on slopes and banked
        // road too.
        geometry.Grid = new FixedTransform3(frame.Position + (frame.Up * 1), frame.Rotation);
        // Leaves 2 free at each side of the road and stops at 18: a width of 12 gives 8, a width
        // of 30 gives 18.
        geometry.LineWidth = FixedPoint.Min(18, SampleAt(geometry.Samples, track.GridAt).Width - 4);
    }

    /// <summary>Checkpoints every <see cref="TrackDescription.CheckpointSpacing"/> from the grid, moved off gaps and moving decks, then the finish line.</summary>
    private static void PlaceCheckpoints(TrackDescription track, TrackGeometry geometry)
    {
        var finish = geometry.Length - track.FinishBeforeEnd;
        var last = track.GridAt;
        // The nominal places stay evenly spaced, because moving one checkpoint forward changes
        // place and not at.
        for (var at = track.GridAt + track.CheckpointSpacing; at < finish - (track.CheckpointSpacing / 2); at += track.CheckpointSpacing)
        {
            var place = at;
            // Steps forward only, and stops near the finish so that the search ends even when no
            // good ground is left.
            while (place < finish - track.Step && !IsSafeGround(track, geometry, place))
                place += track.Step;
            // Drops checkpoints crowding the finish or the one before. With spacing 100, a
            // checkpoint moved from 110 to 165 makes the next one, at 210, fall away, as 45 is
            // less than 50.
            if (place >= finish - (track.CheckpointSpacing / 4) || place - last < track.CheckpointSpacing / 2)
                continue;
            geometry.Checkpoints.Add(Checkpoint(track, geometry, place, false));
            last = place;
        }
        // The finish is added whatever ground it lies on, comes last and is the one checkpoint
        // marked final.
        geometry.Checkpoints.Add(Checkpoint(track, geometry, finish, true));
    }

    /// <summary>
    /// Whether a checkpoint may stand here: no gap at the place or 6 further on, and no moving deck
    /// nearby.
    /// </summary>
    private static bool IsSafeGround(TrackDescription track, TrackGeometry geometry, FixedPoint at)
    {
        if (SampleAt(geometry.Samples, at).Gap || SampleAt(geometry.Samples, at + 6).Gap)
            return false;
        foreach (var o in track.Objects)
        {
            if (o.Kind is not (TrackObjectKind.Platform or TrackObjectKind.Turntable))
                continue;
            // A platform with Size.Z 10 and Move.Z 4 reaches 9, so with the 6 of clearance a deck
            // centred at 100 rules out the places between 85 and 115.
            var reach = DeckReach(o) + 6;
            for (var r = 0; r < o.Repeat; r++)
            {
                var centre = o.At + (o.Every * r);
                if (FixedPoint.Abs(at - centre) < reach)
                    return false;
            }
        }
        return true;
    }

    /// <summary>How far along the road a deck reaches from its centre: a turntable sweeps a circle of its half diagonal.</summary>
    public static FixedPoint DeckReach(TrackObject deck)
    {
        ArgumentNullException.ThrowIfNull(deck);
        // A 6 by 8 turntable reaches 5. A platform counts its travel on both sides of the centre
        // though it moves to one, and only travel along the road matters here.
        return deck.Kind == TrackObjectKind.Turntable
            ? new FixedVector2(deck.Size.X / 2, deck.Size.Z / 2).Magnitude
            : (deck.Size.Z / 2) + FixedPoint.Abs(deck.Move.Z);
    }

    private static TrackCheckpoint Checkpoint(TrackDescription track, TrackGeometry geometry, FixedPoint at, bool final)
    {
        var frame = FrameAt(geometry.Samples, at);
        var width = SampleAt(geometry.Samples, at).Width;
        // Half extents: the box spans road and verges, is 12 high and 2 deep. Its centre is 1
        // above the road, so it reaches from 5 below to 7 above.
        return new TrackCheckpoint(new FixedTransform3(frame.Position + frame.Up, frame.Rotation), new FixedVector3((width / 2) + track.Verge, 6, 1), final);
    }

    /// <summary>One waypoint list per route, every <see cref="TrackDescription.RouteSpacing"/> past the grid to just beyond the finish, cutting to the inside of turns.</summary>
    private static void PlaceRoutes(TrackDescription track, TrackGeometry geometry)
    {
        var end = geometry.Length - 4;
        FixedPoint window = 40, fullTurn = 20;
        foreach (var lane in track.Routes)
        {
            var route = new List<FixedVector3>();
            var last = track.GridAt;
            // Starts one spacing past the grid, so that the first waypoint lies ahead of the
            // karts.
            for (var at = track.GridAt + track.RouteSpacing; at <= end; at += track.RouteSpacing)
            {
                route.Add(RoutePoint(geometry, lane, track.RacingLine, at, window, fullTurn));
                last = at;
            }
            // Closes the route at its end unless the last waypoint is already near: with spacing
            // 20 and end 205, a last waypoint at 190 gets one more at 205; with end 196 it does
            // not.
            if (end - last > track.RouteSpacing / 2)
                route.Add(RoutePoint(geometry, lane, track.RacingLine, end, window, fullTurn));
            geometry.Routes.Add(route);
        }
    }

    private static FixedVector3 RoutePoint(TrackGeometry geometry, FixedPoint lane, FixedPoint racingLine, FixedPoint at, FixedPoint window, FixedPoint fullTurn)
    {
        var samples = geometry.Samples;
        var here = SampleAt(samples, at);
        // On a road narrower than 5 this is zero, and all lanes run on the centre line.
        var usable = FixedPoint.Max(0, (here.Width / 2) - s_routeMargin);
        // The heading change from 40 before to 40 after the point, cut off at the ends of the
        // track. It is positive for a right turn, the same sign as an offset to the right.
        var turn = SampleAt(samples, FixedPoint.Min(at + window, geometry.Length)).Heading - SampleAt(samples, FixedPoint.Max(at - window, 0)).Heading;
        // A turn of 20 degrees or more gives the full pull. With racingLine 0.6, a right turn of
        // 10 degrees gives 0.3, which at usable 5 and lane 0 moves the waypoint 1.5 to the right.
        var inside = FixedPoint.Clamp(turn / fullTurn, FixedPoint.MinusOne, FixedPoint.One) * racingLine;
        // Lane and pull can add up to more than 1; the clamp keeps the waypoint inside the margin.
        var offset = FixedPoint.Clamp((lane + inside) * usable, -usable, usable);
        return here.At(offset);
    }

    private static void PlaceObjects(TrackDescription track, TrackGeometry geometry)
    {
        foreach (var o in track.Objects)
        {
            for (var r = 0; r < o.Repeat; r++)
            {
                var at = o.At + (o.Every * r);
                switch (o.Kind)
                {
                    case TrackObjectKind.ItemBoxes:
                    case TrackObjectKind.Crates:
                        // The row keeps 2 from each road edge, before the object's own offset
                        // shifts it.
                        var usable = (SampleAt(geometry.Samples, at).Width / 2) - 2;
                        var height = o.Kind == TrackObjectKind.Crates ? o.Size.Y / 2 : FixedPoint.One;
                        for (var j = 0; j < o.Count; j++)
                        {
                            // Spreads the row evenly from edge to edge: usable 6 and Count 4 give
                            // -6, -2, 2 and 6. A single object goes to the middle, where the
                            // formula would divide by zero.
                            var across = o.Count == 1 ? FixedPoint.Zero : -usable + (usable * 2 * FixedPoint.FromInt(j) / FixedPoint.FromInt(o.Count - 1));
                            Place(geometry, o, at, o.Offset + across, height);
                        }
                        break;
                    case TrackObjectKind.Coins:
                        // Coins form a line along the road, unlike boxes and crates, which form a
                        // row across it.
                        for (var j = 0; j < o.Count; j++)
                            Place(geometry, o, at + (o.Spacing * j), o.Offset, 1);
                        break;
                    case TrackObjectKind.BoostPad:
                        Place(geometry, o, at, o.Offset, FixedPoint.FromRaw(3277));
                        break;
                    default:
                        // Platforms and turntables: half the height puts the underside of the deck
                        // at the road surface.
                        Place(geometry, o, at, o.Offset, o.Size.Y / 2);
                        break;
                }
            }
        }
    }

    private static void Place(TrackGeometry geometry, TrackObject source, FixedPoint at, FixedPoint offset, FixedPoint height)
    {
        var frame = FrameAt(geometry.Samples, at);
        var position = SampleAt(geometry.Samples, at).At(offset) + (frame.Up * height);
        geometry.Placements.Add(new TrackPlacement(source.Kind, new FixedTransform3(position, frame.Rotation), source));
    }

    /// <summary>The map of a built track: the race entity first, then checkpoints, then the placed objects in order.</summary>
    public static SimMap ToMap(TrackDescription track, TrackGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(track);
        ArgumentNullException.ThrowIfNull(geometry);
        // The race entity must stay at index 0 and the checkpoints directly after it;
        // NameAuthoredFields builds its paths on this order.
        var entities = new List<EntityTemplate>
        {
            Entity(null, geometry.Grid, new Gameplay_Prototype
            {
                RaceTime = track.RaceTime,
                EndCountdownTime = track.EndCountdownTime,
                Paths = [.. geometry.Routes.Select(r => new Path { Waypoints = [.. r] })],
                LineWidth = geometry.LineWidth,
                AiEntitiesByStrength = track.AiEntitiesByStrength,
                AIStrengthConfiguration = track.AIStrengthConfiguration,
                AIStrengthData = track.AIStrengthData,
            }),
        };
        foreach (var c in geometry.Checkpoints)
            entities.Add(Entity(null, c.Pose, new Checkpoint_Prototype { Final = c.Final, SpawnCount = track.SpawnCount }, Trigger(c.HalfExtents)));
        foreach (var p in geometry.Placements)
            entities.Add(PlacedEntity(track, p));
        var map = new SimMap { Entities = [.. entities], StaticColliders = [.. geometry.Colliders] };
        NameAuthoredFields(track, geometry, map.AuthoredFields);
        return map;
    }

    /// <summary>Which track field each part of the map comes from: the race entity, the checkpoints, the placed objects, the colliders.</summary>
    private static void NameAuthoredFields(TrackDescription track, TrackGeometry geometry, Dictionary<string, string> fields)
    {
        // Numbers in the paths are written with the invariant culture, so the keys are the same on
        // every machine.
        static string Name(FormattableString text) => text.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Components[0] is the transform that Entity puts first, so an entity's own component is
        // at index 1 here and in the paths below.
        const string Race = "Entities[0].Components[1]";
        fields["Entities[0]"] = nameof(track.GridAt);
        foreach (var name in new[] { nameof(track.RaceTime), nameof(track.EndCountdownTime), nameof(track.AiEntitiesByStrength), nameof(track.AIStrengthConfiguration), nameof(track.AIStrengthData) })
            fields[$"{Race}.{name}"] = name;
        fields[$"{Race}.{nameof(Gameplay_Prototype.Paths)}"] = nameof(track.Routes);
        fields[$"{Race}.{nameof(Gameplay_Prototype.LineWidth)}"] = nameof(track.Width);
        // Counts on through checkpoints and placements in the order ToMap adds them; a change to
        // one order needs the same change in the other.
        var entity = 1;
        for (var c = 0; c < geometry.Checkpoints.Count; c++, entity++)
        {
            fields[Name($"Entities[{entity}]")] = nameof(track.CheckpointSpacing);
            fields[Name($"Entities[{entity}].Components[1].{nameof(Checkpoint_Prototype.SpawnCount)}")] = nameof(track.SpawnCount);
        }
        // These names are written for each placed object whatever its kind, so some keys name a
        // field that the entity's component does not have.
        var placed = new[]
        {
            (nameof(Boost_Prototype.Impulse), nameof(track.BoostImpulse)),
            (nameof(Pickup_Prototype.Items), nameof(track.ItemTable)),
            (nameof(Pickup_Prototype.RespawnTime), nameof(track.BoxRespawnTime)),
            (nameof(Pickup_Prototype.CurencyValue), nameof(track.CoinValue)),
            (nameof(Breakable_Prototype.Resistance), nameof(track.CrateResistance)),
            (nameof(Breakable_Prototype.OnBreakEffect), nameof(track.CrateEffect)),
        };
        foreach (var p in geometry.Placements)
        {
            // All entities made from one object by Repeat and Count lead back to that object's
            // index in Objects.
            fields[Name($"Entities[{entity}]")] = Name($"{nameof(track.Objects)}[{track.Objects.IndexOf(p.Source)}]");
            foreach (var (field, authored) in placed)
                fields[Name($"Entities[{entity}].Components[1].{field}")] = authored;
            entity++;
        }
        // Whatever is not a wall, the resetter included, is traced to the segments.
        for (var i = 0; i < geometry.Colliders.Count; i++)
            fields[Name($"StaticColliders[{i}]")] = geometry.Colliders[i].Tag == "Wall" ? nameof(track.WallHeight) : nameof(track.Segments);
    }

    private static EntityTemplate PlacedEntity(TrackDescription track, TrackPlacement placement)
    {
        var o = placement.Source;
        var pose = placement.Pose;
        var half = o.Size / 2;
        // Platform travel is given in road axes and turned into world axes here. Turntable angles
        // are absolute: a road heading of 90 with Swing 45 turns between 45 and 135. A kind
        // without its own case becomes a crate, the only solid here that asks for collision
        // callbacks.
        return placement.Kind switch
        {
            TrackObjectKind.ItemBoxes => Entity("ItemBox", pose, new Pickup_Prototype { Items = track.ItemTable, Respawn = true, RespawnTime = track.BoxRespawnTime }, Trigger(s_boxRadius)),
            TrackObjectKind.Coins => Entity("Coin", pose, new Pickup_Prototype { IsCurenccy = true, CurencyValue = track.CoinValue }, Trigger(s_coinRadius)),
            TrackObjectKind.BoostPad => Entity("BoostPad", pose, new Boost_Prototype { Impulse = track.BoostImpulse }, Trigger(new FixedVector3(half.X, 1, half.Z))),
            TrackObjectKind.Platform => Entity("Platform", pose, new Animation_Prototype
            {
                Reference = ReferenceFrame.World,
                Loop = AnimationLoop.Reversing,
                Type = AnimationType.Translating,
                Animations = [FixedVector3.Zero, pose.Rotation * o.Move],
                TransitionDuration = o.Duration,
                PauseDuration = o.Pause,
                Offset = o.Phase,
            }, Kinematic(), Solid(half)),
            TrackObjectKind.Turntable => Entity("Turntable", pose, new Animation_Prototype
            {
                Reference = ReferenceFrame.World,
                Loop = AnimationLoop.Reversing,
                Type = AnimationType.Rotation,
                Animations = [new FixedVector3(0, Heading(pose) - o.Swing, 0), new FixedVector3(0, Heading(pose) + o.Swing, 0)],
                TransitionDuration = o.Duration,
                PauseDuration = o.Pause,
                Offset = o.Phase,
            }, Kinematic(), Solid(half)),
            _ => Entity("Crate", pose, new Breakable_Prototype { Resistance = track.CrateResistance, OnBreakEffect = track.CrateEffect }, Kinematic(), Solid(half,
                [PhysicsCallbackFlags.OnDynamicCollisionEnter, PhysicsCallbackFlags.OnStaticCollisionEnter])),
        };
    }

    /// <summary>
    /// 1.2 (78643 / 65536): with its centre 1 above the road, the sphere reaches down to the
    /// surface.
    /// </summary>
    private static readonly FixedPoint s_boxRadius = FixedPoint.FromRaw(78643);
    /// <summary>
    /// 0.8 (52429 / 65536).
    /// </summary>
    private static readonly FixedPoint s_coinRadius = FixedPoint.FromRaw(52429);

    private static PhysicsCollider_Prototype Trigger(FixedVector3 halfExtents) => new() { Shape = PhysicsShapeType.Box, HalfExtents = halfExtents, IsTrigger = true };

    private static PhysicsCollider_Prototype Trigger(FixedPoint radius) => new() { Shape = PhysicsShapeType.Sphere, Radius = radius, IsTrigger = true };

    /// <summary>
    /// Moving decks and crates are kinematic with no gravity, so they hold the place the track
    /// gives them.
    /// </summary>
    private static PhysicsBody_Prototype Kinematic() => new() { IsKinematic = true, GravityScale = 0 };

    private static PhysicsCollider_Prototype Solid(FixedVector3 halfExtents, PhysicsCallbackFlags[]? callbacks = null) =>
        new() { Shape = PhysicsShapeType.Box, HalfExtents = halfExtents, Material = s_roadMaterial, Callbacks = callbacks ?? [] };

    /// <summary>Yaw of a pose in degrees, from +Z towards +X.</summary>
    private static FixedPoint Heading(in FixedTransform3 pose)
    {
        var forward = pose.Forward;
        // X before Z makes +Z yaw 0 and +X yaw 90, the same convention as the headings in Sample.
        return FixedMath.Atan2(forward.X, forward.Z) * FixedMath.Rad2Deg;
    }

    /// <summary>
    /// The transform goes first and the other components keep their order, which the Components[1]
    /// paths depend on. The race entity and the checkpoints pass a null view.
    /// </summary>
    private static EntityTemplate Entity(string? view, FixedTransform3 pose, params ComponentTemplate[] components) => new()
    {
        View = view,
        Components = [new FixedTransform3_Prototype { Position = pose.Position, Rotation = pose.Rotation }, .. components],
    };

    /// <summary>Collects triangles with their own vertices, so that every face is flat.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<FixedVector3> m_vertices = [];
        private readonly List<int> m_indices = [];

        /// <summary>A quad from its left and right edges at two cross-sections; its front faces up when the second section lies ahead.</summary>
        public void Quad(FixedVector3 left0, FixedVector3 left1, FixedVector3 right0, FixedVector3 right1)
        {
            var first = m_vertices.Count;
            m_vertices.Add(left0);
            m_vertices.Add(left1);
            m_vertices.Add(right0);
            m_vertices.Add(right1);
            // Both triangles wind the same way and share the edge from left1 to right0. Swapping
            // left and right would turn the road face down.
            m_indices.AddRange([first, first + 1, first + 2, first + 2, first + 1, first + 3]);
        }

        public void Box(in FixedTransform3 pose, FixedVector3 half)
        {
            // Half-axis vectors of the box in world space; each face below lies at the end of one
            // of them.
            FixedVector3 x = pose.Rotation * FixedVector3.Right * half.X, y = pose.Rotation * FixedVector3.Up * half.Y, z = pose.Rotation * FixedVector3.Forward * half.Z;
            // In each call the second vector crossed with the third points along the first, for
            // example y x z = x and z x y = -x. Breaking that order turns the face inward.
            Face(pose.Position, x, y, z);
            Face(pose.Position, -x, z, y);
            Face(pose.Position, y, z, x);
            Face(pose.Position, -y, x, z);
            Face(pose.Position, z, x, y);
            Face(pose.Position, -z, y, x);
        }

        /// <summary>The face at centre + n spanned by ±u and ±v, where u × v points along n.</summary>
        private void Face(FixedVector3 centre, FixedVector3 n, FixedVector3 u, FixedVector3 v)
        {
            var c = centre + n;
            var first = m_vertices.Count;
            m_vertices.Add(c - u - v);
            m_vertices.Add(c + u - v);
            m_vertices.Add(c + u + v);
            m_vertices.Add(c - u + v);
            // Same winding as Quad, so fronts face along n. Six faces give a box 24 vertices and
            // 36 indices.
            m_indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        /// <summary>
        /// Copies the lists, so later additions to the builder do not reach arrays already handed
        /// out.
        /// </summary>
        public (FixedVector3[] Vertices, int[] Indices) ToArrays() => ([.. m_vertices], [.. m_indices]);
    }
}
