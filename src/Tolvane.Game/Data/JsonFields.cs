using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;

namespace Tolvane.Game.Data;

/// <summary>
/// The keys of one of the game's stored records, in the order its files list them, each with how it is read and
/// written: the game's own reader and writer, so nothing is found by reflection and the files stay as every earlier
/// version of the game wrote and read them. Reading follows the rules those files were always read by: a missing key
/// or a null keeps the field's default; a number, switch or text may stand for one another where the text says it
/// ("12" for a count, 1 for a switch, an empty text for none); lists and records are replaced whole; anything else
/// of the wrong kind makes the file unreadable (<see cref="JsonException"/>). A key is matched as written, else
/// ignoring case; keys no field has are handed to the record's later keys, kept in their order.
/// </summary>
internal sealed class JsonFields<T> where T : class
{
    private sealed record Field(string Key, Func<T, JsonNode?> Write, Action<T, JsonNode> Read, bool Nullable);

    private readonly List<Field> _fields = [];
    private readonly Dictionary<string, Field> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Field> _byKeyIgnoringCase = new(StringComparer.OrdinalIgnoreCase);

    private JsonFields<T> Add(string key, Func<T, JsonNode?> write, Action<T, JsonNode> read, bool nullable = false)
    {
        var f = new Field(key, write, read, nullable);
        _fields.Add(f);
        _byKey.Add(key, f);
        _byKeyIgnoringCase.TryAdd(key, f);
        return this;
    }

    public JsonFields<T> Int(string key, Func<T, int> get, Action<T, int> set) =>
        Add(key, r => JsonValue.Create(get(r)), (r, v) => { if (JsonRead.Int(v) is int n) set(r, n); });

    public JsonFields<T> IntOrNull(string key, Func<T, int?> get, Action<T, int?> set) =>
        Add(key, r => get(r) is int n ? JsonValue.Create(n) : null, (r, v) => { if (JsonRead.Int(v) is int n) set(r, n); }, nullable: true);

    public JsonFields<T> Bool(string key, Func<T, bool> get, Action<T, bool> set) =>
        Add(key, r => JsonValue.Create(get(r)), (r, v) => { if (JsonRead.Bool(v) is bool b) set(r, b); });

    public JsonFields<T> BoolOrNull(string key, Func<T, bool?> get, Action<T, bool?> set) =>
        Add(key, r => get(r) is bool b ? JsonValue.Create(b) : null, (r, v) => { if (JsonRead.Bool(v) is bool b) set(r, b); }, nullable: true);

    public JsonFields<T> Float(string key, Func<T, float> get, Action<T, float> set) =>
        Add(key, r => JsonValue.Create(get(r)), (r, v) => { if (JsonRead.Float(v) is float f) set(r, f); });

    public JsonFields<T> Text(string key, Func<T, string?> get, Action<T, string?> set) =>
        Add(key, r => get(r) is string s ? JsonValue.Create(s) : null, (r, v) => set(r, JsonRead.Text(v)), nullable: true);

    public JsonFields<T> Record<TRecord>(string key, Func<T, TRecord?> get, Action<T, TRecord?> set, JsonFields<TRecord> fields, Func<TRecord> create)
        where TRecord : class =>
        Add(key, r => get(r) is TRecord rec ? fields.Write(rec) : null, (r, v) => set(r, JsonRead.Record(v, fields, create)), nullable: true);

    public JsonFields<T> Ints(string key, Func<T, List<int>> get, Action<T, List<int>> set) =>
        Add(key, r => JsonWrite.Array(get(r), n => JsonValue.Create(n)),
            (r, v) => { if (JsonRead.List(v, JsonRead.IntEntry) is { } list) set(r, list); });

    public JsonFields<T> IntArray(string key, Func<T, int[]> get, Action<T, int[]> set) =>
        Add(key, r => JsonWrite.Array(get(r), n => JsonValue.Create(n)),
            (r, v) => { if (JsonRead.List(v, JsonRead.IntEntry) is { } list) set(r, [.. list]); });

    public JsonFields<T> Records<TRecord>(string key, Func<T, List<TRecord>> get, Action<T, List<TRecord>> set, JsonFields<TRecord> fields, Func<TRecord> create)
        where TRecord : class =>
        Add(key, r => JsonWrite.Array(get(r), e => e == null ? null : fields.Write(e)),
            (r, v) => { if (JsonRead.List(v, e => JsonRead.Record(e, fields, create)) is { } list) set(r, list!); });

    public JsonFields<T> RecordArray<TRecord>(string key, Func<T, TRecord?[]> get, Action<T, TRecord?[]> set, JsonFields<TRecord> fields, Func<TRecord> create)
        where TRecord : class =>
        Add(key, r => JsonWrite.Array(get(r), e => e == null ? null : fields.Write(e)),
            (r, v) => { if (JsonRead.List(v, e => JsonRead.Record(e, fields, create)) is { } list) set(r, [.. list]); });

    /// <summary>A key read and written by the record's own code (a map of levels, say).</summary>
    public JsonFields<T> Custom(string key, Func<T, JsonNode?> write, Action<T, JsonNode> read) => Add(key, write, read, nullable: true);

    /// <summary>Where a record keeps the keys of a later game's file.</summary>
    public Func<T, JsonObject?>? Later { get; init; }

    /// <summary>Keeps a later key on a record.</summary>
    public Action<T, string, JsonNode?>? KeepLater { get; init; }

    /// <summary>Leaves out fields whose value is null (the settings and the records file), instead of writing null (the save).</summary>
    public bool SkipNulls { get; init; }

    /// <summary>Whether the key is one of the record's own, matched as <see cref="Read"/> matches it.</summary>
    public bool Has(string key) => _byKey.ContainsKey(key) || _byKeyIgnoringCase.ContainsKey(key);

    /// <summary>The record as its file holds it: the known keys in order, then the later ones.</summary>
    public JsonObject Write(T record)
    {
        var o = new JsonObject();
        foreach (Field f in _fields)
        {
            JsonNode? v = f.Write(record);
            if (v == null && SkipNulls) continue;
            o.Add(f.Key, v);
        }
        if (Later?.Invoke(record) is { } later)
        {
            // A key this game has since taken for a field of its own is written once, as this game has it.
            foreach ((string key, JsonNode? value) in later)
            {
                if (!o.ContainsKey(key)) o.Add(key, value?.DeepClone());
            }
        }
        return o;
    }

    /// <summary>Fills <paramref name="record"/> from the object; throws <see cref="JsonException"/> for a value that is not usable.</summary>
    public T Read(JsonObject o, T record)
    {
        foreach ((string key, JsonNode? value) in o)
        {
            if (!_byKey.TryGetValue(key, out Field? f) && !_byKeyIgnoringCase.TryGetValue(key, out f))
            {
                KeepLater?.Invoke(record, key, value?.DeepClone());
                continue;
            }
            if (value == null) continue;
            f.Read(record, value);
        }
        return record;
    }
}

/// <summary>The single values of the stored records, read by the rules <see cref="JsonFields{T}"/> gives.</summary>
internal static class JsonRead
{
    private static JsonException Unusable(JsonNode v, string what) =>
        new($"Could not read {JsonText.Kind(v)} as {what}. Path '{v.GetPath()}'.");

    /// <summary>A count; null for an empty text (which leaves the field as it was).</summary>
    public static int? Int(JsonNode v)
    {
        switch (JsonText.Kind(v))
        {
            case JsonKind.Integer:
                BigInteger n = JsonText.Integer(v);
                return n >= int.MinValue && n <= int.MaxValue ? (int)n : throw Unusable(v, "a whole number of 32 bits");
            case JsonKind.String:
                string s = JsonText.Text(v)!;
                if (s.Length == 0) return null;
                return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : throw Unusable(v, "a whole number");
            default:
                throw Unusable(v, "a whole number");
        }
    }

    public static int IntEntry(JsonNode? v) => v == null ? throw new JsonException("null is not a whole number.") : Int(v) ?? throw Unusable(v, "a whole number");

    public static bool? Bool(JsonNode v)
    {
        switch (JsonText.Kind(v))
        {
            case JsonKind.Boolean: return JsonText.Bool(v);
            case JsonKind.Integer or JsonKind.Float: return JsonText.Double(v) != 0;
            case JsonKind.String:
                string s = JsonText.Text(v)!;
                if (s.Length == 0) return null;
                return bool.TryParse(s, out bool b) ? b : throw Unusable(v, "true or false");
            default:
                throw Unusable(v, "true or false");
        }
    }

    public static float? Float(JsonNode v)
    {
        switch (JsonText.Kind(v))
        {
            case JsonKind.Integer or JsonKind.Float: return (float)JsonText.Double(v);
            case JsonKind.String:
                string s = JsonText.Text(v)!;
                if (s.Length == 0) return null;
                return double.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out double d)
                    ? (float)d
                    : throw Unusable(v, "a number");
            default:
                throw Unusable(v, "a number");
        }
    }

    /// <summary>A text; a number or switch as it reads.</summary>
    public static string? Text(JsonNode v) => JsonText.Kind(v) switch
    {
        JsonKind.String => JsonText.Text(v),
        JsonKind.Integer or JsonKind.Float => JsonText.ToText(v),
        JsonKind.Boolean => JsonText.Bool(v) == true ? "True" : "False",
        _ => throw Unusable(v, "a text"),
    };

    /// <summary>A record read into a fresh one; null for a null or an empty text.</summary>
    public static TRecord? Record<TRecord>(JsonNode? v, JsonFields<TRecord> fields, Func<TRecord> create) where TRecord : class
    {
        if (v == null || JsonText.Text(v)?.Length == 0) return null;
        return v is JsonObject o ? fields.Read(o, create()) : throw Unusable(v, "a record");
    }

    /// <summary>An object kept as the file holds it (a copy); null for an empty text.</summary>
    public static JsonObject? Object(JsonNode v)
    {
        if (JsonText.Text(v)?.Length == 0) return null;
        return v is JsonObject o ? (JsonObject)o.DeepClone() : throw Unusable(v, "an object");
    }

    /// <summary>A list read entry by entry; null for an empty text.</summary>
    public static List<TItem>? List<TItem>(JsonNode v, Func<JsonNode?, TItem> entry)
    {
        if (JsonText.Text(v)?.Length == 0) return null;
        if (v is not JsonArray a) throw Unusable(v, "a list");
        var list = new List<TItem>(a.Count);
        foreach (JsonNode? e in a) list.Add(entry(e));
        return list;
    }
}

internal static class JsonWrite
{
    public static JsonArray Array<TItem>(IEnumerable<TItem> items, Func<TItem, JsonNode?> write)
    {
        var a = new JsonArray();
        foreach (TItem item in items) a.Add(write(item));
        return a;
    }
}
