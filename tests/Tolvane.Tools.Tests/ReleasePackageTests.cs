/*
 * Builds the Linux release for real and tests it from outside, as separate processes. PackagedGame
 * is a class fixture: its constructor builds and unpacks the archive once, and the tests of
 * ReleasePackageTests share that folder, so a test must leave it unchanged. Programs are started
 * through PackagedGame.Run, which returns the exit code and the combined output. Each test keeps
 * its working and data folders under the fixture's Root, with names of its own, and judges the run
 * by the files and output it leaves.
 */
using System.Diagnostics;
using Tolvane.Engine.App;
using Tolvane.Tests;
using Tolvane.Tools.Release;

namespace Tolvane.Tools.Tests;

/// <summary>
/// The Linux archive, built by the release command once for these tests and unpacked with tar as a player would,
/// into a folder of its own; the games below start it from other working directories, with fresh data folders
/// and no TOLVANE_CONTENT, as a player's desktop does.
/// </summary>
public sealed class PackagedGame : IDisposable
{
    public const string Rid = "linux-x64";

    /// <summary>
    /// Build output, the unpacked game and the tests' own folders all lie below this one, so
    /// Dispose has a single tree to delete.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("tolvane-release-").FullName;
    public string Version { get; } = ReleaseBuilder.Version;
    public string Archive { get; }
    public string Folder { get; }
    public string Executable => Path.Combine(Folder, "Tolvane");

    /// <summary>
    /// The steps depend on each other: build, unpack, then name the folder. An exception here fails
    /// the tests of the class, since xUnit cannot hand them the fixture.
    /// </summary>
    public PackagedGame()
    {
        string repo = Path.GetDirectoryName(ContentLocator.Find())!;
        Archive = ReleaseBuilder.Build(repo, Rid, Path.Combine(Root, "out"), TextWriter.Null);
        string install = Directory.CreateDirectory(Path.Combine(Root, "install")).FullName;
        (int code, string output) = Run("tar", Root, ["-xzf", Archive, "-C", install]);
        Assert.True(code == 0, "tar could not unpack the archive: " + output);
        // Tar creates this folder from the archive's own entries; the path is right only while
        // their top folder is named by BaseName.
        Folder = Path.Combine(install, ReleaseArchive.BaseName(Version, Rid));
    }

    /// <summary>Runs a program in <paramref name="workDir"/> without the variables that would point the game at the repository's content.</summary>
    public static (int Code, string Output) Run(string program, string workDir, string[] args, int timeoutMs = 120_000, IDictionary<string, string>? env = null)
    {
        // Redirected output and a changed environment both require UseShellExecute to be false.
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workDir };
        // ArgumentList passes each item as one argument, so paths with spaces need no quoting.
        foreach (string a in args) psi.ArgumentList.Add(a);
        // The removal comes before the caller's variables are applied, so a caller can still set
        // TOLVANE_CONTENT on purpose, as the JIT run below does.
        psi.Environment.Remove("TOLVANE_CONTENT");
        foreach ((string k, string v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using Process p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        // The two streams raise their events on other threads and share one builder, hence the
        // lock. Null data only marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        // Both streams are read while the program runs; with an unread pipe, a talkative program
        // would fill it and block until the timeout.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs))
        {
            // Children are killed as well, so that none outlives the test. The failure below
            // throws, so no exit code is read after a timeout.
            p.Kill(true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end within {timeoutMs / 1000} s");
        }
        // The wait with a timeout can return before the last output events have been handled; this
        // one without a limit also waits for those.
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>Every file of the unpacked game with its size and time, to show a run changed nothing there.</summary>
    public Dictionary<string, (long, DateTime)> Snapshot() =>
        Directory.GetFileSystemEntries(Folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => File.Exists(f) ? (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)) : (-1L, Directory.GetLastWriteTimeUtc(f)));

    public void Dispose()
    {
        // Clean-up is best effort: a file that is locked or may not be deleted leaves a temporary
        // folder behind instead of failing the tests.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>What a player downloads: the archive's name and contents, and the game in it running from wherever it was unpacked.</summary>
public sealed class ReleasePackageTests(PackagedGame game) : IClassFixture<PackagedGame>
{
    [Fact]
    public void The_archive_is_named_after_the_games_own_version_and_holds_what_a_player_needs()
    {
        // The name is spelled out here rather than taken from BaseName, so a change to the naming
        // rule shows up.
        Assert.Equal($"Tolvane-{ApplicationInfo.BuildVersion}-linux-x64.tar.gz", Path.GetFileName(game.Archive));
        List<(string Name, bool Executable)> entries = ReleaseArchive.List(game.Archive);
        Assert.Empty(ReleaseArchive.Check(entries, game.Version, PackagedGame.Rid));
        string top = ReleaseArchive.BaseName(game.Version, PackagedGame.Rid) + "/";
        // The shipped content is the repository's, file for file.
        string content = ContentLocator.Find();
        int contentFiles = Directory.GetFiles(content, "*", SearchOption.AllDirectories).Length;
        // Folder entries end in a slash and are left out, because the repository side counts files
        // only.
        Assert.Equal(contentFiles, entries.Count(e => e.Name.StartsWith(top + "content/", StringComparison.Ordinal) && !e.Name.EndsWith('/')));
        // Every package the build ships has its licence.
        foreach (string package in new[] { "Jitter2", "Raylib-cs", "StbImageSharp" })
            Assert.Contains(entries, e => e.Name.StartsWith(top + "licences/packages/" + package + "/LICENSE", StringComparison.Ordinal));
        // The libraries' documentation files are of no use to a player.
        Assert.DoesNotContain(entries, e => e.Name.EndsWith(".xml", StringComparison.Ordinal));

        string readme = File.ReadAllText(Path.Combine(game.Folder, "README.txt"));
        Assert.Contains("Tolvane " + game.Version, readme);
        Assert.Contains("~/.local/share/Tolvane", readme);
        Assert.Contains("install.sh", readme);
        Assert.DoesNotContain("{", readme); // every placeholder filled
    }

    [Fact]
    public void The_unpacked_game_plays_headless_from_another_folder_and_writes_only_to_its_data_folder()
    {
        // Taken before the game starts; the comparison after the run then catches added, removed,
        // resized or rewritten files.
        Dictionary<string, (long, DateTime)> before = game.Snapshot();
        string elsewhere = Directory.CreateDirectory(Path.Combine(game.Root, "elsewhere")).FullName;
        string data = Path.Combine(game.Root, "data-headless");

        (int code, string output) = PackagedGame.Run(game.Executable, elsewhere,
            ["--headless", "--frames", "300", "--autoplay", "--seed", "7", "--data-dir", data]);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("headless: 300 frames", output);
        string log = File.ReadAllText(Path.Combine(data, "tolvane.log"));
        // The logged content path must be the unpacked one, although the game was started from
        // another folder and without the variable.
        Assert.Contains($"Tolvane {game.Version} (linux-x64): content {Path.Combine(game.Folder, "content")}, data {data}", log);
        Assert.DoesNotContain(" Error ", log);
        Assert.True(File.Exists(Path.Combine(data, "persistent_user_data")), "the run saved nothing");
        // An empty working directory shows that nothing was written to a relative path.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.Equal(before, game.Snapshot());

        (int vCode, string version) = PackagedGame.Run(game.Executable, elsewhere, ["--version"]);
        // Run ends each line with a newline, which Trim takes off before the comparison.
        Assert.Equal((0, "Tolvane " + game.Version), (vCode, version.Trim()));
    }

    /// <summary>
    /// Both builds get the same seed and the same 3600 frames, a minute at 60 a second, and must
    /// leave identical records and replays.
    /// </summary>
    [Fact]
    public void The_linux_game_is_native_and_plays_a_minute_of_autopilot_as_the_jit_build_does()
    {
        List<(string Name, bool Executable)> entries = ReleaseArchive.List(game.Archive);
        string top = ReleaseArchive.BaseName(game.Version, PackagedGame.Rid) + "/";
        // Compiled ahead of time: no runtime, no IL assemblies, no symbols beside the executable.
        foreach (string file in new[] { "Tolvane.dll", "libcoreclr.so", "libclrjit.so", "Tolvane.deps.json", "Tolvane.dbg" })
            Assert.DoesNotContain(entries, e => e.Name == top + file);

        // Shared by both runs, so the command lines differ only in the data folder.
        string[] args = ["--headless", "--autoplay", "--frames", "3600", "--seed", "7", "--consent", "accept"];
        string nativeData = Path.Combine(game.Root, "data-native");
        (int code, string output) = PackagedGame.Run(game.Executable, game.Root, [.. args, "--data-dir", nativeData]);
        Assert.True(code == 0, $"native: exit {code}: {output}");
        string jitData = Path.Combine(game.Root, "data-jit");
        // This is the managed assembly the test project refers to; the dotnet host runs it, in
        // contrast to the native executable.
        string jit = typeof(global::Tolvane.Program).Assembly.Location;
        (code, output) = PackagedGame.Run("dotnet", game.Root, [jit, .. args, "--data-dir", jitData],
            env: new Dictionary<string, string> { ["TOLVANE_CONTENT"] = ContentLocator.Find() });
        Assert.True(code == 0, $"jit: exit {code}: {output}");

        // The same levels cleared in the same steps: the records and every replay are the same bytes.
        Assert.Equal(File.ReadAllText(Path.Combine(jitData, "records.json")), File.ReadAllText(Path.Combine(nativeData, "records.json")));
        // The file system promises no order, so both lists of names are sorted the same way before
        // they are compared.
        string[] replays = [.. Directory.GetFiles(Path.Combine(jitData, "replays")).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        // Without at least one replay, the byte comparison below would pass without comparing
        // anything.
        Assert.NotEmpty(replays);
        Assert.Equal(replays, Directory.GetFiles(Path.Combine(nativeData, "replays")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (string replay in replays)
            Assert.True(File.ReadAllBytes(Path.Combine(jitData, "replays", replay)).SequenceEqual(File.ReadAllBytes(Path.Combine(nativeData, "replays", replay))), replay + " differs");
    }

    [SkippableFact]
    public async Task The_unpacked_game_opens_its_window_with_the_native_library_it_carries_and_the_class_its_menu_entry_names()
    {
        // The display is required before the window lock is taken; the lock is then held until the
        // test returns, which covers the game's whole run.
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string elsewhere = Directory.CreateDirectory(Path.Combine(game.Root, "elsewhere-window")).FullName;
        string data = Path.Combine(game.Root, "data-window");
        string shot = Path.Combine(data, "shot.png");

        // Run blocks until the game exits, so it goes to another thread and leaves this one free
        // to look at the window meanwhile.
        using var run = Task.Run(() => PackagedGame.Run(game.Executable, elsewhere,
            ["--frames", "240", "--consent", "decline", "--level", "3", "--data-dir", data, "--screenshot", shot]));
        // This has to come before the await, since the window is gone once the game has ended.
        string? windowClass = WaitForWindowClass(run);
        (int code, string output) = await run;

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(new FileInfo(shot).Length > 10_000, "no picture of the game was written");
        // The desktop matches the running window to the menu entry (and its icon) by this class.
        string desktop = File.ReadAllText(Path.Combine(game.Folder, "Tolvane.desktop"));
        Assert.Contains("StartupWMClass=Tolvane\n", desktop);
        // Null means the class could not be read, and the check is passed over; "no window" is not
        // null and so fails here.
        if (windowClass != null) Assert.Equal("WM_CLASS(STRING) = \"Tolvane\", \"Tolvane\"", windowClass);
    }

    /// <summary>
    /// The WM_CLASS of the game's window while it runs, through xwininfo and xprop (x11-utils, which .ci/run installs);
    /// null without them, "no window" when none named Tolvane showed.
    /// </summary>
    private static string? WaitForWindowClass(Task running)
    {
        // Polls about every tenth of a second until the window shows, the game ends or a minute
        // has passed.
        var clock = Stopwatch.StartNew();
        while (!running.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            string? tree = X11("xwininfo", "-root", "-tree");
            if (tree == null) return null;
            // The quotes are part of the search, so a title that merely contains the name, such as
            // a path, does not match.
            string? line = tree.Split('\n').FirstOrDefault(l => l.Contains("\"Tolvane\"", StringComparison.Ordinal));
            // The line starts with the window's id once the indent is trimmed: from `0x1e00007
            // "Tolvane": ...` the first word, 0x1e00007, goes to xprop.
            if (line != null) return X11("xprop", "-id", line.Trim().Split(' ')[0], "WM_CLASS")?.Trim();
            Thread.Sleep(100);
        }
        return "no window";
    }

    /// <summary>
    /// Gives null both for a tool that is not installed and for one that exits with an error. A
    /// tool that hangs for 10 seconds fails the test through Run.
    /// </summary>
    private static string? X11(string tool, params string[] args)
    {
        try
        {
            (int code, string output) = PackagedGame.Run(tool, Path.GetTempPath(), args, 10_000);
            return code == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // not installed
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_install_script_puts_the_game_in_the_users_menu_and_takes_it_away_again()
    {
        string home = Directory.CreateDirectory(Path.Combine(game.Root, "home")).FullName;
        // HOME points into the test's root, which keeps the real user's menu out of it.
        // XDG_DATA_HOME is deliberately not the usual .local/share, so the entry and icon are
        // found only if the script follows the variable.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "share"), ["PATH"] = "/usr/bin:/bin" };
        string installed = Path.Combine(home, ".local", "opt", "tolvane");
        string entry = Path.Combine(home, "share", "applications", "tolvane.desktop");
        string icon = Path.Combine(home, "share", "icons", "hicolor", "256x256", "apps", "tolvane.png");
        string command = Path.Combine(home, ".local", "bin", "tolvane");

        for (int round = 0; round < 2; round++) // the second install replaces the first
        {
            (int code, string output) = PackagedGame.Run(Path.Combine(game.Folder, "install.sh"), home, [], env: env);
            Assert.True(code == 0, output);
        }

        // The entry must hold the full quoted path of the installed copy, not of the folder the
        // script was run from.
        Assert.Contains($"Exec=\"{installed}/Tolvane\"\n", File.ReadAllText(entry));
        Assert.Contains("Icon=tolvane\n", File.ReadAllText(entry));
        Assert.Equal(File.ReadAllBytes(Path.Combine(game.Folder, "content", "UI", "AppIcon.png")), File.ReadAllBytes(icon));
        // The command is a symbolic link to the installed executable; starting it next shows that
        // the game also works when called through the link.
        Assert.Equal(Path.Combine(installed, "Tolvane"), new FileInfo(command).LinkTarget);
        (int vCode, string version) = PackagedGame.Run(command, home, ["--version"]);
        Assert.Equal((0, "Tolvane " + game.Version), (vCode, version.Trim()));
        // Masking with the three write bits must leave nothing: mode 444 passes, while 644 would
        // leave the owner's 200.
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Path.Combine(installed, "content", "Lv1", "1.txt")) & (UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));

        (int uCode, string uOutput) = PackagedGame.Run(Path.Combine(game.Folder, "install.sh"), home, ["--uninstall"], env: env);
        Assert.True(uCode == 0, uOutput);
        // Covers the four places checked after the install: menu entry, icon, game folder and
        // command link.
        Assert.False(File.Exists(entry) || File.Exists(icon) || Directory.Exists(installed) || File.Exists(command), "the uninstall left something behind");
    }
}
