using System.Diagnostics;
using Microsoft.Xna.Framework.Audio;
using Volleo.Engine;

namespace Volleo.Desktop.Audio;

/// <summary>
/// Plays engine sounds through MonoGame: each clip becomes a 16-bit PCM <see cref="SoundEffect"/> once. Without an
/// audio device it turns silent and says so in one log line. The same clip starts again at most every
/// <see cref="MinRepeatSeconds"/> (a volley of many balls hitting at once would otherwise be a roar).
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    private readonly DebugLog _log;
    private readonly Dictionary<AudioClip, SoundEffect?> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, long> _lastStart = new(ReferenceEqualityComparer.Instance);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Random _pitch = new();

    public MonoGameAudioOutput(DebugLog log) => _log = log;

    public bool Muted { get; set; }
    /// <summary>False once the audio device could not be used: everything is silent from then on.</summary>
    public bool Available { get; private set; } = true;
    public double MinRepeatSeconds { get; set; } = 0.03;
    /// <summary>Sounds actually started (diagnostics).</summary>
    public int Started { get; private set; }

    public void Play(AudioClip clip, float volume)
    {
        if (Muted || !Available || clip.Samples.Length == 0) return;
        var now = _clock.ElapsedTicks;
        if (_lastStart.TryGetValue(clip, out var last) && (now - last) < MinRepeatSeconds * Stopwatch.Frequency) return;
        var effect = GetEffect(clip);
        if (effect == null) return;
        try
        {
            if (effect.Play(Math.Clamp(volume, 0f, 1f), NextPitch(clip), 0f))
            {
                _lastStart[clip] = now;
                Started++;
            }
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped.
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException)
        {
            Disable(e);
        }
    }

    /// <summary>The pitch of the next play of <paramref name="clip"/> (octaves, -1..1): within its variation either way,
    /// drawn from the host's own random source so the game's draws stay untouched.</summary>
    internal float NextPitch(AudioClip clip) =>
        clip.PitchVariation > 0 ? (float)(_pitch.NextDouble() * 2 - 1) * Math.Min(1f, clip.PitchVariation) : 0f;

    private SoundEffect? GetEffect(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var cached)) return cached;
        SoundEffect? effect = null;
        try
        {
            effect = new SoundEffect(ToPcm16(clip.Samples), clip.SampleRate, AudioChannels.Mono);
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            Disable(e);
        }
        _effects[clip] = effect;
        return effect;
    }

    private void Disable(Exception e)
    {
        if (!Available) return;
        Available = false;
        var reason = e is TypeInitializationException { InnerException: { } inner } ? inner.Message : e.Message;
        _log.LogWarning($"No audio device ({e.GetType().Name}: {reason}); sounds are off.");
    }

    /// <summary>Little-endian signed 16-bit samples of <paramref name="samples"/> (clamped to -1..1).</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)(v & 0xFF);
            bytes[2 * i + 1] = (byte)((v >> 8) & 0xFF);
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (var e in _effects.Values) e?.Dispose();
        _effects.Clear();
    }
}
