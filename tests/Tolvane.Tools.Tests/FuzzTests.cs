using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Tools.Fuzz;

namespace Tolvane.Tools.Tests;

/// <summary>The files a short autopilot run writes, made once for every reader that starts from them.</summary>
public sealed class PlayedSeedsFixture
{
    public string Content { get; } = ContentLocator.Find();

    public PlayedSeeds Played => _played.Value;

    private readonly Lazy<PlayedSeeds> _played;

    public PlayedSeedsFixture() => _played = new Lazy<PlayedSeeds>(() =>
    {
        using (Log.QuietConsole()) return PlayedSeeds.Make(Content);
    });
}

/// <summary>
/// Every reader of content and player files takes a few thousand seeded mutations of its real inputs and answers
/// each with a read or its documented refusal, nothing else; a new fault in a reader fails here. The full-size run
/// is the tool's (<c>fuzz all --count 100000</c>), whose offending inputs are saved the same way.
/// </summary>
public class FuzzTests(PlayedSeedsFixture fixture) : IClassFixture<PlayedSeedsFixture>
{
    /// <summary>Per reader: together they take under half a minute, and each still covers every kind of mutation many times.</summary>
    private const int COUNT = 4000;

    public static TheoryData<string> Readers => [.. FuzzTargets.Names];

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_reader_answers_mutated_inputs_with_a_read_or_its_documented_refusal(string reader)
    {
        string outDir = Path.Combine(Path.GetDirectoryName(fixture.Content)!, "out", "fuzz-tests");
        var runner = new FuzzRunner { Content = fixture.Content, Seed = 1, Count = COUNT, OutDir = outDir };
        FuzzResult result;
        using (Log.QuietConsole()) result = runner.Run(FuzzTargets.Make(fixture.Content, [reader], () => fixture.Played).Single());

        Assert.Equal(COUNT, result.Inputs);
        Assert.True(result.Faults == 0, "\n" + FuzzCommand.Table([result]));
        // Mutations that all bounce off the first check would prove nothing about the rest of the reader.
        Assert.True(result.Accepted > COUNT / 50, $"only {result.Accepted} of {COUNT} mutated inputs were read");
        if (reader != FuzzTargets.LANGUAGE) Assert.True(result.Refused > COUNT / 50, $"only {result.Refused} of {COUNT} mutated inputs were refused");
    }

    /// <summary>Inputs the fuzzer once found a fault with, each in the folder of its reader: FuzzFixtures/READER/NAME.</summary>
    public static TheoryData<string, string> Found()
    {
        var data = new TheoryData<string, string>();
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "FuzzFixtures"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(Path.GetDirectoryName(file)!), Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Found))]
    public void An_input_that_once_found_a_fault_is_read_or_refused_now(string reader, string name)
    {
        byte[] input = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "FuzzFixtures", reader, name));
        var runner = new FuzzRunner { Content = fixture.Content, Seed = 1, Count = 1, Given = [input] };
        FuzzResult result;
        using (Log.QuietConsole()) result = runner.Run(FuzzTargets.Make(fixture.Content, [reader], () => fixture.Played).Single());

        Assert.True(result.Faults == 0, "\n" + FuzzCommand.Table([result]));
    }

    [Fact]
    public void Inputs_are_the_same_for_a_seed_and_differ_between_seeds()
    {
        PlayedSeeds again;
        using (Log.QuietConsole()) again = PlayedSeeds.Make(fixture.Content);
        Assert.Equal(fixture.Played.Save, again.Save);
        Assert.Equal(fixture.Played.Settings, again.Settings);
        Assert.Equal(fixture.Played.Records, again.Records);
        Assert.Equal(fixture.Played.Replays, again.Replays);

        FuzzTarget target = FuzzTargets.Make(fixture.Content, [FuzzTargets.REPLAY], () => fixture.Played).Single();
        using var context = new FuzzContext(fixture.Content);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(target.MakeInput(context, 7, i), target.MakeInput(context, 7, i));
        }
        int differ = Enumerable.Range(0, 20).Count(i => !target.MakeInput(context, 7, i).AsSpan().SequenceEqual(target.MakeInput(context, 8, i)));
        Assert.True(differ >= 18, $"only {differ} of 20 inputs differ between two seeds");
    }

    [Fact]
    public void A_hang_is_left_behind_saved_and_counted_and_the_inputs_after_it_still_run()
    {
        const int hanging = 2;
        var seen = new List<int>();
        using var release = new ManualResetEventSlim();
        int inside = 0;
        var target = new FuzzTarget
        {
            Name = "sleeper",
            Contract = "none",
            Seeds = ["x"u8.ToArray()],
            Layers = [FuzzLayer.File(text: true)],
            Read = (_, input) =>
            {
                int n;
                lock (seen) { n = seen.Count; seen.Add(n); }
                if (n == hanging)
                {
                    Volatile.Write(ref inside, 1);
                    release.Wait(TimeSpan.FromSeconds(30));
                    Volatile.Write(ref inside, 0);
                }
                // The fault a reader meets most: running off the end of its input, thrown by the runtime.
                if (n == 4) n = Array.Empty<int>()[n];
                return n % 2 == 0 ? Verdict.Accepted : Verdict.Refused;
            },
        };
        string outDir = Directory.CreateTempSubdirectory("tolvane-fuzz-test-").FullName;
        try
        {
            FuzzResult r = new FuzzRunner { Content = fixture.Content, Seed = 1, Count = 6, Timeout = TimeSpan.FromSeconds(0.5), OutDir = outDir }.Run(target);
            bool stillHanging = Volatile.Read(ref inside) == 1;
            release.Set();

            Assert.True(stillHanging, "the run waited for the hanging input to return");
            Assert.Equal((6, 1, 1, 2, 4), (r.Inputs, r.Hangs, r.Slow, r.Faults, r.Accepted + r.Refused));
            Assert.Contains(r.FaultKinds.Keys, k => k.StartsWith("hang", StringComparison.Ordinal));
            Assert.Contains(r.FaultKinds.Keys, k => k.StartsWith(nameof(IndexOutOfRangeException), StringComparison.Ordinal));
            Assert.Equal(2, Directory.GetFiles(Path.Combine(outDir, "sleeper"), "*.bin").Length);
        }
        finally
        {
            Directory.Delete(outDir, true);
        }
    }
}
