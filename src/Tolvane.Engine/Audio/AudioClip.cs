/*
 * Holds decoded sound as one array of interleaved 16-bit samples and converts it from and to WAVE
 * bytes. FromWav walks the file's chunks, remembers the format fields and the span of sample
 * bytes, checks them once the walk is over, then narrows each sample to 16 bits and hands the
 * array to the constructor. ToWav writes the same array behind a fixed 44-byte header, so a clip
 * read from 24-bit or float data is written back as 16-bit. Frames and Length derive from the
 * array, and AudioSource uses Length to decide when playback ends or wraps.
 */
using System.Buffers.Binary;

namespace Tolvane.Engine.Audio;

/// <summary>A sound in memory: interleaved 16-bit PCM samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        // The channel check has to come first, since zero channels would make this remainder
        // throw. Five samples in two channels are refused; an empty array passes and gives a
        // Length of 0.
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        Name = name;
        // The array is kept, not copied, so later changes by the caller show up in the clip.
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    /// <summary>Interleaved samples, channel by channel within each frame.</summary>
    public short[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Number of sample frames (samples per channel).</summary>
    public int Frames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Backend-owned sound data; null until first played.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>
    /// Decodes a RIFF WAVE file holding integer PCM (8, 16, 24 or 32 bits) or 32-bit float samples, the plain
    /// or the extensible header. Throws <see cref="FormatException"/> naming the fault.
    /// </summary>
    public static AudioClip FromWav(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        ReadOnlySpan<byte> d = data;
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"Sound '{name}' is not a RIFF WAVE file.");

        // Fields are only collected in the loop and judged after it, so the format and data chunks
        // may come in either order. If a chunk is repeated, the last one wins.
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= d.Length)
        {
            ReadOnlySpan<byte> id = d.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            int available = d.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16) throw new FormatException($"Sound '{name}' has a short format chunk.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                if (format == 0xFFFE)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    if (size < 40 || available < 26) throw new FormatException($"Sound '{name}' has a short extensible format chunk.");
                    // The 16 basic bytes, a 2-byte extension size, 2 bytes of valid bits and a
                    // 4-byte channel mask put the GUID at offset 24, which is why 26 bytes must be
                    // available.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24, 2));
                }
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Writers that stream sometimes leave the size unset; take what is there.
                int len = size > (uint)available ? available : (int)size;
                pcm = d.Slice(body, len);
                haveData = true;
            }
            // A chunk that claims more than the file holds must be the last. Stopping here also
            // keeps the cast of size to int below in range.
            if (size > (uint)available) break;
            // Chunks are padded to an even length: a body at 20 with size 5 puts the next header
            // at 26.
            pos = body + (int)size + (int)(size & 1);
        }

        if (!haveFmt) throw new FormatException($"Sound '{name}' has no format chunk.");
        if (!haveData) throw new FormatException($"Sound '{name}' has no data chunk.");
        if (channels is < 1 or > 8) throw new FormatException($"Sound '{name}' has {channels} channels.");
        if (rate <= 0) throw new FormatException($"Sound '{name}' has sample rate {rate}.");
        bool isFloat = format == 3;
        if (format != 1 && !isFloat) throw new FormatException($"Sound '{name}' is not PCM (format {format}).");
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32)) throw new FormatException($"Sound '{name}' has {bits}-bit samples.");
        int bytesPerSample = bits / 8;
        // The computed frame size overrides the file's, so it agrees with the decoding loop and is
        // never zero as a divisor.
        if (blockAlign != bytesPerSample * channels) blockAlign = bytesPerSample * channels;

        // Integer division drops a cut-off last frame: 10 bytes of 16-bit stereo give 2 frames, 4
        // samples.
        int frames = pcm.Length / blockAlign;
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            ReadOnlySpan<byte> s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // Each arm keeps the top 16 bits. Eight-bit data is unsigned around 128, so 0 becomes
            // -32768 and 255 becomes 32512; 24-bit bytes 56 34 12 (hex) become 0x1234. The float
            // arm must precede the default, as both are 32 bits wide.
            samples[i] = bits switch
            {
                8 => (short)((s[0] - 128) << 8),
                16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                24 => (short)((s[2] << 8) | s[1]),
                _ when isFloat => FloatToShort(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    private static short FloatToShort(float f)
    {
        if (float.IsNaN(f)) return 0;
        // 1.0 maps to 32767 and -1.0 to -32767; louder input is clamped instead of wrapping, so
        // 2.0 also gives 32767.
        return (short)Math.Clamp((int)MathF.Round(f * 32767f), short.MinValue, short.MaxValue);
    }

    /// <summary>This clip as a 16-bit PCM WAVE file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], SampleRate);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], Samples[i]);
        return bytes;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
