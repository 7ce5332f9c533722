using System.Text.Json;
using Volleo.Game.Platform;

namespace Volleo.Game.Backend;

/// <summary>Where the configured backend address came from.</summary>
public enum BackendAddressSource
{
    /// <summary>Nothing is configured: the game starts its own server.</summary>
    None,
    Flag,
    Environment,
    SettingsFile,
}

/// <summary>The configured backend address, if any.</summary>
public sealed record BackendAddressSetting(Uri? Url, BackendAddressSource Source);

/// <summary>
/// Finds the backend address <c>Backend:Url</c>: the <c>--backend-url URL</c> flag first, then the environment
/// variable <c>Backend__Url</c>, then the profile's settings file ({"Backend": {"Url": "..."}}). An address must be
/// absolute http or https; plain http is taken only for this machine (loopback), because the session ticket travels
/// in every request.
/// </summary>
public static class BackendAddress
{
    public const string Flag = "--backend-url";
    public const string EnvironmentVariable = "Backend__Url";

    /// <exception cref="ArgumentException">A configured address is not usable; the message says which and why.</exception>
    public static BackendAddressSetting Resolve(string[] args, Func<string, string?> environment, string? settingsFile)
    {
        var flag = CommandLine.Value(args, Flag);
        if (!string.IsNullOrWhiteSpace(flag)) return new(Check(flag, Flag), BackendAddressSource.Flag);
        var env = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return new(Check(env, EnvironmentVariable), BackendAddressSource.Environment);
        if (settingsFile is not null && File.Exists(settingsFile))
        {
            string? fromFile;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
                fromFile = doc.RootElement.ValueKind == JsonValueKind.Object
                           && doc.RootElement.TryGetProperty("Backend", out var backend)
                           && backend.ValueKind == JsonValueKind.Object
                           && backend.TryGetProperty("Url", out var url) && url.ValueKind == JsonValueKind.String
                    ? url.GetString()
                    : null;
            }
            catch (JsonException e)
            {
                throw new ArgumentException($"The settings file '{settingsFile}' is not valid JSON: {e.Message}");
            }
            if (!string.IsNullOrWhiteSpace(fromFile))
                return new(Check(fromFile, settingsFile), BackendAddressSource.SettingsFile);
        }
        return new(null, BackendAddressSource.None);
    }

    private static Uri Check(string text, string origin)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Backend:Url from {origin} is not an http or https address: '{text}'.");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new ArgumentException(
                $"Backend:Url from {origin} uses plain http to another machine ({uri.Host}); use https so the session ticket is not sent in the clear.");
        if (!string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"Backend:Url from {origin} must be a plain address without user, query or fragment.");
        return uri;
    }
}
