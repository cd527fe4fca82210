using System.Globalization;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Editor;

/// <summary>
/// Proves a shape or a level in the background: a worker thread plays it headless with the autopilot, in a game
/// of its own (its own engine, save and content search), exactly as the verifier plays a shipped level. The
/// editor polls <see cref="Seconds"/> for its progress line and <see cref="Result"/> for the outcome.
/// </summary>
public sealed class AutopilotProof : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly string _folder;
    private Thread? _thread;
    private volatile bool _running;
    private float _seconds;
    private int _attempts;
    private LevelProof? _result;
    private string? _error;

    public AutopilotProof()
    {
        _folder = Directory.CreateTempSubdirectory("tolvane-editor-proof-").FullName;
    }

    public bool IsRunning => _running;

    /// <summary>Simulated seconds so far.</summary>
    public float Seconds => Volatile.Read(ref _seconds);

    public int Attempts => Volatile.Read(ref _attempts);

    /// <summary>The outcome once the run has ended; null while it runs.</summary>
    public LevelProof? Result { get { lock (_cancel) return _result; } }

    /// <summary>Why the run could not play, when it failed to start the game.</summary>
    public string? Error { get { lock (_cancel) return _error; } }

    /// <summary>The longest a proof plays before it gives up.</summary>
    public float MaxSeconds { get; init; } = LevelProof.MAX_SECONDS;

    /// <summary>
    /// Starts the run on what the editor holds now: the shapes and the level text are copied to the proof's own
    /// folder first, searched before the author folders the game searches.
    /// </summary>
    /// <param name="level">The level number it plays as: its colour pattern and its seed are that level's, as the verifier's are.</param>
    public void Start(IEnumerable<(string Name, ShapeText Text)> shapes, string levelText, string contentRoot, IReadOnlyList<string> authorFolders, int level = EditorPlay.LEVEL)
    {
        if (_running) throw new InvalidOperationException("the proof is running");
        EditorPlay.WritePlayContent(_folder, shapes, levelText, level);
        var dirs = new List<string> { _folder };
        dirs.AddRange(authorFolders);
        _running = true;
        CancellationToken token = _cancel.Token;
        _thread = new Thread(() =>
        {
            try
            {
                LevelProof r = LevelPilot.Current.Prove(level, LevelProof.MAX_ATTEMPTS, MaxSeconds, contentRoot, dirs, progress:
                    (s, a) => { Volatile.Write(ref _seconds, s); Volatile.Write(ref _attempts, a); }, cancel: token);
                lock (_cancel) _result = r;
            }
            catch (Exception e)
            {
                lock (_cancel) _error = e.Message;
            }
            finally
            {
                _running = false;
            }
        })
        { IsBackground = true, Name = "AutopilotProof" };
        _thread.Start();
    }

    /// <summary>A line for the author: the outcome, or the progress while it runs.</summary>
    public string Describe()
    {
        if (Error is string e) return "Proof could not run: " + e;
        if (Result is LevelProof r)
            return string.Create(CultureInfo.InvariantCulture,
                $"{(r.Cleared ? "CLEARED" : "NOT CLEARED")} in {r.Seconds:F1} s of play, {r.Falls} {(r.Falls == 1 ? "fall" : "falls")}, {r.Attempts} {(r.Attempts == 1 ? "attempt" : "attempts")}");
        if (!_running) return "";
        int dots = (int)(Seconds * 2f) % 4;
        return string.Create(CultureInfo.InvariantCulture, $"Proving{new string('.', dots)}{new string(' ', 3 - dots)} {Seconds:F0} s of {MaxSeconds:F0}, attempt {Math.Max(1, Attempts)}");
    }

    /// <summary>Fraction of the longest run played so far, for the progress bar.</summary>
    public float Progress => Result != null ? 1f : Math.Clamp(Seconds / MaxSeconds, 0f, 1f);

    /// <summary>Blocks until the run ends (tests and tools only; the editor polls).</summary>
    public void Join() => _thread?.Join();

    public void Dispose()
    {
        _cancel.Cancel();
        _thread?.Join();
        _cancel.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
