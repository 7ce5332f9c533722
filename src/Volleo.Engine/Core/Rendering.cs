namespace Volleo.Engine;

/// <summary>A named picture. The host draws it by name (procedural textures); size is in world units at scale 1.</summary>
public sealed record Sprite(string Name, float Width = 1f, float Height = 1f);

/// <summary>Draws a sprite centred on its object, scaled and rotated with it, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
}

/// <summary>Text drawn in the world, centred on its object; <see cref="Size"/> is the line height in world units at scale 1.</summary>
public sealed class TextLabel : Component
{
    private string? _text = "";
    private int _number;

    /// <summary>The text shown. A number set with <see cref="SetNumber"/> is turned into text only when read.</summary>
    public string Text
    {
        get => _text ??= _number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        set => _text = value ?? "";
    }

    /// <summary>Shows a whole number in decimal. Nothing is formatted until the text is read (drawn), so a number
    /// that changes many times a frame costs no garbage.</summary>
    public void SetNumber(int value)
    {
        _number = value;
        _text = null;
    }

    public Color Color { get; set; } = Color.White;
    public float Size { get; set; } = 0.5f;
    public int SortingOrder { get; set; } = 10;
    public bool Bold { get; set; } = true;
    /// <summary>Widest the text may be, in world units at scale 1 (0: no limit); longer texts are drawn smaller.</summary>
    public float MaxWidth { get; set; }
}

/// <summary>A short sound: mono samples in -1..1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Seconds => Samples.Length / (float)SampleRate;
    /// <summary>How far, in octaves either way, a player may vary the pitch of each play (0: always the same), so a
    /// sound heard many times in a row does not drone.</summary>
    public float PitchVariation { get; init; }
}

/// <summary>Where sounds go: the desktop's audio device, or nowhere.</summary>
public interface IAudioOutput
{
    bool Muted { get; set; }
    void Play(AudioClip clip, float volume);
}

/// <summary>Plays nothing; counts what it was asked to play.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, int> _played = new(ReferenceEqualityComparer.Instance);
    public bool Muted { get; set; }

    /// <summary>How often each clip (by name) was played.</summary>
    public IReadOnlyDictionary<string, int> Played =>
        _played.GroupBy(kv => kv.Key.Name).ToDictionary(g => g.Key, g => g.Sum(kv => kv.Value));

    public void Play(AudioClip clip, float volume)
    {
        ref var n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_played, clip, out _);
        n++;
    }
}

/// <summary>Plays one-shot sounds through the runtime's audio output.</summary>
public sealed class AudioSource : Component
{
    public float Volume { get; set; } = 1f;

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null || GameObject.Runtime is not { } rt) return;
        if (!rt.Audio.Muted) rt.Audio.Play(clip, Volume);
    }
}
