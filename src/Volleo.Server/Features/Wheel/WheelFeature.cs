using System.Text.Json;
using Microsoft.Extensions.Options;
using Volleo.Server.Balances;
using Volleo.Server.Storage;

namespace Volleo.Server.Wheel;

/// <summary>Settings of the fortune wheel (section "Wheel").</summary>
public sealed class WheelOptions
{
    public const string Section = "Wheel";
    public static readonly long[] DefaultMoneyAmounts = [5, 10, 25, 50];

    /// <summary>Satoshis of the wheel's money pieces, in piece order; the only amounts a wheel prize may credit.
    /// Unset: <see cref="DefaultMoneyAmounts"/>.</summary>
    public long[]? MoneyAmounts { get; set; }

    /// <summary>How many wheel prizes one player is paid per UTC day.</summary>
    public int SpinsPerDay { get; set; } = 3;

    public long[] Amounts => MoneyAmounts is { Length: > 0 } a ? a : DefaultMoneyAmounts;
}

/// <summary>
/// The fortune wheel's table. The wheel's amounts and its daily number of prizes are the server's: they become the
/// rule of the "Spin Wheel" credit (only table amounts, so many a day), and the game reads them to draw the wheel.
/// </summary>
internal sealed class WheelFeature : IServerFeature
{
    public string Name => "wheel";

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<WheelOptions>(configuration.GetSection(WheelOptions.Section));
        services.AddOptions<RewardPolicyOptions>().PostConfigure<IOptions<WheelOptions>>((policy, wheel) =>
        {
            var w = wheel.Value;
            if (!policy.Reasons.TryGetValue(RewardReasons.SpinWheel, out var rule)) return;
            var amounts = w.Amounts.Where(a => a > 0).ToArray();
            rule.AllowedAmounts = amounts;
            rule.MinAmount = amounts.Length > 0 ? amounts.Min() : 1;
            rule.MaxAmount = amounts.Length > 0 ? amounts.Max() : 0;
            rule.MaxClaimsPerDay = Math.Max(0, w.SpinsPerDay);
        });
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var options = services.GetRequiredService<IOptions<WheelOptions>>();
        var policy = services.GetRequiredService<RewardPolicy>();
        var store = services.GetRequiredService<IBalanceStore>();
        functions.Add<NoArgs, ResponseData>(ServerFunctionNames.GetWheelTable, async (_, call) =>
        {
            var rule = policy.Rule(RewardReasons.SpinWheel);
            var claims = await store.GetDailyClaimsAsync(call.PlayerId, RewardReasons.SpinWheel, RewardPolicy.DayOf(call.Now));
            var table = new WheelTableData
            {
                money = options.Value.Amounts,
                spinsPerDay = rule.MaxClaimsPerDay,
                spinsLeft = rule.MaxClaimsPerDay > 0 ? Math.Max(0, rule.MaxClaimsPerDay - claims) : int.MaxValue,
            };
            // The table goes as JSON text in data.
            return new ResponseData
            {
                type = ServerFunctionNames.GetWheelTable,
                success = true,
                data = JsonSerializer.Serialize(table, FunctionJson.Default.WheelTableData),
            };
        });
    }
}
