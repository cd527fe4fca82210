using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>The skin shop. Until it is built, opening it closes at once.</summary>
public sealed class UIShop : Component
{
    public Task ShowAsync() => Task.CompletedTask;

    public void Hide() => GameObject.SetActive(false);
}
