using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>
/// A real server on loopback (Kestrel, port 0) over a temporary SQLite file, with a fake clock, an admin key and
/// every log line captured.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string AdminKey = "test-admin-key-0123456789";

    private readonly string _folder;
    private bool _ownsFolder;

    private TestServer(string folder, bool ownsFolder, RunningServer server, FakeTimeProvider time, LogCapture logs)
    {
        _folder = folder;
        _ownsFolder = ownsFolder;
        Server = server;
        Time = time;
        Logs = logs;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public RunningServer Server { get; }
    public FakeTimeProvider Time { get; }
    public LogCapture Logs { get; }
    public HttpClient Http { get; }
    public StoreSet Store => StoreSet.Of(Server.Services);
    public string Folder => _folder;

    /// <summary>Starts a server; with <paramref name="sharedFolder"/> it uses (and leaves behind) that folder's
    /// database, so a second server can run on the same data. With <paramref name="postgres"/> the server keeps its
    /// data in that PostgreSQL database instead (several servers may share it).</summary>
    public static async Task<TestServer> StartAsync(IDictionary<string, string?>? settings = null,
        Action<IServiceCollection>? services = null, string? sharedFolder = null, FakeTimeProvider? time = null,
        string? postgres = null)
    {
        var folder = sharedFolder ?? Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        time ??= new FakeTimeProvider(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var logs = new LogCapture();
        var all = new Dictionary<string, string?> { ["Backend:AdminKey"] = AdminKey };
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>())
            all[k] = v;
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DatabasePath = Path.Combine(folder, "volleo.db"),
            Settings = all,
            Configure = b =>
            {
                if (postgres is not null)
                {
                    b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
                    {
                        ["Storage:Provider"] = "Postgres",
                        ["Storage:ConnectionString"] = postgres,
                    });
                }
                b.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(time));
                b.Logging.SetMinimumLevel(LogLevel.Debug);
                b.Logging.AddProvider(logs);
                services?.Invoke(b.Services);
            },
        });
        return new TestServer(folder, sharedFolder is null, server, time, logs);
    }

    /// <summary>Stops this server and starts a new one on the same database (which the new one then owns).</summary>
    public async Task<TestServer> RestartAsync(IDictionary<string, string?>? settings, FakeTimeProvider time)
    {
        Http.Dispose();
        await Server.DisposeAsync();
        var next = await StartAsync(settings, sharedFolder: _folder, time: time);
        next._ownsFolder = _ownsFolder;
        return next;
    }

    /// <summary>Posts a raw body to /Client/&lt;operation&gt;.</summary>
    public async Task<WireReply> PostAsync(string operation, string body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + operation)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (ticket is not null)
            request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new WireReply(response.StatusCode, JsonDocument.Parse(text).RootElement.Clone(), text);
    }

    public Task<WireReply> PostAsync(string operation, object body, string? ticket = null) =>
        PostAsync(operation, JsonSerializer.Serialize(body), ticket);

    public async Task<(string Ticket, string PlayFabId)> LoginAsync(string customId)
    {
        var reply = await PostAsync("LoginWithCustomID", new { TitleId = "VOLLEO", CustomId = customId, CreateAccount = true });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var login = (reply.Data.GetProperty("SessionTicket").GetString()!, reply.Data.GetProperty("PlayFabId").GetString()!);
        _players[login.Item1] = login.Item2;
        return login;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _players = new();

    /// <summary>
    /// Records a verified tournament run of <paramref name="score"/> for a player (by session ticket or player id) in
    /// the running period, as a played and verified run would: tests of the leaderboards' own rules post scores that a
    /// run backs without replaying one.
    /// </summary>
    public async Task GrantVerifiedRunAsync(string ticketOrPlayerId, int score)
    {
        var player = _players.TryGetValue(ticketOrPlayerId, out var id) ? id : ticketOrPlayerId;
        var runs = Server.Services.GetRequiredService<Volleo.Server.Runs.RunStorage>();
        var tournaments = Server.Services.GetRequiredService<Volleo.Server.Leaderboards.TournamentService>();
        var now = Time.GetUtcNow();
        var run = await runs.StartAsync(player, tournaments.Options.Statistic, tournaments.CurrentPeriod(now).Version, 1, now);
        // Played with shots, as every scoring run is (a prize needs a run with shots).
        Assert.True(await runs.CompleteAsync(run, player, score, Math.Max(1, score), now));
    }

    public Task<WireReply> ExecuteAsync(string ticket, string function, object? parameter = null) =>
        PostAsync("ExecuteCloudScript", parameter is null
            ? new { FunctionName = function }
            : (object)new { FunctionName = function, FunctionParameter = parameter }, ticket);

    public async Task<long> BalanceAsync(string ticket, string symbol)
    {
        var reply = await ExecuteAsync(ticket, "GetBalance", new { symbol });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Data.GetProperty("FunctionResult").GetProperty("data").GetInt64();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (!_ownsFolder)
            return;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}

public sealed record WireReply(HttpStatusCode Status, JsonElement Root, string Text)
{
    public JsonElement Data => Root.GetProperty("data");
    public string? Error => Root.TryGetProperty("error", out var e) ? e.GetString() : null;
    public int ErrorCode => Root.TryGetProperty("errorCode", out var c) ? c.GetInt32() : 0;
    public JsonElement Result => Data.GetProperty("FunctionResult");
}

/// <summary>Collects every formatted log line (with exception text) of the server under test.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{category} {logLevel}: {formatter(state, exception)} {exception}");
    }
}
