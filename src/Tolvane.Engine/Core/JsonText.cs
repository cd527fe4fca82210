using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.Inputs;

namespace Tolvane.Engine.Core;

/// <summary>What a JSON value is, as the content and the stored files tell them apart.</summary>
public enum JsonKind
{
    Null,
    Object,
    Array,
    String,
    /// <summary>A number written without a fraction or exponent ("3", "-12").</summary>
    Integer,
    /// <summary>A number written with a fraction or exponent ("2.0", "1E-05").</summary>
    Float,
    Boolean,
}

/// <summary>
/// JSON as the game reads and writes it, on System.Text.Json's document nodes: parsing that tolerates what hand-edited
/// files hold (comments, trailing commas), and a writer whose text is byte for byte what the game's files have always
/// held (two-space indentation, a float always with a decimal point or exponent, only quotes, backslashes, control
/// characters and line separators escaped), so a file the game rewrites changes only where its values changed.
/// Numbers read from a file are written back as they were spelt.
/// </summary>
public static class JsonText
{
    /// <summary>
    /// The document of <paramref name="text"/>; throws <see cref="JsonException"/> when it is not JSON or nests deeper
    /// than <paramref name="maxDepth"/>. Read as the game's files have always been read: comments, trailing commas,
    /// texts in single quotes and the words NaN and Infinity are taken, and of a key given twice the last counts.
    /// </summary>
    public static JsonNode? Parse(string text, int maxDepth = 64) => new Reader(text, maxDepth).Document();

    /// <summary>The document's object; throws <see cref="JsonException"/> when the text is not JSON or holds something else.</summary>
    public static JsonObject ParseObject(string text, int maxDepth = 64) =>
        Parse(text, maxDepth) as JsonObject ?? throw new JsonException("the text does not hold a JSON object");

    public static JsonKind Kind(JsonNode? node)
    {
        switch (node)
        {
            case null: return JsonKind.Null;
            case JsonObject: return JsonKind.Object;
            case JsonArray: return JsonKind.Array;
        }
        JsonValue v = node.AsValue();
        if (v.TryGetValue(out JsonElement e))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => JsonKind.String,
                JsonValueKind.True or JsonValueKind.False => JsonKind.Boolean,
                JsonValueKind.Number => IsInteger(e.GetRawText()) ? JsonKind.Integer : JsonKind.Float,
                _ => JsonKind.Null,
            };
        }
        return v.GetValueKind() switch
        {
            JsonValueKind.String => JsonKind.String,
            JsonValueKind.True or JsonValueKind.False => JsonKind.Boolean,
            JsonValueKind.Number => v.TryGetValue(out float _) || v.TryGetValue(out double _) || v.TryGetValue(out decimal _) ? JsonKind.Float : JsonKind.Integer,
            _ => JsonKind.Null,
        };
    }

    private static bool IsInteger(string raw) => raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    /// <summary>A text value's text; null for anything else.</summary>
    public static string? Text(JsonNode? node) => Kind(node) == JsonKind.String ? node!.GetValue<string>() : null;

    /// <summary>A number as a double (a number too large for one is an infinity); throws <see cref="FormatException"/> for anything else.</summary>
    public static double Double(JsonNode? node)
    {
        JsonKind k = Kind(node);
        if (k is not (JsonKind.Integer or JsonKind.Float)) throw new FormatException($"Expected a number, got {k}");
        JsonValue v = node!.AsValue();
        if (v.TryGetValue(out JsonElement e)) return double.Parse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (v.TryGetValue(out double d)) return d;
        if (v.TryGetValue(out float f)) return f;
        return double.Parse(Raw(v), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>A whole number as written (any size); throws <see cref="FormatException"/> for anything but an integer.</summary>
    public static BigInteger Integer(JsonNode? node)
    {
        if (Kind(node) != JsonKind.Integer) throw new FormatException($"Expected a whole number, got {Kind(node)}");
        return BigInteger.Parse(Raw(node!.AsValue()), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>A boolean value; null for anything else.</summary>
    public static bool? Bool(JsonNode? node) => Kind(node) == JsonKind.Boolean ? node!.GetValue<bool>() : null;

    /// <summary>The value as it is written in JSON, without indentation (a text in its quotes).</summary>
    public static string ToText(JsonNode? node) => Write(node, indented: false);

    /// <summary>The node as the game's files hold it; <paramref name="indented"/> lays it out two spaces a level, one member or entry a line.</summary>
    public static string Write(JsonNode? node, bool indented)
    {
        var sb = new StringBuilder();
        WriteNode(sb, node, indented, 0);
        return sb.ToString();
    }

    private static void WriteNode(StringBuilder sb, JsonNode? node, bool indented, int depth)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                return;
            case JsonObject o:
                if (o.Count == 0) { sb.Append("{}"); return; }
                sb.Append('{');
                bool first = true;
                foreach (KeyValuePair<string, JsonNode?> p in o)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    NewLine(sb, indented, depth + 1);
                    WriteString(sb, p.Key);
                    sb.Append(indented ? ": " : ":");
                    WriteNode(sb, p.Value, indented, depth + 1);
                }
                NewLine(sb, indented, depth);
                sb.Append('}');
                return;
            case JsonArray a:
                if (a.Count == 0) { sb.Append("[]"); return; }
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    NewLine(sb, indented, depth + 1);
                    WriteNode(sb, a[i], indented, depth + 1);
                }
                NewLine(sb, indented, depth);
                sb.Append(']');
                return;
        }
        JsonValue v = node.AsValue();
        switch (Kind(v))
        {
            case JsonKind.String: WriteString(sb, v.GetValue<string>()); return;
            case JsonKind.Boolean: sb.Append(v.GetValue<bool>() ? "true" : "false"); return;
            case JsonKind.Null: sb.Append("null"); return;
        }
        // A number: read from a file, as it was spelt; set by the game, as the game has always written it.
        if (v.TryGetValue(out JsonElement e)) sb.Append(e.GetRawText());
        else if (v.TryGetValue(out float f)) WriteFloat(sb, f.ToString("R", CultureInfo.InvariantCulture), float.IsFinite(f));
        else if (v.TryGetValue(out double d)) WriteFloat(sb, d.ToString("R", CultureInfo.InvariantCulture), double.IsFinite(d));
        else sb.Append(Raw(v));
    }

    // A float keeps a decimal point so it reads back as one; NaN and the infinities are written as texts.
    private static void WriteFloat(StringBuilder sb, string text, bool finite)
    {
        if (!finite) { WriteString(sb, text); return; }
        sb.Append(text);
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0) sb.Append(".0");
    }

    private static string Raw(JsonValue v)
    {
        if (v.TryGetValue(out JsonElement e)) return e.GetRawText();
        if (v.TryGetValue(out int i)) return i.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out long l)) return l.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out ulong u)) return u.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out uint ui)) return ui.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out short s)) return s.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out ushort us)) return us.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out byte b)) return b.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out sbyte sb)) return sb.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out decimal m)) return m.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out double d)) return d.ToString("R", CultureInfo.InvariantCulture);
        if (v.TryGetValue(out float f)) return f.ToString("R", CultureInfo.InvariantCulture);
        throw new InvalidOperationException("a JSON value of an unknown kind");
    }

    private static void NewLine(StringBuilder sb, bool indented, int depth)
    {
        if (!indented) return;
        sb.Append(Environment.NewLine);
        sb.Append(' ', depth * 2);
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case < ' ' or '\u0085' or '\u2028' or '\u2029':
                    sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('"');
    }

    private ref struct Reader(string text, int maxDepth)
    {
        private readonly string _text = text;
        private int _at;
        private int _depth;

        public JsonNode? Document()
        {
            Skip();
            JsonNode? root = Value();
            Skip();
            if (_at < _text.Length) throw Fault("text after the end of the document");
            return root;
        }

        private JsonNode? Value()
        {
            if (_at >= _text.Length) throw Fault("the document ends where a value was expected");
            char c = _text[_at];
            switch (c)
            {
                case '{': return Object();
                case '[': return Array();
                case '"' or '\'': return JsonValue.Create(Text());
            }
            if (c == '-' || char.IsAsciiDigit(c))
            {
                if (Word("-Infinity")) return JsonValue.Create(double.NegativeInfinity);
                return Number();
            }
            if (Word("true")) return JsonValue.Create(true);
            if (Word("false")) return JsonValue.Create(false);
            if (Word("null")) return null;
            if (Word("NaN")) return JsonValue.Create(double.NaN);
            if (Word("Infinity")) return JsonValue.Create(double.PositiveInfinity);
            throw Fault($"unexpected character '{c}'");
        }

        private JsonObject Object()
        {
            Enter();
            _at++;
            var o = new JsonObject();
            Skip();
            while (true)
            {
                if (Peek() == '}') { _at++; break; }
                if (Peek() is not ('"' or '\'')) throw Fault("a key in quotes was expected");
                string key = Text();
                Skip();
                if (Peek() != ':') throw Fault("':' was expected after a key");
                _at++;
                Skip();
                JsonNode? value = Value();
                // A key given twice: the last one counts, in the first one's place.
                o[key] = value;
                Skip();
                if (Peek() == ',') { _at++; Skip(); continue; }
                if (Peek() == '}') { _at++; break; }
                throw Fault("',' or '}' was expected");
            }
            _depth--;
            return o;
        }

        private JsonArray Array()
        {
            Enter();
            _at++;
            var a = new JsonArray();
            Skip();
            while (true)
            {
                if (Peek() == ']') { _at++; break; }
                a.Add(Value());
                Skip();
                if (Peek() == ',') { _at++; Skip(); continue; }
                if (Peek() == ']') { _at++; break; }
                throw Fault("',' or ']' was expected");
            }
            _depth--;
            return a;
        }

        private void Enter()
        {
            if (++_depth > maxDepth) throw Fault($"the document nests deeper than {maxDepth}");
        }

        private string Text()
        {
            char quote = _text[_at++];
            var sb = new StringBuilder();
            while (true)
            {
                if (_at >= _text.Length) throw Fault("a text is not closed");
                char c = _text[_at++];
                if (c == quote) return sb.ToString();
                if (c != '\\') { sb.Append(c); continue; }
                if (_at >= _text.Length) throw Fault("a text is not closed");
                char e = _text[_at++];
                switch (e)
                {
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'u':
                        if (_at + 4 > _text.Length || !int.TryParse(_text.AsSpan(_at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw Fault("a \\u escape needs four hexadecimal digits");
                        sb.Append((char)code);
                        _at += 4;
                        break;
                    case '"' or '\'' or '\\' or '/': sb.Append(e); break;
                    default: throw Fault($"unknown escape '\\{e}'");
                }
            }
        }

        // A number is kept as it is spelt, so it is written back the same way.
        private JsonValue Number()
        {
            int start = _at;
            if (Peek() == '-') _at++;
            while (_at < _text.Length && (char.IsAsciiDigit(_text[_at]) || _text[_at] is '.' or 'e' or 'E' or '+' or '-')) _at++;
            try
            {
                return JsonValue.Create(JsonElement.Parse(_text.AsSpan(start, _at - start)))!;
            }
            catch (JsonException)
            {
                throw Fault($"'{_text[start.._at]}' is not a number");
            }
        }

        private bool Word(string word)
        {
            if (string.CompareOrdinal(_text, _at, word, 0, word.Length) != 0) return false;
            int end = _at + word.Length;
            if (end < _text.Length && char.IsAsciiLetterOrDigit(_text[end])) return false;
            _at = end;
            return true;
        }

        private readonly char Peek() => _at < _text.Length ? _text[_at] : '\0';

        // White space and comments.
        private void Skip()
        {
            while (_at < _text.Length)
            {
                char c = _text[_at];
                if (char.IsWhiteSpace(c) || c == '\uFEFF') { _at++; continue; }
                if (c == '/' && _at + 1 < _text.Length && _text[_at + 1] == '/')
                {
                    while (_at < _text.Length && _text[_at] is not ('\n' or '\r')) _at++;
                    continue;
                }
                if (c == '/' && _at + 1 < _text.Length && _text[_at + 1] == '*')
                {
                    int end = _text.IndexOf("*/", _at + 2, StringComparison.Ordinal);
                    if (end < 0) throw Fault("a comment is not closed");
                    _at = end + 2;
                    continue;
                }
                break;
            }
        }

        private readonly JsonException Fault(string what)
        {
            int line = 0, lineStart = 0;
            for (int i = 0; i < _at && i < _text.Length; i++)
            {
                if (_text[i] == '\n') { line++; lineStart = i + 1; }
            }
            return new JsonException($"Not valid JSON: {what} (line {line + 1}, position {_at - lineStart + 1}).", null, line, _at - lineStart);
        }
    }
}
