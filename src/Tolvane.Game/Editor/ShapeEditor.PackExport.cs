using System.Globalization;
using Tolvane.Engine.Assets;
using Tolvane.Game.Packs;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Editor;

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
        string name = AuthorFiles.IsValidName(title) ? title : "pack";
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
