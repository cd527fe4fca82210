using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Data;

namespace Tolvane.Game.Stages;

/// <summary>
/// Turns a shape grid (content/Shape/NAME.shape) into the object template the stage builder instantiates:
/// <code>
/// NAME            StageShape, kinematic Rigidbody, ShapeGrid
///   container     turned by the level's rotation
///     Floor       floor tiles (mesh, merged box colliders)
///     Walls       walls and rails
///     Raised      steps of raised floor (when the grid has any)
///     Mover0, ... sliding blocks: ShapeMover, kinematic Rigidbody of their own
///     Goal        trigger volume under the exit hole
///     GoalBottom  the cup under the exit, shown on the goal shape
///     ExitRim     a flat rim round the exit in the palette's contrast colour
///     FlagPosition, Gem0, Gem1, ...   markers
/// </code>
/// The meshes are built once per shape and kept by name for the template's renderers, for the
/// <see cref="KEPT_SHAPES"/> shapes the stages used last: an older one is dropped with its template and built
/// again if a later level brings it back.
/// </summary>
public static class ShapeTemplates
{
    /// <summary>The running game's shape meshes and layouts, by name: built from its content, gone with it.</summary>
    private sealed class Library
    {
        public readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, ShapeLayout> Layouts = new(StringComparer.Ordinal);

        /// <summary>Paths of the shapes kept, the least recently used first.</summary>
        public readonly List<string> Recent = [];
    }

    private static Library Lib => ThreadEngine.Current.Services.Get<Library>();
    private static Dictionary<string, Mesh> Meshes => Lib.Meshes;
    private static Dictionary<string, ShapeLayout> Layouts => Lib.Layouts;

    /// <summary>
    /// Shapes whose templates and meshes stay built: more than two levels' worth (a level has at most ten), so the
    /// stage on screen and the one being built next never lose theirs.
    /// </summary>
    public const int KEPT_SHAPES = 24;

    /// <summary>Suffixes of the meshes a shape's template names (its key, then one of these).</summary>
    private static readonly string[] MeshParts = ["#floor", "#walls", "#mover", "#cup", "#rim"];

    /// <summary>Shapes built and kept now (for tests and diagnostics).</summary>
    public static int KeptShapeCount => Lib.Recent.Count;

    /// <summary>
    /// The template of the shape "Shape/" + <paramref name="name"/>, built when not kept; marks it the most
    /// recently used, and drops the least recently used beyond <see cref="KEPT_SHAPES"/>.
    /// </summary>
    public static Template? Load(string name)
    {
        string path = "Shape/" + name;
        Template? template = Resources.Load<Template>(path);
        if (template != null) Touch(path);
        return template;
    }

    private static void Touch(string key)
    {
        Library lib = Lib;
        int at = lib.Recent.IndexOf(key);
        if (at >= 0) lib.Recent.RemoveAt(at);
        lib.Recent.Add(key);
        while (lib.Recent.Count > KEPT_SHAPES)
        {
            string old = lib.Recent[0];
            lib.Recent.RemoveAt(0);
            Forget(lib, old);
        }
    }

    /// <summary>
    /// Drops a shape's layout, meshes and template. Objects already made from it keep what they hold (their
    /// renderers hold the meshes, their grids the layout); the renderer lets the GPU copies go once unused.
    /// </summary>
    private static void Forget(Library lib, string key)
    {
        ResourceStore resources = ThreadEngine.Current.Resources;
        lib.Layouts.Remove(key);
        foreach (string part in MeshParts)
        {
            if (lib.Meshes.Remove(key + part)) resources.Forget(typeof(Mesh), key + part);
        }
        resources.Forget(typeof(Template), key);
    }

    /// <summary>Depth of the cup under the goal exit, below the floor's underside.</summary>
    public const float CUP_DEPTH = 1.0f;

    /// <summary>Thickness of the cup's floor and sides: the thinnest walls the ball meets.</summary>
    public const float CUP_WALL = 0.1f;

    /// <summary>Registers the ".shape" loader with a resource store: a grid is loaded as an object template.</summary>
    public static void Register(ResourceStore resources) =>
        resources.RegisterLoader(".shape", f => Build(ShapeLayout.Parse(f.ReadText(), f.Path)));

    public static Mesh? MeshNamed(string name)
    {
        if (Meshes.TryGetValue(name, out Mesh? m)) return m;
        return Primitives.Get(name);
    }

    /// <summary>The layout a shape template was built from, by its resource path ("Shape/Basin").</summary>
    public static ShapeLayout? LayoutNamed(string path)
    {
        return Layouts.TryGetValue(path, out ShapeLayout? l) ? l : null;
    }

    public static Template Build(ShapeLayout layout)
    {
        string key = layout.Name;
        Layouts[key] = layout;
        Touch(key);
        string shortName = key.Contains('/') ? key[(key.LastIndexOf('/') + 1)..] : key;

        var root = new TemplateNode { Name = shortName, Tag = "Shape" };
        root.Components.Add(new TemplateComponent(nameof(StageShape)));
        root.Components.Add(new TemplateComponent("Rigidbody").With("IsKinematic", true));
        root.Components.Add(new TemplateComponent(nameof(ShapeGrid)).With(nameof(ShapeGrid.LayoutPath), key));

        var container = new TemplateNode { Name = "container" };
        root.Children.Add(container);

        float t = layout.Tile;
        float th = layout.FloorThickness;

        // Floor: one visual tile per cell, with a faint checker so the eye reads speed and slope.
        var floor = new TemplateNode { Name = "Floor" };
        var floorMesh = new MeshBuilder();
        var wallMesh = new MeshBuilder();
        for (int r = 0; r < layout.Rows; r++)
        {
            for (int c = 0; c < layout.Columns; c++)
            {
                ShapeCell cell = layout[r, c];
                if (cell is ShapeCell.Void or ShapeCell.Exit) continue;
                Vector3 p = layout.CellCenter(r, c);
                float shade = ((r + c) & 1) == 0 ? 1f : 0.93f;
                floorMesh.AddBox(p + new Vector3(0, -th * 0.5f, 0), new Vector3(t, th, t), new Color(shade, shade, shade));
                if (cell == ShapeCell.Raised)
                {
                    float s2 = shade * 0.86f;
                    floorMesh.AddBox(p + new Vector3(0, layout.StepHeight * 0.5f, 0), new Vector3(t, layout.StepHeight, t), new Color(s2, s2, s2));
                }
                if (cell is ShapeCell.Wall or ShapeCell.Rail)
                {
                    float h = cell == ShapeCell.Wall ? layout.WallHeight : layout.RailHeight;
                    float inset = cell == ShapeCell.Wall ? 0f : t * 0.2f;
                    wallMesh.AddBox(p + new Vector3(0, h * 0.5f, 0), new Vector3(t - inset, h, t - inset), Color.White);
                }
            }
        }
        floor.Components.Add(Renderer(StoreMesh(key + "#floor", floorMesh), "Material/BaseGradientLow"));
        foreach ((Vector3 center, Vector3 size) in MergedBoxes(layout, cell => cell is not (ShapeCell.Void or ShapeCell.Exit), -th, 0f))
            floor.Components.Add(Box(center, size));
        container.Children.Add(floor);

        if (wallMesh.VertexCount > 0)
        {
            var walls = new TemplateNode { Name = "Walls" };
            walls.Components.Add(Renderer(StoreMesh(key + "#walls", wallMesh), "Material/BaseFlat"));
            foreach ((Vector3 center, Vector3 size) in MergedBoxes(layout, cell => cell == ShapeCell.Wall, 0f, layout.WallHeight))
                walls.Components.Add(Box(center, size));
            foreach ((Vector3 center, Vector3 size) in MergedBoxes(layout, cell => cell == ShapeCell.Rail, 0f, layout.RailHeight))
                walls.Components.Add(Box(center, size));
            container.Children.Add(walls);
        }

        if (HasRaised(layout))
        {
            var raised = new TemplateNode { Name = "Raised" };
            foreach ((Vector3 center, Vector3 size) in MergedBoxes(layout, cell => cell == ShapeCell.Raised, 0f, layout.StepHeight))
                raised.Components.Add(Box(center, size));
            container.Children.Add(raised);
        }

        for (int i = 0; i < layout.Movers.Count; i++)
            container.Children.Add(Mover(key, layout, i));

        Vector3 exit = layout.CellCenter(layout.Exit.Row, layout.Exit.Col);
        var goal = new TemplateNode { Name = "Goal", Position = exit + new Vector3(0, -th - 0.35f, 0) };
        goal.Components.Add(new TemplateComponent("BoxCollider").With("IsTrigger", true).With("Size", Vec(t * 0.8f, 0.5f, t * 0.8f)));
        goal.Components.Add(new TemplateComponent(nameof(Goal)));
        container.Children.Add(goal);

        container.Children.Add(Cup(key, layout, exit));
        if (ExitRim(key, layout, exit) is { } rim) container.Children.Add(rim);
        if (ExitMark(key, layout, exit) is { } mark) container.Children.Add(mark);

        // A soft beam rises from every exit so the eye finds it from afar; it breathes while it waits.
        var beam = new TemplateNode { Name = "ExitLight", Position = exit + new Vector3(0, -th, 0), Rotation = Rotations.FromEuler(-90f, 0f, 0f) };
        beam.Components.Add(new TemplateComponent("LightBeam")
            .With("Color", "#FFF6D8B0").With("SpotAngle", 14f).With("ConeRadiusStart", t * 0.42f).With("FallOffEnd", 3.2f).With("Intensity", 0.6f));
        beam.Components.Add(new TemplateComponent(nameof(GoalLight)));
        container.Children.Add(beam);

        var flagCell = layout.Flag;
        Vector3 flag = layout.CellCenter(flagCell.Row, flagCell.Col);
        ShapeCell under = layout[flagCell.Row, flagCell.Col];
        flag.Y = under switch
        {
            ShapeCell.Wall => layout.WallHeight,
            ShapeCell.Rail => layout.RailHeight,
            ShapeCell.Raised => layout.StepHeight,
            _ => 0f,
        };
        var flagNode = new TemplateNode { Name = "FlagPosition", Position = flag };
        flagNode.Components.Add(new TemplateComponent(nameof(FlagPosition)));
        container.Children.Add(flagNode);

        for (int i = 0; i < layout.Gems.Count; i++)
        {
            var gem = new TemplateNode { Name = "Gem" + i.ToString(CultureInfo.InvariantCulture), Position = layout.CellCenter(layout.Gems[i].Row, layout.Gems[i].Col) + new Vector3(0, 0.45f, 0) };
            gem.Components.Add(new TemplateComponent(nameof(CrystalPosition)));
            container.Children.Add(gem);
        }

        return new Template(root, key);
    }

    private static bool HasRaised(ShapeLayout layout)
    {
        for (int r = 0; r < layout.Rows; r++)
            for (int c = 0; c < layout.Columns; c++)
                if (layout[r, c] == ShapeCell.Raised) return true;
        return false;
    }

    /// <summary>Height of a mover block: well above the ball's radius, below the walls.</summary>
    public const float MOVER_HEIGHT = 0.6f;

    /// <summary>A sliding block: its own kinematic body, so the physics sees it move and pushes the ball.</summary>
    private static TemplateNode Mover(string key, ShapeLayout layout, int index)
    {
        ShapeMoverInfo m = layout.Movers[index];
        float t = layout.Tile;
        var node = new TemplateNode { Name = "Mover" + index.ToString(CultureInfo.InvariantCulture), Position = layout.CellCenter(m.Row, m.Col) };
        var size = new Vector3(t * 0.9f, MOVER_HEIGHT, t * 0.9f);
        var center = new Vector3(0, MOVER_HEIGHT * 0.5f + 0.01f, 0);
        var mesh = new MeshBuilder();
        mesh.AddBox(center, size, Color.White);
        node.Components.Add(Renderer(StoreMesh(key + "#mover", mesh), "Material/BaseMover"));
        node.Components.Add(new TemplateComponent("Rigidbody").With("IsKinematic", true));
        node.Components.Add(Box(center, size));
        node.Components.Add(new TemplateComponent(nameof(ShapeMover))
            .With(nameof(ShapeMover.LayoutPath), key).With(nameof(ShapeMover.Index), index));
        return node;
    }

    /// <summary>The cup under the exit of the last shape: it catches the ball beside the flag.</summary>
    private static TemplateNode Cup(string key, ShapeLayout layout, Vector3 exit)
    {
        float t = layout.Tile;
        float th = layout.FloorThickness;
        float wall = CUP_WALL;
        float top = -th;
        float bottom = -th - CUP_DEPTH;
        var node = new TemplateNode { Name = "GoalBottom", Position = exit };
        var mesh = new MeshBuilder();
        (Vector3 c, Vector3 s)[] parts =
        [
            (new Vector3(0, bottom - wall * 0.5f, 0), new Vector3(t, wall, t)),
            (new Vector3(-(t - wall) * 0.5f, (top + bottom) * 0.5f, 0), new Vector3(wall, top - bottom, t)),
            (new Vector3((t - wall) * 0.5f, (top + bottom) * 0.5f, 0), new Vector3(wall, top - bottom, t)),
            (new Vector3(0, (top + bottom) * 0.5f, -(t - wall) * 0.5f), new Vector3(t - 2 * wall, top - bottom, wall)),
            (new Vector3(0, (top + bottom) * 0.5f, (t - wall) * 0.5f), new Vector3(t - 2 * wall, top - bottom, wall)),
        ];
        foreach (var (c, s) in parts)
        {
            mesh.AddBox(c, s, Color.White);
            node.Components.Add(Box(c, s));
        }
        node.Components.Insert(0, Renderer(StoreMesh(key + "#cup", mesh), "Material/BaseFlatNoShadow"));
        return node;
    }

    /// <summary>Width of the exit's rim, a share of a tile: wide enough to read at a glance, narrow enough to leave the floor's checker.</summary>
    public const float EXIT_RIM = 0.16f;

    /// <summary>How far the rim stands above the floor: enough to never flicker into it, too little to see as a step.</summary>
    public const float EXIT_RIM_LIFT = 0.012f;

    /// <summary>
    /// A flat rim round the exit hole, drawn in the palette's exit colour (unlit, picked for contrast with the
    /// floor): the hole alone shows whatever lies under it, which in some palettes is the floor's own hue. Only
    /// the sides and corners with floor under them are drawn, and it has no collider (the ball rolls as before).
    /// </summary>
    private static TemplateNode? ExitRim(string key, ShapeLayout layout, Vector3 exit)
    {
        float t = layout.Tile, w = t * EXIT_RIM, h = EXIT_RIM_LIFT;
        (int row, int col) = layout.Exit;
        bool Under(int dr, int dc) => layout[row + dr, col + dc] is not (ShapeCell.Void or ShapeCell.Exit);
        var mesh = new MeshBuilder();
        float edge = (t + w) * 0.5f;
        // Rows run toward -Z in the shape's space (CellCenter), so the row above is +Z.
        (int dr, int dc, Vector3 at, Vector3 size)[] sides =
        [
            (-1, 0, new Vector3(0, 0, edge), new Vector3(t, h, w)),
            (1, 0, new Vector3(0, 0, -edge), new Vector3(t, h, w)),
            (0, -1, new Vector3(-edge, 0, 0), new Vector3(w, h, t)),
            (0, 1, new Vector3(edge, 0, 0), new Vector3(w, h, t)),
        ];
        foreach (var (dr, dc, at, size) in sides)
        {
            if (Under(dr, dc)) mesh.AddBox(at + new Vector3(0, h * 0.5f, 0), size, Color.White);
        }
        foreach (int dr in (int[])[-1, 1])
        {
            foreach (int dc in (int[])[-1, 1])
            {
                if (!Under(dr, dc) || !Under(dr, 0) || !Under(0, dc)) continue;
                mesh.AddBox(new Vector3(dc * edge, h * 0.5f, -dr * edge), new Vector3(w, h, w), Color.White);
            }
        }
        if (mesh.VertexCount == 0) return null;
        var node = new TemplateNode { Name = "ExitRim", Position = exit };
        node.Components.Add(Renderer(StoreMesh(key + "#rim", mesh), "Material/BaseExit"));
        return node;
    }

    /// <summary>The name of the exit's mark, which the colour-blind palette shows.</summary>
    public const string EXIT_MARK = "ExitMark";

    /// <summary>
    /// A dashed ring round the exit's rim, in the rim's colour: a pattern no floor has, so the exit is told by its
    /// shape as well as its colour. Built hidden; the colour-blind-safe palette shows it (<see cref="StageShape.SetMaterial"/>).
    /// It keeps clear of the floor a tile's fifth beyond the rim, where the exit's contrast is measured.
    /// </summary>
    private static TemplateNode? ExitMark(string key, ShapeLayout layout, Vector3 exit)
    {
        float t = layout.Tile, w = t * EXIT_RIM, h = EXIT_RIM_LIFT;
        (int row, int col) = layout.Exit;
        bool Under(int dr, int dc) => layout[row + dr, col + dc] is not (ShapeCell.Void or ShapeCell.Exit);
        var mesh = new MeshBuilder();
        float depth = w * 0.55f, at = t * 0.5f + w + t * 0.07f + depth * 0.5f;
        foreach ((int dr, int dc) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
        {
            if (!Under(dr, dc)) continue;
            var outward = new Vector3(dc, 0, -dr);
            var along = new Vector3(-outward.Z, 0, outward.X);
            foreach (float k in new[] { -0.32f, 0f, 0.32f })
            {
                Vector3 centre = outward * at + along * (k * t) + new Vector3(0, h * 0.5f, 0);
                Vector3 size = dr != 0 ? new Vector3(t * 0.18f, h, depth) : new Vector3(depth, h, t * 0.18f);
                mesh.AddBox(centre, size, Color.White);
            }
        }
        if (mesh.VertexCount == 0) return null;
        var node = new TemplateNode { Name = EXIT_MARK, Position = exit, Active = false };
        node.Components.Add(Renderer(StoreMesh(key + "#mark", mesh), "Material/BaseExit"));
        return node;
    }

    private static string StoreMesh(string name, MeshBuilder builder)
    {
        Mesh mesh = builder.ToMesh(name);
        Meshes[name] = mesh;
        return name;
    }

    private static TemplateComponent Renderer(string mesh, string material) =>
        new TemplateComponent("MeshRenderer").With("Mesh", mesh).With("Materials", new[] { material });

    private static TemplateComponent Box(Vector3 center, Vector3 size) =>
        new TemplateComponent("BoxCollider").With("Center", Vec(center)).With("Size", Vec(size));

    private static float[] Vec(Vector3 v) => [v.X, v.Y, v.Z];
    private static float[] Vec(float x, float y, float z) => [x, y, z];

    /// <summary>
    /// Cells that match, merged into as few boxes as a greedy pass finds: runs along each row, then runs
    /// of equal rows stacked, so the ball rolls over one smooth collider instead of many seams.
    /// </summary>
    public static List<(Vector3 Center, Vector3 Size)> MergedBoxes(ShapeLayout layout, Func<ShapeCell, bool> match, float yMin, float yMax)
    {
        var boxes = new List<(Vector3, Vector3)>();
        var used = new bool[layout.Rows, layout.Columns];
        for (int r = 0; r < layout.Rows; r++)
        {
            for (int c = 0; c < layout.Columns; c++)
            {
                if (used[r, c] || !match(layout[r, c])) continue;
                int c2 = c;
                while (c2 + 1 < layout.Columns && !used[r, c2 + 1] && match(layout[r, c2 + 1])) c2++;
                int r2 = r;
                while (r2 + 1 < layout.Rows && RowMatches(layout, used, match, r2 + 1, c, c2)) r2++;
                for (int rr = r; rr <= r2; rr++)
                    for (int cc = c; cc <= c2; cc++) used[rr, cc] = true;
                Vector3 a = layout.CellCenter(r, c);
                Vector3 b = layout.CellCenter(r2, c2);
                float t = layout.Tile;
                var size = new Vector3((c2 - c + 1) * t, yMax - yMin, (r2 - r + 1) * t);
                var center = new Vector3((a.X + b.X) * 0.5f, (yMin + yMax) * 0.5f, (a.Z + b.Z) * 0.5f);
                boxes.Add((center, size));
            }
        }
        return boxes;
    }

    private static bool RowMatches(ShapeLayout layout, bool[,] used, Func<ShapeCell, bool> match, int r, int c, int c2)
    {
        for (int cc = c; cc <= c2; cc++)
        {
            if (used[r, cc] || !match(layout[r, cc])) return false;
        }
        return true;
    }
}

/// <summary>Holds the grid a shape was built from, for the autopilot and the debug tools.</summary>
public sealed class ShapeGrid : Component
{
    public string LayoutPath = "";

    private ShapeLayout? _layout;

    public ShapeLayout? Layout => _layout ??= ShapeTemplates.LayoutNamed(LayoutPath);
}
