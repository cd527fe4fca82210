using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Map;

/// <summary>
/// The path map's controller: the levels stand as flags along a chain of islands laid out along x, 32 a
/// piece; a vertical drag moves the camera along the chain and lets it coast; the colours of the islands,
/// the light, the fog and the sky blend as it goes. Five pieces are re-used for the path numbers around the
/// camera. Tapping a reached flag opens <see cref="Map3Popup"/>, whose play button starts that level.
/// </summary>
public sealed class Map3 : Component
{
    public Camera? m_Camera;
    public Func<Map3Path>? m_MapPathTemplate;
    public Map3Popup? m_Popup;
    public Button? m_CurrentButton;
    public List<Color> m_TopColors = [];
    public List<Color> m_FrontTopColors = [];
    public List<Color> m_FrontBottomColors = [];

    public const int PATH_NUM = 5;
    public readonly float MIN_CAMERA_X = -25f;
    public readonly float SCROLL_SENSITIVITY = 0.4f;
    public readonly float SCROLL_ATTENUATION = 0.95f;

    public readonly Map3Path?[] m_MapPaths = new Map3Path?[PATH_NUM];
    public readonly Dictionary<int, int> m_CrystalMap = [];
    public bool m_bTouch;
    public float m_TouchStartY;
    public float m_TouchEndY;
    public bool m_bClick;
    public float m_ScrollVelocity;
    public float m_MaxCameraX;

    /// <summary>The back button and the toolbar (with the switch to the grid map) of the bar over the map.</summary>
    public Button? backButton;
    public MapToolbar? toolbar;
    public Button? viewSwitch;

    /// <summary>Starts the endless mode from the level reached.</summary>
    public Button? endlessButton;

    /// <summary>The screen canvas the flag buttons live on.</summary>
    public Canvas? flagCanvas;

    /// <summary>Scroll velocity (pixels a frame, as a drag's) one wheel notch adds: about a fifth of a piece of coasting.</summary>
    public const float WHEEL_STEP = 30f;

    /// <summary>The highest level with a flag.</summary>
    public const int MAX_LEVEL = Constant.MAX_LEVEL;

    private readonly List<Map3Path> _free = new(PATH_NUM);
    private readonly List<Map3Flag.Data> _flagData = new(Map3Path.MAX_FLAG_NUM);
    private float _pressY;
    private float _pressTravel;
    private long _tableMissingFrame = -1;
    private bool _buttonOrderDirty = true;

    public float CameraX => m_Camera?.Transform.Position.X ?? 0f;

    public static int CalcPathNo(int level) => (level - 1) / Map3Path.MAX_FLAG_NUM + 1;

    public static int CalcPathNo(float posX) => (int)MathF.Floor(MathF.Max(posX - Map3Path.OFFSET, 0f) / Map3Path.DISTANCE) + 1;

    /// <summary>The camera x that shows path <paramref name="pathNo"/> from just before its start.</summary>
    public static float CameraXFor(int pathNo) => Map3Path.DISTANCE * (pathNo - 1) + Map3Path.OFFSET - 3f;

    protected override void Awake()
    {
        Engine.VSync = true;
        Engine.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        UserDataUtil.Load();
        for (int i = 0; i < PATH_NUM; i++) m_MapPaths[i] = m_MapPathTemplate?.Invoke();
        int p = CalcPathNo(UserDataUtil.GetCurrentLevel());
        m_MaxCameraX = Map3Path.DISTANCE * (p - 1) + Map3Path.OFFSET + 50f;
        SetCameraPos(p);
        UpdateMapPath();
        UpdateColor();
        m_Popup?.SetOnClose(() => m_CurrentButton?.GameObject.SetActive(true));
    }

    public void SetCameraPos(int pathNo)
    {
        if (m_Camera == null) return;
        Vector3 pos = m_Camera.Transform.Position;
        m_Camera.Transform.Position = new Vector3(CameraXFor(pathNo), pos.Y, pos.Z);
        m_ScrollVelocity = 0f;
    }

    protected override void Update()
    {
        InputState input = Engine.Input;
        if (input.BackPressed)
        {
            if (m_Popup is { IsOpen: true }) m_Popup.Close();
            else MapScene.BackToGame();
        }
        UpdateScroll();
        UpdateMapPath();
        UpdateColor();
    }

    protected override void LateUpdate() => PlaceFlagButtons();

    /// <summary>The drag moves the camera along the chain; let go, it coasts on, slowing by a twentieth a frame.</summary>
    public void UpdateScroll()
    {
        if (m_Camera == null) return;
        InputState input = Engine.Input;
        // With the popup open the map holds still; its backdrop takes the pointer.
        bool popup = m_Popup is { IsOpen: true };
        float t = Math.Clamp(Engine.Time.UnscaledDeltaTime * SCROLL_SENSITIVITY, 0f, 1f);
        if (m_bTouch && !popup)
        {
            float y = input.PointerPosition.Y;
            m_TouchEndY = y;
            _pressTravel = MathF.Max(_pressTravel, MathF.Abs(y - _pressY));
            if (y != m_TouchStartY)
            {
                float step = Math.Clamp(y - m_TouchStartY, -200f, 200f);
                MoveCamera(-step * t);
                m_ScrollVelocity = step;
            }
            m_TouchStartY = y;
        }
        else if (!m_bTouch)
        {
            m_ScrollVelocity *= SCROLL_ATTENUATION;
            if (MathF.Abs(m_ScrollVelocity) < 1e-3f) m_ScrollVelocity = 0f;
            if (m_ScrollVelocity != 0f) MoveCamera(-m_ScrollVelocity * t);
        }
        // The mouse wheel sets the camera coasting: a notch away from the player goes on along the chain.
        if (!m_bTouch && !popup && input.WheelDelta != 0f) m_ScrollVelocity -= input.WheelDelta * WHEEL_STEP;
        if (input.PointerPressedThisFrame && !popup)
        {
            m_bTouch = true;
            m_TouchStartY = _pressY = input.PointerPosition.Y;
            _pressTravel = 0f;
            m_ScrollVelocity = 0f;
        }
        else if (input.PointerReleasedThisFrame)
        {
            m_bTouch = false;
            m_TouchStartY = m_TouchEndY = 0f;
        }
    }

    private void MoveCamera(float dx)
    {
        Transform cam = m_Camera!.Transform;
        Vector3 pos = cam.Position;
        // The lower bound wins when both apply.
        float x = MathF.Max(MIN_CAMERA_X, MathF.Min(pos.X + dx, m_MaxCameraX));
        cam.Position = new Vector3(x, pos.Y, pos.Z);
    }

    /// <summary>Hands the five pieces the path numbers around the camera; a piece already on a wanted number keeps it.</summary>
    public void UpdateMapPath()
    {
        int a = CalcPathNo(CameraX);
        int first = Math.Max(a - 3, 0) + 1, last = first + PATH_NUM - 1;
        _free.Clear();
        for (int i = 0; i < PATH_NUM; i++)
        {
            Map3Path? path = m_MapPaths[i];
            if (path == null) continue;
            if (path.m_No == 0 || path.m_No < first || path.m_No > last) _free.Add(path);
        }
        if (_free.Count == 0) return;
        int next = 0;
        for (int no = first; no <= last && next < _free.Count; no++)
        {
            if (IsHeld(no)) continue;
            SetupMapPath(_free[next++], no);
        }
        for (; next < _free.Count; next++) SetupMapPath(_free[next], 0);
    }

    private bool IsHeld(int no)
    {
        for (int i = 0; i < PATH_NUM; i++)
        {
            if (m_MapPaths[i] is Map3Path p && p.m_No == no) return true;
        }
        return false;
    }

    public void SetupMapPath(Map3Path path, int no)
    {
        // Numbers past the last level hold no flags: the piece stays hidden rather than showing an empty island.
        if (no <= 0 || (no - 1) * Map3Path.MAX_FLAG_NUM + 1 > MAX_LEVEL)
        {
            path.m_No = no;
            path.SetActive(false);
            return;
        }
        int current = UserDataUtil.GetCurrentLevel();
        _flagData.Clear();
        for (int i = 1; i <= Map3Path.MAX_FLAG_NUM; i++)
        {
            int level = (no - 1) * Map3Path.MAX_FLAG_NUM + i;
            if (level >= MAX_LEVEL + 1) break;
            int got = Map2.CrystalsTaken(level);
            int max = GetMaxCrystalNum(level);
            Map3Flag.Type type = level >= current ? Map3Flag.Type.None : got == max ? Map3Flag.Type.Complete : Map3Flag.Type.Clear;
            _flagData.Add(new Map3Flag.Data { level = level, type = type, crystalNum = got, maxCrystalNum = max, bCurrent = level == current });
        }
        path.Setup(no, _flagData, OnFlagClick);
        _buttonOrderDirty = true;
        Vector3 pos = path.Transform.Position;
        path.Transform.Position = new Vector3(Map3Path.DISTANCE * (no - 1), pos.Y, pos.Z);
    }

    /// <summary>Blends the colour stops by the camera's place: a new stop every third of a piece.</summary>
    public void UpdateColor()
    {
        int n = Math.Min(m_TopColors.Count, Math.Min(m_FrontTopColors.Count, m_FrontBottomColors.Count));
        if (n == 0) return;
        float q = MathF.Max(CameraX - Map3Path.OFFSET, 0f);
        float d = Map3Path.DISTANCE / 3f;
        int f = (int)MathF.Floor(q / d);
        int i0 = f % n, i1 = (f + 1) % n, i2 = (f + 2) % n;
        float s = Math.Clamp((q - d * f) / d, 0f, 1f);
        Color c1 = Color.Lerp(m_TopColors[i0], m_TopColors[i1], s);
        Color c2 = Color.Lerp(m_FrontTopColors[i0], m_FrontTopColors[i1], s);
        Color c3 = Color.Lerp(m_FrontBottomColors[i0], m_FrontBottomColors[i1], s);
        Color c6 = Color.Lerp(m_FrontTopColors[i1], m_FrontTopColors[i2], s);
        for (int i = 0; i < PATH_NUM; i++) m_MapPaths[i]?.SetColor(c1, c2, c3, c3, c3, c6, c3);
    }

    /// <summary>The table's maximum for the level; a missing table is looked for again on a later frame, not on every flag.</summary>
    public int GetMaxCrystalNum(int level)
    {
        if (m_CrystalMap.Count == 0)
        {
            long frame = Engine.Time.FrameCount;
            if (_tableMissingFrame == frame) return 0;
            if (!MapCrystalTable.Load(MapCrystalTable.PATH_MAP_TABLE, m_CrystalMap) || m_CrystalMap.Count == 0)
            {
                _tableMissingFrame = frame;
                return 0;
            }
        }
        return m_CrystalMap.TryGetValue(level, out int max) ? max : 0;
    }

    public void OnFlagClick(int level)
    {
        if (level > UserDataUtil.GetCurrentLevel() || m_Popup == null || m_bClick) return;
        // A press that dragged the map is a scroll, not a tap on the flag it ended on.
        if (_pressTravel > Engine.Ui.DragThreshold) return;
        SoundEffects.Play(SoundEffects.TAP);
        m_Popup.Show(level, Map2.CrystalsTaken(level), GetMaxCrystalNum(level), OnPopupClick);
        m_CurrentButton?.GameObject.SetActive(false);
    }

    /// <summary>The current-level button: the camera goes to the current level's piece and its popup opens.</summary>
    public void OnCurrentClick()
    {
        int current = UserDataUtil.GetCurrentLevel();
        SetCameraPos(CalcPathNo(Math.Min(current, MAX_LEVEL)));
        _pressTravel = 0f;
        OnFlagClick(Math.Min(current, MAX_LEVEL));
    }

    public void OnPopupClick(int level)
    {
        if (level > UserDataUtil.GetCurrentLevel() || m_bClick) return;
        MapScene.Play(level);
        m_bClick = true;
    }

    /// <summary>
    /// Nearer flags' buttons draw over further ones where they overlap: the chain runs away from the camera, so
    /// lower levels go on top. Done when pieces change hands, not every frame.
    /// </summary>
    private void OrderButtons()
    {
        _buttonOrderDirty = false;
        int done = int.MaxValue;
        for (int n = 0; n < PATH_NUM; n++)
        {
            // The highest path number not yet placed; its flags go beneath the lower pieces' flags.
            Map3Path? next = null;
            for (int i = 0; i < PATH_NUM; i++)
            {
                if (m_MapPaths[i] is Map3Path p && p.m_No < done && (next == null || p.m_No > next.m_No)) next = p;
            }
            if (next == null) break;
            done = next.m_No;
            List<Map3Flag> flags = next.m_Flags;
            for (int k = flags.Count - 1; k >= 0; k--) flags[k].m_Button?.Transform.SetAsLastSibling();
        }
    }

    /// <summary>The flag on screen for <paramref name="level"/>, or null when no piece shows it.</summary>
    public Map3Flag? FlagOf(int level)
    {
        for (int i = 0; i < PATH_NUM; i++)
        {
            if (m_MapPaths[i] is not { GameObject.ActiveSelf: true } path) continue;
            foreach (Map3Flag flag in path.m_Flags)
            {
                if (flag.m_Data.level == level) return flag;
            }
        }
        return null;
    }

    private readonly List<Map3Flag> _placed = [];
    private Map3FlagSpacing.Spot[] _spots = [];
    private float[] _sizes = [];
    private int[] _order = [];

    private void PlaceFlagButtons()
    {
        if (m_Camera == null || flagCanvas == null) return;
        if (_buttonOrderDirty) OrderButtons();
        ScreenInfo screen = Engine.Screen;
        Map3Framing.Apply(m_Camera, screen);
        float scale = flagCanvas.ScaleFactor;
        float zoom = Map3Framing.Zoom(m_Camera.FieldOfView);
        float ceiling = Ceiling();
        int n = 0;
        for (int i = 0; i < PATH_NUM; i++) if (m_MapPaths[i] is Map3Path path) n += path.m_Flags.Count;
        if (_spots.Length < n)
        {
            _spots = new Map3FlagSpacing.Spot[n];
            _sizes = new float[n];
            _order = new int[n];
        }
        _placed.Clear();
        for (int i = 0; i < PATH_NUM; i++)
        {
            if (m_MapPaths[i] is not Map3Path path) continue;
            foreach (Map3Flag flag in path.m_Flags)
            {
                if (flag.PlaceButton(m_Camera, scale, screen.Width, screen.Height, ceiling, zoom, out Map3FlagSpacing.Spot spot))
                {
                    _spots[_placed.Count] = spot;
                    _placed.Add(flag);
                }
                else flag.ShowButton(0f);
            }
        }
        int shown = _placed.Count;
        Map3FlagSpacing.Choose(_spots.AsSpan(0, shown), _sizes.AsSpan(0, shown), _order);
        for (int k = 0; k < shown; k++) _placed[k].ShowButton(_sizes[k]);
    }

    /// <summary>
    /// The lowest edge of what hangs at the window's top (the bar and the medal count under it), in pixels from the
    /// window's bottom: no flag button goes above it.
    /// </summary>
    private float Ceiling()
    {
        if (backButton?.RectTransform.Transform.Parent?.GameObject.GetComponent<RectTransform>() is not RectTransform bar) return float.MaxValue;
        float ceiling = bar.GetScreenRect().Y;
        for (int i = 0; i < bar.Transform.ChildCount; i++)
        {
            Transform child = bar.Transform.GetChild(i);
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<MedalTally>() != null)
                ceiling = MathF.Min(ceiling, child.GameObject.GetComponent<RectTransform>()!.GetScreenRect().Y);
        }
        return ceiling;
    }
}
