/*
 * Exercises ReleaseArchive on two levels: Check is given entry lists made up in memory, while
 * Write and List handle real archives in a temporary folder. Complete supplies the faultless list,
 * which the tests then spoil in one known way and expect the matching complaint. The last test
 * stands apart and compares the version declared in the build settings with the values the game
 * and the release builder report.
 */
using System.Xml.Linq;
using Tolvane.Engine.App;
using Tolvane.Tools.Release;

namespace Tolvane.Tools.Tests;

/// <summary>The archive check names every piece a player's archive lacks; archives keep the executable bit; one version everywhere.</summary>
public sealed class ReleaseArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the linux and win rows of the
    /// writing test get separate roots and Dispose clears each one afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tolvane-archive-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>The entries of a complete archive for <paramref name="rid"/>.</summary>
    private static List<(string Name, bool Executable)> Complete(string rid)
    {
        // The slash is part of the prefix, so the empty name in the list below becomes the entry
        // of the top folder itself.
        string top = ReleaseArchive.BaseName("1.2.3", rid) + "/";
        (string exe, string native) = ReleaseArchive.PlatformFiles(rid);
        // RequiredContent and RequiredLicences come from ReleaseArchive itself, so a piece added
        // there joins this list unaided; the names written out here must be kept in step with
        // Check by hand.
        var names = new List<string> { "", exe, native, "README.txt", "licences/README.txt", "licences/packages/Jitter2/LICENSE", "Tolvane.desktop", "install.sh" };
        names.AddRange(ReleaseArchive.RequiredContent.Select(c => "content/" + c));
        names.AddRange(ReleaseArchive.RequiredLicences.Select(l => "licences/" + l));
        return names.Select(n => (top + n, n == exe || n == "install.sh")).ToList();
    }

    /// <summary>
    /// Each row takes one entry out of a complete list and gives words that the resulting problem
    /// must contain.
    /// </summary>
    [Theory]
    [InlineData("linux-x64", "Tolvane", "missing (the executable)")]
    [InlineData("linux-x64", "libraylib.so", "missing (the native drawing library)")]
    [InlineData("linux-x64", "content/Lv1/1.txt", "missing (content the game loads)")]
    [InlineData("linux-x64", "content/UI/AppIcon.png", "missing (content the game loads)")]
    [InlineData("linux-x64", "licences/fonts/Apache-2.0-DroidSansFallback.txt", "missing (a licence)")]
    [InlineData("linux-x64", "licences/packages/Jitter2/LICENSE", "no package licence")]
    [InlineData("linux-x64", "README.txt", "missing (the player's README)")]
    [InlineData("linux-x64", "Tolvane.desktop", "missing (the menu entry)")]
    [InlineData("linux-x64", "install.sh", "missing (the menu install script)")]
    [InlineData("win-x64", "Tolvane.exe", "missing (the executable)")]
    [InlineData("win-x64", "raylib.dll", "missing (the native drawing library)")]
    [InlineData("osx-arm64", "libraylib.dylib", "missing (the native drawing library)")]
    public void A_missing_piece_is_named_and_a_complete_archive_passes(string rid, string left, string says)
    {
        List<(string Name, bool Executable)> entries = Complete(rid);
        // The untouched list has to pass first; otherwise the problem found below might not come
        // from the removed entry.
        Assert.Empty(ReleaseArchive.Check(entries, "1.2.3", rid));

        string top = ReleaseArchive.BaseName("1.2.3", rid) + "/";
        entries.RemoveAll(e => e.Name == top + left);
        // Single demands exactly one problem: a row whose name matched no entry would leave none
        // and fail, and so would a piece reported twice.
        string problem = Assert.Single(ReleaseArchive.Check(entries, "1.2.3", rid));
        Assert.Contains(says, problem);
    }

    [Fact]
    public void An_executable_without_its_bit_and_a_file_outside_the_top_folder_are_faults()
    {
        List<(string Name, bool Executable)> entries = Complete("linux-x64");
        string top = ReleaseArchive.BaseName("1.2.3", "linux-x64") + "/";
        // Entries are value tuples, so the bit is changed by putting a new tuple at the old index.
        entries[entries.FindIndex(e => e.Name == top + "Tolvane")] = (top + "Tolvane", false);
        entries.Add(("stray.txt", false));

        List<string> problems = ReleaseArchive.Check(entries, "1.2.3", "linux-x64");

        // The count shows that the two faults are reported separately and bring no further
        // complaints with them.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.EndsWith("Tolvane: not executable", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("stray.txt: outside", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("linux-x64", "Tolvane-1.2.3-linux-x64.tar.gz")]
    [InlineData("win-x64", "Tolvane-1.2.3-win-x64.zip")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Both_kinds_of_archive_keep_every_file_under_one_top_folder_and_the_executable_bit(string rid, string file)
    {
        // The stage folder bears the name that the entries are later expected to start with.
        string stage = Directory.CreateDirectory(Path.Combine(_root, ReleaseArchive.BaseName("1.2.3", rid))).FullName;
        Directory.CreateDirectory(Path.Combine(stage, "content", "Lv1"));
        File.WriteAllText(Path.Combine(stage, "content", "Lv1", "1.txt"), "level 1 shapes 1\n");
        File.WriteAllText(Path.Combine(stage, "Tolvane"), "#!/bin/sh\n");
        // The bits are octal 755: all may read and run it, and only the owner may write. The level
        // file gets no such mode and is expected back as not executable.
        File.SetUnixFileMode(Path.Combine(stage, "Tolvane"), (UnixFileMode)0b111_101_101);
        string archive = Path.Combine(_root, file);

        ReleaseArchive.Write(stage, archive, DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));

        string top = ReleaseArchive.BaseName("1.2.3", rid) + "/";
        // Folders are listed with a closing slash and count as executable. Ordinal order puts
        // capitals first, so "Tolvane" comes before "content/".
        Assert.Equal(
            [(top, true), (top + "Tolvane", true), (top + "content/", true), (top + "content/Lv1/", true), (top + "content/Lv1/1.txt", false)],
            ReleaseArchive.List(archive).OrderBy(e => e.Name, StringComparer.Ordinal).ToList());
    }

    [Fact]
    public void The_game_reports_the_version_the_build_settings_give_it()
    {
        string repo = Path.GetDirectoryName(ContentLocator.Find())!;
        // Single throws when the settings hold no Version element or more than one, so the
        // declared value is unambiguous.
        string? declared = XDocument.Load(Path.Combine(repo, "Directory.Build.props")).Descendants("Version").Single().Value;
        Assert.Equal(declared, ApplicationInfo.BuildVersion);
        Assert.Equal(declared, new ApplicationInfo().Version);
        Assert.Equal(declared, ReleaseBuilder.Version);
        // Nothing below overrides it: the executable's own project carries no version of its own.
        Assert.DoesNotContain("<Version>", File.ReadAllText(Path.Combine(repo, "src", "Tolvane", "Tolvane.csproj")));
    }
}
