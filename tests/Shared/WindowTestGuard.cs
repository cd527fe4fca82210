using Tolvane.Engine.Raylib;

namespace Tolvane.Tests;

/// <summary>
/// What a window test does on a machine without a display: it skips, so a developer without one still gets a
/// green run. Where a display is promised (CI sets <see cref="RequireDisplayVariable"/> to 1 when it has a
/// virtual display), a display that cannot be opened fails the test instead, so window tests cannot go quiet.
/// </summary>
internal static class WindowTestGuard
{
    public const string RequireDisplayVariable = "TOLVANE_REQUIRE_DISPLAY";

    /// <summary>Returns when a window can be opened; otherwise skips the calling test, or fails it when a display is required.</summary>
    public static void RequireDisplay() =>
        RequireDisplay(DisplayCheck.HasDisplay(), Environment.GetEnvironmentVariable(RequireDisplayVariable));

    internal static void RequireDisplay(bool hasDisplay, string? requireVariable) =>
        Require(hasDisplay, requireVariable,
            $"{RequireDisplayVariable}=1 promises a display, but none could be opened (DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}'). {DisplayCheck.NoDisplayMessage}",
            DisplayCheck.NoDisplayMessage);

    /// <summary>
    /// Returns when <paramref name="program"/> is on the PATH; otherwise skips the calling test, or fails it when a
    /// display is required (CI installs the window tests' programs then).
    /// </summary>
    public static void RequireProgram(string program, string package) =>
        RequireProgram(program, package, Environment.GetEnvironmentVariable(RequireDisplayVariable));

    internal static void RequireProgram(string program, string package, string? requireVariable) =>
        Require(IsOnPath(program), requireVariable,
            $"{RequireDisplayVariable}=1 promises what the window tests need, but {program} is not installed (package {package}).",
            $"{program} is not installed (package {package}).");

    private static void Require(bool available, string? requireVariable, string failure, string skip)
    {
        if (available) return;
        if (requireVariable == "1") Assert.Fail(failure);
        Skip.If(true, skip);
    }

    private static bool IsOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
