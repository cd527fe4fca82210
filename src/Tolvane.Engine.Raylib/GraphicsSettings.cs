namespace Tolvane.Engine.Raylib;

/// <summary>
/// The picture-quality choices of the desktop renderer, each one an options screen can offer. A value left
/// null is chosen for the graphics renderer found when the window opens (<see cref="ForRenderer"/>): a real
/// GPU gets the full picture, a software renderer (Mesa's llvmpipe, where every pixel costs CPU time) the
/// cheap forms that look nearly the same.
/// </summary>
public sealed record GraphicsSettings
{
    /// <summary>4× multisampling of the window. Fixed when the window opens.</summary>
    public bool? Antialiasing { get; init; }

    /// <summary>Shadow map edge in texels (256 … 4096).</summary>
    public int? ShadowMapSize { get; init; }

    /// <summary>
    /// Shadow-map lookups per pixel: 1, 4 or 16. Where the GL compares depths for us each lookup is a bilinear
    /// four-texel test, so even one gives soft edges on a fitted map.
    /// </summary>
    public int? ShadowFilterTaps { get; init; }

    /// <summary>
    /// Fits the shadow map to the shadow-receiving geometry in view (a shape is a few tiles across) instead of a
    /// fixed square around the camera's focus, so the same texels cover far less ground.
    /// </summary>
    public bool? FitShadowMap { get; init; }

    /// <summary>The sky's gradient worked out per pixel with dithering; false draws it from vertex colours in bands.</summary>
    public bool? DitheredSky { get; init; }

    /// <summary>
    /// A mesh program made for each kind of surface (lit, gradient, unlit; shadowed or not; fading or not) in
    /// place of one that branches: the same picture, but a software renderer shades every branch of a program
    /// for every pixel, and a program that can discard pixels loses the early depth test for all of them.
    /// </summary>
    public bool? SpecialisedShaders { get; init; }

    /// <summary>
    /// Colour, sunlight and fog worked out at the corners of the faces rather than at every pixel (shadows stay
    /// per pixel). The faces of the shapes are flat, so the picture hardly changes; a software renderer saves
    /// most of the cost of shading a pixel. Only with <see cref="SpecialisedShaders"/>.
    /// </summary>
    public bool? VertexLighting { get; init; }

    /// <summary>
    /// Once chose whether a wide window drew the world beside the portrait play area or only the sky. The camera now
    /// frames the shape for the whole window, so the world is always drawn across it and this choice has no effect;
    /// it is still read so stored settings and command lines that name it keep working.
    /// </summary>
    public bool? WorldBeside { get; init; }

    /// <summary>Frames per second the window loop holds to; 0 for no cap, null for the game's own choice.</summary>
    public int? FrameCap { get; init; }

    /// <summary>True for GL renderer names of software rasterisers.</summary>
    public static bool IsSoftwareRenderer(string glRenderer)
    {
        string r = glRenderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software")
            || r.Contains("lavapipe") || r.Contains("swiftshader") || r.Contains("gdi generic") || r.Contains("basic render");
    }

    /// <summary>These settings with every choice left open filled in for a software or a hardware renderer.</summary>
    public GraphicsSettings ForRenderer(bool software)
    {
        bool fit = FitShadowMap ?? true;
        return new()
        {
            Antialiasing = Antialiasing ?? !software,
            // Fitted to a shape, 512 texels still cover a tile more finely than the screen shows it.
            ShadowMapSize = Math.Clamp(ShadowMapSize ?? (software ? fit ? 512 : 1024 : 2048), 256, 4096),
            ShadowFilterTaps = (ShadowFilterTaps ?? (software ? 1 : 16)) switch { <= 1 => 1, <= 4 => 4, _ => 16 },
            FitShadowMap = fit,
            DitheredSky = DitheredSky ?? !software,
            SpecialisedShaders = SpecialisedShaders ?? true,
            WorldBeside = WorldBeside ?? true,
            VertexLighting = VertexLighting ?? software,
            FrameCap = FrameCap,
        };
    }

    public override string ToString() =>
        $"antialiasing {(Antialiasing == true ? "4x" : "off")}, shadow map {ShadowMapSize}² {(FitShadowMap == true ? "fitted" : "fixed")}, " +
        $"{ShadowFilterTaps} shadow taps, {(DitheredSky == true ? "dithered" : "banded")} sky, " +
        $"{(SpecialisedShaders == false ? "one mesh program" : "a program per surface")}, lit per {(VertexLighting == true ? "vertex" : "pixel")}, {(WorldBeside == false ? "sky" : "world")} beside the play area, frame cap {(FrameCap is { } c ? c == 0 ? "none" : c.ToString(System.Globalization.CultureInfo.InvariantCulture) : "the game's")}";
}
