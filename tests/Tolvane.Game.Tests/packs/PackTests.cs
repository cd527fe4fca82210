/*
 * Exports one small pack, takes it through writing, reading, installing and playing, and checks
 * that damaged variants of it are refused. ExportedPack builds the pack once and xUnit hands the
 * same object to both pack test classes, so a test that needs another content changes a copy read
 * from the file. The round-trip tests compare what was written with what is read back, and run
 * whole game sessions on a temporary data folder. In the refusal tests Make turns a case's name
 * into a file, which PackLibrary.Install must reject with the expected reason. The replay test
 * needs no pack: it records a run with LevelVerifier and drops that file on the window.
 */
using System.IO.Compression;
using System.Text;
using Newtonsoft.Json.Linq;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Map;
using Tolvane.Game.Packs;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.packs;

/// <summary>
/// One pack made the way an author makes it: a shape and two levels written here (the second on a shape of the
/// game's, which the export carries along), exported with the autopilot's proofs. Made once for the tests below.
/// </summary>
public sealed class ExportedPack : IDisposable
{
    public const string TITLE = "Test bowls";
    public string Folder { get; } = Directory.CreateTempSubdirectory("tolvane-pack-author-").FullName;
    public string File { get; }
    public PackFile Pack { get; }

    /// <summary>A walled bowl of the author's own: land at the foot, roll up to the exit.</summary>
    public const string BOWL = "; a test bowl\ntier = 1\n---\n#####\n#.O.#\n#...#\n#...#\n#.S.#\n#####\n";

    public ExportedPack()
    {
        // The shape and both levels have to be on disk before the export, which works from the
        // folder alone.
        AuthorFiles.Write(AuthorFiles.ShapePath(Folder, "TestBowl"), BOWL);
        AuthorFiles.Write(AuthorFiles.LevelPath(Folder, 1), LevelTextWriter.Write("level 1 shapes 1", [new StageBuilder.ShapeInfo("TestBowl", 0, 0)]));
        // The level files are numbered 1 and 4, yet the pack's levels come out as 1 and 2: the
        // export closes the gap, as the proofs' level numbers show later.
        AuthorFiles.Write(AuthorFiles.LevelPath(Folder, 4), LevelTextWriter.Write("level 2 shapes 2", [new StageBuilder.ShapeInfo("TestBowl", 90, 0), new StageBuilder.ShapeInfo("Basin", 0, 0)]));
        Pack = PackExporter.Export(Folder, new PackInfo { Title = TITLE, Author = "A. Tester", Version = "1.0" });
        // File is this class's own property here and hides System.IO.File, which would need its
        // full name inside the class.
        File = Path.Combine(Folder, "bowls" + PackFile.EXTENSION);
        Pack.Write(File);
    }

    public void Dispose()
    {
        // A file still in use must not fail a run whose tests have passed, so an IOException
        // leaves the temporary folder behind. Other exceptions still come through.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// xUnit makes one ExportedPack for all classes marked with this collection and runs their tests
/// one after another, so the costly export happens once and no two tests use its folder at the same
/// time.
/// </summary>
[CollectionDefinition(nameof(ExportedPack))]
public sealed class ExportedPackCollection : ICollectionFixture<ExportedPack>;

[Collection(nameof(ExportedPack))]
public class PackRoundTripTests(ExportedPack exported)
{
    /// <summary>
    /// Starts a session on the given data folder. Injected input is what lets a test drop files on
    /// the window, the fixed seed keeps runs repeatable, and English is set because a test looks
    /// for an English medal line.
    /// </summary>
    private static GameSession Start(string dataDir, bool autopilot) => GameSession.Start(new GameSessionOptions
    {
        DataDir = dataDir,
        InjectInput = true,
        Autopilot = autopilot,
        Seed = 1,
        Language = SystemLanguage.English,
    });

    [Fact]
    public void The_export_holds_every_level_its_shapes_and_a_proof_each_and_reads_back_the_same()
    {
        PackFile pack = exported.Pack;
        Assert.Equal(2, pack.Levels.Count);
        // The shape names are compared in order, so this also pins that the pack lists them sorted
        // rather than in the order the levels use them.
        Assert.Equal(["Basin", "TestBowl"], pack.Shapes.Keys);
        Assert.Equal(2, pack.Proofs.Count);
        // Proofs are kept in level order: the one at index 0 must be a replay of level 1, the one
        // at index 1 of level 2.
        Assert.All(pack.Proofs.Select(Replay.FromBytes).Select((r, i) => (r, i)), p => Assert.Equal(p.i + 1, p.r.Level));
        PackFile read = PackFile.Read(exported.File);
        Assert.Equal(pack.Manifest.Fingerprint, read.Manifest.Fingerprint);
        Assert.Equal(ExportedPack.TITLE, read.Manifest.Title);
        Assert.Equal(pack.Levels, read.Levels);
        // The same contents written again make the same file, byte for byte.
        string again = Path.Combine(exported.Folder, "again" + PackFile.EXTENSION);
        read.Write(again);
        Assert.Equal(File.ReadAllBytes(exported.File), File.ReadAllBytes(again));
    }

    [Fact]
    public void The_export_measures_each_levels_pars_within_reach_of_its_proof_and_they_read_back()
    {
        PackFile pack = exported.Pack;
        Assert.Equal(2, pack.Pars.Count);
        for (int i = 0; i < pack.Pars.Count; i++)
        {
            ParTimes p = pack.Pars[i];
            // Gold must be within reach of the proof, so its par, turned into steps, may not be
            // less than the steps the proof took to clear. A par tighter than that would ask for
            // more than the export has shown to be possible.
            Assert.True(p.Gold > 0 && p.StepsOf(Medal.Gold) >= Replay.FromBytes(pack.Proofs[i]).ClearSteps, $"level {i + 1}: {p}");
            Assert.True(p.Gold <= p.Silver && p.Silver <= p.Bronze, $"level {i + 1}: {p}");
        }
        Assert.Equal(pack.Pars, PackFile.Read(exported.File).Pars);
    }

    [Fact]
    public void A_pack_made_before_medals_installs_and_plays_without_them()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-pack-old-").FullName;
        try
        {
            PackFile old = PackFile.Read(exported.File);
            // Emptying the list before writing gives a pack without pars; the manifest must then
            // lack the key altogether, which the JObject indexer reports as null.
            old.Pars.Clear();
            string file = Path.Combine(dir, "old" + PackFile.EXTENSION);
            old.Write(file);
            using (ZipArchive zip = ZipFile.OpenRead(file))
            using (var manifest = new StreamReader(zip.GetEntry(PackFile.MANIFEST)!.Open()))
                Assert.Null(JObject.Parse(manifest.ReadToEnd())["pars"]);
            // The same levels, so the same fingerprint as the pack with pars: installed in a data folder of its own.
            using var engine = GameEngine.Create(new EngineOptions { ContentRoot = ContentLocator.Find() });
            Language.Load(SystemLanguage.English);
            // The data folder lies inside the test's own temporary folder, so the clean-up at the
            // end removes the installed pack too.
            InstalledPack installed = PackLibrary.Install(Path.Combine(dir, "data"), file);
            Assert.Equal(0, installed.Medals().Count);
            Assert.Null(PacksScene.MedalNote(installed, installed.Records(canWrite: false)));
            // The first number counts levels without a medal and the other three the medals, so
            // both levels fall into the first.
            Assert.Equal([2, 0, 0, 0], installed.MedalTally(installed.Records(canWrite: false)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_pack_dropped_on_the_window_is_installed_listed_and_played_to_its_end_apart_from_the_player_s_levels()
    {
        string dataDir = Directory.CreateTempSubdirectory("tolvane-pack-play-").FullName;
        try
        {
            InstalledPack installed;
            // Installing and playing use two sessions on the same data folder. The first is closed
            // before the second starts, so the pack has to be found again from disk.
            using (GameSession session = Start(dataDir, autopilot: false))
            {
                session.LoadScene();
                session.Step(2);
                session.Input!.DropFiles(exported.File);
                session.Step(2);
                Assert.Equal(PacksScene.Name, session.Engine.Scenes.ActiveScene);
                PackJobs jobs = PackJobs.Of(session.Engine);
                // The install runs as a job of its own: Wait lets it finish, and the frames after
                // it let the screen take up the result.
                jobs.Wait();
                session.Step(2);
                Assert.Null(jobs.LastOutcome!.Refusal);
                installed = jobs.LastOutcome.Pack!;
                PacksScreen screen = session.Engine.FindObjectOfType<PacksScreen>()!;
                Assert.Equal([ExportedPack.TITLE], screen.Rows);
                Label info = screen.List!.GameObject.Find("Row0/Texts/Info")!.GetComponent<Label>()!;
                // The label may break its text over several lines, so line breaks become spaces
                // before the medal line is searched for.
                Assert.Contains("Medals: 0 gold, 0 silver, 0 bronze", info.Text.Replace("\n", " ", StringComparison.Ordinal), StringComparison.Ordinal);
                Assert.True(File.Exists(Path.Combine(PackLibrary.FolderOf(dataDir), installed.Id + PackFile.EXTENSION)));
            }

            using (GameSession session = Start(dataDir, autopilot: true))
            {
                GameEngine engine = session.Engine;
                PackPlay play = PackPlay.Of(engine);
                InstalledPack pack = PackLibrary.Scan(dataDir).Single().Pack!;
                // The pack's first level is chosen before the scene is loaded, so this session
                // goes into the pack and not into the player's own level.
                play.Play(pack, 1);
                session.LoadScene();
                var cleared = new List<int>();
                // The loop ends when the Packs screen comes up; the limit of 14,400 frames, four
                // minutes at 60 a second, only keeps a stuck run from going on forever.
                for (int frame = 0; frame < 60 * 240 && engine.Scenes.ActiveScene != PacksScene.Name; frame++)
                {
                    session.Step();
                    // The clear state lasts for more than one frame, so a level is noted only the
                    // first time it is seen; the list then shows the order of the clears.
                    if (GameMain.Instance?.Logic is { state: GameState.Clear } logic && !cleared.Contains(logic.m_TempLevel))
                    {
                        cleared.Add(logic.m_TempLevel);
                        Assert.NotNull(PackPlay.Current);
                    }
                }
                // Both levels cleared in order, then the last clear leads back to the Packs screen and out of the pack.
                Assert.Equal([1, 2], cleared);
                Assert.Equal(PacksScene.Name, engine.Scenes.ActiveScene);
                Assert.Null(PackPlay.Current);
                Assert.Null(session.Sandbox);
                LevelRecords packRecords = pack.Records(canWrite: false);
                Assert.Equal(2, pack.Cleared(packRecords));
                // Each pack level keeps the medal the autopilot's clear earned against the pack's own pars.
                Assert.All([1, 2], level => Assert.NotEqual((int)Medal.None, packRecords.Of(level).Medal));
                // The range drops the leading count of levels without a medal, so the sum is the
                // number of medals, one for each of the two levels.
                Assert.Equal(2, pack.MedalTally(packRecords)[1..].Sum());
                // Out of the pack, level 1 races the shipped level's pars again.
                Assert.Equal(LevelMedals.Load(MedalTable.PathFor(1)).Of(1), LevelMedals.Current.Of(1));
                // The best run is stored under the pack's own folder. The check on the player's
                // data folder below is its counterpart and must find no such file.
                Assert.True(File.Exists(Path.Combine(pack.Folder, ReplayFiles.FOLDER, ReplayFiles.FileName(2))));
                // The player's own levels saw nothing: no records, no best runs, the stored level as it was.
                Assert.False(LevelRecords.Current.Of(1).IsCleared);
                Assert.False(File.Exists(Path.Combine(dataDir, ReplayFiles.FOLDER, ReplayFiles.FileName(1))));
                Assert.Equal(1, UserDataUtil.GetCurrentLevel());
                // Outside a pack the game's own shapes and levels are back.
                Assert.Null(engine.Resources.SearchFolders.FirstOrDefault(f => f.StartsWith(pack.Folder, StringComparison.Ordinal)));

                // The pack's best run of its last level plays back over the pack's content and comes back to the Packs screen.
                Assert.Null(play.Watch(pack, 2));
                bool reached = false;
                // The Packs screen is still active when the watch begins, so it counts as the end
                // only from frame 5 on; otherwise the loop would stop before the replay's scene
                // had loaded.
                for (int frame = 0; frame < 60 * 120 && (frame < 5 || engine.Scenes.ActiveScene != PacksScene.Name); frame++)
                {
                    session.Step();
                    // The goal is remembered once seen, because the player object may be gone by
                    // the time the Packs screen is back.
                    reached |= engine.FindObjectOfType<ReplayPlayer>() is { ReachedGoal: true };
                }
                Assert.True(reached, "the pack's best run did not reach its goal");
                Assert.Equal(PacksScene.Name, engine.Scenes.ActiveScene);
                Assert.Null(PackPlay.Current);
                Assert.Null(session.Sandbox);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}

public class ReplayDropTests
{
    [Fact]
    public void A_replay_dropped_on_the_window_is_watched_through_to_its_goal()
    {
        // keepRun makes the verifier hand back the replay along with its verdict. The run is used
        // only after the clear is asserted, so a failed run is reported as such and not as a
        // faulty drop.
        LevelProof played = LevelVerifier.Play(1, keepRun: true);
        Assert.True(played.Cleared);
        Replay? run = played.Run;
        string dataDir = Directory.CreateTempSubdirectory("tolvane-replay-drop-").FullName;
        try
        {
            string file = Path.Combine(dataDir, "shared" + ReplayFiles.EXTENSION);
            File.WriteAllBytes(file, run!.ToBytes());
            using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, InjectInput = true, Seed = 1, Ads = AdSettings.Off() });
            session.LoadScene();
            session.Step(2);
            session.Input!.DropFiles(file);
            bool reached = false;
            // Stops at the goal or after 3,600 frames, one minute at 60 a second, so a replay that
            // never starts ends in the message below.
            for (int frame = 0; frame < 60 * 60 && !reached; frame++)
            {
                session.Step();
                reached = session.Engine.FindObjectOfType<ReplayPlayer>() is { ReachedGoal: true };
            }
            Assert.True(reached, "the dropped replay was not played to its goal");
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}

[Collection(nameof(ExportedPack))]
public class HostilePackTests(ExportedPack exported)
{
    /// <summary>A zip written entry by entry: names and bytes as a hostile author chooses them.</summary>
    private static void RawZip(string path, params (string Name, byte[] Bytes)[] entries)
    {
        using FileStream f = File.Create(path);
        // Disposed before the stream under it, as usings close in reverse order; ZipArchive needs
        // that, because it writes its directory on disposal.
        using var zip = new ZipArchive(f, ZipArchiveMode.Create);
        foreach ((string name, byte[] bytes) in entries)
        {
            using Stream s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
            // The entry's stream closes at the end of each round, as an archive in create mode
            // allows only one open entry at a time.
            s.Write(bytes);
        }
    }

    /// <summary>The good pack's own entries, with one more added.</summary>
    private (string, byte[])[] GoodEntriesAnd(string name, byte[] bytes)
    {
        var list = new List<(string, byte[])>();
        using (ZipArchive zip = ZipFile.OpenRead(exported.File))
            foreach (ZipArchiveEntry e in zip.Entries)
            {
                using var m = new MemoryStream();
                using (Stream s = e.Open()) s.CopyTo(m);
                // The bytes are copied out because the archive is closed before the list is used.
                list.Add((e.FullName, m.ToArray()));
            }
        // The added entry comes last. Callers that want just the good entries pass an empty name
        // and filter it out again by its length.
        list.Add((name, bytes));
        return [.. list];
    }

    /// <summary>
    /// Reads the pack anew from its file, so a case can change levels, shapes or proofs without
    /// touching the object the other tests share.
    /// </summary>
    private PackFile Copy()
    {
        PackFile copy = PackFile.Read(exported.File);
        return copy;
    }

    /// <summary>
    /// One byte is enough for the cases that must be refused for an entry's name or for the number
    /// of files, before its content matters.
    /// </summary>
    private static readonly byte[] Small = "x"u8.ToArray();

    /// <summary>
    /// Pairs the case name that Make switches on with the key of the expected refusal. A new row
    /// needs a case of the same name there, and testing the key leaves the wording of the message
    /// free to change.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "not a zip", "pack_not_a_pack" },
        { "zip slip", "pack_path_leaves" },
        { "absolute path", "pack_path_leaves" },
        { "drive letter", "pack_path_leaves" },
        { "backslashes", "pack_path_leaves" },
        { "unknown file", "pack_unexpected_file" },
        { "too many files", "pack_too_many" },
        { "zip bomb", "pack_too_large" },
        { "no manifest", "pack_no_manifest" },
        { "manifest with a null author", "pack_bad_manifest" },
        { "manifest with a null level count", "pack_bad_manifest" },
        { "manifest that is a list", "pack_bad_manifest" },
        { "other content format", "pack_other_format" },
        { "changed after export", "pack_fingerprint" },
        { "shape fails the checker", "pack_bad_shape" },
        { "level names a shape it lacks", "pack_missing_shape" },
        { "level without proof", "pack_no_proof" },
        { "proof of another run", "pack_bad_proof" },
        { "proof that is not a replay", "pack_bad_proof" },
        { "proof longer than a level may take", "pack_bad_proof" },
        { "pars that are words", "pack_pars_not_numbers" },
        { "pars of no whole tenth", "pack_pars_not_numbers" },
        { "pars past an hour", "pack_pars_not_numbers" },
        { "pars of two medals", "pack_pars_not_numbers" },
        { "pars that are no list", "pack_pars_not_numbers" },
        { "pars out of order", "pack_pars_unsorted" },
        { "pars out of order across a missing silver", "pack_pars_unsorted" },
        { "pars for fewer levels than the pack holds", "pack_pars_count" },
    };

    /// <summary>The good pack with its manifest's "pars" replaced: the fingerprint leaves the manifest out, so it still matches.</summary>
    private void WithPars(string file, string pars)
    {
        var entries = GoodEntriesAnd("", []).Where(e => e.Item1.Length > 0).Select(e =>
        {
            if (e.Item1 != PackFile.MANIFEST) return e;
            JObject manifest = JObject.Parse(Encoding.UTF8.GetString(e.Item2));
            // The pars come in as JSON text, so a test can give values that the pack's own writer
            // could not produce, such as words or an object in place of the list.
            manifest["pars"] = JToken.Parse(pars);
            return (e.Item1, Encoding.UTF8.GetBytes(manifest.ToString()));
        });
        RawZip(file, [.. entries]);
    }

    /// <summary>The good pack with its manifest's text made by <paramref name="change"/> from the manifest's object.</summary>
    private void WithManifest(string file, Func<JObject, JToken> change)
    {
        // The change may return any JToken and not just an object, which is what lets one case
        // replace the whole manifest with a list.
        var entries = GoodEntriesAnd("", []).Where(e => e.Item1.Length > 0).Select(e =>
            e.Item1 != PackFile.MANIFEST ? e : (e.Item1, Encoding.UTF8.GetBytes(change(JObject.Parse(Encoding.UTF8.GetString(e.Item2))).ToString())));
        RawZip(file, [.. entries]);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_pack_is_refused_with_its_reason_in_one_line_and_leaves_nothing_installed(string name, string reason)
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-pack-hostile-").FullName;
        string file = Path.Combine(dir, "hostile" + PackFile.EXTENSION);
        string dataDir = Path.Combine(dir, "data");
        try
        {
            Make(name, file);
            using var engine = GameEngine.Create(new EngineOptions { ContentRoot = ContentLocator.Find() });
            // The refusal's text comes from the language table, so it is loaded before Describe is
            // asked; one case looks for English words in it.
            Language.Load(SystemLanguage.English);
            PackRefusedException e = Assert.Throws<PackRefusedException>(() => PackLibrary.Install(dataDir, file));
            Assert.Equal(reason, e.Refusal.Key);
            string line = e.Refusal.Describe();
            Assert.False(string.IsNullOrWhiteSpace(line));
            Assert.DoesNotContain('\n', line);
            // An opening brace would mean that a slot in the message was left unfilled.
            Assert.DoesNotContain("{", line);
            if (name == "proof longer than a level may take") Assert.Contains("ten minutes", line); // refused before it is played
            // Nothing of a refused pack stays: no file in Packs/, nothing unpacked.
            string packs = PackLibrary.FolderOf(dataDir);
            // Passes when the Packs folder was never made, or when it holds no level text, shape
            // or pack file at any depth; empty folders may stay.
            Assert.True(!Directory.Exists(packs) || Directory.EnumerateFiles(packs, "*", SearchOption.AllDirectories).All(f => !f.EndsWith(".txt", StringComparison.Ordinal) && !f.EndsWith(".shape", StringComparison.Ordinal) && !f.EndsWith(PackFile.EXTENSION, StringComparison.Ordinal)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Writes the damaged file for one case. Faults in names, counts or manifest text are written
    /// entry by entry and return at once; faults in the pack's content change a copy and break out
    /// of the switch to the shared Write at the end.
    /// </summary>
    private void Make(string name, string file)
    {
        PackFile pack;
        switch (name)
        {
            case "not a zip": File.WriteAllText(file, "hello"); return;
            // The name begins in a folder that packs do use, but Shape/.. is already the pack's
            // root, so the second step up leaves it.
            case "zip slip": RawZip(file, GoodEntriesAnd("Shape/../../evil.shape", Small)); return;
            case "absolute path": RawZip(file, GoodEntriesAnd("/etc/evil.shape", Small)); return;
            case "drive letter": RawZip(file, GoodEntriesAnd("C:/Windows/evil.shape", Small)); return;
            // The same climb written with backslashes, which separate folders on Windows and are
            // plain characters elsewhere; it has to be refused on both.
            case "backslashes": RawZip(file, GoodEntriesAnd("Shape\\..\\..\\evil.shape", Small)); return;
            case "unknown file": RawZip(file, GoodEntriesAnd("run.exe", Small)); return;
            case "too many files":
                // One file over the limit, with names that are fine and no manifest. The expected
                // reason is the count, so that has to be judged before the missing manifest or the
                // content.
                RawZip(file, [.. Enumerable.Range(0, PackFile.MAX_FILES + 1).Select(i => ("Shape/S" + i + ".shape", Small))]);
                return;
            case "zip bomb":
                // A few kilobytes packed, far more unpacked.
                RawZip(file, GoodEntriesAnd("Shape/Bomb.shape", new byte[PackFile.MAX_TEXT_BYTES * 64]));
                return;
            case "no manifest":
                // The extra shape has a valid name and useless content; the missing manifest must
                // be reported before that content is looked at.
                RawZip(file, [.. GoodEntriesAnd("Shape/Extra.shape", Small).Where(e => e.Item1 != PackFile.MANIFEST)]);
                return;
            case "other content format":
                pack = Copy();
                pack.Manifest.ContentFormat = PackFile.CONTENT_FORMAT + 1;
                break;
            case "changed after export":
                // The level changed inside the zip, the manifest kept: the fingerprint no longer matches.
                RawZip(file, [.. GoodEntriesAnd("", []).Where(e => e.Item1.Length > 0).Select(e => e.Item1 == "Lv1/1.txt" ? (e.Item1, Encoding.UTF8.GetBytes("level 1 shapes 1\nBasin 0 0\n")) : e)]);
                return;
            case "shape fails the checker":
                pack = Copy();
                pack.Shapes["TestBowl"] = "---\n#####\n#...#\n#.S.#\n#####\n"; // no exit
                break;
            case "level names a shape it lacks":
                pack = Copy();
                // Level 2 still names Basin, so only the shape is missing while the level's text
                // is unchanged.
                pack.Shapes.Remove("Basin");
                break;
            case "level without proof":
                pack = Copy();
                // Leaves one proof for two levels, the second being the one without.
                pack.Proofs.RemoveAt(1);
                break;
            case "proof of another run":
                // A real replay of level 1, its tilts emptied: it cannot reach the goal.
                pack = Copy();
                Replay run = Replay.FromBytes(pack.Proofs[0]);
                // Each step is blanked and none removed, so the replay keeps its length and format
                // and fails only when it is played.
                for (int i = 0; i < run.Steps.Count; i++) run.Steps[i] = null;
                pack.Proofs[0] = run.ToBytes();
                break;
            case "proof longer than a level may take":
                // Ten minutes of standing still after the clear's own steps: the check would play them all.
                pack = Copy();
                Replay longRun = Replay.FromBytes(pack.Proofs[0]);
                for (int i = 0; i < PackChecker.MAX_PROOF_STEPS; i++) longRun.Steps.Add(null);
                // The frame list grows by as many entries of one step each, so frames and steps
                // still add up and the length is the only thing wrong.
                for (int i = 0; i < PackChecker.MAX_PROOF_STEPS; i++) longRun.FrameSteps.Add(1);
                pack.Proofs[0] = longRun.ToBytes();
                break;
            case "manifest with a null author": WithManifest(file, m => { m["author"] = null; return m; }); return;
            case "manifest with a null level count": WithManifest(file, m => { m["Levels"] = null; return m; }); return;
            // The result is still valid JSON, but its root is an array that holds the manifest.
            case "manifest that is a list": WithManifest(file, m => new JArray(m)); return;
            // The first number is a quoted string. The null stands for level 2 having no pars and
            // keeps the count at two, so the fault lies in the first entry alone.
            case "pars that are words": WithPars(file, """[["12.3", 20.0, 30.0], null]"""); return;
            // 1.25 has hundredths, while pars must be whole tenths of a second.
            case "pars of no whole tenth": WithPars(file, "[[1.25, 2.0, 3.0], null]"); return;
            // 3600.1 seconds is one tenth past the hour, the smallest step over the limit.
            case "pars past an hour": WithPars(file, "[[3600.1, null, null], null]"); return;
            case "pars of two medals": WithPars(file, "[[1.0, 2.0], null]"); return;
            case "pars that are no list": WithPars(file, "{ \"1\": [1.0, 2.0, 3.0] }"); return;
            // Level 1 is in order and level 2 falls from 3.0 to 1.0, so the check has to go beyond
            // the first entry.
            case "pars out of order": WithPars(file, "[[1.0, 2.0, 3.0], [3.0, 2.0, 1.0]]"); return;
            // Gold at 5.0 is slower than bronze at 4.0 with no silver between them, so comparing
            // only direct neighbours would miss it.
            case "pars out of order across a missing silver": WithPars(file, "[[5.0, null, 4.0], null]"); return;
            // One entry for two levels: a level without pars needs its null in the list.
            case "pars for fewer levels than the pack holds": WithPars(file, "[[1.0, 2.0, 3.0]]"); return;
            case "proof that is not a replay":
                pack = Copy();
                // The proof of level 1 stays good, so the refusal has to come from the second one.
                pack.Proofs[1] = "TVRPnot a replay"u8.ToArray();
                break;
            // A row in Cases without a branch here fails loudly instead of testing nothing.
            default: throw new ArgumentException(name);
        }
        pack.Write(file);
    }
}
