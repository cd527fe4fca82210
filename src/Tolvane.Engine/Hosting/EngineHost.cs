using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Hosting;

/// <summary>
/// Builds an engine with every subsystem and runs its frames. <see cref="GameEngine.Step"/> runs one frame:
/// <list type="number">
/// <item>read input;</item>
/// <item>the physics steps due (per step: Start for new components, every FixedUpdate, the world step, trigger-enter calls);</item>
/// <item>Start for new components, UI pointer events, then every Update in creation order;</item>
/// <item>async continuations and tweens;</item>
/// <item>every LateUpdate;</item>
/// <item>destruction asked for during the frame, then a requested scene load;</item>
/// <item>drawing (skipped headless).</item>
/// </list>
/// </summary>
internal sealed class EngineHost : IEngineLoop
{
    private readonly GameEngine _engine;
    private readonly SceneManager _scenes;
    private readonly InputState _input;
    private readonly PhysicsWorld _physics;
    private readonly FrameScheduler _scheduler;
    private readonly TweenRunner _tweens;
    private readonly AudioSystem _audio;
    private readonly UiSystem _ui;
    private readonly RenderSystem _renderer;

    private EngineHost(EngineOptions options)
    {
        _engine = new GameEngine(options.Seed ?? Environment.TickCount);
        EngineParts parts = _engine.Parts;
        parts.Set(options);
        parts.Set(new ScreenInfo());
        parts.Set(options.App ?? new ApplicationInfo());
        parts.Set(_scenes = new SceneManager(_engine));
        parts.Set(new ResourceStore(options.ContentRoot));
        parts.Set(_input = new InputState(options.Input ?? options.Platform?.Input ?? NullInputSource.Instance));
        parts.Set(_physics = new PhysicsWorld(_engine));
        parts.Set(_scheduler = new FrameScheduler(_engine));
        parts.Set(_tweens = new TweenRunner(_engine));
        parts.Set(_audio = new AudioSystem(options.Platform?.Audio, _engine.Time));
        parts.Set(_ui = new UiSystem(_engine));
        parts.Set(_renderer = new RenderSystem(_engine, options.Platform?.Renderer));
        if (_renderer.Backend?.TextMeasurer is ITextMeasurer measurer) _ui.TextMeasurer = measurer;
        _renderer.UiDrawer = _ui.BuildDrawList;
        parts.Set(options.Platform as IWindowBackend);
        _engine.Loop = this;
    }

    public static GameEngine Build(EngineOptions? options) => new EngineHost(options ?? new EngineOptions())._engine;

    public void RunFrame(float frameSeconds, bool draw)
    {
        EngineTime time = _engine.Time;
        ObjectWorld world = _engine.World;
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_scheduler.Context);
        try
        {
            time.BeginFrame(frameSeconds);

            _input.Poll(time.UnscaledDeltaTime);

            float fixedDt = time.FixedDeltaTime;
            int? forced = time.ForcedFixedSteps;
            if (forced == null) time.FixedAccumulator += time.DeltaTime;
            int steps = 0;
            while (fixedDt > 0f && (forced is int n ? steps < n : time.FixedAccumulator >= fixedDt - 1e-6f))
            {
                if (forced == null) time.FixedAccumulator -= fixedDt;
                if (++steps > time.MaxStepsPerFrame && forced == null)
                {
                    // A long stall: drop the backlog instead of simulating it all at once.
                    time.FixedAccumulator = 0f;
                    break;
                }
                world.FlushStarts();
                world.RunFixedUpdate();
                _physics.Step(fixedDt);
                time.FixedTime += fixedDt;
                _physics.DispatchTriggers();
            }

            world.FlushStarts();
            _ui.ProcessInput();
            world.RunUpdate();

            _scheduler.RunFrame();
            _tweens.Update(time.DeltaTime, time.UnscaledDeltaTime);

            world.RunLateUpdate();

            world.CommitDestroy();
            _scenes.CommitPendingLoad();

            _audio.Update();
            if (draw) _renderer.Render();
            time.FrameCount++;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Dispose()
    {
        _scheduler.Stop();
        ObjectWorld world = _engine.World;
        world.DestroyScene();
        foreach (GameObject go in world.Roots.ToArray()) go.Destroy();
        world.CommitDestroy();
        _physics.Dispose();
        _renderer.Dispose();
        _audio.Dispose();
    }
}

/// <summary>Making an engine, and what of it belongs to the host: how it was set up and its scenes.</summary>
public static class EngineHosting
{
    extension(GameEngine engine)
    {
        /// <summary>A new engine with every subsystem, set up as <paramref name="options"/> say (headless by default).</summary>
        public static GameEngine Create(EngineOptions? options = null) => EngineHost.Build(options);

        public EngineOptions Options => engine.Parts.Get<EngineOptions>();

        public SceneManager Scenes => engine.Parts.Get<SceneManager>();

        public bool IsHeadless => engine.Options.Platform == null;
    }
}
