using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

/// <summary>
/// Tells the player when progress is not being saved (the data folder is unusable, another game holds it,
/// or the last save failed). When the problem first appears, or its reason changes, a message says so
/// plainly and waits for OK; after that a small banner under the HUD's top row stays as a reminder for as
/// long as the problem lasts, without stopping play, and goes away once a save succeeds. The reason names
/// the folder, so it stays the system's own sentence under a localised heading.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Width the banner's text is broken to, canvas units (the panel less its margins).</summary>
    public const float TEXT_WIDTH = 560f;

    public GameObject? m_Panel;
    public Label? m_Text;

    /// <summary>Where a new problem is announced; without one only the banner tells.</summary>
    public MessageDialog? m_MessageDialog;

    private string? _shown;
    private string? _announced;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        string? problem = UserDataUtil.SaveProblem;
        if (ReferenceEquals(problem, _shown) && (m_Panel == null || m_Panel.ActiveSelf == (problem != null))) return;
        _shown = problem;
        if (!string.Equals(problem, _announced, StringComparison.Ordinal))
        {
            // Announced once per problem: the same failure again (every save of a full disk) says nothing new.
            _announced = problem;
            if (problem != null && m_MessageDialog != null)
                m_MessageDialog.Show(Language.Get("save_problem_title"), Language.Get("save_problem_message") + "\n\n" + problem);
        }
        if (m_Text != null && problem != null)
            m_Text.Text = Language.Get("save_problem_title") + "\n" + DialogKit.Wrap(problem, m_Text.Font, m_Text.FontSize, TEXT_WIDTH);
        m_Panel?.SetActive(problem != null);
    }

    /// <summary>The banner under <paramref name="safe"/>, hidden until there is something to say.</summary>
    public static SaveNotice Build(RectTransform safe, Font? font, Sprite rounded)
    {
        // The component sits on an always-active holder: on the hidden banner itself it would never run again.
        RectTransform holder = RectTransform.Create("SaveNotice", safe);
        holder.StretchToParent();
        RectTransform panel = RectTransform.Create("Banner", holder);
        // Under the HUD's top row, clear of the ad banner and the start prompt at the foot of the screen.
        panel.AnchorMin = new Vector2(0.5f, 1f);
        panel.AnchorMax = new Vector2(0.5f, 1f);
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.AnchoredPosition = new Vector2(0f, -214f);
        panel.SizeDelta = new Vector2(600f, 118f);
        Image back = panel.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.55f, 0.12f, 0.1f, 0.86f);
        back.RaycastTarget = false; // taps go through to the game

        RectTransform textRect = RectTransform.Create("Text", panel);
        textRect.StretchToParent();
        Label text = textRect.GameObject.AddComponent<Label>();
        text.Font = font;
        text.FontSize = 21f;
        text.BestFit = true;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;

        SaveNotice notice = holder.GameObject.AddComponent<SaveNotice>();
        notice.m_Panel = panel.GameObject;
        notice.m_Text = text;
        panel.GameObject.SetActive(false);
        return notice;
    }
}
