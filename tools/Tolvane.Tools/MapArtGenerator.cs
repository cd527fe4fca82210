using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Tolvane.Tools;

/// <summary>
/// Writes the level map's art under content/Map2/: the 14 section tiles (Texture/TILES-01 … TILES-14,
/// 640 × 511 pixels, one section of the map each), the 14 position templates (Template/Position/Map1 …
/// Map14, ten level places along the winding path that the matching tile draws), the background and tile
/// section templates, the level and boss button templates, and the two section materials.
/// <para>Layout units are pixels of the 640-wide reference screen. A section is 511 units high. A place is a
/// child whose anchored position is x from the section's centre line and y down from the section's top
/// (−511 … 0), so adding index·511 + 511 puts it inside section index counted up from the map's bottom.
/// Every path enters a section at its bottom centre and leaves at its top centre, so any two sections
/// join without a break; levels climb the path from the bottom up.</para>
/// </summary>
public static class MapArtGenerator
{
    public const int SECTION_COUNT = 14, PLACES = 10, WIDTH = 640, HEIGHT = 511;
    public const float GRID_SIZE = 80, BOSS_SIZE = 104;

    public static int Run(string contentRoot)
    {
        string root = Path.Combine(contentRoot, "Map2");
        string textures = Path.Combine(root, "Texture"), templates = Path.Combine(root, "Template");
        string positions = Path.Combine(templates, "Position"), materials = Path.Combine(root, "Material");
        foreach (string d in (string[])[textures, positions, materials]) Directory.CreateDirectory(d);
        for (int i = 0; i < SECTION_COUNT; i++)
        {
            var path = SectionPath.Of(i);
            var places = path.Places(PLACES);
            CheckSpacing(i, places, SectionPath.Of((i + 1) % SECTION_COUNT).Places(PLACES));
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            File.WriteAllBytes(Path.Combine(textures, $"TILES-{i + 1:00}.png"), Png.Encode(WIDTH, HEIGHT, TilePainter.Paint(i, path, places)));
            File.WriteAllText(Path.Combine(positions, "Map" + n + ".prefab"), PositionTemplate("Map" + n, places));
        }
        File.WriteAllText(Path.Combine(templates, "Bg.prefab"), BgTemplate);
        File.WriteAllText(Path.Combine(templates, "Map.prefab"), MapTemplate);
        File.WriteAllText(Path.Combine(templates, "Grid.prefab"), GridTemplate("Grid", GRID_SIZE, "#FFFFFF", "#6F8494", "#3A4650", 34));
        File.WriteAllText(Path.Combine(templates, "GridBoss.prefab"), GridTemplate("GridBoss", BOSS_SIZE, "#FFD45C", "#FFFFFF", "#6B4300", 42));
        // Tints the map code replaces per section: "_Color" and "_Color2" of the section's colour pair.
        string material = "{ \"shader\": \"Unlit\", \"colors\": { \"_Color\": \"#FFFFFF\", \"_Color2\": \"#FFFFFF\" } }\n";
        File.WriteAllText(Path.Combine(materials, "Bg.mat"), material);
        File.WriteAllText(Path.Combine(materials, "Map.mat"), material);
        Console.WriteLine($"mapart: wrote {SECTION_COUNT} tiles, {SECTION_COUNT} position templates, 4 templates and 2 materials under {root}");
        return 0;
    }

    /// <summary>No two buttons of a section may touch, nor the last of one section and the first of the next.</summary>
    private static void CheckSpacing(int section, List<(float X, float Y)> places, List<(float X, float Y)> next)
    {
        static float Size(int place) => place % 5 == 4 ? BOSS_SIZE : GRID_SIZE;
        for (int a = 0; a < places.Count; a++)
            for (int b = a + 1; b < places.Count; b++)
            {
                float d = MathF.Sqrt(Sq(places[a].X - places[b].X) + Sq(places[a].Y - places[b].Y));
                if (d < (Size(a) + Size(b)) / 2 + 6) throw new InvalidOperationException($"map section {section + 1}: places {a + 1} and {b + 1} are {d:0.0} apart");
            }
        // The first place of the next section sits one section higher than its own numbers say.
        float join = MathF.Sqrt(Sq(next[0].X - places[^1].X) + Sq(HEIGHT + next[0].Y - places[^1].Y));
        if (join < (BOSS_SIZE + GRID_SIZE) / 2 + 6) throw new InvalidOperationException($"map section {section + 1}: the join is {join:0.0} long");
    }

    private static float Sq(float v) => v * v;

    private static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    private static string PositionTemplate(string name, List<(float X, float Y)> places)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"name\": \"").Append(name).Append("\",\n  \"components\": [\n");
        sb.Append("    { \"type\": \"RectTransform\", \"AnchorMin\": [0.5, 0], \"AnchorMax\": [0.5, 0], \"Pivot\": [0.5, 0], \"SizeDelta\": [")
          .Append(WIDTH).Append(", ").Append(HEIGHT).Append("] } ],\n  \"children\": [\n");
        for (int i = 0; i < places.Count; i++)
        {
            sb.Append("    { \"name\": \"").Append(i + 1).Append("\", \"components\": [ { \"type\": \"RectTransform\", \"AnchorMin\": [0.5, 1], \"AnchorMax\": [0.5, 1], \"AnchoredPosition\": [")
              .Append(F(places[i].X)).Append(", ").Append(F(places[i].Y)).Append("] } ] }").Append(i + 1 < places.Count ? ",\n" : "\n");
        }
        sb.Append("  ] }\n");
        return sb.ToString();
    }

    // A background band: full width, one section high (the map code doubles the first and last).
    private const string BgTemplate = """
        { "name": "Bg",
          "components": [
            { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "SizeDelta": [0, 511] },
            { "type": "Image", "Color": "#FFFFFF", "RaycastTarget": false } ] }

        """;

    // A tile section: the 640-wide picture of one section; the map code gives it its tile sprite.
    private const string MapTemplate = """
        { "name": "Map",
          "components": [
            { "type": "RectTransform", "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0], "SizeDelta": [640, 511] },
            { "type": "Image", "Color": "#FFFFFF", "RaycastTarget": false } ] }

        """;

    /// <summary>
    /// A level button: a shadow, the disc ("Disc", the button's target and what a tap hits), a ring and the
    /// level number ("Text", set by the map code). Children draw over their parent, so the disc is a child
    /// drawn after the shadow rather than the root's own image.
    /// </summary>
    private static string GridTemplate(string name, float size, string disc, string ring, string text, int fontSize)
    {
        string s = F(size), shadow = F(size + 8);
        return $$"""
            { "name": "{{name}}",
              "components": [
                { "type": "RectTransform", "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0.5], "SizeDelta": [{{s}}, {{s}}] },
                { "type": "Button", "TargetGraphic": "@Disc", "Transition": "Scale" } ],
              "children": [
                { "name": "Shadow", "components": [
                    { "type": "RectTransform", "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "AnchoredPosition": [0, -5], "SizeDelta": [{{shadow}}, {{shadow}}] },
                    { "type": "Image", "Sprite": "UI/Circle", "Color": "#00000030", "RaycastTarget": false } ] },
                { "name": "Disc", "components": [
                    { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                    { "type": "Image", "Sprite": "UI/Circle", "Color": "{{disc}}" } ] },
                { "name": "Ring", "components": [
                    { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                    { "type": "Image", "Sprite": "UI/Ring", "Color": "{{ring}}", "RaycastTarget": false } ] },
                { "name": "Text", "components": [
                    { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-12, 0] },
                    { "type": "Label", "Text": "1", "Font": "Fonts/NotoSans-Bold", "FontSize": {{fontSize}}, "BestFit": true, "MinFontSize": 16, "Color": "{{text}}" } ] }
              ] }

            """;
    }
}

/// <summary>
/// The path of one section, bottom centre to top centre: a sideways swing that crosses the centre line
/// at the joins heading the same way it left the section below.
/// </summary>
public readonly struct SectionPath(float amplitude, float bulge, float wobble)
{
    /// <summary>
    /// One full sideways wave per section; a half wave (a bulge to one side) and a wave and a half of
    /// varying size give each section its own shape. The bulge and the wobble always lean opposite ways,
    /// which keeps the places apart at the turns.
    /// </summary>
    public static SectionPath Of(int section)
    {
        (float A, float Bulge, float Wobble)[] shapes =
        [
            (225, 0, 0), (235, -55, 26), (215, 0, 26), (235, 55, -26), (225, -55, 26), (245, 0, 0), (215, 55, -26),
            (235, 0, -26), (225, 55, -26), (215, -55, 26), (235, 0, 26), (225, 0, -26), (235, 0, 0), (215, 0, -26),
        ];
        var (a, bulge, wobble) = shapes[section % shapes.Length];
        return new SectionPath(a, bulge, wobble);
    }

    /// <summary>The point at t (0 bottom … 1 top): x from the centre line, y down from the section's top.</summary>
    public (float X, float Y) At(float t)
    {
        float x = amplitude * MathF.Sin(MathF.Tau * t) + bulge * MathF.Sin(MathF.PI * t) + wobble * MathF.Sin(3 * MathF.PI * t);
        return (x, -MapArtGenerator.HEIGHT + t * MapArtGenerator.HEIGHT);
    }

    /// <summary>Closely spaced points along the path and the arc length up to each.</summary>
    public (List<(float X, float Y)> Points, List<float> Lengths) Sample(int steps = 2000)
    {
        var points = new List<(float X, float Y)>(steps + 1);
        var lengths = new List<float>(steps + 1);
        float total = 0;
        for (int i = 0; i <= steps; i++)
        {
            var p = At((float)i / steps);
            if (i > 0) total += MathF.Sqrt(MathF.Pow(p.X - points[^1].X, 2) + MathF.Pow(p.Y - points[^1].Y, 2));
            points.Add(p);
            lengths.Add(total);
        }
        return (points, lengths);
    }

    /// <summary>Places spread evenly along the path's length, half a step in from either end.</summary>
    public List<(float X, float Y)> Places(int count)
    {
        var (points, lengths) = Sample();
        float total = lengths[^1];
        var places = new List<(float X, float Y)>(count);
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            float target = total * (i + 0.5f) / count;
            while (k < lengths.Count - 1 && lengths[k] < target) k++;
            var p = points[k];
            places.Add((MathF.Round(p.X), MathF.Round(p.Y)));
        }
        return places;
    }
}

/// <summary>Paints one tile: a pale ground with a soft pattern, the path as a cream road, pads at the places.</summary>
public static class TilePainter
{
    private const int W = MapArtGenerator.WIDTH, H = MapArtGenerator.HEIGHT;

    public static byte[] Paint(int section, SectionPath path, List<(float X, float Y)> places)
    {
        // Hues walk round the wheel in steps that keep neighbouring sections apart.
        double hue = (section * 137.5 + 190) % 360;
        Rgb groundTop = Rgb.FromHsv(hue, 0.16, 0.98), groundBottom = Rgb.FromHsv(hue + 12, 0.24, 0.94);
        Rgb ink = Rgb.FromHsv(hue - 8, 0.32, 0.9);
        int kind = section % 7;
        var random = new Random(1000 + section);
        var blobs = new List<(float X, float Y, float R)>();
        for (int i = 0; i < 26; i++) blobs.Add((random.NextSingle() * W, random.NextSingle() * H, 10 + random.NextSingle() * 34));

        float[] road = RoadDistance(path);
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                Rgb c = groundTop.Mix(groundBottom, (double)y / (H - 1));
                c = c.Mix(ink, Pattern(kind, x, y, blobs) * 0.55);
                float d = road[y * W + x];
                // A soft shadow to the road's lower right, then the road with an anti-aliased edge.
                c = c.Mix(ink.Mix(new Rgb(0, 0, 0), 0.25), 0.35 * (1 - Smooth(18, 30, road[Math.Max(0, y - 4) * W + Math.Max(0, x - 3)])));
                c = c.Mix(Rgb.FromHsv(hue + 30, 0.08, 1.0), 1 - Smooth(20, 22.5f, d));
                c = c.Mix(Rgb.FromHsv(hue, 0.3, 0.85), 0.55 * (1 - Smooth(1.5f, 3, d)) * Dashes(x, y));
                foreach (var p in places)
                {
                    float px0 = p.X + W / 2f, py0 = -p.Y;
                    float r = MathF.Sqrt((x - px0) * (x - px0) + (y - py0) * (y - py0));
                    if (r > 54) continue;
                    // A pad a little wider than the button, so each level sits on a lit stone of the road.
                    c = c.Mix(ink.Mix(new Rgb(0, 0, 0), 0.15), 0.45 * (1 - Smooth(44, 52, r)));
                    c = c.Mix(Rgb.FromHsv(hue + 30, 0.06, 1.0), 1 - Smooth(42, 44.5f, r));
                }
                int o = (y * W + x) * 4;
                px[o] = ToByte(c.R);
                px[o + 1] = ToByte(c.G);
                px[o + 2] = ToByte(c.B);
                px[o + 3] = 255;
            }
        }
        return px;
    }

    /// <summary>Stitches along the road's middle: on for a few pixels, off for a few.</summary>
    private static float Dashes(int x, int y) => Smooth(-0.2f, 0.2f, MathF.Sin((x + y) * 0.12f));

    private static byte ToByte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);

    private static float Smooth(float e0, float e1, float v)
    {
        float t = Math.Clamp((v - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Distance in pixels from every pixel to the path, stamped from closely spaced path points.</summary>
    private static float[] RoadDistance(SectionPath path)
    {
        var field = new float[W * H];
        Array.Fill(field, 1e6f);
        const int reach = 40;
        var (points, _) = path.Sample(3000);
        foreach (var (lx, ly) in points)
        {
            float cx = lx + W / 2f, cy = -ly;
            for (int y = Math.Max(0, (int)cy - reach); y <= Math.Min(H - 1, (int)cy + reach); y++)
                for (int x = Math.Max(0, (int)cx - reach); x <= Math.Min(W - 1, (int)cx + reach); x++)
                {
                    float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    if (d < field[y * W + x]) field[y * W + x] = d;
                }
        }
        return field;
    }

    /// <summary>How much of the pattern's ink covers a pixel, 0 … 1, always with soft edges.</summary>
    private static double Pattern(int kind, int x, int y, List<(float X, float Y, float R)> blobs)
    {
        switch (kind)
        {
            case 0: // polka dots on a staggered grid
            {
                float gx = 64, gy = 56.75f;
                int row = (int)MathF.Floor(y / gy);
                float ox = row % 2 == 0 ? 0 : gx / 2;
                float dx = ((x + ox) % gx) - gx / 2, dy = (y % gy) - gy / 2;
                return 0.6 * (1 - Smooth(9, 12, MathF.Sqrt(dx * dx + dy * dy)));
            }
            case 1: // gentle waves
            {
                float v = MathF.Sin(y * 0.11f + 2.2f * MathF.Sin(x * 0.025f));
                return 0.5 * Smooth(0.55f, 0.9f, v);
            }
            case 2: // wide diagonal stripes
            {
                float v = MathF.Sin((x - y) * 0.06f);
                return 0.35 * Smooth(-0.1f, 0.25f, v);
            }
            case 3: // rolling hills towards the bottom, clouds up top
            {
                float hill = H - 90 - 40 * MathF.Sin(x * 0.018f + 1f) - 20 * MathF.Sin(x * 0.041f);
                double ground = 0.55 * Smooth(-3, 3, y - hill);
                return Math.Max(ground, 0.45 * Blobs(x, y, blobs, 0.5f));
            }
            case 4: // soft diamonds
            {
                float u = MathF.Abs(((x + 0.5f * y) % 80 + 80) % 80 - 40), w = MathF.Abs((y % 70) - 35);
                return 0.4 * (1 - Smooth(26, 32, u + w * 0.9f));
            }
            case 5: // ripples from two centres
            {
                float a = MathF.Sqrt((x - 120) * (x - 120) + (y - 140) * (y - 140));
                float b = MathF.Sqrt((x - 520) * (x - 520) + (y - 400) * (y - 400));
                float v = MathF.Max(MathF.Sin(a * 0.09f), MathF.Sin(b * 0.09f));
                return 0.4 * Smooth(0.6f, 0.95f, v);
            }
            default: // scattered soft bubbles
                return 0.6 * Blobs(x, y, blobs, 1f);
        }
    }

    private static double Blobs(int x, int y, List<(float X, float Y, float R)> blobs, float scale)
    {
        double best = 0;
        foreach (var (bx, by, br) in blobs)
        {
            float r = br * (0.6f + scale);
            float d = MathF.Sqrt((x - bx) * (x - bx) + (y - by) * (y - by));
            if (d < r + 3) best = Math.Max(best, 1 - Smooth(r - 3, r + 1, d));
        }
        return best;
    }
}

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT, the "Up" filter on every row.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            raw[o] = 2; // Up: each byte minus the one above it
            for (int i = 0; i < stride; i++)
            {
                byte above = y > 0 ? rgba[(y - 1) * stride + i] : (byte)0;
                raw[o + 1 + i] = (byte)(rgba[y * stride + i] - above);
            }
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBE(header, 0, (uint)width);
        WriteBE(header, 4, (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in typeBytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        WriteBE(len, 0, crc ^ 0xFFFFFFFF);
        s.Write(len);
    }

    private static void WriteBE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24);
        b[o + 1] = (byte)(v >> 16);
        b[o + 2] = (byte)(v >> 8);
        b[o + 3] = (byte)v;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
