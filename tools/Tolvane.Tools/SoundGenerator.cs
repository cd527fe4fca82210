namespace Tolvane.Tools;

/// <summary>
/// Writes the generated sound clips as 16-bit mono WAV files under content/Sound/. The rolling loop is
/// low rumbling noise whose end is cross-faded into its start, so it loops without a click.
/// </summary>
public static class SoundGenerator
{
    public const int SAMPLE_RATE = 22050;

    public static int Run(string contentRoot)
    {
        string dir = Path.Combine(contentRoot, "Sound");
        Directory.CreateDirectory(dir);
        WriteWav(Path.Combine(dir, "Rolling.wav"), Rolling(2.0, seed: 7));
        Console.WriteLine("sounds: wrote Rolling.wav to " + dir);
        return 0;
    }

    /// <summary>Rolling noise: brown noise through two low-pass stages, a slow wobble, cross-faded to loop.</summary>
    public static short[] Rolling(double seconds, int seed)
    {
        int n = (int)(seconds * SAMPLE_RATE);
        int fade = SAMPLE_RATE / 4;
        var random = new Random(seed);
        var raw = new double[n + fade];
        double brown = 0, lp1 = 0, lp2 = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            brown = (brown + (random.NextDouble() * 2 - 1) * 0.06) * 0.995;
            lp1 += (brown - lp1) * 0.08;
            lp2 += (lp1 - lp2) * 0.08;
            double wobble = 0.8 + 0.2 * Math.Sin(2 * Math.PI * 3.0 * i / SAMPLE_RATE);
            double grit = (random.NextDouble() * 2 - 1) * 0.012;
            raw[i] = lp2 * wobble * 6 + grit;
        }
        // The tail beyond n fades into the head: sample i of the loop is head·t + tail·(1 − t).
        var loop = new double[n];
        for (int i = 0; i < n; i++)
        {
            double v = raw[i];
            if (i < fade)
            {
                double t = (double)i / fade;
                v = raw[i] * t + raw[n + i] * (1 - t);
            }
            loop[i] = v;
        }
        double peak = 1e-9;
        foreach (double v in loop) peak = Math.Max(peak, Math.Abs(v));
        var samples = new short[n];
        for (int i = 0; i < n; i++) samples[i] = (short)Math.Round(loop[i] / peak * 0.7 * short.MaxValue);
        return samples;
    }

    public static void WriteWav(string path, short[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(SAMPLE_RATE);
        w.Write(SAMPLE_RATE * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in samples) w.Write(s);
    }
}
