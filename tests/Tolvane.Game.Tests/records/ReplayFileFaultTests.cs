/*
 * Feeds replay files with false or broken contents to the reader and checks that each is refused
 * with the right reason and little memory spent. HostileReplay writes the file format by hand, so
 * a test can set totals, run lengths or a fingerprint that contradict each other. Hostile lists
 * such files with the reason expected, and a companion test holds the limits from the other side,
 * so that honest files at the edge still read. The remaining tests put a broken file beside a save
 * and play the level through, and ask for a replay of a level outside the game's range.
 */
using System.IO.Compression;
using System.Text;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Tolvane.Game.Records;

namespace Tolvane.Game.Tests.records;

/// <summary>
/// Hostile or broken replay files, made byte by byte: each is refused with a reason before it costs memory or
/// time, and the level a bad file sits beside still starts and plays.
/// </summary>
public class ReplayFileFaultTests
{
    /// <summary>A replay file written field by field, so a test can claim what a recorded run never would.</summary>
    public sealed class HostileReplay
    {
        /// <summary>
        /// The defaults make a small file that reads: two steps and two frames, each total equal to
        /// the sum of its runs. A test changes just the fields it wants to be wrong.
        /// </summary>
        public int Level = 1;
        public string Fingerprint = "0123456789abcdef0123456789abcdef";
        public int MoverSteps;
        public int StepTotal = 2;
        public int[] StepRuns = [2];
        public int FrameTotal = 2;
        public int[] FrameRuns = [2];

        /// <summary>
        /// The order of the writes is the file format, so it must follow what Replay.FromBytes
        /// reads. The four-byte mark and the version byte stay outside the compression, and the
        /// rest is gzipped after them.
        /// </summary>
        public byte[] ToBytes()
        {
            var body = new MemoryStream();
            // leaveOpen keeps the body usable once the writer is disposed; WriteTo on a closed
            // MemoryStream would throw.
            using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
            {
                Var(w, Level);
                w.Write(Fingerprint);
                Var(w, Replay.SIMULATION_VERSION);
                Var(w, MoverSteps);
                Var(w, 0); // no tilt
                Var(w, 0); // gems
                Var(w, StepTotal);
                foreach (int run in StepRuns)
                {
                    Var(w, run);
                    w.Write((byte)0);
                }
                Var(w, FrameTotal);
                foreach (int run in FrameRuns)
                {
                    Var(w, run);
                    w.Write((byte)1);
                }
                Var(w, 0); // track
                Var(w, 0); // keys
            }
            var file = new MemoryStream();
            file.Write("TVRP"u8);
            file.WriteByte(1);
            // The gzip stream must be disposed before ToArray, because its last block and trailer
            // are written only then.
            using (var gz = new GZipStream(file, CompressionLevel.SmallestSize, leaveOpen: true)) body.WriteTo(gz);
            return file.ToArray();
        }

        /// <summary>
        /// Zigzag first, so small negatives stay short: 0, -1, 1, -5 become 0, 1, 2, 9. Then seven
        /// bits a byte, lowest first, with the top bit set while more follow: 100 becomes 200,
        /// written as 0xC8 0x01.
        /// </summary>
        private static void Var(BinaryWriter w, int value)
        {
            uint v = (uint)((value << 1) ^ (value >> 31));
            while (v >= 0x80)
            {
                w.Write((byte)(v | 0x80));
                v >>= 7;
            }
            w.Write((byte)v);
        }
    }

    /// <summary>The file that once made the game allocate until it ran out of memory: a second run that wraps the count.</summary>
    internal static HostileReplay WrappingStepRun() => new() { StepTotal = 100, StepRuns = [50, int.MaxValue - 10] };

    /// <summary>
    /// In the wrapping cases 50 + 2147483637 passes int.MaxValue by 40 and turns negative, so a
    /// check on the summed count alone would let it by. Likewise -5 + 7 gives exactly the claimed
    /// 2, so each run needs its own check. The long fingerprint is one repeated letter: it
    /// compresses to very little but costs its full length to read.
    /// </summary>
    public static TheoryData<string, HostileReplay, string> Hostile() => new()
    {
        { "a step run that wraps the count past int.MaxValue", WrappingStepRun(), "bad step run" },
        { "a frame run that wraps the count", new HostileReplay { FrameTotal = 100, FrameRuns = [50, int.MaxValue - 10] }, "bad frame run" },
        { "a negative step run", new HostileReplay { StepRuns = [-5, 7] }, "bad step run" },
        { "more steps than a small file can hold", new HostileReplay { StepTotal = 100_000, StepRuns = [100_000], FrameTotal = 1, FrameRuns = [1] }, "step count out of range" },
        { "more frames than a small file can hold", new HostileReplay { FrameTotal = 100_000, FrameRuns = [100_000] }, "frame count out of range" },
        { "a mover head start that would be waited out for ever", new HostileReplay { MoverSteps = int.MaxValue }, "mover head start out of range" },
        { "a head start just past the longest run", new HostileReplay { MoverSteps = Replay.MAX_MOVER_STEPS + 1 }, "mover head start out of range" },
        { "a negative head start", new HostileReplay { MoverSteps = -1 }, "mover head start out of range" },
        { "a fingerprint no content has", new HostileReplay { Fingerprint = new string('f', 100_000) }, "bad content fingerprint" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_file_that_claims_what_it_cannot_hold_is_refused_before_it_costs_memory(string why, HostileReplay file, string reason)
    {
        byte[] bytes = file.ToBytes();
        // Counted per thread, so tests running in parallel do not disturb the figure, and started
        // after ToBytes so that building the file is not charged to the reader.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<InvalidDataException>(() => Replay.FromBytes(bytes));

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(reason, e.Message);
        // The limit is 2 MiB; the shift binds tighter than the comparison.
        Assert.True(allocated < 2 << 20, $"{why}: reading {bytes.Length} bytes allocated {allocated} bytes");
    }

    [Fact]
    public void The_head_start_of_the_longest_run_and_a_file_at_its_claim_still_read()
    {
        // The bounds refuse lies, not long runs: the longest head start, and a run of still steps at the file's limit.
        Assert.Equal(Replay.MAX_MOVER_STEPS, Replay.FromBytes(new HostileReplay { MoverSteps = Replay.MAX_MOVER_STEPS }.ToBytes()).MoverSteps);
        var still = new HostileReplay { StepTotal = 2000, StepRuns = [2000], FrameTotal = 2000, FrameRuns = [2000] };
        // A single run of 2000 must unfold into 2000 separate steps.
        Assert.Equal(2000, Replay.FromBytes(still.ToBytes()).Steps.Count);
    }

    [Fact]
    public void A_hostile_best_run_beside_the_save_is_logged_and_the_level_plays_and_keeps_its_new_best()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-replay-").FullName;
        string replays = Path.Combine(dir, ReplayFiles.FOLDER);
        Directory.CreateDirectory(replays);
        string path = Path.Combine(replays, "level-001" + ReplayFiles.EXTENSION);
        // The broken file must lie in place before the game starts, under the name the game uses
        // for level 1's best run.
        File.WriteAllBytes(path, WrappingStepRun().ToBytes());
        using var log = Log.Capture();

        using var game = new GameFixture(level: 1, autopilot: true, dataDir: dir);
        Replay run = ReplayTests.ClearOnce(game);

        Assert.True(log.Contains(LogLevel.Warning, path + " cannot be read ("), string.Join("\n", log.Lines));
        // The clear replaced the broken file with the run just made.
        Assert.Equal(run.Steps.Count, Replay.FromBytes(File.ReadAllBytes(path)).Steps.Count);
    }

    /// <summary>
    /// Covers both sides of the valid range: zero, a negative and one past the last level.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(Constant.MAX_LEVEL + 1)]
    public void A_replay_of_a_level_the_game_does_not_have_says_so(int level)
    {
        // The language is fixed because the whole English sentence is compared below.
        using var game = new GameFixture(level: 1, language: SystemLanguage.English);
        var replay = new Replay { Level = level, Fingerprint = "abc" };

        string? why = replay.MismatchWithContent();

        // The fingerprint "abc" is wrong too, yet the message speaks of the level, so the level
        // range has to be checked first.
        Assert.Equal($"This replay names level {level}, which this game does not have (levels 1 to {Constant.MAX_LEVEL}); it cannot be shown.", why);
    }
}
