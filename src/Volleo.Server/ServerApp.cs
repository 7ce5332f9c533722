using Microsoft.Extensions.DependencyInjection.Extensions;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server;

/// <summary>Builds the server application; used by the standalone program and by <see cref="EmbeddedServer"/>.</summary>
public static class ServerApp
{
    /// <summary>The setting that switches the console's log to JSON lines.</summary>
    public const string JsonLogsKey = "Logs:Json";

    /// <summary>
    /// Builds the app from the usual configuration sources (appsettings, environment, command line).
    /// <paramref name="configure"/> may add configuration or replace services (for example the TimeProvider) before
    /// the app is built. The schema is created or upgraded before this returns.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null,
        CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });

        // Logs:Json writes the console's log as one JSON object a line (the framework's JSON formatter), with the
        // request's scopes (its RequestId, and the PlayerId once its ticket is checked) as fields.
        if (builder.Configuration.GetValue<bool>(JsonLogsKey))
            builder.Logging.AddJsonConsole(o =>
            {
                o.IncludeScopes = true;
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        builder.Services.AddOptions<BackendOptions>().Bind(builder.Configuration.GetSection(BackendOptions.Section))
            .CheckedAtStart(BackendOptions.Section, BackendOptions.Check);
        builder.Services.AddOptions<StorageOptions>().Bind(builder.Configuration.GetSection(StorageOptions.Section))
            .CheckedAtStart(StorageOptions.Section, StorageOptions.Check);
        builder.Services.AddOptions<ForwardedHeadersSettings>().Bind(builder.Configuration.GetSection(ForwardedHeadersSettings.Section))
            .CheckedAtStart(ForwardedHeadersSettings.Section, ForwardedHeadersSettings.Check);
        builder.Services.AddSingleton(TimeProvider.System);
        // One storage object holds the writer; every feature's store is built on it as ISqlStorage (so a decorated
        // ISqlStorage still shares the one writer).
        builder.Services.AddSingleton(sp => CreateStorage(sp, builder.Environment.ContentRootPath));
        builder.Services.AddSingleton<ISqlStorage>(sp => sp.GetRequiredService<SqlStorage>());
        builder.Services.AddSingleton<ClientCall>();
        builder.Services.AddSingleton<RequestStats>();
        builder.Services.AddSingleton<RefusalPacer>();

        // Each feature brings its own services, settings, tables, operations and functions.
        var features = new ServerFeatureSet();
        builder.Services.AddSingleton(features);
        foreach (var feature in ServerFeatureSet.BuiltIn())
            features.Add(feature);
        features.AddPendingServices(builder.Services, builder.Configuration);
        builder.Services.AddSingleton(sp =>
        {
            var registry = new FunctionRegistry();
            foreach (var feature in features.Features)
                feature.AddFunctions(registry, sp);
            return registry;
        });

        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, ct) =>
            {
                var wait = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
                ServerMeters.RateLimitRefusal(ServerMeters.Limits.Address);
                context.HttpContext.RequestServices.GetRequiredService<RequestStats>().RateLimited();
                await context.HttpContext.RequestServices.GetRequiredService<RefusalPacer>().HoldAsync(ct);
                await Envelope.WriteErrorAsync(context.HttpContext,
                    ApiErrors.RateLimited("Too many requests from this address; try again later", wait));
            };
        });

        builder.WebHost.ConfigureKestrel((context, k) =>
        {
            var o = context.Configuration.GetSection(BackendOptions.Section).Get<BackendOptions>() ?? new BackendOptions();
            // Hard caps well above the server's own limits, which answer with the error envelope.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.Limits.MaxRequestLineSize = Math.Max(64 * 1024, o.MaxRequestTargetLength * 2);
            k.Limits.MaxRequestHeadersTotalSize = Math.Max(64 * 1024, o.MaxRequestHeadersBytes * 2);
            // A grace Kestrel cannot keep is refused by the settings check, before the server starts.
            k.Limits.MinRequestBodyDataRate = o.MinRequestBodyBytesPerSecond > 0 && o.MinRequestBodyGrace > TimeSpan.FromSeconds(1)
                ? new MinDataRate(o.MinRequestBodyBytesPerSecond, o.MinRequestBodyGrace)
                : null;
            k.Limits.RequestHeadersTimeout = o.RequestHeadersTimeout;
            k.Limits.KeepAliveTimeout = o.KeepAliveTimeout;
            k.AddServerHeader = false;
        });

        configure?.Invoke(builder);
        // The operator console's own addresses, when it has any, join the server's.
        OperatorConsole.ConsoleListener.AddListenUrls(builder);
        // Features added by the configure step.
        features.AddPendingServices(builder.Services, builder.Configuration);
        // Seams a feature fills when it is there.
        builder.Services.TryAddSingleton<IPlayHistory, NoPlayHistory>();

        var app = builder.Build();
        try
        {
            // Every setting is checked before anything is opened: a bad one stops here, one line per problem.
            app.Services.GetService<IStartupValidator>()?.Validate();
            await app.Services.GetRequiredService<SqlStorage>().CheckSettingsAsync(ct);
            // Every function name is checked for clashes before anything is stored.
            app.Services.GetRequiredService<FunctionRegistry>();
            await app.Services.GetRequiredService<SqlStorage>().MigrateAsync(ct);
            var storage = app.Services.GetRequiredService<ISqlStorage>();
            foreach (var feature in features.Features)
                await storage.MigrateFeatureAsync(feature.Name, feature.SchemaSteps, feature.AfterSchemaStep, ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var limits = app.Services.GetRequiredService<IOptions<BackendOptions>>().Value;
        // The client's address from a configured proxy's forwarded headers (off by default), before anything reads it.
        app.UseConfiguredForwardedHeaders();
        app.Use((ctx, next) => RefuseOversizedRequest(ctx, limits) ?? next(ctx));
        OperatorConsole.ConsoleListener.UsePortFilter(app);
        // Answers without a body of their own (no such path, wrong method) carry the error envelope too.
        app.UseStatusCodePages(context => context.HttpContext.Response.StatusCode switch
        {
            StatusCodes.Status404NotFound => Envelope.WriteErrorAsync(context.HttpContext,
                ApiErrors.NotFound(context.HttpContext.Request.Path.Value ?? "")),
            StatusCodes.Status405MethodNotAllowed => Envelope.WriteErrorAsync(context.HttpContext,
                ApiErrors.MethodNotAllowed(context.HttpContext.Request.Method)),
            _ => Task.CompletedTask,
        });
        app.UseRateLimiter();

        app.MapHealthEndpoint();
        var client = app.MapGroup("/Client");
        CloudScriptOperation.Map(client);
        foreach (var feature in features.Features)
            feature.MapOperations(client);
        client.MapPost("/{operation}", (HttpContext ctx, string operation) =>
            Envelope.WriteErrorAsync(ctx, ApiErrors.UnknownOperation(operation)));
        foreach (var feature in features.Features)
            feature.MapEndpoints(app, app.Services);
        return app;
    }

    /// <summary>The 414 and 431 answers (with the envelope) for requests over the server's own limits.</summary>
    private static Task? RefuseOversizedRequest(HttpContext ctx, BackendOptions limits)
    {
        var target = (ctx.Request.PathBase.Value?.Length ?? 0) + (ctx.Request.Path.Value?.Length ?? 0)
            + (ctx.Request.QueryString.Value?.Length ?? 0);
        ApiException? refusal = null;
        if (target > limits.MaxRequestTargetLength)
            refusal = ApiErrors.RequestTargetTooLong(limits.MaxRequestTargetLength);
        else
        {
            long headers = 0;
            foreach (var (key, values) in ctx.Request.Headers)
            {
                headers += key.Length + 4;
                foreach (var value in values)
                    headers += value?.Length ?? 0;
            }
            if (headers > limits.MaxRequestHeadersBytes)
                refusal = ApiErrors.HeadersTooLarge(limits.MaxRequestHeadersBytes);
        }
        if (refusal is null)
            return null;
        ctx.Response.Headers.Connection = "close";
        return Envelope.WriteErrorAsync(ctx, refusal);
    }

    private static SqlStorage CreateStorage(IServiceProvider sp, string contentRoot)
    {
        var options = sp.GetRequiredService<IOptions<StorageOptions>>().Value;
        var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Volleo.Server.Storage");
        switch (options.Provider.ToLowerInvariant())
        {
            case "sqlite":
                var connection = StorageLocation.SqliteConnectionString(options, contentRoot);
                return new SqliteStorage(connection, logger, options.SqliteSynchronous) { WriteQueueCapacity = options.WriteQueueCapacity };
            case "postgres":
            case "postgresql":
                if (string.IsNullOrWhiteSpace(options.ConnectionString))
                    throw new InvalidOperationException("Storage:ConnectionString is required with the Postgres provider");
                return new PostgresStorage(options.ConnectionString, logger, options) { WriteQueueCapacity = options.WriteQueueCapacity };
            default:
                throw new InvalidOperationException($"Unknown Storage:Provider '{options.Provider}' (use Sqlite or Postgres)");
        }
    }
}
