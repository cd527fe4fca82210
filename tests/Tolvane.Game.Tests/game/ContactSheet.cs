using Rl = Raylib_cs;

namespace Tolvane.Game.Tests;

/// <summary>A screenshot and the name it goes by on a contact sheet.</summary>
internal sealed record WindowShot(string Name, string Path);

/// <summary>Screenshots put together on one picture, so many windows can be judged at a glance.</summary>
internal static class ContactSheet
{
    /// <summary>
    /// Each row's pictures side by side, each scaled to <paramref name="cellHeight"/> with its name under it, the
    /// rows one under another.
    /// </summary>
    public static void Write(IReadOnlyList<IReadOnlyList<WindowShot>> rows, string path, int cellHeight = 480)
    {
        const int gap = 16, label = 34;
        int rowHeight = cellHeight + label + gap;
        var images = new List<List<Rl.Image>>();
        int width = 0;
        foreach (IReadOnlyList<WindowShot> row in rows)
        {
            var line = new List<Rl.Image>();
            int rowWidth = gap;
            foreach (WindowShot s in row)
            {
                Rl.Image img = Rl.Raylib.LoadImage(s.Path);
                int cw = Math.Max(1, img.Width * cellHeight / img.Height);
                Rl.Raylib.ImageResize(ref img, cw, cellHeight);
                line.Add(img);
                rowWidth += cw + gap;
            }
            images.Add(line);
            width = Math.Max(width, rowWidth);
        }
        Rl.Image sheet = Rl.Raylib.GenImageColor(width, rows.Count * rowHeight + gap, new Rl.Color(40, 42, 48, 255));
        // The game's own face, read from its file: raylib's built-in font is gone once the last window has closed.
        // Without a window the font gets no texture, and raylib measures (so draws) text only for a font with
        // one, though the glyph pictures it draws from are there: a stand-in id, cleared before unloading.
        string face = Path.Combine(Tolvane.Engine.App.ContentLocator.Find(), "Fonts", "NotoSans-Regular.ttf");
        Rl.Font font = Rl.Raylib.LoadFontEx(face, 22, null!, 0);
        bool standIn = font.Texture.Id == 0;
        if (standIn) font.Texture.Id = uint.MaxValue;
        for (int r = 0; r < images.Count; r++)
        {
            int x = gap, y = gap + r * rowHeight;
            for (int i = 0; i < images[r].Count; i++)
            {
                Rl.Image img = images[r][i];
                Rl.Raylib.ImageDraw(ref sheet, img, new Rl.Rectangle(0, 0, img.Width, img.Height), new Rl.Rectangle(x, y, img.Width, img.Height), new Rl.Color(255, 255, 255, 255));
                Rl.Raylib.ImageDrawTextEx(ref sheet, font, rows[r][i].Name, new System.Numerics.Vector2(x, y + cellHeight + 4), 22, 1, new Rl.Color(235, 235, 240, 255));
                x += img.Width + gap;
                Rl.Raylib.UnloadImage(img);
            }
        }
        if (standIn) font.Texture.Id = 0;
        Rl.Raylib.UnloadFont(font);
        Assert.True(Rl.Raylib.ExportImage(sheet, path));
        Rl.Raylib.UnloadImage(sheet);
    }
}
