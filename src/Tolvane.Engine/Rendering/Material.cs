using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;

namespace Tolvane.Engine.Rendering;

/// <summary>How a material is shaded. Every kind multiplies in the mesh's vertex colours.</summary>
public enum ShaderKind
{
    /// <summary>Lit: ambient plus one directional light, receives shadows, fogged. "_Color" tints.</summary>
    Flat,
    /// <summary>Lit like <see cref="Flat"/> but never darkened by shadows.</summary>
    FlatNoShadow,
    /// <summary>Lit, coloured by a vertical gradient from "_Color1" (bottom) to "_Color2" (top); receives shadows.</summary>
    Gradient,
    /// <summary>The gradient without shadows.</summary>
    GradientNoShadow,
    /// <summary>"_Color" as it is, no light; fogged.</summary>
    Unlit,
    /// <summary>Lit and alpha-blended, drawn after the opaque world; writes no depth.</summary>
    Transparent,
    /// <summary>Additive glow (particles, light beams); writes no depth.</summary>
    Particle,
    /// <summary>A screen-filling vertical gradient behind the world: "_Color1" at the bottom, "_Color2" at the top.</summary>
    Sky,
}

/// <summary>
/// Colours and numbers that say how a mesh is shaded. Shared by every renderer that holds it: copy it with
/// <see cref="Material(Material)"/> before changing it for one object.
/// <para>Colour properties: "_Color" (tint, default white), "_Color1" / "_Color2" (gradient bottom / top),
/// "_EmissionColor" (added after lighting). Float properties: "_GradientMin" / "_GradientMax" (the Y range the
/// gradient spans, default 0 … 1), "_GradientSpace" (0 world Y, 1 the object's own Y), "_SkyExponent"
/// (sky gradient curve, 1 linear), "_SkyOffset" (raises the horizon, −1 … 1).</para>
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private ShaderKind _shader;

    public Material(ShaderKind shader = ShaderKind.Flat, string name = "Material")
    {
        _shader = shader;
        Name = name;
    }

    /// <summary>An independent copy: changing one leaves the other as it was.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _shader = other._shader;
        Name = other.Name;
        RenderQueue = other.RenderQueue;
        foreach (KeyValuePair<string, Color> kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (KeyValuePair<string, float> kv in other._floats) _floats[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    public ShaderKind Shader
    {
        get => _shader;
        set { _shader = value; Revision++; }
    }

    /// <summary>Draw order among transparent materials of equal distance; larger draws later.</summary>
    public int RenderQueue { get; set; }

    /// <summary>Raised by every change, so a backend can cache what it derives.</summary>
    public int Revision { get; private set; }

    /// <summary>The "_Color" property.</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>True for the kinds that darken in shadow.</summary>
    public bool ReceivesShadows => _shader is ShaderKind.Flat or ShaderKind.Gradient;

    /// <summary>True for the kinds drawn after opaque geometry without writing depth.</summary>
    public bool IsTransparent => _shader is ShaderKind.Transparent or ShaderKind.Particle;

    /// <summary>The colour, or white when the material has no such property.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : Color.White;

    public bool TryGetColor(string name, out Color color) => _colors.TryGetValue(name, out color);

    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetColor(string name, Color color)
    {
        _colors[name] = color;
        Revision++;
    }

    /// <summary>The number, or <paramref name="fallback"/> when the material has no such property.</summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out float f) ? f : fallback;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Revision++;
    }

    /// <summary>Names of the colour properties set on this material.</summary>
    public IEnumerable<string> ColorNames => _colors.Keys;

    public IEnumerable<string> FloatNames => _floats.Keys;

    /// <summary>
    /// Reads a material file: <c>{"shader":"Flat","colors":{"_Color":"#RRGGBB"},"floats":{"_GradientMax":2}}</c>.
    /// "shader" is a <see cref="ShaderKind"/> name ("Skybox" and "Additive" are accepted for Sky and Particle);
    /// colours are "#RRGGBB" or "#RRGGBBAA". Throws <see cref="FormatException"/> naming the fault.
    /// </summary>
    public static Material FromJson(string json, string name)
    {
        JsonObject root;
        try
        {
            root = JsonText.ParseObject(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"Material '{name}' is not valid JSON: {e.Message}", e);
        }

        ShaderKind kind = ShaderKind.Flat;
        if (root.TryGetPropertyValue("shader", out JsonNode? shader))
        {
            if (JsonText.Text(shader) is not { } shaderName || !TryParseShader(shaderName, out kind))
                throw new FormatException($"Material '{name}' has an unknown shader: {JsonText.ToText(shader)}");
        }
        // A file may name its material; shapes match materials by name, so a pattern's materials can
        // carry the base name they stand for ("BaseFlat (Pattern3)") and be matched again later.
        if (JsonText.Text(root["name"]) is { } own && !string.IsNullOrWhiteSpace(own)) name = own;
        var m = new Material(kind, name);

        if (root.TryGetPropertyValue("colors", out JsonNode? colors))
        {
            if (colors is not JsonObject co) throw new FormatException($"Material '{name}': \"colors\" must be an object.");
            foreach ((string key, JsonNode? value) in co)
            {
                if (JsonText.Text(value) is not { } hex || !Color.TryParseHex(hex, out Color c))
                    throw new FormatException($"Material '{name}': colour {key} is not #RRGGBB: {JsonText.ToText(value)}");
                m._colors[key] = c;
            }
        }
        if (root.TryGetPropertyValue("floats", out JsonNode? floats))
        {
            if (floats is not JsonObject fo) throw new FormatException($"Material '{name}': \"floats\" must be an object.");
            foreach ((string key, JsonNode? value) in fo)
            {
                if (JsonText.Kind(value) is not (JsonKind.Float or JsonKind.Integer))
                    throw new FormatException($"Material '{name}': float {key} is not a number: {JsonText.ToText(value)}");
                m._floats[key] = (float)JsonText.Double(value);
            }
        }
        if (JsonText.Kind(root["renderQueue"]) == JsonKind.Integer && JsonText.Integer(root["renderQueue"]) is var rq && rq >= int.MinValue && rq <= int.MaxValue)
            m.RenderQueue = (int)rq;
        return m;
    }

    private static bool TryParseShader(string text, out ShaderKind kind)
    {
        switch (text)
        {
            case "Skybox": kind = ShaderKind.Sky; return true;
            case "Additive": kind = ShaderKind.Particle; return true;
            case "Lit": kind = ShaderKind.Flat; return true;
        }
        return Enum.TryParse(text, ignoreCase: true, out kind) && Enum.IsDefined(kind) && !int.TryParse(text, out _);
    }

    public override string ToString() => $"Material '{Name}' ({_shader})";
}
