using Tolvane.Engine.App;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

/// <summary>Drawing as the backend sees it; the raylib backend implements it.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Called when an engine starts using this backend; the backend may keep the engine's screen in step with its window.</summary>
    void Attach(GameEngine engine);

    /// <summary>Measures text as the backend draws it; null keeps the estimate.</summary>
    ITextMeasurer? TextMeasurer { get; }

    /// <summary>Draws one frame and presents it.</summary>
    void Render(RenderFrame frame);
}

/// <summary>Adds draw commands after the UI each frame (debug overlays, tools).</summary>
public interface IOverlayDrawer
{
    void BuildOverlay(UiDrawList list);
}

/// <summary>
/// Gathers what the scene shows and hands it to the backend at the end of the frame: every camera, mesh
/// renderer, trail, particle effect and light beam on active objects, then the UI's draw list. Headless
/// (no backend) nothing is gathered, unless <see cref="GatherWhenHeadless"/> asks for the draw list anyway.
/// </summary>
public sealed class RenderSystem : IDisposable
{
    private readonly GameEngine _engine;
    private readonly RenderFrame _frame = new();
    private readonly List<CameraView> _viewPool = [];
    private readonly List<EffectBatch> _batchPool = [];
    private readonly List<TrailRenderer> _trails = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<LightBeam> _beams = [];
    private readonly List<Camera> _frameCameras = [];
    private readonly List<IOverlayDrawer> _overlays = [];
    private int _batchesUsed;

    internal RenderSystem(GameEngine engine, IRenderBackend? backend)
    {
        _engine = engine;
        Backend = backend;
        if (backend != null)
        {
            backend.Attach(engine);
        }
    }

    public IRenderBackend? Backend { get; }

    /// <summary>Fills the frame's UI list before the overlays; the engine host hands it the UI's.</summary>
    internal Action<UiDrawList>? UiDrawer { get; set; }

    /// <summary>Sky, fog, ambient colour and the sun.</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>
    /// The first enabled camera on an active object tagged "MainCamera", else the first enabled camera; null when none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            List<Camera> all = Cameras;
            Camera? first = null;
            for (int i = 0; i < all.Count; i++)
            {
                Camera c = all[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled cameras in the order they were enabled (see <see cref="MainCamera"/>).</summary>
    internal List<Camera> Cameras { get; } = [];

    /// <summary>Draws on top of the UI every frame until removed.</summary>
    public void AddOverlay(IOverlayDrawer overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public void RemoveOverlay(IOverlayDrawer overlay) => _overlays.Remove(overlay);

    /// <summary>The last frame handed to the backend (for tools and tests).</summary>
    public RenderFrame LastFrame => _frame;

    /// <summary>
    /// Headless, still build each frame's draw list (into <see cref="LastFrame"/>) and hand it to no one, so a
    /// benchmark measures the CPU side of drawing without a window. No effect when there is a backend.
    /// </summary>
    public bool GatherWhenHeadless { get; set; }

    /// <summary>
    /// Nobody will see or hear this run (the headless executable, the tools' plays): work that only changes how a
    /// frame looks or sounds may skip itself. Off by default, headless too, so tests see that work done.
    /// </summary>
    public bool Unwatched { get; set; }

    internal void Render()
    {
        if (Backend == null)
        {
            if (GatherWhenHeadless) Gather();
            return;
        }
        Gather();
        Backend.Render(_frame);
    }

    /// <summary>Fills the frame description from the scene; public so tools can inspect a frame without a window.</summary>
    public RenderFrame Gather()
    {
        RenderFrame f = _frame;
        f.MeshList.Clear();
        f.ViewList.Clear();
        f.Ui.Clear();
        _trails.Clear();
        _particles.Clear();
        _beams.Clear();
        _frameCameras.Clear();
        _batchesUsed = 0;
        f.ScreenWidth = _engine.Screen.Width;
        f.ScreenHeight = _engine.Screen.Height;
        f.PlayArea = _engine.Screen.PlayArea;
        f.Settings = Settings;
        f.Time = _engine.Time.Time;

        IReadOnlyList<GameObject> roots = _engine.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);

        // Cameras by depth, stable for equal depths (insertion sort: there are few).
        for (int i = 1; i < _frameCameras.Count; i++)
        {
            Camera c = _frameCameras[i];
            int j = i - 1;
            while (j >= 0 && _frameCameras[j].Depth > c.Depth)
            {
                _frameCameras[j + 1] = _frameCameras[j];
                j--;
            }
            _frameCameras[j + 1] = c;
        }
        for (int i = 0; i < _frameCameras.Count; i++) f.ViewList.Add(BuildView(_frameCameras[i], i));

        UiDrawer?.Invoke(f.Ui);
        for (int i = 0; i < _overlays.Count; i++) _overlays[i].BuildOverlay(f.Ui);
        return f;
    }

    private void Visit(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer mr: AddRenderer(mr); break;
                case Camera cam: _frameCameras.Add(cam); break;
                case TrailRenderer tr: _trails.Add(tr); break;
                case ParticleSystem ps: _particles.Add(ps); break;
                case LightBeam lb: _beams.Add(lb); break;
            }
        }
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).GameObject);
    }

    private void AddRenderer(MeshRenderer mr)
    {
        Mesh? mesh = mr.Mesh;
        IReadOnlyList<Material> mats = mr.Materials;
        if (mesh == null || mats.Count == 0 || mesh.TriangleCount == 0 || mr.Fade <= 0f) return;
        System.Numerics.Matrix4x4 m = mr.Transform.LocalToWorldMatrix;
        int subs = mesh.SubMeshCount;
        for (int s = 0; s < subs; s++)
        {
            Material mat = mats[Math.Min(s, mats.Count - 1)];
            _frame.MeshList.Add(new MeshDraw
            {
                Mesh = mesh,
                SubMesh = s,
                Material = mat,
                LocalToWorld = m,
                CastShadows = mr.CastShadows && !mat.IsTransparent,
                ReceiveShadows = mr.ReceiveShadows && mat.ReceivesShadows,
                Fade = MathF.Min(mr.Fade, 1f),
                SeeThrough = mr.SeeThrough,
                OverEffects = mr.DrawOverEffects,
            });
        }
    }

    private CameraView BuildView(Camera cam, int index)
    {
        while (_viewPool.Count <= index) _viewPool.Add(new CameraView());
        CameraView v = _viewPool[index];
        v.EffectList.Clear();
        v.Camera = cam;
        v.Position = cam.Transform.Position;
        v.Rotation = cam.Transform.Rotation;
        v.FieldOfView = cam.FieldOfView;
        v.Near = cam.NearClipPlane;
        v.Far = cam.FarClipPlane;
        v.Aspect = cam.Aspect;
        v.ClearFlags = cam.ClearFlags;
        v.Background = cam.BackgroundColor;
        v.Sky = cam.ClearFlags == CameraClearFlags.Skybox ? cam.ResolveSkyMaterial() : null;

        var eye = new EffectView(v.Position, v.Right, v.Up, v.Forward);
        for (int i = 0; i < _trails.Count; i++)
        {
            TrailRenderer tr = _trails[i];
            EffectBatch b = Batch(tr.Material?.Shader == ShaderKind.Particle ? GeometryBlend.Additive : GeometryBlend.Alpha, GeometryStyle.SoftEdge);
            tr.BuildGeometry(b.Geometry, eye);
            Finish(v, b, tr.Transform.Position);
        }
        for (int i = 0; i < _particles.Count; i++)
        {
            ParticleSystem ps = _particles[i];
            if (ps.ParticleCount == 0) continue;
            EffectBatch b = Batch(ps.Blend, ps.RenderMode == ParticleRenderMode.Billboard ? GeometryStyle.SoftDot : GeometryStyle.Solid);
            ps.BuildGeometry(b.Geometry, eye, Settings);
            Finish(v, b, ps.Transform.Position);
        }
        for (int i = 0; i < _beams.Count; i++)
        {
            LightBeam lb = _beams[i];
            EffectBatch b = Batch(GeometryBlend.Additive, GeometryStyle.Solid);
            lb.BuildGeometry(b.Geometry, eye);
            Finish(v, b, lb.Transform.Position);
        }
        // Far to near, so blended layers stack correctly.
        List<EffectBatch> list = v.EffectList;
        for (int i = 1; i < list.Count; i++)
        {
            EffectBatch b = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortDistance < b.SortDistance)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = b;
        }
        return v;
    }

    private EffectBatch Batch(GeometryBlend blend, GeometryStyle style)
    {
        if (_batchesUsed == _batchPool.Count) _batchPool.Add(new EffectBatch());
        EffectBatch b = _batchPool[_batchesUsed++];
        b.Geometry.Clear();
        b.Blend = blend;
        b.Style = style;
        b.Fogged = true;
        return b;
    }

    private static void Finish(CameraView v, EffectBatch b, System.Numerics.Vector3 position)
    {
        if (b.Geometry.IndexCount == 0) return;
        b.SortDistance = System.Numerics.Vector3.Dot(position - v.Position, v.Forward);
        v.EffectList.Add(b);
    }

    public void Dispose()
    {
        _frame.MeshList.Clear();
        _frame.ViewList.Clear();
        _frame.Ui.Clear();
        Cameras.Clear();
        _overlays.Clear();
    }
}

/// <summary><c>engine.Renderer</c>: the drawing of an engine.</summary>
public static class EngineRenderer
{
    extension(GameEngine engine)
    {
        public RenderSystem Renderer => engine.Parts.Get<RenderSystem>();
    }
}
