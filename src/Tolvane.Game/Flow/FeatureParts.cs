using Tolvane.Engine.Core;
using Tolvane.Game.Daily;
using Tolvane.Game.Editor;
using Tolvane.Game.Packs;
using Tolvane.Game.Records;


namespace Tolvane.Game.Flow;

/// <summary>
/// Puts into a new game's services the features' parts that the records and the packs ask for by interface: the
/// daily level's runs, the pack in play, the editor's play.
/// </summary>
internal static class FeatureParts
{
    public static void Install(GameEngine engine)
    {
        engine.Services.Set<IDailyRuns>(new DailyRuns());
        engine.Services.Set<IPackRuns>(new PackRuns());
        engine.Services.Set<IAuthorPlay>(new AuthorPlay(engine));
    }
}
