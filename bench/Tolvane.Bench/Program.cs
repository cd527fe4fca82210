using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Daily;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Map;
using Tolvane.Game.Pilot;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;

namespace Tolvane.Bench;

/// <summary>
/// Prints the engine's and the game's speed and memory figures: the engine demo scene's frame loop, the cost of
/// a physics step, the game's frames phase by phase over minutes of play under the autopilot (with the draw list
/// gathered as a window would), and the time to build a stage of eight shapes. Figures with a budget are marked
/// OK or OVER; with <c>--check</c> the process exits with 1 when any is over.
/// Run it in Release: dotnet run -c Release --project bench/Tolvane.Bench [-- --check] [--minutes N] [--only PART] (--help lists them)
/// </summary>
public static class Program
{
    private const float Dt = 1f / 60f;

    private const int FramesPerMinute = 3600;

    public static int Main(string[] args)
    {
        BenchCommandLine? options = BenchCommandLine.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine("Tolvane.Bench: " + error);
            Console.Error.WriteLine(BenchCommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(BenchCommandLine.Usage);
            return 0;
        }
        (bool check, double minutes, string? only) = (options.Check, options.Minutes, options.Only);

        Log.ConsoleLevel = LogLevel.Error;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var budgets = new Budgets();
        bool All(string part) => only == null || only == part;
        if (All("engine")) TestSceneFrames();
        if (All("physics")) PhysicsStepCost();
        if (All("game"))
        {
            GamePhases(vibration: true, gather: true, minutes, budgets);
            GamePhases(vibration: false, gather: true, minutes, budgets);
        }
        if (All("headless")) GamePhases(vibration: false, gather: false, minutes, budgets);
        if (All("stage")) StageBuild();
        if (All("daily")) DailyProofFrames(budgets);
        if (All("endless")) EndlessSoak(budgets);
        if (All("maps"))
        {
            MapScroll(budgets);
            PathMapScroll(budgets);
        }

        Console.WriteLine();
        Console.WriteLine(budgets.Over == 0 ? "every budget met" : $"{budgets.Over} figure(s) over budget");
        return check && budgets.Over > 0 ? 1 : 0;
    }

    /// <summary>A bare engine (no game on it) for the engine's own figures.</summary>
    private static GameEngine NewEngine(string dataDir) => GameEngine.Create(new EngineOptions
    {
        Seed = 1,
        App = new ApplicationInfo { PersistentDataPath = dataDir },
    });

    /// <summary>
    /// A game on <paramref name="level"/>, headless, played by the autopilot through injected input, with its save in
    /// <paramref name="dataDir"/>. Its first frame has run: the stage is built and waits for the start tap.
    /// The one place the bench starts a game.
    /// </summary>
    private static GameSession StartGame(int level, string dataDir)
    {
        GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Seed = 1, Level = level, Autopilot = true });
        session.LoadScene();
        session.Step(1, Dt);
        return session;
    }

    /// <summary>The engine demo scene: allocations per frame after warm-up, and 10000 headless frames.</summary>
    private static void TestSceneFrames()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-bench-").FullName;
        using GameEngine engine = NewEngine(dir);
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

    /// <summary>
    /// One ball on a tilting shape of 53 boxes (49 floor tiles and four walls) with a goal trigger it rolls in and
    /// out of and a grounded ray every step: the physics work of a frame of play, without the game around it.
    /// </summary>
    private static void PhysicsStepCost()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-bench-").FullName;
        using GameEngine engine = NewEngine(dir);
        var shapeRoot = new GameObject("Shape");
        Rigidbody shape = shapeRoot.AddComponent<Rigidbody>();
        shape.IsKinematic = true;
        const int tiles = 7;
        const float tile = 10f / tiles;
        for (int x = 0; x < tiles; x++)
        {
            for (int z = 0; z < tiles; z++) Box(new Vector3(-5f + tile * (x + 0.5f), -0.5f, -5f + tile * (z + 0.5f)), new Vector3(tile, 1f, tile), "Tile");
        }
        Box(new Vector3(0f, 0.5f, 5.25f), new Vector3(10f, 2f, 0.5f), "Wall");
        Box(new Vector3(0f, 0.5f, -5.25f), new Vector3(10f, 2f, 0.5f), "Wall");
        Box(new Vector3(5.25f, 0.5f, 0f), new Vector3(0.5f, 2f, 10f), "Wall");
        Box(new Vector3(-5.25f, 0.5f, 0f), new Vector3(0.5f, 2f, 10f), "Wall");
        BoxCollider goal = Box(new Vector3(2f, 0.5f, 0f), new Vector3(2f, 1f, 10f), "Goal");
        goal.IsTrigger = true;
        TriggerCount entries = goal.GameObject.AddComponent<TriggerCount>();

        var ballObject = new GameObject("Ball") { Tag = "Player" };
        ballObject.Transform.Position = new Vector3(0.2f, 0.5f, 0.1f);
        ballObject.AddComponent<SphereCollider>().Radius = 0.5f;
        Rigidbody ball = ballObject.AddComponent<Rigidbody>();
        ball.UseContinuousCollision = true;
        ball.AngularDamping = 0f;
        Wobble wobble = shapeRoot.AddComponent<Wobble>();
        wobble.Ball = ball;

        // Long enough a warm-up for the JIT to finish optimising the step, with pauses for it to do so (as the game's).
        for (int i = 0; i < 3000; i++) engine.Step(Dt);
        for (int k = 0; k < 8; k++)
        {
            Thread.Sleep(250);
            for (int i = 0; i < 300; i++) engine.Step(Dt);
        }
        const int steps = 3000;
        int collections = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) engine.Step(Dt);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        collections = GC.CollectionCount(0) - collections;

        Console.WriteLine($"physics, one ball on a tilting shape of 53 boxes with a trigger and a ray: {watch.Elapsed.TotalMicroseconds / steps:F1} us per frame (one physics step), " +
            $"{bytes / (double)steps:F1} bytes allocated per frame, {collections} collections over {steps} frames; " +
            $"ball still on the shape: {(ball.Transform.Position.Y > -2f ? "yes" : "no")}, grounded {wobble.Grounded} of {wobble.Steps} steps, {entries.Entries} trigger entries");

        BoxCollider Box(Vector3 position, Vector3 size, string name)
        {
            var go = new GameObject(name, shapeRoot.Transform);
            go.Transform.Position = position;
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.Size = size;
            return box;
        }
    }

    /// <summary>Tilts back and forth about the ball, up to 12 degrees each way on both axes.</summary>
    private sealed class Wobble : Component
    {
        public Rigidbody Ball = null!;
        public int Grounded, Steps;

        protected override void FixedUpdate()
        {
            Steps++;
            if (Physics.Raycast(Ball.Transform.Position, -Vector3.UnitY, 2f, out _, Ball)) Grounded++;
            float x = MathF.Sin(Steps * 0.05f) * 12f, z = MathF.Cos(Steps * 0.031f) * 12f;
            Quaternion target = Rotations.FromEuler(x, 0f, z);
            (float degrees, Vector3 axis) = Rotations.ToAngleAxis(target * Quaternion.Inverse(Transform.Rotation));
            Transform.RotateAround(Ball.Transform.Position, axis, degrees);
        }
    }

    private sealed class TriggerCount : Component
    {
        public int Entries;

        protected override void OnTriggerEnter(Component other) => Entries++;
    }

    /// <summary>
    /// The game played by the autopilot from level 12 for <paramref name="minutes"/> of simulated time, each frame
    /// counted under the phase of play it belongs to. With <paramref name="gather"/> every frame gathers its draw list
    /// as a window would; without, it is the headless simulation alone, and its steady play (rolling and falling) is
    /// also given as a multiple of real time.
    /// </summary>
    private static void GamePhases(bool vibration, bool gather, double minutes, Budgets budgets)
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-bench-").FullName;
        using GameSession session = StartGame(12, dir);
        GameEngine engine = session.Engine;
        engine.Renderer.GatherWhenHeadless = gather;
        UserDataUtil.SetHapticOn(vibration);

        var phases = new PhaseFigures[PhaseCount];
        for (int i = 0; i < phases.Length; i++) phases[i] = new PhaseFigures((Phase)i);
        int levelAtStart = GameMain.Instance!.Logic!.m_Level;

        // Warm-up: a minute of play so every path has run, then ten-second stretches of play with pauses between them
        // in which the JIT recompiles the hot paths in the background (a method is recompiled only once it has been
        // called often enough after the JIT went quiet, so one pause is not enough: without these the figures are
        // those of unoptimised code, several times slower). Frames, not wall time, so every run of the bench measures
        // the same levels.
        var warmUp = new PhaseFigures(Phase.Rolling);
        PhaseFigures[] uncounted = [warmUp, warmUp, warmUp, warmUp, warmUp];
        PlayFrames(engine, FramesPerMinute, uncounted);
        for (int i = 0; i < 8; i++)
        {
            Thread.Sleep(250);
            PlayFrames(engine, 600, uncounted);
        }
        PlayFrames(engine, (int)(minutes * FramesPerMinute), phases);
        int levelsCleared = GameMain.Instance!.Logic!.m_Level - levelAtStart;

        Console.WriteLine();
        Console.WriteLine($"game, level 12 on under the autopilot, vibration {(vibration ? "on" : "off")}, {(gather ? "draw list gathered" : "headless, nothing drawn")}: " +
            $"{minutes:0.#} minutes of play after a minute of warm-up ({levelsCleared} levels cleared in all)");
        Console.WriteLine($"  {"phase",-14}{"frames",8}{"bytes/frame",13}{"most in a frame",17}{"us/frame",10}{"slowest us",12}{"GCs",5}{"GCs/minute",12}   budget");
        long totalFrames = 0;
        int totalCollections = 0;
        foreach (PhaseFigures p in phases)
        {
            totalFrames += p.Frames;
            totalCollections += p.Collections;
            string budget = p.Phase switch
            {
                Phase.Rolling or Phase.Falling => budgets.Mark(p.Frames > 0 && p.BytesPerFrame == 0, "0 bytes per frame"),
                Phase.LevelChange => budgets.Mark(p.Frames > 0 && p.SlowestMicroseconds < HalfFrameMicroseconds,
                    $"each change under half a frame ({HalfFrameMicroseconds / 1000:F1} ms): {p.Bytes / (double)Math.Max(p.Frames, 1) / 1024:F0} KiB allocated per change"),
                _ => "",
            };
            Console.WriteLine($"  {p.Name,-14}{p.Frames,8}{p.BytesPerFrame,13:F1}{p.MostBytesInAFrame,17}{p.MicrosecondsPerFrame,10:F1}{p.SlowestMicroseconds,12:F0}{p.Collections,5}{p.CollectionsPerMinute,12:F2}   {budget}");
        }
        double perMinute = totalFrames == 0 ? 0 : totalCollections / (totalFrames / (double)FramesPerMinute);
        Console.WriteLine($"  {"all play",-14}{totalFrames,8}{"",13}{"",17}{"",10}{"",12}{totalCollections,5}{perMinute,12:F2}   {budgets.Mark(totalCollections == 0, "0 collections in a minute of play")}");
        Console.WriteLine("  (the autopilot is part of the frame: its path finder allocates when it meets a new shape, counted under rolling)");
        if (!gather)
        {
            PhaseFigures rolling = phases[(int)Phase.Rolling], falling = phases[(int)Phase.Falling];
            long steadyFrames = rolling.Frames + falling.Frames;
            double steadyUs = (rolling.Time + falling.Time).TotalMicroseconds / Math.Max(steadyFrames, 1);
            Console.WriteLine($"  steady play (rolling and falling): {steadyUs:F1} us per frame, {1e6 / 60 / steadyUs:F0}x real time" +
                $"   {budgets.Mark(steadyFrames > 0 && 1e6 / 60 / steadyUs >= 1000, "1000x real time on one core")}");
        }
        if (phases[(int)Phase.Rolling].Frames == 0 || phases[(int)Phase.Falling].Frames == 0 || phases[(int)Phase.LevelChange].Frames == 0)
            Console.WriteLine("  (a phase with no frames: the autopilot did not get through a level; its budget is marked OVER)");
    }

    private const double HalfFrameMicroseconds = 1e6 / 60 / 2;

    /// <summary>Steps <paramref name="frames"/> frames, adding each one's allocations, time and collections to its phase.</summary>
    private static void PlayFrames(GameEngine engine, int frames, PhaseFigures[] phases)
    {
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            GameMain main = GameMain.Instance!;
            Stage? stageBefore = main.gameContent?.stage;
            Phase phase = PhaseOf(main.Logic!, stageBefore);
            int collections = GC.CollectionCount(0);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            engine.Step(Dt);
            clock.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            collections = GC.CollectionCount(0) - collections;
            // A frame that tore one stage down and built the next is a level change, whatever state it began in.
            if (!ReferenceEquals(main.gameContent?.stage, stageBefore)) phase = Phase.LevelChange;
            phases[(int)phase].Add(bytes, clock.Elapsed, collections);
        }
    }

    private enum Phase { Rolling, Falling, LevelChange, Result, NextLevel }

    private const int PhaseCount = 5;

    /// <summary>The phase a frame belongs to, from the state it begins in.</summary>
    private static Phase PhaseOf(GameLogicSeparated logic, Stage? stage) => logic.state switch
    {
        GameState.Playing when stage == null || stage.m_TransitionState == Stage.State.Idle => Phase.Rolling,
        // The ball in the last exit: the level is cleared and the result begins.
        GameState.Playing when stage.m_TransitionState == Stage.State.Goal => Phase.Result,
        GameState.Playing => Phase.Falling,
        GameState.WaitingToStart or GameState.Reset or GameState.None => Phase.NextLevel,
        _ => Phase.Result,
    };

    private sealed class PhaseFigures(Phase phase)
    {
        public Phase Phase { get; } = phase;
        public long Frames { get; private set; }
        public long Bytes { get; private set; }
        public long MostBytesInAFrame { get; private set; }
        public int Collections { get; private set; }
        public TimeSpan Time { get; private set; }
        public double SlowestMicroseconds { get; private set; }

        public string Name => Phase switch
        {
            Phase.Rolling => "rolling",
            Phase.Falling => "falling",
            Phase.LevelChange => "level change",
            Phase.Result => "result",
            _ => "next level",
        };

        public double BytesPerFrame => Frames == 0 ? 0 : Bytes / (double)Frames;
        public double MicrosecondsPerFrame => Frames == 0 ? 0 : Time.TotalMicroseconds / Frames;
        public double CollectionsPerMinute => Frames == 0 ? 0 : Collections / (Frames / (double)FramesPerMinute);

        public void Add(long bytes, TimeSpan time, int collections)
        {
            Frames++;
            Bytes += bytes;
            MostBytesInAFrame = Math.Max(MostBytesInAFrame, bytes);
            Collections += collections;
            Time += time;
            SlowestMicroseconds = Math.Max(SlowestMicroseconds, time.TotalMicroseconds);
        }
    }

    /// <summary>Marks figures against the team's budgets and counts those over.</summary>
    private sealed class Budgets
    {
        public int Over { get; private set; }

        public string Mark(bool met, string budget)
        {
            if (!met) Over++;
            return (met ? "OK   " : "OVER ") + budget;
        }
    }

    /// <summary>
    /// The daily levels' proofs beside a game in play: the autopilot plays level 250 at 60 frames a second (each frame
    /// waited out as a window's would be) while four weeks of days are proven on the prover's own thread. Prints the
    /// game's frame times before and during the proofs, and the most heap the collector held committed in each span
    /// (the finished proof games piling up show there); the budget is the slowest frame during them under half a frame.
    /// </summary>
    private static void DailyProofFrames(Budgets budgets)
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-bench-").FullName;
        using GameSession session = StartGame(250, dir);
        GameEngine engine = session.Engine;
        for (int i = 0; i < 300; i++) engine.Step(Dt);
        long committed = 0;
        List<double> Frames(Func<int, bool> more)
        {
            var times = new List<double>();
            var frame = new Stopwatch();
            committed = 0;
            for (int i = 0; more(i); i++)
            {
                frame.Restart();
                engine.Step(Dt);
                double ms = frame.Elapsed.TotalMilliseconds;
                times.Add(ms);
                committed = Math.Max(committed, GC.GetGCMemoryInfo().TotalCommittedBytes);
                if (ms < Dt * 1000) Thread.Sleep(TimeSpan.FromMilliseconds(Dt * 1000 - ms));
            }
            return times;
        }
        static string Figures(List<double> t)
        {
            var sorted = t.Order().ToList();
            return $"median {sorted[sorted.Count / 2]:F2} ms, 99th percentile {sorted[(int)(sorted.Count * 0.99)]:F2} ms, slowest {sorted[^1]:F2} ms over {t.Count} frames";
        }
        List<double> before = Frames(i => i < 180);
        long committedBefore = committed;
        var clock = Stopwatch.StartNew();
        // Four weeks rather than the game's three days, so the proofs run long enough to measure beside.
        DailyProver prover = DailyProver.Start(session, days: 28)!;
        List<double> during = Frames(i => i < 30 || prover.Work is { IsCompleted: false });
        clock.Stop();
        Console.WriteLine();
        Console.WriteLine($"daily proofs: {prover.Proven.Count} days proven and {prover.Measured.Count} measured for their pars beside the game in {clock.Elapsed.TotalSeconds:F2} s");
        if (prover.Timings.Count > 0)
        {
            static string Spread(IEnumerable<double> s)
            {
                var o = s.Order().ToList();
                return $"median {o[o.Count / 2]:F2} s, slowest {o[^1]:F2} s";
            }
            Console.WriteLine($"  per day: proof {Spread(prover.Timings.Select(t => t.ProofSeconds))}; pars (15 pilot games) {Spread(prover.Timings.Select(t => t.ParsSeconds))}");
        }
        Console.WriteLine($"  game frames before: {Figures(before)}");
        Console.WriteLine($"  game frames during: {Figures(during)}  {budgets.Mark(during.Max() < Dt * 500, "slowest frame under half a frame (8.3 ms)")}");
        Console.WriteLine($"  heap committed: at most {committedBefore / 1048576.0:F1} MB before, {committed / 1048576.0:F1} MB during");
    }

    /// <summary>Building the stage of an eight-shape level, after the templates are cached.</summary>
    private static void StageBuild()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-bench-").FullName;
        using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dir, Seed = 1 });
        GameEngine engine = session.Engine;
        string[] names = ["Basin", "Lane", "Elbow", "Ring", "Rails", "Switchback", "Spiral", "Pocket"];
        string text = "bench level\n" + string.Concat(names.Select((n, i) => $"{n} {90 * (i % 4)} 1\n"));
        var info = StageBuilder.ParseLevelText(text);
        StageBuilder builder = new GameObject("StageBuilder").AddComponent<StageBuilder>();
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
        Console.WriteLine();
        Console.WriteLine($"stage of 8 shapes: first build (loading templates) {first.Elapsed.TotalMilliseconds:F1} ms, then {clock.Elapsed.TotalMilliseconds / runs:F2} ms per build ({runs} builds); a frame is 16.7 ms");
    }

    /// <summary>
    /// The endless mode through 100 levels of shipped content, headless, twice: the ball is dropped into each exit
    /// as soon as it stands on a shape, so a run goes on without falls; after the first run the ball is dropped off,
    /// the result closed and the second run starts from level 1 again. Shapes are built and destroyed on demand:
    /// the live shapes stay at two or three, and with the content caches filled by the first run (parsed levels,
    /// templates, the 31 colour patterns) the second run ends on the heap the first ended on.
    /// </summary>
    private static void EndlessSoak(Budgets budgets)
    {
        const int levels = 100;
        string dir = Directory.CreateTempSubdirectory("tolvane-bench-").FullName;
        using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dir, Seed = 1, InjectInput = true, Ads = AdSettings.Off() });
        GameEngine engine = session.Engine;
        session.LoadScene();
        session.Step(1, Dt);
        EndlessMode.Start();
        session.Step(2, Dt);
        GameMain main = GameMain.Instance!;
        EndlessLogic logic = main.Endless!;
        Console.WriteLine();
        Console.WriteLine("endless soak: level, shapes passed, live shapes, StageShape objects, managed heap after a full collection");
        var clock = Stopwatch.StartNew();
        (long heap1, int live1, long frames1) = EndlessLap(engine, main, logic, levels, 1);
        // End the run with a fall and retry, as a player would.
        Rigidbody ball = main.gameContent!.playerControl!.PhysicsBody;
        ball.Teleport(logic.Stage!.currentShape!.Transform.Position + new Vector3(0f, -40f, 0f), Quaternion.Identity);
        for (int i = 0; i < 120 && logic.state != GameState.Result; i++) engine.Step(Dt);
        main.gameContent.m_MessageDialog!.OnClose();
        for (int i = 0; i < 10 && logic.state != GameState.WaitingToStart; i++) engine.Step(Dt);
        (long heap2, int live2, long frames2) = EndlessLap(engine, main, logic, levels, 2);
        clock.Stop();
        double growth = (heap2 - heap1) / 1024.0 / 1024.0;
        Console.WriteLine($"  two runs of {levels} levels in {frames1 + frames2} frames ({clock.Elapsed.TotalSeconds:F1} s); most shapes alive at once {Math.Max(live1, live2)}; heap at the end of run 2 against run 1 {growth:+0.00;-0.00} MB");
        Console.WriteLine("  " + budgets.Mark(logic.Depth.Levels >= levels, $"each run passes {levels} levels"));
        Console.WriteLine("  " + budgets.Mark(Math.Max(live1, live2) <= 3, "at most 3 shapes alive"));
        Console.WriteLine("  " + budgets.Mark(Math.Abs(growth) < 0.5, "the second run ends within 0.5 MB of the first"));
    }

    private static (long Heap, int MostLive, long Frames) EndlessLap(GameEngine engine, GameMain main, EndlessLogic logic, int levels, int lap)
    {
        logic.bStartClicked = true;
        engine.Step(Dt);
        engine.Step(Dt);
        var shapes = new List<StageShape>();
        int mostLive = 0, nextReport = 0;
        long frames = 0, heap = 0;
        StageShape? dropped = null;
        while (frames < 600_000)
        {
            StageContinuous? run = logic.Stage;
            if (logic.state != GameState.Playing || run?.currentShape == null) break;
            if (run.m_TransitionState == StageContinuous.State.Idle && !ReferenceEquals(dropped, run.currentShape))
            {
                dropped = run.currentShape;
                Rigidbody ball = main.gameContent!.playerControl!.PhysicsBody;
                ball.Teleport(run.currentShape.GetGoalPosition() + new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
                ball.Velocity = Vector3.Zero;
            }
            mostLive = Math.Max(mostLive, run.LiveShapeCount);
            int passed = logic.Depth.Levels;
            if (passed >= nextReport && run.m_TransitionState == StageContinuous.State.Idle)
            {
                shapes.Clear();
                engine.FindObjectsOfType(shapes, includeInactive: true);
                heap = GC.GetTotalMemory(forceFullCollection: true);
                Console.WriteLine($"  run {lap}  level {logic.m_Level,4}  shapes {logic.Depth.Shapes,4}  live {run.LiveShapeCount}  StageShape {shapes.Count}  heap {heap / 1024.0 / 1024.0:F2} MB");
                nextReport += 25;
                if (passed >= levels) break;
            }
            engine.Step(Dt);
            frames++;
        }
        return (heap, mostLive, frames);
    }

    /// <summary>A game with the draw list gathered, no ads, and a player who has reached <paramref name="level"/>, ready to open a map.</summary>
    private static GameSession MapPlayer(int level)
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-bench-").FullName;
        GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dir, Seed = 1, InjectInput = true, Ads = AdSettings.Off() });
        session.Engine.Renderer.GatherWhenHeadless = true;
        session.LoadScene();
        session.Step(1, Dt);
        UserDataUtil.SetCurrentLevel(level, true);
        return session;
    }

    /// <summary>
    /// The grid map for a player at level 999 (100 sections, 999 buttons): opening it, then scrolling it with a
    /// dragged finger and with the mouse wheel while the draw list is gathered as a window would. Ads are off, as in
    /// the game's phases: the banner's once-a-minute refresh is the ad service's cost, not the map's.
    /// </summary>
    private static void MapScroll(Budgets budgets)
    {
        using GameSession session = MapPlayer(999);
        GameEngine engine = session.Engine;
        var open = Stopwatch.StartNew();
        engine.Scenes.LoadNow(MapScene.Name);
        engine.Step(Dt);
        open.Stop();
        Map2 map = engine.FindObjectOfType<Map2>()!;
        // The opening glide, then a warm-up of the same scrolling that is measured.
        for (int i = 0; i < 180; i++) engine.Step(Dt);
        InjectedInput input = session.Input!;
        RectF view = map.scrollRect!.Viewport!.GetScreenRect();
        // The warm-up scrolls the very path that is measured, so the reused buffers (the UI draw list) have
        // grown once to the most a view of this map shows; the run then shows what scrolling itself costs.
        float start = map.scrollRect.VerticalNormalizedPosition;
        var warmUp = new PhaseFigures(Phase.Rolling);
        ScrollFrames(engine, input, view, 3600, warmUp);
        Thread.Sleep(500);
        map.scrollRect.VerticalNormalizedPosition = start;
        var figures = new PhaseFigures(Phase.Rolling);
        ScrollFrames(engine, input, view, 3600, figures);
        Console.WriteLine();
        Console.WriteLine($"grid map at level 999 ({map.SectionCount} sections, {map.Grids.Count} buttons), draw list gathered: opened in {open.Elapsed.TotalMilliseconds:F0} ms (build and first frame)");
        Console.WriteLine($"  first pass (warm-up): {warmUp.BytesPerFrame:F1} bytes/frame, most {warmUp.MostBytesInAFrame} in a frame (buffers growing to the fullest view)");
        Console.WriteLine($"  scrolling (drags, coasting, wheel) {figures.Frames} frames: {figures.BytesPerFrame:F1} bytes/frame, most {figures.MostBytesInAFrame} in a frame, " +
            $"{figures.MicrosecondsPerFrame:F0} us/frame, slowest {figures.SlowestMicroseconds:F0} us, {figures.Collections} GCs   " +
            budgets.Mark(figures.BytesPerFrame == 0, "0 bytes per frame") + ", " + budgets.Mark(figures.MicrosecondsPerFrame < HalfFrameMicroseconds, "under half a frame"));
    }

    /// <summary>Drags down and up the map a second at a time, lets it coast, turns the wheel: the ways a player scrolls.</summary>
    private static void ScrollFrames(GameEngine engine, InjectedInput input, RectF view, int frames, PhaseFigures? figures)
    {
        var clock = new Stopwatch();
        var centre = new System.Numerics.Vector2(view.Center.X, view.Center.Y);
        for (int i = 0; i < frames; i++)
        {
            int t = i % 240;
            if (t == 0) input.PointerDownAt(centre);
            else if (t < 50) input.MoveBy(new System.Numerics.Vector2(0f, (i / 240) % 2 == 0 ? 9f : -9f));
            else if (t == 50) input.PointerUp();
            else if (t % 40 == 0) input.Scroll((i / 240) % 2 == 0 ? -1f : 1f);
            int collections = GC.CollectionCount(0);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            engine.Step(Dt);
            clock.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            figures?.Add(bytes, clock.Elapsed, GC.CollectionCount(0) - collections);
        }
    }

    /// <summary>The path map at level 500: a finger dragging the camera along the chain and the coasting after it.</summary>
    private static void PathMapScroll(Budgets budgets)
    {
        using GameSession session = MapPlayer(500);
        GameEngine engine = session.Engine;
        engine.Scenes.LoadNow(MapScene.PathName);
        engine.Step(Dt);
        InjectedInput input = session.Input!;
        var at = new RectF(200f, 300f, 240f, 400f);
        Map3 map = engine.FindObjectOfType<Map3>()!;
        float startX = map.CameraX;
        ScrollFrames(engine, input, at, 3600, null);
        map.m_Camera!.Transform.Position = map.m_Camera.Transform.Position with { X = startX };
        engine.Step(Dt);
        var figures = new PhaseFigures(Phase.Rolling);
        ScrollFrames(engine, input, at, 3600, figures);
        Console.WriteLine($"path map at level 500, draw list gathered: {figures.Frames} frames of dragging and coasting: {figures.BytesPerFrame:F1} bytes/frame, most {figures.MostBytesInAFrame} in a frame, " +
            $"{figures.MicrosecondsPerFrame:F0} us/frame, slowest {figures.SlowestMicroseconds:F0} us, {figures.Collections} GCs   " +
            budgets.Mark(figures.BytesPerFrame == 0, "0 bytes per frame") + ", " + budgets.Mark(figures.MicrosecondsPerFrame < HalfFrameMicroseconds, "under half a frame"));
    }

    private static (long Bytes, int Collections) Measure(Action action)
    {
        int gc = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return (GC.GetAllocatedBytesForCurrentThread() - before, GC.CollectionCount(0) - gc);
    }
}
