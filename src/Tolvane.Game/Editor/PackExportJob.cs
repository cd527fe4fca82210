/*
 * Runs one pack export on a background thread started by the constructor, so a caller can poll
 * Line and IsRunning without blocking. The worker exports the folder, writes the pack to the
 * target path and replaces the status line as levels are proved. The failures it catches end as
 * text in that same line, with Succeeded left false.
 */
using System.Globalization;
using Tolvane.Game.Packs;

namespace Tolvane.Game.Editor;

/// <summary>A pack export on a worker thread: its one-line progress, then where it went or why it stopped.</summary>
public sealed class PackExportJob
{
    private readonly Thread _thread;
    private volatile string _line;
    private volatile bool _running = true;

    public PackExportJob(string folder, string file, string contentRoot)
    {
        File = file;
        _line = "Exporting " + folder + "…";
        _thread = new Thread(() =>
        {
            try
            {
                PackFile pack = PackExporter.Export(folder, null, contentRoot, (n, of) =>
                    _line = string.Create(CultureInfo.InvariantCulture, $"Exporting: the autopilot proves level {n} of {of}…"));
                pack.Write(file);
                _line = string.Create(CultureInfo.InvariantCulture, $"Pack exported: {file} ({pack.Levels.Count} levels, each with its proof)");
                Succeeded = true;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or FormatException)
            {
                _line = "Pack not exported: " + e.Message;
            }
            finally
            {
                // Cleared last: Succeeded is a plain property, and this volatile write publishes
                // it, so a reader that sees IsRunning false also sees the final outcome.
                _running = false;
            }
        })
        { IsBackground = true, Name = "PackExport" };
        _thread.Start();
    }

    public string File { get; }
    public string Line => _line;
    public bool IsRunning => _running;
    public bool Succeeded { get; private set; }

    /// <summary>Blocks until the export ends (tests only; the editor polls).</summary>
    public void Join() => _thread.Join();
}
