/*
 * Shows a modal question over the editor and runs the action of the answer clicked. Create builds
 * a full-size backdrop, a window, a label and three buttons once, and leaves them hidden. Show
 * refills those same objects for each question, and a click hides them again, so the backdrop's
 * active state is the only record of whether a question is open.
 */
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Editor;

/// <summary>A question over the editor with up to three answers; nothing else takes input while it shows.</summary>
public sealed class EditorQuestion : Component
{
    private Label? _text;
    private readonly List<Button> _buttons = [];

    public bool IsShowing => GameObject.ActiveSelf;

    /// <summary>
    /// This is the text after Show has wrapped it, so it can hold line breaks the caller did not
    /// pass.
    /// </summary>
    public string Text => _text?.Text ?? "";

    public IReadOnlyList<Button> Buttons => _buttons;

    public static EditorQuestion Create(RectTransform parent)
    {
        RectTransform shade = RectTransform.Create("Question", parent);
        shade.StretchToParent();
        Image dim = shade.GameObject.AddComponent<Image>();
        dim.Color = DialogKit.Backdrop;
        EditorQuestion q = shade.GameObject.AddComponent<EditorQuestion>();
        RectTransform window = RectTransform.CreateAnchored("Window", shade, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 220f));
        Image back = window.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.2f, 0.23f, 0.31f);
        RectTransform text = RectTransform.CreateAnchored("Text", window, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(520f, 100f));
        q._text = DebugLook.Label(text, "Label", "", 22f, DebugLook.Text, TextAnchor.MiddleCenter);
        // The centres fall at x = -180, 0 and 180; at 160 wide, neighbours stand 20 apart.
        for (int i = 0; i < 3; i++)
            q._buttons.Add(DebugLook.Button(window, "Answer" + i.ToString(CultureInfo.InvariantCulture), "", new Vector2(-180f + i * 180f, -170f), new Vector2(160f, 44f), DebugLook.Key));
        shade.GameObject.SetActive(false);
        return q;
    }

    /// <summary>
    /// Answers fill the buttons from the left; spare buttons are hidden, and answers past the third
    /// are ignored.
    /// </summary>
    public void Show(string text, (string Text, Action? Then)[] answers)
    {
        if (_text != null) _text.Text = DialogKit.Wrap(text, DialogKit.Font, 22f, 500f);
        for (int i = 0; i < _buttons.Count; i++)
        {
            Button b = _buttons[i];
            // The buttons are reused, so without this a click would also run the actions of
            // earlier questions.
            b.OnClick.RemoveAllListeners();
            bool used = i < answers.Length;
            b.GameObject.SetActive(used);
            if (!used) continue;
            DebugLook.SetText(b, answers[i].Text);
            Action? then = answers[i].Then;
            // Hiding comes before the action, so an action that calls Show again leaves its new
            // question open. A null action just closes the question.
            b.OnClick.AddListener(() => { GameObject.SetActive(false); then?.Invoke(); });
        }
        GameObject.SetActive(true);
        // Moves the question after its siblings, including those added to the parent since Create,
        // so it is drawn over them.
        GameObject.Transform.SetAsLastSibling();
    }
}
