/*
 * Checks in which frame the GameTask waits resume, for frame counts, scaled and unscaled delays,
 * and predicates. Where a resume is timed, a local async routine notes it after its await while
 * FrameFixture steps the engine by hand. InFrame starts the routine in a frame's continuation
 * phase and steps that frame itself, whereas a direct call starts it between frames, and the
 * expected step counts depend on this. StepUntil returns the steps it needed, or null at its
 * limit.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;


namespace Tolvane.Engine.Tests.Tasks;

public class FrameWaitTests
{
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 2)]
    [InlineData(5, false, 5)]
    // Between frames a call belongs to the next frame to run, so it waits one step more.
    [InlineData(1, true, 2)]
    [InlineData(3, true, 4)]
    public void Frame_waits_resume_exactly_that_many_frames_later(int frames, bool startBetweenFrames, int expectedSteps)
    {
        using var fx = new FrameFixture();
        fx.Step();
        long? resumedAt = null;
        async Task Routine()
        {
            await GameTask.Frames(frames);
            resumedAt = Time.FrameCount;
        }

        long started;
        if (startBetweenFrames)
        {
            // Between frames this is the number of the next frame to run. A wait of 1 begun before
            // frame 1 resumes in frame 2, two steps away; begun inside frame 1, that frame is
            // already stepped and one remains.
            started = fx.Frame;
            _ = Routine();
        }
        else
        {
            started = fx.InFrame(() => _ = Routine());
        }
        int? steps = fx.StepUntil(() => resumedAt != null);

        Assert.Equal(started + frames, resumedAt);
        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void Routines_resume_after_every_update_and_before_late_update()
    {
        using var fx = new FrameFixture();
        var events = new List<string>();
        fx.Step();
        new GameObject("probe").AddComponent<FrameProbe>().Events = events;
        // The loop starts in frame 1, after its Update, and waits at once, so its first entry
        // belongs to frame 2.
        fx.InFrame(() => Loop());
        fx.Step(2);

        async void Loop()
        {
            for (int i = 0; i < 2; i++)
            {
                await GameTask.NextFrame();
                events.Add("R" + Time.FrameCount);
            }
        }

        Assert.Equal(["U1", "L1", "U2", "R2", "L2", "U3", "R3", "L3"], events);
    }

    [Fact]
    public void Zero_waits_complete_at_once()
    {
        using var fx = new FrameFixture();
        Assert.True(GameTask.Frames(0).AsTask().IsCompleted);
        Assert.True(GameTask.Delay(0f).AsTask().IsCompleted);
        Assert.True(GameTask.DelayUnscaled(-1f).AsTask().IsCompleted);
        // A negative frame count is an error, while a negative delay counts as already over.
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = GameTask.Frames(-1).AsTask(); });
    }

    /// <summary>
    /// At 60 steps a second, 0.5 seconds takes 30 frames. A time scale of 2 counts 1/30 per frame
    /// and needs 15, and a scale of 0 never gets there, hence null. Unscaled delays take 30
    /// whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.5f, 30)]
    [InlineData(2f, false, 0.5f, 15)]
    [InlineData(0f, false, 0.5f, null)]
    [InlineData(0f, true, 0.5f, 30)]
    [InlineData(2f, true, 0.5f, 30)]
    [InlineData(1f, false, 1f / 60f, 1)]
    public void Delays_count_scaled_or_unscaled_time(float timeScale, bool unscaled, float seconds, int? expectedFrames)
    {
        using var fx = new FrameFixture();
        fx.Engine.Time.TimeScale = timeScale;
        bool resumed = false;
        async Task Routine()
        {
            await (unscaled ? GameTask.DelayUnscaled(seconds) : GameTask.Delay(seconds));
            resumed = true;
        }

        fx.InFrame(() => _ = Routine());
        // 120 steps are four times the longest expected wait, so null means that the delay stood
        // still.
        Assert.Equal(expectedFrames, fx.StepUntil(() => resumed, limit: 120));
    }

    [Fact]
    public void A_delay_started_between_frames_counts_the_next_frame()
    {
        using var fx = new FrameFixture();
        bool resumed = false;
        async Task Routine()
        {
            await GameTask.Delay(0.5f);
            resumed = true;
        }

        _ = Routine();
        // The first frame stepped counts in full towards the delay, so unlike a frame wait it
        // needs no extra step.
        Assert.Equal(30, fx.StepUntil(() => resumed));
    }

    [Fact]
    public void A_delay_waits_while_time_is_stopped_and_goes_on_when_it_moves()
    {
        using var fx = new FrameFixture();
        bool resumed = false;
        async Task Routine()
        {
            await GameTask.Delay(0.5f);
            resumed = true;
        }

        fx.InFrame(() => _ = Routine());
        // Uses up 0.25 of the 0.5 seconds. The 100 stopped frames add nothing, so 15 steps remain
        // once time moves again.
        fx.Step(15);
        fx.Engine.Time.TimeScale = 0f;
        fx.Step(100);
        Assert.False(resumed);
        fx.Engine.Time.TimeScale = 1f;
        Assert.Equal(15, fx.StepUntil(() => resumed));
    }

    [Fact]
    public void Wait_until_tests_once_per_frame_and_resumes_in_the_frame_it_holds()
    {
        using var fx = new FrameFixture();
        bool flag = false;
        int calls = 0;
        long? resumedAt = null;
        async Task Routine()
        {
            await GameTask.WaitUntil(() =>
            {
                calls++;
                return flag;
            });
            resumedAt = Time.FrameCount;
        }

        long started = fx.InFrame(() => _ = Routine());
        fx.Step(3);
        Assert.Null(resumedAt);
        flag = true;
        // The first of these steps finds the flag set and resumes the routine; the second shows
        // that the predicate isn't called again.
        fx.Step(2);

        Assert.Equal(started + 4, resumedAt);
        // The starting frame makes no test: three calls return false in the next three frames and
        // the fourth returns true.
        Assert.Equal(4, calls);
    }

    [Fact]
    public void A_throwing_predicate_ends_the_wait_with_its_exception()
    {
        using var fx = new FrameFixture();
        Task? task = null;
        fx.InFrame(() => task = GameTask.WaitUntil(() => throw new InvalidOperationException("bad")).AsTask());
        // The predicate is first called in the frame after the start, so this step is what makes
        // it throw.
        fx.Step();
        // Task.Exception wraps the error in an AggregateException, so the predicate's own
        // exception is the inner one.
        Assert.Equal("bad", Assert.IsType<InvalidOperationException>(task!.Exception!.InnerException).Message);
    }
}
