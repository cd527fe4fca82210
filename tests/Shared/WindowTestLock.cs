namespace Tolvane.Tests;

/// <summary>
/// Window tests of every test process take turns on the display: a window opening while another test sends
/// real clicks and keys with xdotool would take them. Held through an exclusive lock on a file in the temporary folder.
/// </summary>
internal static class WindowTestLock
{
    private static readonly string PathName = Path.Combine(Path.GetTempPath(), "tolvane-window-tests.lock");

    /// <summary>Waits (up to ten minutes: every window test of every process on the machine queues here) for the display and holds it until disposed.</summary>
    public static IDisposable Take()
    {
        DateTime giveUp = DateTime.UtcNow.AddMinutes(10);
        while (true)
        {
            try
            {
                return new FileStream(PathName, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < giveUp)
            {
                Thread.Sleep(50);
            }
        }
    }
}
