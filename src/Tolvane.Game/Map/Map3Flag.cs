using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;

namespace Tolvane.Game.Map;

/// <summary>
/// One level on the path map: a flag on a patch of ground, grass and a flower once the level is cleared
/// (pink when cleared, gold when every gem is taken), a halo on the current level, and over it on screen the
/// level's button with its number and up to two gems. The button follows the flag across the screen.
/// </summary>
public sealed class Map3Flag : Component
{
    public enum Type { None = 0, Clear = 1, Complete = 2 }

    public struct Data
    {
        public int level;
        public Type type;
        public int crystalNum;
        public int maxCrystalNum;
        public bool bCurrent;
    }

    public Color m_NoneColor = new(0.62f, 0.66f, 0.72f);
    public Color m_CurrentColor = new(0.2f, 0.56f, 0.98f);
    public Color m_ClearColor = new(1f, 0.8f, 0.3f);
    public Color m_DiamondEnableColor = new(0.35f, 0.86f, 1f);
    public Color m_DiamondDisableColor = new(0.3f, 0.34f, 0.42f, 0.7f);
    public GameObject? m_Grass;
    public GameObject? m_PinkFlower;
    public GameObject? m_GoldFlower;
    public GameObject? m_Halo;
    public GameObject? m_Ground;
    public Image? m_ButtonImage;
    public Image? m_Diamond1;
    public Image? m_Diamond2;
    public Button? m_Button;
    public Action<int>? m_OnClick;
    public Data m_Data;

    /// <summary>The flag's cloth, coloured like its button.</summary>
    public MeshRenderer? m_Cloth;
    public Label? m_Number;

    /// <summary>Where the button stands above the flag's foot, in world units.</summary>
    public const float BUTTON_HEIGHT = 1.7f;

    /// <summary>Depth at which a button shows at full size, and beyond which it is not shown.</summary>
    public const float NEAR = 40f, FAR = 68f;

    /// <summary>The nearest buttons grow no further than this: larger, the first levels' buttons covered each other.</summary>
    public const float MAX_SCALE = 0.95f;

    private int _shownLevel = -1;

    public void Setup(Data data, Action<int> onClick)
    {
        m_Data = data;
        m_OnClick = onClick;
        bool cleared = data.type != Type.None;
        m_Grass?.SetActive(cleared);
        m_PinkFlower?.SetActive(data.type == Type.Clear);
        m_GoldFlower?.SetActive(data.type == Type.Complete);
        m_Ground?.SetActive(cleared || data.bCurrent);
        m_Halo?.SetActive(data.bCurrent);
        Color button = cleared ? m_ClearColor : data.bCurrent ? m_CurrentColor : m_NoneColor;
        if (m_ButtonImage != null) m_ButtonImage.Color = button;
        if (m_Cloth?.Material is Material cloth) cloth.Color = button;
        int max = data.maxCrystalNum, got = data.crystalNum;
        if (m_Diamond1 != null)
        {
            m_Diamond1.GameObject.SetActive(cleared && max > 0);
            m_Diamond1.Color = (max == 1 && got == 1) || (max != 1 && max - got < 2) ? m_DiamondEnableColor : m_DiamondDisableColor;
        }
        if (m_Diamond2 != null)
        {
            m_Diamond2.GameObject.SetActive(cleared && max > 1);
            m_Diamond2.Color = got == max ? m_DiamondEnableColor : m_DiamondDisableColor;
        }
        if (m_Number != null && _shownLevel != data.level)
        {
            // Made once per level shown, not per frame: the flags are set up when a piece is re-used.
            m_Number.Text = LevelNumberText.Of(data.level);
            m_Number.Color = cleared ? new Color(0.42f, 0.26f, 0f) : Color.White;
            _shownLevel = data.level;
        }
        else if (m_Number != null) m_Number.Color = cleared ? new Color(0.42f, 0.26f, 0f) : Color.White;
        DressMedal(cleared ? LevelMedals.Current.Best(LevelRecords.Get(data.level), data.level) : Medal.None);
        GameObject.SetActive(true);
    }

    /// <summary>The level's best medal at the button's upper right (made the first time a flag shows one).</summary>
    public MedalBadge? MedalMark { get; private set; }

    private void DressMedal(Medal medal)
    {
        if (m_Button == null || (medal == Medal.None && MedalMark == null)) return;
        RectTransform rect = m_Button.RectTransform;
        float size = rect.SizeDelta.X;
        MedalMark ??= MedalBadge.Create(rect, "Medal", new Vector2(1f, 1f), new Vector2(-size * 0.1f, -size * 0.08f), MathF.Max(44f, size * 0.46f));
        MedalMark.Show(medal);
    }

    public void OnClick() => m_OnClick?.Invoke(m_Data.level);

    /// <summary>
    /// Puts the button over the flag on screen and says whether it may show: not when the flag is behind the camera,
    /// off screen, too far to read or up in the bar. <paramref name="zoom"/> is how much nearer the camera's field
    /// brings the world than the portrait one does, so the buttons keep to their flags' size. The caller shows or
    /// hides it (<see cref="ShowButton"/>) once it knows which buttons would pile up.
    /// </summary>
    public bool PlaceButton(Camera camera, float canvasScale, float screenWidth, float screenHeight, float ceiling, float zoom, out Map3FlagSpacing.Spot spot)
    {
        spot = default;
        if (m_Button == null) return false;
        RectTransform rect = m_Button.RectTransform;
        Vector3 p = camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, BUTTON_HEIGHT, 0f));
        // Far flags keep their number to themselves: at that size it could not be read, only crowd the view.
        // Nor does a button stand in the bar over the map (its title and buttons), below the bar's foot at most.
        float s = Math.Clamp(NEAR / MathF.Max(p.Z, 1f), 0.6f, MAX_SCALE) * zoom;
        float half = rect.SizeDelta.Y * 0.5f * s * canvasScale;
        bool visible = GameObject.ActiveInHierarchy && p.Z > 0f && p.Z < FAR && p.X > -80f && p.X < screenWidth + 80f && p.Y > -80f && p.Y < screenHeight + 80f
            && p.Y + half < ceiling;
        if (!visible || canvasScale <= 0f) return false;
        // From the screen into the buttons' layer, which in a wide window starts at the play area's edge, not the window's.
        if (rect.Transform.Parent?.GameObject.GetComponent<RectTransform>() is RectTransform layer)
        {
            Vector2 local = layer.ScreenToLocal(new Vector2(p.X, p.Y));
            rect.AnchoredPosition = local + layer.Pivot * new Vector2(layer.Rect.Width, layer.Rect.Height);
        }
        else rect.AnchoredPosition = new Vector2(p.X / canvasScale, p.Y / canvasScale);
        // Buttons further away draw smaller, as the flags do.
        rect.Transform.LocalScale = new Vector3(s, s, 1f);
        // The near half of the view keeps every button, however close, to be tapped; the spacing thins the far crowd.
        spot = new Map3FlagSpacing.Spot(new Vector2(p.X, p.Y), half, p.Z, m_Data.bCurrent || p.Z < NEAR);
        return true;
    }

    /// <summary>Hides the button, or shows it at <paramref name="share"/> of the size it was placed at (a crowded one smaller).</summary>
    public void ShowButton(float share)
    {
        if (m_Button == null) return;
        bool show = share > 0f;
        if (m_Button.GameObject.ActiveSelf != show) m_Button.GameObject.SetActive(show);
        if (show && share < 1f) m_Button.Transform.LocalScale *= share;
    }

    protected override void OnDestroy()
    {
        if (m_Button != null && !m_Button.GameObject.IsDestroyed) m_Button.GameObject.Destroy();
    }

    /// <summary>
    /// A flag under <paramref name="parent"/> with its ground, grass, flowers and halo, and its button under
    /// <paramref name="buttons"/> (a layer of the map's screen canvas).
    /// </summary>
    public static Map3Flag Create(Transform parent, RectTransform buttons, Map3Art art)
    {
        var go = new GameObject("Flag", parent);
        Map3Flag flag = go.AddComponent<Map3Flag>();
        flag.m_Ground = Part(go, "Ground", art.Ground, art.GroundMaterial);
        flag.m_Grass = Part(go, "Grass", art.Grass, art.GrassMaterial);
        flag.m_PinkFlower = Part(go, "PinkFlower", art.PinkFlower, art.PlantMaterial);
        flag.m_GoldFlower = Part(go, "GoldFlower", art.GoldFlower, art.PlantMaterial);
        flag.m_Halo = Part(go, "Halo", art.Halo, art.HaloMaterial);
        flag.m_Halo.AddComponent<Map3Halo>();
        Part(go, "Pole", art.Pole, art.PoleMaterial);
        GameObject cloth = Part(go, "Cloth", art.Cloth, new Material(art.ClothMaterial));
        flag.m_Cloth = cloth.GetComponent<MeshRenderer>();

        RectTransform rect = RectTransform.CreateAnchored("Flag", buttons, Vector2.Zero, Vector2.Zero, new Vector2(64f, 64f));
        flag.m_ButtonImage = rect.GameObject.AddComponent<Image>();
        flag.m_ButtonImage.Sprite = Resources.Load<Sprite>("UI/Circle");
        flag.m_Button = rect.GameObject.AddComponent<Button>();
        flag.m_Button.TargetGraphic = flag.m_ButtonImage;
        flag.m_Button.Transition = SelectionTransition.Scale;
        flag.m_Button.OnClick.AddListener(flag.OnClick);
        RectTransform ring = RectTransform.Create("Ring", rect);
        ring.StretchToParent();
        Image ringImage = ring.GameObject.AddComponent<Image>();
        ringImage.Sprite = Resources.Load<Sprite>("UI/Ring");
        ringImage.Color = Color.White;
        ringImage.RaycastTarget = false;
        RectTransform number = RectTransform.Create("Text", rect);
        number.StretchToParent(6f, 0f, 6f, 0f);
        flag.m_Number = number.GameObject.AddComponent<Label>();
        flag.m_Number.Font = DialogKit.Font;
        flag.m_Number.FontSize = 28f;
        flag.m_Number.BestFit = true;
        flag.m_Number.MinFontSize = 14f;
        flag.m_Diamond1 = Diamond(rect, "Diamond1", -13f);
        flag.m_Diamond2 = Diamond(rect, "Diamond2", 13f);
        return flag;
    }

    private static Image Diamond(RectTransform button, string name, float x)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, button, new Vector2(0.5f, 0f), new Vector2(x, -8f), new Vector2(22f, 22f));
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = MapIcons.Get().GemFull;
        image.RaycastTarget = false;
        return image;
    }

    private static GameObject Part(GameObject flag, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, flag.Transform);
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.CastShadows = false;
        return go;
    }
}

/// <summary>The current level's halo breathes: a slow swell and fade, on unscaled time.</summary>
public sealed class Map3Halo : Component
{
    private float _time;

    protected override void Update()
    {
        _time += Engine.Time.UnscaledDeltaTime;
        float s = 1f + 0.18f * MathF.Sin(_time * 3.2f);
        Transform.LocalScale = new Vector3(s, 1f, s);
    }
}
