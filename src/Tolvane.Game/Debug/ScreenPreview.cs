using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Daily;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Map;
using Tolvane.Game.Records;
using Tolvane.Game.Ui;


namespace Tolvane.Game.Debug;

/// <summary>
/// Opens one screen over the idle screen once the game has settled (the executable's --show), so a screen can be
/// looked at, or photographed in every window size, without playing up to it. A screen of another scene (a map's
/// dialog) loads that scene first; the pause menu and the daily level wait for play to begin (--autoplay starts it).
/// </summary>
public sealed class ScreenPreview : Component
{
    /// <summary>The screens it opens, by the names --show takes.</summary>
    public static readonly string[] Names =
    [
        "shop", "shop-epic", "failure", "clear", "question", "message", "review", "options", "accessibility", "controls",
        "how-to-play", "pause", "privacy", "consent", "map-dialog", "path-dialog", "daily",
    ];

    private const int SETTLE_FRAMES = 20;

    private string _name = "";
    private int _frames;

    /// <summary>Opens <paramref name="name"/> once the game scene is up; false for a name it does not know.</summary>
    public static bool Request(string name)
    {
        if (Array.IndexOf(Names, name) < 0) return false;
        var go = new GameObject("ScreenPreview");
        SceneManager.KeepAcrossLoads(go);
        go.AddComponent<ScreenPreview>()._name = name;
        return true;
    }

    protected override void Update()
    {
        if (++_frames < SETTLE_FRAMES) return;
        if (Open()) GameObject.Destroy();
    }

    /// <summary>Opens the screen; false to be asked again on a later frame (a scene loading, play not begun).</summary>
    private bool Open()
    {
        GameEngine engine = Engine;
        switch (_name)
        {
            case "map-dialog" when engine.FindObjectOfType<Map2>() is { } grid:
                grid.OnGridClick(UserDataUtil.GetCurrentLevel());
                return true;
            case "path-dialog" when engine.FindObjectOfType<Map3>() is { } path:
                path.OnCurrentClick();
                return true;
            case "map-dialog" or "path-dialog":
                if (engine.Scenes.ActiveScene != GameScene.Name) return false;
                engine.Scenes.Load(_name == "map-dialog" ? MapScene.Name : MapScene.PathName);
                _frames = 0;
                return false;
        }
        GameContent? content = GameMain.Instance?.gameContent;
        if (content == null) return false;
        switch (_name)
        {
            case "pause":
                if (GameMain.Instance?.Logic?.state != GameState.Playing) return false;
                engine.FindObjectOfType<GamePause>()?.Pause("preview");
                break;
            case "daily":
                engine.FindObjectOfType<DailyEntry>()?.OnClick();
                break;
            case "clear":
                if (content._uiResult is not { } clear) return true;
                content.idleUI?.GameObject.SetActive(false);
                clear.SetLevel(12);
                // A time to show, a silver medal and a new best, so the whole card is seen.
                clear.SetRunTime(new ClearOutcome(12, ParTimes.StepsPerTenth * 84, IsNewBest: true, HadBest: true, Falls: 0, Replayable: false) { Medal = Medal.Silver });
                clear.ShowAsync().Forget();
                break;
            case "accessibility":
                content.idleUI?.m_OptionsButton?.OnClick.Invoke();
                AccessibilityScreen.Open(engine.FindObjectOfType<OptionsScreen>());
                break;
            case "controls":
                content.idleUI?.m_OptionsButton?.OnClick.Invoke();
                ControlsScreen.Open(engine.FindObjectOfType<OptionsScreen>());
                break;
            case "how-to-play":
                HowToPlayCard.Of(engine).Show();
                break;
            case "privacy":
                PrivacyNotice.Show();
                break;
            case "consent":
                content.idleUI?.m_PrivacyPolicyButton?.OnClick.Invoke();
                break;
            case "shop":
            case "shop-epic":
                content.idleUI?.m_ShopButton?.OnClick.Invoke();
                if (_name == "shop-epic") content._uiShop?._tabEpicButton?.OnClick.Invoke();
                break;
            case "failure":
                if (content._uiResultFailure is not { } failure) return true;
                content.idleUI?.GameObject.SetActive(false);
                failure.SetLevel(12);
                failure.ShowAsync().Forget();
                break;
            case "question":
                QuitQuestion.Of(Engine)?.Ask();
                break;
            case "message":
                content.m_MessageDialog?.Show(Language.Get("message_no_ad"));
                break;
            case "review":
                content.m_ReviewDialog?.Show();
                break;
            case "options":
                content.idleUI?.m_OptionsButton?.OnClick.Invoke();
                break;
        }
        return true;
    }
}
