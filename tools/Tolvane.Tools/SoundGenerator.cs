namespace Tolvane.Tools;

/// <summary>
/// Writes the generated sound clips as 16-bit mono WAV files under content/Sound/. The rolling loop is
/// low rumbling noise whose end is cross-faded into its start, so it loops without a click. The one-shot
/// clips (tap, gem, goal, fall, unlock) are synthesised tones whose every edge is faded to silence.
/// </summary>
public static class SoundGenerator
{
    public const int SAMPLE_RATE = 22050;

    public static int Run(string contentRoot)
    {
        string dir = Path.Combine(contentRoot, "Sound");
        Directory.CreateDirectory(dir);
        WriteWav(Path.Combine(dir, "Rolling.wav"), Rolling(2.0, seed: 7));
        WriteWav(Path.Combine(dir, "Tap.wav"), Tap());
        WriteWav(Path.Combine(dir, "Gem.wav"), Gem());
        WriteWav(Path.Combine(dir, "Goal.wav"), Goal());
        WriteWav(Path.Combine(dir, "Fall.wav"), Fall(seed: 11));
        WriteWav(Path.Combine(dir, "Unlock.wav"), Unlock());
        Console.WriteLine("sounds: wrote Rolling, Tap, Gem, Goal, Fall and Unlock to " + dir);
        return 0;
    }

    /// <summary>A button tap: a short soft wooden knock (a fast-decaying sine pair).</summary>
    public static short[] Tap()
    {
        var buf = new double[Samples(0.09)];
        Note(buf, 0, 0.09, 880, 0.7, decay: 45);
        Note(buf, 0, 0.05, 1760, 0.25, decay: 80);
        return Finish(buf, 0.55);
    }

    /// <summary>A gem pickup: two quick bell notes a fifth apart, rising.</summary>
    public static short[] Gem()
    {
        var buf = new double[Samples(0.45)];
        Bell(buf, 0.0, 0.3, 1318.5, 0.6);
        Bell(buf, 0.07, 0.38, 1975.5, 0.55);
        return Finish(buf, 0.6);
    }

    /// <summary>The goal fanfare: a rising major arpeggio that ends on a held chord.</summary>
    public static short[] Goal()
    {
        var buf = new double[Samples(1.4)];
        double[] steps = [523.25, 659.25, 783.99];
        for (int i = 0; i < steps.Length; i++) Brass(buf, i * 0.11, 0.2, steps[i], 0.5);
        foreach (double f in (double[])[523.25, 659.25, 783.99, 1046.5]) Brass(buf, 0.34, 1.05, f, 0.32);
        return Finish(buf, 0.7);
    }

    /// <summary>A fall: a whistle gliding down with a breath of noise behind it.</summary>
    public static short[] Fall(int seed)
    {
        double seconds = 0.8;
        var buf = new double[Samples(seconds)];
        var random = new Random(seed);
        double phase = 0, lp = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / SAMPLE_RATE, u = t / seconds;
            double f = 900 * Math.Pow(0.25, u);
            phase += 2 * Math.PI * f / SAMPLE_RATE;
            lp += ((random.NextDouble() * 2 - 1) - lp) * 0.05;
            double env = Envelope(t, seconds, 0.02, 0.25) * (1 - 0.5 * u);
            buf[i] += (Math.Sin(phase) * 0.6 + Math.Sin(phase * 2) * 0.12 + lp * 0.5) * env;
        }
        return Finish(buf, 0.6);
    }

    /// <summary>An unlock: a shimmer of bell notes up a major scale, then a bright held note.</summary>
    public static short[] Unlock()
    {
        var buf = new double[Samples(1.2)];
        double[] steps = [783.99, 987.77, 1174.66, 1567.98];
        for (int i = 0; i < steps.Length; i++) Bell(buf, i * 0.08, 0.5, steps[i], 0.45);
        Bell(buf, 0.34, 0.85, 2093.0, 0.5);
        Note(buf, 0.34, 0.85, 523.25, 0.3, decay: 4);
        return Finish(buf, 0.65);
    }

    private static int Samples(double seconds) => (int)(seconds * SAMPLE_RATE);

    /// <summary>An attack ramp and a release ramp (both raised cosines), 1 in between.</summary>
    private static double Envelope(double t, double length, double attack, double release)
    {
        if (t < 0 || t > length) return 0;
        double a = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1;
        double r = t > length - release ? 0.5 - 0.5 * Math.Cos(Math.PI * (length - t) / release) : 1;
        return a * r;
    }

    /// <summary>Adds a sine with an exponential decay, faded in and out so it starts and ends at zero.</summary>
    private static void Note(double[] buf, double start, double length, double freq, double gain, double decay)
    {
        int s0 = (int)(start * SAMPLE_RATE), n = Samples(length);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = (double)i / SAMPLE_RATE;
            double env = Envelope(t, length, 0.004, Math.Min(0.03, length * 0.4)) * Math.Exp(-decay * t);
            buf[s0 + i] += Math.Sin(2 * Math.PI * freq * t) * gain * env;
        }
    }

    /// <summary>A bell: the fundamental with two inharmonic partials that die away faster.</summary>
    private static void Bell(double[] buf, double start, double length, double freq, double gain)
    {
        Note(buf, start, length, freq, gain, decay: 7);
        Note(buf, start, length * 0.6, freq * 2.76, gain * 0.25, decay: 14);
        // The top partial is left out where it would come near the clip's Nyquist limit and sound harsh.
        if (freq * 5.4 < 8000) Note(buf, start, length * 0.4, freq * 5.4, gain * 0.1, decay: 22);
    }

    /// <summary>A soft brass-like tone: odd and even harmonics with a gentle swell and a little vibrato.</summary>
    private static void Brass(double[] buf, double start, double length, double freq, double gain)
    {
        int s0 = (int)(start * SAMPLE_RATE), n = Samples(length);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = (double)i / SAMPLE_RATE;
            phase += 2 * Math.PI * freq * (1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t)) / SAMPLE_RATE;
            double env = Envelope(t, length, 0.025, Math.Min(0.25, length * 0.5)) * (0.85 + 0.15 * Math.Exp(-6 * t));
            double v = Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase) + 0.1 * Math.Sin(4 * phase);
            buf[s0 + i] += v * gain * 0.55 * env;
        }
    }

    /// <summary>Normalises to the given peak and fades the last 10 ms so no clip ends off zero.</summary>
    private static short[] Finish(double[] buf, double peakLevel)
    {
        double peak = 1e-9;
        foreach (double v in buf) peak = Math.Max(peak, Math.Abs(v));
        int fade = Math.Min(buf.Length / 2, SAMPLE_RATE / 100);
        var samples = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            double g = 1;
            if (i < fade) g = (double)i / fade;
            if (i >= buf.Length - fade) g = Math.Min(g, (double)(buf.Length - 1 - i) / fade);
            samples[i] = (short)Math.Round(buf[i] / peak * peakLevel * g * short.MaxValue);
        }
        return samples;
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
