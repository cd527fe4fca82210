namespace Tolvane.Engine.Tests;

/// <summary>
/// Tests that lean on what is process-wide by design, run alone: a thread that has no engine of its own (a
/// platform callback's) reaches the engine made last, which is another test's while tests run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide";
}
