using Microsoft.Extensions.Options;
using Volleo.Server.Endpoints;
using Volleo.Server.Functions;
using Volleo.Server.Leaderboards;
using Volleo.Server.Sessions;
using Volleo.Server.Storage;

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
        builder.Services.Configure<RewardPolicyOptions>(o => BindReasons(o, builder.Configuration));
        builder.Services.Configure<StatisticsOptions>(o => BindStatistics(o, builder.Configuration));
        builder.Services.Configure<TournamentOptions>(builder.Configuration.GetSection(TournamentOptions.Section));

        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IGameStore>(sp => CreateStore(sp, builder.Environment.ContentRootPath));
        builder.Services.AddSingleton<SessionService>();
        builder.Services.AddSingleton<RewardPolicy>();
        builder.Services.AddSingleton<StatisticCatalog>();
        builder.Services.AddSingleton<TournamentService>();
        builder.Services.AddHostedService<TournamentPayoutService>();
        builder.Services.AddSingleton<ServerFunctions>();
        builder.Services.AddSingleton<ClientCall>();

        builder.WebHost.ConfigureKestrel(k =>
        {
            // A hard cap well above the operations' own limit, which answers with the error envelope.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.AddServerHeader = false;
        });

        configure?.Invoke(builder);

        var app = builder.Build();
        await app.Services.GetRequiredService<IGameStore>().MigrateAsync(ct);
        app.MapClientEndpoints();
        app.MapHealthEndpoint();
        app.MapAdminEndpoints(app.Services.GetRequiredService<IOptions<BackendOptions>>().Value.AdminKey);
        return app;
    }

    /// <summary>
    /// Reasons start from the built-in rules; each configured reason either changes fields of a built-in one or adds
    /// a new one, so one setting (say a higher Spin Wheel maximum) leaves the other rules as they are.
    /// </summary>
    private static void BindReasons(RewardPolicyOptions options, IConfiguration configuration)
    {
        foreach (var child in configuration.GetSection(RewardPolicyOptions.Section).GetChildren())
        {
            if (!options.Reasons.TryGetValue(child.Key, out var rule))
                options.Reasons[child.Key] = rule = new RewardRule();
            child.Bind(rule);
        }
    }

    /// <summary>Statistics start from the built-in rules, like reasons; a configured AlsoUpdates list replaces the
    /// built-in list rather than adding to it.</summary>
    private static void BindStatistics(StatisticsOptions options, IConfiguration configuration)
    {
        foreach (var child in configuration.GetSection(StatisticsOptions.Section).GetChildren())
        {
            if (!options.Rules.TryGetValue(child.Key, out var rule))
                options.Rules[child.Key] = rule = new StatisticRule();
            if (child.GetSection(nameof(StatisticRule.AlsoUpdates)).Exists())
                rule.AlsoUpdates = [];
            child.Bind(rule);
        }
    }

    private static IGameStore CreateStore(IServiceProvider sp, string contentRoot)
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
                return new SqliteGameStore(connection, logger, options.SqliteSynchronous);
            case "postgres":
            case "postgresql":
                if (string.IsNullOrWhiteSpace(options.ConnectionString))
                    throw new InvalidOperationException("Storage:ConnectionString is required with the Postgres provider");
                return new PostgresGameStore(options.ConnectionString, logger, options);
            default:
                throw new InvalidOperationException($"Unknown Storage:Provider '{options.Provider}' (use Sqlite or Postgres)");
        }
    }
}
