/*
 * Tests what StageShape does to a shape when a level places it: Setup turns the container, puts a
 * gem on a marker and dresses the goal, while SetMaterial exchanges materials for those of a
 * pattern. Most tests take a bare shape from ShapeRig, so each part under test is one they put
 * there themselves. Where objects are needed, a GameTestEngine is created first and disposed at
 * the end of the test. The last test leaves shapes aside and lets spheres fall through a real gem
 * under the physics.
 */
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.stage;

public class StageShapeTests
{
    /// <summary>
    /// Local positions inside the container; the array index is the number in the marker's name,
    /// Gem0 to Gem2.
    /// </summary>
    private static readonly Vector3[] ThreeMarkers = [new(-1f, 0.5f, 0f), new(0f, 0.5f, 1f), new(1f, 0.5f, 2f)];

    /// <summary>
    /// From 1 upwards the marker is (crystalNo - 1) % 3, so 8 gives 7 % 3 = 1. Zero and negative
    /// numbers mean no gem, written here as marker -1.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(-3, -1)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]  // one past the last marker wraps to the first
    [InlineData(8, 1)]
    public void The_gem_number_picks_a_marker_counting_round(int crystalNo, int marker)
    {
        using var t = new GameTestEngine();
        StageShape shape = ShapeRig.Make("s", new Vector3(0f, -0.75f, 3f), null, ThreeMarkers);
        // Moved off the origin and turned by 90 degrees below, so a gem placed by local
        // coordinates, or before the turn, would miss its marker.
        shape.Transform.Position = new Vector3(5f, -24f, 0f);
        shape.Setup(4, false, "Pattern0", 90f, crystalNo, "s");

        Crystal? gem = shape.GetComponentInChildren<Crystal>(includeInactive: true);
        if (marker < 0)
        {
            Assert.Null(gem);
            return;
        }
        Assert.NotNull(gem);
        // Placed on the marker after the level's turn, and knowing its shape for the pickup.
        Vector3 at = shape.GameObject.Find("container/Gem" + marker)!.Transform.Position;
        Assert.True(Vector3.Distance(at, gem.Transform.Position) < 1e-4f, $"{gem.Transform.Position} is not at marker {marker} {at}");
        Assert.Equal((4, "Pattern0"), (gem.m_ShapeIndex, gem.m_MaterialType));
    }

    [Fact]
    public void A_shape_without_markers_gets_no_gem()
    {
        using var t = new GameTestEngine();
        StageShape shape = ShapeRig.Make("s", new Vector3(0f, -0.75f, 3f));
        // Gem number 1 does ask for a gem, but there are zero markers to count round, so Setup has
        // to end without one.
        shape.Setup(0, false, "Pattern0", 0f, 1, "s");
        Assert.Null(shape.GetComponentInChildren<Crystal>(includeInactive: true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_goal_shape_shows_its_cup_and_one_flag(bool goal)
    {
        using var t = new GameTestEngine();
        StageShape shape = ShapeRig.Make("s", new Vector3(0f, -0.75f, 3f));
        shape.Setup(0, goal, "Pattern0", 0f, 0, "s");

        Assert.Equal(goal, shape.m_GoalBottom!.ActiveSelf);
        int flags = 0;
        // Only direct children of the container are counted, by name, so a second flag would show
        // up as 2.
        for (int i = 0; i < shape.m_Container!.Transform.ChildCount; i++)
        {
            if (shape.m_Container.Transform.GetChild(i).GameObject.Name == "Shape_Flag") flags++;
        }
        Assert.Equal(goal ? 1 : 0, flags);
        Assert.Equal(goal, shape.IsGoalShape());
        Assert.False(shape.GameObject.ActiveSelf); // set up inactive; the stage switches it on
    }

    /// <summary>
    /// The level parser only yields quarter turns, but Setup takes the angle as given, and -45
    /// shows that it is not snapped here.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(-45f)]
    public void The_level_turn_turns_the_geometry_and_not_the_flags_heading(float rotation)
    {
        using var t = new GameTestEngine();
        StageShape shape = ShapeRig.Make("s", new Vector3(0f, -0.75f, 3f));
        shape.Setup(0, true, "Pattern0", rotation, 0, "s");

        // Compared as a difference because an angle may read back a full turn away, such as 315
        // for -45.
        Assert.Equal(0f, DeltaAngle(shape.m_Container!.Transform.EulerAngles.Y, rotation), 3);
        Transform flag = shape.m_GoalFlag!.Transform;
        Assert.Equal(0f, DeltaAngle(flag.EulerAngles.Y, 0f), 3);
        // It still stands on its marker, which turned with the shape.
        Assert.True(Vector3.Distance(shape.m_FlagPosition!.GetPosition(), flag.Position) < 1e-4f);
    }

    /// <summary>
    /// Null means the slot keeps its material. Movers map to one material shared by all patterns,
    /// and names without a rule of their own, such as DebugRoad and FlagPole, get the pattern's
    /// Gradient.
    /// </summary>
    [Theory]
    [InlineData("BaseFlatNoShadow", "Material/Pattern5/FlatNoShadow")] // before the shorter "BaseFlat"
    [InlineData("BaseFlat", "Material/Pattern5/Flat")]
    [InlineData("BaseGradientLowNoShadow", "Material/Pattern5/GradientNoShadow")]
    [InlineData("BaseGradientLow", "Material/Pattern5/Gradient")]
    [InlineData("BaseExit", "Material/Pattern5/Exit")]
    [InlineData("BaseMoverNoShadow", "Material/BaseMoverNoShadow")]
    [InlineData("BaseMover", "Material/BaseMover")]
    [InlineData("BaseGradientNoShadow", "Material/Pattern5/GradientNoShadow")]
    [InlineData("BaseFlag", "Material/Pattern5/FlatNoShadow")]
    [InlineData("DebugRoad", "Material/Pattern5/Gradient")]
    [InlineData("Crystal", null)]
    [InlineData("FlagPole", "Material/Pattern5/Gradient")]
    public void Each_base_material_has_its_typed_counterpart(string current, string? expected)
    {
        Assert.Equal(expected, StageShape.MaterialPathFor(current, "Pattern5"));
    }

    [Fact]
    public void Redressing_swaps_slot_by_slot_and_leaves_movers_gems_and_beams_alone()
    {
        using var t = new GameTestEngine();
        StageShape shape = ShapeRig.Make("s", new Vector3(0f, -0.75f, 3f));
        Material crystal = Resources.Load<Material>("Material/Crystal")!;
        MeshRenderer parts = Renderer(shape, "Parts", Resources.Load<Material>("Material/BaseFlatNoShadow")!,
            Resources.Load<Material>("Material/BaseMover")!, crystal);
        // By its name this material would map to the pattern's Flat, so it can only be spared
        // because of the object it is on, "Beam Geometry".
        Material beamMaterial = new(ShaderKind.Flat, "BaseFlat");
        MeshRenderer beam = Renderer(shape, "Beam Geometry", beamMaterial);

        shape.SetMaterial("Pattern3");
        Assert.Equal([Load("Material/Pattern3/FlatNoShadow"), Load("Material/BaseMover"), crystal], parts.Materials);
        Assert.Same(beamMaterial, beam.Material);
    }

    [Fact]
    public void A_dressed_shape_can_be_dressed_again_in_another_pattern()
    {
        using var t = new GameTestEngine();
        StageShape shape = ShapeRig.Make("s", new Vector3(0f, -0.75f, 3f));
        MeshRenderer parts = Renderer(shape, "Parts", Load("Material/BaseFlat"), Load("Material/BaseFlatNoShadow"),
            Load("Material/BaseGradientLow"), Load("Material/BaseGradientLowNoShadow"), Load("Material/BaseExit"));
        shape.SetMaterial("Pattern3");
        // This call finds the Pattern3 materials in the slots, not the Base ones, so the five
        // kinds must still be told apart after a first dressing.
        shape.SetMaterial("Environment2");
        Assert.Equal([Load("Material/Environment2/Flat"), Load("Material/Environment2/FlatNoShadow"),
            Load("Material/Environment2/Gradient"), Load("Material/Environment2/GradientNoShadow"), Load("Material/Environment2/Exit")], parts.Materials);
    }

    [Fact]
    public void A_gem_touched_by_anything_but_the_ball_stays()
    {
        using var t = new GameTestEngine();
        var vibrator = new AndroidVibrator();
        // The recording vibrator is put in place and haptics are switched on before any contact,
        // so an empty Played list means that no pickup happened, not that vibration was off.
        AndroidVibrator.Current = vibrator;
        new GameObject("Haptics").AddComponent<HapticManager>();
        UserDataUtil.SetHapticOn(true);
        Crystal gem = Resources.Load<Template>("Crystal/Crystal_diamond")!.Instantiate().GetComponent<Crystal>()!;
        gem.Setup(0, "Pattern0");

        GameObject other = FallingSphere("Box", "Untagged");
        t.Step(60);
        // Without this check the gem might have survived only because the sphere had not reached
        // it yet.
        Assert.True(other.Transform.Position.Y < -2f, "the sphere should have passed the gem");
        Assert.False(gem.IsDestroyed);
        Assert.Empty(vibrator.Played);

        // Same helper and same fall as before; only the name and the tag differ.
        FallingSphere("Player", "Player");
        t.Step(60);
        Assert.True(gem.IsDestroyed);
        // Single fails on a second entry, so one pickup must play exactly one effect.
        Assert.Equal([5L], vibrator.Played.Single().Timings); // the pickup's medium tap
    }

    /// <summary>
    /// Released two units above the origin, where the gem stands, so that it drops straight through
    /// it.
    /// </summary>
    private static GameObject FallingSphere(string name, string tag)
    {
        var ball = new GameObject(name) { Tag = tag };
        ball.Transform.Position = new Vector3(0f, 2f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.35f;
        ball.AddComponent<Rigidbody>();
        return ball;
    }

    private static Material Load(string path) => Resources.Load<Material>(path)!;

    /// <summary>
    /// Adds a renderer with the given slots to a shape that has not been through Setup; the
    /// container is already known by then. The object's name matters, since SetMaterial passes over
    /// beams.
    /// </summary>
    private static MeshRenderer Renderer(StageShape shape, string name, params Material[] materials)
    {
        var go = new GameObject(name, shape.m_Container!.Transform);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SetMaterials(materials);
        return r;
    }

    /// <summary>
    /// Signed difference a - b brought into -180 to 180. The remainder keeps its sign in C#, so
    /// both ends need a correction: 350 and 0 give 350, then -10; 10 and 350 give -340, then 20.
    /// </summary>
    private static float DeltaAngle(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
