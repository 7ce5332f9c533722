using Volleo.Engine;

namespace Volleo.Board.Scene;

/// <summary>
/// Short game sounds made from sine tones with smooth envelopes (pure math, no files): mono samples in -1..1.
/// </summary>
public static class SoundFactory
{
    public const int SampleRate = 44100;

    /// <summary>A short bright blip for a ball hitting a brick (about 60 ms).</summary>
    public static AudioClip Brick()
    {
        var s = new float[Samples(0.060)];
        AddTone(s, 0, 0.060, 1320, 1180, 0.55f, attack: 0.002, harmonics: 0.25f);
        AddTone(s, 0, 0.020, 2640, 2640, 0.18f, attack: 0.001);
        var clip = Finish("brick", s);
        return new AudioClip(clip.Name, clip.Samples, clip.SampleRate) { PitchVariation = 0.3f };
    }

    /// <summary>A rising two-note chirp for an extra ball picked up (about 120 ms).</summary>
    public static AudioClip Pickup()
    {
        var s = new float[Samples(0.120)];
        AddTone(s, 0.000, 0.060, 880, 940, 0.45f, harmonics: 0.15f);
        AddTone(s, 0.055, 0.065, 1320, 1400, 0.45f, harmonics: 0.15f);
        return Finish("pickup", s);
    }

    /// <summary>A bell-like ding for a coin (about 250 ms).</summary>
    public static AudioClip Coin()
    {
        var s = new float[Samples(0.250)];
        AddTone(s, 0.000, 0.070, 1567.98, 1567.98, 0.35f, harmonics: 0.2f);    // G6
        AddTone(s, 0.060, 0.190, 2093.00, 2093.00, 0.40f, decay: 6, harmonics: 0.2f); // C7
        return Finish("coin", s);
    }

    /// <summary>A descending three-note phrase for a lost game (about 700 ms).</summary>
    public static AudioClip GameOver()
    {
        var s = new float[Samples(0.700)];
        AddTone(s, 0.00, 0.22, 523.25, 523.25, 0.40f, decay: 4, harmonics: 0.3f); // C5
        AddTone(s, 0.20, 0.22, 415.30, 415.30, 0.40f, decay: 4, harmonics: 0.3f); // G#4
        AddTone(s, 0.40, 0.30, 329.63, 311.13, 0.45f, decay: 3, harmonics: 0.3f); // E4 sliding down
        return Finish("gameover", s);
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds gliding from <paramref name="f0"/>
    /// to <paramref name="f1"/> Hz, with a short attack, an exponential decay (to e^-decay at its end) and a raised-cosine release to silence.
    /// </summary>
    private static void AddTone(float[] into, double start, double length, double f0, double f1, float amp,
        double attack = 0.004, double decay = 5, float harmonics = 0f)
    {
        var first = Samples(start);
        var n = Math.Min(Samples(length), into.Length - first);
        var phase = 0.0;
        var release = Math.Min(n, Samples(0.012));
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            var f = f0 + (f1 - f0) * (i / (double)n);
            phase += 2 * Math.PI * f / SampleRate;
            var env = Math.Min(1.0, t / attack) * Math.Exp(-decay * t / Math.Max(length, 1e-3));
            if (i > n - release) env *= 0.5 - 0.5 * Math.Cos(Math.PI * (n - i) / release);
            var v = Math.Sin(phase) + harmonics * Math.Sin(2 * phase);
            into[first + i] += (float)(amp * env * v);
        }
    }

    /// <summary>Limits the peak to 0.9 and fades the first and last millisecond so nothing clicks.</summary>
    private static AudioClip Finish(string name, float[] s)
    {
        var peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        var gain = peak > 0.9f ? 0.9f / peak : 1f;
        var edge = Math.Min(s.Length / 2, Samples(0.001));
        for (var i = 0; i < s.Length; i++)
        {
            var g = gain;
            if (i < edge) g *= i / (float)edge;
            if (i >= s.Length - edge) g *= (s.Length - 1 - i) / (float)edge;
            s[i] *= g;
        }
        return new AudioClip(name, s, SampleRate);
    }
}
