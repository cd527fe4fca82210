/*
 * Plays the endless mode and its continuous playfield on a headless game, frame by frame. The run
 * tests ask for the mode, step until the scene has taken up the request, tap to start, and then
 * move the ball by teleport: just over the exit hole to go on, or far below the shape to die. What
 * they check is spread over the mode's logic, the playfield, the save and the settings. The
 * playfield tests at the end need no run: they add the component to a bare object and call its
 * setup themselves.
 */
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.game;

/// <summary>The endless mode: level after level on one continuous playfield, its bookkeeping and its end.</summary>
public class EndlessModeTests
{
    // Level 1 has two shapes (a gem on the second), level 2 one with a gem, level 3 one; level 4 has no shapes.
    private static readonly Dictionary<int, string> ThreeLevels = new()
    {
        [1] = "test\nBasin 0 0\nMeadow 0 1\n",
        [2] = "test\nBasin 0 1\n",
        [3] = "test\nBasin 0 0\n",
        [4] = "test\n",
    };

    /// <summary>
    /// Starts the mode on a fresh save and hands the fixture to the caller, who disposes it. Null
    /// levels mean ThreeLevels here, not the shipped ones, so the autopilot test builds its own
    /// fixture.
    /// </summary>
    private static GameFixture StartEndless(IReadOnlyDictionary<int, string>? levels = null, bool autopilot = false)
    {
        var f = new GameFixture(levels: levels ?? ThreeLevels, autopilot: autopilot);
        EndlessMode.Start();
        f.Step(2);
        Assert.NotNull(f.Main.Endless);
        return f;
    }

    /// <summary>
    /// Valid once the scene has opened in endless mode; in the level mode Main.Endless is null.
    /// Both helpers look their object up on each call, so they also serve after a retry.
    /// </summary>
    private static EndlessLogic Logic(GameFixture f) => f.Main.Endless!;
    private static StageContinuous Run(GameFixture f) => Logic(f).Stage!;

    /// <summary>
    /// The fixture's method of this name goes through Content.stage; this one takes the shape from
    /// the continuous playfield. Clearing the velocity makes the drop start from rest, whatever the
    /// ball was doing before.
    /// </summary>
    private static void DropIntoExit(GameFixture f)
    {
        Vector3 goal = Run(f).currentShape!.GetGoalPosition();
        f.Ball.PhysicsBody.Teleport(goal + new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
        f.Ball.PhysicsBody.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Level and index name the shape to land on, not the one being left. The index and the idle
    /// state must hold in the same frame, so a transition still under way does not count as a
    /// landing. The limit of 300 frames is five seconds.
    /// </summary>
    private static void FallTo(GameFixture f, int level, int index)
    {
        DropIntoExit(f);
        Assert.True(f.StepUntil(() => Run(f).currentShapeIndex == new StageBuilder.ShapeIndex(level, index)
            && Run(f).m_TransitionState == StageContinuous.State.Idle, 300), $"the ball never landed on ({level}, {index})");
        f.Step(5);
    }

    [Fact]
    public void A_run_crosses_levels_books_each_gem_in_its_own_level_and_ends_soundly_where_the_levels_run_out()
    {
        using GameFixture f = StartEndless();
        // One playfield carries the ball through the three levels, so this reference is used up to
        // the end of the run; after the retry it is looked up again.
        StageContinuous run = Run(f);
        Assert.Equal(new StageBuilder.ShapeIndex(1, 0), run.currentShapeIndex);
        Assert.Equal(new StageBuilder.ShapeIndex(1, 1), run.nextShapeIndex);
        // Taken as a baseline, so the gem checks below compare differences and not absolute
        // counts.
        int gems = UserDataUtil.GetCrystalNum();

        f.Tap();
        Assert.Equal(GameState.Playing, Logic(f).state);
        f.Step(10);
        FallTo(f, 1, 1);
        // Depth holds levels crossed, then shapes landed on. Landing on (1, 1) gives (0, 1), on
        // (2, 0) gives (1, 2) and on (3, 0) gives (2, 3); the final drop into the goal adds
        // nothing.
        Assert.Equal(new EndlessDepth(0, 1), Logic(f).Depth);
        Assert.Equal(2, run.LiveShapeCount); // the shape left behind is gone; the next, level 2's first, waits
        Crystal gem = run.currentShape!.GameObject.GetComponentInChildren<Crystal>(includeInactive: true)!;
        Assert.Equal(1, gem.m_Level);
        // Reports the gem directly instead of steering the ball into it, with the level and shape
        // index the gem itself carries.
        f.Main.OnGotCrystal(gem.m_Level, gem.m_ShapeIndex);
        Assert.Null(UserDataUtil.GetUserLevelData(1)); // provisional until level 1 is left

        FallTo(f, 2, 0);
        Assert.Equal(new EndlessDepth(1, 2), Logic(f).Depth);
        // The record lists shape indices, not a count: this is the gem on shape 1 of level 1,
        // written when the ball crossed into level 2.
        Assert.Equal([1], UserDataUtil.GetUserLevelData(1)!.gotCrystals);
        Assert.Equal(gems + 1, UserDataUtil.GetCrystalNum());
        Assert.Equal(new EndlessDepth(1, 2), GameSettings.Current.EndlessBest); // kept at the crossing: a game closed now keeps it
        // The sky has blended to level 2's colours, on the playfield's own copy.
        Material sky = f.Content.camaraControl!.m_Skybox!.Material!;
        // The loaded asset serves as the reference. The colours would match trivially if the sky
        // were this same object, so the check that the two differ is needed as well.
        Material pattern1 = Resources.Load<Material>("Material/Pattern1/Skybox")!;
        Assert.False(run.m_bBgPlay);
        Assert.Equal(pattern1.GetColor("_Color2"), sky.GetColor("_Color2"));
        Assert.NotSame(pattern1, sky);
        f.Main.OnGotCrystal(2, 0);
        f.Main.OnGotCrystal(2, 0); // once per shape

        FallTo(f, 3, 0);
        // Level 4 has none: the last shape there is becomes the goal instead of a fall to nothing.
        Assert.Null(run.nextShape);
        Assert.True(run.currentShape!.m_bGoal);
        DropIntoExit(f);
        Assert.True(f.StepUntil(() => Logic(f).state == GameState.Result, 300), "the run did not end");
        Assert.True(Logic(f).ReachedEnd);
        Assert.Equal(new EndlessDepth(2, 3), Logic(f).Depth);
        Assert.Equal([0], UserDataUtil.GetUserLevelData(2)!.gotCrystals);
        // Three reports were made but two gems count, because the second report for level 2's
        // shape 0 is ignored.
        Assert.Equal(gems + 2, UserDataUtil.GetCrystalNum());

        // A run leaves the level mode's progress alone, and its best is kept in the settings file.
        Assert.Equal(1, UserDataUtil.GetCurrentLevel());
        Assert.Equal(0, UserDataUtil.GetScore());
        Assert.Equal(0, UserDataUtil.GetPlayCount());
        Assert.Equal(0, UserDataUtil.GetUnlockingProgress());
        Assert.Equal(new EndlessDepth(2, 3), GameSettings.Current.EndlessBest);
        // Reads the file on disk, so a best held only in memory would not pass. The 3 is the shape
        // half of (2, 3).
        Assert.Contains("\"endlessBestShapes\": 3", File.ReadAllText(Path.Combine(f.DataDir, GameSettings.FILE_NAME)));

        // The result shows depth and best; retry starts again from the player's level.
        MessageDialog result = f.Content.m_MessageDialog!;
        Assert.True(result.IsShowing());
        Assert.Contains("3", result.Message);
        f.DismissDialog();
        Assert.True(f.StepUntil(() => Logic(f).state == GameState.WaitingToStart, 60));
        Assert.Equal(new StageBuilder.ShapeIndex(1, 0), Run(f).currentShapeIndex);
        Assert.Equal(default, Logic(f).Depth);
        // Gems taken before are not put out again.
        Assert.True(Logic(f).HasGotCrystal(1, 1));
    }

    [Fact]
    public void A_fall_ends_the_run_without_a_continue_and_a_shallower_run_keeps_the_best()
    {
        using GameFixture f = StartEndless();
        // A best planted far beyond what this run reaches, (0, 1), so any overwrite would show.
        GameSettings.Current.EndlessBest = new EndlessDepth(5, 9);
        f.Tap();
        f.Step(10);
        FallTo(f, 1, 1);
        f.Ball.PhysicsBody.Teleport(Run(f).currentShape!.Transform.Position + new Vector3(0f, -40f, 0f), Quaternion.Identity);
        Assert.True(f.StepUntil(() => Logic(f).state == GameState.Result, 120));
        Assert.False(Logic(f).ReachedEnd);
        Assert.False(f.FailureScreen.IsInProgress); // no continue for a video
        Assert.Equal(new EndlessDepth(5, 9), GameSettings.Current.EndlessBest);
        Assert.Equal(1, UserDataUtil.GetCurrentLevel());
        // The level mode books a loss for a fall; an endless run must leave that count at zero.
        Assert.Equal(0, UserDataUtil.GetLossesNum());
    }

    [Fact]
    public void A_retry_after_a_fall_shows_an_interstitial_with_the_normal_pacing()
    {
        using var t = new services.AdTestGame();
        GameFixture f = t.Game;
        t.WaitUntilLoaded();
        EndlessMode.Start();
        f.Step(2);

        // Expects the run to be waiting for its start tap. It waits for the dialog itself, since
        // Escape means retry only while the result stands open, and leaves what follows, an ad or
        // a new start, to the caller.
        void FallAndRetry()
        {
            f.Tap();
            f.Step(10);
            f.Ball.PhysicsBody.Teleport(Run(f).currentShape!.Transform.Position + new Vector3(0f, -40f, 0f), Quaternion.Identity);
            Assert.True(f.StepUntil(() => f.Main.gameContent!.m_MessageDialog!.IsShowing(), 240), "no result after the fall");
            f.Input.TapKey(Key.Escape); // retry
            f.Step(3);
        }

        // Ad pacing follows this injected clock, so time can pass for the ads without stepping the
        // game through it.
        t.Clock.Advance(TimeSpan.FromSeconds(40)); // past the pacing since start-up
        FallAndRetry();
        Assert.True(t.Network.IsFullScreenAdShowing);
        Assert.Equal(GameState.Interstitial, Logic(f).state);
        t.Run(1.1);
        Assert.True(t.Network.TryClose());
        Assert.True(f.StepUntil(() => Logic(f).state == GameState.WaitingToStart, 120));

        t.Clock.Advance(TimeSpan.FromSeconds(10)); // within 30 s of the last ad: straight back to the start
        FallAndRetry();
        Assert.False(t.Network.IsFullScreenAdShowing);
        Assert.True(f.StepUntil(() => Logic(f).state == GameState.WaitingToStart, 120));
    }

    [Fact]
    public void The_run_starts_from_the_level_the_player_has_reached_whatever_a_map_asked_for()
    {
        var f = new GameFixture(levels: ThreeLevels);
        using (f)
        {
            // Three levels compete: the stored one is 2, the map's request is 3 and the fixture
            // began with 1. The run must open on the stored 2.
            UserDataUtil.SetCurrentLevel(2, true);
            GameMain.s_Level = 3;
            EndlessMode.Start();
            f.Step(2);
            Assert.Equal(new StageBuilder.ShapeIndex(2, 0), Run(f).currentShapeIndex);
            // The request is taken once: the next opening of the game scene is the level mode again.
            f.Session.LoadScene();
            f.Step();
            Assert.Null(f.Main.Endless);
            Assert.NotNull(f.Main.Logic);
        }
    }

    [Fact]
    public void The_autopilot_plays_the_endless_mode_across_shipped_levels()
    {
        // At 60 frames a second the limit below is 240 simulated seconds. A fresh save begins at
        // level 1, so two levels crossed puts the ball in level 3.
        using var f = new GameFixture(autopilot: true);
        EndlessMode.Start();
        f.Step(2);
        Assert.True(f.StepUntil(() => Logic(f).Depth.Levels >= 2, 60 * 240), $"the autopilot got only {Logic(f).Depth} deep");
        Assert.Equal(3, Run(f).currentShapeIndex.level);
        // Shapes left behind are removed, so the number alive stays small however many the ball
        // has passed.
        Assert.InRange(Run(f).LiveShapeCount, 1, 3);
    }
}

/// <summary>The continuous playfield's addressing and its ends.</summary>
public class StageContinuousTests
{
    /// <summary>
    /// Level 999 has five shapes on purpose: the goal at index 3 is then not the last shape in the
    /// text, which shows that the rule goes by the index.
    /// </summary>
    private static readonly Dictionary<int, string> Levels = new()
    {
        [5] = "test\nBasin 0 0\nMeadow 0 0\n",
        [6] = "test\nMeadow 0 0\n",
        [999] = "test\nBasin 0 0\nBasin 0 0\nBasin 0 0\nBasin 0 0\nBasin 0 0\n",
    };

    [Fact]
    public void The_shape_after_a_levels_last_is_the_next_levels_first_and_999_3_is_the_only_goal()
    {
        using var f = new GameFixture(levels: Levels);
        Assert.Equal(new StageBuilder.ShapeIndex(5, 1), StageContinuous.GetNextShapeIndex(5, 0));
        Assert.Equal(new StageBuilder.ShapeIndex(6, 0), StageContinuous.GetNextShapeIndex(5, 1));
        Assert.True(StageContinuous.IsFinalShape(999, 3));
        Assert.False(StageContinuous.IsFinalShape(999, 4));
        Assert.False(StageContinuous.IsFinalShape(998, 3));

        var run = new GameObject("run").AddComponent<StageContinuous>();
        var landings = new List<(int, int, int)>();
        Assert.True(run.Setup(999, 3, null, (l, i, n) => landings.Add((l, i, n))));
        Assert.True(run.currentShape!.m_bGoal);
        // The text does hold a shape at index 4, yet nothing is built after the goal.
        Assert.Null(run.nextShape);
        Assert.Same(run.currentShape, run.m_GoalShape);
    }

    [Fact]
    public void A_start_on_a_shape_that_does_not_exist_builds_nothing_and_says_so()
    {
        using var f = new GameFixture(levels: Levels);
        var run = new GameObject("run").AddComponent<StageContinuous>();
        // Two ways to miss: level 5 exists but has just shapes 0 and 1, and 1000 lies beyond the
        // last level.
        Assert.False(run.Setup(5, 7, null, null));
        Assert.False(run.Setup(1000, 0, null, null));
        Assert.Null(run.currentShape);
        Assert.False(run.IsDead());
        f.Step(3); // a playfield with nothing in it just waits
    }
}
