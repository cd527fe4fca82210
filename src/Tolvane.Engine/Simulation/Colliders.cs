using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Simulation;

/// <summary>
/// Base of every collider. While active and enabled, a collider puts its shape on the body of the nearest
/// active <see cref="Rigidbody"/> up the parent chain (its own object included), placed where the collider's
/// object sits relative to that body's object, scale included; with no rigidbody above it, it gets a static
/// body of its own. A newly enabled collider joins the world at the next physics step or ray cast; a
/// disabled or destroyed one leaves at once.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    /// <summary>The physics world this collider registered with when it was enabled.</summary>
    internal PhysicsWorld? OwnerWorld;

    /// <summary>The body carrying this collider's shapes; null while detached.</summary>
    internal PhysicsBody? Body;

    /// <summary>The shapes on <see cref="Body"/>.</summary>
    internal readonly List<RigidBodyShape> Shapes = [];

    /// <summary>Collider-local space to the body's frame, as baked into <see cref="Shapes"/>.</summary>
    internal Matrix4x4 ToBody;

    /// <summary>
    /// The shapes of the last attachment, kept when the collider left its body (switched off with its object, say),
    /// baked for <see cref="ToBody"/>: attached again in the same place they are put back instead of built anew,
    /// so a shape switched on again allocates nothing. Any change to the collider's own values drops them.
    /// </summary>
    internal readonly List<RigidBodyShape> SpareShapes = [];

    /// <summary>The body object the spares were baked for, and its world scale then.</summary>
    internal Transform? SpareOwner;
    internal Vector3 SpareOwnerScale;

    /// <summary>Waiting in the world's queue to be attached.</summary>
    internal bool Queued;

    /// <summary>
    /// Local placements from this collider's object up to (not including) the body's object, as they were
    /// when the shapes were built; a difference means the collider moved relative to its body.
    /// </summary>
    internal LocalPose[] Chain = [];
    internal int ChainLength;

    /// <summary>The collider's parent when the shapes were built (re-parenting may change its body).</summary>
    internal Transform? BuiltParent;

    /// <summary>
    /// A trigger reports overlaps (<see cref="Component.OnTriggerEnter"/> on its own object's components)
    /// instead of colliding; it adds no mass and ray casts skip it unless asked.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigidbody whose body carries this collider; null for a static collider or a detached one.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    protected internal override void OnEnable()
    {
        OwnerWorld = Engine.Physics;
        OwnerWorld.Enqueue(this);
    }

    protected internal override void OnDisable() => OwnerWorld?.Remove(this);

    /// <summary>Rebuilds the shapes after a size or placement property changed.</summary>
    private protected void ShapeChanged()
    {
        SpareShapes.Clear();
        OwnerWorld?.Rebuild(this);
    }

    /// <summary>Creates the shapes of this collider, placed by <paramref name="toBody"/> (collider-local to body frame).</summary>
    internal abstract void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> shapes);

    /// <summary>
    /// The largest radius or edge a collider takes: the game's shapes are a few units across, and the physics
    /// world cannot sort a shape some ten million units wide into its tree.
    /// </summary>
    public const float MAX_SIZE = 1e6f;

    private protected static void RequirePositive(float value, string name)
    {
        if (!(value > 0f) || !(value <= MAX_SIZE)) throw new ArgumentOutOfRangeException(name, value, "Must be positive and at most 1e6.");
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/> (both in the object's local space, so scaled with it).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            RequirePositive(value, nameof(Radius));
            _radius = value;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> shapes)
    {
        Matrix4x4 m = Matrix4x4.CreateTranslation(_center) * toBody;
        shapes.Add(new ColliderShape(new SphereShape(_radius), JitterMath.ToJ(m.Translation), JitterMath.LinearToJ(m), this));
    }
}

/// <summary>A box of full edge lengths <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 Size
    {
        get => _size;
        set
        {
            RequirePositive(value.X, nameof(Size));
            RequirePositive(value.Y, nameof(Size));
            RequirePositive(value.Z, nameof(Size));
            _size = value;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> shapes)
    {
        Matrix4x4 m = Matrix4x4.CreateTranslation(_center) * toBody;
        var shape = new ColliderShape(new BoxShape(JitterMath.ToJ(_size)), JitterMath.ToJ(m.Translation), JitterMath.LinearToJ(m), this);
        if (Matrix4x4.Invert(m, out Matrix4x4 inverse)) shape.Box = new BoxPlacement(m, inverse, _size * 0.5f);
        shapes.Add(shape);
    }
}

/// <summary>
/// A triangle mesh in the object's local space: <see cref="Vertices"/> and <see cref="Triangles"/> (three
/// vertex indices per triangle). Meant for static and kinematic bodies; on a dynamic body it adds no mass.
/// The arrays are read when the shapes are built: after editing them in place, assign them again.
/// Neighbouring triangles share edges, so a ball rolls across them without catching on the seams.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[]? _vertices;
    private int[]? _triangles;

    public Vector3[]? Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            ShapeChanged();
        }
    }

    public int[]? Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value;
            ShapeChanged();
        }
    }

    /// <summary>Sets both arrays with a single rebuild.</summary>
    public void SetMesh(Vector3[]? vertices, int[]? triangles)
    {
        _vertices = vertices;
        _triangles = triangles;
        ShapeChanged();
    }

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> shapes)
    {
        if (_vertices == null || _triangles == null || _triangles.Length == 0) return;
        if (_triangles.Length % 3 != 0)
        {
            Log.Error($"MeshCollider on '{GameObject.Name}': triangle index count is not a multiple of 3. count={_triangles.Length}");
            return;
        }
        for (int i = 0; i < _triangles.Length; i++)
        {
            if ((uint)_triangles[i] >= (uint)_vertices.Length)
            {
                Log.Error($"MeshCollider on '{GameObject.Name}': triangle index out of range. index={_triangles[i]}");
                return;
            }
        }

        var world = new JVector[_vertices.Length];
        for (int i = 0; i < world.Length; i++) world[i] = JitterMath.ToJ(Vector3.Transform(_vertices[i], toBody));
        var mesh = new TriangleMesh(world, _triangles, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) shapes.Add(new ColliderTriangle(mesh, i, this));
    }
}

/// <summary>One transform's local placement, to notice when it changes.</summary>
internal struct LocalPose
{
    public Transform Transform;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
}

/// <summary>A Jitter shape that knows its collider (trigger filter, ray casts).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderShape(RigidBodyShape shape, JVector translation, JMatrix linear, Collider collider)
    : TransformedShape(shape, translation, linear), IColliderShape
{
    public Collider Collider { get; } = collider;

    /// <summary>Set for boxes: where the box sits in its body, for the seam smoothing of tiled floors.</summary>
    public BoxPlacement? Box;
}

/// <summary>A box in its body's frame (row-vector matrices, v * M) and its half edge lengths.</summary>
internal sealed class BoxPlacement(Matrix4x4 toBody, Matrix4x4 fromBody, Vector3 halfSize)
{
    public readonly Matrix4x4 ToBody = toBody;
    public readonly Matrix4x4 FromBody = fromBody;
    public readonly Vector3 HalfSize = halfSize;
}

/// <summary>Stays a <see cref="TriangleShape"/> so Jitter's edge filter still smooths the mesh seams.</summary>
internal sealed class ColliderTriangle(TriangleMesh mesh, int index, Collider collider)
    : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;
}
