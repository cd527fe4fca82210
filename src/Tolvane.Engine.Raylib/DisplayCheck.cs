using System.Runtime.InteropServices;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// Whether a window can open. Opening a raylib window without a display crashes the process outright, so the
/// desktop build asks X11 first.
/// </summary>
public static class DisplayCheck
{
    private static bool? _cached;

    // The probe's connection, held until the window has opened (see ReleaseProbe), and what closes it.
    private static IntPtr _lib, _display;
    private static XCloseDisplayFn? _close;

    internal const int OPEN_ATTEMPTS = 5;
    internal const int RETRY_MILLISECONDS = 200;

    /// <summary>The message for players and scripts when there is no display.</summary>
    public const string NoDisplayMessage = "No display: use --headless, or run under xvfb-run.";

    /// <summary>True when a window can be opened (always true off Linux).</summary>
    public static bool HasDisplay()
    {
        if (_cached.HasValue) return _cached.Value;
        _cached = Probe();
        return _cached.Value;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplayFn(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplayFn(IntPtr display);

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return true;
        // Wayland sessions run X programs through XWayland, which also answers XOpenDisplay.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out IntPtr close)) return false;
            var openFn = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open);
            var closeFn = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(close);
            // A display server under heavy load can refuse a connection for a moment: ask a few times.
            for (int attempt = 0; attempt < OPEN_ATTEMPTS; attempt++)
            {
                if (attempt > 0) Thread.Sleep(RETRY_MILLISECONDS);
                IntPtr display = openFn(IntPtr.Zero);
                if (display == IntPtr.Zero) continue;
                // Held open until the window has its own connection: a display server whose last client leaves
                // resets itself (a bare Xvfb does), and the window's connection would wait a frame or two for that.
                (_lib, _display, _close) = (lib, display, closeFn);
                lib = IntPtr.Zero;
                return true;
            }
            return false;
        }
        finally
        {
            if (lib != IntPtr.Zero) NativeLibrary.Free(lib);
        }
    }

    /// <summary>Closes the probe's connection to the display, once the window has opened (or failed to).</summary>
    internal static void ReleaseProbe()
    {
        if (_display == IntPtr.Zero) return;
        _close!(_display);
        NativeLibrary.Free(_lib);
        (_lib, _display, _close) = (IntPtr.Zero, IntPtr.Zero, null);
    }
}
