using Volleo.Desktop.Audio;
using Volleo.Engine;
using Volleo.Game.Scene;

namespace Volleo.Desktop.Tests;

public class AudioOutputTests
{
    [Fact]
    public void Pcm16IsLittleEndianAndClamped()
    {
        var b = MonoGameAudioOutput.ToPcm16([0f, 1f, -1f, 2f, 0.5f]);
        Assert.Equal(10, b.Length);
        Assert.Equal((short)0, BitConverter.ToInt16(b, 0));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(b, 2));
        Assert.Equal((short)-short.MaxValue, BitConverter.ToInt16(b, 4));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(b, 6));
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
