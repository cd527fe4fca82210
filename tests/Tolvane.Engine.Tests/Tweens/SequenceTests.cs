/*
 * Checks sequences, which play tweens, pauses and callbacks along one timeline. A sequence is
 * built through chained calls, then stepped to chosen frames where values and callback counts are
 * compared with the timeline. At 1/60 second a frame, 75 frames stand for 1.25 seconds. Building
 * has to finish before the sequence starts, and a tween that joins one belongs to it from then on.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Tests.Tasks;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Tests.Tweens;

public class SequenceTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void A_timeline_of_tweens_intervals_and_callbacks_plays_in_order()
    {
        using var fx = new FrameFixture();
        float x = 0f, y = 0f, z = 0f;
        var events = new List<string>();
        Sequence? seq = null;
        // The number of the frame in which InFrame builds the sequence, so the differences below
        // count frames since its creation.
        long start = fx.Frame;
        fx.InFrame(() => seq = Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))   // 0    – 0.5
            .Append(Tween.To(() => x, v => x = v, 3f, 0.5f).SetEase(Ease.Linear))   // 0.5  – 1.0, from where the first ended
            .AppendInterval(0.25f)                                                    // 1.0  – 1.25
            .AppendCallback(() => events.Add("callback " + (Time.FrameCount - start)))
            .Append(Tween.To(() => y, v => y = v, 1f, 0.5f).SetEase(Ease.Linear))   // 1.25 – 1.75
            .Join(Tween.To(() => z, v => z = v, 1f, 0.25f).SetEase(Ease.Linear))    // 1.25 – 1.5
            .OnComplete(() => events.Add("done " + (Time.FrameCount - start))));
        // 0.5 + 0.5 + 0.25 + 0.5 = 1.75; the joined tween runs beside the last one and, being
        // shorter, adds nothing.
        Assert.Equal(1.75f, seq!.Duration, Tolerance);

        (int Frame, float X, float Y, float Z, int Events)[] checkpoints =
        [
            (15, 0.5f, 0f, 0f, 0),
            (45, 2f, 0f, 0f, 0),
            (74, 3f, 0f, 0f, 0),
            (75, 3f, 0f, 0f, 1),
            (90, 3f, 0.5f, 1f, 1),
            (105, 3f, 1f, 1f, 2),
        ];
        int stepped = 0;
        foreach (var c in checkpoints)
        {
            // Checkpoints count from the creation, so only the difference is stepped. At frame 45
            // (0.75 s) the second tween is halfway from 1 to 3, giving 2; frames 74 and 75 bracket
            // the callback at 1.25 s.
            fx.Step(c.Frame - stepped);
            stepped = c.Frame;
            Assert.Equal(c.X, x, Tolerance);
            Assert.Equal(c.Y, y, Tolerance);
            Assert.Equal(c.Z, z, Tolerance);
            Assert.Equal(c.Events, events.Count);
        }
        Assert.Equal(["callback 75", "done 105"], events);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Restart_loops_replay_callbacks_and_reset_the_tweens()
    {
        using var fx = new FrameFixture();
        float x = 0f;
        int calls = 0, completions = 0;
        fx.InFrame(() => Tween.Sequence()
            .AppendCallback(() => calls++)
            .Append(Tween.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2)
            .OnComplete(() => completions++));

        fx.Step(15);
        Assert.Equal(0.5f, x, Tolerance);
        // 45 frames are 0.75 s: one pass of 0.5 s plus half of the second, so x is at 0.5 again
        // and the callback has run twice.
        fx.Step(30);
        Assert.Equal(0.5f, x, Tolerance);
        Assert.Equal(2, calls);
        // 75 frames lie past the end at 60; the callback is not run a third time and completion is
        // reported once for both loops.
        fx.Step(30);
        Assert.Equal(1f, x);
        Assert.Equal(2, calls);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Each leg lasts 60 frames: 90 is halfway back, 105 leaves a quarter, and 150 lies past the
    /// end at 120, where x rests at its start.
    /// </summary>
    [Theory]
    [InlineData(30, 0.5f)]
    [InlineData(90, 0.5f)]
    [InlineData(105, 0.25f)]
    [InlineData(150, 0f)]
    public void A_yoyo_sequence_plays_back_to_its_start(int frames, float expected)
    {
        using var fx = new FrameFixture();
        float x = 0f;
        fx.InFrame(() => Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo));
        fx.Step(frames);
        Assert.Equal(expected, x, Tolerance);
    }

    [Fact]
    public void Only_fresh_finite_tweens_join_and_a_started_sequence_is_closed()
    {
        using var fx = new FrameFixture();
        // A tween that loops forever has no length, so nothing could be placed after it; the
        // refused tween goes on running by itself.
        Tween endless = Tween.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-1);
        Sequence seq = Tween.Sequence();
        Assert.Throws<ArgumentException>(() => seq.Append(endless));

        Tween inner = Tween.To(() => 0f, _ => { }, 1f, 1f);
        // Joining hands the tween to the sequence: it can no longer join another one or have its
        // delay changed.
        seq.Append(inner);
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(inner));
        Assert.Throws<InvalidOperationException>(() => inner.SetDelay(1f));

        // Stepping starts the sequence, which closes it to additions. It also ends the empty
        // sequence made above, which is why that one is missing from the count below.
        fx.Step(2);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        Assert.Equal(2, fx.Engine.Tweens.ActiveCount); // the sequence and the endless tween; the inner one runs inside
    }
}
