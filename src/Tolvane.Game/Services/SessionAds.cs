using Tolvane.Game.Foundation;

namespace Tolvane.Game.Services;

/// <summary>The ad service is a part of each game's session, kept with its engine's services.</summary>
public static class SessionAds
{
    extension(GameSession session)
    {
        /// <summary>The ad service; it shows nothing until <see cref="AdManager.Initialize"/>.</summary>
        public AdManager Ads => session.Parts.Get<AdManager>();
    }
}
