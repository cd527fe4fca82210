using System.Globalization;
using System.Text.Json;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Game.Map;
using Tolvane.Game.Records;

namespace Tolvane.Game.Packs;

/// <summary>
/// A pack the game has checked and unpacked: its content (Shape/, Lv1/) in a folder of its own under the data
/// folder's Packs/, beside its own records ("records.json") and best runs ("replays/"), apart from the 999
/// levels' and never over the game's content.
/// </summary>
public sealed record InstalledPack(string Folder, string File, PackManifest Manifest)
{
    public string ContentFolder => Path.Combine(Folder, "content");
    public int Levels => Manifest.Levels;
    public string Id => Path.GetFileName(Folder);

    /// <summary>The pack's own records (cleared levels, best times), read from its folder.</summary>
    public LevelRecords Records(bool canWrite) => LevelRecords.Load(Folder, canWrite);

    /// <summary>The pack's medal pars, by pack level (none for a pack exported without them).</summary>
    public LevelMedals Medals()
    {
        try
        {
            return PackPars.Medals(PackPars.Read(Manifest.Pars, Levels));
        }
        catch (PackRefusedException)
        {
            return new LevelMedals([]);
        }
    }

    /// <summary>How many of the pack's levels hold each medal as their best: [none, bronze, silver, gold].</summary>
    public int[] MedalTally(LevelRecords records)
    {
        LevelMedals medals = Medals();
        int[] tally = new int[4];
        for (int level = 1; level <= Levels; level++) tally[(int)medals.Best(records.Of(level), level)]++;
        return tally;
    }

    /// <summary>Levels of the pack cleared at least once.</summary>
    public int Cleared(LevelRecords records)
    {
        int n = 0;
        for (int level = 1; level <= Levels; level++) if (records.Of(level).IsCleared) n++;
        return n;
    }

    /// <summary>The level to play next: the first not cleared yet, else the first.</summary>
    public int NextLevel(LevelRecords records)
    {
        for (int level = 1; level <= Levels; level++) if (!records.Of(level).IsCleared) return level;
        return 1;
    }
}

/// <summary>One pack file in the Packs folder: installed, or refused and why.</summary>
public sealed record PackEntry(string File, InstalledPack? Pack, PackRefusal? Refusal);

/// <summary>
/// The data folder's "Packs": the pack files a player dropped onto the window, gave with --pack or put there,
/// and, in ".installed", each checked pack unpacked under the first 16 digits of its fingerprint. A pack is
/// unpacked only after the whole check has passed; a pack file whose fingerprint was checked before is not
/// played again.
/// </summary>
public static class PackLibrary
{
    public const string FOLDER = "Packs";
    private const string INSTALLED = ".installed";
    private const string MANIFEST_COPY = "manifest.json";

    public static string FolderOf(string dataDir) => Path.Combine(dataDir, FOLDER);

    /// <summary>
    /// Checks a pack from anywhere and installs it: the file is copied into Packs/ and unpacked. Throws
    /// <see cref="PackRefusedException"/> with the reason; a refused pack leaves nothing behind.
    /// </summary>
    public static InstalledPack Install(string dataDir, string file, string? contentRoot = null)
    {
        string packs = FolderOf(dataDir);
        PackFile pack = PackFile.Read(file);
        InstalledPack installed = Unpack(dataDir, pack, contentRoot, Path.GetFullPath(file));
        string name = Path.Combine(packs, installed.Id + PackFile.EXTENSION);
        if (!IsInFolder(packs, Path.GetFullPath(file)))
        {
            System.IO.File.Copy(file, name, overwrite: true);
            installed = installed with { File = name };
        }
        return installed;
    }

    /// <summary>Every pack file in Packs/, checking (and unpacking) those not checked before; slow the first time.</summary>
    /// <param name="checking">Told when a pack not checked before is about to be checked.</param>
    public static List<PackEntry> Scan(string dataDir, string? contentRoot = null, Action? checking = null)
    {
        var entries = new List<PackEntry>();
        string packs = FolderOf(dataDir);
        if (!Directory.Exists(packs)) return entries;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(packs, "*" + PackFile.EXTENSION).Order(StringComparer.Ordinal))
        {
            try
            {
                PackFile pack = PackFile.Read(file);
                InstalledPack? installed = Find(dataDir, pack.Manifest);
                if (installed == null)
                {
                    checking?.Invoke();
                    installed = Unpack(dataDir, pack, contentRoot, file);
                }
                // The same pack under two names is listed once.
                if (seen.Add(installed.Id)) entries.Add(new PackEntry(file, installed with { File = file }, null));
            }
            catch (PackRefusedException e)
            {
                entries.Add(new PackEntry(file, null, e.Refusal));
            }
        }
        return entries;
    }

    private static bool IsInFolder(string folder, string file) =>
        string.Equals(Path.GetDirectoryName(file), Path.GetFullPath(folder), StringComparison.Ordinal);

    private static string InstalledFolder(string dataDir, PackManifest manifest) =>
        Path.Combine(FolderOf(dataDir), INSTALLED, manifest.Fingerprint[..16]);

    /// <summary>The pack as installed before, when its manifest is there with the same fingerprint.</summary>
    private static InstalledPack? Find(string dataDir, PackManifest manifest)
    {
        string folder = InstalledFolder(dataDir, manifest);
        string copy = Path.Combine(folder, MANIFEST_COPY);
        if (!System.IO.File.Exists(copy)) return null;
        try
        {
            PackManifest? kept = PackManifest.Parse(System.IO.File.ReadAllText(copy));
            return kept != null && kept.Fingerprint == manifest.Fingerprint ? new InstalledPack(folder, "", manifest) : null;
        }
        catch (Exception e) when (e is JsonException || SafeFiles.IsFileFault(e))
        {
            return null;
        }
    }

    /// <summary>Checks the pack in a scratch folder and moves its content into its own folder once it passes.</summary>
    private static InstalledPack Unpack(string dataDir, PackFile pack, string? contentRoot, string file)
    {
        if (Find(dataDir, pack.Manifest) is { } known) return known with { File = file };
        string scratch = Directory.CreateTempSubdirectory("tolvane-pack-check-").FullName;
        try
        {
            PackChecker.Check(pack, scratch, contentRoot);
            string folder = InstalledFolder(dataDir, pack.Manifest);
            string content = Path.Combine(folder, "content");
            Directory.CreateDirectory(folder);
            // The pack's records stay when it is installed again; its content is put back whole.
            if (Directory.Exists(content)) Directory.Delete(content, true);
            pack.WriteContent(content);
            SafeFiles.WriteAtomically(Path.Combine(folder, MANIFEST_COPY), pack.Manifest.ToBytes());
            Log.Info("PackLibrary: installed \"" + pack.Manifest.Title + "\" (" + pack.Levels.Count.ToString(CultureInfo.InvariantCulture) + " levels) in " + folder);
            return new InstalledPack(folder, file, pack.Manifest);
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }
}
