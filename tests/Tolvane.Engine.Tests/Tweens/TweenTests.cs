/*
 * Checks single tweens: easing, delays, loops, killing, awaiting, links, scene loads, faulty
 * setters and replay. A test gives a tween a getter and a setter over a local value, steps frames
 * of 1/60 second and compares the value with the one worked out for that time. The moment of
 * creation matters: a tween made inside a frame starts counting with the following frame, and one
 * made between frames counts the next step. Thirty steps therefore mean half a second in both
 * cases.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tests.Tasks;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Absorbs the rounding that builds up when frame times are added as floats.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>A float that tweens write into, counting the writes.</summary>
    private sealed class Box(float value = 0f)
    {
        public float Value = value;
        /// <summary>
        /// Counts setter calls only; a test that assigns Value directly leaves it unchanged, so a
        /// tween's writes can be told from the test's own.
        /// </summary>
        public int Writes;
        public Func<float> Get => () => Value;
        public Action<float> Set => v =>
        {
            Value = v;
            Writes++;
        };
    }

    /// <summary>
    /// The value runs from 2 to 6 in 60 frames. At half time InQuad gives 0.25, so 2 + 4 × 0.25 =
    /// 3, and OutQuad gives 0.75, so 5. InOutQuad gives 0.125 at a quarter, so 2.5. Frame 90 lies
    /// past the end and stays at 6.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 15, 3f)]
    [InlineData(Ease.Linear, 30, 4f)]
    [InlineData(Ease.Linear, 60, 6f)]
    [InlineData(Ease.Linear, 90, 6f)]
    [InlineData(Ease.InQuad, 30, 3f)]
    [InlineData(Ease.OutQuad, 30, 5f)]
    [InlineData(Ease.Default, 30, 5f)]
    [InlineData(Ease.InOutQuad, 15, 2.5f)]
    [InlineData(Ease.InOutQuad, 45, 5.5f)]
    public void A_tween_sets_the_eased_value_for_the_time_since_it_was_created(Ease ease, int frames, float expected)
    {
        using var fx = new FrameFixture();
        var box = new Box(2f);
        fx.InFrame(() => Tween.To(box.Get, box.Set, 6f, 1f).SetEase(ease));
        fx.Step(frames);
        Assert.Equal(expected, box.Value, Tolerance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_created_between_frames_counts_the_next_frame(bool unscaled)
    {
        using var fx = new FrameFixture();
        var box = new Box();
        // Made outside a frame, so the very next step already counts: 30 steps give exactly half,
        // on the scaled and the unscaled clock alike.
        Tween.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled);
        fx.Step(30);
        Assert.Equal(0.5f, box.Value, Tolerance);
    }

    [Fact]
    public void Every_ease_runs_from_0_to_1_and_the_default_is_out_quad()
    {
        // Walking the enum brings an ease added later under the same end-point check.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), Tolerance);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), Tolerance);
        }
        // Steps of 0.125 are exact in binary, so the loop does reach 1, and the two results can be
        // compared without a tolerance.
        for (float t = 0f; t <= 1f; t += 0.125f) Assert.Equal(Easing.Evaluate(Ease.OutQuad, t), Easing.Evaluate(Ease.Default, t));
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
    }

    [Fact]
    public void The_delay_holds_the_tween_and_the_start_value_is_read_when_it_ends()
    {
        using var fx = new FrameFixture();
        var box = new Box();
        fx.InFrame(() => Tween.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f));
        fx.Step(20);
        // 20 frames are a third of a second, still inside the delay; not even the start value may
        // be written.
        Assert.Equal(0, box.Writes);
        box.Value = 4f; // changed during the delay: the tween starts from here
        fx.Step(40);
        // After 60 frames in all, 0.5 s of delay and 0.5 s of motion have passed: halfway from 4
        // to 10 is 7.
        Assert.Equal(4f + 6f * 0.5f, box.Value, Tolerance);
    }

    /// <summary>
    /// One leg takes 60 frames. At 135 a yoyo is 15 frames into its third leg, which runs forward
    /// again, so it matches a restart loop there; at 120 it has just come back to 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 30, 0.5f)]
    [InlineData(LoopType.Yoyo, 60, 1f)]
    [InlineData(LoopType.Yoyo, 90, 0.5f)]
    [InlineData(LoopType.Yoyo, 120, 0f)]
    [InlineData(LoopType.Yoyo, 135, 0.25f)]
    [InlineData(LoopType.Restart, 90, 0.5f)]
    [InlineData(LoopType.Restart, 135, 0.25f)]
    public void Endless_loops_repeat_or_swing_back(LoopType type, int frames, float expected)
    {
        using var fx = new FrameFixture();
        var box = new Box();
        fx.InFrame(() => Tween.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, type));
        fx.Step(frames);
        Assert.Equal(expected, box.Value, Tolerance);
    }

    [Fact]
    public void A_finite_yoyo_ends_at_its_start_and_completes_once()
    {
        using var fx = new FrameFixture();
        var box = new Box();
        int completions = 0;
        float seenInLastUpdate = -1f;
        Tween? tween = null;
        fx.InFrame(() => tween = Tween.To(box.Get, box.Set, 1f, 0.5f)
            .SetLoops(2, LoopType.Yoyo)
            .OnUpdate(() => seenInLastUpdate = box.Value)
            .OnComplete(() => completions++));
        // Two legs of 0.5 s take 60 frames, so the tween must still be active after 59.
        fx.Step(59);
        Assert.True(tween!.IsActive);
        fx.Step(61);

        Assert.Equal(1, completions);
        Assert.Equal(0f, box.Value);
        // The update callback runs after the final write, so its last call already sees the end
        // value.
        Assert.Equal(0f, seenInLastUpdate);
        Assert.False(tween.IsActive);
        Assert.Equal(0, fx.Engine.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Killing_stops_where_it_is_or_jumps_to_the_end(bool complete, float expected, int completions)
    {
        using var fx = new FrameFixture();
        var box = new Box();
        int completed = 0;
        Tween? tween = null;
        Task? awaited = null;
        fx.InFrame(() =>
        {
            // The wait is taken while the tween runs; below, it must complete successfully
            // whichever way the tween is killed.
            tween = Tween.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
            awaited = tween.AwaitCompletion();
        });
        fx.Step(30);
        fx.InFrame(() => tween!.Kill(complete));
        // Without the kill these frames would carry the tween past its end, so a value still at 5
        // shows that it really stopped.
        fx.Step(40);

        Assert.Equal(expected, box.Value, Tolerance);
        Assert.Equal(completions, completed);
        Assert.False(tween!.IsActive);
        Assert.True(awaited!.IsCompletedSuccessfully);
        tween.Kill(true); // no longer active: nothing happens
        Assert.Equal(completions, completed);
    }

    [Fact]
    public void A_routine_awaiting_a_tween_resumes_in_the_frame_it_ends()
    {
        using var fx = new FrameFixture();
        var box = new Box();
        long? resumedIn = null;
        float valueThen = -1f;
        async Task Routine()
        {
            await Tween.To(box.Get, box.Set, 1f, 0.5f).AwaitCompletion();
            resumedIn = Time.FrameCount;
            valueThen = box.Value;
        }

        // InFrame returns the number of the frame it ran, the base for the expected resume frame:
        // 0.5 s is 30 frames later.
        long started = fx.InFrame(() => _ = Routine());
        fx.Step(40);

        Assert.Equal(started + 30, resumedIn);
        // The awaiter resumes after the final write of that same frame, so it reads the exact end
        // value.
        Assert.Equal(1f, valueThen);
    }

    [Fact]
    public void Unscaled_tweens_and_calls_ignore_a_stopped_clock()
    {
        using var fx = new FrameFixture();
        var scaled = new Box();
        var unscaled = new Box();
        long? scaledCall = null, unscaledCall = null;
        // A time scale of 0 stops scaled time while frames go on, so only work on the unscaled
        // clock can advance.
        fx.Engine.Time.TimeScale = 0f;
        long started = fx.InFrame(() =>
        {
            Tween.To(scaled.Get, scaled.Set, 1f, 1f).SetEase(Ease.Linear);
            Tween.To(unscaled.Get, unscaled.Set, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
            Tween.DelayedCall(0.5f, () => scaledCall = Time.FrameCount);
            Tween.DelayedCall(0.5f, () => unscaledCall = Time.FrameCount, unscaled: true);
        });
        fx.Step(45);

        Assert.Equal(0f, scaled.Value);
        // 45 frames of unscaled time are 0.75 s, while the scaled tween has not left 0.
        Assert.Equal(0.75f, unscaled.Value, Tolerance);
        Assert.Null(scaledCall);
        Assert.Equal(started + 30, unscaledCall);
    }

    [Fact]
    public void A_linked_tween_dies_with_its_object()
    {
        using var fx = new FrameFixture();
        var box = new Box();
        var target = new GameObject("header");
        Tween? tween = null;
        Task? awaited = null;
        fx.InFrame(() =>
        {
            tween = Tween.To(box.Get, box.Set, 1f, 1f).SetLink(target);
            awaited = tween.AwaitCompletion();
        });
        fx.Step(10);
        fx.InFrame(target.Destroy);
        // Read after the frame that destroyed the object, as the tween may still have written
        // during it; from here on the count must stand still.
        int writes = box.Writes;
        fx.Step(10);

        Assert.False(tween!.IsActive);
        Assert.Equal(writes, box.Writes);
        // Losing the linked object ends the wait normally, so a routine awaiting the tween is not
        // left hanging.
        Assert.True(awaited!.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_scene_load_kills_tweens_except_those_kept()
    {
        using var fx = new FrameFixture();
        fx.Engine.Scenes.Register("A", () => { });
        fx.Engine.Scenes.Register("B", () => { });
        fx.Engine.Scenes.LoadNow("A");
        var kept = new GameObject("kept");
        SceneManager.KeepAcrossLoads(kept);
        // The tweens last seconds and only two frames are stepped, so one that is inactive after
        // the load was killed by it and did not run out.
        Tween plain = Tween.To(() => 0f, _ => { }, 1f, 5f);
        Tween flagged = Tween.DelayedCall(3f, () => { }, unscaled: true).SetKeepAcrossLoads();
        // This one carries no flag of its own: it survives because the object it is linked to is
        // kept.
        Tween linked = Tween.To(() => 0f, _ => { }, 1f, 5f).SetLink(kept);
        fx.Step(2);

        fx.Engine.Scenes.LoadNow("B");

        Assert.False(plain.IsActive);
        Assert.True(flagged.IsActive);
        Assert.True(linked.IsActive);
    }

    [Fact]
    public void A_faulty_setter_ends_its_own_tween_only()
    {
        using var fx = new FrameFixture();
        using LogCapture log = Log.Capture();
        var box = new Box();
        Tween? broken = null;
        fx.InFrame(() =>
        {
            // The setter fails on its first write, which ends this tween; 30 frames later there
            // must still be one log line, not one per frame.
            broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("widget gone"), 1f, 1f);
            Tween.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear);
        });
        fx.Step(30);

        Assert.False(broken!.IsActive);
        Assert.Equal(0.5f, box.Value, Tolerance);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Tween error: System.InvalidOperationException: widget gone", StringComparison.Ordinal));
    }

    [Fact]
    public void Vectors_and_colours_blend_component_wise()
    {
        using var fx = new FrameFixture();
        var v3 = System.Numerics.Vector3.Zero;
        var v2 = System.Numerics.Vector2.One;
        Color c = Color.Black;
        fx.InFrame(() =>
        {
            Tween.To(() => v3, v => v3 = v, new System.Numerics.Vector3(2, -4, 8), 1f).SetEase(Ease.Linear);
            Tween.To(() => v2, v => v2 = v, new System.Numerics.Vector2(3, 5), 1f).SetEase(Ease.Linear);
            // Black starts with an alpha of 1, so halfway to an alpha of 0 gives 0.5; red and
            // green reach half of 1 and 0.5.
            Tween.To(() => c, v => c = v, new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);
        });
        fx.Step(30);

        Assert.Equal(new System.Numerics.Vector3(1, -2, 4), v3);
        Assert.Equal(new System.Numerics.Vector2(2, 3), v2);
        Assert.Equal(0.5f, c.R, Tolerance);
        Assert.Equal(0.25f, c.G, Tolerance);
        Assert.Equal(0f, c.B, Tolerance);
        Assert.Equal(0.5f, c.A, Tolerance);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_replayed_tween_runs_exactly_as_a_new_one_made_at_the_same_moment(bool completedFirst, bool inFrame)
    {
        using var fx = new FrameFixture();
        var replayed = new Box(3f);
        int completions = 0;
        // Delay and motion take 0.6 s together, or 36 frames: 10 frames leave the tween in
        // mid-run, and 60 more complete it.
        Tween tween = Tween.To(replayed.Get, replayed.Set, 8f, 0.5f).SetEase(Ease.InOutQuad).SetDelay(0.1f).OnComplete(() => completions++);
        fx.Step(10);
        if (completedFirst) fx.Step(60);
        else tween.Kill();
        Assert.False(tween.IsActive);
        // 1 after a completed first run and 0 after a kill, since a plain Kill does not report
        // completion; the replay must add exactly one.
        int completionsBefore = completions;

        // The replayed run reads its start value again: the value has moved on since the first run.
        replayed.Value = 1f;
        var fresh = new Box(1f);
        // The fresh tween is the yardstick: same settings, same start value, begun at the same
        // moment as the replay.
        void Begin()
        {
            Assert.True(tween.Replay());
            Tween.To(fresh.Get, fresh.Set, 8f, 0.5f).SetEase(Ease.InOutQuad).SetDelay(0.1f);
        }
        // Both moments are tried because creation inside or between frames decides which frame is
        // the first to count.
        if (inFrame) fx.InFrame(Begin);
        else Begin();

        Assert.True(tween.IsActive);
        for (int frame = 0; frame < 45; frame++)
        {
            // Compared exactly and in every frame, so a replay that is off by one frame or keeps
            // an old start value shows up at once.
            Assert.Equal(fresh.Value, replayed.Value);
            fx.Step();
        }
        Assert.Equal(8f, replayed.Value);
        Assert.False(tween.IsActive);
        Assert.Equal(completionsBefore + 1, completions);
    }

    [Fact]
    public void Replay_leaves_a_running_tween_and_a_sequence_alone()
    {
        using var fx = new FrameFixture();
        var box = new Box();
        Tween tween = Tween.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear);
        fx.Step(30);

        Assert.False(tween.Replay());
        // The refused replay must not disturb the run: 30 + 30 frames complete it, while a restart
        // at halfway would leave it short of 1.
        fx.Step(30);
        Assert.Equal(1f, box.Value, Tolerance);

        Sequence sequence = Tween.Sequence();
        // An empty sequence ends by itself within these frames, so the refusal below is not due to
        // it still running.
        fx.Step(2);
        Assert.False(sequence.IsActive);
        Assert.False(sequence.Replay());
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void A_tween_replayed_from_its_own_completion_runs_again_from_the_next_frame_and_releases_the_first_waiter()
    {
        using var fx = new FrameFixture();
        var box = new Box();
        var fresh = new Box();
        int runs = 0;
        // Declared before it is assigned because the completion callback refers to the tween
        // itself.
        Tween tween = null!;
        tween = Tween.To(box.Get, box.Set, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(() =>
        {
            // Only the first completion replays; without this guard the tween would restart itself
            // forever.
            if (++runs > 1) return;
            // Puts the value back so that the second run starts from 0, as the fresh tween does.
            box.Value = 0f;
            Assert.True(tween.Replay());
            // What a tween made in the same callback does; the replayed one must keep step with it.
            Tween.To(fresh.Get, fresh.Set, 1f, 0.25f).SetEase(Ease.Linear);
        });
        Task firstRun = tween.AwaitCompletion();
        fx.StepUntil(() => runs == 1);
        int writes = box.Writes;
        // Still 0 after the completing frame: the replayed run writes nothing before the next one.
        Assert.Equal(0f, box.Value);
        // The first waiter is released although the tween is active again; a wait taken now
        // belongs to the second run.
        Assert.True(firstRun.IsCompleted);

        Task secondRun = tween.AwaitCompletion();
        // The second run takes 15 frames; 20 also cover the frames after its end.
        for (int frame = 0; frame < 20; frame++)
        {
            fx.Step();
            Assert.Equal(fresh.Value, box.Value);
        }
        // Rules out that the two values matched merely because neither tween moved.
        Assert.True(box.Writes > writes);
        Assert.Equal(2, runs);
        Assert.True(secondRun.IsCompleted);
    }

    [Fact]
    public void A_tween_killed_when_made_writes_nothing_until_it_is_replayed()
    {
        using var fx = new FrameFixture();
        var box = new Box(5f);
        Tween tween = Tween.To(box.Get, box.Set, 1f, 0.5f);
        // Killed before a frame has run, so not even a first write may happen in the 60 frames
        // that follow.
        tween.Kill();
        fx.Step(60);
        Assert.Equal(0, box.Writes);
        Assert.Equal(0, fx.Engine.Tweens.ActiveCount);

        Assert.True(tween.Replay());
        // Replay registers the tween at once, before the next frame is stepped.
        Assert.Equal(1, fx.Engine.Tweens.ActiveCount);
        fx.Step(31);
        Assert.Equal(1f, box.Value);
    }
}
