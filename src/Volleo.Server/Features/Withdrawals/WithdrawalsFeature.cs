using System.Globalization;
using Microsoft.Extensions.Options;
using Volleo.Server.Wire;

namespace Volleo.Server.Withdrawals;

/// <summary>
/// Withdrawals to the player's wallet account: "UserWithdraw" and "getsatRedeemed", the withdrawals' tables, the
/// wallet service's client and the settlement of pending withdrawals.
/// </summary>
internal sealed class WithdrawalsFeature : IServerFeature
{
    public string Name => "withdrawals";

    public IReadOnlyList<string> SchemaSteps => WithdrawalStore.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<WithdrawalOptions>(configuration.GetSection(WithdrawalOptions.Section));
        services.AddSingleton<WithdrawalStore>();
        services.AddSingleton<IWalletAddress, ConfiguredWalletAddress>();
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
        functions
            .Add<UserWithdrawArgs, LeaderBoard.ResponseData>(ServerFunctionNames.UserWithdraw, async (args, call) =>
            {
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
            });
    }

    private static LeaderBoard.ResponseData Reply(bool success, string message) =>
        new() { type = ServerFunctionNames.UserWithdraw, success = success, data = message };
}
