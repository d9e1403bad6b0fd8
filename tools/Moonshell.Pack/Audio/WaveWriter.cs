namespace Moonshell.Pack.Audio;

/// <summary>Writes 16-bit PCM WAV files, and makes simple tones for demo and test banks.</summary>
public static class WaveWriter
{
    /// <summary>A WAV file of interleaved samples in -1..1.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        w.Flush();
        return bytes;
    }

    /// <summary>
    /// A mono tone gliding from one frequency to another, with short ramps at both ends so it
    /// does not click (leave them off for a loop of whole cycles); <paramref name="decay"/> above 0
    /// makes it die away like a struck bell.
    /// </summary>
    public static byte[] Tone(double seconds, double fromHz, double toHz, int sampleRate = 22050, float level = 0.5f,
        double decay = 0, bool rampEnds = true)
    {
        var n = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        var samples = new float[n];
        var ramp = rampEnds ? Math.Min(n / 4, (int)(0.005 * sampleRate)) : 0;
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / n;
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / sampleRate;
            var envelope = decay > 0 ? Math.Exp(-decay * i / sampleRate) : 1.0;
            if (ramp > 0) envelope *= Math.Min(1.0, Math.Min(i, n - 1 - i) / (double)ramp);
            samples[i] = (float)(level * envelope * Math.Sin(phase));
        }
        return Encode(samples, sampleRate);
    }

    /// <summary>
    /// A burst of noise that dies away (a footstep, a knock): white noise from a fixed seed, softened
    /// by a one-pole low pass (<paramref name="smoothing"/> 0..1, higher is duller).
    /// </summary>
    public static byte[] Noise(double seconds, int sampleRate = 22050, float level = 0.5f, double decay = 30, int seed = 1,
        float smoothing = 0.6f)
    {
        var n = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        var samples = new float[n];
        var random = new Random(seed);
        var ramp = Math.Min(n / 4, (int)(0.003 * sampleRate));
        var last = 0f;
        for (var i = 0; i < n; i++)
        {
            var white = (float)(random.NextDouble() * 2 - 1);
            last = last * smoothing + white * (1 - smoothing);
            var envelope = Math.Exp(-decay * i / sampleRate) * (ramp > 0 ? Math.Min(1.0, i / (double)ramp) : 1.0);
            if (ramp > 0) envelope *= Math.Min(1.0, (n - 1 - i) / (double)ramp);
            samples[i] = (float)(level * envelope * last);
        }
        return Encode(samples, sampleRate);
    }

    /// <summary>
    /// A loop of steady tones whose frequencies make whole cycles over its length, with a slow swell
    /// of <paramref name="swells"/> whole cycles, so it repeats without a seam (an ambience bed).
    /// </summary>
    public static byte[] Drone(double seconds, double[] hz, int swells, int sampleRate = 22050, float level = 0.3f)
    {
        var n = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / sampleRate;
            var sum = 0.0;
            foreach (var f in hz) sum += Math.Sin(2 * Math.PI * Math.Round(f * seconds) / seconds * t);
            var swell = 0.75 + 0.25 * Math.Sin(2 * Math.PI * swells * i / n);
            samples[i] = (float)(level * swell * sum / Math.Max(1, hz.Length));
        }
        return Encode(samples, sampleRate);
    }
}
