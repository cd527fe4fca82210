using System.Text;

namespace Tolvane.Game.Stages;

/// <summary>
/// A shape text as a level author holds it: the header's lines in the order written (comments, settings,
/// blank lines), the grid rows (format on <see cref="ShapeLayout"/>) and the comment lines between them.
/// <see cref="Read"/> takes it from a text through the shape checker, the game's one reader; <see cref="Write"/>
/// is the one writer of shape texts, and what it writes reads back as the same <see cref="ShapeText"/>. A
/// text written as the game's tools write ("key = value", LF line ends) is written back byte for byte.
/// </summary>
public sealed class ShapeText : IEquatable<ShapeText>
{
    public static readonly ShapeText Empty = new(Array.Empty<HeaderLine>(), [], []);

    /// <summary>
    /// One header line: a setting (<see cref="Key"/> set, <see cref="Text"/> its value as written), or else a
    /// line kept as it stands: a comment with its ';', a blank line, or a line the reader could not read.
    /// </summary>
    public readonly record struct HeaderLine(string? Key, string Text)
    {
        public bool IsSetting => Key != null;

        public static HeaderLine Setting(string key, string value) => new(key, value);

        public static HeaderLine Line(string text) => new(null, text);

        public override string ToString() => Key != null ? Key + " = " + Text : Text;
    }

    /// <summary>A text of comments, then settings, then rows.</summary>
    public ShapeText(IReadOnlyList<string> comments, IReadOnlyList<(string Key, string Value)> settings, IReadOnlyList<string> rows)
        : this([.. comments.Select(HeaderLine.Line), .. settings.Select(s => HeaderLine.Setting(s.Key, s.Value))], rows, [])
    {
    }

    /// <param name="header">The header lines in order.</param>
    /// <param name="rows">The grid rows, top first.</param>
    /// <param name="gridComments">Comment lines in the grid, each with the row it stands before (the row count for after the last).</param>
    public ShapeText(IReadOnlyList<HeaderLine> header, IReadOnlyList<string> rows, IReadOnlyList<(int Row, string Text)> gridComments)
    {
        Header = [.. header];
        // Trailing spaces and trailing empty rows mean nothing to the reader: they are not kept.
        var kept = new List<string>(rows.Count);
        foreach (string r in rows) kept.Add(r.TrimEnd());
        while (kept.Count > 0 && kept[^1].Length == 0) kept.RemoveAt(kept.Count - 1);
        Rows = kept;
        GridComments = [.. gridComments.Select(c => (Math.Clamp(c.Row, 0, kept.Count), c.Text)).OrderBy(c => c.Item1)];

        var comments = new List<string>();
        var settings = new List<(string, string)>();
        foreach (HeaderLine h in Header)
        {
            if (h.Key == null)
            {
                if (h.Text.StartsWith(';')) comments.Add(h.Text);
                continue;
            }
            // As the reader counts them: a key set twice keeps its last value, in the place of its last line.
            settings.RemoveAll(s => string.Equals(s.Item1, h.Key, StringComparison.OrdinalIgnoreCase));
            settings.Add((h.Key, h.Text));
        }
        Comments = comments;
        Settings = settings;
    }

    /// <summary>The header's lines in the order written.</summary>
    public IReadOnlyList<HeaderLine> Header { get; }

    /// <summary>Header comment lines, each with its leading ';'.</summary>
    public IReadOnlyList<string> Comments { get; }

    /// <summary>The header's settings as the reader takes them ("tier", "4"): each key once, the last value written.</summary>
    public IReadOnlyList<(string Key, string Value)> Settings { get; }

    /// <summary>The grid rows, top (far side) first, without trailing spaces.</summary>
    public IReadOnlyList<string> Rows { get; }

    /// <summary>Comment lines inside the grid, each before row <c>Row</c> (0-based; the row count for after the last row).</summary>
    public IReadOnlyList<(int Row, string Text)> GridComments { get; }

    /// <summary>The value of a setting as written, or null when the header leaves it out.</summary>
    public string? Setting(string key)
    {
        foreach (var (k, v) in Settings)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    /// <summary>
    /// This text with one setting changed where it stands, or added at the end of the header; an empty or null
    /// value takes the setting out (the default holds).
    /// </summary>
    public ShapeText WithSetting(string key, string? value)
    {
        var header = new List<HeaderLine>(Header);
        int last = header.FindLastIndex(h => string.Equals(h.Key, key, StringComparison.OrdinalIgnoreCase));
        // The line that holds the value from now on (-1: none); every other line of the key goes.
        int kept = -1;
        if (!string.IsNullOrWhiteSpace(value))
        {
            kept = last >= 0 ? last : header.Count;
            if (last >= 0) header[last] = HeaderLine.Setting(header[last].Key!, value.Trim());
            else header.Add(HeaderLine.Setting(key, value.Trim()));
        }
        for (int i = header.Count - 1; i >= 0; i--)
            if (i != kept && string.Equals(header[i].Key, key, StringComparison.OrdinalIgnoreCase)) header.RemoveAt(i);
        return new ShapeText(header, Rows, GridComments);
    }

    /// <summary>This text with other header lines.</summary>
    public ShapeText WithHeader(IReadOnlyList<HeaderLine> header) => new(header, Rows, GridComments);

    /// <summary>This text with other grid rows.</summary>
    public ShapeText WithRows(IReadOnlyList<string> rows) => new(Header, rows, GridComments);

    /// <summary>The character at a cell (' ' outside the rows).</summary>
    public char this[int row, int col] => row >= 0 && row < Rows.Count && col >= 0 && col < Rows[row].Length ? Rows[row][col] : ' ';

    /// <summary>The shape text: the header lines ("key = value" for a setting), "---", the rows, each line ended by a line feed.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        foreach (HeaderLine h in Header)
        {
            if (h.Key != null) sb.Append(h.Key).Append(" = ");
            sb.Append(h.Text).Append('\n');
        }
        sb.Append("---\n");
        int c = 0;
        for (int r = 0; r <= Rows.Count; r++)
        {
            for (; c < GridComments.Count && GridComments[c].Row == r; c++) sb.Append(GridComments[c].Text).Append('\n');
            if (r < Rows.Count) sb.Append(Rows[r]).Append('\n');
        }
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
        other != null && Header.SequenceEqual(other.Header) && Rows.SequenceEqual(other.Rows) && GridComments.SequenceEqual(other.GridComments);

    public override bool Equals(object? obj) => Equals(obj as ShapeText);

    public override int GetHashCode() => HashCode.Combine(Rows.Count, Header.Count, Rows.Count > 0 ? Rows[0] : "");

    public override string ToString() => Write();
}
