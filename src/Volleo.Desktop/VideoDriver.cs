using System.Runtime.InteropServices;

namespace Volleo.Desktop;

/// <summary>The video driver SDL opened the window with ("x11", "wayland", "offscreen", ...), read from SDL itself.</summary>
public static class VideoDriver
{
    private static readonly string[] Names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
        : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
        : ["libSDL2-2.0.so.0", "libSDL2.so"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CurrentDriver();

    /// <summary>The driver in use, or null when SDL cannot be asked.</summary>
    public static string? Current()
    {
        foreach (var name in Names)
        {
            if (!NativeLibrary.TryLoad(name, typeof(VideoDriver).Assembly, null, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var fn)) return null;
            var text = Marshal.GetDelegateForFunctionPointer<CurrentDriver>(fn)();
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        return null;
    }

    /// <summary>
    /// Whether <paramref name="driver"/> shows a window a player can see. Drivers without a screen (offscreen,
    /// dummy) are fine only when chosen on purpose through SDL_VIDEODRIVER.
    /// </summary>
    public static bool ShowsAWindow(string? driver, string? chosen) =>
        driver is null || !string.IsNullOrEmpty(chosen) || driver is not ("offscreen" or "dummy" or "evdev");
}
