/*
 * Builds a hidden overlay panel that reports the local ad network's state as text and lets a
 * tester change how often loads and shows fail. Create makes the panel, its label and its four
 * buttons; Show then activates it, and while it is active Update redraws the text on a short
 * timer. The switches write straight into the network's Settings and call Refresh, which reads
 * everything back, so the view holds no copy of the rates. The network may be null when ads are
 * off: the switches then do nothing and Refresh prints a single sentence.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;

namespace Tolvane.Game.Debug;

/// <summary>
/// The local ad network's own debug view, as a mediation SDK's debugger is: the SDK's state, each ad unit with
/// its readiness, the ads shown, and switches that force load failures (fill rate) and display failures.
/// </summary>
public sealed class AdDebugView : Component
{
    /// <summary>The fill rates and display-failure rates the switches step through.</summary>
    public static readonly double[] FillSteps = [1.0, 0.5, 0.0];
    /// <summary>
    /// Order matters here: Next steps left to right and wraps, and a rate that is not listed moves
    /// to the first entry, 0.0 here and 1.0 for FillSteps.
    /// </summary>
    public static readonly double[] FailureSteps = [0.0, 0.5, 1.0];

    /// <summary>
    /// Null until Create assigns it, as are the buttons, hence the null checks in Refresh.
    /// </summary>
    public Label? m_Status;
    public Button? m_FillButton, m_FailureButton, m_LoadButton, m_BackButton;
    /// <summary>
    /// Seconds left until the next timed redraw. Refresh sets it and Update counts it down.
    /// </summary>
    private float _refresh;

    public bool IsShowing => GameObject.ActiveSelf;

    /// <summary>The view over the whole of <paramref name="panel"/>, hidden.</summary>
    public static AdDebugView Create(RectTransform panel)
    {
        RectTransform rect = RectTransform.Create("AdDebugView", panel);
        rect.StretchToParent();
        Image back = rect.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = DebugLook.Panel.WithAlpha(1f);
        AdDebugView view = rect.GameObject.AddComponent<AdDebugView>();
        RectTransform status = RectTransform.CreateAnchored("Status", rect, new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(560f, 330f));
        view.m_Status = DebugLook.Label(status, "Text", "", 22f, DebugLook.Text, TextAnchor.UpperLeft);
        view.m_Status.BestFit = false;
        // The captions of the two rate switches start empty because Refresh writes them from the
        // network's current rates.
        view.m_FillButton = DebugLook.Button(rect, "Fill", "", new Vector2(-150f, -400f), new Vector2(280f, 52f), DebugLook.Key);
        view.m_FillButton.OnClick.AddListener(view.OnFill);
        view.m_FailureButton = DebugLook.Button(rect, "DisplayFailure", "", new Vector2(150f, -400f), new Vector2(280f, 52f), DebugLook.Key);
        view.m_FailureButton.OnClick.AddListener(view.OnDisplayFailure);
        view.m_LoadButton = DebugLook.Button(rect, "Load", "Load ads now", new Vector2(-150f, -470f), new Vector2(280f, 52f), DebugLook.Key);
        view.m_LoadButton.OnClick.AddListener(view.OnLoad);
        view.m_BackButton = DebugLook.Button(rect, "Back", "Back", new Vector2(150f, -470f), new Vector2(280f, 52f), DialogKit.Accent);
        view.m_BackButton.OnClick.AddListener(view.Hide);
        // Hidden only once children and listeners are in place; Show is what fills in the text.
        rect.GameObject.SetActive(false);
        return view;
    }

    public void Show()
    {
        GameObject.SetActive(true);
        // Moves the view behind no sibling in the panel's order, even those added after Create.
        GameObject.Transform.SetAsLastSibling();
        // Redraws at once, since the text may date from before the view was last hidden.
        Refresh();
    }

    public void Hide() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (Engine.Input.BackPressed)
        {
            // Takes the back press for this view before hiding, and the return skips a redraw of a
            // view that has just closed.
            Engine.Input.TakeBack();
            Hide();
            return;
        }
        // Unscaled time keeps the text current even when game time is slowed or stopped.
        _refresh -= Engine.Time.UnscaledDeltaTime;
        if (_refresh <= 0f) Refresh();
    }

    /// <summary>The next fill rate: loads then fail with "no fill" as often as the rate says.</summary>
    public void OnFill()
    {
        if (AdManager.Instance.Network is not { } network) return;
        network.Settings.FillRate = Next(FillSteps, network.Settings.FillRate);
        Refresh();
    }

    /// <summary>The next display-failure rate: a ready ad then fails to show as often as the rate says.</summary>
    public void OnDisplayFailure()
    {
        if (AdManager.Instance.Network is not { } network) return;
        network.Settings.DisplayFailureRate = Next(FailureSteps, network.Settings.DisplayFailureRate);
        Refresh();
    }

    public void OnLoad()
    {
        if (AdManager.Instance.Network is not { } network) return;
        network.LoadInterstitial(AdManager.ADUNIT_ID_INTER);
        network.LoadRewardedAd(AdManager.ADUNIT_ID_REWARD);
        // Shows the state right after the two requests; a load that finishes later appears with a
        // timed redraw.
        Refresh();
    }

    private static double Next(double[] steps, double current)
    {
        // Compares with a tolerance because the rates are doubles. FindIndex gives -1 for an
        // unlisted rate, which the +1 below turns into index 0. With FillSteps, 0.5 is at 1 and
        // gives 0.0; 0.0 is at 2, and 3 % 3 = 0 gives 1.0; 0.3 also gives 1.0. The array must not
        // be empty, or the remainder divides by zero.
        int at = Array.FindIndex(steps, s => Math.Abs(s - current) < 1e-9);
        return steps[(at + 1) % steps.Length];
    }

    public void Refresh()
    {
        // Restarts the countdown on every call, so a redraw caused by a button also puts off the
        // timed one, leaving about four a second when idle.
        _refresh = 0.25f;
        AdManager ads = AdManager.Instance;
        LocalAdNetwork? network = ads.Network;
        var text = new StringBuilder();
        if (network == null)
        {
            text.Append("Ads are off in this game (no network).");
        }
        else
        {
            text.Append(CultureInfo.InvariantCulture, $"{LocalAdNetwork.NETWORK_NAME}\n");
            // Consent has three states: the pattern matches only when a value is set, so null
            // prints as "unknown" rather than "no".
            text.Append(CultureInfo.InvariantCulture, $"SDK initialised: {Yes(network.IsInitialized)}   consent: {(network.HasUserConsent is bool c ? Yes(c) : "unknown")}   non-personalised: {Yes(network.IsNonPersonalized)}\n\n");
            Unit(text, "Interstitial", AdManager.ADUNIT_ID_INTER, network.IsInterstitialReady(AdManager.ADUNIT_ID_INTER), network.IsLoading(AdManager.ADUNIT_ID_INTER));
            Unit(text, "Rewarded", AdManager.ADUNIT_ID_REWARD, network.IsRewardedAdReady(AdManager.ADUNIT_ID_REWARD), network.IsLoading(AdManager.ADUNIT_ID_REWARD));
            text.Append(CultureInfo.InvariantCulture, $"Banner  {Short(AdManager.ADUNIT_ID_BANNER)}  {(network.BannerOverlay != null ? "showing" : "none")}\n\n");
            text.Append(CultureInfo.InvariantCulture, $"shows asked {network.ShowRequests}, ended {network.ShowsEnded}, load retries waiting {ads.PendingRetries}\n");
            text.Append(CultureInfo.InvariantCulture, $"interstitial pacing: {(ads.IsInterstitialTimeOver() ? "due" : "waiting")} (every {AdManager.INTERVAL} s)");
            // Rates are fractions shown as whole percentages: 0.5 becomes "Fill 50%".
            if (m_FillButton != null) DebugLook.SetText(m_FillButton, $"Fill {network.Settings.FillRate * 100:F0}%");
            if (m_FailureButton != null) DebugLook.SetText(m_FailureButton, $"Display fails {network.Settings.DisplayFailureRate * 100:F0}%");
        }
        if (m_Status != null) m_Status.Text = text.ToString();
    }

    /// <summary>
    /// Ready is tested first, so a unit that is both ready and loading reads READY.
    /// </summary>
    private static void Unit(StringBuilder text, string format, string unit, bool ready, bool loading) =>
        text.Append(CultureInfo.InvariantCulture, $"{format}  {Short(unit)}  {(ready ? "READY" : loading ? "loading…" : "not loaded")}\n");

    // Unit ids are settings of the build: a few characters tell them apart without printing them whole.
    private static string Short(string unit) => unit.Length > 6 ? unit[..4] + "…" : unit.Length == 0 ? "(none)" : unit;

    private static string Yes(bool b) => b ? "yes" : "no";
}
