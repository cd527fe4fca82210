using System.Globalization;
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Editor;

/// <summary>
/// The shape editor's live 3D view: the shape built by the game's own shape builder, in the chosen colour pattern,
/// framed for the window, tilted by a drag as a finger tilts it in play.
/// </summary>
public sealed class ShapePreview
{
    private GameObject? _root;
    private GameObject? _shape;

    /// <summary>Makes the object the view's shapes hang under; nothing shows before.</summary>
    public void Attach() => _root = new GameObject("Preview");

    /// <summary>Tilts the shape by the drag's angles (degrees: x about the depth axis, y about the cross axis).</summary>
    public void Tilt(Vector2 tilt)
    {
        if (_root != null) _root.Transform.Rotation = Rotations.FromEuler(tilt.Y, 0f, -tilt.X);
    }

    /// <summary>Builds the model's shape anew in the colour pattern, framed in the camera in the room under the panels
    /// (<paramref name="stripTop"/>, pixels from the bottom) or beside them in a wide window.</summary>
    public void Rebuild(ShapeEditorModel model, string materialType, Camera? camera, Func<float> stripTop)
    {
        if (_root == null) return;
        // A shape the ball cannot clear yet is still shown as drawn; one without a landing tile or an exit keeps its last view.
        // Meshes are looked up by name and cached, so every version of the view gets names of its own.
        string key = "Editor/Preview" + (++_root.Engine.Services.Get<EditorPlay>().PreviewBuilds).ToString(CultureInfo.InvariantCulture);
        List<ShapeFault> faults = ShapeChecker.Read(model.Text.Write(), key, out ShapeLayout? layout);
        if (layout == null || faults.Exists(f => f.IsError && f.Row == 0)) return;
        _shape?.Destroy();
        Template template = ShapeTemplates.Build(layout);
        _shape = template.Instantiate(_root.Transform);
        _shape.GetComponent<StageShape>()?.SetMaterial(materialType);
        if (camera != null)
        {
            // Frame the shape in the strip under the panels: the camera looks down at it at 50 degrees, and is
            // pitched up so the shape's middle sits low in the picture.
            Vector3 mid = (layout.CellCenter(0, 0) + layout.CellCenter(layout.Rows - 1, layout.Columns - 1)) * 0.5f;
            _root.Transform.Position = -mid;
            float size = MathF.Max(layout.Rows, layout.Columns) * layout.Tile;
            // On a wide window the view stands beside the panels instead: the shape's middle right of centre.
            bool wide = ShapeEditor.IsWide;
            float down = 50f * MathF.PI / 180f, pitch = (wide ? 50f : 31f) * MathF.PI / 180f;
            float distance = size * (wide ? 2.4f : 3.1f);
            Vector3 eye = -new Vector3(0f, -MathF.Sin(down), MathF.Cos(down)) * distance;
            if (wide)
            {
                ScreenInfo screen = _root.Engine.Screen;
                float aspect = screen.Width / MathF.Max(1f, screen.Height);
                eye.X -= 0.42f * distance * MathF.Tan(25f * MathF.PI / 180f) * aspect;
            }
            camera.Transform.Position = eye;
            camera.Transform.LookAt(eye + new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch)));
            if (!wide) FitUnderPanels(camera, size, stripTop());
        }
    }

    /// <summary>
    /// In a tall window the view is the strip under the panels: the camera, looking down at 50 degrees, is pitched so
    /// the shape's middle sits in the strip's middle and backs away until the whole shape, walls and all, is inside it.
    /// </summary>
    private void FitUnderPanels(Camera camera, float size, float top)
    {
        if (_shape == null) return;
        ScreenInfo screen = _shape.Engine.Screen;
        float margin = screen.Height * 0.02f;
        if (top - 2f * margin < 16f) return;
        var corners = new List<Vector3>(64);
        var renderers = new List<MeshRenderer>();
        _shape.GetComponentsInChildren(renderers);
        foreach (MeshRenderer r in renderers)
        {
            if (r.Mesh is not Mesh mesh) continue;
            Bounds b = mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix);
            for (int i = 0; i < 8; i++)
                corners.Add(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
        }
        if (corners.Count == 0) return;

        float down = 50f * MathF.PI / 180f, halfFov = camera.FieldOfView * 0.5f * MathF.PI / 180f;
        // The strip's middle as a fraction of the picture's half height below its centre.
        float centre = (top * 0.5f) / screen.Height;
        float offset = MathF.Atan((1f - 2f * centre) * MathF.Tan(halfFov));
        float pitch = down - offset;
        var look = new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch));
        Vector3 back = new(0f, MathF.Sin(down), -MathF.Cos(down));
        for (float distance = size * 1.2f; distance < size * 12f; distance *= 1.05f)
        {
            Vector3 eye = back * distance;
            camera.Transform.Position = eye;
            camera.Transform.LookAt(eye + look);
            if (Fits(camera, corners, new RectF(margin, margin, screen.Width - 2f * margin, top - 2f * margin))) return;
        }
    }

    /// <summary>Every corner is in front of the camera and inside <paramref name="strip"/> (pixels, y up).</summary>
    private static bool Fits(Camera camera, List<Vector3> corners, RectF strip)
    {
        foreach (Vector3 c in corners)
        {
            Vector3 p = camera.WorldToScreenPoint(c);
            if (p.Z <= 0f || p.X < strip.X || p.X > strip.XMax || p.Y < strip.Y || p.Y > strip.YMax) return false;
        }
        return true;
    }
}
