using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Pivot.Engine;

/// <summary>
/// The runtime's physics world (one per runtime, on Jitter2 in its deterministic solve mode).
/// Each fixed step, after the fixed-step hooks, <see cref="FixedStep"/> runs these stages:
/// <list type="number">
/// <item>Structure: colliders added, removed, resized or re-parented get their shapes rebuilt.</item>
/// <item>Poses in: kinematic bodies are driven toward their transforms, static colliders are moved
///   to theirs, dynamic bodies whose transform code wrote are teleported.</item>
/// <item>The solver step.</item>
/// <item>Poses out: dynamic bodies write their pose to their transforms.</item>
/// <item>Triggers: every trigger's overlaps are found against the world as it now is, compared with
///   the last step's, and enter/exit events are sent. A pair needs a trigger on one side and a
///   rigid body on at least one side; two colliders of one compound body count as a pair when they
///   sit on different objects, so a part that moves inside its body can touch the rest of it.</item>
/// </list>
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    /// <summary>
    /// Sizes a collider may have in world units: the largest extent of each of its shapes must lie
    /// from <see cref="MinSize"/> to <see cref="MaxSize"/>. Smaller shapes have no usable inertia,
    /// larger ones break the broad phase; such colliders are left out of physics with a warning.
    /// </summary>
    public const float MinSize = 1e-3f, MaxSize = 1e5f;

    /// <summary>
    /// Largest world coordinate, in either direction, at which a body or collider is made or moved
    /// to by its transform; a pose beyond it is treated as one that is not a finite number.
    /// </summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>A position a body or collider may be made at or moved to: finite and within <see cref="MaxCoordinate"/>.</summary>
    internal static bool IsUsablePosition(Vec3 p) =>
        MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate;

    private const string BadPose = "is not a finite number or lies beyond ±1000000";

    private readonly World world;
    private readonly List<Collider> colliders = [];
    private readonly List<RigidBody> bodies = [];
    private readonly List<(Collider collider, RigidBody? want, Pose pose)> toBuild = [];
    private readonly List<int> hullJobs = [];
    private readonly Dictionary<RigidBodyShape, Collider> owners = new(ReferenceEqualityComparer.Instance);
    private int nextId = 1;
    // Moves on whenever a rigid body joins, leaves or gets its solver body, so that a collider whose
    // transforms stood still knows whether the body it belongs to may have changed.
    private int bodyEpoch;

    // Trigger overlaps of the last step (ordered for repeatable event order) and of this step.
    private List<(Collider a, Collider b)> pairs = [], nextPairs = [];
    private HashSet<long> pairKeys = [], nextPairKeys = [];
    private readonly List<IDynamicTreeProxy> hits = [];
    private readonly List<JBoundingBox> bodyBoxes = [];
    private readonly List<(Collider a, Collider b, bool enter)> events = [];
    private readonly DynamicTree.RayCastFilterPre rayAll, raySolid;

    internal bool StructureDirty;

    public PhysicsSystem()
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new TriggerContactFilter(this),
            AllowDeactivation = true,
        };
        rayAll = proxy => proxy is RigidBodyShape s && owners.ContainsKey(s);
        raySolid = proxy => proxy is RigidBodyShape s && owners.TryGetValue(s, out var c) && !c.IsTrigger;
    }

    /// <summary>World gravity in m/s². Default (0, −9.81, 0).</summary>
    public Vec3 Gravity
    {
        get => world.Gravity.ToVec();
        set
        {
            if (MathX.IsFinite(value)) world.Gravity = value.ToJ();
            else Runtime.Log.Warning($"physics refused gravity {value}");
        }
    }

    /// <summary>
    /// Step the solver on several threads. Default false: small worlds step faster on one; trigger
    /// events are worked out on the main thread either way, and results repeat in either mode.
    /// </summary>
    public bool Multithreaded { get; set; }

    internal World World => world;

    /// <summary>Number of colliders taking part in physics (enabled, on active objects).</summary>

    // ------------------------------------------------------------------------------------------
    // The step
    // ------------------------------------------------------------------------------------------

    /// <summary>The physics world holds native buffers; they go with the runtime.</summary>
    protected internal override void Shutdown() => world.Dispose();

    protected internal override void FixedStep(float dt)
    {
        DetectChanges();
        EnsureStructure();
        PushPoses(dt);
        world.Step(dt, Multithreaded);
        PullPoses();
        FindTriggerOverlaps();
        SendTriggerEvents();
    }

    /// <summary>
    /// Marks colliders whose body, scale, placement in their body or mesh changed since they were
    /// built. A collider whose transform and ancestors were not written since its last check, with
    /// no rigid body come or gone, is skipped: long runs of still colliders cost one walk up each.
    /// </summary>
    private void DetectChanges()
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Body is null) StructureDirty = true;
        long now = Runtime.AdvanceTransformClock();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.ShapeDirty || !c.Built)
            {
                c.ShapeDirty = true;
                StructureDirty = true;
                continue;
            }
            var t = c.Transform;
            if (Unchanged(c) && c.SourceVersion == c.BuiltVersion) continue;
            // Re-parenting, or a rigid body added or removed above, moves the collider to another body.
            bool changed = !ReferenceEquals(c.FindBody(), c.Attached) ||
                           c.SourceVersion != c.BuiltVersion || !SameScale(JitterMath.Abs(t.LossyScale), c.BuiltScale);
            if (!changed && c.Attached is { } rb && !ReferenceEquals(rb.Transform, t))
            {
                var (offset, rotation) = RelativePose(rb.Transform, t);
                changed = Vec3.DistanceSquared(offset, c.BuiltOffset) > 1e-10f ||
                          MathF.Abs(Quat.Dot(rotation, c.BuiltRotation)) < 1f - 1e-6f;
            }
            if (changed)
            {
                c.ShapeDirty = true;
                StructureDirty = true;
            }
            else
            {
                c.CheckedAt = now;
                c.CheckedEpoch = bodyEpoch;
            }
        }
    }

    /// <summary>Whether a built collider's last check still holds: no transform above it written since, and no body come or gone.</summary>
    private bool Unchanged(Collider c) => c.CheckedEpoch == bodyEpoch && c.CheckedAt >= c.Transform.LastChange;

    /// <summary>Builds what changed: bodies waiting for a usable pose, collider shapes, body masses.</summary>
    internal void EnsureStructure()
    {
        if (!StructureDirty) return;
        StructureDirty = false;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Body is null) CreateBody(bodies[i]);
        // What to build is decided before anything is built: building one collider changes
        // nothing another's decision looks at.
        toBuild.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Built && !c.ShapeDirty && Unchanged(c)) continue;
            var want = c.FindBody();
            if (want is { Body: null })
            {
                Detach(c);
                c.ShapeDirty = true;
                continue;
            }
            if (c.Built && !c.ShapeDirty && ReferenceEquals(want, c.Attached)) continue;
            toBuild.Add((c, want, PoseOnBody(c, want)));
        }
        PrepareHulls();
        foreach (var (c, want, pose) in toBuild) Build(c, want, pose);
        toBuild.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Body is not null && rb.MassDirty) rb.ApplyMass();
        }
    }

    private void PushPoses(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body is null) continue;
            var t = rb.Transform;
            Vec3 pos = t.Position;
            Quat rot = t.Rotation;
            // A dynamic body's transform only counts as moved when code wrote it: where physics
            // itself carried the body (however far it fell) is never refused.
            bool moved = rb.IsKinematic || pos != rb.WrittenPosition || rot != rb.WrittenRotation;
            if (moved && (!IsUsablePosition(pos) || !JitterMath.IsUsableRotation(rot)))
            {
                if (!rb.PoseReported)
                    Runtime.Log.Warning($"RigidBody on '{rb.SceneObject.PathName}' has a position or rotation that {BadPose} ({pos}, {rot}); physics keeps its last pose");
                rb.PoseReported = true;
                if (rb.IsKinematic)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            rb.PoseReported = false;

            if (rb.IsKinematic)
            {
                // Drive the body onto its transform over this step, so that it pushes what it meets.
                Vec3 v = (pos - body.Position.ToVec()) / dt;
                Vec3 w = AngularVelocityBetween(body.Orientation.ToQuat(), rot, dt);
                body.Velocity = v.ToJ();
                body.AngularVelocity = w.ToJ();
                if ((v != Vec3.Zero || w != Vec3.Zero) && !body.IsActive) body.SetActivationState(true);
            }
            else
            {
                if (pos != rb.WrittenPosition || rot != rb.WrittenRotation)
                {
                    body.Position = pos.ToJ();
                    body.Orientation = rot.ToJ();
                    rb.WrittenPosition = pos;
                    rb.WrittenRotation = rot;
                    if (!body.IsActive) body.SetActivationState(true);
                }
                if (rb.PendingAcceleration != Vec3.Zero)
                {
                    body.Velocity += (rb.PendingAcceleration * dt).ToJ();
                    rb.PendingAcceleration = Vec3.Zero;
                }
                if (rb.PendingAngularAcceleration != Vec3.Zero)
                {
                    body.AngularVelocity += (rb.PendingAngularAcceleration * dt).ToJ();
                    rb.PendingAngularAcceleration = Vec3.Zero;
                }
            }
        }

        long now = Runtime.AdvanceTransformClock();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.StaticBody is not { } sb) continue;
            var t = c.Transform;
            if (c.PushedAt >= t.LastChange) continue;
            Vec3 pos = t.Position;
            Quat rot = t.Rotation;
            if (pos != c.PushedPosition || rot != c.PushedRotation)
            {
                if (!IsUsablePosition(pos) || !JitterMath.IsUsableRotation(rot))
                {
                    Report(c, $"has a position or rotation that {BadPose} ({pos}, {rot}); it stays where it was");
                    continue;
                }
                // Each of these re-fits the body's bounds, so only what changed is set.
                if (pos != c.PushedPosition) sb.Position = pos.ToJ();
                if (rot != c.PushedRotation) sb.Orientation = rot.ToJ();
                c.PushedPosition = pos;
                c.PushedRotation = rot;
            }
            c.PushedAt = now;
        }
    }

    private void PullPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body is null) continue;
            Vec3 p = body.Position.ToVec();
            Quat q = body.Orientation.ToQuat();
            if (!MathX.IsFinite(p) || !JitterMath.IsUsableRotation(q))
            {
                Runtime.Log.Warning($"RigidBody on '{rb.SceneObject.PathName}' reached a pose that is not a finite number; it is put back at rest where it was");
                body.Position = rb.CurrentPosition.ToJ();
                body.Orientation = rb.CurrentRotation.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
            rb.CurrentPosition = p;
            rb.CurrentRotation = q;
            if (rb.IsKinematic || rb.PoseReported) continue;
            if (p == rb.WrittenPosition && q == rb.WrittenRotation) continue;
            var t = rb.Transform;
            t.SetPositionAndRotation(p, q);
            // Read back what the transform holds (parents and normalising round), so the next
            // step can tell our own write from one made by game code.
            rb.WrittenPosition = t.Position;
            rb.WrittenRotation = t.Rotation;
        }
    }

    // ------------------------------------------------------------------------------------------
    // Triggers
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// Finds this step's trigger overlaps by querying the broad-phase tree with each trigger's box
    /// and confirming with an exact overlap test. This sees every motion type and sleeping bodies
    /// alike, so a body resting inside a trigger stays inside it.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        nextPairs.Clear();
        nextPairKeys.Clear();
        var tree = world.DynamicTree;
        CollectBodyBoxes();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsTrigger) continue;
            for (int k = 0; k < c.Shapes.Count; k++)
            {
                var s = c.Shapes[k];
                var sb = s.RigidBody;
                JQuaternion sOri = sb.Orientation;
                JVector sPos = sb.Position;
                s.CalculateBoundingBox(sOri, sPos, out JBoundingBox box);
                // A static trigger only pairs with colliders of rigid bodies; away from all of them
                // (most rings and pickups, most of the time) there is nothing to look for.
                if (c.Attached is null && !NearABody(box)) continue;
                hits.Clear();
                tree.Query(hits, box);
                for (int h = 0; h < hits.Count; h++)
                {
                    if (hits[h] is not RigidBodyShape hs || ReferenceEquals(hs, s)) continue;
                    if (!owners.TryGetValue(hs, out var o) || ReferenceEquals(o, c)) continue;
                    if (!CountsAsPair(c, o)) continue;
                    long key = Key(c, o);
                    if (nextPairKeys.Contains(key)) continue;
                    var ob = hs.RigidBody;
                    JQuaternion oOri = ob.Orientation;
                    JVector oPos = ob.Position;
                    if (!NarrowPhase.Overlap(s, hs, sOri, oOri, sPos, oPos)) continue;
                    nextPairKeys.Add(key);
                    nextPairs.Add(c.PhysicsId < o.PhysicsId ? (c, o) : (o, c));
                }
            }
        }

        events.Clear();
        foreach (var (a, b) in pairs)
            if (!nextPairKeys.Contains(Key(a, b))) events.Add((a, b, false));
        foreach (var (a, b) in nextPairs)
            if (!pairKeys.Contains(Key(a, b))) events.Add((a, b, true));
        (pairs, nextPairs) = (nextPairs, pairs);
        (pairKeys, nextPairKeys) = (nextPairKeys, pairKeys);
    }

    /// <summary>
    /// Above this many shapes on rigid bodies, static triggers query the tree without first
    /// looking for a body near them: the look would cost more than the queries it saves.
    /// </summary>
    private const int NearBodyShapes = 32;

    /// <summary>The current bounds of every shape on a rigid body, with their union first; empty when there are too many to be worth it.</summary>
    private void CollectBodyBoxes()
    {
        bodyBoxes.Clear();
        int shapes = 0;
        for (int i = 0; i < bodies.Count; i++) shapes += bodies[i].Body?.Shapes.Count ?? 0;
        if (shapes > NearBodyShapes) return;
        var union = JBoundingBox.SmallBox;
        bodyBoxes.Add(union);
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Body is not { } body) continue;
            JQuaternion ori = body.Orientation;
            JVector pos = body.Position;
            foreach (var s in body.Shapes)
            {
                s.CalculateBoundingBox(ori, pos, out JBoundingBox box);
                bodyBoxes.Add(box);
                JBoundingBox.CreateMerged(union, box, out union);
            }
        }
        bodyBoxes[0] = union;
    }

    /// <summary>Whether a box may meet a shape of a rigid body (always, when the bounds were not collected).</summary>
    private bool NearABody(in JBoundingBox box)
    {
        if (bodyBoxes.Count == 0) return true;
        if (JBoundingBox.Disjoint(bodyBoxes[0], box)) return false;
        for (int i = 1; i < bodyBoxes.Count; i++)
            if (!JBoundingBox.Disjoint(bodyBoxes[i], box)) return true;
        return false;
    }

    /// <summary>
    /// Whether a trigger <paramref name="trigger"/> and a collider <paramref name="other"/> it
    /// overlaps make a pair: at least one of them belongs to a rigid body. Two colliders of the same
    /// body count too (a hand's trigger meeting its own arm), unless they sit on the same object.
    /// </summary>
    private static bool CountsAsPair(Collider trigger, Collider other)
    {
        if (trigger.Attached is null) return other.Attached is not null;
        if (!ReferenceEquals(trigger.Attached, other.Attached)) return true;
        return !ReferenceEquals(trigger.OwnerOrNull, other.OwnerOrNull);
    }

    private void SendTriggerEvents()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var (a, b, enter) = events[i];
            // A handler may have taken one side out of physics; that pair says nothing more.
            if (!a.Registered || !b.Registered) continue;
            Tell(a, b, enter);
            if (!a.Registered || !b.Registered) continue;
            Tell(b, a, enter);
        }
        events.Clear();
    }

    private void Tell(Collider self, Collider other, bool enter)
    {
        var obj = self.OwnerOrNull!;
        Runtime.SendTrigger(obj, other, enter);
        if (self.Attached is { } rb && !ReferenceEquals(rb.OwnerOrNull, obj) && rb.OwnerOrNull is { } bodyObj)
            Runtime.SendTrigger(bodyObj, other, enter);
    }

    private static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.PhysicsId, b.PhysicsId), hi = Math.Max(a.PhysicsId, b.PhysicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Forgets a collider's overlaps without telling anyone (it was disabled, deactivated or destroyed).</summary>
    private void DropPairs(Collider c)
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var (a, b) = pairs[i];
            if (!ReferenceEquals(a, c) && !ReferenceEquals(b, c)) continue;
            pairKeys.Remove(Key(a, b));
            pairs.RemoveAt(i);
        }
    }

    // ------------------------------------------------------------------------------------------
    // Queries
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// Casts a ray against every collider in physics and reports the nearest hit closer than
    /// <paramref name="maxDistance"/> metres. Bodies are where the last physics step left them.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = true)
    {
        hit = default;
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || direction.LengthSquared() < 1e-20f ||
            float.IsNaN(maxDistance) || !(maxDistance > 0f))
            return false;
        EnsureStructure();
        Vec3 dir = Vec3.Normalize(direction);
        float max = MathF.Min(maxDistance, 1e30f);
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, hitTriggers ? rayAll : raySolid, null,
                out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
            return false;
        var c = owners[(RigidBodyShape)proxy!];
        var rb = c.Attached;
        hit = new RaycastHit
        {
            Collider = c,
            RigidBody = rb,
            Transform = rb is not null ? rb.Transform : c.Transform,
            Point = origin + dir * lambda,
            Normal = normal.ToVec(),
            Distance = lambda,
        };
        return true;
    }

    /// <summary>Distance from <paramref name="point"/> to the nearest collider of the body (to its position when it has none).</summary>
    internal float DistanceToBody(RigidBody rb, Vec3 point)
    {
        EnsureStructure();
        float best = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!ReferenceEquals(c.Attached, rb)) continue;
            best = MathF.Min(best, Vec3.Distance(c.ClosestPoint(point), point));
        }
        return float.IsPositiveInfinity(best) ? Vec3.Distance(rb.Position, point) : best;
    }

    // ------------------------------------------------------------------------------------------
    // Registration and building
    // ------------------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        c.System = this;
        c.Registered = true;
        c.PhysicsId = nextId++;
        c.ShapeDirty = true;
        c.Built = false;
        colliders.Add(c);
        StructureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        Detach(c);
        c.Registered = false;
        colliders.Remove(c);
        DropPairs(c);
    }

    internal void AddBody(RigidBody rb)
    {
        rb.System = this;
        rb.Registered = true;
        bodyEpoch++;
        bodies.Add(rb);
        CreateBody(rb);
        StructureDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!ReferenceEquals(c.Attached, rb)) continue;
            Detach(c);
            c.ShapeDirty = true;
        }
        if (rb.Body is not null) world.Remove(rb.Body);
        rb.Body = null;
        rb.Registered = false;
        bodyEpoch++;
        bodies.Remove(rb);
        StructureDirty = true;
    }

    internal void MotionChanged(RigidBody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        rb.ApplySettings();
        rb.PendingAcceleration = rb.PendingAngularAcceleration = Vec3.Zero;
        if (!rb.IsKinematic)
        {
            // Released to physics: from rest, exactly where the transform put it.
            Vec3 pos = t.Position;
            Quat rot = t.Rotation;
            if (MathX.IsFinite(pos) && JitterMath.IsUsableRotation(rot))
            {
                body.Position = pos.ToJ();
                body.Orientation = rot.ToJ();
                rb.WrittenPosition = pos;
                rb.WrittenRotation = rot;
            }
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        // Non-convex meshes are used as hulls on dynamic bodies only.
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i] is MeshCollider { Convex: false } m && ReferenceEquals(m.FindBody(), rb)) m.MarkShapeDirty();
        rb.MassDirty = true;
        StructureDirty = true;
        body.SetActivationState(true);
    }

    private void CreateBody(RigidBody rb)
    {
        var t = rb.Transform;
        Vec3 pos = t.Position;
        Quat rot = t.Rotation;
        if (!IsUsablePosition(pos) || !JitterMath.IsUsableRotation(rot))
        {
            if (!rb.PoseReported)
                Runtime.Log.Warning($"RigidBody on '{rb.SceneObject.PathName}' has a position or rotation that {BadPose} ({pos}, {rot}); it joins physics once they are");
            rb.PoseReported = true;
            return;
        }
        rb.PoseReported = false;
        var body = world.CreateRigidBody();
        bodyEpoch++;
        body.Tag = rb;
        body.Position = pos.ToJ();
        body.Orientation = rot.ToJ();
        // No linear damping, so that thrown things fly as computed; a little angular damping lets spin die out.
        body.Damping = (0f, 0.005f);
        rb.Body = body;
        rb.ApplySettings();
        rb.WrittenPosition = rb.PreviousPosition = rb.CurrentPosition = pos;
        rb.WrittenRotation = rb.PreviousRotation = rb.CurrentRotation = rot;
        rb.ApplyMass();
    }

    /// <summary>
    /// Convex hulls are the one costly shape to build: the physics library measures a hull's mass
    /// by tessellating it, a few hundred microseconds each. When a step builds several (a cut's
    /// pieces shrinking away rebuild theirs at every step), they are built side by side first, and
    /// each collider then takes its own; the shapes are the same as built one after another.
    /// </summary>
    private void PrepareHulls()
    {
        hullJobs.Clear();
        for (int i = 0; i < toBuild.Count; i++)
            if (toBuild[i].collider is MeshCollider { Mesh: not null } m && m.HullFor(toBuild[i].want) && !m.HasHullFor(toBuild[i].pose)) hullJobs.Add(i);
        if (hullJobs.Count < 2) return;
        Parallel.For(0, hullJobs.Count, k =>
        {
            var (c, _, pose) = toBuild[hullJobs[k]];
            ((MeshCollider)c).PrepareHull(pose.Scale, pose.Offset, pose.Rotation);
        });
    }

    /// <summary>A collider's world scale, and where it sits on the body it builds for (none: at the origin, unturned).</summary>
    internal readonly record struct Pose(Vec3 Scale, Vec3 Offset, Quat Rotation);

    /// <summary>Worked out once for each collider to build, and used by both the hull workers and <see cref="Build"/>.</summary>
    internal static Pose PoseOnBody(Collider c, RigidBody? want)
    {
        var t = c.Transform;
        Vec3 offset = Vec3.Zero;
        Quat relRot = Quat.Identity;
        if (want is not null && !ReferenceEquals(want.Transform, t)) (offset, relRot) = RelativePose(want.Transform, t);
        return new Pose(JitterMath.Abs(t.LossyScale), offset, relRot);
    }

    private void Build(Collider c, RigidBody? want, Pose pose)
    {
        Detach(c);
        c.ShapeDirty = false;
        var t = c.Transform;
        Vec3 pos = t.Position;
        Quat rot = t.Rotation;
        var (scale, offset, relRot) = pose;
        // A body's own pose is its own to report; its colliders answer for where they sit on it.
        bool poseUsable = want is null
            ? IsUsablePosition(pos) && JitterMath.IsUsableRotation(rot)
            : IsUsablePosition(offset) && JitterMath.IsUsableRotation(relRot);
        if (!poseUsable || !MathX.IsFinite(scale))
        {
            Report(c, $"has a position, rotation or scale that {BadPose} ({pos}, {rot}, {scale})");
            return;
        }

        c.Attached = want; // mesh colliders decide hull or triangles by the body
        string? problem;
        try
        {
            problem = c.BuildShapes(scale, offset, relRot, c.Shapes);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            problem = $"could not be built: {e.Message}";
        }
        c.Attached = null;
        problem ??= SizeProblem(c.Shapes, scale);
        if (problem is not null)
        {
            c.Shapes.Clear();
            Report(c, problem);
            return;
        }
        if (c is MeshCollider { Convex: false } && want is { IsKinematic: false })
            Report(c, "is not convex but belongs to a dynamic body; its convex hull is used", leftOut: false);
        else
            c.ReportedProblem = null;

        if (want is not null)
        {
            foreach (var s in c.Shapes) want.Body!.AddShape(s, MassInertiaUpdateMode.Preserve);
            want.MassDirty = true;
            StructureDirty = true;
            c.Attached = want;
        }
        else
        {
            var sb = world.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            sb.Position = pos.ToJ();
            sb.Orientation = rot.ToJ();
            foreach (var s in c.Shapes) sb.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.StaticBody = sb;
            c.PushedPosition = pos;
            c.PushedRotation = rot;
            c.PushedAt = 0;
        }
        foreach (var s in c.Shapes) owners[s] = c;
        c.Built = true;
        c.BuiltScale = scale;
        c.BuiltOffset = offset;
        c.BuiltRotation = relRot;
        c.BuiltVersion = c.SourceVersion;
        c.CheckedAt = 0;
    }

    /// <summary>Why shapes are too small or too large for the solver (see <see cref="MinSize"/>), or null.</summary>
    private static string? SizeProblem(List<RigidBodyShape> shapes, Vec3 scale)
    {
        foreach (var s in shapes)
        {
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox box);
            JVector d = box.Max - box.Min;
            float extent = MathF.Max(d.X, MathF.Max(d.Y, d.Z));
            if (!(extent >= MinSize && extent <= MaxSize))
                return $"is {extent:G3} units across at world scale {scale}; a collider must be from {MinSize} to {MaxSize} units across";
        }
        return null;
    }

    private void Detach(Collider c)
    {
        foreach (var s in c.Shapes) owners.Remove(s);
        if (c.StaticBody is { } sb)
        {
            world.Remove(sb);
            c.StaticBody = null;
        }
        else if (c.Attached is { Body: { } body } rb)
        {
            foreach (var s in c.Shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            rb.MassDirty = true;
            StructureDirty = true;
        }
        c.Shapes.Clear();
        c.Attached = null;
        c.Built = false;
    }

    private void Report(Collider c, string problem, bool leftOut = true)
    {
        if (c.ReportedProblem == problem) return;
        c.ReportedProblem = problem;
        string where = c.OwnerOrNull is { } o ? o.PathName : "(detached)";
        Runtime.Log.Warning($"{c.GetType().Name} on '{where}' {problem}{(leftOut ? "; it is left out of physics" : "")}");
    }

    /// <summary>
    /// Whether a world scale is still the one a collider was built at. The scale is derived from
    /// rotations, so an object turning under a parent reads back a scale that wobbles in the last
    /// bits; only a real change (more than a millionth) rebuilds the shapes.
    /// </summary>
    private static bool SameScale(Vec3 a, Vec3 b)
    {
        Vec3 d = Vec3.Abs(a - b);
        Vec3 tol = Vec3.Max(Vec3.Abs(a), Vec3.Abs(b)) * 1e-6f;
        return d.X <= tol.X && d.Y <= tol.Y && d.Z <= tol.Z;
    }

    /// <summary>Pose of <paramref name="child"/> in the unscaled frame of <paramref name="body"/>.</summary>
    private static (Vec3 offset, Quat rotation) RelativePose(Transform body, Transform child)
    {
        Quat inv = Quat.Conjugate(body.Rotation);
        return (Vec3.Transform(child.Position - body.Position, inv), Quat.Normalize(inv * child.Rotation));
    }

    /// <summary>The angular velocity (rad/s, world space) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    private static Vec3 AngularVelocityBetween(Quat from, Quat to, float dt)
    {
        Quat d = to * Quat.Conjugate(from);
        if (d.W < 0f) d = -d;
        Vec3 v = new(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-9f) return Vec3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v * (angle / (s * dt));
    }

    /// <summary>Keeps trigger shapes from making contacts; they only report overlaps.</summary>
    private sealed class TriggerContactFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var owners = system.owners;
            if (a is RigidBodyShape sa && owners.TryGetValue(sa, out var ca) && ca.IsTrigger) return false;
            if (b is RigidBodyShape sb && owners.TryGetValue(sb, out var cb) && cb.IsTrigger) return false;
            return true;
        }
    }
}
