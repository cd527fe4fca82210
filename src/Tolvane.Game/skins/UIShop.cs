using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>The skin shop. Until it is built, opening it closes at once.</summary>
public sealed class UIShop : Component
{
    /// <summary>Price of a random unlock in gems.</summary>
    public const int UnlockCost = 15;

    public Task ShowAsync() => Task.CompletedTask;

    public void Hide() => GameObject.SetActive(false);
}
