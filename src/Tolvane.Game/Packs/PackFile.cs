using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Packs;

/// <summary>Why a pack is refused: a language key and its arguments, put into words by the game that shows it.</summary>
public sealed record PackRefusal(string Key, params object[] Args)
{
    /// <summary>The one line the player reads, in the game's language.</summary>
    public string Describe() => Args.Length == 0 ? Language.Get(Key) : Language.Format(Key, Args);
}

/// <summary>Thrown while a pack is read or checked; carries the reason.</summary>
public sealed class PackRefusedException(PackRefusal refusal) : Exception(refusal.Key)
{
    public PackRefusal Refusal { get; } = refusal;
}

/// <summary>A pack's manifest: who made it, for which game, and the fingerprint of what it holds.</summary>
public sealed class PackManifest
{
    public int Format = PackFile.FORMAT;
    public string Title = "";
    public string Author = "";
    public string Version = "1";
    /// <summary>The level and shape text formats the pack was written in (<see cref="PackFile.CONTENT_FORMAT"/>).</summary>
    public int ContentFormat = PackFile.CONTENT_FORMAT;
    public int Levels;
    /// <summary>SHA-256 of every other file of the pack, in name order (<see cref="PackFile.Fingerprint"/>).</summary>
    public string Fingerprint = "";

    /// <summary>
    /// The levels' medal pars (<see cref="PackPars"/>), measured at export; absent in a pack made before medals, which a
    /// game of either kind reads alike (an older game passes over it).
    /// </summary>
    public JsonNode? Pars;

    // The keys in the order a manifest lists them. Every one but the pars must have a value: a null there is no manifest.
    private static readonly JsonFields<PackManifest> Json = new JsonFields<PackManifest> { SkipNulls = true }
        .Int("format", static m => m.Format, static (m, v) => m.Format = v)
        .Text("title", static m => m.Title, static (m, v) => m.Title = v!)
        .Text("author", static m => m.Author, static (m, v) => m.Author = v!)
        .Text("version", static m => m.Version, static (m, v) => m.Version = v!)
        .Int("contentFormat", static m => m.ContentFormat, static (m, v) => m.ContentFormat = v)
        .Int("levels", static m => m.Levels, static (m, v) => m.Levels = v)
        .Text("fingerprint", static m => m.Fingerprint, static (m, v) => m.Fingerprint = v!)
        .Custom("pars", static m => m.Pars?.DeepClone(), static (m, v) => m.Pars = v.DeepClone());

    /// <summary>The manifest a text holds; null when it holds JSON of another kind; throws <see cref="JsonException"/> for text that is no manifest.</summary>
    public static PackManifest? Parse(string text, int maxDepth = 64) =>
        JsonText.Parse(text, maxDepth) switch
        {
            null => null,
            JsonObject o when o.Any(p => p.Value == null && Json.Has(p.Key) && !p.Key.Equals("pars", StringComparison.OrdinalIgnoreCase)) =>
                throw new JsonException("A manifest's value is null."),
            JsonObject o => Json.Read(o, new PackManifest()),
            JsonNode other => throw new JsonException($"Could not read {JsonText.Kind(other)} as a manifest."),
        };

    /// <summary>The manifest's text, indented, as packs and the installed copies hold it.</summary>
    public byte[] ToBytes() => Encoding.UTF8.GetBytes(JsonText.Write(Json.Write(this), indented: true));
}

/// <summary>
/// A level pack as one zip file (".tvpack"): "manifest.json", the shapes as "Shape/NAME.shape", the levels as
/// "Lv1/N.txt" numbered from 1, and for each level "Proof/N.tvreplay", a clear by the autopilot made when the pack
/// was exported, and in the manifest the levels' medal pars the export measured. A pack comes from anyone, so reading one trusts nothing in it: every name must be one of those
/// forms, the file count and every file's size are bounded while the bytes are unpacked (a zip's own size fields
/// can lie), and the fingerprint must match the contents.
/// </summary>
public sealed class PackFile
{
    public const string EXTENSION = ".tvpack";
    public const int FORMAT = 1;

    /// <summary>Version of the level and shape texts a pack holds; a pack of another version is refused, not misread.</summary>
    public const int CONTENT_FORMAT = 1;

    public const string MANIFEST = "manifest.json";
    public const int MAX_LEVELS = 200;
    public const int MAX_SHAPES = 200;
    public const int MAX_FILES = 1 + MAX_LEVELS * 2 + MAX_SHAPES;
    public const long MAX_PACK_BYTES = 32L << 20;
    public const long MAX_UNPACKED_BYTES = 64L << 20;
    public const int MAX_TEXT_BYTES = 64 << 10;
    public const int MAX_PROOF_BYTES = 4 << 20;
    public const int MAX_TITLE = 60;

    public PackManifest Manifest { get; init; } = new();

    /// <summary>Shape name → its text.</summary>
    public SortedDictionary<string, string> Shapes { get; } = new(StringComparer.Ordinal);

    /// <summary>Level texts, level 1 first.</summary>
    public List<string> Levels { get; } = [];

    /// <summary>Each level's proof (a replay file's bytes), level 1 first.</summary>
    public List<byte[]> Proofs { get; } = [];

    /// <summary>Each level's medal pars, level 1 first; empty for a pack without medals.</summary>
    public List<ParTimes> Pars { get; } = [];

    // ---- names ----

    public static string ShapeEntry(string name) => "Shape/" + name + ".shape";
    public static string LevelEntry(int level) => "Lv1/" + N(level) + ".txt";
    public static string ProofEntry(int level) => "Proof/" + N(level) + ReplayFiles.EXTENSION;
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// True when a name inside the zip stays inside the pack's folder: relative, forward slashes only, no
    /// drive, no "." or ".." parts, no empty parts.
    /// </summary>
    public static bool StaysInside(string name)
    {
        if (name.Length == 0 || name.Length > 200) return false;
        if (name[0] is '/' or '\\' || name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        string[] parts = name.TrimEnd('/').Split('/');
        foreach (string part in parts)
            if (part.Length == 0 || part is "." or "..") return false;
        return !Path.IsPathRooted(name);
    }

    private enum Kind { Manifest, Shape, Level, Proof }

    private static bool TryKind(string name, out Kind kind, out string shape, out int level)
    {
        kind = default;
        shape = "";
        level = 0;
        if (name == MANIFEST) { kind = Kind.Manifest; return true; }
        if (name.StartsWith("Shape/", StringComparison.Ordinal) && name.EndsWith(".shape", StringComparison.Ordinal))
        {
            shape = name["Shape/".Length..^".shape".Length];
            kind = Kind.Shape;
            return AuthorFiles.IsValidName(shape);
        }
        if (name.StartsWith("Lv1/", StringComparison.Ordinal) && name.EndsWith(".txt", StringComparison.Ordinal))
        {
            kind = Kind.Level;
            return TryLevel(name["Lv1/".Length..^".txt".Length], out level);
        }
        if (name.StartsWith("Proof/", StringComparison.Ordinal) && name.EndsWith(ReplayFiles.EXTENSION, StringComparison.Ordinal))
        {
            kind = Kind.Proof;
            return TryLevel(name["Proof/".Length..^ReplayFiles.EXTENSION.Length], out level);
        }
        return false;
    }

    private static bool TryLevel(string digits, out int level) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out level) && N(level) == digits && level is >= 1 and <= MAX_LEVELS;

    private static PackRefusedException Refuse(string key, params object[] args) => new(new PackRefusal(key, args));

    // ---- reading ----

    /// <summary>Reads a pack file; throws <see cref="PackRefusedException"/> with the reason for anything that is not a sound pack.</summary>
    public static PackFile Read(string path)
    {
        try
        {
            if (!SafeFilesCheck(path)) throw Refuse("pack_not_a_pack");
            if (new FileInfo(path).Length > MAX_PACK_BYTES) throw Refuse("pack_too_large", Path.GetFileName(path));
            using FileStream stream = File.OpenRead(path);
            return Read(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Refuse("pack_not_a_pack");
        }
    }

    private static bool SafeFilesCheck(string path) => Tolvane.Engine.App.SafeFiles.IsRegularFile(path);

    public static PackFile Read(Stream stream)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        }
        catch (InvalidDataException)
        {
            throw Refuse("pack_not_a_pack");
        }
        using (zip)
        {
            if (zip.Entries.Count > MAX_FILES) throw Refuse("pack_too_many");
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long total = 0;
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                string name = entry.FullName;
                if (!StaysInside(name)) throw Refuse("pack_path_leaves", Printable(name));
                if (name.EndsWith('/')) continue; // a folder entry holds nothing
                if (!TryKind(name, out Kind kind, out _, out _)) throw Refuse("pack_unexpected_file", Printable(name));
                if (files.ContainsKey(name)) throw Refuse("pack_duplicate", name);
                int limit = kind == Kind.Proof ? MAX_PROOF_BYTES : MAX_TEXT_BYTES;
                byte[] bytes = Unpack(entry, limit, name);
                total += bytes.Length;
                if (total > MAX_UNPACKED_BYTES) throw Refuse("pack_too_large", name);
                files[name] = bytes;
            }
            return FromFiles(files);
        }
    }

    /// <summary>Unpacks one entry, reading no more than <paramref name="limit"/> bytes whatever its header claims.</summary>
    private static byte[] Unpack(ZipArchiveEntry entry, int limit, string name)
    {
        try
        {
            using Stream s = entry.Open();
            using var into = new MemoryStream();
            byte[] buffer = new byte[16384];
            int n;
            while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (into.Length + n > limit) throw Refuse("pack_too_large", name);
                into.Write(buffer, 0, n);
            }
            return into.ToArray();
        }
        catch (InvalidDataException)
        {
            throw Refuse("pack_not_a_pack");
        }
    }

    private static string Printable(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name.Length > 80 ? name[..80] : name) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    private static PackFile FromFiles(Dictionary<string, byte[]> files)
    {
        if (!files.TryGetValue(MANIFEST, out byte[]? manifestBytes)) throw Refuse("pack_no_manifest");
        PackManifest? manifest;
        try
        {
            manifest = PackManifest.Parse(Encoding.UTF8.GetString(manifestBytes), maxDepth: 8);
        }
        catch (JsonException)
        {
            manifest = null;
        }
        if (manifest == null || manifest.Title == null || manifest.Author == null || manifest.Version == null || manifest.Fingerprint == null)
            throw Refuse("pack_bad_manifest");
        if (manifest.Format != FORMAT || manifest.ContentFormat != CONTENT_FORMAT)
            throw Refuse("pack_other_format", manifest.ContentFormat, CONTENT_FORMAT);
        manifest.Title = Clean(manifest.Title);
        manifest.Author = Clean(manifest.Author);
        manifest.Version = Clean(manifest.Version);
        if (manifest.Title.Length == 0) throw Refuse("pack_bad_manifest");
        if (!string.Equals(Fingerprint(files), manifest.Fingerprint, StringComparison.Ordinal)) throw Refuse("pack_fingerprint");

        var pack = new PackFile { Manifest = manifest };
        var levels = new SortedDictionary<int, string>();
        var proofs = new SortedDictionary<int, byte[]>();
        foreach ((string name, byte[] bytes) in files)
        {
            TryKind(name, out Kind kind, out string shape, out int level);
            switch (kind)
            {
                case Kind.Shape: pack.Shapes[shape] = Text(bytes); break;
                case Kind.Level: levels[level] = Text(bytes); break;
                case Kind.Proof: proofs[level] = bytes; break;
            }
        }
        if (pack.Shapes.Count > MAX_SHAPES) throw Refuse("pack_too_many");
        if (levels.Count == 0) throw Refuse("pack_no_levels");
        for (int level = 1; level <= levels.Count; level++)
        {
            if (!levels.TryGetValue(level, out string? text)) throw Refuse("pack_level_missing", level);
            if (!proofs.TryGetValue(level, out byte[]? proof)) throw Refuse("pack_no_proof", level);
            pack.Levels.Add(text);
            pack.Proofs.Add(proof);
        }
        if (proofs.Count != levels.Count || manifest.Levels != levels.Count) throw Refuse("pack_level_missing", levels.Count + 1);
        pack.Pars.AddRange(PackPars.Read(manifest.Pars, levels.Count));
        return pack;
    }

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    private static string Clean(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s.Trim())
            if (!char.IsControl(c)) sb.Append(c);
        return sb.Length > MAX_TITLE ? sb.ToString(0, MAX_TITLE) : sb.ToString();
    }

    // ---- writing ----

    /// <summary>Every file of the pack but the manifest, by name.</summary>
    private Dictionary<string, byte[]> Files()
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach ((string name, string text) in Shapes) files[ShapeEntry(name)] = Encoding.UTF8.GetBytes(text);
        for (int i = 0; i < Levels.Count; i++) files[LevelEntry(i + 1)] = Encoding.UTF8.GetBytes(Levels[i]);
        for (int i = 0; i < Proofs.Count; i++) files[ProofEntry(i + 1)] = Proofs[i];
        return files;
    }

    /// <summary>
    /// SHA-256 of the files other than the manifest in ordinal name order, each as its name, a zero byte, its
    /// length as eight bytes (little-endian) and its bytes: the same contents give the same fingerprint, whatever
    /// order the zip holds them in.
    /// </summary>
    public static string Fingerprint(IReadOnlyDictionary<string, byte[]> files)
    {
        var hash = new ManagedCrypto.Sha256Hash();
        Span<byte> length = stackalloc byte[8];
        foreach (string name in files.Keys.Where(n => n != MANIFEST).Order(StringComparer.Ordinal))
        {
            hash.Append(Encoding.UTF8.GetBytes(name));
            hash.Append([0]);
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, files[name].Length);
            hash.Append(length);
            hash.Append(files[name]);
        }
        return Convert.ToHexStringLower(hash.Finish());
    }

    /// <summary>Writes the pack as a zip, the manifest's level count and fingerprint filled in from what it holds.</summary>
    public void Write(Stream to)
    {
        Dictionary<string, byte[]> files = Files();
        Manifest.Levels = Levels.Count;
        Manifest.Fingerprint = Fingerprint(files);
        Manifest.Pars = Pars.Count == Levels.Count ? PackPars.Write(Pars) : null;
        using var zip = new ZipArchive(to, ZipArchiveMode.Create, leaveOpen: true);
        Add(zip, MANIFEST, Manifest.ToBytes());
        foreach (string name in files.Keys.Order(StringComparer.Ordinal)) Add(zip, name, files[name]);
    }

    public void Write(string path)
    {
        using var buffer = new MemoryStream();
        Write(buffer);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        Tolvane.Engine.App.SafeFiles.WriteAtomically(path, buffer.ToArray());
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        // A fixed time, so the same pack written twice is the same file.
        ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using Stream s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>Writes the shapes and levels where the game reads content (Shape/, Lv1/ under <paramref name="folder"/>).</summary>
    public void WriteContent(string folder)
    {
        foreach ((string name, string text) in Shapes) AuthorFiles.Write(AuthorFiles.ShapePath(folder, name), text);
        for (int i = 0; i < Levels.Count; i++) AuthorFiles.Write(AuthorFiles.LevelPath(folder, i + 1), Levels[i]);
    }
}
