using System.Numerics;
using System.Runtime.InteropServices;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.UI;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// Draws the engine's frames into the raylib window with our own shaders: a gradient sky, lit meshes
/// (lambert sun plus ambient, vertex colours, gradients, linear fog) with soft shadows from a shadow map, then
/// trails, particles and beams, then the UI. Converts the game's left-handed world to raylib's only here.
/// How much each of these costs is set by <see cref="GraphicsSettings"/>.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend
{
    private const int ShadowSlot = 10;

    private readonly RaylibPlatform _platform;
    private readonly GpuResources _gpu = new();
    private readonly FontCache _fonts = new();
    private readonly UiRenderer _ui;
    private readonly List<int> _opaque = [];
    private readonly List<int> _transparent = [];
    private readonly List<float> _depths = [];
    private readonly Comparison<int> _byDepthDescending, _byDepthAscending;

    private Rl.Shader _depthShader, _skyShader, _bandShader, _effectShader;
    private Rl.Material _meshMaterial, _depthMaterial;
    private readonly MeshProgram?[] _programs = new MeshProgram?[MeshVariant.Count];
    private int _sceneStamp;
    private SceneUniforms _scene;
    private readonly int _skyColor1, _skyColor2, _skyParams;
    private readonly int _fxStyle, _fxAdditive, _fxViewPos, _fxFog, _fxFogColor;

    private GraphicsSettings _settings;
    private int _shadowSize;
    private Rl.RenderTexture2D _shadowTarget;
    private bool _shadowReady;
    private bool _shadowCompare;
    private readonly List<bool> _castsIntoMap = [];
    private readonly ShadowCasters _mapHolds = new();
    private Matrix4x4 _lightViewProj;
    private float _shadowTexelWorld;
    private float _shadowDepthRange = 1f;
    private bool _shadowsThisFrame;
    private Vector4 _seeThrough;

    private string? _screenshotPath;
    private string? _fontRoot;
    private bool _disposed;

    private struct MeshLocations
    {
        public int Mode, Color, Color1, Color2, Emission, Gradient, ToLight, LightColor, Ambient, Receive,
            ShadowMap, ShadowParams, ShadowBias, LightVP, NormalOffset, ViewPos, Fog, FogColor, Fade, SeeThrough;
    }

    /// <summary>One compiled variant of the mesh program, and the view whose scene uniforms it holds.</summary>
    private sealed class MeshProgram
    {
        public Rl.Shader Shader;
        public MeshLocations L;
        public int SceneStamp = -1;
    }

    /// <summary>What every mesh of a view shares, handed to each program the first time the view uses it.</summary>
    private struct SceneUniforms
    {
        public Vector3 ToLight, LightColor, Ambient, ViewPos, FogColor;
        public Vector4 Fog;
        public Matrix4x4 LightVP;
        public Vector2 ShadowParams;
        public float ShadowBias, NormalOffset;
    }

    internal RaylibRenderer(RaylibPlatform platform, GraphicsSettings settings)
    {
        _platform = platform;
        _settings = settings;
        _ui = new UiRenderer(_gpu, _fonts);
        _byDepthDescending = (a, b) => _depths[b].CompareTo(_depths[a]);
        _byDepthAscending = (a, b) => _depths[a].CompareTo(_depths[b]);

        _depthShader = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _skyShader = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _bandShader = LoadShaderFromMemory(Shaders.BandVertex, Shaders.BandFragment);
        _effectShader = LoadShaderFromMemory(Shaders.EffectVertex, Shaders.EffectFragment);
        if (!IsShaderValid(_depthShader) || !IsShaderValid(_skyShader) || !IsShaderValid(_bandShader) || !IsShaderValid(_effectShader))
            Log.Error("Renderer: a shader failed to compile; see the raylib log above.");
        _skyColor1 = GetShaderLocation(_skyShader, "u_color1");
        _skyColor2 = GetShaderLocation(_skyShader, "u_color2");
        _skyParams = GetShaderLocation(_skyShader, "u_sky");
        _fxStyle = GetShaderLocation(_effectShader, "u_style");
        _fxAdditive = GetShaderLocation(_effectShader, "u_additive");
        _fxViewPos = GetShaderLocation(_effectShader, "u_viewPos");
        _fxFog = GetShaderLocation(_effectShader, "u_fog");
        _fxFogColor = GetShaderLocation(_effectShader, "u_fogColor");

        _meshMaterial = LoadMaterialDefault();
        _depthMaterial = LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        CreateShadowTarget();
    }

    /// <summary>The graphics settings the renderer draws with.</summary>
    public GraphicsSettings Settings => _settings;

    /// <summary>
    /// Changes the picture settings from the next frame on (the shadow map and the mesh program are made again
    /// when they change). Antialiasing stays as the window was opened.
    /// </summary>
    public void ApplySettings(GraphicsSettings settings)
    {
        GraphicsSettings next = settings.ForRenderer(_platform.SoftwareRenderer) with { Antialiasing = _settings.Antialiasing, FrameCap = settings.FrameCap };
        bool newMap = next.ShadowMapSize != _settings.ShadowMapSize;
        bool newShader = newMap || next.ShadowFilterTaps != _settings.ShadowFilterTaps;
        _settings = next;
        if (newMap)
        {
            UnloadShadowTarget();
            CreateShadowTarget();
        }
        if (newShader) UnloadMeshPrograms();
    }

    /// <summary>The mesh program of <paramref name="variant"/>, compiled the first time a surface needs it.</summary>
    private MeshProgram Program(MeshVariant variant)
    {
        if (_programs[variant.Index] is { } ready) return ready;
        Rl.Shader shader = LoadShaderFromMemory(Shaders.MeshVertexFor(variant), Shaders.MeshFragmentFor(_settings.ShadowFilterTaps ?? 4, _shadowCompare, variant));
        if (!IsShaderValid(shader)) Log.Error("Renderer: the mesh shader failed to compile; see the raylib log above. variant=" + variant);
        int L(string name) => GetShaderLocation(shader, name);
        var p = new MeshProgram { Shader = shader };
        p.L = new MeshLocations
        {
            Mode = L("u_mode"), Color = L("u_color"), Color1 = L("u_color1"), Color2 = L("u_color2"), Emission = L("u_emission"),
            Gradient = L("u_gradient"), ToLight = L("u_toLight"), LightColor = L("u_lightColor"), Ambient = L("u_ambient"),
            Receive = L("u_receiveShadows"), ShadowMap = L("u_shadowMap"), ShadowParams = L("u_shadowParams"), ShadowBias = L("u_shadowBias"),
            LightVP = L("u_lightVP"), NormalOffset = L("u_normalOffset"), ViewPos = L("u_viewPos"), Fog = L("u_fog"), FogColor = L("u_fogColor"),
            Fade = L("u_fade"), SeeThrough = L("u_seeThrough"),
        };
        SetInt(shader, p.L.ShadowMap, ShadowSlot);
        _programs[variant.Index] = p;
        return p;
    }

    private void UnloadMeshPrograms()
    {
        _meshMaterial.Shader = new Rl.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        for (int i = 0; i < _programs.Length; i++)
        {
            if (_programs[i] is not { } p) continue;
            UnloadShader(p.Shader);
            _programs[i] = null;
        }
    }

    /// <summary>First face of the chain used by text commands that name no font (set once attached).</summary>
    public Font? DefaultFont => _fonts.DefaultFont;

    public ITextMeasurer? TextMeasurer => _fonts;

    /// <summary>Path of the last screenshot written, if any.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Times a font atlas was baked (grows only when text brings new characters).</summary>
    public int FontBakeCount => _fonts.BakeCount;

    /// <summary>Faces under content/Fonts that serve text naming no font, in the order a glyph is looked for.</summary>
    public static readonly string[] DefaultFontChain = ["NotoSans-Regular", "DroidSansFallbackFull", "NanumBarunGothic"];

    /// <summary>Faces of <see cref="DefaultFontChain"/> read from disk so far.</summary>
    public IReadOnlyList<string> LoadedFonts => [.. _fonts.LoadedDefaults];

    /// <summary>Meshes currently on the GPU.</summary>
    public int UploadedMeshCount => _gpu.MeshCount;

    /// <summary>Writes a PNG of the next frame drawn, after its UI.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void Attach(GameEngine engine)
    {
        _platform.Attach(engine);
        string root = engine.Options.ContentRoot;
        if (_fontRoot == root) return;
        _fontRoot = root;
        var chain = new List<(string, string)>();
        foreach (string name in DefaultFontChain)
        {
            string path = Path.Combine(root, "Fonts", name + ".ttf");
            if (File.Exists(path)) chain.Add((name, path));
            else Log.Warning("Renderer: font not found; its scripts will not draw. path=" + path);
        }
        // Only the Latin face is read now: the CJK ones are megabytes each, and wait for text that needs them.
        _fonts.SetDefaultFiles(chain);
    }

    private void CreateShadowTarget()
    {
        _shadowSize = _settings.ShadowMapSize ?? 2048;
        _mapHolds.Forget();
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
        Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        _shadowReady = Rlgl.FramebufferComplete(fbo);
        if (!_shadowReady) Log.Warning("Renderer: no shadow map on this GPU; shadows are off.");
        _shadowTarget = new Rl.RenderTexture2D
        {
            Id = fbo,
            Texture = new Rl.Texture2D { Id = 0, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Rl.Texture2D { Id = depth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = (Rl.PixelFormat)19 },
        };
        // With the GPU comparing depths (bilinearly), one lookup is already a soft four-texel test.
        _shadowCompare = _shadowReady && GlFunctions.UseDepthCompare(depth);
    }

    private void UnloadShadowTarget()
    {
        if (_shadowTarget.Id == 0) return;
        Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        _shadowTarget = default;
        _shadowReady = false;
    }

    public void Render(RenderFrame frame)
    {
        if (_disposed) return;
        _platform.SyncScreen();
        int width = GetRenderWidth(), height = GetRenderHeight();

        BeginDrawing();
        // The first view clears the screen itself, unless it only clears depth (or there is none).
        if (frame.Views.Count == 0 || frame.Views[0].ClearFlags == CameraClearFlags.Depth) ClearBackground(new Rl.Color(0, 0, 0, 255));
        SortMeshes(frame);

        CameraView? main = null;
        for (int i = 0; i < frame.Views.Count; i++)
        {
            if (frame.Views[i].ClearFlags != CameraClearFlags.Depth) { main = frame.Views[i]; break; }
        }
        main ??= frame.Views.Count > 0 ? frame.Views[0] : null;
        _shadowsThisFrame = main != null && _shadowReady && frame.Settings.Shadows && frame.Settings.ShadowStrength > 0f && RenderShadowMap(frame, main);

        for (int i = 0; i < frame.Views.Count; i++) DrawView(frame, frame.Views[i], width, height);

        _ui.Draw(frame.Ui, width, height);

        if (_screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            Rl.Image img = LoadImageFromScreen();
            string path = Path.GetFullPath(_screenshotPath);
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (ExportImage(img, path)) LastScreenshot = path;
            else Log.Error("Renderer: could not write the screenshot. path=" + path);
            UnloadImage(img);
            _screenshotPath = null;
        }
        EndDrawing();

        if (_shadowsThisFrame)
        {
            // Unbind the shadow map so the next shadow pass never renders into a bound texture.
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        _gpu.EndFrame();
    }

    private void SortMeshes(RenderFrame frame)
    {
        _opaque.Clear();
        _transparent.Clear();
        for (int i = 0; i < frame.Meshes.Count; i++)
        {
            if (frame.Meshes[i].Material.IsTransparent) _transparent.Add(i);
            else _opaque.Add(i);
        }
    }

    // ---------------------------------------------------------------- shadows

    private bool RenderShadowMap(RenderFrame frame, CameraView view)
    {
        bool any = false;
        for (int i = 0; i < _opaque.Count && !any; i++) any = frame.GetMesh(_opaque[i]).CastShadows;
        if (!any) return false;

        RenderSettings s = frame.Settings;
        float distance = MathF.Min(MathF.Max(1f, s.ShadowDistance), view.Far);
        float radius = distance * 0.5f * 1.15f;
        Vector3 center = Convert.Position(view.Position + view.Forward * (distance * 0.5f));
        Vector3 travel = Convert.Direction(-s.DirectionToLight);
        Vector3 up = MathF.Abs(travel.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The light's axes: x and y across the map, z back toward the light.
        Matrix4x4 axes = Matrix4x4.CreateLookAt(Vector3.Zero, travel, up);
        Vector3 lc = Vector3.Transform(center, axes);
        float half = radius, cx = lc.X, cy = lc.Y;
        float zTop = lc.Z + radius * 3f, zBottom = lc.Z - radius * 2f;
        if (_settings.FitShadowMap == true && FitToReceivers(frame, view, axes, lc, radius, out float fx0, out float fy0, out float fx1, out float fy1, out float fz0))
        {
            ShadowFit.Square(fx0, fx1, fy0, fy1, radius, out cx, out cy, out half);
            zBottom = MathF.Max(zBottom, fz0 - 1f);
        }
        // Casters outside the map's square can shadow nothing in it; the rest set how far toward the light it reaches.
        float zCasters = zBottom + 1f;
        _castsIntoMap.Clear();
        for (int i = 0; i < _opaque.Count; i++)
        {
            ref readonly MeshDraw d = ref frame.GetMesh(_opaque[i]);
            bool cast = false;
            if (d.CastShadows && LightBox(d, axes, out Vector3 lo, out Vector3 hi))
            {
                cast = hi.X >= cx - half && lo.X <= cx + half && hi.Y >= cy - half && lo.Y <= cy + half && hi.Z >= zBottom && lo.Z <= zTop;
                if (cast) zCasters = MathF.Max(zCasters, hi.Z);
            }
            _castsIntoMap.Add(cast);
        }
        zTop = MathF.Min(zTop, zCasters + 1f);
        // Snap to whole texels so the shadow edges do not crawl as the camera follows the ball.
        float texel = 2f * half / _shadowSize;
        cx = MathF.Round(cx / texel) * texel;
        cy = MathF.Round(cy / texel) * texel;
        Matrix4x4 lightView = axes * Matrix4x4.CreateTranslation(-cx, -cy, -zTop);
        float near = 0f, far = zTop - zBottom;
        Matrix4x4 lightProj = Convert.Orthographic(-half, half, -half, half, near, far);
        _lightViewProj = lightView * lightProj;
        _shadowTexelWorld = texel;
        _shadowDepthRange = far - near;

        _mapHolds.Begin();
        for (int i = 0; i < _opaque.Count; i++)
        {
            if (_castsIntoMap[i]) _mapHolds.Add(frame.GetMesh(_opaque[i]));
        }
        if (_mapHolds.Unchanged(_lightViewProj)) return true;

        BeginTextureMode(_shadowTarget);
        Rlgl.ClearScreenBuffers();
        BeginMode3D(new Rl.Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, Rl.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Convert.ToRaylib(lightProj));
        Rlgl.SetMatrixModelView(Convert.ToRaylib(lightView));
        // Casting from back faces keeps lit front faces from shadowing themselves.
        Rlgl.SetCullFace(0);
        for (int i = 0; i < _opaque.Count; i++)
        {
            if (!_castsIntoMap[i]) continue;
            ref readonly MeshDraw d = ref frame.GetMesh(_opaque[i]);
            Rl.Mesh[] chunks = _gpu.Get(d.Mesh).SubMeshes[d.SubMesh];
            Matrix4x4 model = Convert.ToRaylib(Convert.Model(d.LocalToWorld));
            for (int c = 0; c < chunks.Length; c++) DrawMesh(chunks[c], _depthMaterial, model);
        }
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();
        return true;
    }

    /// <summary>
    /// The light-space rectangle of every shadow receiver the camera sees (and the lowest depth among them),
    /// within the fixed square around <paramref name="lc"/>. False when no receiver is in view.
    /// </summary>
    private bool FitToReceivers(RenderFrame frame, CameraView view, Matrix4x4 axes, Vector3 lc, float radius,
        out float x0, out float y0, out float x1, out float y1, out float z0)
    {
        x0 = y0 = z0 = float.MaxValue;
        x1 = y1 = float.MinValue;
        float aspect = view.Aspect > 0f ? view.Aspect : (float)GetRenderWidth() / Math.Max(1, GetRenderHeight());
        bool any = false;
        for (int i = 0; i < _opaque.Count; i++)
        {
            ref readonly MeshDraw d = ref frame.GetMesh(_opaque[i]);
            if (!d.ReceiveShadows || !Visible(view, d, aspect) || !LightBox(d, axes, out Vector3 lo, out Vector3 hi)) continue;
            if (hi.X < lc.X - radius || lo.X > lc.X + radius || hi.Y < lc.Y - radius || lo.Y > lc.Y + radius) continue;
            x0 = MathF.Min(x0, lo.X);
            y0 = MathF.Min(y0, lo.Y);
            z0 = MathF.Min(z0, lo.Z);
            x1 = MathF.Max(x1, hi.X);
            y1 = MathF.Max(y1, hi.Y);
            any = true;
        }
        return any;
    }

    /// <summary>The box, along the light's axes, around a mesh's world bounds (in raylib's world).</summary>
    private static bool LightBox(in MeshDraw d, Matrix4x4 axes, out Vector3 lo, out Vector3 hi)
    {
        Bounds b = d.Mesh.Bounds.Transformed(d.LocalToWorld);
        Vector3 c = Vector3.Transform(Convert.Position(b.Center), axes);
        Vector3 e = b.Extents;
        // The extents of a box turned by the light's rotation: the absolute rotation applied to the extents.
        var r = new Vector3(
            MathF.Abs(axes.M11) * e.X + MathF.Abs(axes.M21) * e.Y + MathF.Abs(axes.M31) * e.Z,
            MathF.Abs(axes.M12) * e.X + MathF.Abs(axes.M22) * e.Y + MathF.Abs(axes.M32) * e.Z,
            MathF.Abs(axes.M13) * e.X + MathF.Abs(axes.M23) * e.Y + MathF.Abs(axes.M33) * e.Z);
        lo = c - r;
        hi = c + r;
        return float.IsFinite(lo.X) && float.IsFinite(hi.X);
    }

    // ---------------------------------------------------------------- views

    private void DrawView(RenderFrame frame, CameraView v, int width, int height)
    {
        RenderSettings s = frame.Settings;
        switch (v.ClearFlags)
        {
            case CameraClearFlags.Depth:
                ClearDepth();
                break;
            case CameraClearFlags.Skybox when v.Sky != null:
                ClearBackground(Convert.ToBytes(v.Background));
                DrawSky(v.Sky, v.Background, width, height);
                break;
            default:
                ClearBackground(Convert.ToBytes(v.Background));
                break;
        }

        Vector3 eye = Convert.Position(v.Position);
        Matrix4x4 view = Matrix4x4.CreateLookAt(eye, eye + Convert.Direction(v.Forward), Convert.Direction(v.Up));
        float aspect = v.Aspect > 0f ? v.Aspect : (float)width / Math.Max(1, height);
        Matrix4x4 proj = Convert.Perspective(v.FieldOfView, aspect, MathF.Max(1e-3f, v.Near), MathF.Max(v.Near + 1e-3f, v.Far));

        BeginMode3D(new Rl.Camera3D(eye, eye + Convert.Direction(v.Forward), Convert.Direction(v.Up), v.FieldOfView, Rl.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Convert.ToRaylib(proj));
        Rlgl.SetMatrixModelView(Convert.ToRaylib(view));

        SetSceneUniforms(s, eye);
        if (_shadowsThisFrame)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        SortNearFirst(frame, v);
        // Opaque faces blend with nothing: blending would only make the rasteriser read every pixel back.
        Rlgl.DisableColorBlend();
        bool anyOver = false;
        for (int i = 0; i < _opaque.Count; i++)
        {
            ref readonly MeshDraw d = ref frame.GetMesh(_opaque[i]);
            if (d.OverEffects) { anyOver = true; continue; }
            if (!Visible(v, d, aspect)) continue;
            DrawMeshDraw(d);
        }
        Rlgl.EnableColorBlend();

        if (_transparent.Count > 0)
        {
            _depths.Clear();
            for (int i = 0; i < frame.Meshes.Count; i++) _depths.Add(0f);
            for (int i = 0; i < _transparent.Count; i++)
            {
                ref readonly MeshDraw d = ref frame.GetMesh(_transparent[i]);
                _depths[_transparent[i]] = Vector3.Dot(d.LocalToWorld.Translation - v.Position, v.Forward) - d.Material.RenderQueue * 1e-3f;
            }
            _transparent.Sort(_byDepthDescending);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                ref readonly MeshDraw d = ref frame.GetMesh(_transparent[i]);
                if (!Visible(v, d, aspect)) continue;
                BeginBlendMode(d.Material.Shader == ShaderKind.Particle ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
                DrawMeshDraw(d);
                EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }

        DrawEffects(s, v, eye);
        if (anyOver)
        {
            // The ball after the beams: a beam it stands in front of or inside must not wash over it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            for (int i = 0; i < _opaque.Count; i++)
            {
                ref readonly MeshDraw d = ref frame.GetMesh(_opaque[i]);
                if (d.OverEffects && Visible(v, d, aspect)) DrawMeshDraw(d);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        EndMode3D();
    }

    /// <summary>
    /// Opaque meshes nearest first: the depth test then turns away the hidden pixels of what comes after
    /// before they are shaded, where far-first would shade them and paint over them.
    /// </summary>
    private void SortNearFirst(RenderFrame frame, CameraView v)
    {
        _depths.Clear();
        for (int i = 0; i < frame.Meshes.Count; i++) _depths.Add(0f);
        for (int i = 0; i < _opaque.Count; i++)
        {
            ref readonly MeshDraw d = ref frame.GetMesh(_opaque[i]);
            Bounds b = d.Mesh.Bounds.Transformed(d.LocalToWorld);
            // The nearest point of the bounds along the view, so a long floor under the ball comes early.
            _depths[_opaque[i]] = Vector3.Dot(b.Center - v.Position, v.Forward) - b.Extents.Length();
        }
        _opaque.Sort(_byDepthAscending);
    }

    private static bool Visible(CameraView v, in MeshDraw d, float aspect)
    {
        Bounds b = d.Mesh.Bounds.Transformed(d.LocalToWorld);
        float r = b.Extents.Length();
        Vector3 c = Vector3.Transform(b.Center - v.Position, Quaternion.Inverse(v.Rotation));
        if (c.Z + r < v.Near || c.Z - r > v.Far) return false;
        float ty = MathF.Tan(v.FieldOfView * 0.5f * MathF.PI / 180f), tx = ty * aspect;
        // Distance from the side planes through the eye (x = ±z·tx, y = ±z·ty).
        if ((MathF.Abs(c.X) - c.Z * tx) / MathF.Sqrt(1f + tx * tx) > r) return false;
        if ((MathF.Abs(c.Y) - c.Z * ty) / MathF.Sqrt(1f + ty * ty) > r) return false;
        return true;
    }

    private void SetSceneUniforms(RenderSettings s, Vector3 eye)
    {
        Color lc = s.LightColor * MathF.Max(0f, s.LightIntensity);
        _scene = new SceneUniforms
        {
            ToLight = Convert.Direction(s.DirectionToLight),
            LightColor = new Vector3(lc.R, lc.G, lc.B),
            Ambient = new Vector3(s.AmbientLight.R, s.AmbientLight.G, s.AmbientLight.B),
            ViewPos = eye,
            Fog = new Vector4(s.Fog ? 1f : 0f, s.FogStartDistance, s.FogEndDistance, 0f),
            FogColor = new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B),
            LightVP = Convert.ToRaylib(_lightViewProj),
            ShadowParams = new Vector2(Math.Clamp(s.ShadowStrength, 0f, 1f), 1f / _shadowSize),
            ShadowBias = 0.03f / MathF.Max(1e-3f, _shadowDepthRange),
            NormalOffset = _shadowTexelWorld * 1.5f,
        };
        _sceneStamp++;
        _seeThrough = new Vector4(Convert.Position(s.SeeThroughCenter), MathF.Max(0f, s.SeeThroughRadius));
    }

    private void ApplyScene(MeshProgram p)
    {
        if (p.SceneStamp == _sceneStamp) return;
        p.SceneStamp = _sceneStamp;
        Rl.Shader sh = p.Shader;
        ref readonly MeshLocations m = ref p.L;
        SetVec3(sh, m.ToLight, _scene.ToLight);
        SetVec3(sh, m.LightColor, _scene.LightColor);
        SetVec3(sh, m.Ambient, _scene.Ambient);
        SetVec3(sh, m.ViewPos, _scene.ViewPos);
        SetVec4(sh, m.Fog, _scene.Fog);
        SetVec3(sh, m.FogColor, _scene.FogColor);
        if (m.LightVP >= 0) SetShaderValueMatrix(sh, m.LightVP, _scene.LightVP);
        SetVec2(sh, m.ShadowParams, _scene.ShadowParams);
        SetFloat(sh, m.ShadowBias, _scene.ShadowBias);
        SetFloat(sh, m.NormalOffset, _scene.NormalOffset);
    }

    private void DrawMeshDraw(in MeshDraw d)
    {
        Material mat = d.Material;
        int mode = mat.Shader switch
        {
            ShaderKind.Gradient or ShaderKind.GradientNoShadow => 1,
            ShaderKind.Unlit or ShaderKind.Particle or ShaderKind.Sky => 2,
            _ => 0,
        };
        float fade = d.Fade > 0f ? d.Fade : 1f;
        bool receive = d.ReceiveShadows && _shadowsThisFrame;
        bool seeThrough = d.SeeThrough && _seeThrough.W > 0f;
        MeshVariant variant = _settings.SpecialisedShaders == false ? MeshVariant.General
            : new MeshVariant(mode, receive && mode != 2, fade < 0.999f || seeThrough, _scene.Fog.X > 0.5f, _settings.VertexLighting == true);
        MeshProgram p = Program(variant);
        ApplyScene(p);
        Rl.Shader sh = p.Shader;
        ref readonly MeshLocations m = ref p.L;
        SetInt(sh, m.Mode, mode);
        SetVec4(sh, m.Color, Convert.ToVector(mat.GetColor("_Color")));
        if (mode == 1)
        {
            SetVec4(sh, m.Color1, Convert.ToVector(mat.GetColor("_Color1")));
            SetVec4(sh, m.Color2, Convert.ToVector(mat.GetColor("_Color2")));
            SetVec3(sh, m.Gradient, new Vector3(mat.GetFloat("_GradientMin", 0f), mat.GetFloat("_GradientMax", 1f), mat.GetFloat("_GradientSpace", 0f)));
        }
        SetVec4(sh, m.Emission, mat.TryGetColor("_EmissionColor", out Color e) ? Convert.ToVector(e) : Vector4.Zero);
        SetInt(sh, m.Receive, receive ? 1 : 0);
        SetFloat(sh, m.Fade, fade);
        SetVec4(sh, m.SeeThrough, seeThrough ? _seeThrough : Vector4.Zero);
        _meshMaterial.Shader = sh;
        Rl.Mesh[] chunks = _gpu.Get(d.Mesh).SubMeshes[d.SubMesh];
        Matrix4x4 model = Convert.ToRaylib(Convert.Model(d.LocalToWorld));
        for (int c = 0; c < chunks.Length; c++) DrawMesh(chunks[c], _meshMaterial, model);
    }

    private void DrawSky(Material sky, Color fallback, int width, int height)
    {
        Color bottom = sky.TryGetColor("_Color1", out Color c1) ? c1 : sky.TryGetColor("_Color", out Color c0) ? c0 : fallback;
        Color top = sky.TryGetColor("_Color2", out Color c2) ? c2 : bottom;
        float exponent = sky.GetFloat("_SkyExponent", 1f), offset = sky.GetFloat("_SkyOffset", 0f);
        if (_settings.DitheredSky != true)
        {
            DrawBandedSky(bottom, top, exponent, offset, width, height);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        BeginShaderMode(_skyShader);
        SetVec4(_skyShader, _skyColor1, Convert.ToVector(bottom));
        SetVec4(_skyShader, _skyColor2, Convert.ToVector(top));
        SetVec3(_skyShader, _skyParams, new Vector3(height, exponent, offset));
        DrawRectangle(0, 0, width, height, new Rl.Color(255, 255, 255, 255));
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Rows of the sky's bands: the software rasteriser's tile height. Llvmpipe bins the screen in 64-pixel tiles
    /// from its top-left corner, and a band that starts and ends on tile rows covers its tiles whole, where bands
    /// cutting through tiles make it test their pixels against the edges.
    /// </summary>
    internal const int SkyBandRows = 64;

    /// <summary>
    /// The same gradient as the sky shader's, as bands of interpolated vertex colours: nearly nothing per pixel,
    /// where the shader works out a power and a dither for every one.
    /// </summary>
    private void DrawBandedSky(Color bottom, Color top, float exponent, float offset, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        BeginShaderMode(_bandShader);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Rl.DrawMode.Quads);
        // Screen rows run down from the top; t runs up from the bottom.
        for (int y0 = 0; y0 < height; y0 += SkyBandRows)
        {
            int y1 = Math.Min(height, y0 + SkyBandRows);
            Rl.Color hi = Convert.ToBytes(SkyColor(bottom, top, 1f - (float)y0 / height, exponent, offset));
            Rl.Color lo = Convert.ToBytes(SkyColor(bottom, top, 1f - (float)y1 / height, exponent, offset));
            Rlgl.Color4ub(lo.R, lo.G, lo.B, 255);
            Rlgl.Vertex2f(0f, y1);
            Rlgl.Vertex2f(width, y1);
            Rlgl.Color4ub(hi.R, hi.G, hi.B, 255);
            Rlgl.Vertex2f(width, y0);
            Rlgl.Vertex2f(0f, y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The sky's colour at <paramref name="t"/> (0 the bottom of the screen, 1 the top), as the sky shader works it out.</summary>
    internal static Color SkyColor(Color bottom, Color top, float t, float exponent, float offset)
    {
        float u = MathF.Pow(Math.Clamp(t + offset, 0f, 1f), MathF.Max(exponent, 0.01f));
        return new Color(bottom.R + (top.R - bottom.R) * u, bottom.G + (top.G - bottom.G) * u, bottom.B + (top.B - bottom.B) * u, 1f);
    }

    private void DrawEffects(RenderSettings s, CameraView v, Vector3 eye)
    {
        IReadOnlyList<EffectBatch> effects = v.Effects;
        if (effects.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(_effectShader);
        SetVec3(_effectShader, _fxViewPos, eye);
        SetVec4(_effectShader, _fxFog, new Vector4(s.Fog ? 1f : 0f, s.FogStartDistance, s.FogEndDistance, 0f));
        SetVec3(_effectShader, _fxFogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int i = 0; i < effects.Count; i++)
        {
            EffectBatch b = effects[i];
            bool additive = b.Blend == GeometryBlend.Additive;
            SetInt(_effectShader, _fxStyle, (int)b.Style);
            SetInt(_effectShader, _fxAdditive, additive ? 1 : 0);
            BeginBlendMode(additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            GeometryBuffer g = b.Geometry;
            ReadOnlySpan<Vector3> pos = g.Positions;
            ReadOnlySpan<Color> col = g.Colors;
            ReadOnlySpan<Vector2> uv = g.Uvs;
            ReadOnlySpan<int> idx = g.Indices;
            Rlgl.Begin(Rl.DrawMode.Triangles);
            for (int k = 0; k < idx.Length; k++)
            {
                int vi = idx[k];
                Rl.Color c = Convert.ToBytes(col[vi]);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(uv[vi].X, uv[vi].Y);
                Vector3 p = pos[vi];
                Rlgl.Vertex3f(p.X, p.Y, -p.Z);
            }
            Rlgl.End();
            // Draw now: the next batch's uniforms would otherwise apply to this one too.
            Rlgl.DrawRenderBatchActive();
            EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EndShaderMode();
    }

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        GlFunctions.Clear(GlFunctions.DepthBufferBit);
    }

    // ---------------------------------------------------------------- uniforms

    private static void SetInt(Rl.Shader s, int loc, int v)
    {
        if (loc >= 0) SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Int);
    }

    private static void SetFloat(Rl.Shader s, int loc, float v)
    {
        if (loc >= 0) SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Float);
    }

    private static void SetVec2(Rl.Shader s, int loc, Vector2 v)
    {
        if (loc >= 0) SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Vec2);
    }

    private static void SetVec3(Rl.Shader s, int loc, Vector3 v)
    {
        if (loc >= 0) SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Vec3);
    }

    private static void SetVec4(Rl.Shader s, int loc, Vector4 v)
    {
        if (loc >= 0) SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _gpu.Dispose();
        _fonts.Dispose();
        UnloadShadowTarget();
        // The materials' shaders are ours; give them back the default shader so unloading does not free ours twice.
        _meshMaterial.Shader = new Rl.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _depthMaterial.Shader = _meshMaterial.Shader;
        UnloadMaterial(_meshMaterial);
        UnloadMaterial(_depthMaterial);
        for (int i = 0; i < _programs.Length; i++)
        {
            if (_programs[i] is { } p) UnloadShader(p.Shader);
        }
        UnloadShader(_depthShader);
        UnloadShader(_skyShader);
        UnloadShader(_bandShader);
        UnloadShader(_effectShader);
    }
}
