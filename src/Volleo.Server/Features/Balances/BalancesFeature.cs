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
        // Per reason and UTC day: what the reason paid all players together, for its daily budget.
        """
        CREATE TABLE reward_budget_days (
            reason TEXT NOT NULL,
            day {BIGINT} NOT NULL,
            amount {BIGINT} NOT NULL,
            PRIMARY KEY (reason, day)
        );
        """,
    ];

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<RewardPolicyOptions>().Configure(o => BindReasons(o, configuration))
            .CheckedAtStart(RewardPolicyOptions.Section, RewardPolicyOptions.Check);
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
            .Add<GetBalanceArgs, BalanceReply>(ServerFunctionNames.GetBalance, f.GetBalanceAsync)
            .Add<UpdateBalanceArgs, ResponseData>(ServerFunctionNames.UpdateBalance, f.UpdateBalanceAsync)
            .Add<AmountArgs, ResponseData>(ServerFunctionNames.AddPoint, f.AddPointAsync)
            .Add<AmountArgs, ResponseData>(ServerFunctionNames.SubtractPoint, f.SubtractPointAsync)
            .Add<NoArgs, ResponseData>(ServerFunctionNames.GetPoints, f.GetPointsAsync)
            .Add<AddDovrelArgs, ResponseData>(ServerFunctionNames.AddDovrel, f.AddDovrelAsync);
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
                options.Reasons[child.Key] = rule = RewardPolicyOptions.NewRule(child.Key);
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
        public async Task<BalanceReply> GetBalanceAsync(GetBalanceArgs args, FunctionCall call) => new()
        {
            type = ServerFunctionNames.GetBalance,
            success = true,
            data = await store.GetBalanceAsync(call.PlayerId, args.symbol),
        };

        public async Task<ResponseData> UpdateBalanceAsync(UpdateBalanceArgs args, FunctionCall call)
        {
            var limit = policy.Check(args.type, args.symbol, args.amount, call.Now, link: args.link);
            var outcome = await store.CreditAsync(call.PlayerId, args.symbol, args.amount, policy.CreditReason(args.type, args.link),
                call.Now, limit);
            return Credited(ServerFunctionNames.UpdateBalance, args.type, outcome);
        }

        public async Task<ResponseData> AddPointAsync(AmountArgs args, FunctionCall call)
        {
            var amount = PointAmount(args);
            var outcome = await store.CreditAsync(call.PlayerId, CurrencySymbols.Points, amount, ServerFunctionNames.AddPoint, call.Now);
            return Text(ServerFunctionNames.AddPoint, outcome.Balance);
        }

        public async Task<ResponseData> SubtractPointAsync(AmountArgs args, FunctionCall call)
        {
            var amount = PointAmount(args);
            var outcome = await store.DebitAsync(call.PlayerId, CurrencySymbols.Points, amount, ServerFunctionNames.SubtractPoint,
                call.Now);
            if (outcome.Status == DebitStatus.Insufficient)
                throw ApiErrors.InsufficientFunds($"Not enough points: the player has {outcome.Balance}, {amount} were asked for");
            return Text(ServerFunctionNames.SubtractPoint, outcome.Balance);
        }

        public async Task<ResponseData> GetPointsAsync(NoArgs _, FunctionCall call) =>
            Text(ServerFunctionNames.GetPoints, await store.GetBalanceAsync(call.PlayerId, CurrencySymbols.Points));

        /// <summary>
        /// Credits tokens for a reason text paid through this function (see the reward policy). Entry fees are charged
        /// only by "enrollTournament", so a call marked as a tournament fee is refused; the client's timestamp is
        /// checked for its type only, as the server's own clock decides every limit.
        /// </summary>
        public async Task<ResponseData> AddDovrelAsync(AddDovrelArgs args, FunctionCall call)
        {
            if (args.isTournamentFee)
                throw ApiErrors.RewardPolicyRefused(
                    "Tournament fees are charged by enrollTournament; addDovrel does not pay them", nameof(AddDovrelArgs.isTournamentFee));
            // Tokens come from play: addDovrel pays only a reason the operator configured for it.
            if (!policy.Pays(args.type, ServerFunctionNames.AddDovrel))
                throw ApiErrors.RewardPolicyRefused(policy.AnyReasonFor(ServerFunctionNames.AddDovrel)
                    ? $"'{ApiErrors.Clip(args.type)}' is not a reason addDovrel pays"
                    : "addDovrel pays nothing on this server: tokens are earned by play, and no reason is configured for it", "type");
            var limit = policy.Check(args.type, CurrencySymbols.Dovrel, args.score, call.Now, ServerFunctionNames.AddDovrel);
            var outcome = await store.CreditAsync(call.PlayerId, CurrencySymbols.Dovrel, args.score, args.type, call.Now, limit);
            return Credited(ServerFunctionNames.AddDovrel, args.type, outcome);
        }

        private ResponseData Credited(string function, string reason, CreditOutcome outcome) =>
            outcome.Status == CreditStatus.Credited
                ? Text(function, outcome.Balance)
                : throw policy.Refusal(reason, outcome.Status);

        private int PointAmount(AmountArgs args)
        {
            if (args.amount <= 0 || args.amount > options.MaxPointsPerCall)
                throw ApiErrors.InvalidAmount($"The amount of points must be 1 to {options.MaxPointsPerCall}");
            return args.amount;
        }

        private static ResponseData Text(string function, long value) =>
            new() { type = function, success = true, data = value.ToString(CultureInfo.InvariantCulture) };
    }
}
