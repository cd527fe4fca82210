using Tolvane.Engine.App;


namespace Tolvane.Game.Kit;

/// <summary>Screen-size tests.</summary>
public static class ViewHelper
{
    /// <summary>True on a 1125 × 2436 portrait screen (an iPhone X), where shapes do not receive shadows.</summary>
    public static bool IsMatchedIPhoneXScreenSize() => Screen.Width == 1125 && Screen.Height == 2436;
}
