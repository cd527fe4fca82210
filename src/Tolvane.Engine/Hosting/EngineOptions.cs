using Tolvane.Engine.App;
using Tolvane.Engine.Inputs;

namespace Tolvane.Engine.Hosting;

/// <summary>How an engine is set up: where content lives, which backends it talks to.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder holding every resource loaded by path.</summary>
    public string ContentRoot { get; init; } = ContentLocator.Find();

    /// <summary>Window, drawing and input polling; null runs headless (nothing is drawn).</summary>
    public IPlatformBackend? Platform { get; init; }

    /// <summary>Input source when no platform gives one (tests, autopilot).</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Seed of the engine's random numbers; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    public ApplicationInfo? App { get; init; }
}
