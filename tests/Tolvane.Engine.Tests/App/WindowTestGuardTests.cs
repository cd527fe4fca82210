/*
 * Checks the guard that a window test calls first: with a display or the needed program present it
 * returns, and without one it skips, unless the required value is "1", which turns the skip into a
 * failure. Both theories pass the guard to OutcomeOf, which turns what it throws into an enum
 * value to compare.
 */
using Tolvane.Tests;

namespace Tolvane.Engine.Tests.App;

public class WindowTestGuardTests
{
    public enum Outcome { Runs, Skips, Fails }

    [Theory]
    [InlineData(true, null, Outcome.Runs)]
    [InlineData(true, "1", Outcome.Runs)]
    [InlineData(false, null, Outcome.Skips)]
    [InlineData(false, "", Outcome.Skips)]
    [InlineData(false, "0", Outcome.Skips)]
    [InlineData(false, "1", Outcome.Fails)]
    public void A_window_test_without_a_display_skips_unless_a_display_is_required(bool hasDisplay, string? required, Outcome expected)
    {
        Assert.Equal(expected, OutcomeOf(() => WindowTestGuard.RequireDisplay(hasDisplay, required)));
    }

    [Theory]
    [InlineData("sh", "1", Outcome.Runs)]
    [InlineData("tolvane-no-such-program", null, Outcome.Skips)]
    [InlineData("tolvane-no-such-program", "1", Outcome.Fails)]
    public void A_window_test_without_a_program_it_runs_skips_unless_a_display_is_required(string program, string? required, Outcome expected) =>
        Assert.Equal(expected, OutcomeOf(() => WindowTestGuard.RequireProgram(program, "none", required)));

    /// <summary>
    /// The guard reports by throwing, so no exception means the test would run. An exception of
    /// another type is thrown on inside a new one, so it cannot pass for a skip or a failure.
    /// </summary>
    private static Outcome OutcomeOf(Action guard) => Record.Exception(guard) switch
    {
        null => Outcome.Runs,
        Xunit.SkipException => Outcome.Skips,
        Xunit.Sdk.FailException => Outcome.Fails,
        Exception thrown => throw new InvalidOperationException("unexpected " + thrown),
    };
}
