using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;
using Rl = Raylib_cs;

namespace Tolvane.Tools;

/// <summary>
/// Measures how well an exit reads in every level pattern, from frames the game itself draws: for each of the
/// 31 patterns it plays a level (levels 1–31 take the patterns in turn) made of a test shape, waits for the
/// start screen, takes a picture and reads the pixels where the exit's rim, the hole inside it and the floor
/// round it fall on the screen (projected through the game's camera). It prints one row a pattern with the
/// contrast ratio of the rim against the floor (what a player sees the exit by) and of the bare hole against
/// the floor (what the exit was before it had a rim). With --safe it measures the colour-blind-safe palettes.
/// Needs a display (xvfb-run -a).
/// </summary>
public static class ExitContrast
{
    /// <summary>A rim must stand this far from the floor round it (contrast ratio).</summary>
    public const double WANTED = 3.0;

    /// <summary>The test shapes: an exit amid open floor, and one against a wall.</summary>
    private static readonly string[] Shapes = ["Terrace", "Basin"];

    public static int Run(string content, string? pictures, bool safe = false)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        if (pictures != null) Directory.CreateDirectory(pictures);
        string work = Directory.CreateTempSubdirectory("tolvane-exits-").FullName;
        Log.ConsoleLevel = LogLevel.Warning;
        var rows = new List<(int Pattern, string Shape, Sample S)>();
        using (var platform = new RaylibPlatform(new RaylibPlatformOptions
        {
            Width = 540, Height = 960, Title = "Tolvane exits", Audio = false, Resizable = false, VSync = false,
            Graphics = new GraphicsSettings { FrameCap = 0 },
        }))
        using (GameSession session = GameSession.Start(new GameSessionOptions
        {
            DataDir = Path.Combine(work, "data"),
            ContentRoot = content,
            Platform = platform,
            Ads = AdSettings.Off(),
            Seed = 1,
        }))
        {
            GameEngine engine = session.Engine;
            session.Settings.Accessibility.ColourBlindPalette = safe;
            engine.Resources.RegisterResolver<TextAsset>(path =>
            {
                const string prefix = "Lv1/";
                if (!path.StartsWith(prefix, StringComparison.Ordinal) || !int.TryParse(path.AsSpan(prefix.Length), out int n)) return null;
                // Levels 1–31 open on the first test shape, 32–62 on the second, and so on: the game keeps a text it has read.
                string first = Shapes[Math.Clamp((n - 1) / StageBuilder.PATTERN_COUNT, 0, Shapes.Length - 1)];
                return new TextAsset(path, $"level {n} shapes 2\n{first} 0 0\nBasin 0 0\n");
            });
            for (int k = 0; k < Shapes.Length; k++)
            {
                string s = Shapes[k];
                for (int pattern = 0; pattern < StageBuilder.PATTERN_COUNT; pattern++)
                {
                    string shot = Path.Combine(pictures ?? work, $"{s}-Pattern{pattern}.png");
                    if (Measure(session, platform, k * StageBuilder.PATTERN_COUNT + pattern + 1, shot) is { } sample) rows.Add((pattern, s, sample));
                    else Console.Error.WriteLine($"exits: Pattern{pattern} on {s} was not measured");
                }
            }
        }
        Directory.Delete(work, true);
        Print(rows);
        int failing = rows.Count(r => r.S.Rim < WANTED);
        return failing == 0 && rows.Count == Shapes.Length * StageBuilder.PATTERN_COUNT ? 0 : 1;
    }

    /// <summary>The colours read at an exit: floor, rim and hole (medians), and the rim's and the hole's contrast with the floor.</summary>
    public sealed record Sample(Rgb Floor, Rgb RimColor, Rgb HoleColor)
    {
        public double Rim => Rgb.Contrast(RimColor, Floor);
        public double Hole => Rgb.Contrast(HoleColor, Floor);
    }

    private static Sample? Measure(GameSession session, RaylibPlatform platform, int level, string shot)
    {
        GameMain.s_Level = level;
        session.LoadScene();
        GameEngine engine = session.Engine;
        GameMain? main = engine.Services.Find<GameMain>();
        // The start screen: the stage built, the camera settled, the exit's beam at its dimmest and brightest by turns.
        for (int i = 0; i < 150; i++) engine.Step(1f / 60f);
        StageShape? shape = main?.gameContent?.stage?.GetCurrentShape();
        Camera? camera = Camera.Main;
        if (shape?.m_Container == null || shape.GetComponent<ShapeGrid>()?.Layout is not { } layout || camera == null) return null;
        platform.RequestScreenshot(shot);
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);
        if (!File.Exists(shot)) return null;

        Transform container = shape.m_Container.Transform;
        (int er, int ec) = layout.Exit;
        Vector3 exit = layout.CellCenter(er, ec);
        float t = layout.Tile, w = t * ShapeTemplates.EXIT_RIM;
        var rim = new List<Vector3>();
        var floor = new List<Vector3>();
        var hole = new List<Vector3>();
        // Each side of the exit whose neighbour is plain floor: points along the rim, and along the floor beyond it.
        foreach ((int dr, int dc) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
        {
            if (layout[er + dr, ec + dc] != ShapeCell.Floor) continue;
            var outward = new Vector3(dc, 0, -dr);
            var along = new Vector3(-outward.Z, 0, outward.X);
            foreach (float k in new[] { -0.3f, 0f, 0.3f })
            {
                rim.Add(exit + outward * ((t + w) * 0.5f) + along * (k * t));
                floor.Add(exit + outward * (t * 0.5f + w + t * 0.22f) + along * (k * t));
            }
        }
        foreach (float x in new[] { -0.2f, 0.2f })
            foreach (float z in new[] { -0.2f, 0.2f }) hole.Add(exit + new Vector3(x * t, 0, z * t));
        if (rim.Count == 0) return null;

        Rl.Image image = Rl.Raylib.LoadImage(shot);
        try
        {
            Rgb Read(List<Vector3> points)
            {
                var colours = new List<Rgb>();
                foreach (Vector3 p in points)
                {
                    Vector3 s = camera.WorldToScreenPoint(container.TransformPoint(p + new Vector3(0, ShapeTemplates.EXIT_RIM_LIFT, 0)));
                    int x = (int)MathF.Round(s.X * image.Width / Math.Max(1, camera.PixelWidth));
                    int y = image.Height - 1 - (int)MathF.Round(s.Y * image.Height / Math.Max(1, camera.PixelHeight));
                    if (s.Z <= 0 || x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                    Rl.Color c = Rl.Raylib.GetImageColor(image, x, y);
                    colours.Add(new Rgb(c.R / 255.0, c.G / 255.0, c.B / 255.0));
                }
                if (colours.Count == 0) return new Rgb(0, 0, 0);
                colours.Sort((a, b) => a.Luminance.CompareTo(b.Luminance));
                return colours[colours.Count / 2];
            }
            return new Sample(Read(floor), Read(rim), Read(hole));
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    private static void Print(List<(int Pattern, string Shape, Sample S)> rows)
    {
        Console.WriteLine($"exit contrast, from rendered frames (contrast ratio with the floor round the exit; wanted: rim {WANTED:F1}:1 or more)");
        Console.WriteLine("pattern    shape     floor    rim      rim:floor  hole     hole:floor");
        foreach (var (pattern, shape, s) in rows.OrderBy(r => r.Pattern).ThenBy(r => r.Shape, StringComparer.Ordinal))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Pattern{pattern,-3} {shape,-9} {s.Floor.ToHex()}  {s.RimColor.ToHex()}  {s.Rim,6:F2}:1  {s.HoleColor.ToHex()}  {s.Hole,6:F2}:1{(s.Rim < WANTED ? "  LOW" : "")}"));
        }
        if (rows.Count == 0) return;
        var worst = rows.MinBy(r => r.S.Rim);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rows.Count} exits measured; rim at least {worst.S.Rim:F2}:1 (Pattern{worst.Pattern}, {worst.Shape}); {rows.Count(r => r.S.Rim < WANTED)} below {WANTED:F1}:1; bare hole below {WANTED:F1}:1 in {rows.Count(r => r.S.Hole < WANTED)}"));
    }
}
