using System.Globalization;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Records;

/// <summary>The best run of every level, one file each in "replays" in the data folder.</summary>
public static class ReplayFiles
{
    public const string FOLDER = "replays";
    public const string EXTENSION = ".tvreplay";

    /// <summary>The file of a level's best run in the session's data folder, or null when the game has none.</summary>
    public static string? PathOf(int level)
    {
        GameSession session = GameSession.Current;
        if (session.Folder is not { } folder) return null;
        // A pack's levels keep their best runs in the pack's own folder.
        string root = LevelOwners.Packs?.Folder ?? folder.Path;
        return Path.Combine(root, FOLDER, FileName(level));
    }

    /// <summary>The name of a level's best-run file in a replays folder.</summary>
    public static string FileName(int level) => "level-" + level.ToString("000", CultureInfo.InvariantCulture) + EXTENSION;

    /// <summary>The level's best run, or null when there is none or it cannot be read (logged).</summary>
    public static Replay? LoadBest(int level)
    {
        string? path = PathOf(level);
        if (path == null || !File.Exists(path)) return null;
        return TryRead(path, out Replay? replay, out string? error) ? replay : LogUnreadable(path, error);
    }

    private static Replay? LogUnreadable(string path, string? error)
    {
        Log.Warning("ReplayFiles: " + path + " cannot be read (" + error + ").");
        return null;
    }

    /// <summary>Reads a replay file; false with a reason for the player when it is missing or not a replay.</summary>
    public static bool TryRead(string path, out Replay? replay, out string? error)
    {
        replay = null;
        error = null;
        try
        {
            if (!SafeFiles.IsRegularFile(path))
            {
                error = Language.Format("replay_refused_file", path);
                return false;
            }
            var info = new FileInfo(path);
            if (info.Length > 4 << 20) throw new InvalidDataException("too large");
            replay = Replay.FromBytes(File.ReadAllBytes(path));
            return true;
        }
        catch (Exception e) when (e is InvalidDataException || SafeFiles.IsFileFault(e))
        {
            error = Language.Format("replay_refused_file", path) + " (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// Keeps <paramref name="replay"/> as the level's best run when it is faster than the one kept, or the
    /// kept one no longer plays. True when it was written.
    /// </summary>
    public static bool KeepIfBest(Replay replay)
    {
        string? path = PathOf(replay.Level);
        if (path == null || !(GameSession.Current.Folder?.CanSave ?? false)) return false;
        Replay? kept = LoadBest(replay.Level);
        if (kept != null && kept.Mismatch(replay.Level, replay.Fingerprint) == null && kept.ClearSteps <= replay.ClearSteps) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFiles.WriteAtomically(path, replay.ToBytes());
            return true;
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Error("ReplayFiles: the best run of level " + replay.Level.ToString(CultureInfo.InvariantCulture) + " could not be written: " + e.Message);
            return false;
        }
    }
}
