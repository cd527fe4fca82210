using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;

namespace Tolvane.Game.Map;

/// <summary>
/// One level button of the grid map: its number, the gems taken on it under the disc, and for the current level
/// a pulsing ring that marks where the player stands. Its click calls <see cref="m_OnClick"/> with the level.
/// </summary>
public sealed class Map2Grid : Component
{
    public Action<int>? m_OnClick;
    public int m_Level;

    /// <summary>Whether the button came from the boss template (levels ending in 5 and 0).</summary>
    public bool IsBoss { get; set; }
    public bool IsCurrent { get; private set; }
    public Button? Button { get; private set; }
    public Label? NumberLabel { get; private set; }
    public Label? GemLabel { get; private set; }

    public static readonly Color CurrentDisc = new(0.2f, 0.56f, 0.98f);
    public static readonly Color GemFull = new(0.35f, 0.86f, 1f);
    public static readonly Color GemPartial = new(0.55f, 0.62f, 0.7f);

    public void Setup(int level, Action<int> onClick)
    {
        m_Level = level;
        m_OnClick = onClick;
    }

    public void OnGridClick() => m_OnClick?.Invoke(m_Level);

    protected override void Awake()
    {
        Button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        Button.OnClick.AddListener(OnGridClick);
    }

    /// <summary>The level's best medal on the button's upper right, or none.</summary>
    public MedalBadge? MedalMark { get; private set; }

    public void DressMedal(Medal medal)
    {
        if (medal == Medal.None && MedalMark == null) return;
        RectTransform rect = RectTransform.Ensure(GameObject);
        float size = rect.SizeDelta.X;
        MedalMark ??= MedalBadge.Create(rect, "Medal", new Vector2(1f, 1f), new Vector2(-size * 0.1f, -size * 0.08f), MathF.Max(44f, size * 0.46f));
        MedalMark.Show(medal);
    }

    /// <summary>Writes the number, marks the current level and shows the gems taken out of the level's maximum.</summary>
    public void Dress(bool current, int taken, int max)
    {
        IsCurrent = current;
        RectTransform rect = RectTransform.Ensure(GameObject);
        NumberLabel = Transform.Find("Text")?.GameObject.GetComponent<Label>();
        if (NumberLabel != null) NumberLabel.Text = LevelNumberText.Of(m_Level);
        float size = rect.SizeDelta.X;

        if (current)
        {
            if (Transform.Find("Disc")?.GameObject.GetComponent<Image>() is Image disc) disc.Color = CurrentDisc;
            if (Transform.Find("Ring")?.GameObject.GetComponent<Image>() is Image ring) ring.Color = Color.White;
            if (NumberLabel != null) NumberLabel.Color = Color.White;
            // A halo behind the disc that breathes, so the current level is found at a glance.
            RectTransform halo = RectTransform.CreateAnchored("Halo", rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 1.55f, size * 1.55f));
            halo.Transform.SetAsFirstSibling();
            Image haloImage = halo.GameObject.AddComponent<Image>();
            haloImage.Sprite = Engine.Resources.Load<Sprite>("UI/Circle");
            haloImage.Color = new Color(1f, 1f, 1f, 0.55f);
            haloImage.RaycastTarget = false;
            halo.Transform.TweenScale(new Vector3(1.18f, 1.18f, 1f), 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
        }

        if (max <= 0) return;
        // The gems of the level under the disc: a gem and "taken/max" in a row as wide as its text, bright when all
        // are taken.
        bool full = taken >= max;
        new StackNode("Gems")
        {
            Axis = RectAxis.Horizontal, Gap = 5f, Padding = new Thickness(9f, 0f), Align = Align.Center,
            Anchor = UiAnchor.Bottom, Offset = new Vector2(0f, -GEM_MARK_HEIGHT), Size = new Vector2(78f, GEM_MARK_HEIGHT), FitWidth = true,
            // Its count never changes on the map: laid out when its section comes into sight, then left.
            Settles = true,
            Build = r => Back(r),
            Children =
            {
                new UiNode("Gem")
                {
                    Width = SizeRule.Fixed(18f), Height = SizeRule.Fixed(18f),
                    Build = r =>
                    {
                        Image gem = r.GameObject.AddComponent<Image>();
                        gem.Sprite = full ? MapIcons.Get().GemFull : MapIcons.Get().Gem;
                        gem.Color = full ? GemFull : GemPartial;
                        gem.RaycastTarget = false;
                    },
                },
                new UiNode("Count")
                {
                    Height = SizeRule.Fixed(GEM_MARK_HEIGHT),
                    Build = r =>
                    {
                        GemLabel = r.GameObject.AddComponent<Label>();
                        GemLabel.Font = DialogKit.Font;
                        GemLabel.FontSize = 19f;
                        GemLabel.Color = full ? GemFull : Color.White;
                        GemLabel.Text = taken.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
                    },
                },
            },
        }.Create(rect);
    }

    /// <summary>The gem mark's height: it hangs that far under the disc.</summary>
    public const float GEM_MARK_HEIGHT = 28f;

    private static void Back(RectTransform r)
    {
        Image back = r.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.12f, 0.15f, 0.22f, 0.72f);
        back.RaycastTarget = false;
    }
}
