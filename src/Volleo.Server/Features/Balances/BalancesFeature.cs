using System.Globalization;
using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Balances;

/// <summary>
/// Balances and rewards: reading balances and the inventory, credits by reward reason (see <see cref="RewardPolicy"/>),
/// and points (the satoshis redeemed are the withdrawals' business). Other features extend the reasons through <see cref="RewardPolicyOptions"/>.
/// </summary>
internal sealed class BalancesFeature : IServerFeature
{
    private const int SymbolMaxLength = 16;
    private const int ReasonMaxLength = 64;
    private const int LinkMaxLength = 512;

    public string Name => "balances";

    /// <summary>Per player, reason and UTC day: the claims paid and their total, for the daily limits.</summary>
    public IReadOnlyList<string> SchemaSteps =>
    [
        """
        CREATE TABLE reward_days (
            player_id TEXT NOT NULL,
            reason TEXT NOT NULL,
            day {BIGINT} NOT NULL,
            claims {BIGINT} NOT NULL,
            amount {BIGINT} NOT NULL,
            PRIMARY KEY (player_id, reason, day)
        );
        """,
    ];

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<RewardPolicyOptions>(o => BindReasons(o, configuration));
        services.AddSingleton<IBalanceStore, BalanceStore>();
        services.AddSingleton<RewardPolicy>();
    }

    public void MapOperations(IEndpointRouteBuilder client) =>
        client.MapPost(ClientOperationNames.GetUserInventory, GetUserInventory);

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var f = new Functions(services.GetRequiredService<IBalanceStore>(), services.GetRequiredService<RewardPolicy>(),
            services.GetRequiredService<IOptions<BackendOptions>>().Value);
        functions
            .Add(ServerFunctionNames.GetBalance, f.GetBalanceAsync)
            .Add(ServerFunctionNames.UpdateBalance, f.UpdateBalanceAsync)
            .Add(ServerFunctionNames.AddPoint, f.AddPointAsync)
            .Add(ServerFunctionNames.SubtractPoint, f.SubtractPointAsync)
            .Add(ServerFunctionNames.GetPoints, f.GetPointsAsync)
            .Add(ServerFunctionNames.AddDovrel, f.AddDovrelAsync);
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

    private static Task GetUserInventory(HttpContext ctx, ClientCall call, IBalanceStore store) =>
        call.RunAsync(ctx, WireJson.Default.GetUserInventoryRequest, authenticated: true, async (c, _, playerId) =>
        {
            var items = await store.GetInventoryAsync(playerId!);
            var points = await store.GetBalanceAsync(playerId!, CurrencySymbols.Points);
            await Envelope.WriteOkAsync(c, new GetUserInventoryResult
            {
                Inventory = items.Select(i => i.ToWire()).ToList(),
                VirtualCurrency = new Dictionary<string, long> { [CurrencySymbols.Points] = points },
            }, WireJson.Default.GetUserInventoryResult);
        });

    private sealed class Functions(IBalanceStore store, RewardPolicy policy, BackendOptions options)
    {
        public async Task<FunctionReply> GetBalanceAsync(FunctionCall call)
        {
            var symbol = call.Args.RequireString(nameof(GetBalanceArgs.symbol), SymbolMaxLength);
            var balance = await store.GetBalanceAsync(call.PlayerId, symbol);
            return new FunctionReply(ServerFunctionNames.GetBalance, true, null, balance);
        }

        public async Task<FunctionReply> UpdateBalanceAsync(FunctionCall call)
        {
            var amount = call.Args.RequireInt32(nameof(UpdateBalanceArgs.amount));
            var reason = call.Args.RequireString(nameof(UpdateBalanceArgs.type), ReasonMaxLength);
            var symbol = call.Args.RequireString(nameof(UpdateBalanceArgs.symbol), SymbolMaxLength);
            var link = call.Args.OptionalString(nameof(LinkRewardArgs.link), LinkMaxLength);
            var limit = policy.Check(reason, symbol, amount, call.Now, link: link);
            var outcome = await store.CreditAsync(call.PlayerId, symbol, amount, policy.CreditReason(reason, link), call.Now, limit);
            return Credited(ServerFunctionNames.UpdateBalance, reason, outcome);
        }

        public async Task<FunctionReply> AddPointAsync(FunctionCall call)
        {
            var amount = PointAmount(call);
            var outcome = await store.CreditAsync(call.PlayerId, CurrencySymbols.Points, amount, ServerFunctionNames.AddPoint, call.Now);
            return FunctionReply.Ok(ServerFunctionNames.AddPoint, Text(outcome.Balance));
        }

        public async Task<FunctionReply> SubtractPointAsync(FunctionCall call)
        {
            var amount = PointAmount(call);
            var outcome = await store.DebitAsync(call.PlayerId, CurrencySymbols.Points, amount, ServerFunctionNames.SubtractPoint,
                call.Now);
            if (outcome.Status == DebitStatus.Insufficient)
                throw ApiErrors.InsufficientFunds($"Not enough points: the player has {outcome.Balance}, {amount} were asked for");
            return FunctionReply.Ok(ServerFunctionNames.SubtractPoint, Text(outcome.Balance));
        }

        public async Task<FunctionReply> GetPointsAsync(FunctionCall call) =>
            FunctionReply.Ok(ServerFunctionNames.GetPoints, Text(await store.GetBalanceAsync(call.PlayerId, CurrencySymbols.Points)));

        /// <summary>
        /// Credits tokens for a reason text paid through this function (see the reward policy). Entry fees are charged
        /// only by "enrollTournament", so a call marked as a tournament fee is refused; the client's timestamp is
        /// checked for its type only, as the server's own clock decides every limit.
        /// </summary>
        public async Task<FunctionReply> AddDovrelAsync(FunctionCall call)
        {
            var amount = call.Args.RequireInt32(nameof(AddDovrelArgs.score));
            var reason = call.Args.RequireString(nameof(AddDovrelArgs.type), ReasonMaxLength);
            call.Args.RequireInt64(nameof(AddDovrelArgs.timestamp));
            if (call.Args.RequireBool(nameof(AddDovrelArgs.isTournamentFee)))
                throw ApiErrors.RewardPolicyRefused(
                    "Tournament fees are charged by enrollTournament; addDovrel does not pay them", nameof(AddDovrelArgs.isTournamentFee));
            var limit = policy.Check(reason, CurrencySymbols.Dovrel, amount, call.Now, ServerFunctionNames.AddDovrel);
            var outcome = await store.CreditAsync(call.PlayerId, CurrencySymbols.Dovrel, amount, reason, call.Now, limit);
            return Credited(ServerFunctionNames.AddDovrel, reason, outcome);
        }

        private FunctionReply Credited(string function, string reason, CreditOutcome outcome) =>
            outcome.Status == CreditStatus.Credited
                ? FunctionReply.Ok(function, Text(outcome.Balance))
                : throw policy.Refusal(reason, outcome.Status);

        private int PointAmount(FunctionCall call)
        {
            var amount = call.Args.RequireInt32(nameof(AmountArgs.amount));
            if (amount <= 0 || amount > options.MaxPointsPerCall)
                throw ApiErrors.InvalidAmount($"The amount of points must be 1 to {options.MaxPointsPerCall}");
            return amount;
        }

        private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
