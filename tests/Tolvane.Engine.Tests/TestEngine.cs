/*
 * Runs a game engine without a window for tests, which step it frame by frame and feed it input
 * and content files.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;


namespace Tolvane.Engine.Tests;

/// <summary>A headless engine over a throw-away content folder, with injected input.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(string? contentRoot = null, float fixedStep = 1f / 60f)
    {
        ContentRoot = contentRoot ?? Directory.CreateTempSubdirectory("tolvane-content-").FullName;
        Engine = GameEngine.Create(new EngineOptions { ContentRoot = ContentRoot, Input = Input, Seed = 1 });
        Engine.Time.FixedDeltaTime = fixedStep;
    }

    public GameEngine Engine { get; }
    /// <summary>
    /// Property initializers run before the constructor body, so the engine is created with this
    /// same instance.
    /// </summary>
    public InjectedInput Input { get; } = new();
    public string ContentRoot { get; }

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    /// <summary>Writes a file under the content root.</summary>
    public void WriteContent(string relativePath, string text)
    {
        // The path must be relative: Path.Combine drops the content root when given a rooted one.
        string full = Path.Combine(ContentRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose() => Engine.Dispose();
}
