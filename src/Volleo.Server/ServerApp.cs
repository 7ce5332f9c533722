using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server;

/// <summary>Builds the server application; used by the standalone program and by <see cref="EmbeddedServer"/>.</summary>
public static class ServerApp
{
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

        builder.Services.Configure<BackendOptions>(builder.Configuration.GetSection(BackendOptions.Section));
        builder.Services.Configure<StorageOptions>(builder.Configuration.GetSection(StorageOptions.Section));
        builder.Services.AddSingleton(TimeProvider.System);
        // One store object holds the writer; the first features' slices reach it as IGameStore, later features as
        // ISqlStorage (so a decorated IGameStore still shares the one writer).
        builder.Services.AddSingleton(sp => CreateStore(sp, builder.Environment.ContentRootPath));
        builder.Services.AddSingleton<IGameStore>(sp => sp.GetRequiredService<SqlGameStore>());
        builder.Services.AddSingleton<ISqlStorage>(sp => sp.GetRequiredService<SqlGameStore>());
        builder.Services.AddSingleton<ClientCall>();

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

        builder.WebHost.ConfigureKestrel(k =>
        {
            // A hard cap well above the operations' own limit, which answers with the error envelope.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.AddServerHeader = false;
        });

        configure?.Invoke(builder);
        // Features added by the configure step.
        features.AddPendingServices(builder.Services, builder.Configuration);

        var app = builder.Build();
        try
        {
            // Every function name is checked for clashes before anything is stored.
            app.Services.GetRequiredService<FunctionRegistry>();
            await app.Services.GetRequiredService<IGameStore>().MigrateAsync(ct);
            var storage = app.Services.GetRequiredService<ISqlStorage>();
            foreach (var feature in features.Features)
                await storage.MigrateFeatureAsync(feature.Name, feature.SchemaSteps, ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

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

    private static SqlGameStore CreateStore(IServiceProvider sp, string contentRoot)
    {
        var options = sp.GetRequiredService<IOptions<StorageOptions>>().Value;
        var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Volleo.Server.Storage");
        switch (options.Provider.ToLowerInvariant())
        {
            case "sqlite":
                var connection = options.ConnectionString;
                if (string.IsNullOrWhiteSpace(connection))
                {
                    var folder = string.IsNullOrWhiteSpace(options.DataFolder)
                        ? Path.Combine(contentRoot, "data")
                        : options.DataFolder;
                    connection = $"Data Source={Path.Combine(folder, "volleo.db")}";
                }
                return new SqliteGameStore(connection, logger);
            case "postgres":
            case "postgresql":
                if (string.IsNullOrWhiteSpace(options.ConnectionString))
                    throw new InvalidOperationException("Storage:ConnectionString is required with the Postgres provider");
                return new PostgresGameStore(options.ConnectionString, logger);
            default:
                throw new InvalidOperationException($"Unknown Storage:Provider '{options.Provider}' (use Sqlite or Postgres)");
        }
    }
}
