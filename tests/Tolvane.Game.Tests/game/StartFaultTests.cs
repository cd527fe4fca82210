/*
 * Starts games in damaged surroundings (unusable folders, failing writes, broken settings,
 * unbuildable levels, extreme stored values) and checks what the player sees, what is logged and
 * what stays on disk. Tests build a GameFixture with tiny one-shape levels, or call
 * GameSession.Start directly when the start itself must fail. Saved state is read through the
 * static UserDataUtil, so those assertions belong after the start of the game they are about.
 * Where a second game reopens a folder, KeepData is set and the earlier games are disposed first.
 */
using System.Diagnostics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Tests.Core;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Ui;
using static Tolvane.Game.Flow.GameLogicSeparated;

namespace Tolvane.Game.Tests.game;

/// <summary>
/// Faults outside the game's control: the game never dies on them, never destroys saved progress and never
/// leaves the player where nothing can happen.
/// </summary>
public sealed class StartFaultTests : IDisposable
{
    /// <summary>
    /// The smallest level used here that still builds: a first line, then one shape line. The first
    /// line alone counts as having no shapes.
    /// </summary>
    private const string OneShape = "test\nBasin 0 0\n";
    private readonly string _root = Directory.CreateTempSubdirectory("tolvane-faults-").FullName;

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still in use does not turn a passed test
        // into a failed one.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the same level text to the listed numbers, so a test that clears n times must list at
    /// least n + 1 levels to have somewhere to go on to.
    /// </summary>
    private static Dictionary<int, string> OneShapeLevels(params int[] levels) => levels.ToDictionary(l => l, _ => OneShape);

    private static string SaveOf(GameFixture f) => Path.Combine(f.DataDir, UserDataUtil.SAVE_FILE_NAME);

    /// <summary>
    /// Throws a null reference when no SaveNotice exists, so a false result means that the notice
    /// is there but its panel is hidden.
    /// </summary>
    private static bool BannerShown(GameFixture f) =>
        f.Engine.FindObjectOfType<SaveNotice>()!.m_Panel!.ActiveSelf;

    public static TheoryData<string> UnusableFolders => new() { "a file", "below a file", "read-only", "held by another game" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_plays_on_without_saving_and_says_so_on_screen(string kind)
    {
        // Nothing exists at this path yet; the chosen case decides what the game will find there.
        string dir = Path.Combine(_root, "data");
        GameFixture? holder = null;
        switch (kind)
        {
            case "a file":
                File.WriteAllText(dir, "");
                break;
            case "below a file":
                File.WriteAllText(dir, "");
                dir = Path.Combine(dir, "inner");
                break;
            case "read-only":
                // This return comes before the try block, so the clean-up that restores the
                // permissions does not run for a folder that was never created.
                if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root writes through any permission
                Directory.CreateDirectory(dir);
                // Read and execute still let the game enter and list the folder, so only creating
                // or changing files in it fails.
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case "held by another game":
                // The holder clears level 1 and stays alive through the try block, so the folder
                // is in use and already stores level 2 when the second game starts.
                holder = new GameFixture(levels: OneShapeLevels(1, 2, 3), dataDir: dir) { KeepData = true };
                holder.ClearLevel();
                break;
        }
        try
        {
            using var f = new GameFixture(level: 0, levels: OneShapeLevels(1, 2, 3), dataDir: dir) { KeepData = true };
            // Asked only after f has started, so the answer is about f even while the holder is
            // still running.
            string problem = UserDataUtil.SaveProblem ?? throw new Xunit.Sdk.XunitException("no problem reported");
            Assert.Contains(Path.GetFullPath(dir), problem);
            Assert.Contains(kind == "held by another game" ? "Another Tolvane" : "--data-dir", problem);
            f.Step();
            Assert.True(BannerShown(f));
            // The problem is announced once, in a message with the reason, which OK closes.
            Assert.Contains(problem, f.Content.m_MessageDialog!.Message);
            f.DismissDialog();
            f.Step(5);
            Assert.Null(f.OpenDialog);
            Assert.True(BannerShown(f));

            // The player can still play: a clear goes on to the next level; nothing is written.
            int before = f.Logic.m_Level;
            // Clearing works from memory alone: with a holder the level goes from 2 to 3 here,
            // while the file keeps 2.
            f.ClearLevel();
            Assert.Equal(before + 1, f.Logic.m_Level);
            Assert.False(UserDataUtil.Save());
            if (holder != null) Assert.Equal(2, before); // it read the other game's progress
        }
        finally
        {
            // Write permission has to come back before Dispose deletes the tree, and this must
            // happen even after a failed assertion.
            if (kind == "read-only" && !OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            holder?.Dispose();
        }
        if (holder != null)
        {
            // The other game's save still says what that game saved.
            using var again = new GameFixture(level: 0, levels: OneShapeLevels(1, 2, 3), dataDir: dir);
            // Would be 3 if the second game's clear had reached the file, so 2 shows that its
            // progress stayed in memory.
            Assert.Equal(2, UserDataUtil.GetCurrentLevel());
            Assert.Null(UserDataUtil.SaveProblem);
        }
    }

    [Fact]
    public void Saving_that_fails_every_time_is_shown_and_the_next_good_save_carries_everything()
    {
        using var f = new GameFixture(levels: OneShapeLevels(1, 2, 3, 4));
        // Has to come before the first clear: CreateDirectory throws when a file of that name
        // already exists.
        Directory.CreateDirectory(SaveOf(f)); // a folder where the save file should be
        using (LogCapture log = Log.Capture())
        {
            f.ClearLevel();
            // The save problem is announced over the clear screen; it had to be closed to reach next.
            Assert.IsType<MessageDialog>(Assert.Single(f.DialogsDismissed));
            f.ClearLevel();
            f.Step();
            Assert.Null(f.OpenDialog); // the same failure again is not announced again
            Assert.Single(f.DialogsDismissed);
            // Two clears mean two failed saves, yet one error line is expected, so a lasting
            // failure does not flood the log.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Save failed", StringComparison.Ordinal));
        }
        f.Step();
        Assert.Contains("could not be saved", UserDataUtil.SaveProblem);
        Assert.True(BannerShown(f));

        // A non-recursive delete throws unless the folder is empty, so it also shows that the
        // failed saves left nothing inside.
        Directory.Delete(SaveOf(f));
        f.ClearLevel();
        f.Step();
        Assert.Null(UserDataUtil.SaveProblem);
        Assert.False(BannerShown(f));

        f.KeepData = true;
        string dir = f.DataDir;
        // Disposed by hand ahead of the end of its using, because the next game needs the folder
        // to itself. KeepData is set just before so that the files outlive this call; the using
        // then disposes f a second time.
        f.Dispose();
        using var again = new GameFixture(level: 0, levels: OneShapeLevels(1, 2, 3, 4), dataDir: dir);
        // Three clears lead from level 1 to level 4, and only the last one could write. Reading 4
        // shows that the good save held the two earlier clears as well.
        Assert.Equal(4, UserDataUtil.GetCurrentLevel());
    }

    [Fact]
    public void A_save_on_a_full_disk_keeps_the_old_file_and_removes_its_temporary_file()
    {
        using var f = new GameFixture(levels: OneShapeLevels(1, 2, 3));
        f.ClearLevel();
        // Taken after a normal clear and before the failing stream is put in, so these bytes are a
        // complete save to compare with.
        byte[] good = File.ReadAllBytes(SaveOf(f));
        GameSession.Of(f.Engine).Data.OpenForWrite = p => new FullDiskStream(p, 10);

        f.ClearLevel();

        Assert.Equal(good, File.ReadAllBytes(SaveOf(f)));
        // The write goes to a neighbour ending in .tmp, which is why the old file survives a write
        // that breaks off; the leftover must be gone too.
        Assert.False(File.Exists(SaveOf(f) + ".tmp"));
        Assert.Contains("No space left", UserDataUtil.SaveProblem);
    }

    [Fact]
    public void A_fifo_in_place_of_the_save_file_is_not_read_and_the_game_starts()
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateDirectory(Path.Combine(_root, "fifo")).FullName;
        // Opening a fifo for reading blocks until somebody writes to it, so a game that simply
        // read the save would hang here. Waiting for mkfifo to exit makes sure that the fifo
        // exists before the game starts.
        using (Process mk = Process.Start("mkfifo", Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME))) mk.WaitForExit();
        using LogCapture log = Log.Capture();

        using var f = new GameFixture(level: 0, levels: OneShapeLevels(1, 2), dataDir: dir);

        Assert.Equal(GameState.WaitingToStart, f.State);
        Assert.True(log.Contains(LogLevel.Error, "is not a regular file"));
        f.ClearLevel();
        Assert.False(UserDataUtil.Save()); // nor written over
        Assert.Contains("not a regular file", UserDataUtil.SaveProblem);
    }

    /// <summary>
    /// A null text stands for removing the settings from the content. The last two rows parse as
    /// JSON but have the wrong shape: a number where a string belongs, and a list where an object
    /// belongs.
    /// </summary>
    public static TheoryData<string?, string> BrokenKeySettings => new()
    {
        { null, "is missing" },
        { "{ not json", "not valid JSON" },
        { "{\"password\": 5}", "password must be a string" },
        { "[]", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenKeySettings))]
    public void Missing_or_broken_save_key_settings_stop_the_start_with_one_clear_line(string? text, string says)
    {
        using var content = new ContentVariant();
        if (text == null) content.Without(SaveFileSettings.CONTENT_PATH);
        else content.With(SaveFileSettings.CONTENT_PATH, text);

        var e = Assert.Throws<GameStartException>(() => GameSession.Start(new GameSessionOptions { DataDir = Path.Combine(_root, "d"), ContentRoot = content.Root }));

        Assert.Contains(says, e.Message);
        Assert.DoesNotContain("\n", e.Message);
        // The start has to fail before any save is written, so that no file is left that was made
        // without a usable key.
        Assert.False(File.Exists(Path.Combine(_root, "d", UserDataUtil.SAVE_FILE_NAME)));
    }

    /// <summary>
    /// The replacement is normally the next level up. 999 turns to 998 although the test supplies a
    /// good level 1000 as well, so the search does not go above 999.
    /// </summary>
    public static TheoryData<int, string, int> UnbuildableLevels => new()
    {
        // asked for, what is wrong with it, played instead
        { 4, "a shape with no shape file", 5 },
        { 4, "no shape lines", 5 },
        { 4, "missing", 5 },
        { 999, "a shape with no shape file", 998 },
    };

    [Theory]
    [MemberData(nameof(UnbuildableLevels))]
    public void A_level_that_cannot_be_built_gives_way_to_the_next_that_can(int level, string fault, int played)
    {
        using var content = new ContentVariant();
        // Both neighbours can be built, so the level played tells which direction the search took:
        // for 4 it is 5 and not 3.
        var levels = OneShapeLevels(level - 1, level + 1);
        if (fault == "missing") content.Without($"Lv1/{level}.txt");
        else levels[level] = fault == "no shape lines" ? "test\n" : "test\nNoSuchShape 0 0\n";
        using LogCapture log = Log.Capture();

        using var f = new GameFixture(level: level, levels: levels, contentRoot: content.Root);

        Assert.Equal(GameState.WaitingToStart, f.State);
        // m_Level and m_TempLevel must move together; if one kept the broken number, a later step
        // could ask for that level again.
        Assert.Equal((played, played), (f.Logic.m_Level, f.Logic.m_TempLevel));
        Assert.True(log.Contains(LogLevel.Error, $"Level {level} cannot be built; playing level {played} instead."));

        // A fall retries the level that builds, not the broken one.
        f.StartPlaying();
        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 600), "no retry");
        Assert.Equal(played, f.Logic.m_Level);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void A_stored_level_of_zero_or_below_plays_level_one_and_is_kept_as_stored(int stored)
    {
        string dir = Path.Combine(_root, "stored");
        using (var first = new GameFixture(levels: OneShapeLevels(1), dataDir: dir) { KeepData = true })
        {
            // Stored through the running game and saved, so the second start reads the odd number
            // from a real save file.
            UserDataUtil.SetCurrentLevel(stored, bForce: true);
            Assert.True(UserDataUtil.Save());
        }

        using var f = new GameFixture(level: 0, levels: OneShapeLevels(1), dataDir: dir);

        Assert.Equal(1, f.Logic.m_Level);
        // The correction to level 1 applies to play alone; the stored 0 or -7 is not rewritten by
        // starting the game.
        Assert.Equal(stored, UserDataUtil.GetCurrentLevel());
    }

    [Fact]
    public void Gem_counts_neither_wrap_past_the_top_nor_go_below_zero()
    {
        using var f = new GameFixture(levels: new Dictionary<int, string> { [1] = "test\nBasin 0 1\n" });
        using LogCapture log = Log.Capture();
        UserDataUtil.SetCrystalNum(-3);
        Assert.Equal(0, UserDataUtil.GetCrystalNum());

        UserDataUtil.SetCrystalNum(int.MaxValue);
        // Prepare, take, fix is the order for a level's gems: open the record of level 1, mark its
        // gem 0, then commit it to the total. One more gem on top of int.MaxValue would wrap to
        // -2147483648, so the total has to stay at the top.
        UserDataUtil.PrepareTempUserLevelData(1);
        UserDataUtil.SetTempCrystal(0);
        UserDataUtil.FixTempUserLevelData();
        Assert.Equal(int.MaxValue, UserDataUtil.GetCrystalNum());
        // One warning comes from the -3 and one from the gem that no longer fits.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
