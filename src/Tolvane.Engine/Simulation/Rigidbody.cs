using System.Numerics;
using Jitter2.Dynamics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Simulation;

/// <summary>
/// Gives its object a physics body. Colliders on the object and on its children (down to the next
/// rigidbody) become the body's shapes. A dynamic body is moved by the simulation, which writes its pose to
/// the transform after every physics step; game code may still move the transform, and the body is then
/// placed there at the next step, keeping its velocity. A kinematic body follows its transform: each step
/// it is given the velocity that carries it onto the transform's pose within the step, so whatever rests
/// on it is carried along smoothly instead of being pushed out of a surface that jumped. For a real jump
/// (re-placing an object), use <see cref="Teleport"/>.
/// Settings made while the component is disabled are kept and applied when the body is created.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _ccd;
    private float _ccdSpeed;
    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private float _friction = 0.2f;
    private float _restitution;

    /// <summary>The world this rigidbody registered with when it was enabled.</summary>
    internal PhysicsWorld? OwnerWorld;

    /// <summary>Its body while enabled; null otherwise.</summary>
    internal PhysicsBody? Link;

    /// <summary>
    /// World-space velocity in units per second. On a kinematic body it is the velocity the body was given to
    /// follow its transform in the last step; writing it there has no lasting effect.
    /// </summary>
    public Vector3 Velocity
    {
        get => Link is { } l ? JitterMath.ToV(l.Body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Link is { } l) l.Body.Velocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>
    /// World-space angular velocity in radians per second: the axis of turning, scaled by the turn rate.
    /// On a kinematic body it is the rate the body was given to follow its transform in the last step.
    /// </summary>
    public Vector3 AngularVelocity
    {
        get => Link is { } l ? JitterMath.ToV(l.Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Link is { } l) l.Body.AngularVelocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>
    /// A kinematic body ignores forces and contacts and follows its transform. Switching either way keeps
    /// the current velocity (as Jitter does): a body switched to kinematic and left in place gets zero
    /// velocity at the next step, but one switched back to dynamic before that moves off with its old
    /// velocity. To freeze a body, set <see cref="Velocity"/> and <see cref="AngularVelocity"/> to zero as well.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Link is { } l) OwnerWorld!.SetKinematic(l, value);
        }
    }

    /// <summary>Mass of a dynamic body (default 1); the inertia follows the shapes of its non-trigger colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Mass), value, "Must be positive and finite.");
            _mass = value;
            if (Link is { } l) OwnerWorld!.ApplyMass(l);
        }
    }

    /// <summary>
    /// Loss of linear velocity per second: each step the velocity is multiplied by exp(−damping × step), so
    /// it does not depend on the step length. 0 (the default) keeps free fall exact.
    /// </summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = RequireNonNegative(value, nameof(LinearDamping));
            if (Link is { } l) OwnerWorld!.ApplyDamping(l);
        }
    }

    /// <summary>Loss of angular velocity per second, like <see cref="LinearDamping"/>; default 0.05.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = RequireNonNegative(value, nameof(AngularDamping));
            if (Link is { } l) OwnerWorld!.ApplyDamping(l);
        }
    }

    /// <summary>Whether the world's gravity pulls a dynamic body (default true).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Link is { } l) l.Body.AffectedByGravity = value;
        }
    }

    /// <summary>Continuous collision detection, so a fast body does not sink into or pass through thin floors.</summary>
    public bool UseContinuousCollision
    {
        get => _ccd;
        set
        {
            _ccd = value;
            if (Link is { } l) l.Body.EnableCcd = value;
        }
    }

    /// <summary>
    /// With <see cref="UseContinuousCollision"/> on, the speed (units per second) from which it works: below it a
    /// step moves the body too little to sink into or pass through anything, and its ordinary contacts are enough.
    /// 0 (the default) keeps it working at every speed. Checked before each physics step.
    /// </summary>
    public float ContinuousCollisionSpeed
    {
        get => _ccdSpeed;
        set => _ccdSpeed = RequireNonNegative(value, nameof(ContinuousCollisionSpeed));
    }

    /// <summary>Friction coefficient of the body's contacts (default 0.2).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = RequireNonNegative(value, nameof(Friction));
            if (Link is { } l) l.Body.Friction = value;
        }
    }

    /// <summary>Bounciness from 0 (none, the default) to 1 (fully elastic).</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(Restitution), value, "Must be within [0, 1].");
            _restitution = value;
            if (Link is { } l) l.Body.Restitution = value;
        }
    }

    /// <summary>True while the simulation has put the body to sleep (it wakes when touched or moved).</summary>
    public bool IsSleeping => Link is { } l && !l.Body.IsActive;

    /// <summary>Wakes a sleeping body at the next step.</summary>
    public void WakeUp() => Link?.Body.SetActivationState(true);

    /// <summary>
    /// Moves the transform and the body to a world pose at once, without driving the body there. Velocity is
    /// kept; a kinematic body arrives at rest.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (Link is { } l) OwnerWorld!.PlaceBody(l);
    }

    protected internal override void OnEnable()
    {
        OwnerWorld = Engine.Physics;
        OwnerWorld.AddRigidbody(this);
    }

    protected internal override void OnDisable() => OwnerWorld?.RemoveRigidbody(this);

    /// <summary>Writes every setting onto a new body.</summary>
    internal void ApplySettings(RigidBody body)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _ccd;
        body.Friction = _friction;
        body.Restitution = _restitution;
        body.Velocity = JitterMath.ToJ(_velocity);
        body.AngularVelocity = JitterMath.ToJ(_angularVelocity);
    }

    /// <summary>Keeps the body's last motion when the body goes away, so a re-enabled body resumes it.</summary>
    internal void KeepMotion(RigidBody body)
    {
        _velocity = JitterMath.ToV(body.Velocity);
        _angularVelocity = JitterMath.ToV(body.AngularVelocity);
    }

    private static float RequireNonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "Must be zero or more.");
        return value;
    }
}
