using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;


namespace Tolvane.Game.Ui;

/// <summary>
/// A page of the options opened from one of their rows (the accessibility choices, the controls): it stands where
/// the options were, which wait hidden under it and come back when it closes (Back, or Escape). The options
/// count as open the whole time, so the pause menu leaves the keys to the page.
/// </summary>
public abstract class OptionsPage<TSelf> : Component where TSelf : OptionsPage<TSelf>, new()
{
    public const int ORDER = OptionsScreen.ORDER + 1;
    public const float ROW_HEIGHT = 56f;

    /// <summary>A row's least height: a name on one line.</summary>
    protected const float LINE_HEIGHT = ROW_HEIGHT - 6f;

    private GameObject? _under;
    private bool _closing;

    protected RectTransform? Window { get; private set; }

    /// <summary>Opens the page over <paramref name="options"/>, which hide until it closes.</summary>
    public static TSelf Open(Component? options)
    {
        GameEngine engine = options?.Engine ?? ThreadEngine.Current;
        if (engine.Services.Find<TSelf>() is { IsDestroyed: false } open) return open;
        var root = new GameObject(typeof(TSelf).Name);
        TSelf page = root.AddComponent<TSelf>();
        page._under = options?.GameObject;
        page._under?.SetActive(false);
        page.Window = OptionsLayout.Card(root, ORDER);
        page.Build(page.Window);
        engine.Services.Set(page);
        // Placed at once, so the rows are where they will be drawn before the next frame's taps.
        engine.Ui.LayoutNow();
        return page;
    }

    /// <summary>True while the page shows.</summary>
    public static bool IsOpen(GameEngine engine) => engine.Services.Find<TSelf>() is { IsDestroyed: false };

    /// <summary>Builds the page's contents into its card: its title, its list and its foot (see <see cref="OptionsLayout"/>).</summary>
    protected abstract void Build(RectTransform window);

    /// <summary>The Back button, the card's confirm: across the foot, or beside the foot's other buttons in <paramref name="foot"/>.</summary>
    protected Button Back(RectTransform window, RectTransform? foot = null)
    {
        string text = Language.Get("options_back");
        Button back = foot != null ? OptionsLayout.FootButton(foot, "Back", text, true) : OptionsLayout.WideButton(window, "Back", text);
        back.OnClick.AddListener(Close);
        return back;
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
        if (!_closing && !HoldsBack && Engine.Input.BackPressed)
        {
            Engine.Input.TakeBack();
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
        GameEngine engine = Engine;
        if (ReferenceEquals(engine.Services.Find<TSelf>(), this)) engine.Services.Set<TSelf>(null);
    }
}
