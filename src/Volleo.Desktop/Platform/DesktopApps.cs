using System.Diagnostics;
using Volleo.Engine;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Platform;

/// <summary>
/// Other apps as the freedesktop desktop sees them: an app with package id P is installed when a launchable desktop
/// entry with file id "P.desktop" lies in the applications folder of one of the XDG data folders (the user's first).
/// Starting an activity runs that entry's Exec with the data address for its %u (or after it when the entry takes
/// no address) and the action as "--action=ACTION"; the program runs on its own, and what it does with them is its
/// business.
/// </summary>
public sealed class DesktopApps(XdgDirs dirs, DebugLog log, Func<ProcessStartInfo, bool>? start = null) : IAppLauncher
{
    private readonly Func<ProcessStartInfo, bool> _start = start ?? StartDetached;

    /// <summary>The entry's path for <paramref name="packageId"/>, or null when none is installed.</summary>
    public string? FindEntry(string packageId)
    {
        if (string.IsNullOrWhiteSpace(packageId) || packageId.Contains('/') || packageId.Contains('\\') || packageId.StartsWith('.')) return null;
        foreach (var dir in dirs.SearchOrder)
        {
            var path = Path.Combine(dir, "applications", packageId + ".desktop");
            if (!File.Exists(path)) continue;
            // The first entry with this id hides later ones, also when it is hidden itself.
            return DesktopEntryFile.Read(path) is { IsLaunchableApplication: true } ? path : null;
        }
        return null;
    }

    public bool IsInstalled(string packageId)
    {
        var path = FindEntry(packageId);
        log.Log(path != null ? $"Package {packageId}: {path}" : $"Package {packageId} is not installed.");
        return path != null;
    }

    public AppLaunchResult StartActivity(string action, string dataUri, string? packageId = null)
    {
        var package = IAppLauncher.TargetPackage(dataUri, packageId);
        if (package is null) return new AppLaunchResult(false, "The address names no app to start.");
        var path = FindEntry(package);
        if (path is null) return new AppLaunchResult(false, $"The app {package} is not installed.");
        var exec = DesktopEntryFile.Read(path)?["Exec"];
        var takesData = exec != null && (exec.Contains("%u") || exec.Contains("%U") || exec.Contains("%f") || exec.Contains("%F"));
        var args = exec is null ? null : DesktopExec.Split(exec, dataUri);
        if (args is null) return new AppLaunchResult(false, $"The desktop entry of {package} cannot be started (its Exec key is not readable).");
        if (!takesData) args.Add(dataUri);
        if (!string.IsNullOrEmpty(action)) args.Add("--action=" + action);
        var psi = new ProcessStartInfo(args[0]) { UseShellExecute = false };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        try
        {
            if (!_start(psi)) return new AppLaunchResult(false, $"{package} could not be started.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new AppLaunchResult(false, $"{package} could not be started: {e.Message}");
        }
        log.Log($"Started {package} with the action {action}.");
        return new AppLaunchResult(true, $"Started {package}.");
    }

    private static bool StartDetached(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}
