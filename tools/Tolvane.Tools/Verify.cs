using System.Diagnostics;
using System.Globalization;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;

namespace Tolvane.Tools;

/// <summary>
/// Plays levels headless with the autopilot, each from a fresh save, and reports one line per level:
/// cleared or not, the attempts it took and the simulated seconds. A level the autopilot cannot clear
/// is a fault of the level, the physics or the controller. Levels are independent, so they are shared among
/// worker processes (level k goes to worker k mod jobs); the lines still come out in level order.
/// </summary>
public static class Verify
{
    /// <summary>Prefix of the lines a worker sends back: level, cleared (0/1), attempts, simulated seconds.</summary>
    private const string Record = "verified ";

    /// <summary>Levels a worker of <c>--session</c> plays in a row in one game before it starts the next game.</summary>
    public const int SESSION_LEVELS = 25;

    public static int Run(int from, int to, int jobs = 1, bool replays = false, bool session = false)
    {
        Log.ConsoleLevel = LogLevel.Error;
        SafeFiles.FlushToDisk = false; // every level plays on a throwaway save
        var clock = Stopwatch.StartNew();
        var report = new Report(from) { Pars = MedalCheck.Load(ContentLocator.Find(), from, to) };
        if (session)
        {
            // Stretches of levels played in a row in one game, as a player plays them, each clear then
            // watched in that game and replayed in a fresh one; the stretches are shared among the workers.
            int stretches = (to - from) / SESSION_LEVELS + 1;
            if (jobs > 1 && stretches > 1) RunWorkers(from, to, Math.Min(jobs, stretches), report.Add, report.Pass, replays, session);
            else RunSessionPart(from, to, 0, 1, report.Add);
        }
        else if (jobs > 1 && to > from) RunWorkers(from, to, Math.Min(jobs, to - from + 1), report.Add, report.Pass, replays, session);
        else
        {
            for (int level = from; level <= to; level++) report.Add(LevelVerifier.Play(level, checkReplay: replays));
        }
        clock.Stop();
        return report.Close(to - from + 1, clock.Elapsed.TotalSeconds);
    }

    /// <summary>A worker's share: the levels of from..to with level mod jobs = part, one record line each.</summary>
    public static int RunPart(int from, int to, int part, int jobs, bool replays = false, bool session = false)
    {
        Log.ConsoleLevel = LogLevel.Error;
        SafeFiles.FlushToDisk = false;
        if (session)
        {
            RunSessionPart(from, to, part, jobs, WriteRecord);
            return 0;
        }
        for (int level = from; level <= to; level++)
        {
            if (level % jobs != part) continue;
            WriteRecord(LevelVerifier.Play(level, checkReplay: replays));
        }
        return 0;
    }

    /// <summary>The stretches of <see cref="SESSION_LEVELS"/> levels of from..to whose number mod jobs = part, each in a game of its own.</summary>
    private static void RunSessionPart(int from, int to, int part, int jobs, Action<LevelProof> report)
    {
        for (int start = from, k = 0; start <= to; start += SESSION_LEVELS, k++)
        {
            if (k % jobs != part) continue;
            int count = Math.Min(SESSION_LEVELS, to - start + 1);
            foreach (LevelProof r in LevelVerifier.PlaySession(start, count)) report(r);
        }
    }

    private static void WriteRecord(LevelProof r)
    {
        string replay = r.Replay is ReplayCheck c ? string.Create(CultureInfo.InvariantCulture, $" {(c.Same ? 1 : 0)}{(c.SameInGame ? 1 : 0)} {c.Steps} {c.Bytes}") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Record}{r.Level} {(r.Cleared ? 1 : 0)} {r.Attempts} {r.Seconds:R} {r.ClearSteps}{replay}"));
        if (r.Replay is { KeysApplied: > 0 } k) Console.Error.WriteLine($"verify: level {r.Level}: watched in the same game, the ball was put back on its recorded state {k.KeysApplied} times");
        if (r.Replay is { Failure: { } why }) Console.Error.WriteLine($"verify: level {r.Level}: replay: {why}");
    }

    /// <summary>The levels played as <c>verify --session</c> plays them, shared among worker processes, without a report.</summary>
    public static List<LevelProof> PlaySessions(int from, int to, int jobs)
    {
        var results = new List<LevelProof>();
        int stretches = (to - from) / SESSION_LEVELS + 1;
        void Add(LevelProof r)
        {
            lock (results) results.Add(r);
        }
        if (jobs > 1 && stretches > 1) RunWorkers(from, to, Math.Min(jobs, stretches), Add, _ => { }, replays: false, session: true);
        else RunSessionPart(from, to, 0, 1, Add);
        return results;
    }

    private static void RunWorkers(int from, int to, int jobs, Action<LevelProof> add, Action<string> pass, bool replays, bool session)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        bool host = Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var workers = new List<Process>();
        for (int part = 0; part < jobs; part++)
        {
            var info = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
            if (host) info.ArgumentList.Add(ToolAssembly.Path);
            info.ArgumentList.Add("verify");
            info.ArgumentList.Add(from.ToString(CultureInfo.InvariantCulture) + "-" + to.ToString(CultureInfo.InvariantCulture));
            info.ArgumentList.Add("--part");
            info.ArgumentList.Add(part.ToString(CultureInfo.InvariantCulture) + "/" + jobs.ToString(CultureInfo.InvariantCulture));
            if (replays) info.ArgumentList.Add("--replays");
            if (session) info.ArgumentList.Add("--session");
            var p = new Process { StartInfo = info };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (TryParse(e.Data, out LevelProof r)) add(r);
                else pass(e.Data);
            };
            if (!p.Start()) throw new InvalidOperationException("could not start " + self);
            p.BeginOutputReadLine();
            workers.Add(p);
        }
        foreach (Process p in workers)
        {
            // The parameterless wait also waits for the last output line to be handled.
            p.WaitForExit();
            if (p.ExitCode != 0) Console.Error.WriteLine($"verify: a worker stopped with exit code {p.ExitCode}");
            p.Dispose();
        }
    }

    private static bool TryParse(string line, out LevelProof r)
    {
        r = default;
        if (!line.StartsWith(Record, StringComparison.Ordinal)) return false;
        string[] f = line[Record.Length..].Split(' ');
        if (f.Length is not (5 or 8)
            || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int attempts)
            || !float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
            || !int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out int clearSteps)) return false;
        r = new LevelProof(level, f[1] == "1", attempts, seconds) { ClearSteps = clearSteps };
        if (f.Length == 8 && int.TryParse(f[6], NumberStyles.None, CultureInfo.InvariantCulture, out int steps)
            && int.TryParse(f[7], NumberStyles.None, CultureInfo.InvariantCulture, out int bytes))
            r = r with { Replay = new ReplayCheck(steps, f[5].StartsWith('1'), bytes, null, f[5].EndsWith('1')) };
        return true;
    }

    /// <summary>The per-level lines in level order (a level that finishes early waits for those before it) and the totals.</summary>
    private sealed class Report(int from)
    {
        /// <summary>The par table to hold every clear against.</summary>
        public MedalCheck? Pars { get; init; }

        private readonly object _gate = new();
        private readonly SortedDictionary<int, LevelProof> _waiting = [];
        private int _next = from;
        private int _cleared, _total, _attempts, _replayed, _replaysSame, _watchedSame, _replayMaxBytes;
        private long _replayBytes;
        private double _simulated;

        public void Add(LevelProof r)
        {
            lock (_gate)
            {
                _waiting[r.Level] = r;
                while (_waiting.Remove(_next, out LevelProof ready))
                {
                    Print(ready);
                    _next++;
                }
            }
        }

        public void Pass(string line)
        {
            lock (_gate) Console.WriteLine(line);
        }

        private void Print(LevelProof r)
        {
            _total++;
            _attempts += r.Attempts;
            _simulated += r.Seconds;
            if (r.Cleared) _cleared++;
            string replay = "";
            if (r.Replay is ReplayCheck c)
            {
                _replayed++;
                if (c.Same) _replaysSame++;
                if (c.SameInGame) _watchedSame++;
                _replayBytes += c.Bytes;
                _replayMaxBytes = Math.Max(_replayMaxBytes, c.Bytes);
                replay = string.Create(CultureInfo.InvariantCulture, $", replay {(c.Same ? "same" : "DIFFERENT")}, watched {(c.SameInGame ? "same" : "DIFFERENT")} ({c.Steps} steps, {c.Bytes} bytes)");
            }
            string medal = Pars?.Check(r) ?? "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {r.Level,3}: {(r.Cleared ? "cleared" : "NOT CLEARED")}, attempts {r.Attempts}, {r.Seconds:F1} s{medal}{replay}"));
        }

        public int Close(int expected, double seconds)
        {
            lock (_gate)
            {
                // A worker that died leaves holes: report what came back, and count the missing levels as not cleared.
                foreach (LevelProof r in _waiting.Values) Print(r);
                _waiting.Clear();
                if (_total < expected) Console.Error.WriteLine($"verify: {expected - _total} levels never reported back");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"cleared {_cleared} of {expected} levels ({_attempts} attempts, {_simulated:F0} s simulated in {seconds:F1} s, {_simulated / Math.Max(seconds, 1e-6):F0}x real time)"));
                if (_replayed > 0)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"replayed {_replaysSame} of {_replayed} clears to the same goal in the same steps in a fresh game, {_watchedSame} when watched in the same game (replay files {_replayBytes / _replayed} bytes on average, {_replayMaxBytes} at most)"));
                bool medals = Pars == null || Pars.Close();
                return _cleared == expected && _replaysSame == _replayed && _watchedSame == _replayed && medals ? 0 : 1;
            }
        }
    }
}
