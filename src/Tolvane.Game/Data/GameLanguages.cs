using Tolvane.Engine.App;


namespace Tolvane.Game.Data;

/// <summary>The languages the game has texts for: the settings take a choice among them, the texts are read for them.</summary>
public static class GameLanguages
{
    /// <summary>The languages the game has a text file for.</summary>
    public static readonly IReadOnlySet<SystemLanguage> Valid = new HashSet<SystemLanguage>
    {
        SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.Chinese,
        SystemLanguage.English, SystemLanguage.German, SystemLanguage.Italian, SystemLanguage.Japanese,
        SystemLanguage.Korean, SystemLanguage.Portuguese, SystemLanguage.Russian, SystemLanguage.Spanish,
    };
}
