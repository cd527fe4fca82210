using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;

namespace Tolvane.Game.Kit;

// The panel's text fields, drop-downs and lists are the engine's own UI rather than an immediate-mode
// library: they draw, scale with the canvas and take the injected input the tests drive like every other
// screen, where a second drawing and input path would have needed a raylib backend of its own.

/// <summary>The debug panel's look: small, dark, readable over any sky.</summary>
public static class DebugLook
{
    public static readonly Color Panel = new(0.09f, 0.1f, 0.14f, 0.88f);
    public static readonly Color Field = new(0.2f, 0.22f, 0.29f);
    public static readonly Color FieldFocused = new(0.27f, 0.37f, 0.6f);
    public static readonly Color Key = new(0.28f, 0.31f, 0.4f);
    public static readonly Color Danger = new(0.72f, 0.22f, 0.24f);
    public static readonly Color Text = new(0.93f, 0.94f, 0.97f);
    public static readonly Color Muted = new(0.62f, 0.65f, 0.72f);
    public const float TEXT_SIZE = 24f;

    public static Label Label(RectTransform parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        RectTransform r = RectTransform.Create(name, parent);
        r.StretchToParent(10f, 0f, 10f, 0f);
        Label label = r.GameObject.AddComponent<Label>();
        label.Font = DialogKit.Font;
        label.FontSize = size;
        label.BestFit = true;
        label.MinFontSize = 12f;
        label.Color = color;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    public static Button Button(RectTransform parent, string name, string text, Vector2 at, Vector2 size, Color color)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, parent, new Vector2(0.5f, 1f), at, size);
        Image back = rect.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = color;
        Button button = rect.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTint;
        Label(rect, "Text", text, TEXT_SIZE, Text, TextAnchor.MiddleCenter);
        return button;
    }

    public static void SetText(Button button, string text)
    {
        Label? label = button.GameObject.Find("Text")?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }
}

/// <summary>
/// A one-line text input: a tap gives it the keyboard, typed characters are added, Backspace takes the last one
/// away, and Enter, a tap elsewhere or the panel closing ends the edit and reports the text.
/// </summary>
public sealed class DebugTextField : Component
{
    public Label? m_Label;
    public Image? m_Back;
    public Button? m_Button;
    public int MaxLength = 16;

    /// <summary>Called with the text when an edit ends (the end-of-edit handler).</summary>
    public Action<string>? onEndEdit;

    private string _text = "";
    private float _blink;

    public string Text
    {
        get => _text;
        set
        {
            _text = value;
            Refresh();
        }
    }

    public bool IsFocused { get; private set; }

    /// <summary>True while any text field has the keyboard: keys that act elsewhere (R reloads the debug scene) wait.</summary>
    public static bool AnyFocused
    {
        get
        {
            var fields = new List<DebugTextField>();
            ThreadEngine.Current.FindObjectsOfType(fields);
            foreach (DebugTextField f in fields) if (f.IsFocused) return true;
            return false;
        }
    }

    public static DebugTextField Create(RectTransform parent, string name, Vector2 at, Vector2 size)
    {
        Button button = DebugLook.Button(parent, name, "", at, size, DebugLook.Field);
        DebugTextField field = button.GameObject.AddComponent<DebugTextField>();
        field.m_Button = button;
        field.m_Back = button.GetComponent<Image>();
        field.m_Label = button.GameObject.Find("Text")?.GetComponent<Label>();
        if (field.m_Label != null) field.m_Label.Alignment = TextAnchor.MiddleLeft;
        button.OnClick.AddListener(field.Focus);
        return field;
    }

    public void Focus()
    {
        IsFocused = true;
        _blink = 0f;
        Refresh();
    }

    /// <summary>Ends the edit, reporting the text, if the field had the keyboard.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        onEndEdit?.Invoke(_text);
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        _blink += Engine.Time.UnscaledDeltaTime;
        string typed = Engine.Input.TypedText;
        bool changed = false;
        foreach (char c in typed)
        {
            if (_text.Length >= MaxLength || char.IsControl(c)) continue;
            _text += c;
            changed = true;
        }
        if (Engine.Input.KeyPressedThisFrame(Key.Backspace) && _text.Length > 0)
        {
            _text = _text[..^1];
            changed = true;
        }
        if (Engine.Input.KeyPressedThisFrame(Key.Enter))
        {
            EndEdit();
            return;
        }
        // A press anywhere else ends the edit, as leaving a field does.
        if (Engine.Input.PointerPressedThisFrame && m_Button != null && !m_Button.RectTransform.ContainsScreenPoint(Engine.Input.PointerPosition))
        {
            EndEdit();
            return;
        }
        if (changed || _blink >= 0.5f)
        {
            if (_blink >= 1f) _blink = 0f;
            Refresh();
        }
    }

    private void Refresh()
    {
        if (m_Back != null) m_Back.Color = IsFocused ? DebugLook.FieldFocused : DebugLook.Field;
        if (m_Label != null) m_Label.Text = IsFocused && _blink < 0.5f ? _text + "|" : _text;
    }
}

/// <summary>
/// A drop-down: shows the chosen option; a tap opens the list of options over the panel (scrolled to the chosen
/// one), a tap on an option chooses it. With the keyboard focus, Up and Down step through the options.
/// </summary>
public sealed class DebugDropdown : Component
{
    public const float ROW_HEIGHT = 44f;
    public const float LIST_HEIGHT = 440f;

    public Button? m_Button;
    public Label? m_Caption;
    public RectTransform? m_ListParent;

    /// <summary>Called with the new position when the choice changes (the value-changed handler).</summary>
    public Action<int>? onValueChanged;

    public readonly List<string> options = [];
    private int _value;
    private GameObject? _list;
    private ScrollRect? _scroll;

    public int value
    {
        get => _value;
        set
        {
            if (options.Count == 0) return;
            int v = Math.Clamp(value, 0, options.Count - 1);
            if (v == _value) { Refresh(); return; }
            _value = v;
            Refresh();
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the position without calling the handler.</summary>
    public void SetValueWithoutNotify(int v)
    {
        _value = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        Refresh();
    }

    /// <summary>The text of the chosen option ("" with none).</summary>
    public string SelectedText => _value < options.Count ? options[_value] : "";

    /// <summary>Takes the keyboard's Up and Down.</summary>
    public bool IsFocused { get; set; }

    public bool IsOpen => _list is { ActiveSelf: true };

    public static DebugDropdown Create(RectTransform parent, string name, Vector2 at, Vector2 size, RectTransform listParent)
    {
        Button button = DebugLook.Button(parent, name, "", at, size, DebugLook.Field);
        DebugDropdown dropdown = button.GameObject.AddComponent<DebugDropdown>();
        dropdown.m_Button = button;
        dropdown.m_Caption = button.GameObject.Find("Text")?.GetComponent<Label>();
        dropdown.m_ListParent = listParent;
        button.OnClick.AddListener(dropdown.Toggle);
        return dropdown;
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts);
        if (_list != null)
        {
            _list.Destroy();
            _list = null;
        }
        Refresh();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (m_ListParent == null || options.Count == 0) return;
        _list ??= BuildList(m_ListParent);
        _list.SetActive(true);
        _list.Transform.SetAsLastSibling();
        // The chosen option in view: rows above it scrolled away.
        if (_scroll != null && options.Count * ROW_HEIGHT > LIST_HEIGHT)
            _scroll.VerticalNormalizedPosition = 1f - Math.Clamp(_value * ROW_HEIGHT / (options.Count * ROW_HEIGHT - LIST_HEIGHT), 0f, 1f);
    }

    public void Close() => _list?.SetActive(false);

    /// <summary>Chooses option <paramref name="index"/> as a tap on it does.</summary>
    public void Choose(int index)
    {
        Close();
        value = index;
    }

    protected override void Update()
    {
        if (!IsFocused || options.Count == 0) return;
        if (Engine.Input.KeyPressedThisFrame(Key.Down)) value = _value + 1;
        else if (Engine.Input.KeyPressedThisFrame(Key.Up)) value = _value - 1;
    }

    private void Refresh()
    {
        if (m_Caption != null) m_Caption.Text = SelectedText;
    }

    private GameObject BuildList(RectTransform parent)
    {
        RectTransform view = RectTransform.CreateAnchored(GameObject.Name + "List", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, MathF.Min(LIST_HEIGHT, options.Count * ROW_HEIGHT)));
        Image back = view.GameObject.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.06f, 0.09f, 0.98f);
        _scroll = view.GameObject.AddComponent<ScrollRect>();
        _scroll.Viewport = view;
        RectTransform content = RectTransform.Create("Content", view);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, options.Count * ROW_HEIGHT);
        content.AnchoredPosition = Vector2.Zero;
        _scroll.Content = content;
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            Button row = DebugLook.Button(content, "Option" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), options[i],
                new Vector2(0f, -ROW_HEIGHT * (i + 0.5f)), new Vector2(340f, ROW_HEIGHT - 4f), DebugLook.Key);
            row.OnClick.AddListener(() => Choose(index));
        }
        return view.GameObject;
    }
}
