/*
 * Advances dynamic bodies by one fixed-point step and settles their contacts with each other and
 * with static geometry. Step is the entry and its order matters: bodies move first, contacts are
 * found at the new positions, signal handlers run, and the solver then reads whatever the handlers
 * changed. Contacts and their solver points lie in two reused arrays, linked by a start index and
 * a count in each contact. The solver changes velocities over several rounds and then shifts
 * positions a little. The pairs left at the end must come back as the next step's input, since
 * they tell a new touch from a lasting one.
 */
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>
/// Runs physics steps: integrate the dynamic bodies, detect contacts, raise the contact signals,
/// then solve the contacts that no rule ignored with sequential impulses. It keeps only scratch
/// buffers between steps (all state is in the scene and the caller's pair list), so one stepper
/// serves every frame, and a steady game allocates nothing.
/// </summary>
public sealed class PhysicsStepper
{
    /// <summary>
    /// The tree walk pops one entry at an inner node and pushes two, so a chain of n nested inner
    /// nodes needs n + 1 slots. With 64 slots, 63 nested inner nodes fit.
    /// </summary>
    private const int LeafStackSize = 64;

    /// <summary>
    /// Entity indices of this step's colliders in ascending order. _bounds runs parallel to it, so
    /// the two must grow together and share _activeCount.
    /// </summary>
    private int[] _active = new int[64];
    private Aabb[] _bounds = new Aabb[64];
    private int _activeCount;
    /// <summary>
    /// Scratch of the sweep along Z. These four arrays are sized together, and entry i of each
    /// sorted array belongs to the collider with the i-th lowest MinZ.
    /// </summary>
    private long[] _sortKeys = [];
    private int[] _sortOrder = [];
    private int[] _sortedActive = [];
    private Aabb[] _sortedBounds = [];
    /// <summary>
    /// Only the first _contactCount entries belong to the last step; older ones stay behind them
    /// until NewContact overwrites them.
    /// </summary>
    private PhysicsContact[] _contacts = new PhysicsContact[64];
    private int _contactCount;
    private SolverPoint[] _points = new SolverPoint[128];
    private int _pointCount;
    /// <summary>
    /// Hits of one entity on static geometry, refilled for each entity by DetectStatic and read by
    /// AddStaticContact before the next entity is handled.
    /// </summary>
    private StaticCandidate[] _candidates = new StaticCandidate[16];
    private ContactPairKey[] _keys = new ContactPairKey[64];
    private int _keyCount;
    private ContactPairKey[] _previous = new ContactPairKey[64];
    private int _previousCount;
    /// <summary>
    /// Stands in for a side without a body. It has to stay at zero velocity, which holds because
    /// Apply does not write to a side whose inverse mass is zero.
    /// </summary>
    private PhysicsBody _fixedBody;

    public PhysicsStepper(PhysicsSettings settings) => Settings = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>
    /// Solve reads this once when it starts, so settings swapped between steps apply from the next
    /// step on.
    /// </summary>
    public PhysicsSettings Settings { get; set; }

    /// <summary>Contacts of the last step, in pair order.</summary>
    public ReadOnlySpan<PhysicsContact> Contacts => _contacts.AsSpan(0, _contactCount);

    /// <summary>The pairs touching at the end of the last step, sorted: the next step's <c>previousPairs</c>.</summary>
    public ReadOnlySpan<ContactPairKey> Pairs => _keys.AsSpan(0, _keyCount);

    /// <summary>
    /// One step. <paramref name="previousPairs"/> are the sorted pairs of the step before (frame state);
    /// they are copied at once, so the caller may store <see cref="Pairs"/> over them afterwards.
    /// </summary>
    public void Step(PhysicsScene scene, ReadOnlySpan<ContactPairKey> previousPairs, IPhysicsSignals? signals)
    {
        // The copy must come before StorePairs, which overwrites _keys: a caller may pass Pairs
        // itself as the previous pairs.
        if (_previous.Length < previousPairs.Length)
            _previous = new ContactPairKey[System.Math.Max(previousPairs.Length, _previous.Length * 2)];
        previousPairs.CopyTo(_previous);
        _previousCount = previousPairs.Length;
        Integrate(scene);
        Detect(scene);
        // Raising between detection and solving lets a handler's Ignore flag, or a collider it
        // switched off, take effect in Prepare within the same step. Without signals the contacts
        // are still solved and stored.
        if (signals is not null)
            Raise(scene, signals);
        Solve(scene);
        StorePairs(scene);
    }

    private void Integrate(PhysicsScene scene)
    {
        var gravity = scene.Gravity;
        var dt = scene.DeltaTime;
        for (var i = 0; i < scene.Capacity; i++)
        {
            // Slots with version 0 and entities without a body are passed over.
            if (scene.Versions[i] == 0 || !PhysicsScene.Bit(scene.HasBody, i))
                continue;
            ref var body = ref scene.Bodies[i];
            // Bodies that are not simulated still lose their force and torque. Otherwise the sums
            // would build up over the skipped steps and hit the body all at once when it is
            // simulated again.
            if (body.IsKinematic || !PhysicsScene.Bit(scene.HasTransform, i) || scene.IsCulledBody(i))
            {
                body.Force = default;
                body.Torque = default;
                continue;
            }

            ref var transform = ref scene.Transforms[i];
            // Velocity is updated before position, and the position below uses the new velocity
            // (semi-implicit Euler). Gravity acts as an acceleration and so ignores mass, while
            // force is scaled by the inverse mass.
            body.Velocity += (gravity * body.GravityScale + body.Force * body.InverseMass) * dt;
            // Drag takes a share of the velocity that already includes this step's acceleration.
            // With a drag of 2 and a step of 0.1, a speed of 10 drops by 2 to 8.
            if (body.Drag.Raw != 0)
                body.Velocity -= body.Velocity * (body.Drag * dt);
            if (body.Torque != FixedVector3.Zero)
                body.AngularVelocity += body.ApplyInverseInertia(body.Torque, transform.Rotation) * dt;
            body.Force = default;
            body.Torque = default;

            transform.Position += body.Velocity * dt;
            // A body that does not spin skips the quaternion step, so its rotation stays exactly
            // as it was instead of being renormalised each step.
            if (body.AngularVelocity != FixedVector3.Zero)
                transform.Rotation = Integrate(transform.Rotation, body.AngularVelocity, dt);
        }
    }

    /// <summary>q + dt/2 · (ω, 0) q, renormalised.</summary>
    private static FixedQuaternion Integrate(FixedQuaternion q, FixedVector3 w, FixedPoint dt)
    {
        // For the identity rotation, w = (0, 2, 0) and dt = 0.1, h is 0.05 and r becomes (0, 0.1,
        // 0, 1). Normalised, that is a turn of about 0.199 radians about Y, close to the exact
        // 0.2.
        var h = dt * FixedPoint.Half;
        var r = new FixedQuaternion(
            q.X + (w.X * q.W + w.Y * q.Z - w.Z * q.Y) * h,
            q.Y + (w.Y * q.W + w.Z * q.X - w.X * q.Z) * h,
            q.Z + (w.Z * q.W + w.X * q.Y - w.Y * q.X) * h,
            q.W - (w.X * q.X + w.Y * q.Y + w.Z * q.Z) * h);
        // Adding the derivative lengthens the quaternion (to about 1.005 in that case), so without
        // this the rotation would drift away from unit length.
        return FixedQuaternion.Normalize(r);
    }

    private void Detect(PhysicsScene scene)
    {
        _contactCount = 0;
        _pointCount = 0;
        _activeCount = 0;
        for (var i = 0; i < scene.Capacity; i++)
        {
            // Culled bodies are left out here as in Integrate, so they neither move nor touch
            // anything in this step.
            if (!scene.IsActiveCollider(i) || scene.IsCulledBody(i))
                continue;
            if (_activeCount == _active.Length)
            {
                Array.Resize(ref _active, _active.Length * 2);
                Array.Resize(ref _bounds, _bounds.Length * 2);
            }

            _active[_activeCount] = i;
            // Taken after Integrate has moved the bodies, so contacts describe where the bodies
            // are now.
            _bounds[_activeCount] = scene.ShapeBounds(i);
            _activeCount++;
        }

        DetectEntityPairs(scene);
        for (var k = 0; k < _activeCount; k++)
        {
            // Static geometry is tested against dynamic entities alone, as nothing could push the
            // others out of it.
            if (scene.IsDynamic(_active[k]))
                DetectStatic(scene, _active[k], _bounds[k]);
        }

        // Sequential impulses give results that depend on the order of the contacts, so the sort
        // has to come before Solve. It also puts the stored pairs in the order the binary search
        // needs.
        SortContacts();
        // BinarySearch returns a negative number when the key is missing, which marks a pair that
        // was not stored in the step before. It relies on the previous pairs being sorted.
        for (var c = 0; c < _contactCount; c++)
            _contacts[c].IsNew = _previous.AsSpan(0, _previousCount).BinarySearch(_contacts[c].Key) < 0;
    }

    /// <summary>Pair order; contacts arrive nearly sorted (by entity), so an insertion sort is cheap and allocates nothing.</summary>
    private void SortContacts()
    {
        // Moving a contact leaves _points alone: each contact carries its own start index and
        // count, so its points are still found afterwards.
        for (var i = 1; i < _contactCount; i++)
        {
            var key = _contacts[i].Key;
            if (_contacts[i - 1].Key.CompareTo(key) <= 0)
                continue;
            var contact = _contacts[i];
            var j = i - 1;
            while (j >= 0 && _contacts[j].Key.CompareTo(key) > 0)
            {
                _contacts[j + 1] = _contacts[j];
                j--;
            }

            _contacts[j + 1] = contact;
        }
    }

    private void DetectEntityPairs(PhysicsScene scene)
    {
        // Sweep along Z, the course direction, where the shapes lie furthest apart. Each overlapping pair is found once
        // whatever the order, and the contacts are sorted by their pairs afterwards, so the order here changes nothing.
        if (_sortKeys.Length < _activeCount)
        {
            // Sized to the capacity of _active and not to the count, so these arrays grow as
            // rarely as _active does.
            _sortKeys = new long[_active.Length];
            _sortOrder = new int[_active.Length];
            _sortedActive = new int[_active.Length];
            _sortedBounds = new Aabb[_active.Length];
        }
        for (var i = 0; i < _activeCount; i++)
        {
            _sortKeys[i] = _bounds[i].MinZ;
            _sortOrder[i] = i;
        }
        // The range overload sorts just the filled part and moves the positions in _sortOrder
        // along with their keys, which the next loop uses to gather indices and bounds.
        Array.Sort(_sortKeys, _sortOrder, 0, _activeCount);
        for (var i = 0; i < _activeCount; i++)
        {
            _sortedActive[i] = _active[_sortOrder[i]];
            _sortedBounds[i] = _bounds[_sortOrder[i]];
        }

        for (var i = 0; i < _activeCount; i++)
        {
            var a = _sortedActive[i];
            var dynamicA = scene.IsDynamic(a);
            var maxZ = _sortedBounds[i].MaxZ;
            // Since the keys ascend, the first box that starts beyond maxZ ends the search for
            // this one. If box i spans 0 to 2 and the next ones start at 1, 2 and 3, the first two
            // are tested and the third stops the loop.
            for (var j = i + 1; j < _activeCount && _sortKeys[j] <= maxZ; j++)
            {
                var b = _sortedActive[j];
                // A pair needs at least one dynamic side. Two non-dynamic colliders produce no
                // contact and so no signal, even when one is a trigger.
                if ((!dynamicA && !scene.IsDynamic(b)) || !_sortedBounds[i].Overlaps(_sortedBounds[j]))
                    continue;
                // The lower index goes first whatever the sweep order, so a pair gets the same key
                // in each step and can be found among the previous pairs.
                var (first, second) = a < b ? (a, b) : (b, a);
                if (Touch(scene, first, second, out var point, out var normal, out var depth))
                    AddEntityContact(scene, first, second, point, normal, depth);
            }
        }
    }

    /// <summary>Narrow phase of two entity shapes; the normal points from b toward a.</summary>
    private static bool Touch(PhysicsScene scene, int a, int b, out FixedVector3 point, out FixedVector3 normal, out FixedPoint depth)
    {
        ref readonly var sa = ref scene.Colliders[a].Shape;
        ref readonly var sb = ref scene.Colliders[b].Shape;
        var ca = scene.ShapeCenter(a);
        var cb = scene.ShapeCenter(b);
        if (sa.Type == PhysicsShapeType.Sphere && sb.Type == PhysicsShapeType.Sphere)
            return Narrow.SphereSphere(ca, sa.Radius, cb, sb.Radius, out point, out normal, out depth);
        if (sa.Type == PhysicsShapeType.Sphere)
            return Narrow.SphereBox(ca, sa.Radius, cb, scene.Transforms[b].Rotation, sb.HalfExtents, out point, out normal, out depth);
        if (sb.Type == PhysicsShapeType.Sphere)
        {
            // The sphere is b here, so it is passed first and the normal comes back pointing
            // toward b. Negating it restores the direction from b toward a that the solver and
            // Correct rely on.
            var got = Narrow.SphereBox(cb, sb.Radius, ca, scene.Transforms[a].Rotation, sa.HalfExtents, out point, out normal, out depth);
            normal = -normal;
            return got;
        }

        // Two boxes: bodies of this layer are spheres, so boxes only ever meet spheres.
        point = default;
        normal = default;
        depth = default;
        return false;
    }

    private void AddEntityContact(PhysicsScene scene, int a, int b, FixedVector3 point, FixedVector3 normal, FixedPoint depth)
    {
        ref var contact = ref NewContact();
        contact.EntityA = scene.EntityAt(a);
        contact.EntityB = scene.EntityAt(b);
        // Needed because NewContact clears the entry to zero, and 0 is a valid static collider
        // index.
        contact.StaticCollider = -1;
        contact.FirstPoint = point;
        contact.AveragePoint = point;
        contact.Normal = normal;
        contact.Penetration = depth;
        contact.KindA = KindOf(scene, a);
        contact.KindB = KindOf(scene, b);
        contact.UserTagA = scene.Colliders[a].UserTag;
        contact.UserTagB = scene.Colliders[b].UserTag;
        // One trigger side is enough to make the whole contact a trigger, which raises signals but
        // is dropped in Prepare.
        contact.IsTrigger = scene.Colliders[a].IsTrigger || scene.Colliders[b].IsTrigger;
        // Must be read before AddPoint, which advances _pointCount.
        contact.FirstSolverPoint = _pointCount;
        contact.SolverPointCount = 1;
        AddPoint(point, normal, depth);
    }

    /// <summary>
    /// Every entity that is not dynamic reports as Kinematic. Static is kept for static geometry,
    /// set in AddStaticContact.
    /// </summary>
    private static PhysicsBodyKind KindOf(PhysicsScene scene, int index) =>
        scene.IsDynamic(index) ? PhysicsBodyKind.Dynamic : PhysicsBodyKind.Kinematic;

    private void DetectStatic(PhysicsScene scene, int entity, in Aabb bounds)
    {
        var geometry = scene.Static;
        // Without nodes there is no root at index 0 for the walk to start from.
        if (geometry.Nodes.Length == 0)
            return;
        ref readonly var shape = ref scene.Colliders[entity].Shape;
        if (shape.Type != PhysicsShapeType.Sphere)
            return; // dynamic boxes do not meet static geometry; kart and item bodies are spheres
        var center = scene.ShapeCenter(entity);
        var count = 0;
        Span<int> stack = stackalloc int[LeafStackSize];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var index = stack[--top];
            ref readonly var node = ref geometry.Nodes[index];
            if (!node.Bounds.Overlaps(bounds))
                continue;
            if (node.Count == 0)
            {
                stack[top++] = node.Start;
                // One child directly follows its parent in the array and the other is at Start.
                // The neighbour is pushed last and therefore visited first, while the other waits
                // on the stack.
                stack[top++] = index + 1;
                continue;
            }

            for (var p = node.Start; p < node.Start + node.Count; p++)
            {
                var primitive = geometry.Primitives[p];
                bool got;
                // Only the triangle test reports edge and corner touches, so a hit on a box counts
                // as a face.
                var onFace = true;
                FixedVector3 point, normal;
                FixedPoint depth;
                if (primitive >= 0)
                {
                    ref readonly var tri = ref geometry.Triangles[primitive];
                    got = Narrow.SphereTriangle(center, shape.Radius, tri, out point, out normal, out depth, out onFace);
                }
                else
                {
                    // Boxes are stored as the complement of their index, so that 0 stays free for
                    // the first triangle: -1 is box 0 and -3 is box 2.
                    ref readonly var box = ref geometry.Boxes[~primitive];
                    got = Narrow.SphereBox(center, shape.Radius, box.Center, box.Rotation, box.HalfExtents, out point, out normal, out depth);
                }

                if (!got)
                    continue;
                if (count == _candidates.Length)
                    Array.Resize(ref _candidates, count * 2);
                _candidates[count++] = new StaticCandidate(geometry.PrimitiveCollider(primitive), primitive, point, normal, depth, onFace);
            }
        }

        // Group by static collider; within one, by primitive, so points come out in a fixed order.
        for (var i = 1; i < count; i++)
        {
            var c = _candidates[i];
            var j = i - 1;
            while (j >= 0 && (_candidates[j].Collider > c.Collider || (_candidates[j].Collider == c.Collider && _candidates[j].Primitive > c.Primitive)))
            {
                _candidates[j + 1] = _candidates[j];
                j--;
            }

            _candidates[j + 1] = c;
        }

        // Each pass handles one run of equal colliders. Candidates with colliders 2, 2, 5 give the
        // ranges [0, 2) and [2, 3), hence two contacts. The first entry of a run always matches
        // itself, so end moves past i and the loop advances.
        for (var i = 0; i < count;)
        {
            var collider = _candidates[i].Collider;
            var end = i;
            var faces = false;
            for (; end < count && _candidates[end].Collider == collider; end++)
                faces |= _candidates[end].OnFace;
            AddStaticContact(scene, entity, collider, i, end, faces);
            i = end;
        }
    }

    /// <summary>
    /// One contact of an entity with a static collider from its candidates [from, to). When some touch
    /// a face, edge and corner touches of the same collider are dropped: on a smooth mesh they are the
    /// seams between triangles, and their tilted normals would throw a fast sphere into the air.
    /// </summary>
    private void AddStaticContact(PhysicsScene scene, int entity, int collider, int from, int to, bool facesOnly)
    {
        ref readonly var data = ref scene.Static.ColliderData[collider];
        ref var contact = ref NewContact();
        contact.EntityA = scene.EntityAt(entity);
        contact.EntityB = EntityHandle.None;
        contact.StaticCollider = collider;
        // Fixed values suffice, since Detect calls DetectStatic for dynamic entities alone.
        contact.KindA = PhysicsBodyKind.Dynamic;
        contact.KindB = PhysicsBodyKind.Static;
        contact.UserTagA = scene.Colliders[entity].UserTag;
        contact.UserTagB = data.UserTag;
        contact.IsTrigger = data.IsTrigger || scene.Colliders[entity].IsTrigger;
        contact.FirstSolverPoint = _pointCount;
        var sum = FixedVector3.Zero;
        var n = 0;
        var deepest = -1;
        // At least one candidate passes the filter: the range is not empty, and facesOnly is set
        // only when one of its candidates touches a face. The division by n and the use of deepest
        // below depend on that.
        for (var i = from; i < to; i++)
        {
            ref readonly var c = ref _candidates[i];
            if (facesOnly && !c.OnFace)
                continue;
            if (n == 0)
                contact.FirstPoint = c.Point;
            sum += c.Point;
            n++;
            // The strict comparison keeps the first of equally deep candidates, so the choice
            // follows the fixed primitive order.
            if (deepest < 0 || c.Depth > _candidates[deepest].Depth)
                deepest = i;
            AddPoint(c.Point, c.Normal, c.Depth);
        }

        contact.SolverPointCount = n;
        contact.AveragePoint = sum / FixedPoint.FromInt(n);
        // The contact takes the normal and depth of its deepest point, which Correct uses for a
        // single push, while the solver works on each kept point with its own normal.
        contact.Normal = _candidates[deepest].Normal;
        contact.Penetration = _candidates[deepest].Depth;
    }

    private ref PhysicsContact NewContact()
    {
        if (_contactCount == _contacts.Length)
            Array.Resize(ref _contacts, _contacts.Length * 2);
        // The reference points into the current array. It must be filled before NewContact is
        // called again, because a resize would leave it on the old array. AddPoint may be called
        // meanwhile, as it grows a different one.
        ref var contact = ref _contacts[_contactCount++];
        contact = default;
        return ref contact;
    }

    private void AddPoint(FixedVector3 point, FixedVector3 normal, FixedPoint depth)
    {
        if (_pointCount == _points.Length)
            Array.Resize(ref _points, _points.Length * 2);
        _points[_pointCount++] = new SolverPoint { Point = point, Normal = normal, Depth = depth };
    }

    private void Raise(PhysicsScene scene, IPhysicsSignals signals)
    {
        for (var c = 0; c < _contactCount; c++)
        {
            ref var contact = ref _contacts[c];
            // Side A hears first, then side B for entity pairs. Both get the same contact by
            // reference, and the checks in RaiseFor run again for B because A's handler may have
            // changed the scene.
            RaiseFor(scene, signals, ref contact, false);
            if (!contact.IsStatic)
                RaiseFor(scene, signals, ref contact, true);
        }
    }

    private static void RaiseFor(PhysicsScene scene, IPhysicsSignals signals, ref PhysicsContact contact, bool isB)
    {
        // A side destroyed, or for a solid contact disabled, by a rule earlier in this step has left the pair: no more
        // signals. A trigger pair found in this step is still delivered after a rule switched a collider off: that
        // keeps it from later touches, not from the others of this tick (two karts entering one item box together).
        if (!StillTouching(scene, contact.EntityA, contact.IsTrigger) || (!contact.IsStatic && !StillTouching(scene, contact.EntityB, contact.IsTrigger)))
            return;
        var entity = isB ? contact.EntityB : contact.EntityA;
        // Flags are read as they are now: a rule earlier in this step may have changed them.
        var flags = scene.Colliders[entity.Index].CallbackFlags;
        // Prepare later reads Ignore from this same contact entry.
        var signal = new ContactSignal(ref contact, isB, scene.Static);
        if (contact.IsTrigger)
        {
            // Triggers signal entry alone: a trigger pair that was already touching in the step
            // before raises nothing.
            if (contact.IsNew && (flags & PhysicsCallbackFlags.OnTriggerEnter) != 0)
                signals.OnTriggerEnter(signal);
            return;
        }

        var otherStatic = !isB && contact.IsStatic;
        if (contact.IsNew)
        {
            // The flag depends on what this entity touched, so an entity can listen for walls and
            // for other entities separately.
            var wanted = otherStatic ? PhysicsCallbackFlags.OnStaticCollisionEnter : PhysicsCallbackFlags.OnDynamicCollisionEnter;
            if ((flags & wanted) != 0)
                signals.OnCollisionEnter(signal);
        }
        else if (!otherStatic && (flags & PhysicsCallbackFlags.OnDynamicCollisionStay) != 0)
        {
            // Reached for lasting entity pairs alone. A lasting contact with static geometry is
            // silent.
            signals.OnCollisionStay(signal);
        }
    }

    /// <summary>
    /// Comparing versions catches an entity that was destroyed, even if its slot has been reused
    /// since.
    /// </summary>
    private static bool StillTouching(PhysicsScene scene, EntityHandle entity, bool evenIfDisabled) =>
        scene.Versions[entity.Index] == entity.Version
        && (evenIfDisabled ? PhysicsScene.Bit(scene.HasCollider, entity.Index) : scene.IsActiveCollider(entity.Index));

    private void Solve(PhysicsScene scene)
    {
        var s = Settings;
        // All contacts are prepared before the first impulse, so each bounce is based on the speed
        // at impact and not on one already altered by other contacts.
        for (var c = 0; c < _contactCount; c++)
            Prepare(scene, ref _contacts[c], s);
        // Solving one contact disturbs its neighbours, so the whole list is gone through
        // repeatedly. Bodies are changed in place, and each point sees the impulses of those
        // before it.
        for (var iteration = 0; iteration < s.SolverIterations; iteration++)
        {
            for (var c = 0; c < _contactCount; c++)
            {
                ref var contact = ref _contacts[c];
                if (contact.SolverPointCount == 0)
                    continue;
                ref var a = ref BodyOf(scene, contact.EntityA);
                ref var b = ref contact.IsStatic ? ref _fixedBody : ref BodyOf(scene, contact.EntityB);
                for (var p = contact.FirstSolverPoint; p < contact.FirstSolverPoint + contact.SolverPointCount; p++)
                    _points[p].Iterate(ref a, ref b);
            }
        }

        // Runs after the velocity rounds and changes positions alone, so the push adds no speed to
        // the bodies.
        for (var c = 0; c < _contactCount; c++)
            Correct(scene, _contacts[c], s);
    }

    /// <summary>The entity's body, or a still stand-in for an entity without one. Only dynamic sides receive impulses.</summary>
    private ref PhysicsBody BodyOf(PhysicsScene scene, EntityHandle entity)
    {
        if (PhysicsScene.Bit(scene.HasBody, entity.Index))
            return ref scene.Bodies[entity.Index];
        _fixedBody = default;
        return ref _fixedBody;
    }

    private void Prepare(PhysicsScene scene, ref PhysicsContact contact, PhysicsSettings s)
    {
        var a = contact.EntityA.Index;
        var b = contact.EntityB.Index;
        // Collider state is read again here because a handler may have switched a collider off
        // since detection.
        var solid = !contact.Ignore && !contact.IsTrigger && scene.IsActiveCollider(a)
            && (contact.IsStatic || scene.IsActiveCollider(b));
        var dynamicA = solid && scene.IsDynamic(a);
        var dynamicB = solid && !contact.IsStatic && scene.IsDynamic(b);
        if (!dynamicA && !dynamicB)
        {
            // A count of zero is how Solve and Correct know to skip this contact.
            contact.SolverPointCount = 0;
            return;
        }

        ref readonly var colliderA = ref scene.Colliders[a];
        var materialB = contact.IsStatic ? scene.Static.ColliderData[contact.StaticCollider].Material : scene.Colliders[b].Material;
        var friction = (colliderA.Material.Friction + materialB.Friction) * FixedPoint.Half;
        var restitution = (colliderA.Material.Restitution + materialB.Restitution) * FixedPoint.Half;
        var side = new BodySide(scene, a, dynamicA);
        // The default side has zero velocity and zero inverse mass, so static geometry acts as an
        // unmoving side of infinite mass.
        var other = contact.IsStatic ? default : new BodySide(scene, b, dynamicB);
        for (var p = contact.FirstSolverPoint; p < contact.FirstSolverPoint + contact.SolverPointCount; p++)
            _points[p].Prepare(side, other, friction, restitution, s.RestitutionThreshold);
    }

    private void Correct(PhysicsScene scene, in PhysicsContact contact, PhysicsSettings s)
    {
        if (contact.SolverPointCount == 0)
            return;
        // With the default slop of 0.005 and factor of 0.8, a depth of 0.055 leaves 0.05 and
        // removes 0.04 of it. For inverse masses 1 and 3, A moves 0.01 and B moves 0.03, so the
        // lighter body yields more.
        var excess = contact.Penetration - s.PenetrationSlop;
        if (excess.Raw <= 0)
            return;
        var a = contact.EntityA.Index;
        var invA = scene.IsDynamic(a) ? scene.Bodies[a].InverseMass : FixedPoint.Zero;
        var invB = !contact.IsStatic && scene.IsDynamic(contact.EntityB.Index) ? scene.Bodies[contact.EntityB.Index].InverseMass : FixedPoint.Zero;
        var total = invA + invB;
        // A handler may have left neither side movable, and total is the divisor below.
        if (total.Raw <= 0)
            return;
        var push = contact.Normal * (excess * s.CorrectionFactor / total);
        // The normal points toward A, so A moves along it and B against it.
        if (invA.Raw > 0)
            scene.Transforms[a].Position += push * invA;
        if (invB.Raw > 0)
            scene.Transforms[contact.EntityB.Index].Position -= push * invB;
    }

    /// <summary>Keeps the pairs whose sides are still there and enabled, so a collider back next step enters anew.</summary>
    private void StorePairs(PhysicsScene scene)
    {
        if (_keys.Length < _contactCount)
            _keys = new ContactPairKey[System.Math.Max(_contactCount, _keys.Length * 2)];
        _keyCount = 0;
        for (var c = 0; c < _contactCount; c++)
        {
            ref readonly var contact = ref _contacts[c];
            // Contacts are already sorted, so the kept keys are too. Ignored contacts are stored
            // as well, so an ignored pair still counts as touching and does not enter again in the
            // next step.
            if (StillTouching(scene, contact.EntityA, evenIfDisabled: false) && (contact.IsStatic || StillTouching(scene, contact.EntityB, evenIfDisabled: false)))
                _keys[_keyCount++] = contact.Key;
        }
    }

    private readonly record struct StaticCandidate(int Collider, int Primitive, FixedVector3 Point, FixedVector3 Normal, FixedPoint Depth, bool OnFace);

    /// <summary>What the solver needs of one side of a contact.</summary>
    private readonly struct BodySide
    {
        public readonly FixedVector3 Position;
        public readonly FixedQuaternion Rotation;
        public readonly FixedVector3 Velocity;
        public readonly FixedVector3 AngularVelocity;
        public readonly PhysicsBody Body;
        /// <summary>
        /// Separate from the body's own value: it is zero for a side that is not dynamic, whatever
        /// mass its body holds.
        /// </summary>
        public readonly FixedPoint InverseMass;

        public BodySide(PhysicsScene scene, int index, bool dynamic)
        {
            Position = scene.Transforms[index].Position;
            Rotation = scene.Transforms[index].Rotation;
            // A kinematic body still contributes its velocity, so a moving one can push or drag a
            // dynamic body without being affected itself.
            if (PhysicsScene.Bit(scene.HasBody, index))
            {
                Body = scene.Bodies[index];
                Velocity = Body.Velocity;
                AngularVelocity = Body.AngularVelocity;
            }

            InverseMass = dynamic ? Body.InverseMass : FixedPoint.Zero;
        }
    }

    /// <summary>One contact point: its constraint rows along the normal and two tangents, with accumulated impulses.</summary>
    private struct SolverPoint
    {
        public FixedVector3 Point;
        public FixedVector3 Normal;
        public FixedPoint Depth;

        private FixedVector3 _t1, _t2;
        private FixedVector3 _armA, _armB;
        /// <summary>
        /// Change in angular velocity per unit of impulse, for each side and direction. Computed
        /// once in Row and reused in each iteration.
        /// </summary>
        private FixedVector3 _wAn, _wAt1, _wAt2, _wBn, _wBt1, _wBt2;
        private FixedPoint _invA, _invB;
        private FixedPoint _massN, _massT1, _massT2;
        private FixedPoint _bias, _friction;
        /// <summary>
        /// Total impulse so far along each direction. The limits apply to these totals and not to
        /// single corrections.
        /// </summary>
        private FixedPoint _accN, _accT1, _accT2;

        public void Prepare(in BodySide a, in BodySide b, FixedPoint friction, FixedPoint restitution, FixedPoint threshold)
        {
            _armA = Point - a.Position;
            _armB = Point - b.Position;
            _invA = a.InverseMass;
            _invB = b.InverseMass;
            _friction = friction;
            _accN = _accT1 = _accT2 = default;
            var n = Normal;
            // Both candidates are perpendicular to n, and the test avoids the one that could
            // vanish. For n = (0, 1, 0) the first would be zero, so the second gives (0, 0, -1);
            // for n = (1, 0, 0) the first gives (0, 0, 1).
            _t1 = FixedVector3.Normalize(System.Math.Abs(n.X.Raw) > System.Math.Abs(n.Y.Raw)
                ? new FixedVector3(-n.Z, 0, n.X)
                : new FixedVector3(0, n.Z, -n.Y));
            _t2 = FixedVector3.Cross(n, _t1);
            _massN = Row(a, b, n, out _wAn, out _wBn);
            _massT1 = Row(a, b, _t1, out _wAt1, out _wBt1);
            _massT2 = Row(a, b, _t2, out _wAt2, out _wBt2);
            // Speed of A relative to B at the point, along the normal. It is negative while the
            // two approach.
            var approach = FixedVector3.Dot(a.Velocity + FixedVector3.Cross(a.AngularVelocity, _armA) - b.Velocity - FixedVector3.Cross(b.AngularVelocity, _armB), n);
            // The bias is the separating speed to reach. With restitution 0.5 and threshold 0.5,
            // an approach of -4 gives a bias of 2, while -0.3 gives 0 and the bodies just stop.
            _bias = approach < -threshold ? -(restitution * approach) : FixedPoint.Zero;
        }

        /// <summary>1 / effective mass along a direction, and I⁻¹(r × d) of each side.</summary>
        private readonly FixedPoint Row(in BodySide a, in BodySide b, FixedVector3 d, out FixedVector3 wA, out FixedVector3 wB)
        {
            // A direction that passes through the centre adds no angular part, so a body of
            // inverse mass 1 against static geometry has k = 1. Off-centre hits raise k, and less
            // impulse is needed for the same change in speed.
            var k = _invA + _invB;
            wA = default;
            wB = default;
            if (a.InverseMass.Raw > 0)
            {
                var rA = FixedVector3.Cross(_armA, d);
                wA = a.Body.ApplyInverseInertia(rA, a.Rotation);
                k += FixedVector3.Dot(rA, wA);
            }

            if (b.InverseMass.Raw > 0)
            {
                var rB = FixedVector3.Cross(_armB, d);
                wB = b.Body.ApplyInverseInertia(rB, b.Rotation);
                k += FixedVector3.Dot(rB, wB);
            }

            return k.Raw > 0 ? FixedPoint.One / k : FixedPoint.Zero;
        }

        private readonly FixedPoint RelativeSpeed(in PhysicsBody a, in PhysicsBody b, FixedVector3 d) =>
            FixedVector3.Dot(a.Velocity + FixedVector3.Cross(a.AngularVelocity, _armA) - b.Velocity - FixedVector3.Cross(b.AngularVelocity, _armB), d);

        public void Iterate(ref PhysicsBody a, ref PhysicsBody b)
        {
            var vn = RelativeSpeed(a, b, Normal);
            var lambda = (_bias - vn) * _massN;
            // Clamping the total lets a later round take back impulse given too freely, while the
            // contact still never pulls. With 3 accumulated and a lambda of -5, the total becomes
            // 0 and -3 is applied.
            var total = _accN + lambda;
            if (total.Raw < 0)
                total = FixedPoint.Zero;
            lambda = total - _accN;
            _accN = total;
            Apply(ref a, ref b, Normal, lambda, _wAn, _wBn);

            // Friction is bounded by the normal impulse just updated, so the normal has to be
            // solved first. Each tangent gets this limit on its own.
            var limit = _friction * _accN;
            _accT1 = Friction(ref a, ref b, _t1, _massT1, _accT1, limit, _wAt1, _wBt1);
            _accT2 = Friction(ref a, ref b, _t2, _massT2, _accT2, limit, _wAt2, _wBt2);
        }

        private readonly FixedPoint Friction(ref PhysicsBody a, ref PhysicsBody b, FixedVector3 t, FixedPoint mass, FixedPoint acc, FixedPoint limit, FixedVector3 wA, FixedVector3 wB)
        {
            var lambda = -RelativeSpeed(a, b, t) * mass;
            var total = acc + lambda;
            // With a limit of 2, 1.5 accumulated and a lambda of 1, the total stops at 2 and only
            // the difference of 0.5 is applied.
            total = total > limit ? limit : total < -limit ? -limit : total;
            Apply(ref a, ref b, t, total - acc, wA, wB);
            return total;
        }

        private readonly void Apply(ref PhysicsBody a, ref PhysicsBody b, FixedVector3 d, FixedPoint lambda, FixedVector3 wA, FixedVector3 wB)
        {
            // The impulse acts on A along d and on B against it. A side with zero inverse mass is
            // not written, which keeps kinematic bodies on their course.
            if (_invA.Raw > 0)
            {
                a.Velocity += d * (lambda * _invA);
                a.AngularVelocity += wA * lambda;
            }

            if (_invB.Raw > 0)
            {
                b.Velocity -= d * (lambda * _invB);
                b.AngularVelocity -= wB * lambda;
            }
        }
    }
}
