/*
 * Provokes real faults, such as a full device, fifos, an endless device and a stream that fails
 * during a write, and checks how FileLogSink and SafeFiles answer. The test framework makes a new
 * instance for each test, so each has its own temporary folder, which Dispose removes. Checks that
 * need Linux return early or are passed over on other systems, and the test then passes without
 * them.
 */
using System.Diagnostics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Tests.Core;

/// <summary>What the engine's file helpers do when the disk or the file system is against them.</summary>
public sealed class FileFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tolvane-files-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted does not fail the test; exceptions other than
        // IOException still come through.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_log_on_a_full_disk_drops_its_lines_counts_them_and_never_throws()
    {
        if (!File.Exists("/dev/full")) return; // Linux's always-full device stands in for a full disk
        var console = new StringWriter();
        using (var sink = new FileLogSink("/dev/full", console))
        {
            for (int i = 0; i < 3; i++) sink.Write(LogLevel.Info, "line " + i);
            Assert.Equal(3, sink.Failures);
        }
        string said = console.ToString();
        // Three lines were lost but the console got one message: the later failures are just
        // counted.
        Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("/dev/full cannot be written", said);
    }

    [Fact]
    public void Only_regular_files_count_as_readable()
    {
        string file = Path.Combine(_dir, "save");
        File.WriteAllText(file, "x");
        Assert.True(SafeFiles.IsRegularFile(file));
        Assert.False(SafeFiles.IsRegularFile(_dir));
        Assert.False(SafeFiles.IsRegularFile(Path.Combine(_dir, "missing")));
        if (OperatingSystem.IsLinux())
        {
            Assert.False(SafeFiles.IsRegularFile("/dev/null"));
            string fifo = Path.Combine(_dir, "fifo");
            // Waiting matters: if the fifo did not exist yet, the check below would pass merely
            // because the file is missing.
            using (Process mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
            Assert.False(SafeFiles.IsRegularFile(fifo));
        }
    }

    [Theory]
    [InlineData("a fifo", "not a regular file")]
    [InlineData("a link to /dev/zero", "not a regular file")]
    [InlineData("one byte past the bound", "larger than 16 bytes")]
    [InlineData("bytes that are not UTF-8", "not UTF-8 text")]
    public void A_bounded_text_read_refuses_what_is_not_a_small_text_file(string what, string says)
    {
        // The two cases that need Linux are picked out by their first letter, so a new case whose
        // name starts with "a" is passed over elsewhere too.
        if (!OperatingSystem.IsLinux() && what.StartsWith('a')) return;
        string path = Path.Combine(_dir, "text");
        switch (what)
        {
            case "a fifo":
                using (Process mk = Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "one byte past the bound": File.WriteAllText(path, new string('x', 17)); break;
            // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one.
            default: File.WriteAllBytes(path, [0x41, 0xC3, 0x28]); break;
        }

        // A fifo without a writer blocks its reader and /dev/zero never ends, so the kind of file
        // must be found out before reading. If that check broke, this could hang instead of
        // failing.
        var e = Assert.Throws<InvalidDataException>(() => SafeFiles.ReadText(path, 16));

        Assert.Equal(says, e.Message);
        // Exactly 16 bytes, so the bound itself is still allowed.
        File.WriteAllText(Path.Combine(_dir, "small"), "sixteen bytes ok");
        Assert.Equal("sixteen bytes ok", SafeFiles.ReadText(Path.Combine(_dir, "small"), 16));
    }

    [Fact]
    public void A_write_that_fails_midway_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        string path = Path.Combine(_dir, "data");
        File.WriteAllText(path, "old");
        // The last argument supplies the stream to write to, which lets the failure happen inside
        // the write.
        var e = Assert.Throws<IOException>(() => SafeFiles.WriteAtomically(path, "new contents"u8, p => new FullDiskStream(p, 4)));
        Assert.Contains("No space", e.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));

        // After the failure an ordinary write to the same path must still work.
        SafeFiles.WriteAtomically(path, "new"u8);
        Assert.Equal("new", File.ReadAllText(path));
    }
}
