using FontStashSharp;

namespace Volleo.Desktop.Rendering;

/// <summary>
/// The regular and bold fonts (FontStashSharp), found among the shipped assets or the usual system font folders.
/// Fonts of each pixel size are created once and kept.
/// </summary>
public sealed class Fonts : IDisposable
{
    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly Dictionary<int, DynamicSpriteFont> _regularSizes = new();
    private readonly Dictionary<int, DynamicSpriteFont> _boldSizes = new();

    public string RegularPath { get; }
    public string BoldPath { get; }

    /// <summary>Candidate files, best first: the shipped DejaVu Sans, then common system fonts.</summary>
    public static IReadOnlyList<string> RegularCandidates { get; } =
    [
        Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    ];

    public static IReadOnlyList<string> BoldCandidates { get; } =
    [
        Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    ];

    /// <summary>The first existing file of <paramref name="candidates"/>, or null.</summary>
    public static string? FindFirst(IEnumerable<string> candidates) => candidates.FirstOrDefault(File.Exists);

    public Fonts()
    {
        RegularPath = FindFirst(RegularCandidates)
            ?? throw new FileNotFoundException("No font found. Looked for: " + string.Join(", ", RegularCandidates) +
                                               ". Install DejaVu Sans (fonts-dejavu-core) or ship Assets/Fonts/DejaVuSans.ttf.");
        // Without a bold face the regular one is used for bold text too.
        BoldPath = FindFirst(BoldCandidates) ?? RegularPath;
        var settings = new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, TextureWidth = 1024, TextureHeight = 1024 };
        _regular = new FontSystem(settings);
        _regular.AddFont(File.ReadAllBytes(RegularPath));
        _bold = new FontSystem(settings);
        _bold.AddFont(File.ReadAllBytes(BoldPath));
    }

    /// <summary>The font of a pixel size (at least 4; sizes are rounded to whole pixels so glyphs stay sharp).</summary>
    public DynamicSpriteFont Get(float pixelSize, bool bold)
    {
        var px = Math.Max(4, (int)MathF.Round(pixelSize));
        var cache = bold ? _boldSizes : _regularSizes;
        if (!cache.TryGetValue(px, out var font))
        {
            font = (bold ? _bold : _regular).GetFont(px);
            cache[px] = font;
        }
        return font;
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
