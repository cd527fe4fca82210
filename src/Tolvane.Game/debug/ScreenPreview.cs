using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// Opens one screen over the idle screen once the game has settled (the executable's --show), so a screen can be
/// looked at, or photographed in every window size, without playing up to it.
/// </summary>
public sealed class ScreenPreview : Component
{
    /// <summary>The screens it opens, by the names --show takes.</summary>
    public static readonly string[] Names = ["shop", "shop-epic", "failure", "question", "message", "review", "options"];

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
        GameContent? content = GameMain.Instance?.gameContent;
        if (content == null || ++_frames < SETTLE_FRAMES) return;
        Open(content);
        GameObject.Destroy();
    }

    private void Open(GameContent content)
    {
        switch (_name)
        {
            case "shop":
            case "shop-epic":
                content.idleUI?.m_ShopButton?.OnClick.Invoke();
                if (_name == "shop-epic") content._uiShop?._tabEpicButton?.OnClick.Invoke();
                break;
            case "failure":
                if (content._uiResultFailure is not { } failure) return;
                content.idleUI?.GameObject.SetActive(false);
                failure.SetLevel(12);
                failure.ShowAsync().Forget();
                break;
            case "question":
                QuitQuestion.Of(GameEngine.Current)?.Ask();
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
    }
}
