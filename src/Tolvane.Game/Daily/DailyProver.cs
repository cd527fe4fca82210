using System.Globalization;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Foundation;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Daily;

/// <summary>
/// Proves the daily levels of the next few days in the background and keeps them in the data folder's "Daily"
/// (the level text and the autopilot's clear that proved it): a day is offered only once the autopilot has cleared
/// it; then the pilots measure its medals' par times (<see cref="DailyPars"/>). The work runs on a task of its own
/// thread, each game in a headless game of its own, so the game's frame never waits for it. A roll the autopilot cannot clear is rolled again from the next sub-seed, as the shipped
/// levels are; a day none of <see cref="DailyLevel.MAX_ROLLS"/> rolls clears is left to the pool.
/// </summary>
public sealed class DailyProver : IDisposable
{
    /// <summary>Days proven ahead, today included.</summary>
    public const int DAYS_AHEAD = 3;

    private readonly CancellationTokenSource _cancel = new();

    /// <summary>The proving work; null before <see cref="Start"/>.</summary>
    public Task? Work { get; private set; }

    /// <summary>The day being proven now, or null.</summary>
    public DateOnly? Proving { get; private set; }

    /// <summary>Days proven by this prover, in order.</summary>
    public IReadOnlyList<DateOnly> Proven => _proven;

    private readonly List<DateOnly> _proven = [];

    /// <summary>Days whose pars this prover measured, in order.</summary>
    public IReadOnlyList<DateOnly> Measured => _measured;

    private readonly List<DateOnly> _measured = [];

    /// <summary>What each day took on the prover's thread: its proof (0 for a day proven before) and its pars, in seconds.</summary>
    public IReadOnlyList<(DateOnly Day, double ProofSeconds, double ParsSeconds)> Timings => _timings;

    private readonly List<(DateOnly, double, double)> _timings = [];

    /// <summary>
    /// Starts proving, in the current game, the days from today (and <paramref name="first"/>, asked for on the
    /// command line, before them) that the data folder does not hold yet, <paramref name="days"/> of them from today.
    /// Nothing when the folder cannot be written.
    /// </summary>
    public static DailyProver? Start(GameSession session, DateOnly? first = null, int days = DAYS_AHEAD)
    {
        if (session.Folder is not { CanSave: true } folder) return null;
        GameEngine engine = session.Engine;
        engine.Services.Find<DailyProver>()?.Dispose();
        DateOnly today = DailyLevel.Today(session.Data.Clock);
        var due = new List<DateOnly>();
        if (first is DateOnly f) due.Add(f);
        for (int i = 0; i < days; i++) if (!due.Contains(today.AddDays(i))) due.Add(today.AddDays(i));
        due.RemoveAll(d => File.Exists(DailyFolder.LevelPath(folder.Path, d)) && File.Exists(DailyPars.PathOf(folder.Path, d)));
        var prover = new DailyProver();
        engine.Services.Set(prover);
        if (due.Count > 0) prover.Run(due, engine.Resources.ContentRoot, folder.Path);
        return prover;
    }

    private void Run(List<DateOnly> days, string contentRoot, string dataDir)
    {
        CancellationToken token = _cancel.Token;
        Work = Task.Factory.StartNew(() =>
        {
            List<LevelGenerator.ShapeEntry> library = LevelGenerator.LoadLibrary(contentRoot);
            foreach (DateOnly day in days)
            {
                if (token.IsCancellationRequested) return;
                Proving = day;
                try
                {
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    (string Text, int Steps)? proven = Kept(dataDir, day);
                    if (proven == null && ProveDay(day, library, contentRoot, LetGameGo, token) is (string text, Replay run))
                    {
                        Keep(dataDir, day, text, run);
                        proven = (text, run.ClearSteps);
                    }
                    double proof = clock.Elapsed.TotalSeconds;
                    // The medals' pars after the proof, so the day can be played while its pilots still play it.
                    if (proven is (string levelText, int steps) && !File.Exists(DailyPars.PathOf(dataDir, day)))
                    {
                        ParTimes pars = MeasurePars(levelText, steps, contentRoot, LetGameGo, token);
                        KeepPars(dataDir, day, pars, levelText);
                        lock (_proven) _timings.Add((day, proof, clock.Elapsed.TotalSeconds - proof));
                        Log.Info(string.Create(CultureInfo.InvariantCulture,
                            $"DailyProver: {DailyLevel.Key(day)} proven in {proof:F1} s, its pars ({MedalTable.FormatPars(pars with { Fingerprint = null })}) measured in {clock.Elapsed.TotalSeconds - proof:F1} s."));
                    }
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (Exception e)
                {
                    Log.Error("DailyProver: " + DailyLevel.Key(day) + " could not be proven: " + e.Message);
                }
            }
            Proving = null;
        }, token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>A day the data folder holds already: its level text and the steps of the clear that proved it; null when it has none.</summary>
    private static (string Text, int Steps)? Kept(string dataDir, DateOnly day)
    {
        string path = DailyFolder.LevelPath(dataDir, day);
        if (!File.Exists(path)) return null;
        try
        {
            string text = SafeFiles.ReadText(path, 64 << 10);
            int steps = ReplayFiles.TryRead(DailyFolder.ProofPath(dataDir, day), out Replay? proof, out _) ? proof!.ClearSteps : 0;
            return (text, steps);
        }
        catch (Exception e) when (e is InvalidDataException || SafeFiles.IsFileFault(e))
        {
            return null;
        }
    }

    private void Keep(string dataDir, DateOnly day, string text, Replay run)
    {
        try
        {
            Directory.CreateDirectory(DailyFolder.Of(dataDir));
            SafeFiles.WriteAtomically(DailyFolder.ProofPath(dataDir, day), run.ToBytes());
            // The text last: a day whose text is there is proven.
            SafeFiles.WriteAtomically(DailyFolder.LevelPath(dataDir, day), System.Text.Encoding.UTF8.GetBytes(text));
            lock (_proven) _proven.Add(day);
            Log.Info("DailyProver: " + DailyLevel.Key(day) + " proven.");
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Error("DailyProver: " + DailyLevel.Key(day) + " could not be kept: " + e.Message);
        }
    }

    private void KeepPars(string dataDir, DateOnly day, ParTimes pars, string text)
    {
        try
        {
            DailyPars.Write(dataDir, day, pars, text);
            lock (_proven) _measured.Add(day);
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Error("DailyProver: the pars of " + DailyLevel.Key(day) + " could not be kept: " + e.Message);
        }
    }

    /// <summary>
    /// The medals' pars of a daily level text, measured as the medals command measures a shipped level's: the three
    /// pilots, <see cref="ParMeasure.DEFAULT_SEEDS"/> games each, gold no faster than <paramref name="honestSteps"/>,
    /// the autopilot's clear that proved it; <paramref name="afterGame"/>, when given, runs after each game. Throws
    /// <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    public static ParTimes MeasurePars(string text, int honestSteps, string contentRoot, Action? afterGame = null, CancellationToken cancel = default)
    {
        string folder = Directory.CreateTempSubdirectory("tolvane-daily-pars-").FullName;
        try
        {
            DailyPlay.WritePlayFolder(folder, text);
            return ParMeasure.Measure(DailyLevel.LEVEL, honestSteps, [folder], contentRoot, cancel: cancel, afterGame: afterGame);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The day's first roll the autopilot clears, with its clear; null when none of the rolls is cleared.
    /// <paramref name="afterGame"/>, when given, runs after each roll's game.
    /// </summary>
    public static (string Text, Replay Run)? ProveDay(DateOnly day, List<LevelGenerator.ShapeEntry> library, string contentRoot,
        Action? afterGame = null, CancellationToken cancel = default)
    {
        for (int roll = 0; roll < DailyLevel.MAX_ROLLS && !cancel.IsCancellationRequested; roll++)
        {
            string text = DailyLevel.Text(day, library, roll);
            Replay? proof = Prove(text, contentRoot, cancel);
            afterGame?.Invoke();
            if (proof is Replay run) return (text, run);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"DailyProver: {DailyLevel.Key(day)} roll {roll} not cleared, rolling again"));
        }
        return null;
    }

    /// <summary>
    /// Plays a daily level text headless with the autopilot, in a game of its own, exactly as the verifier plays a
    /// shipped level; its clear's run when cleared within <see cref="DailyLevel.PROOF_ATTEMPTS"/> attempts, else null.
    /// </summary>
    public static Replay? Prove(string text, string contentRoot, CancellationToken cancel = default)
    {
        string folder = Directory.CreateTempSubdirectory("tolvane-daily-proof-").FullName;
        try
        {
            DailyPlay.WritePlayFolder(folder, text);
            LevelProof r = LevelPilot.Current.Prove(DailyLevel.LEVEL, DailyLevel.PROOF_ATTEMPTS, LevelProof.MAX_SECONDS, contentRoot,
                [folder], cancel: cancel, keepRun: true);
            return r.Cleared ? r.Run : null;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// After each of the prover's games, a background collection of the whole heap. Each game is a session of its
    /// own that outlives the young generation, and left to the collector's pace the finished ones pile up beside
    /// the level the player is in (about 11 MB of peak memory in a level of the native build); in the background
    /// the collection leaves the player's frames running.
    /// </summary>
    private static void LetGameGo() => GC.Collect(2, GCCollectionMode.Forced, blocking: false);

    /// <summary>Stops the work (a proof in play gives up within a frame of its game) and waits a moment for it.</summary>
    public void Dispose()
    {
        _cancel.Cancel();
        if (Work is { IsCompleted: false } work) ((IAsyncResult)work).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(5));
        _cancel.Dispose();
    }
}
