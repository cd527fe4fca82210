using System.Numerics;
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// TrueType text, rasterised on demand. A chain of faces (the font a command names, then the default chain:
/// Latin, then Japanese and Chinese, then Korean) serves each codepoint from the first face that has it, on a
/// shared baseline. Each face keeps the set of codepoints it has been asked for and a few atlases at fixed
/// pixel sizes; text draws from the nearest atlas at or above its size. A codepoint seen for the first time
/// joins its face's set, and that face's atlases are baked again the next time they are used, so CJK text works
/// without baking whole fonts. The default chain's later faces (the big CJK ones) are read from disk only when
/// text asks for a codepoint the faces before them lack.
/// </summary>
internal sealed unsafe class FontCache : ITextMeasurer, IDisposable
{
    /// <summary>
    /// Atlases are baked on a ladder of pixel sizes 6 % apart, and text draws from the nearest at or above its size:
    /// never enlarged, and shrunk by at most 6 %, so it stays sharp at every interface size and on a 4K window,
    /// while a label that grows through a tween bakes a few rungs, not one atlas a frame.
    /// </summary>
    private const float LadderStep = 1.06f;
    private const int LadderFloor = 12;
    private const int LadderTop = 480;

    /// <summary>
    /// Measuring reads the advances of a few coarse atlases, scaled: text is measured at every size (in canvas units
    /// and in pixels), and a line breaks where it always has.
    /// </summary>
    private static readonly int[] MeasureSizes = [20, 32, 48, 72, 112, 160];

    private static int MeasureSizeFor(float fontSize)
    {
        foreach (int size in MeasureSizes)
            if (size >= fontSize * 0.95f) return size;
        return MeasureSizes[^1];
    }

    /// <summary>Atlases a face keeps; past this the least recently drawn goes.</summary>
    private const int MaxBakesPerFace = 20;

    /// <summary>Line advance as a multiple of the font size (the same as the headless estimate uses).</summary>
    public const float LineSpacing = 1.2f;

    internal sealed class Baked
    {
        public Rl.Font Font;
        public int Revision = -1;
        public readonly Dictionary<int, int> Index = [];
        public int Fallback = -1;
        public bool Owned;
        public long LastUse;
    }

    internal sealed class Face
    {
        private Font? _source;
        private Func<Font?>? _load;
        public TrueTypeInfo? Info;
        public float Baseline = 0.8f;
        public readonly HashSet<int> Codepoints = [];
        public int Revision;
        public readonly Dictionary<int, Baked> Bakes = [];

        public Face(Font? source) => Use(source);

        /// <summary>A face read by <paramref name="load"/> the first time a codepoint is looked for in it.</summary>
        public Face(Func<Font?> load) => _load = load;

        public Font? Source
        {
            get
            {
                if (_load != null)
                {
                    Func<Font?> load = _load;
                    _load = null;
                    Use(load());
                }
                return _source;
            }
        }

        /// <summary>The face's file has been read (or there is nothing to read).</summary>
        public bool Loaded => _load == null;

        private void Use(Font? font)
        {
            _source = font;
            if (font == null) return;
            Info = TrueTypeInfo.TryRead(font.Data);
            if (Info != null) Baseline = Info.BaselineRatio;
        }

        public bool Has(int cp) => Source != null && (Info == null || Info.Has(cp));
    }

    internal sealed class Chain
    {
        public Face[] Faces = [];
        public readonly Dictionary<int, int> FaceOf = [];
    }

    private readonly Dictionary<Font, Face> _faces = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Font, Chain> _chains = new(ReferenceEqualityComparer.Instance);
    private readonly List<Face> _defaults = [];
    private readonly Face _builtIn = new((Font?)null);
    private Chain? _defaultChain;
    private string? _defaultFirstName;
    private int[] _codepointBuffer = new int[256];

    /// <summary>The first face of the default chain; null when there is none (raylib's own Latin font draws).</summary>
    public Font? DefaultFont => _defaults.Count > 0 ? _defaults[0].Source : null;

    public int BakeCount { get; private set; }

    private long _uses;

    /// <summary>The pixel size of the atlas text of <paramref name="fontSize"/> pixels draws from.</summary>
    public static int BakeSizeFor(float fontSize)
    {
        if (!(fontSize > LadderFloor)) return LadderFloor;
        int k = (int)MathF.Ceiling(MathF.Log(fontSize * 0.999f / LadderFloor) / MathF.Log(LadderStep));
        int size = (int)MathF.Round(LadderFloor * MathF.Pow(LadderStep, k));
        return Math.Min(LadderTop, Math.Max(size, (int)MathF.Ceiling(fontSize * 0.999f)));
    }

    /// <summary>Names of the default chain's faces read so far.</summary>
    public IEnumerable<string> LoadedDefaults
    {
        get
        {
            foreach (Face f in _defaults)
            {
                if (f.Loaded && f.Source != null) yield return f.Source.Name;
            }
        }
    }

    /// <summary>Sets the default chain, first face first.</summary>
    public void SetDefaults(IReadOnlyList<Font> fonts)
    {
        ClearDefaults();
        foreach (Font f in fonts) _defaults.Add(FaceOf(f));
        _defaultFirstName = fonts.Count > 0 ? Path.GetFileNameWithoutExtension(fonts[0].Name) : null;
    }

    /// <summary>
    /// Sets the default chain from TrueType files, first face first. The first is read now; each later one when
    /// text first needs a codepoint that no face before it has.
    /// </summary>
    public void SetDefaultFiles(IReadOnlyList<(string Name, string Path)> files)
    {
        ClearDefaults();
        _defaultFirstName = files.Count > 0 ? files[0].Name : null;
        for (int i = 0; i < files.Count; i++)
        {
            (string name, string path) = files[i];
            var face = new Face(() => Read(name, path));
            if (i == 0) _ = face.Source;
            _defaults.Add(face);
        }
    }

    private static Font? Read(string name, string path)
    {
        try
        {
            var font = new Font(name, File.ReadAllBytes(path));
            Log.Info($"Fonts: read {name} ({font.Data.Length / 1024} KB) for the text that needs it.");
            return font;
        }
        catch (IOException e)
        {
            Log.Warning($"Fonts: could not read a font; its scripts will not draw. path={path} error={e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"Fonts: could not read a font; its scripts will not draw. path={path} error={e.Message}");
            return null;
        }
    }

    private void ClearDefaults()
    {
        foreach (Face f in _defaults) UnloadBakes(f);
        _defaults.Clear();
        _defaultChain = null;
        _chains.Clear();
    }

    private Face FaceOf(Font font)
    {
        if (_faces.TryGetValue(font, out Face? f)) return f;
        f = new Face(font);
        _faces[font] = f;
        return f;
    }

    public Chain GetChain(Font? font)
    {
        // A text naming the default chain's first face (by its file, "Fonts/NotoSans-Regular") is drawn by the default
        // chain itself: one copy of the face and one set of atlases, not a second of each.
        if (font != null && IsFirstDefault(font)) font = null;
        if (font != null && font.Data.Length > 0)
        {
            if (_chains.TryGetValue(font, out Chain? named)) return named;
            Face own = FaceOf(font);
            var faces = new List<Face> { own };
            foreach (Face d in _defaults)
            {
                if (!ReferenceEquals(d, own)) faces.Add(d);
            }
            named = NewChain(faces);
            _chains[font] = named;
            return named;
        }
        if (_defaultChain != null) return _defaultChain;
        var list = new List<Face>(_defaults);
        if (list.Count == 0) list.Add(_builtIn);
        _defaultChain = NewChain(list);
        return _defaultChain;
    }

    private bool IsFirstDefault(Font font)
    {
        if (_defaultFirstName == null) return false;
        string stem = Path.GetFileNameWithoutExtension(font.Name);
        return string.Equals(stem, _defaultFirstName, StringComparison.Ordinal);
    }

    private static Chain NewChain(List<Face> faces)
    {
        var c = new Chain { Faces = [.. faces] };
        // Printable ASCII and Latin-1 up front, so the first screens do not bake again and again.
        for (int cp = 32; cp < 127; cp++) Assign(c, cp);
        for (int cp = 160; cp < 256; cp++) Assign(c, cp);
        Assign(c, '…');
        return c;
    }

    private static int Assign(Chain c, int cp)
    {
        if (c.FaceOf.TryGetValue(cp, out int fi)) return fi;
        fi = 0;
        for (int i = 0; i < c.Faces.Length; i++)
        {
            if (!c.Faces[i].Loaded) Log.Info($"Fonts: U+{cp:X4} is in none of the faces read so far; reading the next.");
            if (c.Faces[i].Has(cp)) { fi = i; break; }
        }
        c.FaceOf[cp] = fi;
        Face f = c.Faces[fi];
        if (f.Source != null && f.Codepoints.Add(cp)) f.Revision++;
        return fi;
    }

    /// <summary>Makes sure every codepoint of <paramref name="text"/> has a face.</summary>
    public static void Require(Chain c, string text)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value >= 32 && !c.FaceOf.ContainsKey(r.Value)) Assign(c, r.Value);
        }
    }

    /// <summary>The atlas of <paramref name="f"/> for drawing at <paramref name="fontSize"/> pixels, baked again if its set grew.</summary>
    public Baked GetBaked(Face f, float fontSize, bool measuring = false)
    {
        int size = f.Source == null ? 0 : measuring ? MeasureSizeFor(fontSize) : BakeSizeFor(fontSize);
        f.Bakes.TryGetValue(size, out Baked? b);
        if (b != null && b.Revision == f.Revision)
        {
            b.LastUse = ++_uses;
            return b;
        }
        if (b == null)
        {
            if (f.Bakes.Count >= MaxBakesPerFace) Evict(f);
            b = new Baked();
            f.Bakes[size] = b;
        }
        else if (b.Owned) UnloadFont(b.Font);
        b.LastUse = ++_uses;

        if (f.Source == null)
        {
            b.Font = GetFontDefault();
            b.Owned = false;
        }
        else
        {
            int n = f.Codepoints.Count;
            if (_codepointBuffer.Length < n) _codepointBuffer = new int[Math.Max(n, _codepointBuffer.Length * 2)];
            f.Codepoints.CopyTo(_codepointBuffer);
            Array.Sort(_codepointBuffer, 0, n);
            b.Font = Bake(f.Source.Data, size, n);
            b.Owned = true;
            BakeCount++;
        }
        b.Index.Clear();
        for (int i = 0; i < b.Font.GlyphCount; i++) b.Index[b.Font.Glyphs[i].Value] = i;
        b.Fallback = b.Index.TryGetValue('?', out int q) ? q : -1;
        b.Revision = f.Revision;
        return b;
    }

    private const int Padding = 4;

    /// <summary>
    /// Rasterises the first <paramref name="count"/> codepoints of the buffer and packs them into an atlas of our
    /// own: raylib's packer guesses the atlas size and can drop the last glyph when few glyphs are baked.
    /// </summary>
    private Rl.Font Bake(byte[] data, int size, int count)
    {
        Rl.GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = _codepointBuffer)
        {
            glyphs = LoadFontData(d, data.Length, size, cps, count, Rl.FontType.Default);
        }
        if (glyphs == null) return GetFontDefault();

        // Shelf packing, tallest first, into a power-of-two square wide enough for the glyphs' area.
        var order = new int[count];
        long area = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        }
        Array.Sort(order, (a, b2) => glyphs[b2].Image.Height.CompareTo(glyphs[a].Image.Height));
        int width = 64;
        while ((long)width * width < area * 1.15) width *= 2;
        var recs = (Rl.Rectangle*)MemAlloc((uint)(count * sizeof(Rl.Rectangle)));
        int x = 0, y = 0, shelf = 0;
        for (int k = 0; k < count; k++)
        {
            int i = order[k];
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            recs[i] = new Rl.Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = 16;
        while (height < y + shelf) height *= 2;

        // The glyphs' coverage, read as alpha over white like raylib's own atlases: one byte a pixel where the GL can
        // be told to read it so (on a software renderer a texture is the process's own memory), else grey and alpha.
        // The picture is native memory freed once uploaded (a managed one, up to megabytes, would wait for a full
        // collection), and so is each glyph's own bitmap: drawing reads only the atlas, the rectangles and the metrics.
        bool alphaOnly = GlFunctions.CanSetTextureParameters;
        int stride = alphaOnly ? 1 : 2;
        int length = width * height * stride;
        byte* pixels = (byte*)MemAlloc((uint)length); // zeroed
        if (!alphaOnly)
            for (int p = 0; p < length; p += 2) pixels[p] = 255;
        for (int i = 0; i < count; i++)
        {
            Rl.Image img = glyphs[i].Image;
            if (img.Data == null) continue;
            byte* src = (byte*)img.Data;
            int rx = (int)recs[i].X, ry = (int)recs[i].Y;
            for (int gy = 0; gy < img.Height; gy++)
            {
                for (int gx = 0; gx < img.Width; gx++) pixels[((ry + gy) * width + rx + gx) * stride + stride - 1] = src[gy * img.Width + gx];
            }
            MemFree(img.Data);
            glyphs[i].Image.Data = null;
        }
        var atlas = new Rl.Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = alphaOnly ? Rl.PixelFormat.UncompressedGrayscale : Rl.PixelFormat.UncompressedGrayAlpha,
        };
        Rl.Texture2D texture = LoadTextureFromImage(atlas);
        MemFree(pixels);
        if (alphaOnly) GlFunctions.UseRedAsAlpha(texture.Id);
        SetTextureFilter(texture, Rl.TextureFilter.Bilinear);
        return new Rl.Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// The glyph for <paramref name="cp"/> at <paramref name="fontSize"/>: its atlas, its index there (−1 to skip)
    /// and how far to move it down (pixels) so its baseline meets the chain's.
    /// </summary>
    public void Glyph(Chain c, int cp, float fontSize, out Baked baked, out int index, out float baselineShift, bool measuring = false)
    {
        int fi = c.FaceOf.TryGetValue(cp, out int known) ? known : Assign(c, cp);
        Face f = c.Faces[fi];
        baked = GetBaked(f, fontSize, measuring);
        index = baked.Index.TryGetValue(cp, out int i) ? i : baked.Fallback;
        baselineShift = (c.Faces[0].Baseline - f.Baseline) * fontSize;
    }

    /// <summary>Horizontal advance of a glyph in screen pixels at <paramref name="fontSize"/>.</summary>
    public static float Advance(Baked b, int index, float fontSize)
    {
        if (index < 0) return 0f;
        Rl.GlyphInfo g = b.Font.Glyphs[index];
        float scale = fontSize / b.Font.BaseSize;
        return (g.AdvanceX != 0 ? g.AdvanceX : b.Font.Recs[index].Width) * scale;
    }

    /// <summary>Width of one line of text (from <paramref name="start"/>, <paramref name="length"/> chars).</summary>
    public float LineWidth(Chain c, string text, int start, int length, float fontSize)
    {
        float w = 0f;
        foreach (Rune r in text.AsSpan(start, length).EnumerateRunes())
        {
            if (r.Value < 32) continue;
            Glyph(c, r.Value, fontSize, out Baked b, out int index, out _, measuring: true);
            w += Advance(b, index, fontSize);
        }
        return w;
    }

    public Vector2 Measure(string text, Font? font, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return Vector2.Zero;
        Chain c = GetChain(font);
        Require(c, text);
        float widest = 0f;
        int lines = 0, start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int len = (nl < 0 ? text.Length : nl) - start;
            widest = MathF.Max(widest, LineWidth(c, text, start, len, fontSize));
            lines++;
            if (nl < 0) break;
            start = nl + 1;
        }
        return new Vector2(widest, lines * fontSize * LineSpacing);
    }

    private static void UnloadBakes(Face f)
    {
        foreach (Baked b in f.Bakes.Values)
            if (b.Owned) UnloadFont(b.Font);
        f.Bakes.Clear();
    }

    /// <summary>Drops the face's least recently used atlas.</summary>
    private static void Evict(Face f)
    {
        int oldest = -1;
        long use = long.MaxValue;
        foreach ((int size, Baked b) in f.Bakes)
        {
            if (b.LastUse < use) { use = b.LastUse; oldest = size; }
        }
        if (oldest < 0) return;
        if (f.Bakes[oldest].Owned) UnloadFont(f.Bakes[oldest].Font);
        f.Bakes.Remove(oldest);
    }

    public void Dispose()
    {
        foreach (Face f in _faces.Values) UnloadBakes(f);
        ClearDefaults();
        _faces.Clear();
        _chains.Clear();
        _defaultChain = null;
    }
}
