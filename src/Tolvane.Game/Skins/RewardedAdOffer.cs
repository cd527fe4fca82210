using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Services;


namespace Tolvane.Game.Skins;

/// <summary>How a rewarded video offer ended.</summary>
public enum RewardedAdResult
{
    /// <summary>Watched to the end: grant the reward.</summary>
    Rewarded,

    /// <summary>Shown and closed early (or failed on screen): nothing to grant.</summary>
    NotRewarded,

    /// <summary>No video became ready in time; nothing was shown.</summary>
    NoVideo,
}

/// <summary>
/// A rewarded video for a screen's offer: waits a few seconds for one to load, then shows it. A screen that
/// closes while waiting ends the wait through its token; once shown, the ad runs to its close and reports
/// once, so the caller grants at most once per completed video.
/// </summary>
public static class RewardedAdOffer
{
    /// <summary>How long an offer waits for a video before it says that none is available.</summary>
    public const float READY_TIMEOUT = 5f;

    /// <param name="onShowing">Called when the video goes on screen.</param>
    public static async Task<RewardedAdResult> ShowAsync(CancellationToken cancellationToken, Action? onShowing = null)
    {
        AdManager ads = AdManager.Instance;
        if (!ads.IsRewardedReady())
        {
            float until = Time.UnscaledNow + READY_TIMEOUT;
            bool ready = false;
            await GameTask.WaitUntil(() => (ready = ads.IsRewardedReady()) || Time.UnscaledNow >= until, cancellationToken);
            // Decided by the check that ended the wait: the offer has already said it gave up.
            if (!ready) return RewardedAdResult.NoVideo;
        }
        cancellationToken.ThrowIfCancellationRequested();
        // Not tied to the token: a video on screen belongs to the player until it closes, and its outcome
        // must be heard so a watched video is never lost.
        Task<bool> shown = ads.ShowRewardAsync();
        onShowing?.Invoke();
        bool earned = await shown;
        return earned ? RewardedAdResult.Rewarded : RewardedAdResult.NotRewarded;
    }
}
