using System.ComponentModel.DataAnnotations;
using Volleo.Server.OperatorConsole;
using Volleo.Server.Runs;

namespace Volleo.Server.RunRecords;

/// <summary>Settings of the kept run records and their replays (section <c>RunRecords</c>).</summary>
public sealed class RunRecordOptions
{
    public const string Section = "RunRecords";

    /// <summary>Whether verified runs' records are kept (for the run's page).</summary>
    public bool Keep { get; set; } = true;

    /// <summary>Timelines built at once (each replays a whole run on its own thread).</summary>
    [Range(1, 64)]
    public int TimelineWorkers { get; set; } = 2;

    /// <summary>Timelines kept in memory.</summary>
    [Range(1, 1000)]
    public int TimelineCache { get; set; } = 8;
}

/// <summary>
/// Records of verified tournament runs, kept after their verification, and the console's run page that replays them
/// in the browser, and "watchRun", which gives the game the record behind a leaderboard row.
/// </summary>
internal sealed class RunRecordsFeature : IServerFeature
{
    public string Name => "run-records";

    public IReadOnlyList<string> SchemaSteps => RunRecordStore.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<RunRecordOptions>().Bind(configuration.GetSection(RunRecordOptions.Section))
            .CheckedAtStart(RunRecordOptions.Section);
        services.AddSingleton<RunRecordStore>();
        services.AddSingleton<RunTimelines>();
        services.AddSingleton<RunWatch>();
        if (configuration.GetSection(RunRecordOptions.Section).Get<RunRecordOptions>()?.Keep ?? true)
            services.AddSingleton<IVerifiedRunSink, RunRecordSink>();
        services.AddConsolePage<RunPages>();
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var watch = services.GetRequiredService<RunWatch>();
        functions.Add<WatchRunArgs, ResponseData>(ServerFunctionNames.WatchRun, watch.WatchAsync);
        functions.Add<WatchSharedRunArgs, ResponseData>(ServerFunctionNames.WatchSharedRun, watch.WatchSharedAsync);
    }
}
