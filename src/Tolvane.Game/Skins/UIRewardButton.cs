using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;


namespace Tolvane.Game.Skins;

/// <summary>
/// Offers a reward for watching a rewarded ad: the reward button starts the ad, the lose button (shown
/// only <see cref="LOSE_BUTTON_DELAY"/> seconds into the offer) declines, and a loading indicator stands in
/// while the ad is not ready yet. <see cref="Show"/> runs one whole offer and says whether the ad was
/// watched to its reward. The failure screen uses it for the continue, the skin reward popup for its skin.
/// <para>
/// A reward counts once: taps while an ad is being fetched or shown, and taps after the offer ended, do
/// nothing, and an ad that closes after the offer ended (the screen went away meanwhile) grants nothing.
/// Every wait the offer starts (the lose-button timer, the readiness wait) ends with the offer or with the
/// control's object. When no ad becomes ready within <see cref="NO_VIDEO_WAIT"/> seconds of a tap the
/// indicator gives way to a "no ad" note and the reward button can be tapped again, so a player with no
/// network is never left looking at a spinner.
/// </para>
/// </summary>
public sealed class UIRewardButton : Component
{
    /// <summary>Seconds into the offer before the player may decline.</summary>
    public const float LOSE_BUTTON_DELAY = 2f;

    /// <summary>Seconds (unscaled) a tap waits for an ad to become ready before the offer says none is available.</summary>
    public const float NO_VIDEO_WAIT = 4f;

    public Button? _rewardButton;
    public Button? _loseButton;
    public GameObject? _loading;

    /// <summary>The note shown when a tap found no ad within <see cref="NO_VIDEO_WAIT"/> seconds.</summary>
    public GameObject? _noVideo;

    private bool _isDone;
    private bool _isRewarded;
    private bool _isRewardLoading;
    private bool _isOnce;
    private Func<bool>? _onClick;
    private CancellationTokenSource? _offer;

    /// <summary>An accepted tap is waiting for its ad, or the ad is on screen.</summary>
    public bool IsRewardLoading => _isRewardLoading;

    /// <summary>An offer is running.</summary>
    public bool IsOffering => _offer != null;

    /// <summary>Rewarded ads this control has started, for tests and the log.</summary>
    public int AdsStarted { get; private set; }

    /// <summary>
    /// Runs one offer: true when an ad was watched to its reward; false when the player declined, the offer
    /// was cut short (<see cref="CancelIfNeed"/>), or, with <paramref name="isOnce"/>, the one ad gave no
    /// reward. <paramref name="onClick"/>, when given, is asked at every reward tap; the tap counts only when
    /// it says true. A second call while one runs ends the first one (it returns false).
    /// </summary>
    public async Task<bool> Show(bool isOnce, Func<bool>? onClick = null)
    {
        EndOffer();
        _isDone = false;
        _isRewarded = false;
        _isRewardLoading = false;
        _isOnce = isOnce;
        _onClick = onClick;
        _loading?.SetActive(false);
        _noVideo?.SetActive(false);
        _loseButton?.GameObject.SetActive(false);
        DialogKit.SetInteractable(_rewardButton, true);

        _rewardButton?.OnClick.RemoveAllListeners();
        _loseButton?.OnClick.RemoveAllListeners();
        _rewardButton?.OnClick.AddListener(OnRewardClick);
        _loseButton?.OnClick.AddListener(OnLoseClick);

        var offer = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        _offer = offer;
        try
        {
            LoseButtonTimer(offer.Token).Forget();
            RewardWatcher(offer.Token).Forget();
            await Engine.Scheduler.WaitUntil(() => _isDone, offer.Token);
            return _isRewarded;
        }
        catch (OperationCanceledException) when (!DestroyCancellationToken.IsCancellationRequested)
        {
            // Ended by a newer offer on this control, not by its destruction.
            return false;
        }
        finally
        {
            offer.Cancel();
            if (_offer == offer) _offer = null;
            offer.Dispose();
        }
    }

    /// <summary>Ends a running offer at the next frame with what it has (no reward unless one was granted).</summary>
    public void CancelIfNeed() => _isDone = true;

    /// <summary>Ends a running offer at once (its screen closes): its waits stop now and <see cref="Show"/> returns false.</summary>
    public void EndOffer()
    {
        CancellationTokenSource? running = _offer;
        if (running == null) return;
        _offer = null;
        _isDone = true;
        running.Cancel();
    }

    private void OnLoseClick() => _isDone = true;

    private void OnRewardClick()
    {
        // A second tap while the first is served, and any tap once the offer is over, count for nothing.
        if (_isDone || _isRewardLoading) return;
        if (_onClick != null && !_onClick()) return;
        _isRewardLoading = true;
    }

    private async Task LoseButtonTimer(CancellationToken token)
    {
        await Engine.Scheduler.Delay(LOSE_BUTTON_DELAY, token);
        _loseButton?.GameObject.SetActive(true);
    }

    private async Task RewardWatcher(CancellationToken token)
    {
        AdManager ads = AdManager.Instance;
        while (true)
        {
            await Engine.Scheduler.WaitUntil(() => _isRewardLoading, token);
            DialogKit.SetInteractable(_rewardButton, false);
            _noVideo?.SetActive(false);
            if (!ads.IsRewardedReady())
            {
                _loading?.SetActive(true);
                float since = Time.UnscaledNow;
                await Engine.Scheduler.WaitUntil(() => ads.IsRewardedReady() || Time.UnscaledNow - since >= NO_VIDEO_WAIT, token);
                if (!ads.IsRewardedReady())
                {
                    Log.Info("UIRewardButton: no rewarded ad became ready.");
                    _loading?.SetActive(false);
                    _noVideo?.SetActive(true);
                    BackToOffer();
                    continue;
                }
            }
            // A decline or a cut-short offer in the same frame as the tap must not start an ad after all.
            if (_isDone || token.IsCancellationRequested) return;

            AdsStarted++;
            bool rewarded = await ads.ShowRewardAsync();
            if (token.IsCancellationRequested)
            {
                if (rewarded) Log.Info("UIRewardButton: the ad closed after its offer had ended; nothing is granted.");
                return;
            }
            _isRewarded = rewarded;
            if (rewarded || _isOnce)
            {
                _isDone = true;
                return;
            }
            _loading?.SetActive(false);
            BackToOffer();
        }
    }

    private void BackToOffer()
    {
        _isRewardLoading = false;
        DialogKit.SetInteractable(_rewardButton, true);
    }
}
