using System.Diagnostics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Game.Editor;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;

namespace Tolvane.Game.Tests.editor;

/// <summary>
/// The editor's recovery files are read as the data folder's other files are: a FIFO, a link to a device, a file
/// too large or not text is moved aside with a logged line, and the editor starts with everything else it had.
/// </summary>
public sealed class EditorRecoveryFileTests : IDisposable
{
    private readonly string _author = Directory.CreateTempSubdirectory("tolvane-author-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("tolvane-editor-save-").FullName;
    private string Recovery => Directory.CreateDirectory(Path.Combine(_author, ".editor")).FullName;

    public void Dispose()
    {
        foreach (string d in new[] { _author, _data })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    // A recovery file as the editor writes it: "; NAME", then the shape's text.
    private static readonly string GoodShape = "; Mine\n" + File.ReadAllText(Path.Combine(ContentLocator.Find(), "Shape", "Basin.shape"));

    public static TheoryData<string, string> Faults()
    {
        var data = new TheoryData<string, string>();
        foreach (string file in new[] { "unsaved.shape", "unsaved.level" })
        {
            foreach (string fault in new[] { "fifo", "link to /dev/zero", "too large", "not UTF-8", "not a recovery text" }) data.Add(file, fault);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_recovery_file_that_cannot_be_read_is_moved_aside_and_the_editor_starts_with_the_rest(string file, string fault)
    {
        if (!OperatingSystem.IsLinux() && fault is "fifo" or "link to /dev/zero") return;
        string path = Path.Combine(Recovery, file);
        Make(path, fault);
        // The other recovery file is whole: it must still come back.
        bool shapeBroken = file == "unsaved.shape";
        if (!shapeBroken) File.WriteAllText(Path.Combine(Recovery, "unsaved.shape"), GoodShape);
        // Were the FIFO opened after all, a writer turns up after a while, so the test fails instead of hanging.
        using var unblock = fault == "fifo" ? new Timer(_ => { try { File.WriteAllText(path, GoodShape); } catch (IOException) { } }, null, 5000, Timeout.Infinite) : null;
        using LogCapture log = Log.Capture();

        using GameSession session = StartEditor();

        ShapeEditor editor = session.Engine.FindObjectOfType<ShapeEditor>()!;
        Assert.True(log.Contains(LogLevel.Error, "could not be read"), string.Join("\n", log.Lines));
        Assert.False(File.Exists(path) || IsLink(path), "the file stayed where the next edit would replace it");
        string aside = Assert.Single(Directory.GetFileSystemEntries(Recovery, file + ".corrupt-*"));
        Assert.True(log.Contains(LogLevel.Error, "moved to " + aside));
        if (fault == "link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
        if (!shapeBroken)
        {
            Assert.Equal("Mine", editor.Model.Name);
            Assert.True(editor.Model.IsDirty);
        }
    }

    private GameSession StartEditor()
    {
        GameSession session = GameSession.Start(new GameSessionOptions
        {
            DataDir = _data,
            ContentDirs = [_author],
            InjectInput = true,
            Seed = 1,
            ScreenSize = (640, 1136),
            Ads = AdSettings.Off(),
        });
        session.LoadScene(ShapeEditor.SCENE_NAME);
        session.Step(1);
        return session;
    }

    private static void Make(string path, string fault)
    {
        switch (fault)
        {
            case "fifo":
                using (Process mk = Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "too large":
                File.WriteAllText(path, "; Huge\n" + new string('.', EditorRecovery.MAX_BYTES));
                break;
            case "not UTF-8":
                File.WriteAllBytes(path, [(byte)';', (byte)' ', 0xC3, 0x28, (byte)'\n', (byte)'#']);
                break;
            default:
                File.WriteAllText(path, "level twelve\nnot a shape at all {\n");
                break;
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;
}
