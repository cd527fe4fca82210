using System.Globalization;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Services;

/// <summary>
/// Where the game's analytics events go. The desktop has no analytics service: events are written to
/// the log and kept in the current game session's short record, which the debug tools can show.
/// </summary>
public static class AnalyticsWrapper
{
    public static IReadOnlyList<string> RecentEvents => GameSession.Current.Analytics.Recent;

    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        // A replay or a demo is not the player playing: it sends nothing.
        if (GameSession.Current.Sandbox != null) return;
        GameSession.Current.Analytics.Add(name, parameters);
    }
}

/// <summary>
/// Where the game's analytics user properties go. The desktop has no analytics service: every call is accepted
/// and dropped, and the backend always counts as initialised. A remote service attaches here.
/// </summary>
public static class AnalyticsBackend
{
    public static void Initialize() { }

    public static bool IsInitialized() => true;

    public static void SetUserProperty(string name, string property) { }
}
