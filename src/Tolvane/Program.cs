using System.Diagnostics;
using Tolvane.Engine;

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
        using var engine = new Tolvane.Engine.Engine(EngineOptionsFor(options, dataDir, null));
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
        Log.Info($"headless: {n} frames, {simulated:F1} s simulated in {real:F2} s ({simulated / real:F0}x real time)");
        return 0;
    }

    private static int RunWindowed(CommandLine options, string dataDir)
    {
        _ = options;
        _ = dataDir;
        Console.Error.WriteLine("Tolvane: the window is not available yet; use --headless.");
        return 1;
    }

    private static bool StartScene(Tolvane.Engine.Engine engine, CommandLine options)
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

/// <summary>Every scene the executable can open.</summary>
public static class Scenes
{
    public const string DefaultScene = TestScene.Name;

    public static void RegisterAll(Tolvane.Engine.Engine engine, CommandLine options)
    {
        _ = options;
        engine.Scenes.Register(TestScene.Name, TestScene.Build);
    }
}

/// <summary>The engine's demo scene: a lit tilted platform, a rolling ball and some UI text.</summary>
public static class TestScene
{
    public const string Name = "Test";

    public static void Build()
    {
        _ = new GameObject("placeholder");
    }
}
