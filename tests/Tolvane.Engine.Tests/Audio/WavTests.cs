/*
 * Checks that WAVE bytes become sixteen-bit clips, and that broken ones are refused with a message
 * that names the fault. Wav builds each input in memory from format fields that a test may set
 * wrongly on purpose, and Shorts packs samples as little-endian bytes for it. The two theories
 * draw their cases from OtherEncodings and BadFiles. The remaining tests vary the chunks around
 * good data.
 */
using System.Buffers.Binary;
using Tolvane.Engine.Audio;

namespace Tolvane.Engine.Tests.Audio;

public class WavTests
{
    /// <summary>A WAVE file with the given format fields and raw data, plus optional extra chunks before "data".</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, bool listChunk = false, bool oddChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The size is not known yet; it is written over once all the bytes are there.
        w.Write(0);
        w.Write("WAVE"u8);
        if (listChunk)
        {
            w.Write("LIST"u8);
            // In the odd case the chunk claims 3 bytes but 4 follow, the last being the pad. A
            // reader that moved on by 3 would look for the next chunk one byte too early.
            w.Write(oddChunk ? 3 : 4);
            w.Write(new byte[] { 1, 2, 3, 4 }); // odd chunks are padded to even length
        }
        w.Write("fmt "u8);
        // The longer body is the 16 common bytes, a 2-byte extension length and the 22 bytes of
        // the extension.
        w.Write(extensible ? 40 : 16);
        // The extensible tag hides the real format, which then stands in the first two bytes of
        // the sub-format below.
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second: one channel at 22050 Hz and 24 bits gives 66150.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(0);
            w.Write((short)format);
            w.Write(new byte[14]);
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        byte[] bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, which are the tag and the size itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Shorts(params short[] s)
    {
        var b = new byte[s.Length * 2];
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), s[i]);
        return b;
    }

    [Fact]
    public void Sixteen_bit_stereo_decodes_sample_for_sample_with_length_from_the_rate()
    {
        AudioClip clip = AudioClip.FromWav(Wav(1, 2, 8000, 16, Shorts(1, -1, 32767, -32768, 100, 200)), "roll");
        Assert.Equal("roll", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.SampleRate);
        // Six samples over two channels make three frames.
        Assert.Equal(3, clip.Frames);
        Assert.Equal(new short[] { 1, -1, 32767, -32768, 100, 200 }, clip.Samples);
        Assert.Equal(3f / 8000f, clip.Length, 6);
    }

    /// <summary>
    /// Integer samples keep their top 16 bits. Eight-bit data is unsigned around 128, so 255 gives
    /// (255 - 128) * 256 = 32512, and the 32-bit value 0x00010000 gives 1. Floats beyond full scale
    /// are clamped, so 4 gives 32767 as 1 does.
    /// </summary>
    public static TheoryData<int, int, byte[], short[]> OtherEncodings => new()
    {
        { 1, 8, [0, 128, 255], [-32768, 0, 32512] },
        { 1, 24, [0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F], [-32768, 32767] },
        { 1, 32, [0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x01, 0x00], [-32768, 1] },
        { 3, 32, [.. BitConverter.GetBytes(1f), .. BitConverter.GetBytes(-0.5f), .. BitConverter.GetBytes(4f)], [32767, -16384, 32767] },
    };

    [Theory]
    [MemberData(nameof(OtherEncodings))]
    public void Other_sample_encodings_become_sixteen_bit(int format, int bits, byte[] data, short[] expected)
    {
        Assert.Equal(expected, AudioClip.FromWav(Wav(format, 1, 22050, bits, data), "x").Samples);
        // The same data under the extensible header must decode to the same samples.
        Assert.Equal(expected, AudioClip.FromWav(Wav(format, 1, 22050, bits, data, extensible: true), "x").Samples);
    }

    [Fact]
    public void Unknown_chunks_are_skipped_including_their_padding_and_a_clip_round_trips()
    {
        AudioClip clip = AudioClip.FromWav(Wav(1, 1, 44100, 16, Shorts(5, 6, 7), listChunk: true, oddChunk: true), "x");
        Assert.Equal(new short[] { 5, 6, 7 }, clip.Samples);
        AudioClip again = AudioClip.FromWav(clip.ToWav(), "y");
        Assert.Equal(clip.Samples, again.Samples);
        Assert.Equal(44100, again.SampleRate);
    }

    /// <summary>
    /// Each entry pairs bytes with a part of the message they must cause. The cut at 36 keeps the
    /// 12-byte RIFF header and the 24-byte format chunk, so the data chunk is gone.
    /// </summary>
    public static TheoryData<byte[], string> BadFiles => new()
    {
        { [], "not a RIFF WAVE" },
        { "RIFF\0\0\0\0AVI "u8.ToArray(), "not a RIFF WAVE" },
        { Wav(2, 1, 8000, 4, new byte[4]), "not PCM" },
        { Wav(1, 1, 8000, 12, new byte[4]), "12-bit" },
        { Wav(1, 0, 8000, 16, new byte[4]), "0 channels" },
        { Wav(1, 1, 8000, 16, new byte[4])[..36], "no data chunk" },
        { [.. "RIFF\0\0\0\0WAVE"u8, .. "data"u8, 2, 0, 0, 0, 1, 2], "no format chunk" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_with_the_fault_named(byte[] data, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => AudioClip.FromWav(data, "Broken"));
        Assert.Contains(fragment, e.Message);
        Assert.Contains("Broken", e.Message);
    }

    [Fact]
    public void A_data_chunk_that_claims_more_than_the_file_holds_gives_what_is_there()
    {
        byte[] wav = Wav(1, 1, 8000, 16, Shorts(1, 2, 3, 4));
        // Offset 40 holds the data chunk's size: 12 bytes of header, 24 of format chunk and the
        // 4-byte "data" tag come first. This holds only without the extra chunk and the extensible
        // header.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), int.MaxValue);
        Assert.Equal(new short[] { 1, 2, 3, 4 }, AudioClip.FromWav(wav, "x").Samples);
    }
}
