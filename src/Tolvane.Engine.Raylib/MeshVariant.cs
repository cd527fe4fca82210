namespace Tolvane.Engine.Raylib;

/// <summary>
/// Which parts of the mesh program one kind of surface needs. A software rasteriser runs every branch of a
/// program for every pixel, and a program that can discard pixels loses its early depth test, so each kind of
/// surface gets a program holding only what it uses. <see cref="General"/> is the one program with every part,
/// choosing at run time, for renderers where switching programs costs more than the branches.
/// </summary>
/// <remarks><see cref="PerVertex"/> works colour, light and fog out at the corners, leaving a pixel only its shadow.</remarks>
internal readonly record struct MeshVariant(int Mode, bool Shadows, bool Keep, bool Fog, bool PerVertex = false)
{
    /// <summary>Every part present, the surface kind chosen by uniforms.</summary>
    public static readonly MeshVariant General = new(-1, true, true, true);

    /// <summary>Variants there can be: three surface modes and the run-time one, times four switches.</summary>
    public const int Count = 4 * 16;

    /// <summary>A dense index below <see cref="Count"/>.</summary>
    public int Index => (Mode + 1) * 16 + (PerVertex ? 8 : 0) + (Shadows ? 4 : 0) + (Keep ? 2 : 0) + (Fog ? 1 : 0);

    /// <summary>The preprocessor lines that make the program this variant.</summary>
    public string Defines =>
        $"#define MODE {Mode}\n#define SHADOWS {(Shadows ? 1 : 0)}\n#define KEEP {(Keep ? 1 : 0)}\n#define FOG {(Fog ? 1 : 0)}\n" +
        $"#define PER_VERTEX {(PerVertex && Mode >= 0 ? 1 : 0)}\n";
}
