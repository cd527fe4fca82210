using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Map;

namespace Tolvane.Game.Tests.map;

/// <summary>The path map in windows of every shape: the camera's framing, the scenery beside the chain, the spacing of crowded buttons.</summary>
public class PathMapFramingTests
{
    public static TheoryData<int, int, float> Windows() => new()
    {
        // window, least share of its width the chain's island takes across the middle of the view
        { 640, 1136, 0.75f },
        { 1280, 720, 0.38f },
        { 1920, 1080, 0.38f },
        { 2560, 720, 0.26f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_camera_frames_the_chain_for_the_windows_shape_and_scenery_fills_beside_it(int width, int height, float share)
    {
        using var m = new MapFixture(57, MapScene.PathName, screenWidth: width, screenHeight: height);
        m.Step(2);
        Map3 map = m.Path;
        Camera camera = map.m_Camera!;
        // The island's two edges level with the middle of the view.
        Vector3 mid = camera.Transform.Position + new Vector3(Map3Scene.LOOK_AHEAD, -Map3Scene.CAMERA_HEIGHT, 0f);
        float left = camera.WorldToScreenPoint(mid with { Z = -Map3Art.ISLAND_HALF_WIDTH }).X;
        float right = camera.WorldToScreenPoint(mid with { Z = Map3Art.ISLAND_HALF_WIDTH }).X;
        float taken = MathF.Abs(right - left) / width;
        Assert.True(taken >= share && taken <= 1f, $"{width}x{height}: the island takes {taken:0.00} of the width");
        // The current level's flag, far on its piece, stands about as high in the view as in a portrait window,
        // clear of the bar rather than pushed up under it, and its button shows.
        Map3Flag current = map.FlagOf(57)!;
        float fromTop = 1f - camera.WorldToScreenPoint(current.Transform.Position).Y / height;
        Assert.True(fromTop is > 0.24f and < 0.45f, $"{width}x{height}: level 57 stands {fromTop:0.00} of the height from the top");
        Assert.True(current.m_Button!.GameObject.ActiveInHierarchy);
        // Every piece in use has one scenery pattern on, chosen by its number, so the same piece always looks the same.
        foreach (Map3Path? path in map.m_MapPaths)
        {
            if (path is not { GameObject.ActiveSelf: true }) continue;
            Assert.Equal([path.m_No % Map3Scenery.PATTERNS], path.Scenery.Select((s, i) => (s, i)).Where(p => p.s.ActiveSelf).Select(p => p.i));
        }
    }

    [Theory]
    [InlineData(0.5625f, 36f)]
    [InlineData(0.75f, 36f)]
    [InlineData(1.7778f, 23.8f)]
    [InlineData(3.5556f, 17f)]
    [InlineData(20f, Map3Framing.MIN_FOV)]
    public void The_field_of_view_narrows_with_a_widening_window_down_to_its_least(float aspect, float fov) =>
        Assert.Equal(fov, Map3Framing.FieldOfView(aspect), 0.2f);

    public static TheoryData<string, float[], float[]> Crowds() => new()
    {
        // Spots as (x, radius, depth, must), flattened; the share of its size each shows at (0: hidden).
        { "apart: both whole", [0f, 10f, 50f, 0f, 30f, 10f, 55f, 0f], [1f, 1f] },
        { "touching rims: both whole", [0f, 10f, 50f, 0f, 20f, 10f, 55f, 0f], [1f, 1f] },
        { "the further shrinks to overlap by 30 % of its width", [0f, 10f, 50f, 0f, 13f, 10f, 55f, 0f], [1f, 0.75f] },
        { "too crowded to shrink: the further goes", [0f, 10f, 50f, 0f, 12f, 10f, 55f, 0f], [1f, 0f] },
        { "on top: the further goes", [0f, 10f, 50f, 0f, 2f, 10f, 55f, 0f], [1f, 0f] },
        { "nearest first whatever the order", [2f, 10f, 55f, 0f, 0f, 10f, 50f, 0f], [0f, 1f] },
        { "a must-show keeps its size and displaces the nearer", [0f, 10f, 50f, 0f, 2f, 10f, 60f, 1f], [0f, 1f] },
        { "two must-shows both stay", [0f, 10f, 50f, 1f, 2f, 10f, 60f, 1f], [1f, 1f] },
        { "a hidden one displaces nobody", [0f, 10f, 50f, 0f, 1f, 10f, 52f, 0f, 19f, 10f, 54f, 0f], [1f, 0f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Crowded_buttons_further_away_shrink_or_step_out_of_sight(string name, float[] spots, float[] expected)
    {
        int n = spots.Length / 4;
        var list = new Map3FlagSpacing.Spot[n];
        for (int i = 0; i < n; i++) list[i] = new Map3FlagSpacing.Spot(new Vector2(spots[4 * i], 0f), spots[4 * i + 1], spots[4 * i + 2], spots[4 * i + 3] > 0f);
        var sizes = new float[n];
        Map3FlagSpacing.Choose(list, sizes, new int[n]);
        for (int i = 0; i < n; i++) Assert.True(MathF.Abs(expected[i] - sizes[i]) < 1e-3f, $"{name}: spot {i} at {sizes[i]}, not {expected[i]}");
    }
}
