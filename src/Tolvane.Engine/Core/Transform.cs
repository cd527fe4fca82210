/*
 * Stores an object's local position, rotation and scale in a parent-child tree and works out its
 * world placement on demand. Local setters store the value and call MarkDirty, which spreads a
 * flag down through the children. World getters call UpdateWorld, which brings the parent up to
 * date first, rebuilds the cached matrix and rotation and clears the flag. World setters convert
 * their value into the parent's space and go through the local setters. Only SetParent changes
 * _parent, and it keeps the child lists in step with it.
 */
using System.Numerics;

namespace Tolvane.Engine.Core;

/// <summary>
/// Placement of a <see cref="GameObject"/> relative to its parent. World values are derived from the
/// parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    /// <summary>
    /// Starts true so the zeroed matrix and rotation below are never read before UpdateWorld has
    /// filled them.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// The live list, not a copy: adding or removing here would bypass _parent and the dirty flags,
    /// so changes belong in SetParent.
    /// </summary>
    internal List<Transform> ChildList => _children;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// Only the quaternion is stored, so the angles read back may be a different triple for the
    /// same rotation.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        // Undoes the parent's rotation on the left, because UpdateWorld composes world rotation as
        // parent * local.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix (v * M) from local to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    /// <summary>
    /// Inverted again on every read, not cached; keep the result in a local when converting many
    /// points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation alone, so length is kept: with no rotation, scale 2 and position (10,0,0),
    /// direction (1,0,0) stays (1,0,0) while TransformPoint gives (12,0,0).
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns position and orientation in world space about the line through <paramref name="point"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Rotations.AngleAxis(degrees, axis);
        if (q == Quaternion.Identity) return;
        // Both are read before either is written, so the cached world values are not rebuilt
        // halfway through.
        Vector3 p = Position;
        Quaternion r = Rotation;
        Position = point + Vector3.Transform(p - point, q);
        Rotation = Quaternion.Normalize(q * r);
    }

    /// <summary>Turns in world space by Euler angles (z, then x, then y).</summary>
    public void Rotate(Vector3 eulerDegrees) => Rotation = Quaternion.Normalize(Rotations.FromEuler(eulerDegrees) * Rotation);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 dir = worldTarget - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is
        // kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, worldUp);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("container/Goal").</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (Range part in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> name = path.AsSpan()[part];
            // Empty parts are skipped: "a//b" equals "a/b", and an empty path returns this
            // transform.
            if (name.IsEmpty) continue;
            Transform? next = null;
            foreach (Transform c in current._children)
            {
                // The first live match in sibling order is final; a later sibling of the same name
                // is not tried if the rest of the path fails.
                if (!c.GameObject.IsDestroyed && name.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Moves under a new parent; by default the world placement stays where it is.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting to itself throws too, before
        // anything has changed.
        for (Transform? p = parent; p != null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        }
        // World values must be captured while the old parent is still linked.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameObject.OnParentChanged();
        if (worldPositionStays)
        {
            // These setters now convert against the new parent. For scale, a world 6 under a
            // parent's 2 becomes a local 3.
            Position = pos;
            Rotation = rot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        // Needed when worldPositionStays is false: no setter ran, yet the cached world values
        // still reflect the old parent.
        MarkDirty();
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to the end of its parent's children: drawn last, on top in UI.</summary>
    public void SetAsLastSibling()
    {
        // Roots have no sibling list here, so nothing happens. Order does not affect placement, so
        // nothing is marked dirty.
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world value is kept as the local one.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        // A clean transform always has clean ancestors, so a dirty one has dirty descendants already.
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // Row vectors apply the leftmost matrix first: with scale 2 and position (10,0,0), point
        // (1,0,0) goes to (12,0,0); translating first would give (22,0,0).
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix cleans the ancestors first, which upholds the rule that
            // lets MarkDirty stop early.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }
}
