using System.Diagnostics;
using System.Globalization;
using Tolvane.Engine;
using Tolvane.Game;

namespace Tolvane.Bench;

/// <summary>
/// Prints the engine's and the game's speed and memory figures:
/// the frame loop's allocations in steady state (engine demo scene, and the game in play), headless
/// simulation speed, and the time to build a stage of eight shapes.
/// Run it in Release: dotnet run -c Release --project bench/Tolvane.Bench
/// </summary>
public static class Program
{
    private const float Dt = 1f / 60f;

    public static int Main()
    {
        Log.ConsoleLevel = LogLevel.Error;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        TestSceneFrames();
        GamePlayFrames(vibration: true);
        GamePlayFrames(vibration: false);
        StageBuild();
        return 0;
    }

    private static GameEngine NewEngine(InjectedInput? input, string dataDir) => new(new EngineOptions
    {
        Input = input,
        Seed = 1,
        App = new ApplicationInfo { PersistentDataPath = dataDir },
    });

    /// <summary>The engine demo scene: allocations per frame after warm-up, and 10000 headless frames.</summary>
    private static void TestSceneFrames()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-bench-").FullName;
        using var engine = NewEngine(null, dir);
        engine.Scenes.Register(TestScene.Name, TestScene.Build);
        engine.Scenes.LoadNow(TestScene.Name);
        for (int i = 0; i < 600; i++) engine.Step(Dt);

        (long bytes, int gcs) = Measure(() => { for (int i = 0; i < 3600; i++) engine.Step(Dt); });
        Console.WriteLine($"engine demo scene: {bytes / 3600.0:F2} bytes allocated per frame over 3600 frames, {gcs} collections");

        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 10000; i++) engine.Step(Dt);
        clock.Stop();
        double simulated = 10000 * Dt;
        Console.WriteLine($"engine demo scene: 10000 headless frames ({simulated:F0} s of play) in {clock.Elapsed.TotalSeconds:F2} s, {simulated / clock.Elapsed.TotalSeconds:F0}x real time, {clock.Elapsed.TotalMilliseconds * 1000 / 10000:F1} us per frame");
    }

    /// <summary>The game in play under the autopilot: allocations per frame while the ball rolls on one shape.</summary>
    private static void GamePlayFrames(bool vibration)
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-bench-").FullName;
        var input = new InjectedInput();
        using var engine = NewEngine(input, dir);
        GameBootstrap.Install(engine);
        GameMain.s_Level = 12;
        UserDataUtil.SetHapticOn(vibration);
        engine.Scenes.LoadNow(GameScene.Name);
        new GameObject("Autopilot").AddComponent<Autopilot>().Input = input;
        engine.Step(Dt); // the state machine is made when the scene root starts
        GameLogicSeparated logic = GameMain.Instance!.Logic!;
        bool Rolling() => logic.state == GameLogicSeparated.GameState.Playing && GameMain.Instance?.gameContent?.stage?.m_TransitionState == Stage.State.Idle;
        // Warm up: one whole attempt's worth of frames, then wait for the ball to roll on a shape.
        for (int i = 0; i < 600; i++) engine.Step(Dt);
        for (int i = 0; i < 3000 && !Rolling(); i++) engine.Step(Dt);

        // Measure a stretch of steady rolling: no stage changes, no result screens.
        long bytes = 0;
        int frames = 0, gcs = 0;
        var clock = new Stopwatch();
        while (frames < 600 && Rolling())
        {
            int before = GC.CollectionCount(0);
            long a = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
            engine.Step(Dt);
            clock.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a;
            gcs += GC.CollectionCount(0) - before;
            frames++;
        }
        Console.WriteLine($"game in play (level 12, autopilot, vibration {(vibration ? "on" : "off")}): {(frames == 0 ? 0 : bytes / (double)frames):F2} bytes allocated per frame over {frames} frames, {gcs} collections, {clock.Elapsed.TotalMilliseconds * 1000 / Math.Max(frames, 1):F1} us per frame");
        GameMain.s_Level = 0;
    }

    /// <summary>Building the stage of an eight-shape level, after the templates are cached.</summary>
    private static void StageBuild()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-bench-").FullName;
        using var engine = NewEngine(null, dir);
        GameBootstrap.Install(engine);
        string[] names = ["Basin", "Lane", "Elbow", "Ring", "Rails", "Switchback", "Spiral", "Pocket"];
        string text = "bench level\n" + string.Concat(names.Select((n, i) => $"{n} {90 * (i % 4)} 1\n"));
        var info = StageBuilder.ParseLevelText(text);
        var builder = new GameObject("StageBuilder").AddComponent<StageBuilder>();
        GameObject? Build()
        {
            var stage = new GameObject("stage");
            Stage s = stage.AddComponent<Stage>();
            var shapes = new List<StageShape>();
            for (int i = 0; i < info.shapeList.Count; i++)
            {
                StageShape shape = StageBuilder.GenerateShape(info.shapeList[i].name, stage)!.GetComponent<StageShape>()!;
                shape.Setup(i, i == info.shapeList.Count - 1, "Pattern3", info.shapeList[i].rotation, info.shapeList[i].crystal, info.shapeList[i].name);
                shapes.Add(shape);
            }
            s.Setup(shapes, "Pattern3", 0, false, _ => { }, null, null);
            return stage;
        }
        // First build loads and caches every template, material and mesh.
        var first = Stopwatch.StartNew();
        Build()?.Destroy();
        engine.Step(Dt);
        first.Stop();

        const int runs = 50;
        var clock = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            clock.Start();
            GameObject? stage = Build();
            clock.Stop();
            stage?.Destroy();
            engine.Step(Dt);
        }
        _ = builder;
        Console.WriteLine($"stage of 8 shapes: first build (loading templates) {first.Elapsed.TotalMilliseconds:F1} ms, then {clock.Elapsed.TotalMilliseconds / runs:F2} ms per build ({runs} builds); a frame is 16.7 ms");
    }

    private static (long Bytes, int Collections) Measure(Action action)
    {
        int gc = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return (GC.GetAllocatedBytesForCurrentThread() - before, GC.CollectionCount(0) - gc);
    }
}
