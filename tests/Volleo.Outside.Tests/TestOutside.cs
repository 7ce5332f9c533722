using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Time.Testing;

namespace Volleo.Outside.Tests;

/// <summary>The stand-ins' host on loopback (Kestrel, port 0) with a fake clock.</summary>
public sealed class TestOutside : IAsyncDisposable
{
    private readonly string _folder;

    private TestOutside(RunningOutside host, FakeTimeProvider time, string folder)
    {
        _folder = folder;
        Host = host;
        Time = time;
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public RunningOutside Host { get; }
    public FakeTimeProvider Time { get; }
    public HttpClient Http { get; }
    public Uri BaseAddress => Host.BaseAddress;

    public static async Task<TestOutside> StartAsync(IDictionary<string, string?>? settings = null, DateTimeOffset? now = null,
        string[]? args = null, int port = 0, Action<WebApplicationBuilder>? configure = null)
    {
        var time = new FakeTimeProvider(now ?? new DateTimeOffset(2026, 12, 24, 10, 30, 15, TimeSpan.Zero));
        // Each host keeps its files (identity keys, the wallet's database) in a folder of its own, never beside the
        // test binaries or in the user's data folder, where hosts of tests running at once would share them.
        var folder = Path.Combine(Path.GetTempPath(), "volleo-outside-tests", Guid.NewGuid().ToString("N"));
        var all = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>());
        all.TryAdd("DataFolder", folder);
        all.TryAdd("Wallet:DataFolder", Path.Combine(folder, "wallet"));
        var host = await EmbeddedOutside.StartAsync(new EmbeddedOutsideOptions
        {
            Settings = all,
            Args = args ?? [],
            Port = port,
            Configure = b =>
            {
                b.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(time));
                configure?.Invoke(b);
            },
        });
        return new TestOutside(host, time, folder);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
