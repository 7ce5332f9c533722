/*
 * Checks generated sound clips by measuring their samples. One test takes each clip with its
 * permitted length and looks at name, rate, peak and quiet ends. The other cuts two clips into
 * stretches and compares the frequencies that Pitch counts in them.
 */
using Volleo.Game.Scene;
using Volleo.Engine;

namespace Volleo.Game.Tests.Scene;

public class SoundFactoryTests
{
    public static TheoryData<string, double, double> Clips => new()
    {
        { "brick", 0.05, 0.07 },
        { "pickup", 0.10, 0.14 },
        { "coin", 0.15, 0.35 },
        { "gameover", 0.65, 0.75 },
    };

    /// <summary>
    /// A name outside the first three gives the game-over clip, so a misspelled row fails at the
    /// name comparison, not here.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "brick" => SoundFactory.Brick(),
        "pickup" => SoundFactory.Pickup(),
        "coin" => SoundFactory.Coin(),
        _ => SoundFactory.GameOver(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipsHaveTheirLengthAreAudibleAndDoNotClickOrClip(string name, double min, double max)
    {
        var c = Make(name);
        Assert.Equal(name, c.Name);
        Assert.Equal(SoundFactory.SampleRate, c.SampleRate);
        Assert.InRange(c.Seconds, min, max);
        var peak = c.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 0.9001f);
        Assert.True(MathF.Abs(c.Samples[0]) < 0.01f && MathF.Abs(c.Samples[^1]) < 0.01f, "starts and ends in silence");
    }

    /// <summary>Dominant frequency of a stretch, by counting upward zero crossings.</summary>
    private static double Pitch(float[] s, int from, int to, int rate)
    {
        var n = 0;
        for (var i = from + 1; i < to; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        // One upward crossing stands for one cycle: 44 of them in 4410 samples at 44100 per second
        // give 440 Hz.
        return n * rate / (double)(to - from);
    }

    [Fact]
    public void PickupRisesAndGameOverFalls()
    {
        var p = SoundFactory.Pickup();
        var half = p.Samples.Length / 2;
        // The counts leave out 600 samples around the middle and the last 600, so neither half's
        // pitch is taken from the samples next to the split or the end.
        Assert.True(Pitch(p.Samples, half + 200, p.Samples.Length - 600, p.SampleRate) > 1.3 * Pitch(p.Samples, 0, half - 400, p.SampleRate));
        var g = SoundFactory.GameOver();
        var r = g.SampleRate;
        var first = Pitch(g.Samples, 0, (int)(0.18 * r), r);
        var second = Pitch(g.Samples, (int)(0.23 * r), (int)(0.38 * r), r);
        var third = Pitch(g.Samples, (int)(0.45 * r), (int)(0.65 * r), r);
        Assert.True(first > second && second > third, $"{first:0} > {second:0} > {third:0}");
    }
}
