using System.Numerics;
using System.Text;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// A banner at the foot of the game screen while progress is not being saved (the data folder is unusable,
/// another game holds it, or the last save failed), saying why; it goes away once a save succeeds. The text is
/// English until the game's text table lands, when it moves to a language key.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Characters per line of the banner at its font size on the reference canvas.</summary>
    public const int LINE_LENGTH = 52;

    public GameObject? m_Panel;
    public Label? m_Text;

    private string? _shown;

    /// <summary>The banner's text for a problem: wrapped to <see cref="LINE_LENGTH"/> at spaces.</summary>
    public static string Wrap(string text, int lineLength = LINE_LENGTH)
    {
        var sb = new StringBuilder(text.Length + 8);
        int lineStart = 0;
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int lineLen = sb.Length - lineStart;
            if (lineLen > 0 && lineLen + 1 + word.Length > lineLength)
            {
                sb.Append('\n');
                lineStart = sb.Length;
            }
            else if (lineLen > 0)
            {
                sb.Append(' ');
            }
            sb.Append(word);
        }
        return sb.ToString();
    }

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        string? problem = UserDataUtil.SaveProblem;
        if (ReferenceEquals(problem, _shown) && (m_Panel == null || m_Panel.ActiveSelf == (problem != null))) return;
        _shown = problem;
        if (m_Text != null && problem != null) m_Text.Text = Wrap(problem);
        m_Panel?.SetActive(problem != null);
    }

    /// <summary>The banner under <paramref name="safe"/>, hidden until there is something to say.</summary>
    public static SaveNotice Build(RectTransform safe, Font? font, Sprite rounded)
    {
        // The component sits on an always-active holder: on the hidden banner itself it would never run again.
        RectTransform holder = RectTransform.Create("SaveNotice", safe);
        holder.StretchToParent();
        RectTransform panel = RectTransform.Create("Banner", holder);
        panel.AnchorMin = new Vector2(0.5f, 0f);
        panel.AnchorMax = new Vector2(0.5f, 0f);
        panel.Pivot = new Vector2(0.5f, 0f);
        panel.AnchoredPosition = new Vector2(0f, 16f);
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
