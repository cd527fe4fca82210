using System.Diagnostics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Daily;
using Tolvane.Game.Data;
using Tolvane.Game.Debug;
using Tolvane.Game.Editor;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Packs;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Game.Services;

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
        if (options.ShowVersion)
        {
            Console.WriteLine("Tolvane " + ApplicationInfo.BuildVersion);
            return 0;
        }
        if (options.Headless && options.Screenshot != null)
        {
            Console.Error.WriteLine("Tolvane: --screenshot needs a window; leave out --headless.");
            return 2;
        }
        try
        {
            return GameHost.Run(options);
        }
        catch (Exception e)
        {
            // A fault no part of the game handled: the whole story goes to the log, one line to the player.
            Log.Error("Tolvane stopped on an unexpected error: " + e);
            Console.Error.WriteLine($"Tolvane stopped on an unexpected error: {e.GetType().Name}: {e.Message}");
            return 70;
        }
    }
}

/// <summary>Starts the game for the options and runs frames until it quits.</summary>
public static class GameHost
{
    /// <summary>Frames a headless run takes when --frames is not given: one simulated minute.</summary>
    public const long DefaultHeadlessFrames = 3600;

    public static int Run(CommandLine options)
    {
        // The console shows warnings and errors; the log file keeps everything (vibrations, analytics, ...).
        Log.ConsoleLevel = LogLevel.Warning;
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindowed(options);
        }
        catch (GameStartException e)
        {
            // One line, on the console and in the log.
            Log.Error("Tolvane cannot start: " + e.Message);
            return 1;
        }
    }

    private static GameSessionOptions SessionOptions(CommandLine options, IPlatformBackend? platform) => new()
    {
        // The editor plays the author's shapes with a save of its own, so the player's progress is never touched.
        DataDir = options.DataDir ?? (options.Editor ? Path.Combine(ApplicationInfo.DefaultDataPath(), "Editor") : null),
        ContentDirs = options.ContentDir != null ? [options.ContentDir] : [],
        Ads = options.Editor ? AdSettings.Off() : null,
        Platform = platform,
        Seed = options.Seed,
        Level = options.Level ?? 0,
        Language = options.Language,
        Autopilot = options.Autoplay,
        LogToFile = true,
        Consent = options.Consent,
        // How to play greets a player at their first start; a scripted run (frames, a screenshot), the autopilot,
        // the editor, a replay, a pack to install, a screen shown alone or a demo go straight on.
        WelcomeCard = platform != null && !options.Autoplay && !options.Editor && options.ReplayFile == null && options.PackFile == null && !options.Attract && options.Show == null
                      && options.Frames == null && options.Screenshot == null,
        // The loading scene starts the services in its own order; any other first scene gets them at once.
        StartServices = FirstScene(options) != LoadSceneBuilder.Name,
#if DEBUG
        IsDebugBuild = true,
#endif
    };

    private static int RunHeadless(CommandLine options)
    {
        SafeFiles.FlushToDisk = false;
        using GameSession session = GameSession.Start(SessionOptions(options, null));
        GameEngine engine = session.Engine;
        engine.Renderer.Unwatched = true;
        if (!StartScene(session, options)) return 1;
        long frames = options.Frames ?? DefaultHeadlessFrames;
        const float dt = 1f / 60f;
        var clock = Stopwatch.StartNew();
        var pace = new WallClockPace(dt);
        long n = 0;
        while (n < frames && !engine.QuitRequested)
        {
            // While the loading scene waits for a service that answers from another thread, the run keeps to the
            // wall clock, so however fast or busy the machine it never gives up on the answer too soon.
            TimeSpan sleep = pace.Before(engine.Scenes.ActiveScene == LoadSceneBuilder.Name && engine.FindObjectOfType<LoadScene>() is { AwaitsRealTimeAnswer: true });
            if (sleep > TimeSpan.Zero) Thread.Sleep(sleep);
            engine.Step(dt);
            n++;
        }
        clock.Stop();
        double simulated = n * dt;
        double real = Math.Max(clock.Elapsed.TotalSeconds, 1e-6);
        string summary = $"headless: {n} frames, {simulated:F1} s simulated in {real:F2} s ({simulated / real:F0}x real time)";
        Log.Info(summary);
        Console.WriteLine(summary);
        return engine.ExitCode;
    }

    private static int RunWindowed(CommandLine options)
    {
        // Opening a window without a display kills the process outright: ask first.
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("Tolvane: " + DisplayCheck.NoDisplayMessage);
            return 1;
        }
        var timings = new StartupTimings(options.Timings);
        timings.Mark("main");
        // The window opens as the player left it: the settings are read here (read only; the session reads them
        // again and keeps them), before there is a session.
        string dataDir = Path.GetFullPath(options.DataDir ?? ApplicationInfo.DefaultDataPath());
        GameSettings stored = GameSettings.Load(dataDir, canWrite: false);
        using var platform = new RaylibPlatform(DesktopWindow.Options(options, stored));
        timings.Mark("window");
        using GameSession session = GameSession.Start(SessionOptions(options, platform));
        GameEngine engine = session.Engine;
        DesktopWindow.Dress(platform, engine, session.Settings);
        try
        {
            return RunFrames(options, platform, session, timings);
        }
        finally
        {
            DesktopWindow.Remember(platform, session.Settings);
        }
    }

    private static int RunFrames(CommandLine options, RaylibPlatform platform, GameSession session, StartupTimings timings)
    {
        GameEngine engine = session.Engine;
        if (!StartScene(session, options)) return 1;
        timings.Mark("scene");
        long frames = options.Frames ?? 0;
        // The screenshot is of the last frame: of the first when there is only one.
        bool shotFirst = options.Screenshot != null && frames <= 1;
        if (shotFirst) platform.RequestScreenshot(Path.GetFullPath(options.Screenshot!));
        // The first frame is drawn before anything else starts: the daily prover's games, on a thread of their own,
        // would otherwise share the processor (and each of their collections of garbage) with the first frame.
        platform.Run(engine, 1);
        timings.Mark("first frame");
        if (options.Timings) timings.Print(platform);
        if (shotFirst) return Shot(options.Screenshot!, engine);
        if (frames == 1 || engine.QuitRequested) return engine.ExitCode;
        if (frames > 1) frames--;
        DailyProver.Start(session, options.DailyDate);
        if (options.Screenshot != null)
        {
            // Run up to the last frame, ask for the picture, draw it.
            if (frames > 1) platform.Run(engine, frames - 1);
            platform.RequestScreenshot(Path.GetFullPath(options.Screenshot));
            platform.Run(engine, 1);
            return Shot(options.Screenshot, engine);
        }
        platform.Run(engine, frames);
        return engine.ExitCode;
    }

    private static int Shot(string file, GameEngine engine)
    {
        string path = Path.GetFullPath(file);
        Log.Info("screenshot: " + path);
        Console.WriteLine("screenshot: " + path);
        return engine.ExitCode;
    }

    private static bool StartScene(GameSession session, CommandLine options)
    {
        GameEngine engine = session.Engine;
        if (options.ReplayFile != null || options.Attract)
        {
            string? replay = options.ReplayFile == null ? null : Path.GetFullPath(options.ReplayFile);
            engine.Services.Set(new RecordsLaunch { ReplayFile = replay, Attract = options.Attract });
        }
        engine.Scenes.Register(TestScene.Name, TestScene.Build);
        string scene = FirstScene(options);
        if (!engine.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Tolvane: no scene named '{scene}'. Scenes: {string.Join(", ", engine.Scenes.Names)}");
            return false;
        }
        // The endless mode is asked for before the first scene: the game scene takes the request when it opens.
        if (options.Endless) EndlessMode.Request();
        if (options.Daily && !DailyPlay.Prepare(options.DailyDate)) Console.Error.WriteLine("Tolvane: there is no daily level to play; the level reached opens.");
        if (options.Debug) DebugTools.Enable();
        if (options.PackFile != null) PackDrops.Launch(engine, Path.GetFullPath(options.PackFile));
        if (options.Show != null && !ScreenPreview.Request(options.Show))
        {
            Console.Error.WriteLine($"Tolvane: no screen named '{options.Show}'. Screens: {string.Join(", ", ScreenPreview.Names)}");
            return false;
        }
        session.LoadScene(scene);
        return true;
    }

    private static string FirstScene(CommandLine options) => options.Scene ?? (options.Editor ? ShapeEditor.SCENE_NAME : Scenes.DefaultScene);
}

/// <summary>The scenes the executable can open.</summary>
public static class Scenes
{
    public const string DefaultScene = LoadSceneBuilder.Name;
}

/// <summary>Milliseconds from the process's start to the moments of start-up that a player waits through.</summary>
internal sealed class StartupTimings(bool on)
{
    private readonly List<(string Name, double Ms)> _marks = [];

    public void Mark(string name)
    {
        if (on) _marks.Add((name, SinceProcessStart()));
    }

    public void Print(RaylibPlatform platform)
    {
        var line = new System.Text.StringBuilder("timings:");
        foreach ((string name, double ms) in _marks) line.Append(System.Globalization.CultureInfo.InvariantCulture, $" {name} {ms:F0} ms,");
        line.Append(" renderer '").Append(platform.RendererName).Append('\'');
        Log.Info(line.ToString());
        Console.WriteLine(line.ToString());
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
