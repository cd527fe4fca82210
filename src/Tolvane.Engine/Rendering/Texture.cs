namespace Tolvane.Engine.Rendering;

/// <summary>
/// An image in memory (RGBA, 8 bits a channel, rows top to bottom). The backend uploads it to the GPU the
/// first time it is drawn and keeps its handle here.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
        Name = name;
    }

    /// <summary>
    /// A texture whose pixels are drawn the first time something asks for them (the backend's upload, a test): a run
    /// that never draws, headless, never pays for them.
    /// </summary>
    public Texture(int width, int height, Func<byte[]> draw, string name = "")
    {
        Width = width;
        Height = height;
        _draw = draw;
        Name = name;
    }

    private byte[]? _pixels;
    private Func<byte[]>? _draw;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    public byte[] Pixels => _pixels ?? Draw();

    private byte[] Draw()
    {
        byte[] rgba = _draw!();
        if (rgba.Length != Width * Height * 4) throw new InvalidOperationException("Pixel data does not match the size: " + Name);
        _pixels = rgba;
        _draw = null;
        return rgba;
    }

    /// <summary>Bilinear filtering when drawn scaled (true) or nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Backend-owned GPU handle; null until first drawn.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Raised when pixels change, so a backend re-uploads.</summary>
    public int Revision { get; private set; }

    public void MarkChanged() => Revision++;
}

/// <summary>A TrueType font loaded from content; the backend rasterises the glyphs it needs.</summary>
public sealed class Font(string name, byte[] data)
{
    public string Name { get; } = name;
    public byte[] Data { get; } = data;
    internal object? BackendHandle { get; set; }
}
