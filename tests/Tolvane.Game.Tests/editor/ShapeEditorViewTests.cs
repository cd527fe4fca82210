/*
 * Starts a full game session in each of three portrait window sizes, loads the shape editor and
 * projects the corners of the preview meshes' boxes to the screen. A corner passes when it lies
 * between the window's sides and between 0 and the lower edge of the status panel, so the panels
 * never cover the shape. Each run writes to its own temporary folder.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Editor;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;

namespace Tolvane.Game.Tests.editor;

/// <summary>The editor's 3D view in a tall window: the whole shape stands in the strip under the panels.</summary>
public class ShapeEditorViewTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(640, 1136)]
    public void The_whole_shape_shows_under_the_panels_with_no_empty_bar_over_it(int width, int height)
    {
        string data = Directory.CreateTempSubdirectory("tolvane-editor-view-").FullName;
        try
        {
            using GameSession session = GameSession.Start(new GameSessionOptions
            {
                DataDir = data,
                InjectInput = true,
                Seed = 1,
                ScreenSize = (width, height),
                Ads = AdSettings.Off(),
            });
            session.LoadScene(ShapeEditor.SCENE_NAME);
            for (int i = 0; i < 3; i++) session.Engine.Step(1f / 60f);

            GameObject ui = session.Engine.FindObjectOfType<ShapeEditor>()!.GameObject;
            // No proof has run: its bar is not shown.
            Assert.False(ui.Find("Safe/ProofBar")!.ActiveInHierarchy);
            float strip = ui.Find("Safe/Status")!.GetComponent<RectTransform>()!.GetScreenRect().Y;

            Camera camera = Camera.Main!;
            var renderers = new List<MeshRenderer>();
            GameObject.Find("Preview", includeInactive: false)!.GetComponentsInChildren(renderers);
            // Without this check an empty preview would pass, since the loop below would have
            // nothing to test.
            Assert.NotEmpty(renderers);
            foreach (MeshRenderer r in renderers)
            {
                Bounds b = r.Mesh!.Bounds.Transformed(r.Transform.LocalToWorldMatrix);
                for (int i = 0; i < 8; i++)
                {
                    // The three low bits of i pick the smaller or larger side on X, Y and Z: i = 5
                    // (binary 101) gives Max.X, Min.Y, Max.Z.
                    var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    Vector3 p = camera.WorldToScreenPoint(corner);
                    Assert.True(p.X >= 0f && p.X <= width && p.Y >= 0f && p.Y <= strip,
                        $"{width}x{height}: {r.GameObject.Name} reaches ({p.X:0}, {p.Y:0}), the strip is 0..{width} x 0..{strip:0}");
                }
            }
        }
        finally
        {
            // The session is disposed on leaving the try block, before the folder goes. A file
            // still held open does not fail the test.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
