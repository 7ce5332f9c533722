/*
 * Checks the generated sound clips as raw sample data and the output that plays them. The clip
 * tests build a clip through SoundFactory and measure its length, peak, end samples and pitch, so
 * they need no audio device. The output tests cover the 16-bit conversion and then play through
 * MonoGameAudioOutput, reading what happened from its Started count and from the lines a
 * LogRecorder collects.
 */
using Volleo.Desktop.Audio;
using Volleo.Engine;

namespace Volleo.Desktop.Tests;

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
    /// An unlisted name falls through to the game-over clip, and the name assertion in the theory
    /// then fails.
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
        // Crossings per sample times samples per second gives hertz: 50 crossings in 4,410 samples
        // at a rate of 44,100 is 500. The range must not be empty, or this divides zero by zero.
        return n * rate / (double)(to - from);
    }

    [Fact]
    public void PickupRisesAndGameOverFalls()
    {
        var p = SoundFactory.Pickup();
        var half = p.Samples.Length / 2;
        // Each half is measured on its own, leaving out samples around the midpoint and at the
        // tail.
        Assert.True(Pitch(p.Samples, half + 200, p.Samples.Length - 600, p.SampleRate) > 1.3 * Pitch(p.Samples, 0, half - 400, p.SampleRate));
        var g = SoundFactory.GameOver();
        var r = g.SampleRate;
        var first = Pitch(g.Samples, 0, (int)(0.18 * r), r);
        var second = Pitch(g.Samples, (int)(0.23 * r), (int)(0.38 * r), r);
        var third = Pitch(g.Samples, (int)(0.45 * r), (int)(0.65 * r), r);
        Assert.True(first > second && second > third, $"{first:0} > {second:0} > {third:0}");
    }

    [Fact]
    public void Pcm16IsLittleEndianAndClamped()
    {
        var b = MonoGameAudioOutput.ToPcm16([0f, 1f, -1f, 2f, 0.5f]);
        Assert.Equal(10, b.Length);
        Assert.Equal((short)0, BitConverter.ToInt16(b, 0));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(b, 2));
        Assert.Equal((short)-short.MaxValue, BitConverter.ToInt16(b, 4));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(b, 6));
        // Half of 32767 is 16383.5, so this expects rounding up, where truncation would give
        // 16383.
        Assert.Equal((short)16384, BitConverter.ToInt16(b, 8));
    }

    [Fact]
    public void MutedOutputStartsNothing()
    {
        var log = new DebugLog();
        var rec = new LogRecorder(log);
        using var a = new MonoGameAudioOutput(log) { Muted = true };
        a.Play(SoundFactory.Brick(), 1f);
        Assert.Equal(0, a.Started);
        Assert.Empty(rec.Lines);
    }

    [Fact]
    public void WithOrWithoutADevicePlayingNeverThrowsAndAMissingDeviceIsLoggedOnce()
    {
        var log = new DebugLog();
        var rec = new LogRecorder(log);
        using var a = new MonoGameAudioOutput(log) { MinRepeatSeconds = 0 };
        for (var i = 0; i < 3; i++)
        {
            a.Play(SoundFactory.Brick(), 1f);
            a.Play(SoundFactory.Coin(), 0.5f);
        }
        // The outcome depends on the machine running the test, so both are accepted: with a device
        // something started and nothing was logged, without one six plays leave a single line.
        if (a.Available)
        {
            Assert.True(a.Started > 0);
            Assert.Empty(rec.Lines);
        }
        else
        {
            Assert.Equal(0, a.Started);
            Assert.Single(rec.Lines);
            Assert.Contains("No audio device", rec.Lines[0].Message);
        }
    }
}
