using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Volleo.Outside.WorldTime;

namespace Volleo.Outside;

/// <summary>
/// One stand-in for a service outside the game (a folder of this project): its settings section, its pages and its
/// endpoints. A new stand-in implements this and adds one line to <see cref="OutsideApp.Services"/>.
/// </summary>
public interface IOutsideService
{
    /// <summary>The service's name: its configuration section and the key of its address in the game.</summary>
    string Name { get; }

    /// <summary>What a person reads on the host's start page.</summary>
    string Title { get; }

    /// <summary>The path of the service's own page, relative to the host (for example "worldtime").</summary>
    string HomePath { get; }

    /// <summary>Registers the service's options and singletons.</summary>
    void AddServices(WebApplicationBuilder builder);

    /// <summary>Maps the service's endpoints and pages.</summary>
    void Map(WebApplication app);
}

/// <summary>
/// The host of the local stand-ins: the world-time service today, the identity provider, the OAuth service and the
/// wallet service as they come. Run on its own with <c>dotnet run --project src/Volleo.Outside -- --urls URL</c>, or
/// inside the game through <see cref="EmbeddedOutside"/>. Pages a person sees are plain HTML served from here and
/// work without scripts; forms carry an anti-forgery token.
/// </summary>
public static class OutsideApp
{
    /// <summary>Every stand-in of the host, one line each.</summary>
    public static readonly IReadOnlyList<IOutsideService> Services =
    [
        new WorldTimeService(),
        new Identity.IdentityService(),
        new Zbd.ZbdService(),
        new Wallet.WalletStandIn(),
    ];

    /// <summary>Log categories that write requests, forms or tokens below Warning.</summary>
    internal static readonly string[] QuietCategories = ["Microsoft.AspNetCore", "OpenIddict"];

    /// <summary>Settings file flag: a JSON file of settings, read again whenever it changes.</summary>
    public const string SettingsFileFlag = "--settings";

    public static Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (builder.Configuration[SettingsFileFlag.TrimStart('-')] is { Length: > 0 } file)
            builder.Configuration.AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: true);

        // Nothing secret or personal in the log: OpenIddict writes whole requests and responses (verifiers, codes,
        // tokens, the sign-in form's fields) at Information and below, ASP.NET Core request addresses and form
        // failures; both write only warnings and errors here.
        foreach (var category in QuietCategories)
            builder.Logging.AddFilter(category, LogLevel.Warning);
        builder.Services.AddSingleton(TimeProvider.System);
        // Keys for the forms' anti-forgery tokens only: nothing the host protects outlives the process.
        builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
        builder.Services.AddAntiforgery();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.AddServerHeader = false;
        });
        foreach (var s in Services) s.AddServices(builder);

        configure?.Invoke(builder);

        var app = builder.Build();
        // Every setting is checked before anything is served: a bad one stops here, one line per problem.
        try { app.Services.GetService<Microsoft.Extensions.Options.IStartupValidator>()?.Validate(); }
        catch
        {
            ((IDisposable)app).Dispose();
            throw;
        }
        app.UseAntiforgery();
        app.MapGet("/", () => Html.Page("Local services", StartPage()));
        foreach (var s in Services) s.Map(app);
        return Task.FromResult(app);
    }

    private static string StartPage()
    {
        var items = string.Concat(Services.Select(s =>
            $"<li><a href=\"/{Html.Encode(s.HomePath)}\">{Html.Encode(s.Title)}</a></li>"));
        return "<p>Stand-ins for the services outside the game, running on this machine.</p><ul>" + items + "</ul>";
    }

    /// <summary>The first address the started app listens on, ending in "/".</summary>
    internal static Uri ListeningAddress(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            .FirstOrDefault() ?? throw new InvalidOperationException("The local services report no address");
        return new Uri(address.EndsWith('/') ? address : address + "/");
    }
}

/// <summary>How <see cref="EmbeddedOutside"/> starts the host.</summary>
public sealed class EmbeddedOutsideOptions
{
    /// <summary>Settings of the services, for example "WorldTime:TimeZone" = "Europe/Berlin".</summary>
    public IDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>Command-line style arguments, for example ["--settings", "outside.json"].</summary>
    public string[] Args { get; init; } = [];

    /// <summary>The port on 127.0.0.1 to listen on; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>Last changes to the builder (tests replace the TimeProvider or the logging here).</summary>
    public Action<WebApplicationBuilder>? Configure { get; init; }
}

/// <summary>The host running inside another process; disposing it stops it.</summary>
public sealed class RunningOutside : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningOutside(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the host listens, for example http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Starts the host inside the calling process on 127.0.0.1 and a free port (the game does when no address of
/// the outside services is configured; tests do too).</summary>
public static class EmbeddedOutside
{
    public static async Task<RunningOutside> StartAsync(EmbeddedOutsideOptions? options = null, CancellationToken ct = default)
    {
        options ??= new EmbeddedOutsideOptions();
        var app = await OutsideApp.BuildAsync(options.Args, builder =>
        {
            builder.Configuration.AddInMemoryCollection(options.Settings);
            builder.WebHost.UseUrls($"http://127.0.0.1:{options.Port}");
            options.Configure?.Invoke(builder);
        });
        try
        {
            await app.StartAsync(ct);
            return new RunningOutside(app, OutsideApp.ListeningAddress(app));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }
}
