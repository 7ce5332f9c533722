using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.History;

/// <summary>Settings of the player's history (section "History").</summary>
public sealed class HistoryOptions
{
    public const string Section = "History";

    /// <summary>The most ledger rows one "getHistory" page answers (a larger <c>count</c> is cut to it).</summary>
    public int MaxPageSize { get; set; } = HistoryPages.MaxSize;

    /// <summary>The most events of each source one "getAwayEvents" ask answers.</summary>
    public int AwayEventsPerAsk { get; set; } = HistoryPages.AwayEvents;

    public string? Problem() =>
        MaxPageSize is < 1 or > 200 ? "History:MaxPageSize must be 1 to 200"
        : AwayEventsPerAsk is < 1 or > 100 ? "History:AwayEventsPerAsk must be 1 to 100"
        : null;
}

/// <summary>
/// The player's money history: "getHistory" answers pages of the caller's own ledger, the newest first (keyset by
/// ledger id), with the caller's withdrawals and their states on the first page; "getAwayEvents" answers what was
/// paid, refunded or decided for the caller since the account's last ask, each event once however many devices ask.
/// Both read what the money paths already wrote; the only write is the event cursor.
/// </summary>
internal sealed class HistoryFeature : IServerFeature
{
    public string Name => "history";

    public IReadOnlyList<string> SchemaSteps => HistoryStore.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<HistoryOptions>().Bind(configuration.GetSection(HistoryOptions.Section))
            .CheckedAtStart(HistoryOptions.Section, (o, r) => r
                .InRange(nameof(o.MaxPageSize), o.MaxPageSize, 1, 200)
                .InRange(nameof(o.AwayEventsPerAsk), o.AwayEventsPerAsk, 1, 100));
        services.AddSingleton<HistoryStore>();
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var store = services.GetRequiredService<HistoryStore>();
        var options = services.GetRequiredService<IOptions<HistoryOptions>>();
        functions
            .Add<HistoryArgs, HistoryReply>(ServerFunctionNames.GetHistory, async (args, call) =>
            {
                if (args.before < 0) throw ApiErrors.InvalidParams("The argument 'before' must not be negative", "before");
                if (args.count < 1) throw ApiErrors.InvalidParams("The argument 'count' must be at least 1", "count");
                var count = Math.Min(args.count, options.Value.MaxPageSize);
                var (rows, next) = await store.PageAsync(call.PlayerId, args.before, count);
                return new HistoryReply
                {
                    type = ServerFunctionNames.GetHistory,
                    success = true,
                    rows = rows,
                    next = next,
                    withdrawals = args.before == 0 ? await store.WithdrawalsAsync(call.PlayerId, HistoryPages.Withdrawals) : [],
                };
            })
            .Add<NoArgs, AwayReply>(ServerFunctionNames.GetAwayEvents, async (_, call) =>
            {
                var (events, more) = await store.TakeAwayEventsAsync(call.PlayerId, options.Value.AwayEventsPerAsk);
                return new AwayReply { type = ServerFunctionNames.GetAwayEvents, success = true, events = events, more = more };
            });
    }
}
