using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The advertisement service as the game sees it. Until the ad layer is built this one shows nothing:
/// an interstitial request closes at once and a rewarded request ends without a reward, so every flow
/// that asks for an advertisement goes on.
/// </summary>
public sealed class AdManager
{
    /// <summary>The current game session's ad service.</summary>
    public static AdManager Instance => GameSession.Current.Ads;

    public void ShowInterstitial(Action onClosed) => onClosed();

    public void ShowReward(Action<bool> onClosed)
    {
        Log.Info("AdManager: ShowReward: Reward is not ready");
        onClosed(false);
    }
}
