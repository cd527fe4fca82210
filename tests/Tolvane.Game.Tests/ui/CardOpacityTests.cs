using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Map;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Ui;


namespace Tolvane.Game.Tests.ui;

/// <summary>
/// Cards, popups and full-window ads are opaque: what lies behind does not show through their panels, while the dim
/// backdrop behind a dialog stays translucent so the game is seen to wait under it.
/// </summary>
public class CardOpacityTests
{
    /// <summary>A card, built the way its screen builds it, and the paths of its panels under the returned root.</summary>
    public static TheoryData<string> Cards() => ["result", "skin popup", "path map popup", "grid map dialog", "rewarded ad", "interstitial ad"];

    private static (GameObject Root, string[] Panels, string? Backdrop) Build(string card)
    {
        AdOverlays.Promo promo = new("text", null, "TOLVANE", "Headline", "Body");
        switch (card)
        {
            case "result":
                return (new GameObject("UIResult").AddComponent<UIResult>().GameObject, ["Safe/Body/Card", "Safe/Header/Banner"], "Backdrop");
            case "skin popup":
                return (new GameObject("UISkinReward").AddComponent<UISkinReward>().GameObject, ["Safe/Window"], "Backdrop");
            case "path map popup":
                return (Map3Popup.Create(null).GameObject, ["Safe/Window"], "Backdrop");
            case "grid map dialog":
                return (MapDialog.Create(null).GameObject, ["Safe/Window"], "Backdrop");
            case "rewarded ad":
                return (AdOverlays.BuildRewarded(promo, 5f).GameObject, ["Sheet", "Card", "Close"], null);
            default:
                return (AdOverlays.BuildInterstitial(promo).GameObject, ["Sheet", "Card", "Close"], null);
        }
    }

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_cards_panels_are_opaque_and_its_backdrop_is_not(string card)
    {
        using var t = new GameTestEngine();
        GameResources.Register(t.Engine);
        (GameObject root, string[] panels, string? backdrop) = Build(card);
        foreach (string path in panels)
        {
            Image? image = root.Find(path)?.GetComponent<Image>();
            Assert.True(image != null, card + ": no panel at " + path);
            Assert.True(image.Color.A >= 1f, $"{card}: {path} has alpha {image.Color.A}");
        }
        if (backdrop != null) Assert.InRange(root.Find(backdrop)!.GetComponent<Image>()!.Color.A, 0.1f, 0.9f);
    }
}
