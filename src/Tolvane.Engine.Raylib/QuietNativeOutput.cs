using System.Runtime.InteropServices;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// Runs a native call with the process's standard output and error pointed at the null device. The sound
/// library's device probing writes dozens of lines straight to them on a machine without sound (ALSA's
/// configuration errors, then raylib's own warning); the game logs the one line that matters itself.
/// Where the C library cannot be reached (Windows), the call simply runs.
/// </summary>
internal static partial class QuietNativeOutput
{
    public static void Run(Action call)
    {
        if (OperatingSystem.IsWindows())
        {
            call();
            return;
        }
        int savedOut = -1, savedErr = -1, nullFd = -1;
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            _ = fflush(IntPtr.Zero);
            nullFd = open("/dev/null", 1);
            if (nullFd >= 0)
            {
                savedOut = dup(1);
                savedErr = dup(2);
                if (savedOut >= 0) _ = dup2(nullFd, 1);
                if (savedErr >= 0) _ = dup2(nullFd, 2);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the lines are printed, nothing else changes.
        }
        try
        {
            call();
        }
        finally
        {
            try
            {
                // What the library buffered goes to the null device before the real streams come back.
                _ = fflush(IntPtr.Zero);
                if (savedOut >= 0) { _ = dup2(savedOut, 1); _ = close(savedOut); }
                if (savedErr >= 0) { _ = dup2(savedErr, 2); _ = close(savedErr); }
                if (nullFd >= 0) _ = close(nullFd);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc")]
    private static partial int fflush(IntPtr stream);
}
