using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>The clear screen. Until it is built, showing it completes at once and play goes on to the next level.</summary>
public sealed class UIResult : Component
{
    public Task ShowAsync() => Task.CompletedTask;

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>The failure screen. Until it is built, it completes at once without a continue: the level is retried.</summary>
public sealed class UIResultFailure : Component
{
    public Task<bool> ShowAsync() => Task.FromResult(false);

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>The review prompt shown after level 10. Until it is built it only notes that it was asked for.</summary>
public sealed class ReviewDialog : Component
{
    public int ShownCount { get; private set; }

    public void Show()
    {
        ShownCount++;
        Log.Info("ReviewDialog: Show");
    }
}

/// <summary>The privacy-consent dialog. Until it is built it closes at once.</summary>
public sealed class GDPRConsentDialog : Component
{
    public void Show(Action<bool> onClosed) => onClosed(false);
}
