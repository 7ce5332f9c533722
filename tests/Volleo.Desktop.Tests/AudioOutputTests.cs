/*
 * Checks the audio output's sample conversion, pitch variation, muting and behaviour without a
 * device. The tests build a real MonoGameAudioOutput, so they have to pass on machines with and
 * without sound hardware; a LogRecorder attached to the DebugLog shows what was reported.
 */
using Volleo.Desktop.Audio;
using Volleo.Engine;
using Volleo.Game.Scene;

namespace Volleo.Desktop.Tests;

public class AudioOutputTests
{
    [Fact]
    public void Pcm16IsLittleEndianAndClamped()
    {
        // Five samples of two bytes make 10 bytes. The scale is 32767 on both sides, so -1 gives
        // -32767 and not -32768; 2 is clamped to 32767, and 0.5 gives 16383.5, which is rounded up
        // to 16384.
        var b = MonoGameAudioOutput.ToPcm16([0f, 1f, -1f, 2f, 0.5f]);
        Assert.Equal(10, b.Length);
        Assert.Equal((short)0, BitConverter.ToInt16(b, 0));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(b, 2));
        Assert.Equal((short)-short.MaxValue, BitConverter.ToInt16(b, 4));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(b, 6));
        Assert.Equal((short)16384, BitConverter.ToInt16(b, 8));
    }

    [Fact]
    public void BrickHitsVaryInPitchAndOtherSoundsDoNot()
    {
        using var a = new MonoGameAudioOutput(new DebugLog());
        var brick = SoundFactory.Brick();
        Assert.True(brick.Seconds <= 0.08f, "a hit is short");
        var pitches = Enumerable.Range(0, 200).Select(_ => a.NextPitch(brick)).ToList();
        Assert.All(pitches, p => Assert.InRange(p, -brick.PitchVariation, brick.PitchVariation));
        // The allowed range is twice PitchVariation wide, so the 200 draws must cover more than
        // half of it.
        Assert.True(pitches.Max() - pitches.Min() > brick.PitchVariation, "hits should not all sound the same");
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(0f, a.NextPitch(SoundFactory.GameOver())));
    }

    [Fact]
    public void MutedOutputStartsNothing()
    {
        var log = new DebugLog();
        var rec = new LogRecorder(log);
        // The empty log matters as well: a muted Play must not even report a missing device.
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
        // The loop repeats the same sounds without a pause, so the minimum repeat time is set to
        // zero.
        using var a = new MonoGameAudioOutput(log) { MinRepeatSeconds = 0 };
        for (var i = 0; i < 3; i++)
        {
            a.Play(SoundFactory.Brick(), 1f);
            a.Play(SoundFactory.Coin(), 0.5f);
        }
        // Which branch runs depends on the machine. Without a device, six Play calls must leave a
        // single log line.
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
