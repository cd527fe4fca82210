/*
 * Turns prefab JSON into live objects in two stages. Parsing builds a tree of nodes in which
 * names, flags and placement are already typed, while component fields stay raw JSON because their
 * target type is not known yet. Instantiating walks that tree, finds each component class by name,
 * and sets its fields through reflection after TemplateValues has converted the JSON to the
 * member's type. References to other objects of the instance are queued during the walk and
 * resolved once the whole hierarchy exists. Instantiation reads the node tree without changing it,
 * so one template can serve many instances, and it needs a current GameEngine for its world.
 */
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Tolvane.Engine;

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
/// </summary>
public sealed class Template
{
    /// <summary>
    /// Shared by all templates and guarded by locking the dictionary itself. A null value records a
    /// name that matched nothing, so an unknown type costs one scan of the assemblies.
    /// </summary>
    private static readonly Dictionary<string, Type?> TypeCache = new(StringComparer.Ordinal);

    public Template(TemplateNode root, string name)
    {
        Root = root;
        Name = name;
    }

    public string Name { get; }
    public TemplateNode Root { get; }

    /// <summary>
    /// The given name labels the template, while the created object is named by the JSON's own
    /// "name". Malformed JSON or a bad placement array throws here, unlike a bad component field,
    /// which is logged when an instance is built.
    /// </summary>
    public static Template Parse(string json, string name)
    {
        JObject obj = JObject.Parse(json);
        return new Template(TemplateNode.FromJson(obj), name);
    }

    /// <summary>Creates an instance under <paramref name="parent"/>, keeping the template's own local placement.</summary>
    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent, null, null);

    /// <summary>
    /// Creates an instance under <paramref name="parent"/>; a given position and rotation are world values
    /// that replace the template root's own.
    /// </summary>
    public GameObject Instantiate(Transform? parent, Vector3? worldPosition, Quaternion? worldRotation)
    {
        ObjectWorld world = GameEngine.Current.World;
        // Paired with ResumeAwake in the finally block, so an exception during the build does not
        // leave the world suspended. Fields, placement and references are all set before the
        // resume.
        world.SuspendAwake();
        try
        {
            var fixups = new List<Action<GameObject>>();
            GameObject root = Build(Root, parent, fixups);
            // Must follow Build, which writes the node's local placement and would overwrite these
            // values. The parent is attached by then too, so the world values are applied under
            // the final parent.
            if (worldPosition.HasValue) root.Transform.Position = worldPosition.Value;
            if (worldRotation.HasValue) root.Transform.Rotation = worldRotation.Value;
            // Runs after the full tree is built, so a reference can point to a sibling or child
            // that was created later than the component holding it.
            foreach (Action<GameObject> fix in fixups) fix(root);
            return root;
        }
        finally
        {
            world.ResumeAwake();
        }
    }

    /// <summary>
    /// Builds one node and then its children by recursion. The fixups list is shared by the whole
    /// tree, and its actions later receive the instance root, not this node's object.
    /// </summary>
    private static GameObject Build(TemplateNode node, Transform? parent, List<Action<GameObject>> fixups)
    {
        var go = new GameObject(node.Name) { Tag = node.Tag, Layer = node.Layer };
        if (parent != null) go.Transform.SetParent(parent, false);
        // Written after SetParent, so the values are relative to the new parent.
        go.Transform.LocalPosition = node.Position;
        go.Transform.LocalRotation = node.Rotation;
        go.Transform.LocalScale = node.Scale;
        if (!node.Active) go.SetActive(false);
        foreach (TemplateComponent tc in node.Components)
        {
            Type? type = ResolveType(tc.TypeName);
            if (type == null)
            {
                Log.Error($"Template component type not found. type={tc.TypeName} object={node.Name}");
                // One unknown component is logged and skipped; the node's other components and its
                // children are still built.
                continue;
            }
            Component c = go.AddComponent(type);
            foreach (var (field, value) in tc.Fields) SetField(c, field, value, fixups);
        }
        foreach (TemplateNode child in node.Children) Build(child, go.Transform, fixups);
        return go;
    }

    /// <summary>Finds a component type by class name among the loaded assemblies.</summary>
    public static Type? ResolveType(string name)
    {
        lock (TypeCache)
        {
            if (TypeCache.TryGetValue(name, out Type? cached)) return cached;
            Type? found = null;
            foreach (Assembly asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null)!; }
                foreach (Type t in types)
                {
                    if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                    // A short name takes the first match in assembly and type order. Use the full
                    // name when two component classes share a class name.
                    if (t.FullName == name || t.Name == name) { found = t; break; }
                }
                if (found != null) break;
            }
            TypeCache[name] = found;
            return found;
        }
    }

    private static void SetField(Component c, string name, JToken value, List<Action<GameObject>> fixups)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Type type = c.GetType();
        // Looked up on the component's runtime type, with private members included. Names are
        // case-sensitive.
        MemberInfo? member = FindMember(type, name, flags);
        if (member == null)
        {
            Log.Error($"Template field not found. field={name} component={type.Name}");
            return;
        }
        Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        void Assign(object? v)
        {
            if (member is FieldInfo fi) fi.SetValue(c, v);
            else ((PropertyInfo)member).SetValue(c, v);
        }

        if (value.Type == JTokenType.String && ((string)value!).StartsWith('@') && IsSceneReference(memberType))
        {
            string path = ((string)value!)[1..];
            fixups.Add(root =>
            {
                GameObject? target = path.Length == 0 ? root : root.Find(path);
                if (target == null) { Log.Error($"Template reference not found. path={path} field={name}"); return; }
                Assign(SceneReference(target, memberType));
            });
            return;
        }
        try
        {
            // The failures caught below are logged and the member keeps its earlier value, so one
            // bad entry does not stop the remaining fields.
            Assign(TemplateValues.Convert(value, memberType));
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or Newtonsoft.Json.JsonException)
        {
            Log.Error($"Template field value not usable. field={name} component={type.Name} ({e.Message})");
        }
    }

    private static MemberInfo? FindMember(Type type, string name, BindingFlags flags)
    {
        // Climbs from the derived class one level at a time, because reflection does not return a
        // base class's private members when asked on the derived type. The most derived match
        // wins; readonly fields, constants and properties without a setter are passed over and the
        // climb continues.
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            FieldInfo? f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && !f.IsLiteral) return f;
            PropertyInfo? p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite) return p;
        }
        return null;
    }

    private static bool IsSceneReference(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// For a component type this gives the first component on the target that is of that type or
    /// derives from it, or null when there is none.
    /// </summary>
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

    /// <summary>
    /// Looks at direct children and returns the first with that name; throws when there is none.
    /// </summary>
    public TemplateNode Child(string name) => Children.Find(c => c.Name == name) ?? throw new KeyNotFoundException(name);

    /// <summary>
    /// Missing placement keys keep the property defaults: origin, identity rotation and unit scale.
    /// Entries of "components" or "children" that are not objects are skipped.
    /// </summary>
    public static TemplateNode FromJson(JObject o)
    {
        var n = new TemplateNode
        {
            Name = (string?)o["name"] ?? "GameObject",
            Tag = (string?)o["tag"] ?? "Untagged",
            Layer = (int?)o["layer"] ?? 0,
            Active = (bool?)o["active"] ?? true,
        };
        if (o["position"] is JToken p) n.Position = (Vector3)TemplateValues.Convert(p, typeof(Vector3))!;
        if (o["rotation"] is JToken r) n.Rotation = (Quaternion)TemplateValues.Convert(r, typeof(Quaternion))!;
        // A single number scales uniformly: 2 becomes (2, 2, 2).
        if (o["scale"] is JToken s) n.Scale = s.Type is JTokenType.Float or JTokenType.Integer ? new Vector3((float)s) : (Vector3)TemplateValues.Convert(s, typeof(Vector3))!;
        if (o["components"] is JArray comps)
        {
            foreach (JToken ct in comps)
            {
                if (ct is not JObject co) continue;
                var tc = new TemplateComponent((string?)co["type"] ?? "");
                foreach (JProperty prop in co.Properties())
                {
                    // Every key except "type" is taken as a field; whether it exists is checked
                    // when an instance is built.
                    if (prop.Name != "type") tc.Fields.Add((prop.Name, prop.Value));
                }
                n.Components.Add(tc);
            }
        }
        if (o["children"] is JArray kids)
        {
            foreach (JToken k in kids)
            {
                if (k is JObject ko) n.Children.Add(FromJson(ko));
            }
        }
        return n;
    }
}

/// <summary>A component of a template node: its type name and field values.</summary>
public sealed class TemplateComponent(string typeName)
{
    public string TypeName { get; } = typeName;
    /// <summary>
    /// Raw values, converted anew for each instance, so a list or array field is not shared between
    /// instances.
    /// </summary>
    public List<(string Field, JToken Value)> Fields { get; } = [];

    /// <summary>Sets a field value from code (the shape loader builds templates this way).</summary>
    public TemplateComponent With(string field, object? value)
    {
        // The value goes through JSON, so it must serialise to a shape Convert accepts: a Vector3
        // field needs an array of three numbers, such as a float[].
        Fields.Add((field, value == null ? JValue.CreateNull() : JToken.FromObject(value)));
        return this;
    }
}

/// <summary>Turns template JSON values into field values.</summary>
public static class TemplateValues
{
    /// <summary>
    /// The cases run from specific types to general ones, ending with the JSON library's own
    /// conversion. Wrong shapes throw, and SetField logs the usual kinds.
    /// </summary>
    public static object? Convert(JToken v, Type t)
    {
        if (v.Type == JTokenType.Null) return null;
        Type? nullable = Nullable.GetUnderlyingType(t);
        // A boxed plain value can be assigned to a nullable member, so converting to the
        // underlying type is enough.
        if (nullable != null) t = nullable;
        if (t == typeof(Vector2)) { float[] a = Floats(v, 2); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { float[] a = Floats(v, 3); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { float[] a = Floats(v, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion))
        {
            float[] a = Floats(v, -1);
            // Four numbers are quaternion components, normalised to unit length; three are Euler
            // angles.
            return a.Length == 4 ? Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3])) : Rotations.FromEuler(a[0], a[1], a[2]);
        }
        if (t == typeof(Color))
        {
            if (v.Type == JTokenType.String) return Color.ParseHex((string)v!);
            float[] a = Floats(v, -1);
            // Three numbers give an opaque colour.
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        if (t == typeof(FloatRange))
        {
            if (v.Type is JTokenType.Float or JTokenType.Integer) return new FloatRange((float)v);
            float[] a = Floats(v, 2);
            return new FloatRange(a[0], a[1]);
        }
        if (t == typeof(Gradient) && v is JArray stops)
        {
            // Evenly spaced colours, each carrying its own alpha: ["#FFFFFF", "#FFFFFF00"] fades out.
            var colors = new GradientColorKey[stops.Count];
            var alphas = new GradientAlphaKey[stops.Count];
            for (int i = 0; i < stops.Count; i++)
            {
                Color c = Color.ParseHex((string?)stops[i] ?? throw new FormatException("Gradient stops are colours"));
                // Three stops land at 0, 0.5 and 1. A single stop is put at 0, which avoids
                // dividing zero by zero.
                float at = stops.Count == 1 ? 0f : (float)i / (stops.Count - 1);
                colors[i] = new GradientColorKey(c, at);
                alphas[i] = new GradientAlphaKey(c.A, at);
            }
            var g = new Gradient();
            g.SetKeys(colors, alphas);
            return g;
        }
        if (t == typeof(Curve) && v is JArray keys)
        {
            var points = new Vector2[keys.Count];
            for (int i = 0; i < keys.Count; i++)
            {
                float[] k = Floats(keys[i], 2);
                points[i] = new Vector2(k[0], k[1]);
            }
            return new Curve(points);
        }
        if (t.IsEnum)
        {
            // Names match regardless of case; a number is taken as the underlying value.
            return v.Type == JTokenType.String ? Enum.Parse(t, (string)v!, true) : Enum.ToObject(t, (int)v);
        }
        // HasCurrent is tested before Current is used, so templates can be converted without an
        // engine; the text then falls through to the general conversion.
        if (v.Type == JTokenType.String && t != typeof(string) && t.IsClass && GameEngine.HasCurrent && GameEngine.Current.Resources.CanLoad(t))
        {
            return GameEngine.Current.Resources.Load(t, (string)v!);
        }
        if (v is JArray arr && (t.IsArray || IsListLike(t)))
        {
            Type element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var items = Array.CreateInstance(element, arr.Count);
            // Each element goes through Convert again, so lists of vectors, colours or resource
            // paths work like single fields.
            for (int i = 0; i < arr.Count; i++) items.SetValue(Convert(arr[i], element), i);
            // An array serves every read-only collection interface; a List<T> field gets a list.
            if (t.IsArray || t.IsInterface) return items;
            var list = (System.Collections.IList)Activator.CreateInstance(t)!;
            foreach (object? item in items) list.Add(item);
            return list;
        }
        return v.ToObject(t);
    }

    private static bool IsListLike(Type t)
    {
        if (!t.IsGenericType) return false;
        Type d = t.GetGenericTypeDefinition();
        return d == typeof(List<>) || d == typeof(IReadOnlyList<>) || d == typeof(IList<>) || d == typeof(IEnumerable<>) || d == typeof(IReadOnlyCollection<>);
    }

    /// <summary>
    /// A positive count must match exactly; -1 accepts three or more, and the caller tells the
    /// forms apart by length. With count 3, [1, 2] throws a FormatException.
    /// </summary>
    private static float[] Floats(JToken v, int count)
    {
        if (v is not JArray a) throw new FormatException("Expected an array of numbers, got " + v.Type);
        if (count > 0 && a.Count != count) throw new FormatException($"Expected {count} numbers, got {a.Count}");
        if (a.Count < 3 && count < 0) throw new FormatException("Expected 3 or 4 numbers");
        var result = new float[a.Count];
        for (int i = 0; i < a.Count; i++) result[i] = (float)a[i];
        return result;
    }
}
