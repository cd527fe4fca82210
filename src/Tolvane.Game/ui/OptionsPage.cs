using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// A page of the options opened from one of their rows (the accessibility choices, the controls): it stands where
/// the options were, which wait hidden under it and come back when it closes (Back, or Escape). The options
/// count as open the whole time, so the pause menu leaves the keys to the page.
/// </summary>
public abstract class OptionsPage<TSelf> : Component where TSelf : OptionsPage<TSelf>, new()
{
    public const int ORDER = OptionsScreen.ORDER + 1;
    public const float ROW_HEIGHT = 56f;

    private GameObject? _under;
    private bool _closing;

    protected RectTransform? Window { get; private set; }

    /// <summary>The width of the window's inside.</summary>
    protected const float INNER = DialogKit.WINDOW_WIDTH - DialogKit.PADDING * 2f;

    /// <summary>Opens the page over <paramref name="options"/>, which hide until it closes.</summary>
    public static TSelf Open(Component? options)
    {
        GameEngine engine = GameEngine.Current;
        if (engine.Services.Find<TSelf>() is { IsDestroyed: false } open) return open;
        var root = new GameObject(typeof(TSelf).Name);
        TSelf page = root.AddComponent<TSelf>();
        page._under = options?.GameObject;
        page._under?.SetActive(false);
        page.Window = DialogKit.BuildFrame(root, ORDER, out _);
        root.GetComponent<Canvas>()!.FitPlayArea = false;
        page.Build(page.Window);
        engine.Services.Set(page);
        return page;
    }

    /// <summary>True while the page shows.</summary>
    public static bool IsOpen(GameEngine engine) => engine.Services.Find<TSelf>() is { IsDestroyed: false };

    /// <summary>Builds the page's contents into its window and sets the window's height.</summary>
    protected abstract void Build(RectTransform window);

    /// <summary>A title at the top of the window; returns where the next line starts.</summary>
    protected static float Title(RectTransform window, string key)
    {
        float top = DialogKit.PADDING;
        DialogKit.Text(window, "Title", Language.Get(key), DialogKit.TITLE_SIZE, HudLook.Ink, top, out float height);
        return top + height + 14f;
    }

    /// <summary>A row's line across the window, <paramref name="top"/> units down, with its name on the left in <paramref name="nameWidth"/>.</summary>
    protected static RectTransform Line(RectTransform window, string name, string text, float top, float nameWidth)
    {
        RectTransform line = RectTransform.Create("Row_" + name, window);
        line.AnchorMin = line.AnchorMax = new Vector2(0.5f, 1f);
        line.Pivot = new Vector2(0.5f, 1f);
        line.AnchoredPosition = new Vector2(0f, -top);
        line.SizeDelta = new Vector2(INNER, ROW_HEIGHT - 6f);
        RectTransform nameRect = RectTransform.CreateAnchored("Name", line, new Vector2(0f, 0.5f), new Vector2(nameWidth * 0.5f, 0f), new Vector2(nameWidth, ROW_HEIGHT - 6f));
        Label label = nameRect.GameObject.AddComponent<Label>();
        label.Font = DialogKit.Font;
        label.Color = HudLook.Ink;
        label.Alignment = TextAnchor.MiddleLeft;
        HudLook.FitText(label, text, nameWidth, ROW_HEIGHT - 8f, OptionsScreen.ROW_TEXT_SIZE);
        return line;
    }

    /// <summary>The Back button at the window's foot (in <paramref name="slot"/>), and the window's height for contents ending at <paramref name="top"/>.</summary>
    protected void Foot(RectTransform window, float top, DialogKit.Slot slot = DialogKit.Slot.Full)
    {
        Button back = DialogKit.RowButton(window, "Back", Language.Get("options_back"), slot);
        back.OnClick.AddListener(Close);
        window.SizeDelta = new Vector2(DialogKit.WINDOW_WIDTH, top + 18f + DialogKit.BUTTON_HEIGHT + DialogKit.PADDING);
    }

    /// <summary>Saves the settings after a change; a folder that cannot be written keeps the change for this run.</summary>
    protected static void Save()
    {
        if (!GameSettings.Current.Save()) Log.Warning("OptionsPage: the settings could not be written; the change lasts until the game closes.");
    }

    /// <summary>True while the page itself wants this frame's Escape (a key being bound cancels on it).</summary>
    protected virtual bool HoldsBack => false;

    protected override void Update()
    {
        if (!_closing && !HoldsBack && Input.BackPressed)
        {
            Input.TakeBack();
            Close();
        }
    }

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        OnClosing();
        GameObject.Destroy();
        if (_under is { IsDestroyed: false }) _under.SetActive(true);
    }

    protected virtual void OnClosing() { }

    protected override void OnDestroy()
    {
        OnClosing();
        GameEngine engine = GameEngine.Current;
        if (ReferenceEquals(engine.Services.Find<TSelf>(), this)) engine.Services.Set<TSelf>(null);
    }
}
