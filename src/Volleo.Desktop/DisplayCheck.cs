namespace Volleo.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux and the BSDs a window needs an X11 or Wayland display; started
/// without one (and without <c>--headless</c>) the game says so and stops instead of running without a window.
/// </summary>
public static class DisplayCheck
{
    public const int ExitCode = 3;

    /// <summary>The message to show when no window can be opened; null when a display is there.</summary>
    public static string? Problem(Func<string, string?> environment, bool unixDesktop)
    {
        if (!unixDesktop) return null;
        // A video driver chosen on purpose (SDL's offscreen driver in tests, say) is taken as it is.
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "Volleo needs a desktop to open its window, and none was found (neither DISPLAY nor WAYLAND_DISPLAY is set).\n" +
            "Start it from a desktop session, under a virtual screen (xvfb-run -a dotnet run --project src/Volleo.Desktop),\n" +
            "or without a window: --headless --simulate N.";
    }

    /// <summary>The message when a display is named but the window could not be opened on it.</summary>
    public static string Unreachable(string? display) =>
        $"Volleo could not open its window on the display '{display}': is the desktop session (or the virtual screen) running?\n" +
        "Without a window the game runs with --headless --simulate N.";

    /// <summary><see cref="Problem(Func{string, string?}, bool)"/> for this process.</summary>
    public static string? Problem() =>
        Problem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
}
