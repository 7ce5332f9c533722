/*
 * Joins the withdrawal classes to the server. The settings, store, wallet client, service and
 * background settler are registered first; the function handlers then resolve the service and
 * store from the built provider, so AddServices has to run before AddFunctions. The handlers keep
 * no state: each passes the caller's player id on and shapes the result into a wire reply. A
 * refused withdrawal is answered as a reply with success false and a text for the player.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Volleo.Server.Wire;

namespace Volleo.Server.Withdrawals;

/// <summary>
/// Withdrawals to the player's wallet account: "UserWithdraw", "getsatRedeemed" and "getWithdrawalStatus", the
/// withdrawals' tables, the wallet service's client, the settlement of pending withdrawals and the review of held
/// ones (the operator's endpoints under /Admin/Withdrawals, the automatic release).
/// </summary>
internal sealed class WithdrawalsFeature : IServerFeature
{
    public string Name => "withdrawals";

    public IReadOnlyList<string> SchemaSteps => WithdrawalStore.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<WithdrawalOptions>().Bind(configuration.GetSection(WithdrawalOptions.Section))
            .CheckedAtStart(WithdrawalOptions.Section, WithdrawalOptions.Check);
        services.AddSingleton<WithdrawalStore>();
        services.AddSingleton<IWalletAddress, ConfiguredWalletAddress>();
        // The factory runs once for the singleton, so one HttpClient serves the wallet client for
        // as long as the server runs.
        services.AddSingleton<IWalletService>(sp => new WalletServiceClient(new HttpClient(),
            sp.GetRequiredService<IWalletAddress>(), sp.GetRequiredService<IOptions<WithdrawalOptions>>(),
            sp.GetRequiredService<ILogger<WalletServiceClient>>()));
        services.AddSingleton<WithdrawalService>();
        services.AddHostedService<WithdrawalSettler>();
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var service = services.GetRequiredService<WithdrawalService>();
        var store = services.GetRequiredService<WithdrawalStore>();
        // Argument faults of UserWithdraw become replies through whenRefused. A fault on the token
        // gives the not-connected message; another fault has its wording adapted, so "The argument
        // 'amount' is empty" would reach the player as "The amount is empty.". The redeemed total
        // counts satoshis only and is sent as culture-independent text.
        functions
            .Add<UserWithdrawArgs, LeaderBoard.ResponseData>(ServerFunctionNames.UserWithdraw, async (args, call) =>
            {
                // The player is taken from the call, while the arguments only give the token,
                // amount and symbol.
                var answer = await service.WithdrawAsync(call.PlayerId, args.token, args.amount, args.symbol);
                return Reply(answer.Success, answer.Message);
            }, whenRefused: fault => fault.Field == nameof(UserWithdrawArgs.token)
                // No usable wallet token: the player has not connected a wallet.
                ? Reply(false, WithdrawalService.NotConnected)
                // The player reads why: an empty amount, a symbol that is no text, ...
                : Reply(false, fault.Message.Replace("The argument 'amount'", "The amount", StringComparison.Ordinal)
                    .Replace("The argument 'symbol'", "The currency", StringComparison.Ordinal) + "."))
            .Add<NoArgs, ResponseData>(ServerFunctionNames.GetSatRedeemed, async (_, call) => new ResponseData
            {
                type = ServerFunctionNames.GetSatRedeemed,
                success = true,
                data = (await store.PaidTotalAsync(call.PlayerId, CurrencySymbols.Satoshi)).ToString(CultureInfo.InvariantCulture),
            })
            .Add<NoArgs, WithdrawalStatusReply>(ServerFunctionNames.GetWithdrawalStatus, async (_, call) =>
            {
                // Read once, so the status text and the list below describe the same withdrawals.
                var held = await service.HeldOfAsync(call.PlayerId);
                // A flagged withdrawal is sent without a release time even if it has a
                // ReviewUntil, and so is one whose ReviewUntil is null; the others carry that time
                // in UTC.
                return new WithdrawalStatusReply
                {
                    type = ServerFunctionNames.GetWithdrawalStatus,
                    success = true,
                    data = StatusLine(held),
                    underReview = held.Select(w => new HeldWithdrawal
                    {
                        amount = w.Amount,
                        symbol = w.Symbol,
                        requestedAt = w.CreatedAt.UtcDateTime,
                        releaseAt = w.Flagged ? null : w.ReviewUntil?.UtcDateTime,
                    }).ToList(),
                };
            });
    }

    public void MapEndpoints(IEndpointRouteBuilder app, IServiceProvider services) =>
        WithdrawalReviewEndpoints.Map(app, services);

    /// <summary>"Under review: 150 satoshis" (amounts of one symbol added up), or empty when nothing is held.</summary>
    internal static string StatusLine(IReadOnlyList<WithdrawalRecord> held) =>
        held.Count == 0
            ? ""
            : "Under review: " + string.Join(", ", held.GroupBy(w => w.Symbol, StringComparer.Ordinal)
                .Select(g => $"{g.Sum(w => w.Amount)} {WithdrawalService.UnitOf(g.Key)}"));

    /// <summary>
    /// The type is fixed to UserWithdraw, so the other functions build their own replies.
    /// </summary>
    private static LeaderBoard.ResponseData Reply(bool success, string message) =>
        new() { type = ServerFunctionNames.UserWithdraw, success = success, data = message };
}
