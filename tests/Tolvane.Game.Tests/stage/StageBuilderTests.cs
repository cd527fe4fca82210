/*
 * Exercises the way from a level's text to a built stage: StageBuilder reads and caches the parsed
 * text, fetches a template for each named shape and assembles the Stage. The constructor hands the
 * engine a dictionary of level texts, which each test fills before asking for a level. The parsed
 * levels sit in a static cache, so a text changed after its first read has no effect until
 * StageBuilder.ClearCache.
 */
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Data;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;
using Tolvane.Game.Tests.Data;

namespace Tolvane.Game.Tests.stage;

/// <summary>The builder over the real shape templates, with level texts supplied by each test.</summary>
public sealed class StageBuilderTests : StoreTestBase
{
    /// <summary>
    /// Level number to level text. It is still empty when handed to the engine, so tests must fill
    /// this same instance rather than replace it.
    /// </summary>
    private readonly Dictionary<int, string> _levels = [];
    private readonly StageBuilder _builder;

    public StageBuilderTests()
    {
        GameResources.Register(Engine);
        GameFixture.InjectLevels(Engine, _levels);
        _builder = new GameObject("StageBuilder").AddComponent<StageBuilder>();
    }

    /// <summary>
    /// Turns the null of a refused build into an exception; tests that expect the null call the
    /// builder directly.
    /// </summary>
    private GameObject Build(int level, int start = 0) =>
        _builder.Build(level, start, false, "Pattern4", _ => { }, null, null) ?? throw new InvalidOperationException("no stage");

    [Fact]
    public void A_level_is_read_once_and_kept_until_the_cache_is_cleared()
    {
        _levels[3] = "first\nBasin 0 0\n";
        StageBuilder.StageInfo? a = StageBuilder.CachedStageInfo(3);
        _levels[3] = "edited\nBasin 0 0\nRing 90 1\n";
        // With the engine's own cache emptied, only the builder's cache can still return the first
        // reading.
        Engine.Resources.ClearCache();

        Assert.Same(a, StageBuilder.CachedStageInfo(3));
        Assert.Equal(1, StageBuilder.CachedLevelCount);

        StageBuilder.ClearCache();
        // The edited text lists two shapes, so this count proves a fresh read.
        Assert.Equal(2, StageBuilder.CachedStageInfo(3)!.shapeList.Count);
    }

    [Fact]
    public void A_missing_or_unreadable_level_is_logged_and_not_cached()
    {
        // Two spaces leave the rotation field empty, which the parser refuses with a
        // FormatException; the builder has to turn that into a logged error and null.
        _levels[4] = "h\nBasin  0 0\n";
        using LogCapture log = Log.Capture();
        Assert.Null(StageBuilder.CachedStageInfo(5000));
        Assert.Null(StageBuilder.CachedStageInfo(4));
        Assert.Null(_builder.Build(5000, 0, false, "Pattern0", _ => { }, null, null));
        Assert.True(log.Contains(LogLevel.Error, "Level not found. level=5000"));
        Assert.True(log.Contains(LogLevel.Error, "level=4"));
        Assert.Equal(0, StageBuilder.CachedLevelCount);
    }

    /// <summary>
    /// The expected names follow (level - 1) % 31: level 31 gives 30, level 32 starts again at 0,
    /// and level 999 gives 998 - 32 * 31 = 6.
    /// </summary>
    [Theory]
    [InlineData(1, "Pattern0")]
    [InlineData(31, "Pattern30")]
    [InlineData(32, "Pattern0")]
    [InlineData(62, "Pattern30")]
    [InlineData(999, "Pattern6")]
    public void The_colour_pattern_cycles_every_31_levels(int level, string expected)
    {
        Assert.Equal(expected, StageBuilder.GetMaterialType(level));
    }

    [Fact]
    public void The_stage_holds_one_shape_per_line_and_the_last_is_the_goal()
    {
        _levels[2] = "h\nBasin 90 0\nRing 0 0\nMeadow 180 0\n";
        GameObject stageObject = Build(2);
        Stage stage = stageObject.GetComponent<Stage>()!;

        Assert.Equal("stage", stageObject.Name);
        Assert.Equal(["Basin", "Ring", "Meadow"], stage.m_Shapes.Select(s => s.m_Name));
        Assert.Equal([false, false, true], stage.m_Shapes.Select(s => s.m_bGoal));
        Assert.Same(stage.m_Shapes[2], stage.m_GoalShape);
        // Start 0 leaves the first shape active and the later ones built but switched off.
        Assert.Equal([true, false, false], stage.m_Shapes.Select(s => s.GameObject.ActiveSelf));
        Assert.Equal("Pattern4", stage.m_Material);
        Assert.Equal(90f, stage.m_Shapes[0].m_Container!.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void A_gem_already_taken_is_not_placed_again_and_the_others_are()
    {
        _levels[6] = "h\nBasin 0 1\nBasin 0 2\nBasin 0 1\n";
        // Taken gems are recorded by shape index from 0, not by the gem number in the text. Index
        // 1 is saved here and index 2 is added for the attempt below, so only shape 0 keeps its
        // gem, although shapes 0 and 2 both ask for gem number 1.
        UserDataUtil.SetUserLevelData(new UserLevelDataV3 { level = 6, gotCrystals = [1] });
        UserDataUtil.PrepareTempUserLevelData(6);
        UserDataUtil.SetTempCrystal(2); // taken earlier in this attempt, before a continue

        Stage stage = Build(6).GetComponent<Stage>()!;

        Assert.Equal([true, false, false], stage.m_Shapes.Select(s => s.GetComponentInChildren<Crystal>(includeInactive: true) != null));
    }

    [Fact]
    public void A_missing_shape_template_is_logged_and_nothing_is_built()
    {
        // The first shape exists, so this also shows that one bad name refuses the whole stage
        // instead of leaving a partial one.
        _levels[8] = "h\nBasin 0 0\nNoSuchShape 0 0\n";
        using LogCapture log = Log.Capture();
        Assert.Null(_builder.Build(8, 0, false, "Pattern0", _ => { }, null, null));
        Assert.True(log.Contains(LogLevel.Error, "Shape not found.name=NoSuchShape"));
    }

    [Fact]
    public void Only_the_shapes_the_last_levels_used_stay_built_and_a_dropped_one_is_built_again_when_it_returns()
    {
        List<string> names = Engine.Resources.List<Template>("Shape").Select(Path.GetFileName).OfType<string>().Where(n => n != "Shape_Flag").ToList();
        // With no more names than KEPT_SHAPES nothing would have to be dropped, and the checks
        // after the loop would mean nothing.
        Assert.True(names.Count > ShapeTemplates.KEPT_SHAPES, $"only {names.Count} shapes in the content");
        var parent = new GameObject("Stage");
        Mesh? firstFloor = null;
        foreach (string name in names)
        {
            GameObject shape = StageBuilder.GenerateShape(name, parent)!;
            // Only the first pass assigns this, so it stays the floor mesh of names[0] for the
            // comparison after the loop.
            firstFloor ??= shape.Transform.Find("container/Floor")!.GameObject.GetComponent<MeshRenderer>()!.Mesh;
            Assert.InRange(ShapeTemplates.KeptShapeCount, 1, ShapeTemplates.KEPT_SHAPES);
        }
        Assert.Null(ShapeTemplates.LayoutNamed("Shape/" + names[0]));

        // The first shape met, long dropped, comes back whole: a new floor mesh, its grid, its exit.
        GameObject again = StageBuilder.GenerateShape(names[0], parent)!;
        Mesh? floor = again.Transform.Find("container/Floor")!.GameObject.GetComponent<MeshRenderer>()!.Mesh;
        Assert.NotNull(floor);
        // A different mesh shows that the shape was built anew and not handed out from what was
        // kept.
        Assert.NotSame(firstFloor, floor);
        Assert.True(floor!.VertexCount > 0);
        Assert.NotNull(again.GetComponent<ShapeGrid>()!.Layout);
        Assert.NotNull(again.Transform.Find("container/Goal"));
    }
}
