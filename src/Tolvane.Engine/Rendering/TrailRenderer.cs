using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

/// <summary>The camera a dynamic effect is built for: where it is and its axes in world space.</summary>
internal readonly record struct EffectView(Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward);

/// <summary>
/// A fading ribbon behind a moving object. Every frame (after all per-frame work) it records its object's world
/// position as a new point when the object has moved at least <see cref="MinVertexDistance"/>, and drops points
/// older than <see cref="Time"/> seconds of scaled game time. Width and colour run from the start values at the
/// newest point to the end values at the age of <see cref="Time"/>. Points live in a ring buffer that only grows.
/// </summary>
public sealed class TrailRenderer : Component
{
    private Vector3[] _positions = new Vector3[64];
    private double[] _births = new double[64];
    private int _head; // index of the oldest point
    private int _count;
    private Vector3 _lastRecorded;
    private bool _hasRecorded;

    /// <summary>Lifetime of a point, seconds.</summary>
    public float Time { get; set; } = 5f;

    /// <summary>Width at the newest point, world units.</summary>
    public float StartWidth { get; set; } = 1f;

    /// <summary>Width at a point about to expire.</summary>
    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Smallest move that records a new point.</summary>
    public float MinVertexDistance { get; set; } = 0.02f;

    /// <summary>While false no new points are recorded; old ones still expire.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Optional: a Particle material draws the trail additively; any other blends by alpha. Its "_Color" tints.</summary>
    public Material? Material { get; set; }

    /// <summary>Points that are alive, oldest first.</summary>
    public int PointCount => _count;

    public Vector3 GetPosition(int index) => _positions[Slot(index)];

    /// <summary>Seconds since the point was recorded.</summary>
    public float GetAge(int index) => (float)(Engine.Time.Time - _births[Slot(index)]);

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
        _hasRecorded = false;
    }

    protected internal override void OnEnable() => Clear();

    protected internal override void LateUpdate()
    {
        double now = Engine.Time.Time;
        Expire(now);
        if (!Emitting) return;
        Vector3 p = Transform.Position;
        // Compared with the last recorded point even after it expired: an object at rest lets its trail die out.
        if (_hasRecorded && Vector3.DistanceSquared(_lastRecorded, p) < MathF.Max(MinVertexDistance * MinVertexDistance, 1e-12f)) return;
        Push(p, now);
        _lastRecorded = p;
        _hasRecorded = true;
    }

    private void Expire(double now)
    {
        float life = MathF.Max(0f, Time);
        while (_count > 0 && now - _births[_head] > life)
        {
            _head = (_head + 1) % _positions.Length;
            _count--;
        }
    }

    private void Push(Vector3 p, double now)
    {
        if (_count == _positions.Length)
        {
            // Unroll into bigger arrays, oldest first; only while the trail is still growing.
            var pos = new Vector3[_positions.Length * 2];
            var births = new double[pos.Length];
            for (int i = 0; i < _count; i++)
            {
                pos[i] = _positions[Slot(i)];
                births[i] = _births[Slot(i)];
            }
            _positions = pos;
            _births = births;
            _head = 0;
        }
        int s = Slot(_count);
        _positions[s] = p;
        _births[s] = now;
        _count++;
    }

    private int Slot(int index) => (_head + index) % _positions.Length;

    /// <summary>A camera-facing ribbon through the points; the current position closes the head.</summary>
    internal void BuildGeometry(GeometryBuffer g, in EffectView view)
    {
        if (_count == 0) return;
        double now = Engine.Time.Time;
        float life = MathF.Max(1e-4f, Time);
        Color tint = Material?.Color ?? Color.White;
        Vector3 headPos = Transform.Position;
        bool extraHead = Emitting && Vector3.DistanceSquared(headPos, _positions[Slot(_count - 1)]) > 1e-8f;
        int n = _count + (extraHead ? 1 : 0);
        if (n < 2) return;
        int first = g.VertexCount;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = i < _count ? _positions[Slot(i)] : headPos;
            float age = i < _count ? (float)(now - _births[Slot(i)]) : 0f;
            Vector3 prev = i > 0 ? (i - 1 < _count ? _positions[Slot(i - 1)] : headPos) : p;
            Vector3 next = i + 1 < n ? (i + 1 < _count ? _positions[Slot(i + 1)] : headPos) : p;
            Vector3 tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f) tangent = view.Forward;
            Vector3 side = Vector3.Cross(tangent, view.Position - p);
            float len = side.Length();
            side = len > 1e-9f ? side / len : view.Right;
            float t = Math.Clamp(age / life, 0f, 1f);
            float w = (StartWidth + (EndWidth - StartWidth) * t) * 0.5f;
            Color c = Color.Lerp(StartColor, EndColor, t) * tint;
            float u = (float)i / (n - 1);
            g.AddVertex(p - side * w, c, new Vector2(u, 0f));
            g.AddVertex(p + side * w, c, new Vector2(u, 1f));
        }
        for (int i = 0; i + 1 < n; i++)
        {
            int a = first + i * 2;
            g.AddQuad(a, a + 2, a + 3, a + 1);
        }
    }
}
