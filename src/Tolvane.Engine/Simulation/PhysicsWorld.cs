using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tolvane.Engine.Core;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Simulation;

/// <summary>
/// The physics world of one engine: Jitter2 behind <see cref="Rigidbody"/> and the colliders. Each physics
/// step (after every FixedUpdate) it brings bodies up to date with their transforms, steps the simulation
/// and writes dynamic bodies back to their transforms; then trigger overlaps that began in the step reach
/// <see cref="Component.OnTriggerEnter"/>.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly GameEngine _engine;
    private World _world;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<Collider> _queue = [];
    private readonly List<Collider> _scratchColliders = [];
    private readonly List<Collider> _moved = [];
    private readonly TriggerOverlaps _triggers = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private Rigidbody? _rayIgnore;
    private bool _rayHitsTriggers;
    private float _dampingStep;
    private bool _disposed;
    private long _created;

    /// <summary>A kinematic body further than this from its target after a step is put onto it.</summary>
    private const float SnapDistance = 1e-4f;

    /// <summary>The same for orientation, summed over quaternion components (about 0.01°).</summary>
    private const float SnapRotation = 1e-4f;

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _world = CreateWorld(null);
        _rayFilter = AcceptForRay;
    }

    private World CreateWorld(JVector? gravity)
    {
        var world = new World();
        if (gravity is JVector g) world.Gravity = g;
        if (!PairTable.StartSmall(world)) Log.Warning("PhysicsWorld: Jitter's pair table could not be started small; physics steps run slower.");
        // Contacts are solved in the bodies' creation order, not in the order the world happens to hold
        // them after earlier bodies came and went.
        world.SolveMode = SolveMode.Deterministic;
        world.NarrowPhaseFilter = new ContactFilter(this, world.NarrowPhaseFilter);
        return world;
    }

    /// <summary>
    /// Starts the simulation afresh with the bodies there are now, each where it is and moving as it moves:
    /// a new Jitter world, its bodies created in the order ours were and their shapes built anew in their
    /// colliders' order. Everything the old world had learnt from what came and went before (its broad-phase
    /// tree, its pair table, its cached contacts and the order it found them in) is forgotten, so what follows
    /// depends only on what is in the world now. A level's attempt starts here, so a run recorded after other
    /// levels plays back the same in a game that played nothing before it.
    /// </summary>
    public void Restart()
    {
        if (_disposed) return;
        FlushQueue();
        SyncMovedForQuery();
        World old = _world;
        _world = CreateWorld(old.Gravity);
        _bodies.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody link = _bodies[i];
            link.Index = i;
            RigidBody from = link.Body;
            RigidBody body = _world.CreateRigidBody();
            body.Position = from.Position;
            body.Orientation = from.Orientation;
            body.MotionType = from.MotionType;
            body.AffectedByGravity = from.AffectedByGravity;
            body.EnableCcd = from.EnableCcd;
            body.Friction = from.Friction;
            body.Restitution = from.Restitution;
            body.Damping = from.Damping;
            if (body.MotionType != MotionType.Static)
            {
                body.Velocity = from.Velocity;
                body.AngularVelocity = from.AngularVelocity;
            }
            link.Body = body;
            for (int k = 0; k < link.Colliders.Count; k++)
            {
                Collider c = link.Colliders[k];
                Build(c, c.ToBody);
                AddToBody(c, link);
            }
            ApplyMass(link);
            link.WrittenPosition = body.Position;
            link.WrittenOrientation = body.Orientation;
        }
        old.Dispose();
    }

    /// <summary>Acceleration of every dynamic body that uses gravity; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => JitterMath.ToV(_world.Gravity);
        set => _world.Gravity = JitterMath.ToJ(value);
    }

    /// <summary>Bodies in the simulation, static ones of lone colliders included (for tests and diagnostics).</summary>
    internal int BodyCount => _bodies.Count;

    /// <summary>Slots of the broad phase's pair table, which every step walks (for tests and diagnostics).</summary>
    internal int PairTableSlots => PairTable.Slots(_world);

    /// <summary>Bodies whose continuous collision is switched on for the coming step (for tests and diagnostics).</summary>
    internal int ContinuousBodies
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].Body.EnableCcd) n++;
            return n;
        }
    }

    /// <summary>Called once per physics step, after every FixedUpdate.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        FlushQueue();
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            for (int i = 0; i < _bodies.Count; i++) ApplyDamping(_bodies[i]);
        }
        for (int i = 0; i < _bodies.Count; i++) SyncBeforeStep(_bodies[i], dt);
        if (_moved.Count > 0) MoveToNewBodies();
        _world.Step(dt, multiThread: false);
        for (int i = 0; i < _bodies.Count; i++) SyncAfterStep(_bodies[i]);
    }

    /// <summary>Called after each step: trigger-enter moments for overlaps that began in that step.</summary>
    internal void DispatchTriggers() => _triggers.Dispatch();

    /// <summary>
    /// Casts a ray and reports the nearest collider it hits within <paramref name="maxDistance"/>.
    /// Triggers are skipped unless <paramref name="hitTriggers"/> is set. Colliders enabled and transforms
    /// of static and dynamic bodies moved since the last step are taken into account; a kinematic body is
    /// seen where the last step left it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false) =>
        Raycast(origin, direction, maxDistance, out hit, null, hitTriggers);

    /// <summary>Like the other overload, but the colliders of <paramref name="ignore"/> are not hit (a ray from inside a ball).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f)) return false;
        FlushQueue();
        SyncMovedForQuery();

        Vector3 dir = direction / length;
        _rayIgnore = ignore;
        _rayHitsTriggers = hitTriggers;
        bool found = _world.DynamicTree.RayCast(JitterMath.ToJ(origin), JitterMath.ToJ(dir), maxDistance, _rayFilter, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not IColliderShape shape) return false;

        Vector3 n = JitterMath.ToV(normal);
        float nl = n.Length();
        if (nl > 1e-12f) n /= nl;
        hit = new RaycastHit(origin + dir * lambda, n, lambda, shape.Collider);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    /// <summary>
    /// Builds ahead the shapes of the switched-off colliders under <paramref name="root"/> (its own included), for
    /// the body each would join if switched on now: switched on later, in the same place relative to that body's
    /// object (which may have moved), they join without building anything. For content made at a level change and
    /// switched on during play. A collider whose placement or values change in between builds anew as usual.
    /// </summary>
    public void PrepareShapes(GameObject root)
    {
        if (_disposed) return;
        _scratchColliders.Clear();
        root.GetComponentsInChildren(_scratchColliders, includeInactive: true);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            Collider c = _scratchColliders[i];
            if (c.Body != null || c.IsDestroyed) continue;
            Transform owner = PreparedOwner(c.Transform);
            Matrix4x4 toBody = c.Transform.LocalToWorldMatrix * JitterMath.InverseRigid(owner.Position, owner.Rotation);
            c.SpareShapes.Clear();
            try
            {
                c.BuildShapes(toBody, c.SpareShapes);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // Left to the attachment, which reports it.
                c.SpareShapes.Clear();
                continue;
            }
            c.ToBody = toBody;
            CaptureChain(c, owner);
            c.SpareOwner = owner;
            c.SpareOwnerScale = owner.LossyScale;
        }
        _scratchColliders.Clear();
    }

    /// <summary>The object of the body a collider would join if it and everything above it were switched on.</summary>
    private static Transform PreparedOwner(Transform t)
    {
        for (Transform? x = t; x != null; x = x.Parent)
        {
            IReadOnlyList<Component> components = x.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { Enabled: true }) return x;
            }
        }
        return t;
    }

    // ---- rigidbodies ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb.Link != null) return;
        Transform t = rb.Transform;
        RigidBody body = _world.CreateRigidBody();
        body.Position = JitterMath.ToJ(t.Position);
        body.Orientation = JitterMath.ToJ(t.Rotation);
        rb.ApplySettings(body);
        var link = new PhysicsBody(body, t, rb);
        rb.Link = link;
        AddBody(link);
        ApplyDamping(link);
        ApplyMass(link);

        // Colliders below that now have this body as their nearest one move over at the next flush.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            Collider c = _scratchColliders[i];
            if (c.OwnerWorld == this && c.IsActiveAndEnabled && c.Body != link && FindRigidbody(c.Transform) == rb) Enqueue(c);
        }
        _scratchColliders.Clear();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        PhysicsBody? link = rb.Link;
        if (link == null) return;
        rb.Link = null;
        if (_disposed) return;
        rb.KeepMotion(link.Body);

        // Its colliders look for another body (a rigidbody further up, or static bodies of their own).
        _scratchColliders.Clear();
        _scratchColliders.AddRange(link.Colliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            Collider c = _scratchColliders[i];
            RemoveShapes(c);
            c.Body = null;
            Enqueue(c);
        }
        _scratchColliders.Clear();
        link.Colliders.Clear();
        RemoveBody(link);
    }

    internal void SetKinematic(PhysicsBody link, bool kinematic)
    {
        link.Body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!kinematic) ApplyMass(link);
    }

    /// <summary>Puts the body exactly where its transform now is (after a teleport).</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Done by the world that holds the body, as its other body operations are.")]
    internal void PlaceBody(PhysicsBody link)
    {
        Vector3 p = link.Owner.Position;
        Quaternion q = link.Owner.Rotation;
        link.Body.Position = JitterMath.ToJ(p);
        link.Body.Orientation = JitterMath.ToJ(q);
        link.SyncedPosition = p;
        link.SyncedRotation = q;
        link.WrittenPosition = link.Body.Position;
        link.WrittenOrientation = link.Body.Orientation;
    }

    internal void ApplyDamping(PhysicsBody link)
    {
        if (link.Rigidbody is not { } rb) return;
        float dt = _dampingStep > 0f ? _dampingStep : _engine.Time.FixedDeltaTime;
        if (!(dt > 0f)) dt = 1f / 60f;
        float linear = 1f - MathF.Exp(-rb.LinearDamping * dt);
        float angular = 1f - MathF.Exp(-rb.AngularDamping * dt);
        link.Body.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    /// <summary>
    /// Mass from the rigidbody, inertia from the solid shapes scaled to that mass. Triangles have no volume
    /// and Jitter cannot weigh them, so a body of triangles alone gets a unit inertia per unit mass.
    /// Kinematic bodies have no use for mass (a shape of many tiles would weigh each on every tile added);
    /// they are weighed when they turn dynamic.
    /// </summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Done by the world that holds the body, as its other body operations are.")]
    internal void ApplyMass(PhysicsBody link)
    {
        if (link.Rigidbody is not { } rb || link.Body.MotionType != MotionType.Dynamic) return;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        for (int i = 0; i < link.Colliders.Count; i++)
        {
            Collider c = link.Colliders[i];
            if (c.IsTrigger) continue;
            for (int k = 0; k < c.Shapes.Count; k++)
            {
                RigidBodyShape s = c.Shapes[k];
                if (s is TriangleShape) continue;
                s.CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
                inertia += si;
                unitMass += sm;
            }
        }
        float mass = rb.Mass;
        inertia = unitMass > 1e-12f ? inertia * (mass / unitMass) : JSymmetricMatrix.Identity * mass;
        link.Body.SetMassInertia(inertia, mass, false);
    }

    // ---- colliders ----

    internal void Enqueue(Collider c)
    {
        if (_disposed || c.Queued) return;
        c.Queued = true;
        _queue.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.Queued)
        {
            c.Queued = false;
            _queue.Remove(c);
        }
        if (_disposed) return;
        Detach(c);
    }

    /// <summary>A size or trigger setting changed: new shapes in the same place.</summary>
    internal void Rebuild(Collider c)
    {
        if (_disposed || c.Body is not { } link) return;
        ReplaceShapes(c, link, c.ToBody);
    }

    private void FlushQueue()
    {
        if (_queue.Count == 0) return;
        // Attaching never queues more colliders, so the list is stable while walked.
        for (int i = 0; i < _queue.Count; i++)
        {
            Collider c = _queue[i];
            c.Queued = false;
            if (c.OwnerWorld == this && c.IsActiveAndEnabled) Attach(c);
        }
        _queue.Clear();
    }

    private void Attach(Collider c)
    {
        Rigidbody? rb = FindRigidbody(c.Transform);
        if (c.Body is { } current)
        {
            bool right = rb != null ? current == rb.Link : current.Rigidbody == null;
            if (right) return;
            Detach(c);
        }
        PhysicsBody target = rb?.Link ?? CreateStaticBody(c.Transform);
        Matrix4x4 toBody = c.Transform.LocalToWorldMatrix * JitterMath.InverseRigid(target.Owner.Position, target.Owner.Rotation);
        c.Body = target;
        target.Colliders.Add(c);
        AddShapes(c, target, toBody);
        ApplyMass(target);
    }

    private void Detach(Collider c)
    {
        if (c.Body is not { } link) return;
        RemoveShapes(c);
        c.Body = null;
        link.Colliders.Remove(c);
        if (link.Rigidbody == null) RemoveBody(link);
        else ApplyMass(link);
    }

    private static void AddShapes(Collider c, PhysicsBody link, in Matrix4x4 toBody)
    {
        c.Shapes.Clear();
        // The spares still fit when the collider sits where it sat under the same body object: the chain of local
        // placements in between is the same (the body object itself may have moved, which the baking leaves out).
        if (c.SpareShapes.Count > 0 && c.SpareOwner == link.Owner && c.SpareOwnerScale == link.Owner.LossyScale && ChainUnchanged(c, link.Owner))
        {
            c.Shapes.AddRange(c.SpareShapes);
            c.SpareShapes.Clear();
            AddToBody(c, link);
            return;
        }
        c.SpareShapes.Clear();
        c.ToBody = toBody;
        CaptureChain(c, link.Owner);
        Build(c, toBody);
        AddToBody(c, link);
    }

    /// <summary>The collider's shapes made anew for its place in its body.</summary>
    private static void Build(Collider c, in Matrix4x4 toBody)
    {
        c.Shapes.Clear();
        try
        {
            c.BuildShapes(toBody, c.Shapes);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A degenerate placement (zero scale) gives no shape rather than a broken world.
            Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}': cannot build its shape: {e.Message}");
            c.Shapes.Clear();
        }
    }

    private static void AddToBody(Collider c, PhysicsBody link)
    {
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            try
            {
                // Preserve: mass comes from ApplyMass (triangles cannot be weighed by Jitter).
                link.Body.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            }
            catch (ArgumentOutOfRangeException e)
            {
                // The world's tree refuses a shape too large to sort (a size and a scale that are each allowed, multiplied):
                // the collider collides with nothing rather than the step failing every frame.
                for (int k = 0; k < i; k++) link.Body.RemoveShape(c.Shapes[k], MassInertiaUpdateMode.Preserve);
                c.Shapes.Clear();
                Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}': its shape is too large for the physics world and is left out ({e.Message.Split(" (Parameter", 2)[0]})");
                return;
            }
        }
    }

    /// <summary>Takes the collider's shapes off its body; they are kept as spares unless <paramref name="keep"/> is false.</summary>
    private static void RemoveShapes(Collider c, bool keep = true)
    {
        if (c.Body is not { } link) return;
        for (int i = 0; i < c.Shapes.Count; i++) link.Body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        c.SpareShapes.Clear();
        if (keep)
        {
            c.SpareShapes.AddRange(c.Shapes);
            c.SpareOwner = link.Owner;
            c.SpareOwnerScale = link.OwnerScale;
        }
        c.Shapes.Clear();
    }

    private void ReplaceShapes(Collider c, PhysicsBody link, in Matrix4x4 toBody)
    {
        // Rebuilt because something changed: the old shapes are no use again.
        RemoveShapes(c, keep: false);
        AddShapes(c, link, toBody);
        ApplyMass(link);
    }

    private PhysicsBody CreateStaticBody(Transform t)
    {
        RigidBody body = _world.CreateRigidBody();
        body.Position = JitterMath.ToJ(t.Position);
        body.Orientation = JitterMath.ToJ(t.Rotation);
        body.MotionType = MotionType.Static;
        var link = new PhysicsBody(body, t, null);
        AddBody(link);
        return link;
    }

    /// <summary>The nearest enabled rigidbody up the parent chain, the collider's own object first.</summary>
    private static Rigidbody? FindRigidbody(Transform t)
    {
        for (Transform? x = t; x != null; x = x.Parent)
        {
            IReadOnlyList<Component> components = x.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { Link: not null } rb && rb.IsActiveAndEnabled) return rb;
            }
        }
        return null;
    }

    private void AddBody(PhysicsBody link)
    {
        link.Sequence = ++_created;
        link.Index = _bodies.Count;
        _bodies.Add(link);
        link.SyncedPosition = link.Owner.Position;
        link.SyncedRotation = link.Owner.Rotation;
        link.OwnerScale = link.Owner.LossyScale;
        link.WrittenPosition = link.Body.Position;
        link.WrittenOrientation = link.Body.Orientation;
    }

    private void RemoveBody(PhysicsBody link)
    {
        int i = link.Index;
        if (i < 0) return;
        int last = _bodies.Count - 1;
        _bodies[i] = _bodies[last];
        _bodies[i].Index = i;
        _bodies.RemoveAt(last);
        link.Index = -1;
        _world.Remove(link.Body);
    }

    // ---- pose sync ----

    private void SyncBeforeStep(PhysicsBody link, float dt)
    {
        link.SleptBeforeStep = link.IsAsleep;
        Transform owner = link.Owner;
        Vector3 p = owner.Position;
        Quaternion q = owner.Rotation;
        RefreshOffsets(link, p, q);

        RigidBody body = link.Body;
        if (body.MotionType == MotionType.Kinematic)
        {
            if (p != link.SyncedPosition || q != link.SyncedRotation) DriveKinematic(body, p, q, dt);
            else HoldKinematic(body, p, q);
        }
        else if (p != link.SyncedPosition || q != link.SyncedRotation)
        {
            // Moved by game code: static and dynamic bodies go straight there (velocity kept).
            body.Position = JitterMath.ToJ(p);
            body.Orientation = JitterMath.ToJ(q);
            link.WrittenPosition = body.Position;
            link.WrittenOrientation = body.Orientation;
        }
        if (link.Rigidbody is { UseContinuousCollision: true } rb && body.MotionType == MotionType.Dynamic) GateContinuous(body, rb, dt);
        link.SyncedPosition = p;
        link.SyncedRotation = q;
    }

    /// <summary>
    /// Continuous collision for the coming step only when the body may travel far enough in it to matter: its
    /// speed, plus what gravity adds within the step, at or above <see cref="Rigidbody.ContinuousCollisionSpeed"/>.
    /// Slower, the ordinary contacts hold it (it cannot go deeper into a surface than a step's travel), and the
    /// sweeps, the costliest part of its collision tests, are skipped.
    /// </summary>
    private void GateContinuous(RigidBody body, Rigidbody rb, float dt)
    {
        float threshold = rb.ContinuousCollisionSpeed;
        bool on = true;
        if (threshold > 0f)
        {
            JVector v = body.Velocity;
            if (body.AffectedByGravity) v += _world.Gravity * dt;
            on = v.LengthSquared() >= threshold * threshold;
        }
        if (body.EnableCcd != on) body.EnableCcd = on;
    }

    /// <summary>
    /// The velocity that carries the body from its pose onto the target within one step. The surface then
    /// moves continuously, so the solver sees a ball resting on it being carried rather than a floor that
    /// jumped into it.
    /// </summary>
    private static void DriveKinematic(RigidBody body, Vector3 targetPosition, Quaternion targetRotation, float dt)
    {
        Vector3 v = (targetPosition - JitterMath.ToV(body.Position)) / dt;
        Quaternion d = targetRotation * Quaternion.Conjugate(JitterMath.ToQ(body.Orientation));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        // atan2 keeps small angles that acos would round to zero.
        Vector3 w = s > 1e-9f ? axis * (2f * MathF.Atan2(s, d.W) / (s * dt)) : Vector3.Zero;
        body.Velocity = JitterMath.ToJ(v);
        body.AngularVelocity = JitterMath.ToJ(w);
    }

    /// <summary>
    /// A kinematic body whose transform stayed put stops, so it can sleep (Jitter lets a kinematic body sleep
    /// only at zero velocity) and lets what rests on it sleep too.
    /// </summary>
    private static void HoldKinematic(RigidBody body, Vector3 position, Quaternion rotation)
    {
        if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
        if (body.AngularVelocity != JVector.Zero) body.AngularVelocity = JVector.Zero;
        SnapIfMissed(body, JitterMath.ToJ(position), JitterMath.ToJ(rotation));
    }

    /// <summary>
    /// Puts a kinematic body onto its target if it missed by more than rounding. Velocity driving lands
    /// within about 1e-7, and the next drive absorbs that; setting a pose is costly (every shape is refitted)
    /// and drops the contacts the solver warm-starts from, which lets a resting ball sag for a step.
    /// </summary>
    private static void SnapIfMissed(RigidBody body, JVector position, JQuaternion rotation)
    {
        JQuaternion o = body.Orientation;
        float positionError = (body.Position - position).Length();
        float rotationError = MathF.Abs(o.X - rotation.X) + MathF.Abs(o.Y - rotation.Y) + MathF.Abs(o.Z - rotation.Z) + MathF.Abs(o.W - rotation.W);
        if (positionError <= SnapDistance && rotationError <= SnapRotation) return;
        body.Position = position;
        body.Orientation = rotation;
    }

    private static void SyncAfterStep(PhysicsBody link)
    {
        RigidBody body = link.Body;
        MotionType type = body.MotionType;
        if (type == MotionType.Dynamic)
        {
            JVector bp = body.Position;
            JQuaternion bq = body.Orientation;
            if (bp == link.WrittenPosition && bq == link.WrittenOrientation) return;
            link.WrittenPosition = bp;
            link.WrittenOrientation = bq;
            Transform owner = link.Owner;
            owner.SetPositionAndRotation(JitterMath.ToV(bp), JitterMath.ToQ(bq));
            // Read back: the transform normalises and may round through its parent.
            link.SyncedPosition = owner.Position;
            link.SyncedRotation = owner.Rotation;
        }
        else if (type == MotionType.Kinematic)
        {
            SnapIfMissed(body, JitterMath.ToJ(link.SyncedPosition), JitterMath.ToJ(link.SyncedRotation));
        }
    }

    /// <summary>Before a query: static and dynamic bodies whose transforms game code moved go there now.</summary>
    private void SyncMovedForQuery()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody link = _bodies[i];
            if (link.Body.MotionType == MotionType.Kinematic) continue;
            Vector3 p = link.Owner.Position;
            Quaternion q = link.Owner.Rotation;
            if (p == link.SyncedPosition && q == link.SyncedRotation) continue;
            link.Body.Position = JitterMath.ToJ(p);
            link.Body.Orientation = JitterMath.ToJ(q);
            link.WrittenPosition = link.Body.Position;
            link.WrittenOrientation = link.Body.Orientation;
            link.SyncedPosition = p;
            link.SyncedRotation = q;
        }
    }

    /// <summary>
    /// A collider whose object moved relative to its body's object (or was rescaled) gets its shapes rebuilt
    /// there; one re-parented under another body moves to that body. Comparing local placements is exact and
    /// cheaper than comparing matrices, which the owner's motion recomputes every step.
    /// </summary>
    private void RefreshOffsets(PhysicsBody link, Vector3 p, Quaternion q)
    {
        List<Collider> colliders = link.Colliders;
        if (colliders.Count == 0) return;
        Vector3 ownerScale = link.Owner.LossyScale;
        bool rescaled = ownerScale != link.OwnerScale;
        link.OwnerScale = ownerScale;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!rescaled && ChainUnchanged(c, link.Owner)) continue;
            Rigidbody? rb = FindRigidbody(c.Transform);
            bool sameBody = rb != null ? rb.Link == link : link.Rigidbody == null && link.Owner == c.Transform;
            if (sameBody)
            {
                ReplaceShapes(c, link, c.Transform.LocalToWorldMatrix * JitterMath.InverseRigid(p, q));
            }
            else if (!c.Queued)
            {
                // Detaching may remove a body from the list being walked: done after the walk.
                _moved.Add(c);
            }
        }
    }

    private void MoveToNewBodies()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            Collider c = _moved[i];
            Detach(c);
            Enqueue(c);
        }
        _moved.Clear();
        FlushQueue();
    }

    private static void CaptureChain(Collider c, Transform owner)
    {
        c.BuiltParent = c.Transform.Parent;
        int n = 0;
        for (Transform? x = c.Transform; x != null && x != owner; x = x.Parent) n++;
        if (c.Chain.Length < n) c.Chain = new LocalPose[n];
        int i = 0;
        for (Transform? x = c.Transform; x != null && x != owner; x = x.Parent, i++)
        {
            c.Chain[i] = new LocalPose { Transform = x, Position = x.LocalPosition, Rotation = x.LocalRotation, Scale = x.LocalScale };
        }
        c.ChainLength = n;
    }

    private static bool ChainUnchanged(Collider c, Transform owner)
    {
        if (c.Transform.Parent != c.BuiltParent) return false;
        int i = 0;
        for (Transform? x = c.Transform; x != owner; x = x.Parent, i++)
        {
            if (x == null || i >= c.ChainLength) return false;
            ref LocalPose k = ref c.Chain[i];
            if (k.Transform != x || k.Position != x.LocalPosition || k.Rotation != x.LocalRotation || k.Scale != x.LocalScale) return false;
        }
        return i == c.ChainLength;
    }

    // ---- triggers and ray casts ----

    internal void RecordOverlap(Collider trigger, Collider other) => _triggers.Record(trigger, other);

    private bool AcceptForRay(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape shape) return false;
        Collider c = shape.Collider;
        if (c.IsTrigger && !_rayHitsTriggers) return false;
        return _rayIgnore == null || c.Body?.Rigidbody != _rayIgnore;
    }

    /// <summary>
    /// Discards every contact that involves a trigger shape and records the overlap instead; other contacts
    /// get the seams of box tiles smoothed and go on to Jitter's own filter (the triangle-edge smoothing of meshes).
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            Collider? a = (shapeA as IColliderShape)?.Collider;
            Collider? b = (shapeB as IColliderShape)?.Collider;
            bool triggerA = a is { IsTrigger: true };
            bool triggerB = b is { IsTrigger: true };
            if (triggerA || triggerB)
            {
                if (penetration >= 0f && a != null && b != null)
                {
                    if (triggerA) owner.RecordOverlap(a, b);
                    if (triggerB) owner.RecordOverlap(b, a);
                }
                return false;
            }
            TileSeams.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}

/// <summary>One Jitter body and the transform whose pose it shares.</summary>
internal sealed class PhysicsBody(RigidBody body, Transform owner, Rigidbody? rigidbody)
{
    /// <summary>Replaced when the world starts afresh (<see cref="PhysicsWorld.Restart"/>).</summary>
    public RigidBody Body = body;

    /// <summary>When the body was made among the world's bodies: the order a fresh start creates them in again.</summary>
    public long Sequence;

    /// <summary>The rigidbody's object, or a lone static collider's own object.</summary>
    public readonly Transform Owner = owner;

    /// <summary>Null for the static body of a collider with no rigidbody above it.</summary>
    public readonly Rigidbody? Rigidbody = rigidbody;

    public readonly List<Collider> Colliders = [];

    /// <summary>The owner's world pose as the bridge last saw or wrote it; a difference means game code moved it.</summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;

    /// <summary>The body pose last written to the transform, so a body at rest does not rewrite it.</summary>
    public JVector WrittenPosition;
    public JQuaternion WrittenOrientation;

    /// <summary>Place in the world's body list; −1 once removed.</summary>
    public int Index = -1;

    /// <summary>The owner's world scale as last seen; it scales every shape of the body.</summary>
    public Vector3 OwnerScale;

    /// <summary>Asleep (or static) when the last step began.</summary>
    public bool SleptBeforeStep;

    /// <summary>Static bodies never wake; Jitter tests no pair of bodies that all sleep.</summary>
    public bool IsAsleep => Body.MotionType == MotionType.Static || !Body.IsActive;
}

/// <summary>Where a ray hit: the point, the surface normal there, the distance along the ray and the collider.</summary>
public readonly struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
    public float Distance { get; } = distance;
    public Collider Collider { get; } = collider;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

/// <summary>The current engine's physics world, for game code.</summary>
public static class Physics
{
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    private static PhysicsWorld World => GameEngine.Current.Physics;
#pragma warning restore RS0030

    /// <inheritdoc cref="PhysicsWorld.Gravity"/>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, float, out RaycastHit, bool)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false) =>
        World.Raycast(origin, direction, maxDistance, out hit, null, hitTriggers);

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, float, out RaycastHit, Rigidbody, bool)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore, bool hitTriggers = false) =>
        World.Raycast(origin, direction, maxDistance, out hit, ignore, hitTriggers);

    /// <inheritdoc cref="PhysicsWorld.PrepareShapes(GameObject)"/>
    public static void PrepareShapes(GameObject root) => World.PrepareShapes(root);

    /// <inheritdoc cref="PhysicsWorld.Restart"/>
    public static void Restart() => World.Restart();

    /// <summary>Whether a ray hits any non-trigger collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance) =>
        World.Raycast(origin, direction, maxDistance, out _, null, false);
}

/// <summary><c>engine.Physics</c>: the physics world of an engine.</summary>
public static class EnginePhysics
{
    extension(GameEngine engine)
    {
        public PhysicsWorld Physics => engine.Parts.Get<PhysicsWorld>();
    }
}
