using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tolvane.Engine;

/// <summary>A JSON settings asset that reads itself from the file's object (see <see cref="ResourceStore.LoadSettings{T}"/>).</summary>
public interface ISettingsAsset<TSelf> where TSelf : class
{
    /// <summary>The settings the object holds: a missing key or a null keeps the default; a value of the wrong kind throws <see cref="JsonException"/>.</summary>
    static abstract TSelf FromJson(JObject o);
}

/// <summary>
/// Reading settings assets key by key, as the JSON library's serializer read them into fields: a number or switch for
/// a text field is its text, an empty text for a list or an object is none (null), anything else of the wrong kind
/// makes the file unreadable.
/// </summary>
public static class SettingsJson
{
    /// <summary>The file's object; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static JObject Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = 32, DateParseHandling = DateParseHandling.None };
        JToken token = JToken.ReadFrom(reader);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment) throw new JsonReaderException("Additional text found after the settings object.");
        }
        return token as JObject ?? throw new JsonSerializationException("The settings file does not hold an object.");
    }

    /// <summary>The text at <paramref name="key"/>, or <paramref name="fallback"/> when the key is missing or null.</summary>
    public static string? Text(JObject o, string key, string? fallback) => o.TryGetValue(key, out JToken? v) ? Text(v, fallback) : fallback;

    /// <summary>A value read as text: null keeps <paramref name="fallback"/>; a list or object is refused.</summary>
    public static string? Text(JToken v, string? fallback) => v switch
    {
        JValue { Type: JTokenType.Null or JTokenType.Undefined } => fallback,
        JValue { Type: JTokenType.String } s => (string?)s,
        JValue { Value: IFormattable f } => f.ToString(null, CultureInfo.InvariantCulture),
        JValue { Type: JTokenType.Boolean } b => (bool)b ? "True" : "False",
        _ => throw new JsonSerializationException($"Unexpected {v.Type} where a text was expected. Path '{v.Path}'."),
    };

    /// <summary>
    /// The list at <paramref name="key"/>, each entry read by <paramref name="entry"/>; <paramref name="fallback"/> when
    /// missing or null, null for an empty text.
    /// </summary>
    public static T[]? List<T>(JObject o, string key, T[]? fallback, Func<JToken, T> entry)
    {
        if (!o.TryGetValue(key, out JToken? v) || v.Type is JTokenType.Null or JTokenType.Undefined) return fallback;
        if (IsEmptyText(v)) return null;
        if (v is not JArray a) throw new JsonSerializationException($"Unexpected {v.Type} where a list was expected. Path '{v.Path}'.");
        var items = new T[a.Count];
        for (int i = 0; i < a.Count; i++) items[i] = entry(a[i]);
        return items;
    }

    /// <summary>An object entry read by <paramref name="read"/>; null for a null or an empty text.</summary>
    public static T? Object<T>(JToken v, Func<JObject, T> read) where T : class
    {
        if (v.Type is JTokenType.Null or JTokenType.Undefined || IsEmptyText(v)) return null;
        return v is JObject o ? read(o) : throw new JsonSerializationException($"Unexpected {v.Type} where an object was expected. Path '{v.Path}'.");
    }

    private static bool IsEmptyText(JToken v) => v is JValue { Type: JTokenType.String } s && ((string?)s)?.Length == 0;
}
