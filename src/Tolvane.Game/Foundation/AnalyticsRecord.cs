using System.Globalization;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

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

/// <summary>The latest analytics events of one game, oldest first.</summary>
public sealed class AnalyticsRecord
{
    /// <summary>How many of the latest events are kept; a long session must not grow the list without end.</summary>
    public const int KEEP = 64;

    private readonly List<string> _recent = [];

    public IReadOnlyList<string> Recent => _recent;

    public void Add(string name, params AnalyticsParameter[] parameters)
    {
        string line = parameters.Length == 0 ? name : name + " " + string.Join(" ", parameters);
        if (_recent.Count == KEEP) _recent.RemoveAt(0);
        _recent.Add(line);
        Log.Info("Analytics: " + line);
    }
}
