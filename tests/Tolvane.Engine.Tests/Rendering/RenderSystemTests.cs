/*
 * Checks what the renderer gathers into a RenderFrame when the engine steps, and when it gathers
 * at all. The tests build small scenes from GameObjects, step the engine, and read the result from
 * engine.Renderer.LastFrame or from RecordingBackend, which Platform hands to the engine and which
 * copies counts out of the frame it is given. Without a platform the engine runs headless, and the
 * frame stays empty unless GatherWhenHeadless is set.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.Rendering;

public class RenderSystemTests
{
    /// <summary>
    /// Keeps plain counts instead of the frame, so the assertions don't depend on what becomes of
    /// the frame after Render. It is its own text measurer, which lets a test check by reference
    /// that the UI received it.
    /// </summary>
    private sealed class RecordingBackend : IRenderBackend, ITextMeasurer
    {
        public GameEngine? Attached;
        public int Frames;
        public int LastMeshCount;
        public int LastViewCount;
        public int LastEffectCount;
        public Material? LastSky;

        public void Attach(GameEngine engine) => Attached = engine;
        public ITextMeasurer? TextMeasurer => this;
        public Vector2 Measure(string text, Font? font, float fontSize) => new(1, 1);

        public void Render(RenderFrame frame)
        {
            Frames++;
            LastMeshCount = frame.Meshes.Count;
            LastViewCount = frame.Views.Count;
            // Effects and sky are taken from the first view; a frame without views gives 0 and
            // null instead of an index error.
            LastEffectCount = frame.Views.Count > 0 ? frame.Views[0].Effects.Count : 0;
            LastSky = frame.Views.Count > 0 ? frame.Views[0].Sky : null;
        }

        public void Dispose() { }
    }

    private sealed class Platform(RecordingBackend r) : IPlatformBackend
    {
        public IRenderBackend Renderer => r;
        public IAudioBackend? Audio => null;
        public IInputSource Input => NullInputSource.Instance;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Headless_the_draw_list_is_built_only_when_asked_for(bool gather, int meshes)
    {
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath() });
        // Has to be set before the step whose frame is read. The scene has a camera and a drawable
        // cube either way, so the flag alone decides between 0 and 1.
        engine.Renderer.GatherWhenHeadless = gather;
        new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        MeshRenderer mr = new GameObject("cube").AddComponent<MeshRenderer>();
        mr.Mesh = Primitives.Cube;
        mr.SetMaterials(new Material(ShaderKind.Flat));

        engine.Step(1f / 60f);

        Assert.Equal(meshes, engine.Renderer.LastFrame.Meshes.Count);
        Assert.Equal(meshes, engine.Renderer.LastFrame.Views.Count);
    }

    [Fact]
    public void A_frame_holds_what_is_active_and_the_backend_is_attached_with_its_text_measurer()
    {
        var backend = new RecordingBackend();
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Platform = new Platform(backend) });
        Assert.Same(engine, backend.Attached);
        Assert.Same(backend, engine.Ui.TextMeasurer);

        var sky = new Material(ShaderKind.Sky, "sky");
        var camGo = new GameObject("cam") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.AddComponent<Skybox>().Material = sky;

        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        MeshRenderer mr = child.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        b.AddCube(Vector3.Zero, 1f);
        // Starts the second sub-mesh, which is drawn with the material at index 1, the particle
        // one.
        b.BeginSubMesh();
        b.AddSphere(Vector3.One, 0.5f);
        mr.Mesh = b.ToMesh();
        mr.SetMaterials(new Material(ShaderKind.Flat), new Material(ShaderKind.Particle));

        // A renderer with a mesh but no materials must add no draw.
        var bare = new GameObject("no materials").AddComponent<MeshRenderer>();
        bare.Mesh = Primitives.Cube;

        new GameObject("beam").AddComponent<LightBeam>().Transform.Position = new Vector3(0, 0, 5);

        engine.Step(1f / 60f);
        Assert.Equal(1, backend.Frames);
        // The two draws are the child's two sub-meshes. The beam is not among them: it is counted
        // as the view's one effect.
        Assert.Equal(2, backend.LastMeshCount);
        Assert.Equal(1, backend.LastViewCount);
        Assert.Equal(1, backend.LastEffectCount);
        Assert.Same(sky, backend.LastSky);
        RenderFrame f = engine.Renderer.LastFrame;
        Assert.True(f.Meshes[0].ReceiveShadows && f.Meshes[0].CastShadows);
        Assert.False(f.Meshes[1].ReceiveShadows || f.Meshes[1].CastShadows, "an additive sub-mesh neither casts nor receives");

        // Only the parent is switched off, yet both draws go, because a child is active only while
        // its ancestors are.
        parent.SetActive(false);
        engine.Step(1f / 60f);
        Assert.Equal(0, backend.LastMeshCount);
    }

    [Fact]
    public void Headless_nothing_is_gathered()
    {
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Input = new InjectedInput() });
        new GameObject("c").AddComponent<MeshRenderer>().Mesh = Primitives.Cube;
        engine.Step(1f / 60f);
        Assert.Empty(engine.Renderer.LastFrame.Meshes);
        // With no platform to supply a measurer, the UI falls back to the estimating one.
        Assert.IsType<EstimatedTextMeasurer>(engine.Ui.TextMeasurer);
    }
}
