using System.Text;

namespace Tolvane.Game;

/// <summary>
/// A shape text as a level author holds it: the header's comment lines, its settings in the order written, and
/// the grid rows (format on <see cref="ShapeLayout"/>). <see cref="Read"/> takes it from a text through the
/// shape checker, the game's one reader; <see cref="Write"/> is the one writer of shape texts, and what it
/// writes reads back as the same <see cref="ShapeText"/>. Comment lines inside the grid are not kept.
/// </summary>
public sealed class ShapeText : IEquatable<ShapeText>
{
    public static readonly ShapeText Empty = new([], [], []);

    public ShapeText(IReadOnlyList<string> comments, IReadOnlyList<(string Key, string Value)> settings, IReadOnlyList<string> rows)
    {
        Comments = [.. comments];
        Settings = [.. settings];
        // Trailing spaces and trailing empty rows mean nothing to the reader: they are not kept.
        var kept = new List<string>(rows.Count);
        foreach (string r in rows) kept.Add(r.TrimEnd());
        while (kept.Count > 0 && kept[^1].Length == 0) kept.RemoveAt(kept.Count - 1);
        Rows = kept;
    }

    /// <summary>Header comment lines, each with its leading ';'.</summary>
    public IReadOnlyList<string> Comments { get; }

    /// <summary>The header's settings as written ("tier", "4").</summary>
    public IReadOnlyList<(string Key, string Value)> Settings { get; }

    /// <summary>The grid rows, top (far side) first, without trailing spaces.</summary>
    public IReadOnlyList<string> Rows { get; }

    /// <summary>The value of a setting as written, or null when the header leaves it out.</summary>
    public string? Setting(string key)
    {
        foreach (var (k, v) in Settings)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    /// <summary>This text with one setting changed; an empty or null value takes the setting out (the default holds).</summary>
    public ShapeText WithSetting(string key, string? value)
    {
        var settings = new List<(string, string)>();
        bool done = false;
        foreach (var (k, v) in Settings)
        {
            if (!string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) { settings.Add((k, v)); continue; }
            if (!string.IsNullOrWhiteSpace(value)) settings.Add((k, value.Trim()));
            done = true;
        }
        if (!done && !string.IsNullOrWhiteSpace(value)) settings.Add((key, value.Trim()));
        return new ShapeText(Comments, settings, Rows);
    }

    /// <summary>This text with other grid rows.</summary>
    public ShapeText WithRows(IReadOnlyList<string> rows) => new(Comments, Settings, rows);

    /// <summary>The character at a cell (' ' outside the rows).</summary>
    public char this[int row, int col] => row >= 0 && row < Rows.Count && col >= 0 && col < Rows[row].Length ? Rows[row][col] : ' ';

    /// <summary>The shape text: comments, "key = value" lines, "---", the rows, each line ended by a line feed.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        foreach (string c in Comments) sb.Append(c).Append('\n');
        foreach (var (k, v) in Settings) sb.Append(k).Append(" = ").Append(v).Append('\n');
        sb.Append("---\n");
        foreach (string r in Rows) sb.Append(r).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Reads a shape text as far as it goes, with every fault the checker finds; null when it has no grid to
    /// read (no "---" line, or no rows).
    /// </summary>
    public static ShapeText? Read(string text, out List<ShapeFault> faults)
    {
        faults = ShapeChecker.Read(text, "", out ShapeLayout? layout);
        return layout?.Text;
    }

    public bool Equals(ShapeText? other) =>
        other != null && Comments.SequenceEqual(other.Comments) && Settings.SequenceEqual(other.Settings) && Rows.SequenceEqual(other.Rows);

    public override bool Equals(object? obj) => Equals(obj as ShapeText);

    public override int GetHashCode() => HashCode.Combine(Rows.Count, Settings.Count, Rows.Count > 0 ? Rows[0] : "");

    public override string ToString() => Write();
}
