using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Options;
using Volleo.Server.OperatorConsole.Pages;
using Volleo.Server.Storage;

namespace Volleo.Server.OperatorConsole;

/// <summary>
/// The operator console under /console: server-rendered pages for console users (viewer, support, admin) with
/// passwords, a TOTP second factor, lockout, database-held sessions and an append-only audit log. Other features add
/// pages (<see cref="IConsolePage"/>) and dashboard cards (<see cref="IConsoleDashboardCard"/>).
/// </summary>
internal sealed class ConsoleFeature : IServerFeature
{
    private IConfiguration? _configuration;

    public string Name => "console";

    // The audit log's guard is a trigger, whose language differs between the two databases. The configuration is read
    // when the steps run (after every configure step of the builder).
    public IReadOnlyList<string> SchemaSteps =>
        ConsoleStore.SchemaSteps((_configuration?["Storage:Provider"] ?? "").Trim().ToLowerInvariant() is "postgres" or "postgresql");

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        _configuration = configuration;
        services.AddOptions<ConsoleOptions>().Bind(configuration.GetSection(ConsoleOptions.Section))
            .CheckedAtStart(ConsoleOptions.Section);
        services.AddSingleton<ConsoleStore>();
        services.AddSingleton<ConsoleSecrets>();

        // One key ring for every server on the database (anti-forgery tokens and protected secrets).
        services.AddDataProtection().SetApplicationName("Volleo.Server");
        services.AddOptions<KeyManagementOptions>().Configure<ISqlStorage>((o, storage) => o.XmlRepository = new ConsoleKeyRing(storage));
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "volleo_console_af";
            o.Cookie.Path = ConsoleRoutes.Base;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.FormFieldName = "__console_form";
            o.HeaderName = null;
        });

        services.AddConsolePage<SignInPages>();
        services.AddConsolePage<AccountPages>();
        services.AddConsolePage<DashboardPage>();
        services.AddConsolePage<UsersPage>();
        services.AddConsolePage<AuditPage>();
        services.AddConsolePage<SettingsPage>();
        services.AddConsoleDashboardCard<ConsoleUsersCard>();
        services.AddConsoleDashboardCard<StorageCard>();
    }

    public void MapEndpoints(IEndpointRouteBuilder app, IServiceProvider services)
    {
        if (!services.GetRequiredService<IOptions<ConsoleOptions>>().Value.Enabled)
            return;
        // Load the key ring now (and make its first key on a new database): data protection asks its repository
        // synchronously, so the first form of a page would otherwise hold a request thread while it waits on the database.
        services.GetRequiredService<IDataProtectionProvider>().CreateProtector("Volleo.Console.KeyRing").Protect([1]);
        var pages = services.GetServices<IConsolePage>().ToList();
        var nav = pages.Select(p => p.Nav).OfType<ConsoleNavItem>().OrderBy(n => n.Order).ThenBy(n => n.Title, StringComparer.Ordinal).ToList();
        var routes = new ConsoleRoutes(app, nav);

        var css = ReadStyleSheet();
        app.MapGet(ConsoleRoutes.Base + "/static/console.css", (HttpContext ctx) =>
        {
            ctx.Response.Headers.CacheControl = "public, max-age=3600";
            ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return Results.Text(css, "text/css; charset=utf-8");
        });
        foreach (var page in pages)
            page.Map(routes);
        routes.Map("GET", "{**rest}", ConsoleGate.Anonymous, ConsoleRole.Viewer, r =>
            Task.FromResult(r.Status(StatusCodes.Status404NotFound, "Not found", "There is no console page at this address.")));
    }

    private static string ReadStyleSheet()
    {
        using var stream = typeof(ConsoleFeature).Assembly.GetManifestResourceStream("Volleo.Server.Console.console.css")
            ?? throw new InvalidOperationException("The console's style sheet is missing from the server's resources");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>The console's own addresses (<c>Console:Urls</c>): where the server also listens, and where only the
/// console (and /healthz) answers, while the console does not answer on the server's other addresses.</summary>
public static class ConsoleListener
{
    /// <summary>Adds the console's addresses to the server's (called while the server is built).</summary>
    public static void AddListenUrls(WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection(ConsoleOptions.Section).Get<ConsoleOptions>() ?? new ConsoleOptions();
        if (!options.Enabled)
            return;
        var urls = options.ListenUrls();
        if (urls.Count == 0)
            return;
        var current = builder.WebHost.GetSetting(WebHostDefaults.ServerUrlsKey);
        if (string.IsNullOrWhiteSpace(current))
            current = "http://localhost:5000"; // Kestrel's own default, which setting any address would drop
        builder.WebHost.UseUrls([.. current.Split(';', StringSplitOptions.RemoveEmptyEntries), .. urls.Select(u => u.Url)]);
    }

    /// <summary>Keeps the console and the rest of the server apart when the console has addresses of its own.</summary>
    public static void UsePortFilter(WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<ConsoleOptions>>().Value;
        var ports = options.Enabled ? options.ListenUrls().Select(u => u.Port).ToHashSet() : [];
        if (ports.Count == 0)
            return;
        app.Use((ctx, next) =>
        {
            var onConsolePort = ports.Contains(ctx.Connection.LocalPort);
            var consolePath = ctx.Request.Path.StartsWithSegments(ConsoleRoutes.Base);
            if (onConsolePort == consolePath || onConsolePort && ctx.Request.Path == "/healthz")
                return next(ctx);
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            return ctx.Response.WriteAsync("Not found");
        });
    }
}
