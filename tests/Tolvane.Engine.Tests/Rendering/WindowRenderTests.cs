/*
 * Draws a scene in a real window through RaylibPlatform and samples the saved screenshot, and
 * separately checks when font files are read. BuildScene fills the engine with sky, meshes, a
 * trail, a beam and particles, while HudOverlay adds UI commands through the renderer's overlay
 * hook. The scene test steps 20 frames so that the moving parts build up, requests a screenshot,
 * steps once more to get it, and loads the file back as an image. Both tests check for a display
 * first and hold WindowTestLock until their window is closed.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Tests;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Tolvane.Engine.Tests.Rendering;

/// <summary>Opens a real window (under a display, e.g. xvfb-run) and checks the pixels of a drawn frame.</summary>
public class WindowRenderTests(ITestOutputHelper output)
{
    /// <summary>A small stage like the game's: sky, a tiled floor with low walls, a ball with a trail, a red cube on the right, a goal beam, and UI.</summary>
    private static void BuildScene(GameEngine engine)
    {
        RenderSettings rs = engine.Renderer.Settings;
        rs.Fog = true;
        rs.FogColor = Color.ParseHex("#F6D9C8");
        // The camera stands about 17 units from the origin and the stage's far corners about 21
        // from the camera, so the stage lies nearer than the fog's start.
        rs.FogStartDistance = 25f;
        rs.FogEndDistance = 90f;

        var sky = new Material(ShaderKind.Sky, "Sky");
        sky.SetColor("_Color1", Color.ParseHex("#FBE3CF"));
        // Of the two sky colours only this one has more blue than red, so the pixel check near the
        // top also tells which way up the gradient is drawn.
        sky.SetColor("_Color2", Color.ParseHex("#7FB7E8"));
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        camGo.AddComponent<Skybox>().Material = sky;
        camGo.Transform.Position = new Vector3(0f, 11.2f, -13f);
        // The position must be set first, because the direction to the target is worked out from
        // where the camera stands.
        camGo.Transform.LookAt(Vector3.Zero);

        var floor = new Material(ShaderKind.Flat, "BaseFlat") { Color = Color.ParseHex("#F4F1EA") };
        var walls = new Material(ShaderKind.Gradient, "BaseGradientLow");
        walls.SetColor("_Color1", Color.ParseHex("#E0708A"));
        walls.SetColor("_Color2", Color.ParseHex("#FFB38A"));
        // The range runs from the bottom of the base box at y -1.2 to just above the top of the
        // low wall at 0.3, so both boxes fall inside the gradient.
        walls.SetFloat("_GradientMin", -1.2f);
        walls.SetFloat("_GradientMax", 0.4f);
        walls.SetFloat("_GradientSpace", 1f);

        var b = new MeshBuilder();
        for (int x = -3; x <= 3; x++)
        {
            for (int z = -3; z <= 3; z++)
            {
                if (x == 2 && z == 3) continue; // the exit hole
                // A tile is 0.4 high and centred at -0.2, so its top lies at y 0; the width of
                // 0.98 leaves a thin gap between neighbours. Scaling comes before moving, or the
                // positions would shrink too. The remainder is compared with 0 because it is -1
                // for negative odd sums, such as x -3 and z 0.
                b.Append(Primitives.Cube, Matrix4x4.CreateScale(0.98f, 0.4f, 0.98f) * Matrix4x4.CreateTranslation(x, -0.2f, z), (x + z) % 2 == 0 ? Color.ParseHex("#C9EEDD") : Color.ParseHex("#B5E4CF"));
            }
        }
        // What follows goes to material slot 1, the gradient, while the tiles stay in slot 0.
        b.BeginSubMesh();
        b.AddBox(new Vector3(0f, -0.8f, 0f), new Vector3(7f, 0.8f, 7f));
        b.AddBox(new Vector3(-3.4f, 0.15f, 0f), new Vector3(0.2f, 0.3f, 7f));
        var platform = new GameObject("Platform");
        MeshRenderer pr = platform.AddComponent<MeshRenderer>();
        pr.Mesh = b.ToMesh("Floor");
        pr.SetMaterials(floor, walls);

        var red = new GameObject("RedCube");
        // The pixel checks rely on this cube being right of centre. At y 0.5 a unit cube stands on
        // the tiles.
        red.Transform.Position = new Vector3(2.5f, 0.5f, -0.5f);
        red.Transform.EulerAngles = new Vector3(0f, 20f, 0f);
        MeshRenderer rr = red.AddComponent<MeshRenderer>();
        rr.Mesh = Primitives.Cube;
        rr.Material = new Material(ShaderKind.Flat, "Red") { Color = new Color(0.95f, 0.1f, 0.12f) };

        var ball = new GameObject("Ball") { Tag = "Player" };
        // The sphere is scaled to 0.9 across, so a centre at 0.45 rests it on the floor.
        ball.Transform.Position = new Vector3(-1.2f, 0.45f, -1f);
        ball.Transform.LocalScale = new Vector3(0.9f);
        MeshRenderer br = ball.AddComponent<MeshRenderer>();
        br.Mesh = Primitives.Sphere;
        br.Material = new Material(ShaderKind.Flat, "Ball") { Color = Color.ParseHex("#FFD34E") };

        var trailGo = new GameObject("Trail");
        TrailRenderer trail = trailGo.AddComponent<TrailRenderer>();
        // 0.6 seconds is 36 steps and the screenshot comes at step 21, so no part of the trail has
        // run out by then.
        trail.Time = 0.6f;
        trail.StartWidth = 0.5f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.8f);
        trail.EndColor = new Color(1f, 1f, 1f, 0f);
        trailGo.AddComponent<TrailMover>().Ball = ball.Transform;

        var beamGo = new GameObject("GoalLight");
        // The beam starts in the hole left out of the tiles at x 2 and z 3, level with their
        // undersides.
        beamGo.Transform.Position = new Vector3(2f, -0.4f, 3f);
        beamGo.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        LightBeam beam = beamGo.AddComponent<LightBeam>();
        beam.Color = new Color(1f, 0.95f, 0.6f, 0.9f);
        beam.ConeRadiusStart = 0.45f;
        beam.SpotAngle = 14f;
        beam.FallOffEnd = 5f;

        // A gem pickup burst: tumbling cubes that fade out.
        var burst = new GameObject("GemBurst");
        burst.Transform.Position = new Vector3(0.5f, 0.8f, 1.2f);
        ParticleSystem ps = burst.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.Looping = false;
        ps.Duration = 0.1f;
        // With no steady emission and no looping, the burst of 24 is the only source. The shortest
        // lifetime of 1 second outlasts the 21 steps (0.35 seconds), so the cubes are still there
        // in the screenshot.
        ps.EmissionRate = 0f;
        ps.BurstCount = 24;
        ps.StartLifetime = new FloatRange(1f, 1.5f);
        ps.StartSpeed = new FloatRange(2f, 3.5f);
        ps.StartSize = new FloatRange(0.15f, 0.3f);
        ps.StartColor = Color.ParseHex("#5AD1FF");
        ps.RenderMode = ParticleRenderMode.Cube;
        ps.Gravity = 1f;
        ps.Drag = 0.3f;
        var fade = new Gradient();
        fade.SetKeys([new(Color.White, 0f), new(Color.White, 1f)], [new(1f, 0f), new(1f, 0.6f), new(0f, 1f)]);
        ps.ColorOverLifetime = fade;

        // Soft glowing motes over the goal.
        var motes = new GameObject("Motes");
        motes.Transform.Position = new Vector3(2f, 0.3f, 3f);
        motes.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        ParticleSystem mp = motes.AddComponent<ParticleSystem>();
        mp.Shape = ParticleShape.Cone;
        mp.ShapeRadius = 0.4f;
        mp.ConeAngle = 10f;
        // At 20 a second, about 7 motes exist after the 21 steps.
        mp.EmissionRate = 20f;
        mp.StartLifetime = new FloatRange(1f, 1.6f);
        mp.StartSpeed = new FloatRange(0.8f, 1.6f);
        mp.StartSize = new FloatRange(0.12f, 0.25f);
        mp.StartColor = new Color(1f, 0.85f, 0.4f);
        mp.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));
        ps.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));

    }

    /// <summary>Rolls the ball toward the camera's left so the trail has something to show.</summary>
    private sealed class TrailMover : Component
    {
        public Transform? Ball;

        protected internal override void Update()
        {
            // AddComponent returns before the ball is assigned, so the field can be null for a
            // while.
            if (Ball == null) return;
            // The move is per step and not scaled by time: 21 steps shift the ball by -0.84 in x
            // and -0.63 in z, which keeps it on the floor and away from the red cube.
            Ball.Position += new Vector3(-0.04f, 0f, -0.03f);
            Ball.Rotate(new Vector3(-4f, 0f, 5f));
            // The ball's centre is at 0.45, so the trail runs at 0.15, just above the tiles.
            Transform.Position = Ball.Position + new Vector3(0f, -0.3f, 0f);
        }
    }

    /// <summary>Stands in for the UI system: a title panel, a gauge, and texts in three scripts.</summary>
    private sealed class HudOverlay : IOverlayDrawer
    {
        public static void Install(GameEngine engine) => engine.Renderer.AddOverlay(new HudOverlay());

        public void BuildOverlay(UiDrawList list)
        {
            // Add returns a reference into the list, and each command is filled in through it
            // before the next is added. The panel comes before the title so that the text lies on
            // top.
            ref UiDrawCommand panel = ref list.Add();
            panel.Kind = UiDrawKind.Rect;
            // Here y counts upward from the bottom edge, so subtracting from 960 places the panel
            // near the top of the window.
            panel.Rect = new RectF(110, 960 - 150, 320, 100);
            panel.Color = new Color(0.1f, 0.12f, 0.2f, 0.55f);

            ref UiDrawCommand title = ref list.Add();
            title.Kind = UiDrawKind.Text;
            title.Rect = new RectF(110, 960 - 150, 320, 100);
            title.Text = "LEVEL 12";
            title.FontSize = 56;
            title.Alignment = TextAnchor.MiddleCenter;
            title.Color = Color.White;

            ref UiDrawCommand gauge = ref list.Add();
            gauge.Kind = UiDrawKind.Rect;
            gauge.Rect = new RectF(120, 960 - 190, 300, 18);
            gauge.Color = new Color(1f, 1f, 1f, 0.35f);
            ref UiDrawCommand fill = ref list.Add();
            fill.Kind = UiDrawKind.Rect;
            fill.Rect = new RectF(120, 960 - 190, 300, 18);
            fill.Fill = FillMethod.Horizontal;
            // The fill has the same rectangle as the gauge behind it and covers 0.6 of its 300
            // units, which is 180.
            fill.FillAmount = 0.6f;
            fill.Color = Color.ParseHex("#FFD34E");

            ref UiDrawCommand pie = ref list.Add();
            pie.Kind = UiDrawKind.Rect;
            pie.Rect = new RectF(460, 960 - 110, 56, 56);
            pie.Fill = FillMethod.Radial360;
            pie.FillAmount = 0.7f;
            pie.Color = Color.ParseHex("#FFFFFFD0");

            ref UiDrawCommand cjk = ref list.Add();
            cjk.Kind = UiDrawKind.Text;
            cjk.Rect = new RectF(20, 30, 500, 80);
            // Japanese, Chinese and Korean in one text make the renderer go beyond the Latin face
            // for glyphs.
            cjk.Text = "タップしてスタート\n点击开始 · 탭하여 시작";
            cjk.FontSize = 30;
            cjk.Alignment = TextAnchor.LowerCenter;
            cjk.Color = new Color(0.2f, 0.22f, 0.3f);
        }
    }

    [SkippableFact]
    public void A_small_scene_draws_sky_lit_geometry_and_text_with_the_red_cube_right_of_centre()
    {
        // Runs before any window is opened; SkippableFact allows such a guard to end the test as
        // skipped instead of failed.
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string shot = Path.Combine(Path.GetTempPath(), "tolvane-tests", "render-window.png");
        // A picture left by an earlier run could otherwise pass the pixel checks when no new one
        // is written.
        if (File.Exists(shot)) File.Delete(shot);

        // The size matters: the overlay's rectangles and the sampled pixel ranges are written for
        // 540 by 960. The platform is declared outside the engine's block, so the engine is
        // disposed first and the window after it.
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 540, Height = 960, Title = "Tolvane render test", Audio = false });
        using (var engine = GameEngine.Create(new EngineOptions { ContentRoot = ContentLocator.Find(), Platform = platform }))
        {
            Assert.Equal(540, engine.Screen.Width);
            Assert.Equal(960, engine.Screen.Height);
            Assert.NotNull(platform.Graphics.DefaultFont);
            Assert.IsNotType<EstimatedTextMeasurer>(engine.Ui.TextMeasurer);
            BuildScene(engine);
            HudOverlay.Install(engine);
            for (int i = 0; i < 20; i++) engine.Step(1f / 60f);
            // The request is served by the next frame drawn, which is why one more step comes
            // before the path is checked.
            platform.RequestScreenshot(shot);
            engine.Step(1f / 60f);
            Assert.Equal(Path.GetFullPath(shot), platform.Graphics.LastScreenshot);
            output.WriteLine($"screenshot: {shot} (antialiased: {platform.Antialiased}, font bakes: {platform.Graphics.FontBakeCount})");
        }

        Rl.Image img = Rl.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, img.Width);
            Assert.Equal(960, img.Height);
            var red = new List<int>();
            var distinct = new HashSet<int>();
            // Every second pixel in both directions gives 270 by 480 samples, enough for the
            // counts below at a quarter of the reads.
            for (int y = 0; y < img.Height; y += 2)
            {
                for (int x = 0; x < img.Width; x += 2)
                {
                    Rl.Color c = Rl.Raylib.GetImageColor(img, x, y);
                    // Packs the three channels into one number, so 255, 128, 0 becomes 0xFF8000;
                    // alpha is left out.
                    distinct.Add(c.R << 16 | c.G << 8 | c.B);
                    // The cube's own colour is about 242, 26, 31, which leaves room for shading.
                    // The pinkest wall colour has a green of 112 and does not count.
                    if (c.R > 150 && c.G < 80 && c.B < 80) red.Add(x);
                }
            }
            Assert.True(distinct.Count > 500, $"the frame looks blank ({distinct.Count} colours)");
            // Must come before the mean is taken, because Average throws on an empty list.
            Assert.True(red.Count > 50, $"the red cube is missing ({red.Count} red samples)");
            Assert.True(red.Average() > img.Width / 2.0, $"the red cube should be right of centre (mean x {red.Average():0})");

            // The sky is a gradient: blue at the top, warm at the bottom corner behind nothing.
            Rl.Color top = Rl.Raylib.GetImageColor(img, 5, 5);
            Assert.True(top.B > top.R, $"top of the sky should be blue, got {top.R},{top.G},{top.B}");

            // The title text is white on the panel: some of its pixels are much brighter than the panel.
            int bright = 0;
            // Image rows count from the top, so the panel's 810 to 910 from the bottom become rows
            // 50 to 150. The scan stays 10 pixels inside the panel on each side.
            for (int y = 60; y < 140; y++)
            {
                for (int x = 120; x < 420; x++)
                {
                    Rl.Color c = Rl.Raylib.GetImageColor(img, x, y);
                    // With plain alpha blending the panel reaches at most 143 in a channel, even
                    // over white (0.45 * 255 + 0.55 * 51), so it can't be taken for text.
                    if (c.R > 230 && c.G > 230 && c.B > 230) bright++;
                }
            }
            Assert.True(bright > 200, $"the UI text is missing ({bright} bright pixels)");
        }
        finally
        {
            // The pixels are in native memory that the garbage collector doesn't free, so they are
            // released even when an assertion throws.
            Rl.Raylib.UnloadImage(img);
        }
    }

    [SkippableFact]
    public void The_big_CJK_fonts_are_read_only_when_text_needs_glyphs_the_Latin_face_lacks()
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 320, Height = 240, Title = "Tolvane font test", Audio = false });
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = ContentLocator.Find(), Platform = platform });
        ITextMeasurer m = platform.Graphics.TextMeasurer!;
        // Opening the window and creating the engine reads the Latin face alone.
        Assert.Equal(["NotoSans-Regular"], platform.Graphics.LoadedFonts);

        // Accented letters and Cyrillic are in the Latin face too, so this must not bring in
        // another font.
        Assert.True(m.Measure("Tap to start · Größe · Привет · ¿Qué?", null, 24f).X > 0f);
        Assert.Equal(["NotoSans-Regular"], platform.Graphics.LoadedFonts);

        // Text naming the Latin face by its file (as the game's screens do) is the default chain's: same widths, no bakes of its own.
        Font? named = Resources.Load<Font>("Fonts/NotoSans-Regular");
        Assert.NotNull(named);
        // These characters were already measured at size 24 above, so a higher count afterwards
        // could only mean that the named font got glyphs of its own.
        int bakes = platform.Graphics.FontBakeCount;
        Assert.Equal(m.Measure("Tap to start · Größe", null, 24f), m.Measure("Tap to start · Größe", named, 24f));
        Assert.Equal(bakes, platform.Graphics.FontBakeCount);
        Assert.Equal(["NotoSans-Regular"], platform.Graphics.LoadedFonts);

        Assert.True(m.Measure("タップしてスタート", null, 24f).X > 0f);
        // Measuring is enough to load the fallback; no frame is drawn in this test. The check
        // comes last because the ones above need the fallback to be still unread.
        Assert.Equal(["NotoSans-Regular", "DroidSansFallbackFull"], platform.Graphics.LoadedFonts);
    }
}
