using System.Globalization;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>One named analytics parameter: a string, a 64-bit integer or a double.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) { Name = name; StringValue = value; Kind = ValueKind.String; }
    public AnalyticsParameter(string name, long value) { Name = name; LongValue = value; Kind = ValueKind.Long; }
    public AnalyticsParameter(string name, double value) { Name = name; DoubleValue = value; Kind = ValueKind.Double; }

    public enum ValueKind { String, Long, Double }

    public string Name { get; }
    public ValueKind Kind { get; }
    public string? StringValue { get; }
    public long LongValue { get; }
    public double DoubleValue { get; }

    public override string ToString() => Name + "=" + Kind switch
    {
        ValueKind.String => StringValue,
        ValueKind.Long => LongValue.ToString(CultureInfo.InvariantCulture),
        _ => DoubleValue.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// Where the game's analytics events go. The desktop has no analytics service: events are written to
/// the log and kept in a short list the debug tools can show.
/// </summary>
public static class AnalyticsWrapper
{
    private const int KEEP = 64;
    private static readonly List<string> Recent = [];

    public static IReadOnlyList<string> RecentEvents => Recent;

    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        string line = parameters.Length == 0 ? name : name + " " + string.Join(" ", parameters);
        if (Recent.Count == KEEP) Recent.RemoveAt(0);
        Recent.Add(line);
        Log.Info("Analytics: " + line);
    }
}
