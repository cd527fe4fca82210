/*
 * Checks the proof that plays a level on a worker thread and reports whether it can be cleared.
 * Most cases go through one helper, which starts a proof, waits for it and checks its finished
 * state before handing back the result. Shipped levels are compared with the verifier's own play,
 * and editor shapes are passed in beside a level text that names them. One test watches the
 * progress while the worker runs, and another gives it a shape that can't be loaded.
 */
using Tolvane.Engine.App;
using Tolvane.Game.Editor;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Tests.editor;

/// <summary>The editor's proof plays as the verifier plays, on a worker thread.</summary>
public class AutopilotProofTests
{
    private static LevelProof Prove(string levelText, int level, params (string, ShapeText)[] shapes)
    {
        using var proof = new AutopilotProof();
        proof.Start(shapes, levelText, ContentLocator.Find(), [], level);
        // The error, progress and result below are settled only once the worker has ended, so the
        // join must come first.
        proof.Join();
        Assert.Null(proof.Error);
        Assert.False(proof.IsRunning);
        Assert.Equal(1f, proof.Progress);
        Assert.StartsWith(proof.Result!.Value.Cleared ? "CLEARED" : "NOT CLEARED", proof.Describe());
        return proof.Result.Value;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(30)]
    public void A_shipped_level_proved_from_the_composer_gives_the_verifiers_result(int level)
    {
        string text = File.ReadAllText(Path.Combine(ContentLocator.Find(), "Lv1", level + ".txt"));
        LevelProof verified = LevelVerifier.Play(level);
        LevelProof proved = Prove(text, level);
        Assert.True(verified.Cleared);
        // The two plays are made separately, so equality here means the same level plays out the
        // same by both routes.
        Assert.Equal(verified, proved);
        Assert.Equal(verified.Falls, proved.Falls);
    }

    [Theory]
    [InlineData("Basin")]
    [InlineData("Ring")]
    [InlineData("Rails")]
    public void A_shipped_shape_opened_in_the_editor_is_proved_clear(string name)
    {
        ShapeText shape = ShapeText.Read(File.ReadAllText(Path.Combine(ContentLocator.Find(), "Shape", name + ".shape")), out _)!;
        // The name in the level text must match the name paired with the shape, since that is how
        // the level refers to it.
        LevelProof r = Prove(LevelTextWriter.Write("editor shape", [new StageBuilder.ShapeInfo(name, 0, 0)]), EditorPlay.LEVEL, (name, shape));
        Assert.True(r.Cleared);
    }

    [Fact]
    public void While_the_proof_runs_its_progress_climbs_between_0_and_1_and_the_line_says_it_is_proving()
    {
        // Level 999 plays for about 75 s of game time, more than a second on this machine: long enough to watch.
        using var proof = new AutopilotProof();
        proof.Start([], File.ReadAllText(Path.Combine(ContentLocator.Find(), "Lv1", "999.txt")), ContentLocator.Find(), [], 999);
        var seen = new List<float>();
        string line = "";
        while (proof.IsRunning)
        {
            // Progress is read before the result is checked. If the proof ends in between, the
            // result is no longer null and the sample is dropped, so a final 1 can't slip into the
            // list.
            float p = proof.Progress;
            string d = proof.Describe();
            if (proof.Result == null && proof.Seconds > 0f) { seen.Add(p); line = d; }
            Thread.Sleep(1);
        }
        proof.Join();
        Assert.NotEmpty(seen);
        // The lower bound is the smallest float above zero, so a sample of exactly 0 fails, as
        // does a 1.
        Assert.All(seen, p => Assert.InRange(p, float.Epsilon, 0.999f));
        // Equal to its own sorted copy means the progress never fell: 0.1, 0.1, 0.2 passes and
        // 0.2, 0.1 does not.
        Assert.Equal([.. seen.Order()], seen);
        Assert.StartsWith("Proving", line);
        Assert.Equal(1f, proof.Progress);
        Assert.True(proof.Result!.Value.Cleared);
    }

    [Fact]
    public void A_level_whose_shape_cannot_load_is_reported_not_cleared()
    {
        // The exit stands beyond a gap: the game refuses the shape, so there is no stage to clear.
        ShapeText gap = ShapeText.Read("---\n...\n.S.\n...\n\n\n.O.\n", out _)!;
        using var proof = new AutopilotProof { MaxSeconds = 60f };
        proof.Start([("GapShape", gap)], LevelTextWriter.Write("gap", [new StageBuilder.ShapeInfo("GapShape", 0, 0)]), ContentLocator.Find(), []);
        proof.Join();
        Assert.False(proof.Result!.Value.Cleared, proof.Error);
        Assert.Contains("NOT CLEARED", proof.Describe());
    }
}
