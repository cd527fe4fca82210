using System.Globalization;
using Tolvane.Engine;

namespace Tolvane.Game;

public sealed partial class ShapeEditor
{
    private PackExportJob? _export;

    /// <summary>The pack export running or last run from the composer, for tests.</summary>
    public PackExportJob? Export => _export;

    /// <summary>
    /// Exports the author folder's saved levels as a level pack into its "Exports" folder, each level proved by the
    /// autopilot on a worker thread; the status line follows it.
    /// </summary>
    public PackExportJob? OnExportPack()
    {
        if (_export is { IsRunning: true }) return _export;
        if (Model.IsDirty || Composer.IsDirty)
        {
            Say("Save the shape and the level first: a pack holds what the author folder holds.");
            return null;
        }
        string folder = AuthorFolder.Current;
        PackInfo info = PackInfo.Read(folder);
        string title = info.Title ?? new DirectoryInfo(folder).Name;
        string name = AuthorFolder.IsValidName(title) ? title : "pack";
        string file = Path.Combine(folder, "Exports", name + PackFile.EXTENSION);
        _export = new PackExportJob(folder, file, Engine.Resources.ContentRoot);
        Say(_export.Line);
        return _export;
    }

    private string _exportShown = "";

    private void UpdateExport()
    {
        if (_export == null || _export.Line == _exportShown) return;
        _exportShown = _export.Line;
        Say(_exportShown);
    }
}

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
