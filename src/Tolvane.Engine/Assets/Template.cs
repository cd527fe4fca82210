using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Assets;

/// <summary>
/// An object template: a hierarchy of objects with their components and field values, instantiated
/// as many times as needed. Read from ".prefab" JSON files:
/// <code>
/// { "name": "Gem", "tag": "Crystal", "active": true,
///   "position": [0, 0.5, 0], "rotation": [0, 45, 0], "scale": [1, 1, 1],
///   "components": [ { "type": "MeshRenderer", "Mesh": "Sphere", "Materials": ["Crystal/Crystal_diamond"] } ],
///   "children": [ { "name": "Goal", ... } ] }
/// </code>
/// Component types are named by class name (or full name). Field values are numbers, strings, booleans,
/// arrays for vectors, "#RRGGBB" for colours, resource paths for resource-typed fields, and "@a/b" for
/// an object (or a component on it) at that path inside the same instance ("@" is the instance root).
/// A value that does not fit its field (a word for a number, NaN, a number too large for the field, an enum
/// value the enum does not name, a value the component itself refuses such as a collider's radius of zero or of
/// more than a million, a placement or scale beyond a million) is logged as a warning naming the template,
/// component and field, and the field keeps its default: one typo in a content file costs one value, not the object.
/// </summary>
public sealed class Template
{
    public Template(TemplateNode root, string name)
    {
        Root = root;
        Name = name;
    }

    public string Name { get; }
    public TemplateNode Root { get; }

    public static Template Parse(string json, string name)
    {
        JsonObject obj = JsonText.ParseObject(json);
        return new Template(TemplateNode.FromJson(obj, name), name);
    }

    /// <summary>Creates an instance under <paramref name="parent"/>, keeping the template's own local placement.</summary>
    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent, null, null);

    /// <summary>
    /// Creates an instance under <paramref name="parent"/>; a given position and rotation are world values
    /// that replace the template root's own.
    /// </summary>
    public GameObject Instantiate(Transform? parent, Vector3? worldPosition, Quaternion? worldRotation)
    {
        // An instance at the root goes to the engine a root object is made on.
        ObjectWorld world = parent?.GameObject.World ?? GameObject.AmbientWorld;
        world.SuspendAwake();
        try
        {
            var fixups = new List<Action<GameObject>>();
            GameObject root = Build(world, Root, parent, fixups, Name);
            if (worldPosition.HasValue) root.Transform.Position = worldPosition.Value;
            if (worldRotation.HasValue) root.Transform.Rotation = worldRotation.Value;
            foreach (Action<GameObject> fix in fixups) fix(root);
            return root;
        }
        finally
        {
            world.ResumeAwake();
        }
    }

    private static GameObject Build(ObjectWorld world, TemplateNode node, Transform? parent, List<Action<GameObject>> fixups, string template)
    {
        var go = new GameObject(node.Name, world) { Tag = node.Tag, Layer = node.Layer };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = node.Position;
        go.Transform.LocalRotation = node.Rotation;
        go.Transform.LocalScale = node.Scale;
        if (!node.Active) go.SetActive(false);
        foreach (TemplateComponent tc in node.Components)
        {
            ComponentTypes.Entry? entry = ComponentTypes.Find(tc.TypeName);
            if (entry == null)
            {
                Log.Error($"Template component type not found. type={tc.TypeName} object={node.Name}");
                continue;
            }
            Component c = go.AddComponent(entry.Type);
            foreach (var (field, value) in tc.Fields) SetField(c, entry.Type, field, value, fixups, template);
        }
        foreach (TemplateNode child in node.Children) Build(world, child, go.Transform, fixups, template);
        return go;
    }

    private static void SetField(Component c, Type type, string name, JsonNode? value, List<Action<GameObject>> fixups, string template)
    {
        ComponentTypes.Setter? member = ComponentTypes.FindMember(type, name);
        if (member == null)
        {
            Log.Error($"Template field not found. field={name} component={type.Name}");
            return;
        }
        Type memberType = member.Type;
        // A setter that refuses the value (a collider's radius of zero) throws its own exception, so it is a bad value like any other.
        void Assign(object? v) => member.Set(c, v);

        if (JsonText.Text(value) is { } reference && reference.StartsWith('@') && IsSceneReference(memberType))
        {
            string path = reference[1..];
            fixups.Add(root =>
            {
                GameObject? target = path.Length == 0 ? root : root.Find(path);
                if (target == null) { Log.Error($"Template reference not found. template={template} component={type.Name} field={name} path={path}"); return; }
                object? found = SceneReference(target, memberType);
                if (found == null) Log.Warning($"Template reference has no {memberType.Name}. template={template} component={type.Name} field={name} path={path}");
                else
                {
                    try
                    {
                        Assign(found);
                    }
                    catch (Exception e) when (TemplateValues.IsBadValue(e))
                    {
                        Log.Warning($"Template field value not usable. template={template} component={type.Name} field={name} ({e.Message})");
                    }
                }
            });
            return;
        }
        try
        {
            Assign(TemplateValues.Convert(value, memberType, c.Engine.Resources));
        }
        catch (Exception e) when (TemplateValues.IsBadValue(e))
        {
            Log.Warning($"Template field value not usable. template={template} component={type.Name} field={name} ({e.Message})");
        }
    }

    private static bool IsSceneReference(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private static object? SceneReference(GameObject target, Type t)
    {
        if (t == typeof(GameObject)) return target;
        if (t == typeof(Transform)) return target.Transform;
        foreach (Component comp in target.Components)
        {
            if (t.IsInstanceOfType(comp)) return comp;
        }
        return null;
    }
}

/// <summary>One object of a template.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "GameObject";
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = [];
    public List<TemplateNode> Children { get; } = [];

    public TemplateNode Child(string name) => Children.Find(c => c.Name == name) ?? throw new KeyNotFoundException(name);

    /// <summary>Reads one object of a template and its children; a bad placement or setting is logged and left at its default.</summary>
    public static TemplateNode FromJson(JsonObject o, string template)
    {
        var n = new TemplateNode();
        n.Name = Read(o, "name", n.Name, template, n.Name);
        n.Tag = Read(o, "tag", n.Tag, template, n.Name);
        n.Layer = Read(o, "layer", n.Layer, template, n.Name);
        n.Active = Read(o, "active", n.Active, template, n.Name);
        n.Position = Placement(Read(o, "position", n.Position, template, n.Name), n.Position, "position", template, n.Name);
        n.Rotation = Read(o, "rotation", n.Rotation, template, n.Name);
        // A single number scales evenly.
        n.Scale = Placement(JsonText.Kind(o["scale"]) is JsonKind.Float or JsonKind.Integer
            ? new Vector3(Read(o, "scale", 1f, template, n.Name))
            : Read(o, "scale", n.Scale, template, n.Name), n.Scale, "scale", template, n.Name);
        if (o["components"] is JsonArray comps)
        {
            foreach (JsonNode? ct in comps)
            {
                if (ct is not JsonObject co) continue;
                // A missing or non-text type is logged when the object is built ("type not found").
                var tc = new TemplateComponent(JsonText.Text(co["type"]) ?? "");
                foreach (KeyValuePair<string, JsonNode?> prop in co)
                {
                    if (prop.Key != "type") tc.Fields.Add((prop.Key, prop.Value));
                }
                n.Components.Add(tc);
            }
        }
        if (o["children"] is JsonArray kids)
        {
            foreach (JsonNode? k in kids)
            {
                if (k is JsonObject ko) n.Children.Add(FromJson(ko, template));
            }
        }
        return n;
    }

    /// <summary>
    /// The farthest a template may place an object or the most it may scale it, along any axis: far beyond any scene
    /// of the game, and well inside what floats and the physics world keep apart.
    /// </summary>
    public const float MAX_PLACEMENT = 1e6f;

    private static Vector3 Placement(Vector3 value, Vector3 fallback, string key, string template, string obj)
    {
        if (MathF.Abs(value.X) <= MAX_PLACEMENT && MathF.Abs(value.Y) <= MAX_PLACEMENT && MathF.Abs(value.Z) <= MAX_PLACEMENT) return value;
        Log.Warning($"Template field value not usable. template={template} object={obj} field={key} ({value} is beyond {MAX_PLACEMENT:0e0} on an axis)");
        return fallback;
    }

    private static T Read<T>(JsonObject o, string key, T fallback, string template, string obj)
    {
        if (o[key] is not JsonNode v || JsonText.Kind(v) == JsonKind.Null) return fallback;
        try
        {
            return (T)TemplateValues.Convert(v, typeof(T))!;
        }
        catch (Exception e) when (TemplateValues.IsBadValue(e))
        {
            Log.Warning($"Template field value not usable. template={template} object={obj} field={key} ({e.Message})");
            return fallback;
        }
    }
}

/// <summary>A component of a template node: its type name and field values.</summary>
public sealed class TemplateComponent(string typeName)
{
    public string TypeName { get; } = typeName;
    public List<(string Field, JsonNode? Value)> Fields { get; } = [];

    /// <summary>Sets a field value from code (the shape loader builds templates this way).</summary>
    public TemplateComponent With(string field, object? value)
    {
        Fields.Add((field, Token(value)));
        return this;
    }

    // What code passes: texts, numbers, switches and lists of them (a vector is three numbers).
    private static JsonNode? Token(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string v => JsonValue.Create(v),
        bool v => JsonValue.Create(v),
        char v => JsonValue.Create(v.ToString()),
        int v => JsonValue.Create(v),
        long v => JsonValue.Create(v),
        uint v => JsonValue.Create(v),
        ulong v => JsonValue.Create(v),
        short v => JsonValue.Create(v),
        ushort v => JsonValue.Create(v),
        byte v => JsonValue.Create(v),
        sbyte v => JsonValue.Create(v),
        float v => JsonValue.Create(v),
        double v => JsonValue.Create(v),
        decimal v => JsonValue.Create(v),
        Enum e => JsonValue.Create(e.ToString()),
        System.Collections.IEnumerable items => new JsonArray([.. items.Cast<object?>().Select(Token)]),
        _ => throw new ArgumentException($"a {value.GetType().Name} is not a template value", nameof(value)),
    };
}

/// <summary>Turns template JSON values into field values.</summary>
public static class TemplateValues
{
    /// <summary>
    /// The value for a field of type <paramref name="t"/>; throws <see cref="FormatException"/> (or another
    /// exception <see cref="IsBadValue"/> accepts) when the value does not fit the field.
    /// </summary>
    /// Paths of loadable types are loaded from <paramref name="resources"/> when given.
    public static object? Convert(JsonNode? v, Type t, ResourceStore? resources = null)
    {
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (JsonText.Kind(v) == JsonKind.Null)
        {
            // Null would zero a plain number or vector field; that is never what a template means.
            if (t.IsValueType && nullable == null) throw new FormatException($"null does not fit a {t.Name}");
            return null;
        }
        if (nullable != null) t = nullable;
        // Objects of the instance are named "@path" and joined up after it is built; anything else would make
        // a loose object or component outside the world.
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            throw new FormatException($"a reference to an object of the template is written \"@path\", got {JsonText.Kind(v)}");
        if (t == typeof(float)) return Finite(v);
        if (t == typeof(double)) return FiniteDouble(v);
        if (t.IsEnum) return EnumValue(v!, t);
        if (IntegerRange(t) is { } range) return WholeAs(v!, t, range);
        if (t == typeof(Vector2)) { float[] a = Floats(v, 2); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { float[] a = Floats(v, 3); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { float[] a = Floats(v, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion))
        {
            float[] a = Floats(v, -1);
            if (a.Length == 4)
            {
                var q = new Quaternion(a[0], a[1], a[2], a[3]);
                // A zero quaternion has no direction: normalising it would give NaN.
                if (q.LengthSquared() < 1e-12f) throw new FormatException("a rotation quaternion cannot be zero");
                return Quaternion.Normalize(q);
            }
            return Rotations.FromEuler(a[0], a[1], a[2]);
        }
        if (t == typeof(Color))
        {
            if (JsonText.Text(v) is { } hex) return Color.ParseHex(hex);
            float[] a = Floats(v, -1);
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        if (t == typeof(FloatRange))
        {
            if (JsonText.Kind(v) is JsonKind.Float or JsonKind.Integer) return new FloatRange(Finite(v));
            float[] a = Floats(v, 2);
            return new FloatRange(a[0], a[1]);
        }
        if (t == typeof(Gradient) && v is JsonArray stops)
        {
            // Evenly spaced colours, each carrying its own alpha: ["#FFFFFF", "#FFFFFF00"] fades out.
            var colors = new GradientColorKey[stops.Count];
            var alphas = new GradientAlphaKey[stops.Count];
            for (int i = 0; i < stops.Count; i++)
            {
                Color c = Color.ParseHex(JsonText.Text(stops[i]) ?? throw new FormatException("Gradient stops are colours"));
                float at = stops.Count == 1 ? 0f : (float)i / (stops.Count - 1);
                colors[i] = new GradientColorKey(c, at);
                alphas[i] = new GradientAlphaKey(c.A, at);
            }
            var g = new Gradient();
            g.SetKeys(colors, alphas);
            return g;
        }
        if (t == typeof(Curve) && v is JsonArray keys)
        {
            var points = new Vector2[keys.Count];
            for (int i = 0; i < keys.Count; i++)
            {
                float[] k = Floats(keys[i], 2);
                points[i] = new Vector2(k[0], k[1]);
            }
            return new Curve(points);
        }
        if (JsonText.Text(v) is { } path && t != typeof(string) && t.IsClass && resources != null && resources.CanLoad(t))
        {
            return resources.Load(t, path);
        }
        if (v is JsonArray arr && (t.IsArray || IsListLike(t)))
        {
            Type element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            ListKind kind = ListOf(element) ?? throw new FormatException($"no component has a list of {element.Name}");
            Array items = kind.NewArray(arr.Count);
            for (int i = 0; i < arr.Count; i++) items.SetValue(Convert(arr[i], element, resources), i);
            // An array serves every read-only collection interface; a List<T> field gets a list.
            if (t.IsArray || t.IsInterface) return items;
            System.Collections.IList list = kind.NewList();
            foreach (object? item in items) list.Add(item);
            return list;
        }
        // A single value as the game's templates have always read it: a number's text for a text field, "true" for a switch.
        if (t == typeof(string)) return Scalar(v!);
        if (t == typeof(bool))
        {
            return JsonText.Kind(v) switch
            {
                JsonKind.Boolean => JsonText.Bool(v)!.Value,
                JsonKind.Integer or JsonKind.Float => JsonText.Double(v) != 0,
                _ => bool.Parse(Scalar(v!)),
            };
        }
        if (t == typeof(char))
        {
            if (JsonText.Kind(v) == JsonKind.Integer) return (char)(ushort)WholeAs(v!, typeof(ushort), IntegerRange(typeof(ushort))!.Value);
            return char.Parse(Scalar(v!));
        }
        if (t == typeof(decimal)) return decimal.Parse(Scalar(v!), NumberStyles.Float, CultureInfo.InvariantCulture);
        throw new FormatException($"a template cannot set a {t.Name}");
    }

    private sealed record ListKind(Func<int, Array> NewArray, Func<System.Collections.IList> NewList);

    private static readonly Dictionary<Type, ListKind> Lists = [];

    /// <summary>
    /// Makes arrays and lists of <typeparamref name="T"/> fillable from templates; the build-time list of component types
    /// calls it for every element type a component field or property holds a list of.
    /// </summary>
    public static void RegisterList<T>()
    {
        lock (Lists) Lists.TryAdd(typeof(T), new ListKind(static n => new T[n], static () => new List<T>()));
    }

    private static ListKind? ListOf(Type element)
    {
        lock (Lists) return Lists.GetValueOrDefault(element);
    }

    private static bool IsListLike(Type t)
    {
        if (!t.IsGenericType) return false;
        Type d = t.GetGenericTypeDefinition();
        return d == typeof(List<>) || d == typeof(IReadOnlyList<>) || d == typeof(IList<>) || d == typeof(IEnumerable<>) || d == typeof(IReadOnlyCollection<>);
    }

    /// <summary>Whether an exception from <see cref="Convert"/> means the value does not fit (not a fault in the engine).</summary>
    public static bool IsBadValue(Exception e) =>
        e is FormatException or InvalidCastException or ArgumentException or OverflowException or JsonException or InvalidOperationException;

    /// <summary>A text, number or switch as text; a list or object is refused.</summary>
    private static string Scalar(JsonNode v) => JsonText.Kind(v) switch
    {
        JsonKind.String => JsonText.Text(v)!,
        JsonKind.Integer or JsonKind.Float => JsonText.ToText(v),
        JsonKind.Boolean => JsonText.Bool(v)!.Value ? "True" : "False",
        JsonKind k => throw new FormatException($"a {k} is not a single value"),
    };

    private static float[] Floats(JsonNode? v, int count)
    {
        if (v is not JsonArray a) throw new FormatException("Expected an array of numbers, got " + JsonText.Kind(v));
        if (count > 0 && a.Count != count) throw new FormatException($"Expected {count} numbers, got {a.Count}");
        if (count < 0 && a.Count is < 3 or > 4) throw new FormatException("Expected 3 or 4 numbers");
        var result = new float[a.Count];
        for (int i = 0; i < a.Count; i++) result[i] = Finite(a[i]);
        return result;
    }

    /// <summary>A number that is finite as a float: NaN, the infinities and numbers beyond the float range are refused.</summary>
    private static float Finite(JsonNode? v)
    {
        float f = (float)FiniteDouble(v);
        if (!float.IsFinite(f)) throw new FormatException($"{v} is too large for a float");
        return f;
    }

    private static double FiniteDouble(JsonNode? v)
    {
        double d = JsonText.Double(v);
        if (!double.IsFinite(d)) throw new FormatException($"{v} is not a finite number");
        return d;
    }

    private static (BigInteger Min, BigInteger Max)? IntegerRange(Type t) => t.IsEnum ? null : Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        TypeCode.UInt64 => (ulong.MinValue, ulong.MaxValue),
        _ => null,
    };

    /// <summary>A whole number within the range of the field's type (1.0 is whole; 1.5 and 1e30 for an int are not).</summary>
    private static BigInteger Whole(JsonNode v, Type t, (BigInteger Min, BigInteger Max) range)
    {
        BigInteger n;
        if (JsonText.Kind(v) == JsonKind.Integer)
        {
            n = JsonText.Integer(v);
        }
        else
        {
            double d = FiniteDouble(v);
            if (d != Math.Floor(d)) throw new FormatException($"{v} is not a whole number");
            n = new BigInteger(d);
        }
        if (n < range.Min || n > range.Max) throw new FormatException($"{v} does not fit a {t.Name} ({range.Min} to {range.Max})");
        return n;
    }

    private static object WholeAs(JsonNode v, Type t, (BigInteger Min, BigInteger Max) range)
    {
        BigInteger n = Whole(v, t, range);
        // In range by now, so the narrowing cannot overflow; only ulong's top half needs the unsigned path.
        object wide = n > long.MaxValue ? (ulong)n : (object)(long)n;
        return System.Convert.ChangeType(wide, t, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An enum value by name (any case) or by number; either must be one the enum defines. A flags enum also
    /// takes names joined by commas and numbers made of its defined bits.
    /// </summary>
    private static object EnumValue(JsonNode v, Type t)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        object value;
        if (JsonText.Text(v) is { } enumText)
        {
            string text = enumText.Trim();
            foreach (string name in Enum.GetNames(t))
            {
                if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(t, name);
            }
            // Enum.TryParse also reads numbers ("7", "North, 8"): only names may be joined.
            bool names = flags && text.Length > 0 && Array.TrueForAll(text.Split(','), p => p.Trim() is { Length: > 0 } w && (char.IsLetter(w[0]) || w[0] == '_'));
            if (!names || !Enum.TryParse(t, text, true, out object? combined))
                throw new FormatException($"'{text}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
            value = combined!;
        }
        else
        {
            Type underlying = Enum.GetUnderlyingType(t);
            value = Enum.ToObject(t, WholeAs(v, underlying, IntegerRange(underlying)!.Value));
            if (Enum.IsDefined(t, value)) return value;
        }
        if (flags)
        {
            ulong all = 0;
            foreach (object defined in Enum.GetValuesAsUnderlyingType(t)) all |= Bits(defined);
            if ((Bits(value) & ~all) == 0) return value;
        }
        throw new FormatException($"{v} is not a {t.Name} value");
    }

    private static ulong Bits(object enumValue)
    {
        // An enum value, or a defined value already in the enum's underlying type.
        object n = enumValue is Enum ? System.Convert.ChangeType(enumValue, Enum.GetUnderlyingType(enumValue.GetType()), CultureInfo.InvariantCulture) : enumValue;
        return n is ulong u ? u : unchecked((ulong)System.Convert.ToInt64(n, CultureInfo.InvariantCulture));
    }
}
