using System.Diagnostics;

namespace Tolvane.Tests;

/// <summary>Real input for window tests: runs xdotool (clicks, keys, window search) against the display.</summary>
internal static class Xdotool
{
    /// <summary>Runs xdotool with <paramref name="args"/>; its output, or null when it failed or is not installed.</summary>
    public static string? Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? text.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // not installed
        }
    }
}
