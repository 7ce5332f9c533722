using Microsoft.Playwright;

namespace Volleo.TestSupport;

/// <summary>
/// Debian's chromium driven by Playwright: the <c>chromium</c> binary found on the PATH, headless, with
/// <c>--no-sandbox</c> (tests run as root in CI). No browser is downloaded.
/// </summary>
public static class Chromium
{
    /// <summary>The chromium binary on the PATH, or null when there is none.</summary>
    public static string? FindExecutable()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "chromium");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts Playwright and a headless chromium.</summary>
    /// <exception cref="InvalidOperationException">No chromium on the PATH (install the <c>chromium</c> package).</exception>
    public static async Task<(IPlaywright Playwright, IBrowser Browser)> LaunchAsync()
    {
        var exe = FindExecutable() ?? throw new InvalidOperationException(
            "No 'chromium' on the PATH: install Debian's chromium package (apt-get install -y chromium).");
        var playwright = await Playwright.CreateAsync();
        try
        {
            var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = exe,
                Headless = true,
                Args = ["--no-sandbox"],
            });
            return (playwright, browser);
        }
        catch
        {
            playwright.Dispose();
            throw;
        }
    }
}
