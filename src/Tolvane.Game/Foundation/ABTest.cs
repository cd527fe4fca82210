namespace Tolvane.Game.Foundation;

/// <summary>Fixed build switches that pick content paths and visual variants.</summary>
public static class ABTest
{
    /// <summary>Cloud decoration and the alternative trail and result visuals are off.</summary>
    public static bool IsReskinEnvironment() => false;

    /// <summary>The level-set number in the paths of level texts and gem-count tables.</summary>
    public static int GetLevelIndex() => 1;

    /// <summary>Use the current material-type rule, not the old one.</summary>
    public static bool IsDebugOldLevel() => false;
}
