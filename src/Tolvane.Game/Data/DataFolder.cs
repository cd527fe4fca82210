using Tolvane.Engine.App;
using Tolvane.Engine.Core;


namespace Tolvane.Game.Data;

/// <summary>
/// The folder the save, the settings and the log live in, claimed for one game at a time. Whatever goes
/// wrong with it, the game is played the same way: it reads what it can, saves nothing, and says why on
/// screen (<see cref="Problem"/>), so the player is never surprised by lost progress and never locked out.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The lock file that marks the folder as in use by a running game.</summary>
    public const string LOCK_FILE_NAME = "tolvane.lock";

    private FileStream? _lock;

    private DataFolder(string path) => Path = path;

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>True when this game holds the folder and can write in it.</summary>
    public bool CanSave => Problem == null;

    /// <summary>Why nothing will be saved, as a sentence for the player that names the folder; null when saving works.</summary>
    public string? Problem { get; private set; }

    /// <summary>True when the folder is fine but another running game holds it.</summary>
    public bool HeldByAnotherGame { get; private set; }

    /// <summary>
    /// Creates the folder if needed and claims it with a lock file that this game keeps open (the system
    /// releases it when the process ends, however it ends). Never throws for a file-system fault.
    /// </summary>
    public static DataFolder Open(string path)
    {
        var folder = new DataFolder(System.IO.Path.GetFullPath(path));
        folder.Claim();
        return folder;
    }

    private void Claim()
    {
        if (File.Exists(Path))
        {
            Unusable("is a file, not a folder");
            return;
        }
        if (FileAncestor(Path) is string file)
        {
            Unusable("cannot be made: " + file + " is a file");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path);
        }
        catch (UnauthorizedAccessException)
        {
            Unusable("cannot be made (permission denied)");
            return;
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Unusable("cannot be made (" + e.Message + ")");
            return;
        }

        string lockPath = System.IO.Path.Combine(Path, LOCK_FILE_NAME);
        try
        {
            // FileShare.None is an exclusive lock on the open file: a second game gets an IOException here.
            _lock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            _lock.SetLength(0);
            byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            _lock.Write(pid);
            _lock.Flush();
        }
        catch (UnauthorizedAccessException)
        {
            Unusable("is not writable (permission denied)");
        }
        catch (IOException e) when (IsHeldElsewhere(lockPath))
        {
            _ = e;
            HeldByAnotherGame = true;
            Problem = $"Another Tolvane is using the data folder {Path}. Close it, or start with --data-dir to use another folder.";
            Log.Error("DataFolder: " + Path + " is in use by another game; playing without saving.");
        }
        catch (IOException e)
        {
            Unusable("is not writable (" + e.Message + ")");
        }
    }

    // The nearest folder above the path that exists as a file, which no folder can be made inside.
    private static string? FileAncestor(string path)
    {
        for (string? p = System.IO.Path.GetDirectoryName(path); !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return p;
            if (Directory.Exists(p)) return null;
        }
        return null;
    }

    // The lock file cannot be opened for this game alone. If the folder takes a new file, the folder is fine
    // and another running game holds the lock; otherwise the folder itself is the problem.
    private bool IsHeldElsewhere(string lockPath)
    {
        if (!File.Exists(lockPath)) return false;
        string probe = System.IO.Path.Combine(Path, "tolvane.probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            return false;
        }
    }

    private void Unusable(string why)
    {
        _lock?.Dispose();
        _lock = null;
        Problem = $"The data folder {Path} {why}. Start with --data-dir to choose another folder.";
        Log.Error("DataFolder: " + Path + " " + why + "; playing without saving.");
    }

    /// <summary>Releases the folder for the next game.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
