using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;


namespace Tolvane.Game.Tests;

/// <summary>
/// A headless engine with injected input, over the repository's content unless told otherwise, for tests
/// of pieces below a whole game (no data folder, no save, no scenes of the game).
/// </summary>
public sealed class GameTestEngine : IDisposable
{
    public GameTestEngine(float fixedStep = 1f / 60f, string? contentRoot = null)
    {
        Engine = GameEngine.Create(new EngineOptions { ContentRoot = contentRoot ?? ContentLocator.Find(), Input = Input, Seed = 1 });
        Engine.Time.FixedDeltaTime = fixedStep;
    }

    public GameEngine Engine { get; }
    public InjectedInput Input { get; } = new();

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    public void Dispose() => Engine.Dispose();
}
