using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Records;

/// <summary>The ball's whole state at one step, to the bit: where playback puts it back every <see cref="Replay.KEY_INTERVAL"/> steps.</summary>
public readonly record struct BallKey(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity);

/// <summary>Where the ball was, a few times a second, in its shape's own space (so a ghost rides on the shape as it tilts).</summary>
public readonly record struct TrackSample(int Shape, Vector3 Local);

/// <summary>
/// One clear as the input that produced it: the tilt increment of every physics step after the start
/// (already converted from the pointer, so window size and options do not matter), the steps each frame
/// ran (the stage's transitions are checked once a frame), and the shape movers' head start. With the
/// level, the content's fingerprint and the simulation version it is played back through the same game.
/// A sparse track of the ball's place lets a ghost follow the run and lets playback notice a divergence.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// Version of everything that decides a run from its input: the physics, the tilt, the stage's
    /// transitions, the step length. Any change there must bump it, so old replays are refused, not misplayed.
    /// </summary>
    public const int SIMULATION_VERSION = 4; // 2: contacts solved in creation order; 3: the ball swept only when fast, the pair table started small; 4: every attempt starts in a fresh physics world

    /// <summary>Physics steps between two track samples.</summary>
    public const int TRACK_INTERVAL = 6;

    /// <summary>
    /// Physics steps between two keys of the ball's state. Every attempt starts in a fresh physics world, so a
    /// run plays back bit for bit and playback checks each key against the ball; should the simulation ever
    /// differ here (another processor's rounding), the watched replay puts the ball back on its recorded state
    /// so tiny differences never grow into a different run.
    /// </summary>
    public const int KEY_INTERVAL = 300;

    /// <summary>Track positions are kept to this many units (a millimetre of a one-unit tile).</summary>
    public const float TRACK_UNIT = 0.001f;

    private static ReadOnlySpan<byte> Magic => "TVRP"u8;
    private const byte FORMAT = 1;

    public int Level;
    public string Fingerprint = "";
    public int SimulationVersion = SIMULATION_VERSION;

    /// <summary>Steps the current shape's movers had run when the ball was released.</summary>
    public int MoverSteps;

    /// <summary>The first step with a tilt: the clear time counts from here.</summary>
    public int FirstTiltStep = -1;

    public int Gems;

    /// <summary>Tilt increment per physics step from the release to the goal (null: the step turned nothing).</summary>
    public readonly List<Vector2?> Steps = [];

    /// <summary>Physics steps in each frame from the release on.</summary>
    public readonly List<byte> FrameSteps = [];

    /// <summary>The ball every <see cref="TRACK_INTERVAL"/> steps.</summary>
    public readonly List<TrackSample> Track = [];

    /// <summary>The ball's state every <see cref="KEY_INTERVAL"/> steps.</summary>
    public readonly List<BallKey> Keys = [];

    /// <summary>
    /// Empties the run for a new attempt, keeping its lists' room: the recorder reuses one run, so recording
    /// allocates nothing once the lists have grown to an attempt's length.
    /// </summary>
    public void Restart(int level, string fingerprint, int moverSteps)
    {
        Level = level;
        Fingerprint = fingerprint;
        SimulationVersion = SIMULATION_VERSION;
        MoverSteps = moverSteps;
        FirstTiltStep = -1;
        Gems = 0;
        Steps.Clear();
        FrameSteps.Clear();
        Track.Clear();
        Keys.Clear();
    }

    /// <summary>Makes room for a run of <paramref name="steps"/> steps, so recording one allocates nothing.</summary>
    public void Reserve(int steps)
    {
        Steps.EnsureCapacity(steps);
        FrameSteps.EnsureCapacity(steps);
        Track.EnsureCapacity(steps / TRACK_INTERVAL + 1);
        Keys.EnsureCapacity(steps / KEY_INTERVAL + 1);
    }

    /// <summary>A copy of this run that owns its lists.</summary>
    public Replay Copy()
    {
        var copy = new Replay
        {
            Level = Level,
            Fingerprint = Fingerprint,
            SimulationVersion = SimulationVersion,
            MoverSteps = MoverSteps,
            FirstTiltStep = FirstTiltStep,
            Gems = Gems,
        };
        copy.Steps.AddRange(Steps);
        copy.FrameSteps.AddRange(FrameSteps);
        copy.Track.AddRange(Track);
        copy.Keys.AddRange(Keys);
        return copy;
    }

    /// <summary>The clear time in steps, from the first tilt to the goal.</summary>
    public int ClearSteps => FirstTiltStep < 0 ? Steps.Count : Steps.Count - FirstTiltStep;

    /// <summary>Why this replay cannot be played with the content and game at hand, or null when it can.</summary>
    public string? Mismatch(int level, string fingerprint)
    {
        if (SimulationVersion != SIMULATION_VERSION) return Language.Format("replay_refused_version", SimulationVersion, SIMULATION_VERSION);
        if (Level != level) return Language.Format("replay_refused_level", Level, level);
        if (!string.Equals(Fingerprint, fingerprint, StringComparison.Ordinal)) return Language.Format("replay_refused_content", Level);
        return null;
    }

    /// <summary>Why this replay cannot be played here, checked against the level's content now, or null.</summary>
    public string? MismatchWithContent()
    {
        string? now = ContentFingerprint.Of(Level);
        // The daily level's number is past the last level: there is such a level while a day's level is prepared,
        // and the fingerprint says whether it is the run's day.
        if ((Level < Constant.MIN_LEVEL || Level > Constant.MAX_LEVEL) && !(LevelOwners.IsDaily(Level) && now != null))
            return Language.Format("replay_refused_level_range", Level, Constant.MIN_LEVEL, Constant.MAX_LEVEL);
        return now == null ? Language.Format("replay_refused_content", Level) : Mismatch(Level, now);
    }

    // ---- the file: "TVRP", a format byte, then the body gzipped ----

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            WriteVar(w, Level);
            w.Write(Fingerprint);
            WriteVar(w, SimulationVersion);
            WriteVar(w, MoverSteps);
            WriteVar(w, FirstTiltStep + 1);
            WriteVar(w, Gems);
            WriteSteps(w);
            WriteFrames(w);
            WriteTrack(w);
            WriteKeys(w);
        }
        var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(FORMAT);
        using (var gz = new GZipStream(file, CompressionLevel.SmallestSize, leaveOpen: true)) body.WriteTo(gz);
        return file.ToArray();
    }

    /// <summary>Reads a replay file's bytes; throws <see cref="InvalidDataException"/> for anything that is not one.</summary>
    public static Replay FromBytes(byte[] bytes)
    {
        if (bytes.Length < 5 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a Tolvane replay");
        if (bytes[4] != FORMAT) throw new InvalidDataException("replay format " + bytes[4] + " is not known to this game");
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes, 5, bytes.Length - 5), CompressionMode.Decompress);
            // A replay is a few KB; a bomb that unpacks without end is cut off.
            using var limited = new MemoryStream();
            byte[] buffer = new byte[8192];
            int n;
            while ((n = gz.Read(buffer)) > 0)
            {
                limited.Write(buffer, 0, n);
                if (limited.Length > MaxBody) throw new InvalidDataException("replay too large");
            }
            limited.Position = 0;
            using var r = new BinaryReader(limited, Encoding.UTF8);
            var replay = new Replay
            {
                Level = ReadVar(r),
                Fingerprint = r.ReadString(),
                SimulationVersion = ReadVar(r),
                MoverSteps = ReadVar(r),
                FirstTiltStep = ReadVar(r) - 1,
                Gems = ReadVar(r),
            };
            if (replay.Fingerprint.Length > MaxFingerprint) throw new InvalidDataException("bad content fingerprint");
            // Playback runs the head start one step a frame before the ball is let go: a longer one than a run
            // may last would keep the player waiting for ever, and the recorder keeps no such run.
            if (replay.MoverSteps < 0 || replay.MoverSteps > MAX_MOVER_STEPS) throw new InvalidDataException("mover head start out of range");
            int claimable = ClaimableSteps(bytes.Length);
            replay.ReadSteps(r, claimable);
            replay.ReadFrames(r, claimable);
            replay.ReadTrack(r);
            replay.ReadKeys(r);
            if (replay.FrameSteps.Sum(static b => b) != replay.Steps.Count) throw new InvalidDataException("frames and steps disagree");
            return replay;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or OverflowException)
        {
            throw new InvalidDataException("damaged replay: " + e.Message, e);
        }
    }

    private const int MaxBody = 16 << 20;
    private const int MaxSteps = 60 * 60 * 30; // half an hour of play
    private const int MaxFingerprint = 64;

    /// <summary>The longest head start of the movers a replay may have: as long as a run may last.</summary>
    public const int MAX_MOVER_STEPS = MaxSteps;

    /// <summary>
    /// Steps (or frames) a file may claim per byte of itself. A recorded run takes about three bytes a step (its
    /// tilts, track and keys); even a ball lying still for the longest run squeezes to some 430 steps a byte, and
    /// any real clear adds tilts that bring that far down. More is a claim the file cannot back.
    /// </summary>
    private const int MaxStepsPerByte = 64;

    private static int ClaimableSteps(int fileLength) => (int)Math.Min(MaxSteps, (long)fileLength * MaxStepsPerByte);

    // Steps: runs of equal steps, each (count, kind, x, y) with the floats' exact bits, so playback adds
    // exactly what play added.
    private void WriteSteps(BinaryWriter w)
    {
        WriteVar(w, Steps.Count);
        int i = 0;
        while (i < Steps.Count)
        {
            Vector2? v = Steps[i];
            int run = 1;
            while (i + run < Steps.Count && Steps[i + run].Equals(v) && BitsEqual(Steps[i + run], v)) run++;
            WriteVar(w, run);
            if (v is Vector2 t)
            {
                w.Write((byte)1);
                w.Write(t.X);
                w.Write(t.Y);
            }
            else w.Write((byte)0);
            i += run;
        }
    }

    private static bool BitsEqual(Vector2? a, Vector2? b) =>
        a is Vector2 x && b is Vector2 y
            ? BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X) && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y)
            : a == null && b == null;

    private void ReadSteps(BinaryReader r, int claimable)
    {
        int total = ReadVar(r);
        if (total < 0 || total > claimable) throw new InvalidDataException("step count out of range");
        while (Steps.Count < total)
        {
            int run = ReadVar(r);
            // Compared with what is left, so a run near int.MaxValue cannot wrap the sum below the total.
            if (run <= 0 || run > total - Steps.Count) throw new InvalidDataException("bad step run");
            Vector2? v = r.ReadByte() switch
            {
                0 => null,
                1 => new Vector2(r.ReadSingle(), r.ReadSingle()),
                _ => throw new InvalidDataException("bad step kind"),
            };
            if (v is Vector2 t && !(float.IsFinite(t.X) && float.IsFinite(t.Y))) throw new InvalidDataException("bad step value");
            for (int k = 0; k < run; k++) Steps.Add(v);
        }
    }

    private void WriteFrames(BinaryWriter w)
    {
        WriteVar(w, FrameSteps.Count);
        int i = 0;
        while (i < FrameSteps.Count)
        {
            int run = 1;
            while (i + run < FrameSteps.Count && FrameSteps[i + run] == FrameSteps[i]) run++;
            WriteVar(w, run);
            w.Write(FrameSteps[i]);
            i += run;
        }
    }

    private void ReadFrames(BinaryReader r, int claimable)
    {
        // The recorder keeps only frames that ran a step, so a run has no more frames than steps.
        int total = ReadVar(r);
        if (total < 0 || total > claimable) throw new InvalidDataException("frame count out of range");
        while (FrameSteps.Count < total)
        {
            int run = ReadVar(r);
            byte steps = r.ReadByte();
            if (run <= 0 || run > total - FrameSteps.Count || steps > 8) throw new InvalidDataException("bad frame run");
            for (int k = 0; k < run; k++) FrameSteps.Add(steps);
        }
    }

    // Track: shape index and millimetre position, each as the change from the sample before.
    private void WriteTrack(BinaryWriter w)
    {
        WriteVar(w, Track.Count);
        int shape = 0, x = 0, y = 0, z = 0;
        foreach (TrackSample s in Track)
        {
            int qx = Quantize(s.Local.X), qy = Quantize(s.Local.Y), qz = Quantize(s.Local.Z);
            WriteVar(w, s.Shape - shape);
            WriteVar(w, qx - x);
            WriteVar(w, qy - y);
            WriteVar(w, qz - z);
            (shape, x, y, z) = (s.Shape, qx, qy, qz);
        }
    }

    private void ReadTrack(BinaryReader r)
    {
        int total = ReadVar(r);
        if (total < 0 || total > MaxSteps) throw new InvalidDataException("track length out of range");
        int shape = 0, x = 0, y = 0, z = 0;
        for (int i = 0; i < total; i++)
        {
            shape += ReadVar(r);
            x += ReadVar(r);
            y += ReadVar(r);
            z += ReadVar(r);
            if (shape < 0) throw new InvalidDataException("bad track shape");
            Track.Add(new TrackSample(shape, new Vector3(x, y, z) * TRACK_UNIT));
        }
    }

    private void WriteKeys(BinaryWriter w)
    {
        WriteVar(w, Keys.Count);
        foreach (BallKey k in Keys)
        {
            Write(w, k.Position);
            w.Write(k.Rotation.X); w.Write(k.Rotation.Y); w.Write(k.Rotation.Z); w.Write(k.Rotation.W);
            Write(w, k.Velocity);
            Write(w, k.AngularVelocity);
        }
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private void ReadKeys(BinaryReader r)
    {
        int total = ReadVar(r);
        if (total < 0 || total > MaxSteps) throw new InvalidDataException("key count out of range");
        for (int i = 0; i < total; i++)
        {
            Vector3 p = ReadVector(r);
            var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var key = new BallKey(p, q, ReadVector(r), ReadVector(r));
            if (!Finite(key.Position) || !Finite(key.Velocity) || !Finite(key.AngularVelocity) || !float.IsFinite(q.LengthSquared()))
                throw new InvalidDataException("bad key");
            Keys.Add(key);
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A track position as stored (to the millimetre).</summary>
    public static Vector3 Stored(Vector3 local) => new Vector3(Quantize(local.X), Quantize(local.Y), Quantize(local.Z)) * TRACK_UNIT;

    private static int Quantize(float v) => (int)MathF.Round(Math.Clamp(v, -1e6f, 1e6f) / TRACK_UNIT);

    // Zigzag varints: small numbers of either sign take one byte.
    private static void WriteVar(BinaryWriter w, int value)
    {
        uint v = (uint)((value << 1) ^ (value >> 31));
        while (v >= 0x80)
        {
            w.Write((byte)(v | 0x80));
            v >>= 7;
        }
        w.Write((byte)v);
    }

    private static int ReadVar(BinaryReader r)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = r.ReadByte();
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)(v >> 1) ^ -(int)(v & 1);
        }
        throw new InvalidDataException("bad number");
    }
}

/// <summary>
/// The fingerprint of what a level's run depends on in the content: its level text and the shape files it
/// names, hashed together. A replay made on other content is refused.
/// </summary>
public static class ContentFingerprint
{
    /// <summary>The running game's fingerprints, each level's read once while the content stays as loaded.</summary>
    private sealed class Known
    {
        public readonly Dictionary<int, string?> Levels = [];
        public int Generation;
    }

    /// <summary>The level's fingerprint, or null when its level text is missing.</summary>
    public static string? Of(int level)
    {
        // Every attempt asks at its first step, mid-play: read and hash the files only once.
        ResourceStore store = ThreadEngine.Current.Resources;
        Known known = ThreadEngine.Current.Services.Get<Known>();
        if (known.Generation != store.Generation)
        {
            known.Levels.Clear();
            known.Generation = store.Generation;
        }
        if (known.Levels.TryGetValue(level, out string? cached)) return cached;
        string? fingerprint = Compute(store, level);
        known.Levels[level] = fingerprint;
        return fingerprint;
    }

    private static string? Compute(ResourceStore store, int level)
    {
        string levelPath = "Lv" + ABTest.GetLevelIndex().ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string? file = Find(store, levelPath);
        if (file == null) return null;
        var hash = new ManagedCrypto.Sha256Hash();
        byte[] text = File.ReadAllBytes(file);
        hash.Append(text);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (StageBuilder.ShapeInfo shape in StageBuilder.ParseLevelText(Encoding.UTF8.GetString(text)).shapeList)
        {
            if (!seen.Add(shape.name)) continue;
            string? shapeFile = Find(store, "Shape/" + shape.name);
            hash.Append(Encoding.UTF8.GetBytes("\n#" + shape.name + "\n"));
            if (shapeFile != null) hash.Append(File.ReadAllBytes(shapeFile));
        }
        return Convert.ToHexStringLower(hash.Finish().AsSpan(0, 16));
    }

    private static readonly string[] Extensions = [".txt", ".shape", ".json", ""];

    private static string? Find(ResourceStore store, string path)
    {
        // The file the game plays: an author folder given with --content-dir comes before content/.
        string? full = store.ResolveFile(path, Extensions);
        if (full == null) return null;
        foreach (string ext in Extensions)
        {
            if (SafeFiles.IsRegularFile(full + ext)) return full + ext;
        }
        return null;
    }
}
