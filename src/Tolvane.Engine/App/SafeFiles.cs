using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.App;

/// <summary>
/// File operations the game's own files (save, settings, records) share: read only regular files, and
/// write by putting a finished temporary file in place, so a failed write never leaves half a file.
/// </summary>
public static class SafeFiles
{
    /// <summary>
    /// True when <paramref name="path"/> names a regular file (following links). A FIFO or a device would
    /// block or stream for ever when read, so callers read only what this accepts. Where the kind of a file
    /// cannot be asked (no statx), anything that is not a directory counts as regular.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            byte[] buffer = new byte[StatxSize];
            int rc = Statx(AT_FDCWD, path, 0, STATX_TYPE, buffer);
            if (rc != 0) return true;
            ushort mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
            return (mode & FileTypeMask) == RegularFileType;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>
    /// The text of a regular file of at most <paramref name="maxBytes"/> bytes, read as strict UTF-8. Anything else
    /// (a FIFO, a device or a link to one, a larger file, bytes that are not UTF-8) throws
    /// <see cref="InvalidDataException"/> before more than <paramref name="maxBytes"/> bytes are read; a file-system
    /// fault throws as <see cref="IsFileFault"/> accepts.
    /// </summary>
    public static string ReadText(string path, int maxBytes)
    {
        if (!IsRegularFile(path)) throw new InvalidDataException("not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        // The length may be a lie for special files a check missed: the read itself stops past the bound too.
        if (stream.Length > maxBytes) throw new InvalidDataException("larger than " + maxBytes + " bytes");
        var read = new MemoryStream();
        byte[] chunk = new byte[8192];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            read.Write(chunk, 0, n);
            if (read.Length > maxBytes) throw new InvalidDataException("larger than " + maxBytes + " bytes");
        }
        try
        {
            return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(read.GetBuffer(), 0, (int)read.Length);
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new InvalidDataException("not UTF-8 text");
        }
    }

    /// <summary>
    /// Whether a write waits for the disk before the rename (on by default). A run with nobody playing (headless,
    /// the tools' throwaway saves) turns it off: the file is still put in place whole, and a power cut is the only
    /// thing it would lose to, while waiting for the disk at every clear was a tenth of a headless hour's play.
    /// </summary>
    public static bool FlushToDisk { get; set; } = true;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through "<paramref name="path"/>.tmp": the
    /// temporary file is flushed to disk (see <see cref="FlushToDisk"/>) and then renamed over the old file. On failure the temporary file
    /// is removed, the old file is untouched, and the exception is passed on.
    /// </summary>
    /// <param name="path">The file to write.</param>
    /// <param name="bytes">Its whole new contents.</param>
    /// <param name="open">Opens the temporary file for writing; tests pass one that fails like a full disk.</param>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? open = null)
    {
        string tempPath = path + ".tmp";
        try
        {
            using (Stream stream = (open ?? OpenNew)(tempPath))
            {
                stream.Write(bytes);
                if (stream is FileStream fs) fs.Flush(flushToDisk: FlushToDisk);
                else stream.Flush();
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    /// <summary>
    /// Moves an unreadable file out of the way, keeping it whole for a later look: to "PATH.corrupt-STAMP", or
    /// "PATH.corrupt-STAMP-N" when that name is taken. Returns the new path; throws the file system's exception
    /// when the move fails.
    /// </summary>
    public static string MoveAside(string path, long stamp)
    {
        string basePath = path + ".corrupt-" + stamp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string aside = basePath;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = basePath + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.Move(path, aside);
        return aside;
    }

    /// <summary>True for the failures a file operation meets on a real disk (full, read-only, missing, locked).</summary>
    public static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static FileStream OpenNew(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Warning("could not remove " + path + " (" + e.Message + ")");
        }
    }

    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;
    // struct statx: stx_mask u32, stx_blksize u32, stx_attributes u64, stx_nlink u32, stx_uid u32, stx_gid u32, stx_mode u16 ...
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;

#pragma warning disable SYSLIB1054 // a source-generated import needs unsafe code, which this project does not allow
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [SuppressMessage("Globalization", "CA2101", Justification = "Linux takes a path as UTF-8 bytes: LPUTF8Str is the marshalling that keeps every character.")]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] statxbuf);
#pragma warning restore SYSLIB1054
}
