using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Debug;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;
using Color = Tolvane.Engine.Rendering.Color;
using Rl = Raylib_cs;

namespace Tolvane.Tools;

/// <summary>
/// Draws every ball skin template (content/Skins/Skin{id}.prefab) alone in a window under soft light and writes
/// its shop pictures: Skins/Thumbnails/{id}.png (256²) and UI/Ball/{id}.png (128²), both with a transparent
/// background, plus a contact sheet of them all for a look at the whole set. Needs a display (xvfb-run -a).
/// </summary>
public static class SkinCapture
{
    private const int Render = 512;

    /// <summary>
    /// The skins are drawn at eight times the small picture's edge and averaged down, so a ball's outline is smooth
    /// however large a screen shows its picture (the full-window ad shows it some 360 pixels across).
    /// </summary>
    private const int SkinRender = 1024;
    private const int Thumb = 256;
    private const int Small = 128;
    private const int SheetColumns = 7;
    private const int LabelHeight = 34;

    public static int Run(string content, string sheetPath)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        List<(int Id, string Look)> skins = FindSkins(content);
        if (skins.Count == 0)
        {
            Console.Error.WriteLine("no skin templates under " + Path.Combine(content, "Skins"));
            return 1;
        }
        string work = Path.Combine(Path.GetTempPath(), "tolvane-skin-capture");
        Directory.CreateDirectory(work);
        foreach (string old in Directory.GetFiles(work, "*.png")) File.Delete(old); // no picture of an earlier run may stand in
        Directory.CreateDirectory(Path.Combine(content, "Skins", "Thumbnails"));
        Directory.CreateDirectory(Path.Combine(content, "UI", "Ball"));
        Log.ConsoleLevel = LogLevel.Warning;

        int errors = 0;
        using var log = Log.Capture();
        using (var platform = new RaylibPlatform(new RaylibPlatformOptions
        {
            Width = SkinRender, Height = SkinRender, Title = "Tolvane skins", Audio = false, Resizable = false, VSync = false,
            // Thumbnails are shipped pictures: the full picture whatever renderer makes them.
            Graphics = new GraphicsSettings { FrameCap = 0, Antialiasing = true, ShadowMapSize = 2048, ShadowFilterTaps = 16, DitheredSky = true },
        }))
        using (GameSession session = GameSession.Start(new GameSessionOptions
        {
            DataDir = Directory.CreateTempSubdirectory("tolvane-skins-").FullName,
            ContentRoot = content,
            Platform = platform,
            Ads = AdSettings.Off(), // a thumbnail must not catch the banner
        }))
        {
            GameEngine engine = session.Engine;
            Camera camera = SetUpStudio(engine);
            // The game's own capture puts each skin before the camera and takes its pictures, once on black and
            // once on white; the cut-out with its coverage is made from the two here.
            DebugPlayerScreenshot capture = new GameObject("Stand").AddComponent<DebugPlayerScreenshot>();
            foreach ((int id, string _) in skins) capture.ids.Add(id);
            capture.outputDirectory = work;
            capture.camera = camera;
            capture.backgrounds.Add(("black", Color.Black));
            capture.backgrounds.Add(("white", Color.White));
            capture.takeScreenshot = platform.RequestScreenshot;
            int frames = 0;
            while (!capture.IsDone && frames++ < skins.Count * 10 + 60) engine.Step(1f / 60f);
            engine.Step(1f / 60f); // the last picture is written at the end of its frame's drawing
            foreach ((int id, string look) in skins)
            {
                string onBlack = Path.Combine(work, id + "-black.png"), onWhite = Path.Combine(work, id + "-white.png");
                if (!capture.captured.Contains(onBlack) || !File.Exists(onBlack) || !File.Exists(onWhite))
                {
                    Console.Error.WriteLine($"skin {id}: no pictures were taken");
                    errors++;
                    continue;
                }
                WritePictures(content, id, onBlack, onWhite);
                Console.WriteLine($"skin {id,3}  {look}");
            }
            // The labels need the window: the font lives on the GPU.
            WriteSheet(content, skins, sheetPath);
        }
        foreach ((LogLevel level, string message) in log.Lines)
        {
            if (level != LogLevel.Error) continue;
            Console.Error.WriteLine("[error] " + message);
            errors++;
        }
        Console.WriteLine($"{skins.Count} skins captured; contact sheet: {sheetPath}");
        return errors == 0 ? 0 : 1;
    }

    /// <summary>Skin ids with templates, in number order, each with the look name its template carries.</summary>
    private static List<(int Id, string Look)> FindSkins(string content)
    {
        var found = new List<(int, string)>();
        string dir = Path.Combine(content, "Skins");
        if (!Directory.Exists(dir)) return found;
        foreach (string file in Directory.GetFiles(dir, "Skin*.prefab"))
        {
            string stem = Path.GetFileNameWithoutExtension(file)[4..];
            if (!int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) continue;
            string look = JsonText.Text(JsonText.ParseObject(File.ReadAllText(file))["look"]) ?? "";
            found.Add((id, look));
        }
        found.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return found;
    }

    /// <summary>A camera a little above the ball's front, a soft key light from the upper left, no fog or shadows.</summary>
    private static Camera SetUpStudio(GameEngine engine)
    {
        RenderSettings rs = engine.Renderer.Settings;
        rs.Fog = false;
        rs.Shadows = false;
        rs.AmbientLight = new Color(0.6f, 0.61f, 0.65f);
        rs.LightColor = new Color(1f, 0.98f, 0.95f);
        rs.LightIntensity = 0.7f;
        rs.LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f));
        var go = new GameObject("Studio Camera") { Tag = "MainCamera" };
        Camera camera = go.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 10f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        go.Transform.Position = Vector3.Normalize(new Vector3(0f, 0.42f, -1f)) * 1.62f;
        go.Transform.LookAt(Vector3.Zero);
        return camera;
    }

    /// <summary>
    /// Recovers the skin with its coverage from the two shots: where it covers the pixel both agree, where it does not
    /// they differ by the full background step, so alpha = 1 − (white − black) and the colour is black ÷ alpha.
    /// </summary>
    private static void WritePictures(string content, int id, string onBlack, string onWhite)
    {
        Rl.Image cut = CutOut(onBlack, onWhite);
        try
        {
            foreach ((int size, string path) in new[] { (Thumb, Path.Combine(content, "Skins", "Thumbnails", id + ".png")), (Small, Path.Combine(content, "UI", "Ball", id + ".png")) })
            {
                Rl.Image picture = Downsample(cut, size);
                Export(picture, path);
                Rl.Raylib.UnloadImage(picture);
            }
        }
        finally
        {
            Rl.Raylib.UnloadImage(cut);
        }
    }

    /// <summary>
    /// A box average of <paramref name="source"/> down to <paramref name="size"/> square, weighted by coverage: the
    /// empty pixels around the ball carry no colour, so the outline gets no dark or light fringe.
    /// </summary>
    private static Rl.Image Downsample(Rl.Image source, int size)
    {
        int k = Math.Max(1, source.Width / size);
        Rl.Image picture = Rl.Raylib.GenImageColor(size, size, new Rl.Color(0, 0, 0, 0));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (int sy = y * k; sy < (y + 1) * k && sy < source.Height; sy++)
                {
                    for (int sx = x * k; sx < (x + 1) * k && sx < source.Width; sx++)
                    {
                        Rl.Color c = Rl.Raylib.GetImageColor(source, sx, sy);
                        float w = c.A / 255f;
                        r += c.R * w;
                        g += c.G * w;
                        b += c.B * w;
                        a += w;
                    }
                }
                if (a <= 0f) continue;
                float alpha = a / (k * k);
                Rl.Raylib.ImageDrawPixel(ref picture, x, y, new Rl.Color((byte)MathF.Round(r / a), (byte)MathF.Round(g / a), (byte)MathF.Round(b / a), (byte)MathF.Round(alpha * 255f)));
            }
        }
        return picture;
    }

    private static Rl.Image CutOut(string onBlack, string onWhite)
    {
        Rl.Image black = Rl.Raylib.LoadImage(onBlack), white = Rl.Raylib.LoadImage(onWhite);
        Rl.Image cut = Rl.Raylib.GenImageColor(black.Width, black.Height, new Rl.Color(0, 0, 0, 0));
        for (int y = 0; y < black.Height; y++)
        {
            for (int x = 0; x < black.Width; x++)
            {
                Rl.Color b = Rl.Raylib.GetImageColor(black, x, y), w = Rl.Raylib.GetImageColor(white, x, y);
                float gap = ((w.R - b.R) + (w.G - b.G) + (w.B - b.B)) / (3f * 255f);
                float alpha = Math.Clamp(1f - gap, 0f, 1f);
                if (alpha < 1f / 255f) continue;
                Rl.Raylib.ImageDrawPixel(ref cut, x, y, new Rl.Color(Unmix(b.R, alpha), Unmix(b.G, alpha), Unmix(b.B, alpha), (byte)MathF.Round(alpha * 255f)));
            }
        }
        Rl.Raylib.UnloadImage(black);
        Rl.Raylib.UnloadImage(white);
        return cut;
    }

    /// <summary>
    /// The game's icon, UI/AppIcon.png (256², transparent): the ball a new player rolls (skin 1), drawn by the game's
    /// own renderer in the shop pictures' studio, a little closer so the ball fills the square. Needs a display.
    /// </summary>
    public static int RunAppIcon(string content)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        string work = Directory.CreateTempSubdirectory("tolvane-appicon-").FullName;
        Log.ConsoleLevel = LogLevel.Warning;
        string path = Path.Combine(content, "UI", "AppIcon.png");
        using (var platform = new RaylibPlatform(new RaylibPlatformOptions
        {
            Width = Render, Height = Render, Title = "Tolvane icon", Audio = false, Resizable = false, VSync = false,
            Graphics = new GraphicsSettings { FrameCap = 0, Antialiasing = true, ShadowMapSize = 2048, ShadowFilterTaps = 16, DitheredSky = true },
        }))
        using (GameSession session = GameSession.Start(new GameSessionOptions
        {
            DataDir = Path.Combine(work, "data"),
            ContentRoot = content,
            Platform = platform,
            Ads = AdSettings.Off(),
        }))
        {
            GameEngine engine = session.Engine;
            Camera camera = SetUpStudio(engine);
            camera.Transform.Position *= IconDistance;
            // The same capture as the shop pictures, for skin 1 alone.
            DebugPlayerScreenshot capture = new GameObject("Stand").AddComponent<DebugPlayerScreenshot>();
            capture.ids.Add(1);
            capture.outputDirectory = work;
            capture.camera = camera;
            capture.backgrounds.Add(("black", Color.Black));
            capture.backgrounds.Add(("white", Color.White));
            capture.takeScreenshot = platform.RequestScreenshot;
            int frames = 0;
            while (!capture.IsDone && frames++ < 60) engine.Step(1f / 60f);
            engine.Step(1f / 60f); // the last picture is written at the end of its frame's drawing
            string onBlack = Path.Combine(work, "1-black.png"), onWhite = Path.Combine(work, "1-white.png");
            if (!File.Exists(onBlack) || !File.Exists(onWhite))
            {
                Console.Error.WriteLine("the default ball (skin 1) was not captured");
                return 1;
            }
            Rl.Image icon = CutOut(onBlack, onWhite);
            Rl.Raylib.ImageResize(ref icon, Thumb, Thumb);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Export(icon, path);
            Rl.Raylib.UnloadImage(icon);
        }
        Directory.Delete(work, true);
        Console.WriteLine("icon: " + path);
        return 0;
    }

    /// <summary>The icon's camera distance as a share of the shop pictures': the ball nearly touches the edges.</summary>
    private const float IconDistance = 0.96f;

    private static byte Unmix(byte onBlack, float alpha) => (byte)Math.Clamp(MathF.Round(onBlack / alpha), 0f, 255f);

    private static void Export(Rl.Image image, string path)
    {
        if (!Rl.Raylib.ExportImage(image, path)) throw new IOException("could not write " + path);
    }

    /// <summary>All thumbnails on a light card, in rows, each over its id and look name.</summary>
    private static void WriteSheet(string content, List<(int Id, string Look)> skins, string sheetPath)
    {
        int rows = (skins.Count + SheetColumns - 1) / SheetColumns;
        int cellH = Thumb + LabelHeight;
        Rl.Image sheet = Rl.Raylib.GenImageColor(SheetColumns * Thumb, rows * cellH, new Rl.Color(226, 229, 234, 255));
        Rl.Font font = Rl.Raylib.LoadFontEx(Path.Combine(content, "Fonts", "NotoSans-Bold.ttf"), 20, null!, 0);
        try
        {
            for (int i = 0; i < skins.Count; i++)
            {
                int cx = i % SheetColumns * Thumb, cy = i / SheetColumns * cellH;
                string file = Path.Combine(content, "Skins", "Thumbnails", skins[i].Id + ".png");
                if (!File.Exists(file)) continue;
                Rl.Image thumb = Rl.Raylib.LoadImage(file);
                Rl.Raylib.ImageDraw(ref sheet, thumb, new Rl.Rectangle(0, 0, thumb.Width, thumb.Height), new Rl.Rectangle(cx, cy, Thumb, Thumb), new Rl.Color(255, 255, 255, 255));
                Rl.Raylib.UnloadImage(thumb);
                string label = skins[i].Id + "  " + skins[i].Look;
                Vector2 size = Rl.Raylib.MeasureTextEx(font, label, 20, 0);
                Rl.Raylib.ImageDrawTextEx(ref sheet, font, label, new Vector2(cx + (Thumb - size.X) / 2, cy + Thumb + 4), 20, 0, new Rl.Color(60, 64, 72, 255));
            }
            string? dir = Path.GetDirectoryName(Path.GetFullPath(sheetPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Export(sheet, sheetPath);
        }
        finally
        {
            Rl.Raylib.UnloadFont(font);
            Rl.Raylib.UnloadImage(sheet);
        }
    }
}
