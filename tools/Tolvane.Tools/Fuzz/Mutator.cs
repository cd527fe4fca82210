using System.Globalization;
using System.Text;

namespace Tolvane.Tools.Fuzz;

/// <summary>
/// Seeded mutations of a real input: byte flips, inserts, deletes, truncation, chunk duplication and splices
/// with another input of the same kind, values readers trip on (0, -1, the int limits, huge integers, NaN,
/// very long strings, deep brackets) and, for text, the same at the level of its tokens and lines. The same
/// random state always gives the same mutation.
/// </summary>
public static class Mutator
{
    /// <summary>Inputs are kept under this size, so one mutation cannot make an input the reader takes seconds merely to read.</summary>
    public const int MAX_SIZE = 1 << 20;

    /// <summary>Values that sit on the edges readers check, or fail to check, as text.</summary>
    private static readonly string[] Words =
    [
        "0", "-0", "1", "-1", "2", "255", "256", "-129", "32767", "65536", "2147483647", "-2147483648", "2147483648",
        "4294967295", "4294967296", "9223372036854775807", "-9223372036854775808", "18446744073709551616",
        "99999999999999999999999999999999999999", "1e308", "1e309", "-1e309", "1e-400", "0.5", "-0.0", "3.4028236e38",
        "NaN", "Infinity", "-Infinity", "null", "true", "false", "\"\"", "[]", "{}", "[null]", "{\"\":null}",
        "\"NaN\"", "\"\\u0000\"", "\"\\ud800\"", "\t", "\r", "\n", "\r\n", " ", "  ", "\0", "\uFEFF", "\u00A0", "é", "\uD83D\uDE00",
        "{", "}", "{0}", "{1}", "{99}", "{0:X}", "{{", "}}", "{-1}", "[", "]", ",", ":", "\"", "\\", "/", "@", "@/", "#", "=", "---", ";",
        "..", "../..", "/etc/passwd", "C:\\", "%s", "%n",
    ];

    /// <summary>Whole numbers for binary fields, written raw or as the varints the replay body uses.</summary>
    private static readonly long[] Numbers =
    [
        0, 1, -1, 2, 8, 9, 127, 128, 255, 256, 1000, 65535, 65536, 108000, 108001, 216001, 1 << 24,
        int.MaxValue, int.MinValue, int.MaxValue - 1, uint.MaxValue, long.MaxValue, long.MinValue,
    ];

    /// <summary>Applies one to four mutations to <paramref name="input"/>; <paramref name="others"/> are inputs of the same kind to splice from.</summary>
    public static byte[] Mutate(byte[] input, bool text, IReadOnlyList<byte[]> others, Random rng)
    {
        byte[] data = input;
        // Mostly one mutation, so most inputs stay close enough to the real one to get past its first checks.
        int rounds = rng.Next(4) switch { 0 or 1 => 1, 2 => 2, _ => 3 + rng.Next(2) };
        for (int i = 0; i < rounds; i++)
        {
            data = text && rng.Next(2) == 0 ? MutateText(data, others, rng) : MutateBytes(data, text, others, rng);
            if (data.Length > MAX_SIZE) data = data[..MAX_SIZE];
        }
        return data;
    }

    private static byte[] MutateBytes(byte[] d, bool text, IReadOnlyList<byte[]> others, Random rng)
    {
        int n = d.Length;
        switch (rng.Next(10))
        {
            case 0 when n > 0: // flip bits
            {
                byte[] r = (byte[])d.Clone();
                int flips = 1 + rng.Next(4);
                for (int k = 0; k < flips; k++) r[Pos(rng, n)] ^= (byte)(1 << rng.Next(8));
                return r;
            }
            case 1 when n > 0: // set bytes to anything
            {
                byte[] r = (byte[])d.Clone();
                int sets = 1 + rng.Next(4);
                for (int k = 0; k < sets; k++) r[Pos(rng, n)] = (byte)rng.Next(256);
                return r;
            }
            case 2: // insert random bytes
            {
                byte[] bytes = new byte[1 + rng.Next(16)];
                rng.NextBytes(bytes);
                return Insert(d, Pos(rng, n + 1), bytes);
            }
            case 3 when n > 0: // delete a range
            {
                int at = Pos(rng, n), len = 1 + rng.Next(Math.Min(n - at, 1 + rng.Next(64)));
                return [.. d.AsSpan(0, at), .. d.AsSpan(at + len)];
            }
            case 4: // truncate
                return d[..Pos(rng, n + 1)];
            case 5 when n > 0: // duplicate a chunk somewhere else, once or many times
            {
                int at = Pos(rng, n), len = 1 + rng.Next(Math.Min(n - at, 256));
                byte[] chunk = d.AsSpan(at, len).ToArray();
                int times = rng.Next(4) == 0 ? 1 + rng.Next(64) : 1;
                var all = new byte[chunk.Length * times];
                for (int t = 0; t < times; t++) chunk.CopyTo(all, t * chunk.Length);
                return Insert(d, Pos(rng, n + 1), all);
            }
            case 6 when others.Count > 0: // splice: a prefix of this input, a suffix of another
            {
                byte[] other = others[rng.Next(others.Count)];
                return [.. d.AsSpan(0, Pos(rng, n + 1)), .. other.AsSpan(rng.Next(other.Length + 1))];
            }
            case 7 when text || rng.Next(2) == 0: // an edge value as text
                return Insert(d, Pos(rng, n + 1), Encoding.UTF8.GetBytes(Word(rng)));
            case 8: // an edge number as raw bytes or as a varint, inserted or written over
            {
                byte[] bytes = rng.Next(2) == 0 ? Varint(Numbers[rng.Next(Numbers.Length)]) : Raw(Numbers[rng.Next(Numbers.Length)], 1 << rng.Next(4));
                if (n == 0 || rng.Next(2) == 0) return Insert(d, Pos(rng, n + 1), bytes);
                byte[] r = (byte[])d.Clone();
                int at = Pos(rng, n);
                for (int k = 0; k < bytes.Length && at + k < n; k++) r[at + k] = bytes[k];
                return r;
            }
            case 9: // something long or deep
                return Insert(d, Pos(rng, n + 1), Encoding.UTF8.GetBytes(Huge(rng)));
            default:
                return d.Length == 0 ? Encoding.UTF8.GetBytes(Word(rng)) : d[..^1];
        }
    }

    /// <summary>A place in an input of <paramref name="n"/> bytes; a third of the time among the first 64, where headers, counts and lengths are.</summary>
    private static int Pos(Random rng, int n) => rng.Next(3) == 0 ? rng.Next(Math.Min(n, 64)) : rng.Next(n);

    private static byte[] MutateText(byte[] d, IReadOnlyList<byte[]> others, Random rng)
    {
        string s = Encoding.UTF8.GetString(d);
        string result;
        if (rng.Next(3) == 0)
        {
            List<string> lines = [.. s.Split('\n')];
            int n = lines.Count, at = rng.Next(n);
            switch (rng.Next(6))
            {
                case 0: lines.RemoveAt(at); break;
                case 1: lines.Insert(rng.Next(n + 1), lines[at]); break;
                case 2:
                {
                    int other = rng.Next(n);
                    (lines[at], lines[other]) = (lines[other], lines[at]);
                    break;
                }
                case 3 when others.Count > 0:
                {
                    string[] from = Encoding.UTF8.GetString(others[rng.Next(others.Count)]).Split('\n');
                    lines.Insert(rng.Next(n + 1), from[rng.Next(from.Length)]);
                    break;
                }
                case 4:
                {
                    int times = 1 + rng.Next(200);
                    for (int t = 0; t < times; t++) lines.Insert(at, lines[at]);
                    break;
                }
                default: lines[at] = lines[at].Replace("\r", "", StringComparison.Ordinal) + (rng.Next(2) == 0 ? "\r" : " "); break;
            }
            result = string.Join('\n', lines);
        }
        else
        {
            List<string> tokens = Tokens(s, quoted: rng.Next(2) == 0);
            if (tokens.Count == 0) return Encoding.UTF8.GetBytes(Word(rng));
            int at = rng.Next(tokens.Count);
            switch (rng.Next(7))
            {
                case 0: tokens[at] = Word(rng); break;
                case 1: tokens[at] = IsNumber(tokens[at]) ? Number(rng) : Word(rng); break;
                case 2: tokens.RemoveAt(at); break;
                case 3: tokens.Insert(at, tokens[rng.Next(tokens.Count)]); break;
                case 4:
                {
                    int other = rng.Next(tokens.Count);
                    (tokens[at], tokens[other]) = (tokens[other], tokens[at]);
                    break;
                }
                case 5: tokens[at] = Huge(rng); break;
                default:
                {
                    // Every number at once: a reader that checks one field and trusts the next is found here.
                    string value = Number(rng);
                    for (int i = 0; i < tokens.Count; i++)
                        if (IsNumber(tokens[i]) && rng.Next(3) == 0) tokens[i] = value;
                    break;
                }
            }
            result = string.Concat(tokens);
        }
        return Encoding.UTF8.GetBytes(result);
    }

    /// <summary>
    /// Splits text into runs of letters and digits (with '.', '-', '+' inside numbers), runs of spaces, and single other
    /// characters; with <paramref name="quoted"/>, a JSON string with its quotes is one token, so a whole value can be swapped.
    /// </summary>
    private static List<string> Tokens(string s, bool quoted)
    {
        var tokens = new List<string>();
        int i = 0;
        while (i < s.Length)
        {
            int start = i;
            char c = s[i];
            if (quoted && c == '"')
            {
                i++;
                while (i < s.Length && s[i] != '"') i += s[i] == '\\' ? 2 : 1;
                i = Math.Min(i + 1, s.Length);
            }
            else if (char.IsLetterOrDigit(c) || c == '_' || ((c == '-' || c == '+') && i + 1 < s.Length && char.IsDigit(s[i + 1])))
            {
                i++;
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_' || s[i] == '.' || ((s[i] == '-' || s[i] == '+') && (s[i - 1] == 'e' || s[i - 1] == 'E')))) i++;
            }
            else if (c == ' ')
            {
                while (i < s.Length && s[i] == ' ') i++;
            }
            else i++;
            tokens.Add(s[start..i]);
        }
        return tokens;
    }

    private static bool IsNumber(string token) =>
        double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static string Word(Random rng) => Words[rng.Next(Words.Length)];

    private static string Number(Random rng) => rng.Next(4) == 0
        ? rng.Next(-1000, 1000).ToString(CultureInfo.InvariantCulture)
        : Numbers[rng.Next(Numbers.Length)].ToString(CultureInfo.InvariantCulture);

    private static string Huge(Random rng)
    {
        int n = 1 << (6 + rng.Next(11)); // 64 to 64 Ki
        return rng.Next(5) switch
        {
            0 => new string('[', n) + new string(']', n),
            1 => string.Concat(Enumerable.Repeat("{\"a\":", n)) + "1" + new string('}', n),
            2 => new string('9', n),
            3 => "\"" + new string('x', n) + "\"",
            _ => new string('A', n),
        };
    }

    private static byte[] Insert(byte[] d, int at, byte[] bytes) => [.. d.AsSpan(0, at), .. bytes, .. d.AsSpan(at)];

    private static byte[] Raw(long value, int width)
    {
        byte[] b = BitConverter.GetBytes(value);
        return b[..Math.Min(width, 8)];
    }

    /// <summary>The zigzag varint of <paramref name="value"/> cut to 32 bits, as the replay body writes its numbers.</summary>
    private static byte[] Varint(long value)
    {
        int v32 = unchecked((int)value);
        uint v = (uint)((v32 << 1) ^ (v32 >> 31));
        var bytes = new List<byte>(5);
        while (v >= 0x80)
        {
            bytes.Add((byte)(v | 0x80));
            v >>= 7;
        }
        bytes.Add((byte)v);
        return [.. bytes];
    }
}
