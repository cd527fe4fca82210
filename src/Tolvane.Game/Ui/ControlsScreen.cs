using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

/// <summary>
/// The controls page of the options: one row per action with its two keys and its gamepad button. Pressing a
/// slot (Enter or a click) asks for a key ("Press a key…"); Escape cancels; a key bound elsewhere is swapped with
/// the slot's old one and the line under the rows says so; a menu key, or a key of the other device, is refused
/// with a line saying why. "Reset" puts every key back as the game ships. Saved at once.
/// </summary>
public sealed class ControlsScreen : OptionsPage<ControlsScreen>
{
    private const float SLOT_WIDTH = 100f, NAME_WIDTH = OptionsLayout.INNER - KeyBindings.SLOTS * (SLOT_WIDTH + OptionsLayout.ROW_GAP);
    private const float HEADING_HEIGHT = 30f, STATUS_HEIGHT = 60f;

    private readonly List<GameObject> _laterHeadings = [];
    private StackLayout? _columns;

    private readonly Dictionary<(InputAction, int), Label> _slots = [];
    private Label? _status;
    private (InputAction Action, int Slot)? _capturing;
    private int _captureFrame;

    /// <summary>The action and slot waiting for a key, or null.</summary>
    public (InputAction Action, int Slot)? Capturing => _capturing;

    /// <summary>The line under the rows: what the last binding did.</summary>
    public string Status => _status?.Text ?? "";

    private static KeyBindings Keys => GameSettings.Current.Bindings;

    public static string ActionName(InputAction action) => Language.Get(action switch
    {
        InputAction.TiltUp => "controls_tilt_up",
        InputAction.TiltDown => "controls_tilt_down",
        InputAction.TiltLeft => "controls_tilt_left",
        InputAction.TiltRight => "controls_tilt_right",
        InputAction.Pause => "controls_pause",
        InputAction.Restart => "controls_restart",
        InputAction.Screenshot => "controls_screenshot",
        InputAction.FrameCounter => "controls_frame_counter",
        _ => "controls_fullscreen",
    });

    protected override void Build(RectTransform window)
    {
        OptionsLayout.Title(window, "controls_title");
        // Two columns of actions in a landscape window, each under its own heading; one under the other, the list
        // keeps the first heading only.
        RectTransform[] columns = OptionsLayout.List(window, 2, out _columns, out _);
        int perColumn = (KeyBindings.ACTIONS.Length + 1) / 2;
        for (int c = 0; c < columns.Length; c++)
        {
            GameObject heading = Heading(columns[c]);
            if (c > 0) _laterHeadings.Add(heading);
        }
        for (int i = 0; i < KeyBindings.ACTIONS.Length; i++)
        {
            InputAction action = KeyBindings.ACTIONS[i];
            RectTransform line = OptionsLayout.Row(columns[i / perColumn], action.ToString(), ActionName(action), NAME_WIDTH, LINE_HEIGHT);
            for (int s = 0; s < KeyBindings.SLOTS; s++)
            {
                int slot = s;
                Button b = OptionsLayout.Sized(DialogKit.Button(line, "Slot" + s, "", false, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One), SLOT_WIDTH, ROW_HEIGHT - 10f);
                b.OnClick.AddListener(() => StartCapture(action, slot));
                _slots[(action, s)] = b.GameObject.Find("Text")!.GetComponent<Label>()!;
            }
        }
        ShowHeadings();
        // The line under the list, at a height of its own, so a longer message does not move the buttons.
        RectTransform statusRect = OptionsLayout.Sized(RectTransform.Create("Status", window), OptionsLayout.INNER, STATUS_HEIGHT);
        _status = statusRect.GameObject.AddComponent<Label>();
        _status.Font = DialogKit.Font;
        _status.FontSize = 21f;
        _status.BestFit = true;
        _status.MinFontSize = 12f;
        _status.Color = DialogKit.Muted;
        _status.Alignment = TextAnchor.MiddleCenter;
        _status.Text = Language.Get("controls_hint");
        RectTransform foot = OptionsLayout.Foot(window);
        Button reset = OptionsLayout.FootButton(foot, "Reset", Language.Get("controls_reset"), false);
        reset.OnClick.AddListener(ResetToDefaults);
        Back(window, foot);
        Refresh();
    }

    /// <summary>The slots' headings over a column: two keys and the pad.</summary>
    private static GameObject Heading(RectTransform column)
    {
        RectTransform head = OptionsLayout.Row(column, "Heading", "", NAME_WIDTH, HEADING_HEIGHT);
        for (int s = 0; s < KeyBindings.SLOTS; s++)
        {
            Label l = OptionsLayout.Sized(RectTransform.Create("Head" + s, head).GameObject.AddComponent<Label>(), SLOT_WIDTH, HEADING_HEIGHT);
            l.Font = DialogKit.Font;
            l.Color = DialogKit.Muted;
            l.Alignment = TextAnchor.MiddleCenter;
            l.FontSize = 20f;
            l.BestFit = true;
            l.MinFontSize = 12f;
            l.Text = Language.Get(s == KeyBindings.PAD_SLOT ? "controls_pad" : "controls_key");
        }
        return head.GameObject;
    }

    /// <summary>The later columns' headings show while the columns stand side by side.</summary>
    private void ShowHeadings()
    {
        bool wide = _columns is { IsWide: true };
        foreach (GameObject h in _laterHeadings)
            if (h.ActiveSelf != wide) h.SetActive(wide);
    }

    private void Refresh()
    {
        foreach (((InputAction action, int slot), Label label) in _slots)
        {
            bool waiting = _capturing is var (a, s) && a == action && s == slot;
            label.Text = waiting ? "…" : KeyBindings.DisplayName(Keys.Get(action, slot));
        }
    }

    public void StartCapture(InputAction action, int slot)
    {
        _capturing = (action, slot);
        _captureFrame = (int)Engine.Time.FrameCount;
        // Enter, Tab and the arrows are keys to bind now, not the focus's.
        Engine.Ui.Focus.Suspended = true;
        SetStatus(Language.Format(slot == KeyBindings.PAD_SLOT ? "controls_press_button" : "controls_press_key", ActionName(action)));
        Refresh();
    }

    private void EndCapture()
    {
        _capturing = null;
        Engine.Ui.Focus.Suspended = false;
        Refresh();
    }

    public void ResetToDefaults()
    {
        if (_capturing != null) EndCapture();
        Keys.ResetToDefaults();
        Save();
        SetStatus(Language.Get("controls_reset_done"));
        Refresh();
    }

    protected override bool HoldsBack => _capturing != null;

    protected override void Update()
    {
        base.Update();
        ShowHeadings();
        if (_capturing is not var (action, slot)) return;
        // The press that opened the question (Enter on the slot) is not its answer.
        if ((int)Engine.Time.FrameCount == _captureFrame) return;
        InputState input = Engine.Input;
        if (input.BackPressed || input.KeyPressedThisFrame(Key.GamepadB))
        {
            if (input.BackPressed) input.TakeBack();
            SetStatus(Language.Get("controls_cancelled"));
            EndCapture();
            return;
        }
        if (!PressedKey(input, out Key key)) return;
        KeyBindings.Outcome outcome = Keys.Bind(action, slot, key, out InputAction other);
        string name = KeyBindings.DisplayName(key);
        switch (outcome)
        {
            case KeyBindings.Outcome.Reserved:
                SetStatus(Language.Format("controls_reserved", name));
                return; // still waiting for a key it can take
            case KeyBindings.Outcome.WrongDevice:
                SetStatus(Language.Get(slot == KeyBindings.PAD_SLOT ? "controls_need_button" : "controls_need_key"));
                return;
            case KeyBindings.Outcome.Swapped:
                SetStatus(Language.Format("controls_swapped", name, ActionName(action), ActionName(other)));
                break;
            default:
                SetStatus(Language.Format("controls_bound", name, ActionName(action)));
                break;
        }
        Save();
        EndCapture();
    }

    /// <summary>The first key that went down this frame.</summary>
    private static bool PressedKey(InputState input, out Key key)
    {
        foreach (Key k in AllKeys)
        {
            if (input.KeyPressedThisFrame(k))
            {
                key = k;
                return true;
            }
        }
        key = default;
        return false;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private void SetStatus(string text)
    {
        if (_status != null) _status.Text = text;
    }

    protected override void OnClosing()
    {
        if (_capturing != null) EndCapture();
    }
}
