using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Skins;


/// <summary>
/// What the game adds to the engine's resources: the shape grid loader, the meshes made in code that
/// templates name ("Shape/...#floor", "Game/Diamond", "Skins/Zone/..."), and the UI sprites drawn in code ("UI/Circle",
/// "UI/RoundedRect", "UI/Ring").
/// </summary>
public static class GameResources
{
    // The running game's meshes and sprites made in code, each made once.
    private sealed class Made
    {
        public Mesh? Diamond;
        public Sprite? Ring;
    }

    private static Made Cache => ThreadEngine.Current.Services.Get<Made>();

    public static void Register(GameEngine engine)
    {
        ResourceStore resources = engine.Resources;
        ShapeTemplates.Register(resources);
        resources.RegisterResolver(name => name == "Game/Diamond" ? Diamond() : SkinMeshes.Named(name) ?? ShapeTemplates.MeshNamed(name));
        UiSystem ui = engine.Ui;
        resources.RegisterResolver(name => name switch
        {
            "UI/Circle" => ui.CircleSprite,
            "UI/RoundedRect" => ui.RoundedRectSprite,
            "UI/Ring" => Ring(),
            _ => null,
        });
    }

    /// <summary>An eight-sided gem: a tall octahedron with a flat-shaded look.</summary>
    public static Mesh Diamond()
    {
        if (Cache.Diamond is Mesh made) return made;
        var b = new MeshBuilder();
        Vector3 top = new(0, 0, 0.75f), bottom = new(0, 0, -0.75f);
        const int sides = 6;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Vector3 p0 = new(MathF.Cos(a0) * 0.5f, MathF.Sin(a0) * 0.5f, 0f);
            Vector3 p1 = new(MathF.Cos(a1) * 0.5f, MathF.Sin(a1) * 0.5f, 0f);
            Facet(b, top, p0, p1);
            Facet(b, bottom, p1, p0);
        }
        return Cache.Diamond = b.ToMesh("Game/Diamond");
    }

    private static void Facet(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(c - a, d - a));
        Vector3 centre = (a + c + d) / 3f;
        if (Vector3.Dot(n, centre) < 0f) n = -n;
        int i0 = b.AddVertex(a, n, Vector2.Zero, Color.White);
        int i1 = b.AddVertex(c, n, Vector2.Zero, Color.White);
        int i2 = b.AddVertex(d, n, Vector2.Zero, Color.White);
        b.AddTriangleFacing(i0, i1, i2, n);
    }

    /// <summary>A white ring (a circle outline) for gauge dots.</summary>
    public static Sprite Ring()
    {
        if (Cache.Ring is Sprite made) return made;
        const int size = 128;
        var pixels = new byte[size * size * 4];
        float outer = size * 0.5f - 1f, inner = outer - size * 0.14f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size * 0.5f));
                float alpha = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255f);
            }
        return Cache.Ring = Sprite.Create(new Texture(size, size, pixels, "UI/Ring"));
    }
}
