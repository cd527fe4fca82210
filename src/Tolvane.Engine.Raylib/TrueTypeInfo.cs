using System.Buffers.Binary;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// What the font chain needs to know of a TrueType / OpenType file without rasterising it: which codepoints it
/// maps to glyphs (the 'cmap' table, formats 4 and 12) and its ascent and descent (the 'hhea' table), so faces
/// of different fonts share one baseline.
/// </summary>
internal sealed class TrueTypeInfo
{
    // Format 12 groups, or format 4 segments turned into the same (start, end) shape plus a lookup.
    private readonly uint[] _starts;
    private readonly uint[] _ends;
    private readonly byte[] _data;
    private readonly int[] _segmentOffsets; // format 4: byte offset of idRangeOffset entry, 0 for delta-only
    private readonly ushort[] _deltas;
    private readonly bool _format12;

    public int Ascent { get; }
    /// <summary>Negative below the baseline.</summary>
    public int Descent { get; }

    /// <summary>Where the baseline sits from the top of raylib's glyph box, as a fraction of the pixel size.</summary>
    public float BaselineRatio => Ascent - Descent <= 0 ? 0.8f : (float)Ascent / (Ascent - Descent);

    private TrueTypeInfo(byte[] data, uint[] starts, uint[] ends, int[] offsets, ushort[] deltas, bool format12, int ascent, int descent)
    {
        _data = data;
        _starts = starts;
        _ends = ends;
        _segmentOffsets = offsets;
        _deltas = deltas;
        _format12 = format12;
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>Reads the tables; null when the file is not a font this can read (a collection, say).</summary>
    public static TrueTypeInfo? TryRead(byte[] data)
    {
        try
        {
            return Read(data);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static TrueTypeInfo? Read(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        uint tag = U32(d, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) return null; // 1.0, 'OTTO', 'true'
        int numTables = U16(d, 4);
        int cmap = -1, hhea = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            uint t = U32(d, rec);
            int offset = (int)U32(d, rec + 8);
            if (t == 0x636D6170) cmap = offset;      // 'cmap'
            else if (t == 0x68686561) hhea = offset; // 'hhea'
        }
        if (cmap < 0) return null;
        int ascent = hhea >= 0 ? (short)U16(d, hhea + 4) : 800;
        int descent = hhea >= 0 ? (short)U16(d, hhea + 6) : -200;

        int best4 = -1, best12 = -1;
        int count = U16(d, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && best12 < 0) best12 = sub;
            else if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best12 >= 0)
        {
            int groups = (int)U32(d, best12 + 12);
            var starts = new uint[groups];
            var ends = new uint[groups];
            for (int g = 0; g < groups; g++)
            {
                int o = best12 + 16 + g * 12;
                starts[g] = U32(d, o);
                ends[g] = U32(d, o + 4);
            }
            return new TrueTypeInfo(data, starts, ends, [], [], true, ascent, descent);
        }
        if (best4 >= 0)
        {
            int segX2 = U16(d, best4 + 6);
            int segs = segX2 / 2;
            int endCodes = best4 + 14, startCodes = endCodes + segX2 + 2, deltas = startCodes + segX2, rangeOffsets = deltas + segX2;
            var starts = new uint[segs];
            var ends = new uint[segs];
            var offsets = new int[segs];
            var deltaValues = new ushort[segs];
            for (int s = 0; s < segs; s++)
            {
                ends[s] = (uint)U16(d, endCodes + s * 2);
                starts[s] = (uint)U16(d, startCodes + s * 2);
                deltaValues[s] = (ushort)U16(d, deltas + s * 2);
                int ro = U16(d, rangeOffsets + s * 2);
                offsets[s] = ro == 0 ? 0 : rangeOffsets + s * 2 + ro;
            }
            return new TrueTypeInfo(data, starts, ends, offsets, deltaValues, false, ascent, descent);
        }
        return null;
    }

    /// <summary>True when the font draws this codepoint (maps it to a glyph other than "missing").</summary>
    public bool Has(int codepoint)
    {
        if (codepoint < 0) return false;
        uint cp = (uint)codepoint;
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cp > _ends[mid]) lo = mid + 1;
            else if (cp < _starts[mid]) hi = mid - 1;
            else return _format12 || Format4Glyph(mid, cp) != 0;
        }
        return false;
    }

    private int Format4Glyph(int segment, uint cp)
    {
        if (cp == 0xFFFF) return 0;
        int offset = _segmentOffsets[segment];
        if (offset == 0) return (ushort)(cp + _deltas[segment]);
        int at = offset + (int)(cp - _starts[segment]) * 2;
        if (at + 2 > _data.Length) return 0;
        int glyph = U16(_data, at);
        return glyph == 0 ? 0 : (ushort)(glyph + _deltas[segment]);
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
