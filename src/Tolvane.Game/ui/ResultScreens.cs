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
