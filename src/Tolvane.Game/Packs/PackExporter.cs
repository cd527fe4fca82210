using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Packs;

/// <summary>What an author says about a pack: kept as "pack.json" in the author folder, all optional.</summary>
public sealed class PackInfo
{
    public const string FILE_NAME = "pack.json";
    public string? Title;
    public string? Author;
    public string? Version;

    private static readonly JsonFields<PackInfo> Json = new JsonFields<PackInfo>()
        .Text("title", static p => p.Title, static (p, v) => p.Title = v)
        .Text("author", static p => p.Author, static (p, v) => p.Author = v)
        .Text("version", static p => p.Version, static (p, v) => p.Version = v);

    /// <summary>The folder's pack.json, or an empty one when it has none or it cannot be read.</summary>
    public static PackInfo Read(string folder)
    {
        string path = Path.Combine(folder, FILE_NAME);
        try
        {
            return File.Exists(path) && JsonText.Parse(File.ReadAllText(path)) is JsonObject o ? Json.Read(o, new PackInfo()) : new PackInfo();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new PackInfo();
        }
    }
}

/// <summary>
/// Makes a pack of an author folder (the editor's, or one given to the content tool): its levels (Lv1/N.txt) in
/// number order become the pack's levels 1, 2, …; every shape they name goes in, the author's own or the game's,
/// so the pack plays on its own; and each level is played by the autopilot over the pack's content, as the
/// verifier plays a level, its clear kept as the level's proof, and then by the three pilots for its medal pars. A
/// level the autopilot cannot clear stops the export.
/// </summary>
public static class PackExporter
{
    /// <summary>The pack of <paramref name="folder"/>; throws <see cref="InvalidOperationException"/> saying what stops it.</summary>
    /// <param name="contentRoot">The game's content, for shapes the author did not make and for the proofs' games; null: the installed content.</param>
    /// <param name="progress">Told each level as its proof starts (level, levels).</param>
    public static PackFile Export(string folder, PackInfo? info = null, string? contentRoot = null, Action<int, int>? progress = null, CancellationToken cancel = default)
    {
        contentRoot ??= Tolvane.Engine.App.ContentLocator.Find();
        PackInfo given = PackInfo.Read(folder);
        string title = info?.Title ?? given.Title ?? new DirectoryInfo(folder).Name;
        var pack = new PackFile
        {
            Manifest = new PackManifest
            {
                Title = title,
                Author = info?.Author ?? given.Author ?? "",
                Version = info?.Version ?? given.Version ?? "1",
            },
        };
        foreach (string text in LevelTexts(folder)) pack.Levels.Add(text);
        if (pack.Levels.Count == 0) throw new InvalidOperationException("There are no levels (Lv1/N.txt) in " + folder + ".");
        if (pack.Levels.Count > PackFile.MAX_LEVELS) throw new InvalidOperationException("A pack holds at most " + PackFile.MAX_LEVELS + " levels.");
        for (int i = 0; i < pack.Levels.Count; i++)
        {
            StageBuilder.StageInfo level = LevelTextParser.Parse(pack.Levels[i], "level " + (i + 1));
            foreach (StageBuilder.ShapeInfo shape in level.shapeList)
            {
                if (pack.Shapes.ContainsKey(shape.name)) continue;
                string? file = new[] { folder, contentRoot }.Select(f => AuthorFiles.ShapePath(f, shape.name)).FirstOrDefault(File.Exists);
                if (!AuthorFiles.IsValidName(shape.name) || file == null)
                    throw new InvalidOperationException("Level " + (i + 1) + " names shape " + shape.name + ", which neither the folder nor the game has.");
                pack.Shapes[shape.name] = File.ReadAllText(file);
            }
        }
        try
        {
            PackChecker.CheckTexts(pack);
        }
        catch (PackRefusedException e)
        {
            throw new InvalidOperationException(string.Join(" ", e.Refusal.Key, string.Join(", ", e.Refusal.Args)));
        }
        string play = Directory.CreateTempSubdirectory("tolvane-pack-export-").FullName;
        try
        {
            pack.WriteContent(play);
            PackChecker.OnOwnThread(() =>
            {
                for (int i = 0; i < pack.Levels.Count; i++)
                {
                    int n = i + 1;
                    progress?.Invoke(n, pack.Levels.Count);
                    LevelProof r = LevelPilot.Current.Prove(n, LevelProof.MAX_ATTEMPTS, LevelProof.MAX_SECONDS, contentRoot, [play], cancel: cancel, keepRun: true);
                    Replay? proof = r.Run;
                    if (!r.Cleared || proof == null)
                        throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"The autopilot did not clear level {n} ({r.Attempts} attempts, {r.Seconds:F0} s): a pack carries a clear of every level."));
                    pack.Proofs.Add(proof.ToBytes());
                    // Its medals, measured as the medals command measures a shipped level's.
                    pack.Pars.Add(ParMeasure.Measure(n, r.ClearSteps, [play], contentRoot, cancel: cancel));
                }
                return 0;
            });
        }
        finally
        {
            try { Directory.Delete(play, true); } catch (IOException) { }
        }
        return pack;
    }

    /// <summary>The folder's level texts in number order.</summary>
    private static List<string> LevelTexts(string folder)
    {
        string dir = Path.Combine(folder, "Lv1");
        if (!Directory.Exists(dir)) return [];
        var levels = new SortedDictionary<int, string>();
        foreach (string file in Directory.EnumerateFiles(dir, "*.txt"))
            if (int.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)
                levels[n] = File.ReadAllText(file);
        return [.. levels.Values];
    }
}
