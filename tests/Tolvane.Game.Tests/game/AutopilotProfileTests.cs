using System.Numerics;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.game;

/// <summary>
/// A handicapped autopilot sees the ball late, moves its finger no faster than a hand, decides only every
/// so often, and still plays through the player's input; the difficulty probe counts what it goes through.
/// </summary>
public class AutopilotProfileTests
{
    [Fact]
    public void The_ball_is_seen_as_it_was_a_reaction_delay_ago()
    {
        var handicap = new AutopilotHandicap(new AutopilotProfile("t", 0.25f, 5f, 0f, 0f), 1);
        const float dt = 1f / 60f;
        // At the start there is nothing older than the first picture.
        Assert.Equal(new Vector3(0, 0, 0), handicap.Perceive(new Vector3(0, 0, 0), Vector3.Zero, dt).Position);
        Vector3 seen = default;
        for (int frame = 1; frame <= 40; frame++) seen = handicap.Perceive(new Vector3(frame, 0, 0), new Vector3(0, 0, frame), dt).Position;
        Assert.Equal(40 - 15, seen.X); // 0.25 s is 15 frames
    }

    [Theory]
    // drag x, drag y, fastest finger, expected x, expected y
    [InlineData(3f, 4f, 10f, 3f, 4f)]     // slow enough: unchanged
    [InlineData(30f, 40f, 5f, 3f, 4f)]    // too fast: held to the finger speed, same direction
    [InlineData(0f, -20f, 7f, 0f, -7f)]
    public void A_drag_is_no_faster_than_the_finger_can_move(float x, float y, float most, float ex, float ey)
    {
        var handicap = new AutopilotHandicap(new AutopilotProfile("t", 0f, most, 0f, 0f), 1);
        Vector2 d = handicap.Drag(new Vector2(x, y));
        Assert.Equal(ex, d.X, 4);
        Assert.Equal(ey, d.Y, 4);
    }

    [Fact]
    public void A_decision_holds_until_the_next_is_due_and_noise_misjudges_it()
    {
        var steady = new AutopilotHandicap(new AutopilotProfile("t", 0f, 5f, 0.25f, 0f), 1);
        const float dt = 1f / 60f;
        Assert.Equal(new Vector3(0.2f, 0, 0.1f), steady.Decide(new Vector3(0.2f, 0, 0.1f), dt));
        for (int frame = 1; frame < 15; frame++) Assert.Equal(new Vector3(0.2f, 0, 0.1f), steady.Decide(new Vector3(-0.3f, 0, 0), dt));
        Assert.Equal(new Vector3(-0.3f, 0, 0), steady.Decide(new Vector3(-0.3f, 0, 0), dt)); // 15 frames later
        steady.Forget();
        Assert.Equal(new Vector3(0.1f, 0, 0), steady.Decide(new Vector3(0.1f, 0, 0), dt)); // a new shape: decided at once

        var noisy = new AutopilotHandicap(AutopilotProfile.New, 7);
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            noisy.Forget();
            float x = noisy.Decide(new Vector3(1f, 0, 0), dt).X;
            Assert.InRange(x, 1f - 2 * AutopilotProfile.New.Noise, 1f + 2 * AutopilotProfile.New.Noise);
            seen.Add(x);
        }
        Assert.True(seen.Count > 10, "the noise does not vary");
    }

    [Theory]
    [InlineData("new", 0.25f)]
    [InlineData("Average", 0.18f)]
    [InlineData("SKILLED", 0.12f)]
    [InlineData("expert", -1f)]
    public void Profiles_are_found_by_name(string name, float delay) =>
        Assert.Equal(delay < 0 ? null : delay, AutopilotProfile.Named(name)?.DelaySeconds);

    [Fact]
    public void A_handicapped_autopilot_clears_the_first_level_and_the_probe_counts_a_try_and_time_on_every_shape()
    {
        DifficultyProbe.Result probe = DifficultyProbe.Play(1, AutopilotProfile.New, 0);

        Assert.True(probe.Cleared);
        Assert.Equal(0, probe.Falls);
        string text = File.ReadAllText(Path.Combine(Tolvane.Engine.App.ContentLocator.Find(), "Lv1", "1.txt"));
        Assert.Equal(StageBuilder.ParseLevelText(text).shapeList.Select(s => s.name), probe.Shapes.Select(s => s.Name));
        Assert.All(probe.Shapes, s => Assert.Equal(1, s.Tries));
        Assert.All(probe.Shapes, s => Assert.True(s.Seconds > 0.5f, $"{s.Name}: {s.Seconds} s"));
        Assert.True(probe.Seconds > probe.Shapes.Sum(s => s.Seconds), "the level's time includes the start and the falls between shapes");
    }
}
