using Volleo.Engine;

namespace Volleo.Game.Scene;

/// <summary>The game's short sounds, synthesised at start-up (no sound files to ship).</summary>
public static class SoundBank
{
    private const int Rate = 22050;

    /// <summary>A bright, short click for a brick hit.</summary>
    public static AudioClip BrickHit() => Tone("brick", [(1320f, 0.045f)], 0.35f, square: 0.25f);

    /// <summary>A quick rising chirp for flying through a pick-up.</summary>
    public static AudioClip PickUp() => Tone("pickup", [(880f, 0.05f), (1320f, 0.07f)], 0.3f);

    /// <summary>A falling three-note phrase for a lost game.</summary>
    public static AudioClip GameOver() => Tone("gameover", [(523f, 0.18f), (415f, 0.18f), (330f, 0.36f)], 0.4f, square: 0.15f);

    private static AudioClip Tone(string name, (float Hz, float Seconds)[] notes, float volume, float square = 0f)
    {
        var total = notes.Sum(n => (int)(n.Seconds * Rate));
        var samples = new float[total];
        var i = 0;
        foreach (var (hz, seconds) in notes)
        {
            var count = (int)(seconds * Rate);
            for (var k = 0; k < count; k++, i++)
            {
                var t = k / (float)Rate;
                var attack = Math.Min(1f, k / (Rate * 0.004f));
                var release = MathF.Exp(-4f * t / seconds);
                var phase = 2f * MathF.PI * hz * t;
                var sine = MathF.Sin(phase);
                var sq = MathF.Sign(sine);
                samples[i] = volume * attack * release * ((1 - square) * sine + square * sq);
            }
        }
        return new AudioClip(name, samples, Rate);
    }
}
