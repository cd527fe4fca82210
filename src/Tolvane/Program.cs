using System.Diagnostics;
using Tolvane.Engine;
using Tolvane.Engine.Raylib;

namespace Tolvane;

/// <summary>The executable: reads the command line, opens the window (or not) and runs the frame loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine? options = CommandLine.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine("Tolvane: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Headless && options.Screenshot != null)
        {
            Console.Error.WriteLine("Tolvane: --screenshot needs a window; leave out --headless.");
            return 2;
        }
        return GameHost.Run(options);
    }
}

/// <summary>Sets up the engine for the options and runs frames until the game quits.</summary>
public static class GameHost
{
    /// <summary>Frames a headless run takes when --frames is not given: one simulated minute.</summary>
    public const long DefaultHeadlessFrames = 3600;

    public static int Run(CommandLine options)
    {
        string dataDir = Path.GetFullPath(options.DataDir ?? ApplicationInfo.DefaultDataPath());
        Directory.CreateDirectory(dataDir);
        using var fileLog = new FileLogSink(Path.Combine(dataDir, "tolvane.log"));
        Log.AddSink(fileLog);
        // The console shows warnings and errors; the log file keeps everything (vibrations, analytics, ...).
        Log.ConsoleLevel = LogLevel.Warning;
        try
        {
            return options.Headless ? RunHeadless(options, dataDir) : RunWindowed(options, dataDir);
        }
        finally
        {
            Log.RemoveSink(fileLog);
        }
    }

    private static EngineOptions EngineOptionsFor(CommandLine options, string dataDir, IPlatformBackend? platform) => new()
    {
        Platform = platform,
        Seed = options.Seed,
        App = new ApplicationInfo
        {
            PersistentDataPath = dataDir,
#if DEBUG
            IsDebugBuild = true,
#endif
        },
    };

    private static int RunHeadless(CommandLine options, string dataDir)
    {
        using var engine = new GameEngine(EngineOptionsFor(options, dataDir, null));
        if (!StartScene(engine, options)) return 1;
        long frames = options.Frames ?? DefaultHeadlessFrames;
        const float dt = 1f / 60f;
        var clock = Stopwatch.StartNew();
        long n = 0;
        while (n < frames && !engine.QuitRequested)
        {
            engine.Step(dt);
            n++;
        }
        clock.Stop();
        double simulated = n * dt;
        double real = Math.Max(clock.Elapsed.TotalSeconds, 1e-6);
        string summary = $"headless: {n} frames, {simulated:F1} s simulated in {real:F2} s ({simulated / real:F0}x real time)";
        Log.Info(summary);
        Console.WriteLine(summary);
        return 0;
    }

    private static int RunWindowed(CommandLine options, string dataDir)
    {
        // Opening a window without a display kills the process outright: ask first.
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("Tolvane: " + DisplayCheck.NoDisplayMessage);
            return 1;
        }
        using var platform = new RaylibPlatform(new RaylibPlatformOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
        });
        using var engine = new GameEngine(EngineOptionsFor(options, dataDir, platform));
        if (!StartScene(engine, options)) return 1;
        long frames = options.Frames ?? 0;
        if (options.Screenshot != null)
        {
            // The screenshot is of the last frame: run up to it, ask for the picture, draw it.
            long before = Math.Max(frames - 1, 0);
            if (before > 0) platform.Run(engine, before);
            string path = Path.GetFullPath(options.Screenshot);
            platform.RequestScreenshot(path);
            platform.Run(engine, 1);
            Log.Info("screenshot: " + path);
            Console.WriteLine("screenshot: " + path);
            return 0;
        }
        platform.Run(engine, frames);
        return 0;
    }

    private static bool StartScene(GameEngine engine, CommandLine options)
    {
        Scenes.RegisterAll(engine, options);
        string scene = options.Scene ?? Scenes.DefaultScene;
        if (!engine.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Tolvane: no scene named '{scene}'. Scenes: {string.Join(", ", engine.Scenes.Names)}");
            return false;
        }
        engine.Scenes.LoadNow(scene);
        return true;
    }
}

/// <summary>Every scene the executable can open, and the game's start-up options.</summary>
public static class Scenes
{
    public const string DefaultScene = Tolvane.Game.GameScene.Name;

    public static void RegisterAll(GameEngine engine, CommandLine options)
    {
        Tolvane.Game.GameBootstrap.Install(engine);
        engine.Scenes.Register(TestScene.Name, TestScene.Build);
        if (options.Level is int level) Tolvane.Game.GameMain.s_Level = level;
        if (options.Autoplay)
        {
            // The autopilot drives the game through injected input, exactly like a finger.
            var input = new InjectedInput();
            engine.Input.Source = input;
            engine.Scenes.SceneLoaded += _ =>
            {
                var pilot = new GameObject("Autopilot").AddComponent<Tolvane.Game.Autopilot>();
                pilot.Input = input;
            };
        }
    }
}
