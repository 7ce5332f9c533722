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
    private const int TokenMaxLength = 512;
    private const int SymbolMaxLength = 16;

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
            .Add(ServerFunctionNames.UserWithdraw, async call =>
            {
                string token, amount, symbol;
                try
                {
                    token = call.Args.RequireString(nameof(UserWithdrawArgs.token), TokenMaxLength);
                }
                catch (ApiException)
                {
                    return Reply(false, WithdrawalService.NotConnected);
                }
                try
                {
                    symbol = call.Args.RequireString(nameof(UserWithdrawArgs.symbol), SymbolMaxLength);
                    amount = call.Args.RequireString(nameof(UserWithdrawArgs.amount), WithdrawalService.MaxAmountTextLength);
                }
                catch (ApiException e)
                {
                    // The player reads why: an empty amount, a symbol that is no text, ...
                    return Reply(false, e.Message.Replace("The argument 'amount'", "The amount", StringComparison.Ordinal)
                        .Replace("The argument 'symbol'", "The currency", StringComparison.Ordinal) + ".");
                }
                var answer = await service.WithdrawAsync(call.PlayerId, token, amount, symbol);
                return Reply(answer.Success, answer.Message);
            })
            .Add(ServerFunctionNames.GetSatRedeemed, async call =>
                FunctionReply.Ok(ServerFunctionNames.GetSatRedeemed,
                    (await store.PaidTotalAsync(call.PlayerId, CurrencySymbols.Satoshi)).ToString(CultureInfo.InvariantCulture)));
    }

    private static FunctionReply Reply(bool success, string message) =>
        new(ServerFunctionNames.UserWithdraw, success, message);
}
