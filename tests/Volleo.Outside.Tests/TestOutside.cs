using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Time.Testing;

namespace Volleo.Outside.Tests;

/// <summary>The stand-ins' host on loopback (Kestrel, port 0) with a fake clock.</summary>
public sealed class TestOutside : IAsyncDisposable
{
    private TestOutside(RunningOutside host, FakeTimeProvider time)
    {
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
        var host = await EmbeddedOutside.StartAsync(new EmbeddedOutsideOptions
        {
            Settings = settings ?? new Dictionary<string, string?>(),
            Args = args ?? [],
            Port = port,
            Configure = b =>
            {
                b.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(time));
                configure?.Invoke(b);
            },
        });
        return new TestOutside(host, time);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }
}
