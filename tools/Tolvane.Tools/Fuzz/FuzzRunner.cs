using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tolvane.Tools.Fuzz;

/// <summary>What one reader did with its inputs.</summary>
public sealed class FuzzResult(string name, string contract)
{
    public string Name { get; } = name;
    public string Contract { get; } = contract;
    public int Inputs { get; internal set; }
    public int Refused { get; internal set; }
    public int Accepted { get; internal set; }

    /// <summary>Inputs that threw something the reader's contract does not allow (hangs included).</summary>
    public int Faults { get; internal set; }

    /// <summary>Inputs that took longer than <see cref="FuzzRunner.SLOW_SECONDS"/>.</summary>
    public int Slow { get; internal set; }

    /// <summary>Inputs still running at the time limit, left behind on their worker.</summary>
    public int Hangs { get; internal set; }

    public double Seconds { get; internal set; }
    public double SlowestMs { get; internal set; }

    /// <summary>Managed heap after a full collection, once the reader had warmed up and after its last input (bytes).</summary>
    public long HeapBefore { get; internal set; }
    public long HeapAfter { get; internal set; }

    /// <summary>The process's working set at the same two moments (bytes).</summary>
    public long WorkingSetBefore { get; internal set; }
    public long WorkingSetAfter { get; internal set; }

    /// <summary>Each kind of fault (exception type and where it was thrown), with its count and first input.</summary>
    public SortedDictionary<string, (int Count, int First)> FaultKinds { get; } = new(StringComparer.Ordinal);

    /// <summary>The files the first offending inputs were saved to.</summary>
    public List<string> Saved { get; } = [];
}

/// <summary>
/// Runs one reader over its mutated inputs on a worker thread of its own (the reader's game lives there), timing
/// every input. An input still running after the time limit is a hang: it is saved, its worker is left behind and a
/// new one goes on from the next input. The first offending inputs of each reader are saved with what they threw.
/// </summary>
public sealed class FuzzRunner
{
    public const double SLOW_SECONDS = 1.0;

    /// <summary>Inputs saved per reader; every distinct kind of fault gets its first input saved as well.</summary>
    public const int SAVED_PER_READER = 5;

    /// <summary>Inputs read before the heap is first measured, so caches and the JIT's first work do not count as growth.</summary>
    private const int WARM_UP = 50;

    /// <summary>Room the heap may take beyond what it held at the start: a reader that asks for more gets an out-of-memory fault, not the machine's memory.</summary>
    public const long HEAP_HEADROOM = 4L << 30;

    public required string Content { get; init; }
    public required int Seed { get; init; }
    public required int Count { get; init; }
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Inputs to read as they are, in place of mutations (saved offending inputs, read again); <see cref="Count"/> is their number.</summary>
    public IReadOnlyList<byte[]>? Given { get; init; }

    /// <summary>Where offending inputs go (a folder per reader); null saves nothing.</summary>
    public string? OutDir { get; init; }

    public FuzzResult Run(FuzzTarget target)
    {
        var result = new FuzzResult(target.Name, target.Contract);
        var gate = new object();
        var clock = Stopwatch.StartNew();
        using (HeapLimit.Set(HEAP_HEADROOM))
        {
            int next = 0;
            while (next < Count)
            {
                var worker = new Worker(this, target, next, result, gate);
                worker.Thread.Start();
                while (!worker.Thread.Join(50))
                {
                    long started = Volatile.Read(ref worker.StartedAt);
                    if (started == 0 || Stopwatch.GetElapsedTime(started) < Timeout) continue;
                    lock (gate)
                    {
                        if (worker.Finished) break;
                        worker.Abandoned = true;
                        int index = worker.Current;
                        result.Inputs++;
                        result.Faults++;
                        result.Slow++;
                        result.Hangs++;
                        result.SlowestMs = Math.Max(result.SlowestMs, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                        Record(result, index, worker.CurrentInput, "hang: still running after " + Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s", null);
                        next = index + 1;
                    }
                    break;
                }
                if (worker.SetupFailure != null) throw new InvalidOperationException($"fuzz: the {target.Name} reader could not be set up", worker.SetupFailure);
                if (!worker.Abandoned) next = Count;
            }
        }
        result.Seconds = clock.Elapsed.TotalSeconds;
        return result;
    }

    private void Record(FuzzResult result, int index, byte[]? input, string kind, Exception? e)
    {
        result.FaultKinds.TryGetValue(kind, out var seen);
        result.FaultKinds[kind] = (seen.Count + 1, seen.Count == 0 ? index : seen.First);
        if (OutDir == null || input == null || (result.Saved.Count >= SAVED_PER_READER && seen.Count > 0)) return;
        string dir = Path.Combine(OutDir, result.Name);
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, index.ToString("D6", CultureInfo.InvariantCulture) + ".bin");
        File.WriteAllBytes(file, input);
        File.WriteAllText(Path.ChangeExtension(file, ".txt"), $"reader {result.Name}, seed {Seed}, input {index}\n{kind}\n\n{e}\n", Encoding.UTF8);
        result.Saved.Add(file);
    }

    /// <summary>Keeps a slow input that was read or refused (a fault is saved as one) as slow-INDEX.bin, for a look at where its time goes.</summary>
    private void SaveSlow(FuzzResult result, int index, byte[] input, double ms)
    {
        if (OutDir == null) return;
        string dir = Path.Combine(OutDir, result.Name);
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "slow-" + index.ToString("D6", CultureInfo.InvariantCulture) + ".bin");
        File.WriteAllBytes(file, input);
        result.Saved.Add(file + string.Create(CultureInfo.InvariantCulture, $" ({ms:F0} ms)"));
    }

    /// <summary>The exception's type and the first frame of the game's own code it came through: one line per kind of fault.</summary>
    internal static string Kind(Exception e)
    {
        Exception inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
        string where = "";
        foreach (StackFrame f in new StackTrace(inner, false).GetFrames())
        {
            // The frame's method by name, as a natively compiled tool still knows it.
            if (DiagnosticMethodInfo.Create(f) is not { DeclaringTypeName: { } typeName } m) continue;
            string outer = typeName.Split('+')[0];
            int dot = outer.LastIndexOf('.');
            string ns = dot < 0 ? "" : outer[..dot];
            if (ns.StartsWith("Tolvane", StringComparison.Ordinal) && ns != typeof(FuzzRunner).Namespace)
            {
                where = " at " + typeName[(typeName.LastIndexOfAny(['.', '+']) + 1)..] + "." + m.Name;
                break;
            }
        }
        string type = e == inner ? e.GetType().Name : e.GetType().Name + " (" + inner.GetType().Name + ")";
        return type + where;
    }

    private static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    private static long WorkingSet()
    {
        using Process self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>Reads inputs from <c>from</c> on until the count is reached or the runner leaves it behind.</summary>
    private sealed class Worker
    {
        private readonly FuzzRunner _runner;
        private readonly FuzzTarget _target;
        private readonly int _from;
        private readonly FuzzResult _result;
        private readonly object _gate;

        public Worker(FuzzRunner runner, FuzzTarget target, int from, FuzzResult result, object gate)
        {
            (_runner, _target, _from, _result, _gate) = (runner, target, from, result, gate);
            // Generous, for the game's deep calls: a stack overflow would end the whole process.
            Thread = new Thread(Loop, 64 << 20) { IsBackground = true, Name = "fuzz " + target.Name };
        }

        public Thread Thread { get; }
        public int Current;
        public byte[]? CurrentInput;

        /// <summary>When the current input started (a stopwatch timestamp), 0 between inputs.</summary>
        public long StartedAt;

        public volatile bool Abandoned;
        public bool Finished;
        public Exception? SetupFailure;

        private void Loop()
        {
            FuzzContext context;
            try
            {
                context = new FuzzContext(_runner.Content);
                _target.Setup?.Invoke(context);
            }
            catch (Exception e)
            {
                SetupFailure = e;
                return;
            }
            try
            {
                for (int i = _from; i < _runner.Count && !Abandoned; i++)
                {
                    if (i == _from + WARM_UP || (i == _from && _from > 0))
                    {
                        lock (_gate)
                        {
                            if (_result.HeapBefore == 0)
                            {
                                _result.HeapBefore = Heap();
                                _result.WorkingSetBefore = WorkingSet();
                            }
                        }
                    }
                    byte[] input;
                    try
                    {
                        input = _runner.Given?[i] ?? _target.MakeInput(context, _runner.Seed, i);
                    }
                    catch (Exception e) when (e is InvalidDataException or FormatException or System.Security.Cryptography.CryptographicException)
                    {
                        // A starting file whose encryption or gzip cannot be undone is broken before any change was made to it: the run stops.
                        SetupFailure = e;
                        return;
                    }
                    Current = i;
                    CurrentInput = input;
                    Exception? fault = null;
                    Verdict verdict = Verdict.Refused;
                    long started = Stopwatch.GetTimestamp();
                    Volatile.Write(ref StartedAt, started);
                    try
                    {
                        verdict = _target.Read(context, input);
                    }
                    catch (Exception e)
                    {
                        fault = e;
                    }
                    double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    lock (_gate)
                    {
                        Volatile.Write(ref StartedAt, 0);
                        if (Abandoned) return;
                        _result.Inputs++;
                        _result.SlowestMs = Math.Max(_result.SlowestMs, ms);
                        if (ms > SLOW_SECONDS * 1000)
                        {
                            _result.Slow++;
                            if (fault == null && _result.Slow <= SAVED_PER_READER) _runner.SaveSlow(_result, i, input, ms);
                        }
                        if (fault != null)
                        {
                            _result.Faults++;
                            _runner.Record(_result, i, input, Kind(fault), fault);
                        }
                        else if (verdict == Verdict.Refused) _result.Refused++;
                        else _result.Accepted++;
                    }
                }
                lock (_gate)
                {
                    if (Abandoned) return;
                    _result.HeapAfter = Heap();
                    _result.WorkingSetAfter = WorkingSet();
                    if (_result.HeapBefore == 0) (_result.HeapBefore, _result.WorkingSetBefore) = (_result.HeapAfter, _result.WorkingSetAfter);
                }
            }
            finally
            {
                lock (_gate) Finished = true;
                // Only once the last input has returned: a worker left behind on a hang keeps its game for good.
                context.Dispose();
            }
        }
    }
}

/// <summary>A limit on the managed heap for as long as it is held, so a reader that allocates without end fails with an out-of-memory fault.</summary>
internal sealed class HeapLimit : IDisposable
{
    private const string KEY = "GCHeapHardLimit";
    private readonly object? _before;

    private HeapLimit(long headroom)
    {
        _before = AppContext.GetData(KEY);
        AppContext.SetData(KEY, (ulong)(GC.GetGCMemoryInfo().HeapSizeBytes + headroom));
        GC.RefreshMemoryLimit();
    }

    public static HeapLimit Set(long headroom) => new(headroom);

    public void Dispose()
    {
        AppContext.SetData(KEY, _before ?? 0UL);
        GC.RefreshMemoryLimit();
    }
}
