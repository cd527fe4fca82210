using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// Triangles rebuilt every frame (trails, particles, beams) in world space: positions, colours, texture
/// coordinates. Arrays grow to the largest frame seen and are then reused.
/// </summary>
public sealed class GeometryBuffer
{
    private Vector3[] _positions = new Vector3[64];
    private Color[] _colors = new Color[64];
    private Vector2[] _uvs = new Vector2[64];
    private int[] _indices = new int[96];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public int AddVertex(Vector3 position, Color color, Vector2 uv)
    {
        if (VertexCount == _positions.Length)
        {
            int n = _positions.Length * 2;
            Array.Resize(ref _positions, n);
            Array.Resize(ref _colors, n);
            Array.Resize(ref _uvs, n);
        }
        _positions[VertexCount] = position;
        _colors[VertexCount] = color;
        _uvs[VertexCount] = uv;
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Two triangles over corners given in order round the edge.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }
}

/// <summary>How dynamic geometry mixes with what is behind it.</summary>
public enum GeometryBlend { Alpha, Additive }

/// <summary>How the backend softens dynamic geometry from its texture coordinates.</summary>
public enum GeometryStyle
{
    /// <summary>Vertex colours as they are.</summary>
    Solid,
    /// <summary>A round soft dot: alpha falls off from the centre of the UV square (billboard particles).</summary>
    SoftDot,
    /// <summary>Alpha falls off toward both long edges (v = 0 and v = 1): trails and ribbons.</summary>
    SoftEdge,
}

/// <summary>A colour at a point of a <see cref="Gradient"/> (time 0 … 1).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha at a point of a <see cref="Gradient"/> (time 0 … 1).</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>Colour and alpha over 0 … 1, each by its own keys, blended linearly between keys.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public Gradient() { }

    public Gradient(Color start, Color end)
    {
        SetKeys([new(start, 0f), new(end, 1f)], [new(start.A, 0f), new(end.A, 1f)]);
    }

    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Replaces the keys; each list is sorted by time and needs at least one key.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        if (colorKeys.Length == 0 || alphaKeys.Length == 0) throw new ArgumentException("A gradient needs at least one colour key and one alpha key.");
        _colorKeys = [.. colorKeys];
        _alphaKeys = [.. alphaKeys];
        Array.Sort(_colorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(_alphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public Color Evaluate(float t)
    {
        Color c = EvaluateColor(t);
        return new Color(c.R, c.G, c.B, EvaluateAlpha(t));
    }

    private Color EvaluateColor(float t)
    {
        GradientColorKey[] k = _colorKeys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Color.Lerp(k[i - 1].Color, k[i].Color, span <= 0f ? 1f : (t - k[i - 1].Time) / span);
            }
        }
        return k[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        GradientAlphaKey[] k = _alphaKeys;
        if (t <= k[0].Time) return k[0].Alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span <= 0f ? 1f : (t - k[i - 1].Time) / span;
                return k[i - 1].Alpha + (k[i].Alpha - k[i - 1].Alpha) * f;
            }
        }
        return k[^1].Alpha;
    }
}

/// <summary>A number over 0 … 1 given by (time, value) keys, linear between keys.</summary>
public sealed class Curve
{
    private readonly Vector2[] _keys;

    public Curve(params Vector2[] keys)
    {
        if (keys.Length == 0) keys = [new Vector2(0f, 1f)];
        _keys = [.. keys];
        Array.Sort(_keys, static (a, b) => a.X.CompareTo(b.X));
    }

    public static Curve Constant(float value) => new(new Vector2(0f, value));
    public static Curve Linear(float start, float end) => new(new Vector2(0f, start), new Vector2(1f, end));

    public float Evaluate(float t)
    {
        Vector2[] k = _keys;
        if (t <= k[0].X) return k[0].Y;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].X)
            {
                float span = k[i].X - k[i - 1].X;
                return span <= 0f ? k[i].Y : k[i - 1].Y + (k[i].Y - k[i - 1].Y) * ((t - k[i - 1].X) / span);
            }
        }
        return k[^1].Y;
    }
}

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> (equal for a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }

    public static implicit operator FloatRange(float value) => new(value, value);

    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>A small, fast random source for visual effects, so they never disturb the game's own random numbers.</summary>
internal struct EffectRandom
{
    private uint _state;

    public EffectRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [0, 1).</summary>
    public float Next()
    {
        // xorshift32
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    public Vector3 OnUnitSphere()
    {
        float z = Next() * 2f - 1f;
        float a = Next() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
