using System.Runtime.CompilerServices;
using System.Xml.Linq;
using AssetManagementBase;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI.Styles;
using StbImageSharp;

namespace Volleo.Desktop.Rendering;

/// <summary>
/// Runs the parts of Myra's first desktop that need no graphics device once, on a worker, while the window is made:
/// reading its resources, parsing its stylesheet and atlas, decoding its atlas picture and building the style objects
/// against an atlas without a texture. What it builds is thrown away: the real stylesheet is still loaded by Myra when
/// the first desktop is made (on the game thread, with the device), only sooner, as its code and data are ready then.
/// </summary>
public static class MyraWarmUp
{
    private static readonly object Gate = new();
    private static Task? _running;

    /// <summary>Starts the warm-up on a worker (once per process; later calls do nothing).</summary>
    public static void Begin()
    {
        lock (Gate) _running ??= Task.Run(() =>
        {
            // A warm-up that fails changes nothing: the real load on the game thread reports its own errors.
            try { Run(); }
            catch (Exception) { }
        });
    }

    /// <summary>
    /// Waits for a warm-up that was begun: Myra's loading code keeps shared caches, so the real load never runs beside
    /// the warm-up.
    /// </summary>
    public static void Finish()
    {
        Task? running;
        lock (Gate) running = _running;
        running?.GetAwaiter().GetResult();
    }

    /// <summary>The warm-up itself; it changes none of Myra's state (its current stylesheet stays unloaded).</summary>
    public static void Run()
    {
        var assets = AssetManager.CreateResourceAssetManager(typeof(DefaultAssets).Assembly, "Resources.", true);
        var sheetXml = assets.ReadAsString("default_ui_skin.xmms");
        var root = XDocument.Parse(sheetXml).Root!;
        var atlasName = root.Attribute("TextureRegionAtlas")!.Value;
        var atlasXml = assets.ReadAsString(atlasName);
        // A texture object that was never made on a device: the regions only keep it, nothing draws with it.
        var noTexture = (Texture2D)RuntimeHelpers.GetUninitializedObject(typeof(Texture2D));
        GC.SuppressFinalize(noTexture);
        var atlas = TextureRegionAtlas.Load(atlasXml, _ => noTexture);
        var picture = XDocument.Parse(atlasXml).Root!.Attribute("Image")!.Value;
        _ = ImageResult.FromMemory(assets.ReadAsByteArray(picture), ColorComponents.RedGreenBlueAlpha);
        var fonts = new Dictionary<string, SpriteFontBase>();
        foreach (var font in root.Element("Fonts")!.Elements())
        {
            var file = font.Attribute("File")!.Value;
            if (!file.EndsWith(".ttf", StringComparison.Ordinal) && !file.EndsWith(".otf", StringComparison.Ordinal)) continue;
            var system = new FontSystem();
            system.AddFont(assets.ReadAsByteArray(file));
            fonts[font.Attribute("Id")!.Value] = system.GetFont(float.Parse(font.Attribute("Size")!.Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        _ = Stylesheet.LoadFromSource(sheetXml, atlas, fonts);
    }
}
