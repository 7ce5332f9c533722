using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Volleo.Outside.Tests;

/// <summary>
/// The identity stand-in against an independent relying party: openid-client (npm) runs the whole flow in
/// oidc-client/flow.mjs, checking every token itself; this test judges what it saw by the standards, and reads the
/// host's log of that sign-in for anything secret or personal.
/// </summary>
public sealed class IndependentClientTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "volleo-identity-tests", Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();
    private TestOutside _host = null!;

    public async Task InitializeAsync() =>
        _host = await TestOutside.StartAsync(new Dictionary<string, string?> { ["Identity:DataFolder"] = _folder },
            now: DateTimeOffset.UtcNow, configure: b =>
            {
                // Everything the host's own filters let through, down to Trace.
                b.Logging.SetMinimumLevel(LogLevel.Trace);
                b.Logging.AddProvider(_log);
            });

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Openid_client_signs_in_with_pkce_silently_with_max_age_refreshes_revokes_and_is_refused_a_reused_code()
    {
        const string email = "grace@example.test";
        var seen = await NodeClient.RunAsync("flow.mjs", _host.BaseAddress.AbsoluteUri, "volleo-game", "http://127.0.0.1:45321/", email);

        // Discovery as the game's public client needs it (RFC 7636 4.2 S256 only; RFC 8414 "none" for public clients).
        Assert.Equal(["S256"], Strings(seen.GetProperty("discovery").GetProperty("codeChallengeMethods")));
        Assert.Contains("none", Strings(seen.GetProperty("discovery").GetProperty("tokenEndpointAuthMethods")));

        var signIn = seen.GetProperty("signIn");
        Assert.Equal(email, signIn.GetProperty("email").GetString());
        Assert.True(signIn.GetProperty("nonceMatched").GetBoolean());
        var authTime = signIn.GetProperty("authTime").GetInt64();
        Assert.Equal(signIn.GetProperty("sub").GetString(), seen.GetProperty("userinfo").GetProperty("sub").GetString());

        // prompt=none with the provider's session: the same person, the same auth_time (OIDC Core 3.1.2.1, 2).
        Assert.Equal(signIn.GetProperty("sub").GetString(), seen.GetProperty("silent").GetProperty("sub").GetString());
        Assert.Equal(authTime, seen.GetProperty("silent").GetProperty("authTime").GetInt64());
        // Without a session: login_required, sent back to the client (OIDC Core 3.1.2.6).
        Assert.True(seen.GetProperty("silentWithoutSession").GetProperty("redirectedToClient").GetBoolean());
        Assert.Equal("login_required", seen.GetProperty("silentWithoutSession").GetProperty("error").GetString());

        Assert.Equal(signIn.GetProperty("sub").GetString(), seen.GetProperty("refresh").GetProperty("sub").GetString());
        Assert.True(seen.GetProperty("introspectionBefore").GetBoolean());

        // A revoked refresh token ends the sign-in (RFC 7009 2.1), and a reused code ends what it gave (RFC 6749 4.1.2).
        foreach (var ended in new[] { seen.GetProperty("afterRevocation"), seen.GetProperty("reusedCode") })
        {
            Assert.Equal("invalid_grant", ended.GetProperty("refresh").GetString());
            Assert.Equal(401, ended.GetProperty("userinfo").GetProperty("status").GetInt32());
            Assert.StartsWith("Bearer", ended.GetProperty("userinfo").GetProperty("wwwAuthenticate").GetString());
            Assert.False(ended.GetProperty("introspection").GetBoolean());
        }
        Assert.Equal("invalid_grant", seen.GetProperty("reusedCode").GetProperty("secondExchange").GetString());

        // The host's log of all this: written to, but with no verifier, code, token, form token, e-mail or name in it.
        var log = _log.Text;
        Assert.Contains("Now listening on", log);
        var secrets = Strings(seen.GetProperty("secrets")).ToList();
        Assert.True(secrets.Count >= 10 && secrets.All(s => s.Length >= 20), "the flow hands back its secrets");
        foreach (var secret in secrets.Append(email).Append("Hopper"))
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
    }

    private static string[] Strings(JsonElement array) => array.EnumerateArray().Select(e => e.GetString()!).ToArray();
}

/// <summary>Everything a host logs, formatted, with exceptions.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    private readonly StringBuilder _text = new();

    public string Text
    {
        get { lock (_text) return _text.ToString(); }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (capture._text)
                capture._text.Append(logLevel).Append(' ').Append(category).Append(": ").Append(formatter(state, exception))
                    .Append(' ').Append(exception).AppendLine();
        }
    }
}

/// <summary>The npm client folder of these tests (oidc-client): installed once from its lock file, then run with node.</summary>
internal static class NodeClient
{
    private static readonly SemaphoreSlim Install = new(1, 1);

    private static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Volleo.Outside.Tests", "oidc-client");
            if (File.Exists(Path.Combine(candidate, "package-lock.json"))) return candidate;
        }
        throw new InvalidOperationException("The oidc-client folder of the tests was not found above " + AppContext.BaseDirectory);
    }

    public static async Task<JsonElement> RunAsync(string script, params string[] args)
    {
        var folder = Folder();
        await Install.WaitAsync();
        try
        {
            if (!File.Exists(Path.Combine(folder, "node_modules", "openid-client", "package.json")))
            {
                var (code, _, error) = await RunProcessAsync("npm", folder, "ci", "--no-audit", "--no-fund");
                Assert.True(code == 0, "npm ci failed: " + error);
            }
        }
        finally { Install.Release(); }
        var (exit, output, stderr) = await RunProcessAsync("node", folder, [script, .. args]);
        Assert.True(exit == 0, $"{script} failed ({exit}): {stderr}");
        return JsonDocument.Parse(output).RootElement.Clone();
    }

    private static async Task<(int Code, string Output, string Error)> RunProcessAsync(string file, string folder, params string[] args)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await error);
    }
}
