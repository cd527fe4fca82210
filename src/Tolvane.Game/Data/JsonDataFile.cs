using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Data;

/// <summary>
/// The game's own JSON files beside the save (settings, records): read without ever throwing for a file fault or
/// bad contents — an unreadable file is moved aside when the folder may be written — and written atomically.
/// </summary>
public static class JsonDataFile
{
    /// <summary>
    /// The file's object as <paramref name="read"/> makes it, or null when there is none or it cannot be read
    /// (<paramref name="fallback"/> says in the log what the game does then, e.g. "the defaults are used").
    /// <paramref name="owner"/> names the file in the log. A file nesting deeper than <paramref name="maxDepth"/> is unreadable.
    /// </summary>
    public static T? Read<T>(string path, bool canWrite, Func<JsonObject, T> read, string owner, string fallback, int maxDepth = 32) where T : class
    {
        if (!File.Exists(path)) return null;
        if (!SafeFiles.IsRegularFile(path))
        {
            Log.Error(owner + ": " + path + " is not a regular file; " + fallback + ".");
            return null;
        }
        try
        {
            string text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
            return read(JsonText.ParseObject(text, maxDepth));
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException || SafeFiles.IsFileFault(e))
        {
            string reason = e.GetType().Name;
            if (!canWrite)
            {
                Log.Error(owner + ": " + path + " could not be read (" + reason + "); " + fallback + ".");
                return null;
            }
            try
            {
                string aside = SafeFiles.MoveAside(path, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                Log.Error(owner + ": " + path + " could not be read (" + reason + "). It was moved to " + aside + "; " + fallback + ".");
            }
            catch (Exception m) when (SafeFiles.IsFileFault(m))
            {
                Log.Error(owner + ": " + path + " could not be read (" + reason + ") nor moved aside; " + fallback + ".");
            }
            return null;
        }
    }

    /// <summary>Writes <paramref name="value"/> atomically, indented; false (logged) when the write fails and the previous file is kept.</summary>
    public static bool Write(string path, JsonObject value, string owner)
    {
        byte[] bytes = new UTF8Encoding(false).GetBytes(JsonText.Write(value, indented: true));
        try
        {
            SafeFiles.WriteAtomically(path, bytes);
            return true;
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Error(owner + ": Save failed; the previous file is kept. " + e.GetType().Name + ": " + e.Message);
            return false;
        }
    }
}
