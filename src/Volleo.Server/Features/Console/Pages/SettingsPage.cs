/*
 * Lists the configuration values in force, with the provider each came from, for admins. Entries
 * gathers and sorts the rows, asking IsSecret for each key and value, and replaces a secret's text
 * before it leaves the method, so Show never holds the real value.
 */
using Microsoft.Extensions.Configuration.EnvironmentVariables;

namespace Volleo.Server.OperatorConsole.Pages;

/// <summary>
/// The server's effective configuration, read only. Secrets (any key naming a key, secret, password, token,
/// seed or connection string, and any value that carries a password) show only whether they are set.
/// </summary>
internal sealed class SettingsPage : IConsolePage
{
    /// <summary>
    /// Matched as parts of a key that has been lower-cased and stripped of underscores, so entries
    /// here must be lower case and without underscores. "Api_Key" becomes "apikey" and matches
    /// "key"; broad words also hide harmless keys, such as one containing "monkey".
    /// </summary>
    private static readonly string[] SecretWords =
        ["key", "secret", "password", "pwd", "connectionstring", "token", "seed", "credential", "certificate", "private"];

    public ConsoleNavItem? Nav => new("Settings", "settings", ConsoleRole.Admin, 920);

    public void Map(ConsoleRoutes routes) => routes.Get("settings", ConsoleRole.Admin, r => Task.FromResult(Show(r)));

    /// <summary>True when the key's value must not be shown.</summary>
    internal static bool IsSecret(string key, string? value)
    {
        var k = key.Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();
        if (SecretWords.Any(w => k.Contains(w, StringComparison.Ordinal)))
            return true;
        if (value is null)
            return false;
        var v = value.ToLowerInvariant();
        // Connection strings and addresses with credentials in them.
        return v.Contains("password=", StringComparison.Ordinal) || v.Contains("pwd=", StringComparison.Ordinal)
            || System.Text.RegularExpressions.Regex.IsMatch(v, @"^[a-z][a-z0-9+.-]*://[^/@\s]+:[^/@\s]*@");
    }

    internal static IReadOnlyList<(string Key, string Shown, bool Secret, string Source)> Entries(IConfiguration configuration)
    {
        var root = configuration as IConfigurationRoot;
        var list = new List<(string, string, bool, string)>();
        foreach (var (key, value) in configuration.AsEnumerable())
        {
            // Section nodes such as "Logging" are enumerated too, with a null value; only keys
            // holding a value are listed.
            if (value is null)
                continue;
            // Later providers override earlier ones, so the first hit from the end is the one
            // whose value is in force. If the configuration is not a root, the provider stays null
            // and the source is shown empty.
            var provider = root?.Providers.Reverse().FirstOrDefault(p => p.TryGet(key, out _));
            // The process's own environment (PATH, HOME, other programs' variables) is not the server's
            // configuration; its sectioned variables (Backend__TitleId) are.
            if (!key.Contains(':') && provider is EnvironmentVariablesConfigurationProvider)
                continue;
            var secret = IsSecret(key, value);
            // An empty secret reads "not set"; an empty ordinary value is shown as it is. Show
            // picks the badge's colour by comparing with the text "set", so the two must change
            // together.
            list.Add((key, secret ? (value.Length > 0 ? "set" : "not set") : value, secret, Source(provider)));
        }
        list.Sort((a, b) => string.Compare(a.Item1, b.Item1, StringComparison.OrdinalIgnoreCase));
        return list;
    }

    /// <summary>
    /// The last arm covers other provider types by their class name without the common suffix.
    /// </summary>
    private static string Source(IConfigurationProvider? provider) => provider switch
    {
        null => "",
        EnvironmentVariablesConfigurationProvider => "environment",
        Microsoft.Extensions.Configuration.CommandLine.CommandLineConfigurationProvider => "command line",
        Microsoft.Extensions.Configuration.Json.JsonConfigurationProvider json => json.Source.Path ?? "json file",
        Microsoft.Extensions.Configuration.Memory.MemoryConfigurationProvider => "in memory",
        _ => provider.GetType().Name.Replace("ConfigurationProvider", "", StringComparison.Ordinal),
    };

    private static IResult Show(ConsoleRequest r)
    {
        var entries = Entries(r.Service<IConfiguration>());
        var rows = entries.Select(e => (IEnumerable<Html>)
        [
            H.Html($"<code>{e.Key}</code>"),
            e.Secret
                ? H.Badge(e.Shown, e.Shown == "set" ? "ok" : "muted")
                : H.Html($"<span class=\"value\">{e.Shown}</span>"),
            H.Text(e.Source),
        ]);
        return r.Page("Settings", H.Html($"""
            <section class="card">
              {H.Table(["Key", "Value", "Source"], rows, "No settings.")}
              <p class="card-note">The effective configuration of this server. Keys not listed take their defaults (see the server's README).
              Secrets show only whether they are set. Change settings in the server's configuration and restart it.</p>
            </section>
            """));
    }
}
