using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Assets;

/// <summary>A JSON settings asset that reads itself from the file's object (see <see cref="ResourceStore.LoadSettings{T}"/>).</summary>
public interface ISettingsAsset<TSelf> where TSelf : class
{
    /// <summary>The settings the object holds: a missing key or a null keeps the default; a value of the wrong kind throws <see cref="JsonException"/>.</summary>
    static abstract TSelf FromJson(JsonObject o);
}

/// <summary>
/// Reading settings assets key by key, as the game has always read them into fields: a number or switch for a text
/// field is its text, an empty text for a list or an object is none (null), anything else of the wrong kind makes the
/// file unreadable.
/// </summary>
public static class SettingsJson
{
    /// <summary>The file's object; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static JsonObject Parse(string text) => JsonText.ParseObject(text, maxDepth: 32);

    /// <summary>The text at <paramref name="key"/>, or <paramref name="fallback"/> when the key is missing or null.</summary>
    public static string? Text(JsonObject o, string key, string? fallback) => o.TryGetPropertyValue(key, out JsonNode? v) ? Text(v, fallback) : fallback;

    /// <summary>A value read as text: null keeps <paramref name="fallback"/>; a list or object is refused.</summary>
    public static string? Text(JsonNode? v, string? fallback) => JsonText.Kind(v) switch
    {
        JsonKind.Null => fallback,
        JsonKind.String => JsonText.Text(v),
        JsonKind.Integer or JsonKind.Float => JsonText.ToText(v),
        JsonKind.Boolean => JsonText.Bool(v) == true ? "True" : "False",
        JsonKind k => throw new JsonException($"Unexpected {k} where a text was expected. Path '{v!.GetPath()}'."),
    };

    /// <summary>
    /// The list at <paramref name="key"/>, each entry read by <paramref name="entry"/>; <paramref name="fallback"/> when
    /// missing or null, null for an empty text.
    /// </summary>
    public static T[]? List<T>(JsonObject o, string key, T[]? fallback, Func<JsonNode?, T> entry)
    {
        if (!o.TryGetPropertyValue(key, out JsonNode? v) || v == null) return fallback;
        if (IsEmptyText(v)) return null;
        if (v is not JsonArray a) throw new JsonException($"Unexpected {JsonText.Kind(v)} where a list was expected. Path '{v.GetPath()}'.");
        var items = new T[a.Count];
        for (int i = 0; i < a.Count; i++) items[i] = entry(a[i]);
        return items;
    }

    /// <summary>An object entry read by <paramref name="read"/>; null for a null or an empty text.</summary>
    public static T? Object<T>(JsonNode? v, Func<JsonObject, T> read) where T : class
    {
        if (v == null || IsEmptyText(v)) return null;
        return v is JsonObject o ? read(o) : throw new JsonException($"Unexpected {JsonText.Kind(v)} where an object was expected. Path '{v.GetPath()}'.");
    }

    private static bool IsEmptyText(JsonNode v) => JsonText.Text(v)?.Length == 0;
}
