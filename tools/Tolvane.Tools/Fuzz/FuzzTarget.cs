using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Editor;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;


namespace Tolvane.Tools.Fuzz;

/// <summary>What a reader made of an input, when it did not throw something it is not meant to.</summary>
public enum Verdict
{
    /// <summary>Read: the game plays on with what the input says.</summary>
    Accepted,

    /// <summary>Turned away the way the reader documents (its exception, a false or null, a logged error and the defaults).</summary>
    Refused,
}

/// <summary>
/// One way into an input: the file as it lies, or a layer inside it that the file only wraps (a replay's gzipped
/// body, the save's encrypted record), opened before the mutation and closed again after it, so mutations reach
/// the parser instead of stopping at the wrapper.
/// </summary>
public sealed record FuzzLayer(string Name, bool Text, int Weight, Func<FuzzContext, byte[], byte[]> Open, Func<FuzzContext, byte[], byte[]> Close)
{
    public static FuzzLayer File(bool text, int weight = 1) => new("file", text, weight, static (_, b) => b, static (_, b) => b);
}

/// <summary>
/// A reader of one kind of file, as the game reads it: its real inputs, the layers to mutate, and the read itself
/// through the game's own entry point, which returns a <see cref="Verdict"/> for what the reader's contract allows
/// and lets everything else escape as a fault.
/// </summary>
public sealed class FuzzTarget
{
    public required string Name { get; init; }

    /// <summary>The reader's documented answer to bad input, in a few words for the report.</summary>
    public required string Contract { get; init; }

    /// <summary>The real inputs mutations start from.</summary>
    public required IReadOnlyList<byte[]> Seeds { get; init; }

    public required IReadOnlyList<FuzzLayer> Layers { get; init; }

    /// <summary>Prepares a fresh context for this reader (on the worker thread, before its first input).</summary>
    public Action<FuzzContext>? Setup { get; init; }

    /// <summary>Reads one input through the game; throws only when the reader breaks its contract.</summary>
    public required Func<FuzzContext, byte[], Verdict> Read { get; init; }

    /// <summary>Input <paramref name="index"/> for this seed: a mutation of one of the real inputs, the same every time.</summary>
    public byte[] MakeInput(FuzzContext context, int seed, int index)
    {
        var rng = new Random(InputSeed(seed, Name, index));
        byte[] original = Seeds[rng.Next(Seeds.Count)];
        int total = 0;
        foreach (FuzzLayer l in Layers) total += l.Weight;
        int pick = rng.Next(total);
        FuzzLayer layer = Layers[0];
        foreach (FuzzLayer l in Layers)
        {
            if (pick < l.Weight) { layer = l; break; }
            pick -= l.Weight;
        }
        byte[] opened = layer.Open(context, original);
        var others = new List<byte[]>(Seeds.Count);
        foreach (byte[] s in Seeds) if (!ReferenceEquals(s, original)) others.Add(layer.Open(context, s));
        return layer.Close(context, Mutator.Mutate(opened, layer.Text, others, rng));
    }

    /// <summary>A stable mix of the run's seed, the reader and the input's number (string hashes change from run to run).</summary>
    internal static int InputSeed(int seed, string name, int index)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name) h = (h ^ c) * 1099511628211UL;
        h ^= (uint)seed * 0x9E3779B97F4A7C15UL;
        h ^= (ulong)(uint)index * 0xC2B2AE3D27D4EB4FUL;
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 32;
        return (int)(h & 0x7FFFFFFF);
    }
}

/// <summary>
/// What a reader runs in: a headless game of its own on the worker thread (its session, resources and save store),
/// an author folder searched before the content, where resource-path readers find their input, and a scratch data
/// folder for the readers that take a file. Errors logged on this thread are counted: a reader that never throws
/// refuses by logging an error and going on with its defaults.
/// </summary>
public sealed class FuzzContext : IDisposable
{
    private readonly ErrorCounter _errors;
    private readonly string _root;

    public FuzzContext(string content)
    {
        _root = Directory.CreateTempSubdirectory("tolvane-fuzz-").FullName;
        AuthorFolder = Path.Combine(_root, "author");
        Scratch = Path.Combine(_root, "scratch");
        Directory.CreateDirectory(AuthorFolder);
        Directory.CreateDirectory(Scratch);
        Session = GameSession.Start(new GameSessionOptions
        {
            DataDir = Path.Combine(_root, "data"),
            ContentRoot = content,
            ContentDirs = [AuthorFolder],
            Seed = 1,
            Ads = AdSettings.Off(),
            StartServices = false,
            Language = SystemLanguage.English,
            Clock = PlayedSeeds.FixedClock,
        });
        _errors = new ErrorCounter(Environment.CurrentManagedThreadId);
        Log.AddSink(_errors);
    }

    public GameSession Session { get; }
    public GameEngine Engine => Session.Engine;

    /// <summary>Searched before the content folder: a resource written here is what the game loads.</summary>
    public string AuthorFolder { get; }

    /// <summary>A data folder of the reader's own, emptied before every input.</summary>
    public string Scratch { get; }

    /// <summary>Errors logged on this context's thread so far.</summary>
    public int Errors => _errors.Count;

    /// <summary>Puts <paramref name="bytes"/> where the resource <paramref name="path"/> (with its extension) is found, and forgets the cached one.</summary>
    public void WriteResource(string pathWithExtension, byte[] bytes)
    {
        string full = Path.Combine(AuthorFolder, pathWithExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        Engine.Resources.Forget(typeof(TextAsset), Path.ChangeExtension(pathWithExtension, null).Replace('\\', '/'));
    }

    /// <summary>Empties the scratch folder, then writes <paramref name="bytes"/> as <paramref name="name"/> in it; the file's path.</summary>
    public string WriteScratch(string name, byte[] bytes)
    {
        foreach (string f in Directory.EnumerateFiles(Scratch, "*", SearchOption.AllDirectories)) File.Delete(f);
        string full = Path.Combine(Scratch, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        Log.RemoveSink(_errors);
        Session.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class ErrorCounter(int thread) : ILogSink
    {
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public bool Wants(LogLevel level) => level == LogLevel.Error && Environment.CurrentManagedThreadId == thread;

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error && Environment.CurrentManagedThreadId == thread) Interlocked.Increment(ref _count);
        }
    }
}
