namespace Volleo.Game.Platform;

/// <summary>The answer of an attempt to start another app.</summary>
public sealed record AppLaunchResult(bool Started, string Message);

/// <summary>Other apps on this machine: whether one is installed, and starting one with an action and a data address.</summary>
public interface IAppLauncher
{
    /// <summary>Whether the app with package id <paramref name="packageId"/> (reverse-DNS, for example
    /// "com.example.wallet") is installed.</summary>
    bool IsInstalled(string packageId);

    /// <summary>Starts the app that <paramref name="dataUri"/> names (an "android-app://PACKAGE/..." address) or
    /// <paramref name="packageId"/>, handing it the action and the address. A missing app is answered, not started.</summary>
    AppLaunchResult StartActivity(string action, string dataUri, string? packageId = null);

    /// <summary>The package an activity is meant for: <paramref name="packageId"/>, else the host of an
    /// android-app:// address; null when neither names one.</summary>
    static string? TargetPackage(string dataUri, string? packageId)
    {
        if (!string.IsNullOrWhiteSpace(packageId)) return packageId;
        return Uri.TryCreate(dataUri, UriKind.Absolute, out var uri) && uri.Scheme == "android-app" && uri.Host.Length > 0 ? uri.Host : null;
    }
}

/// <summary>Apps given by the test; starting one is remembered instead of done.</summary>
public sealed class RecordingAppLauncher : IAppLauncher
{
    private readonly HashSet<string> _installed;
    private readonly List<(string Package, string Action, string Data)> _started = new();

    public RecordingAppLauncher(params string[] installed) => _installed = new HashSet<string>(installed, StringComparer.Ordinal);

    public IReadOnlyList<(string Package, string Action, string Data)> Started => _started;

    public void Install(string packageId) => _installed.Add(packageId);

    public bool IsInstalled(string packageId) => _installed.Contains(packageId);

    public AppLaunchResult StartActivity(string action, string dataUri, string? packageId = null)
    {
        var package = IAppLauncher.TargetPackage(dataUri, packageId);
        if (package is null) return new AppLaunchResult(false, "The address names no app to start.");
        if (!_installed.Contains(package)) return new AppLaunchResult(false, $"The app {package} is not installed.");
        _started.Add((package, action, dataUri));
        return new AppLaunchResult(true, $"Started {package}.");
    }
}
