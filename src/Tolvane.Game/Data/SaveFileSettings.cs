using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Data;

/// <summary>
/// Key material of the save file: password, salt, salt swap table and key-derivation iteration count.
/// It comes from a settings file so it never sits in code. These values are secret: no message,
/// exception or <see cref="ToString"/> of this class carries them. A file written with other values
/// cannot be read back, so the shipped values must never change.
/// </summary>
public sealed class SaveFileSettings
{
    /// <summary>Path of the settings file inside the content folder.</summary>
    public const string CONTENT_PATH = "Settings/SaveFile.json";

    /// <summary>Length of the password and of the salt.</summary>
    public const int TEXT_LENGTH = 20;

    /// <summary>Number of position pairs in the salt swap table.</summary>
    public const int SWAP_PAIR_COUNT = 2;

    /// <summary>The most key-derivation rounds a file may ask for (the shipped file asks for 10 000).</summary>
    public const int MAX_ITERATIONS = 1_000_000;

    private readonly (int First, int Second)[] _saltSwapTable;

    public SaveFileSettings(string password, string salt, IReadOnlyList<(int First, int Second)> saltSwapTable, int iterations)
    {
        CheckText(password, "password");
        CheckText(salt, "salt");
        if (saltSwapTable.Count != SWAP_PAIR_COUNT)
            throw new InvalidDataException($"SaveFileSettings: saltSwapTable must hold {SWAP_PAIR_COUNT} pairs.");
        foreach ((int first, int second) in saltSwapTable)
        {
            if ((uint)first >= TEXT_LENGTH || (uint)second >= TEXT_LENGTH)
                throw new InvalidDataException($"SaveFileSettings: saltSwapTable positions must lie in 0-{TEXT_LENGTH - 1}.");
        }
        // Every save and load derives the key anew: a count far beyond any real one would stall each of them.
        if (iterations is < 1 or > MAX_ITERATIONS) throw new InvalidDataException($"SaveFileSettings: iterations must be from 1 to {MAX_ITERATIONS}.");

        Password = password;
        Salt = salt;
        _saltSwapTable = [.. saltSwapTable];
        Iterations = iterations;
    }

    public string Password { get; }
    public string Salt { get; }
    public IReadOnlyList<(int First, int Second)> SaltSwapTable => _saltSwapTable;
    public int Iterations { get; }

    /// <summary>The salt's UTF-8 bytes with each pair of the swap table exchanged, pairs in order.</summary>
    public byte[] GetSwappedSalt()
    {
        byte[] salt = Encoding.UTF8.GetBytes(Salt);
        foreach ((int first, int second) in _saltSwapTable)
            (salt[first], salt[second]) = (salt[second], salt[first]);
        return salt;
    }

    /// <summary>
    /// Reads a settings file: <c>{"password": "...", "salt": "...", "saltSwapTable": [[a, b], [c, d]],
    /// "iterations": n}</c>. A missing or malformed file throws; the message names the setting, never a value.
    /// </summary>
    public static SaveFileSettings Load(string path)
    {
        JsonObject root;
        if (File.Exists(path) && !Tolvane.Engine.App.SafeFiles.IsRegularFile(path))
            throw new InvalidDataException($"SaveFileSettings: {path} is not a regular file.");
        try
        {
            root = JsonText.ParseObject(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            // The reader's message may quote the file's text, so only the position is passed on.
            throw new InvalidDataException($"SaveFileSettings: {path} is not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}).");
        }

        string password = ReadString(root, "password", path);
        string salt = ReadString(root, "salt", path);
        int iterations = ReadInt(root["iterations"], "iterations", path);
        if (root["saltSwapTable"] is not JsonArray table)
            throw new InvalidDataException($"SaveFileSettings: {path}: saltSwapTable must be an array of pairs.");
        var pairs = new List<(int, int)>();
        foreach (JsonNode? pair in table)
        {
            if (pair is not JsonArray { Count: 2 } two)
                throw new InvalidDataException($"SaveFileSettings: {path}: every saltSwapTable entry must be a pair of positions.");
            pairs.Add((ReadInt(two[0], "saltSwapTable", path), ReadInt(two[1], "saltSwapTable", path)));
        }
        return new SaveFileSettings(password, salt, pairs, iterations);
    }

    /// <summary>Keeps the key material out of logs and debugger summaries.</summary>
    public override string ToString() => "SaveFileSettings (values hidden)";

    private static void CheckText(string value, string name)
    {
        bool ok = value.Length == TEXT_LENGTH;
        for (int i = 0; ok && i < value.Length; i++) ok = char.IsAsciiLetterOrDigit(value[i]);
        if (!ok) throw new InvalidDataException($"SaveFileSettings: {name} must be {TEXT_LENGTH} ASCII letters or digits.");
    }

    private static string ReadString(JsonObject root, string key, string path) =>
        JsonText.Text(root[key]) is { } s
            ? s
            : throw new InvalidDataException($"SaveFileSettings: {path}: {key} must be a string.");

    private static int ReadInt(JsonNode? token, string key, string path) =>
        JsonText.Kind(token) == JsonKind.Integer && JsonText.Integer(token) is var n && n >= int.MinValue && n <= int.MaxValue
            ? (int)n
            : throw new InvalidDataException($"SaveFileSettings: {path}: {key} must hold whole numbers.");
}
