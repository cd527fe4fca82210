using System.Diagnostics;
using Tolvane.Engine.App;

namespace Tolvane.Engine.Tests.App;

/// <summary>The executable, run as a player runs it, on content that cannot be played: one clear line and an exit code, never a stack trace.</summary>
public sealed class ExitTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tolvane-exit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The shipped content, linked folder by folder, with the named folder left empty.</summary>
    private string ContentWithEmpty(string folder)
    {
        string content = Directory.CreateDirectory(Path.Combine(_root, "content")).FullName;
        string shipped = ContentLocator.Find();
        foreach (string entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            string name = Path.GetFileName(entry);
            string link = Path.Combine(content, name);
            if (name == folder) Directory.CreateDirectory(link);
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
            else File.CreateSymbolicLink(link, entry);
        }
        return content;
    }

    /// <summary>Runs the game; gives its exit code and everything it wrote to the console.</summary>
    private static (int Code, string Err) Run(string content, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Tolvane.Program).Assembly.Location);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["TOLVANE_CONTENT"] = content;
        using Process p = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        p.WaitForExit(); // the end of the error stream
        lock (err) return (p.ExitCode, output + err);
    }

    [Theory]
    [InlineData("Settings", 1, "the save file's key settings cannot be read")]
    [InlineData("Lv1", 3, "No level can be built")]
    public void Content_that_cannot_be_played_ends_with_a_clear_line_and_an_exit_code(string emptied, int code, string says)
    {
        string content = ContentWithEmpty(emptied);

        (int exit, string err) = Run(content, "--headless", "--scene", "GameMain", "--frames", "5", "--data-dir", Path.Combine(_root, "data"));

        Assert.Equal(code, exit);
        Assert.Contains(says, err);
        Assert.DoesNotContain("   at ", err); // no stack trace
        // Said once, and not buried: the levels tried in vain after the first stay in the log.
        Assert.Equal(1, err.Split(says).Length - 1);
        Assert.True(err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 6, "the console says too much:\n" + err);
    }
}
