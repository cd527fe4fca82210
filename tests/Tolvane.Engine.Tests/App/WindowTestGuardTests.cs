/*
 * Pins down the decision table of WindowTestGuard.RequireDisplay through the overload that takes
 * its inputs as arguments, so no real display or environment variable is involved. The exception
 * it throws, if any, is translated into an Outcome.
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
        Exception? thrown = Record.Exception(() => WindowTestGuard.RequireDisplay(hasDisplay, required));

        // Skipping and failing are both signalled by exceptions and differ only in type; any other
        // type is an error in its own right, not an outcome.
        Outcome outcome = thrown switch
        {
            null => Outcome.Runs,
            Xunit.SkipException => Outcome.Skips,
            Xunit.Sdk.FailException => Outcome.Fails,
            _ => throw new InvalidOperationException("unexpected " + thrown),
        };
        Assert.Equal(expected, outcome);
    }
}
