using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Volleo.Server.Balances;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Wheel;

/// <summary>Where the wheel's draws come from: a cryptographic source, so that no player can foresee or steer a
/// spin. Tests put a seeded sequence in its place.</summary>
public class WheelDraws
{
    /// <summary>A number drawn uniformly from 0 to <paramref name="maxExclusive"/> - 1.</summary>
    public virtual int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);
}

/// <summary>
/// The fortune wheel, drawn and paid by the server. "SpinWheel" draws the piece from the weight table and records the
/// spin (so many a UTC day); "ClaimWheelSpin" pays exactly the satoshis of that spin, once, to the player who drew
/// it; "GetWheelTable" tells the game what the money pieces pay and how many spins are left. The "Spin Wheel" credit
/// is paid by the claim only, never by "UpdateBalance".
/// </summary>
internal sealed class WheelFeature : IServerFeature
{
    public string Name => "wheel";

    public IReadOnlyList<string> SchemaSteps => WheelStorage.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<WheelOptions>().Bind(configuration.GetSection(WheelOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<WheelOptions>, WheelOptionsValidation>();
        services.TryAddSingleton<WheelDraws>();
        services.AddSingleton<WheelStorage>();
        services.AddSingleton<WheelService>();

        // The prize reason belongs to the wheel: only its claim pays it, only the table's amounts, so many a day. The
        // configuration is read when the options are made, so settings added later in the build count too.
        services.AddOptions<RewardPolicyOptions>().PostConfigure<IOptions<WheelOptions>>((policy, wheel) =>
        {
            var key = $"{RewardPolicyOptions.Section}:{RewardReasons.SpinWheel}:{nameof(RewardRule.Function)}";
            if (configuration[key] is { } configured && configured != ServerFunctionNames.ClaimWheelSpin)
                throw new InvalidOperationException(
                    $"'{RewardReasons.SpinWheel}' is paid only by {ServerFunctionNames.ClaimWheelSpin}, for a spin the " +
                    $"server drew; {key} cannot name '{configured}'");
            var w = wheel.Value;
            if (!policy.Reasons.TryGetValue(RewardReasons.SpinWheel, out var rule)) return;
            var amounts = w.MoneyAmounts;
            rule.Function = ServerFunctionNames.ClaimWheelSpin;
            rule.Symbol = CurrencySymbols.Satoshi;
            rule.AllowedAmounts = amounts;
            rule.MinAmount = amounts.Length > 0 ? amounts.Min() : 1;
            rule.MaxAmount = amounts.Length > 0 ? amounts.Max() : 0;
            rule.MaxClaimsPerDay = Math.Max(0, w.SpinsPerDay);
        });
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        // The prize's rule is checked now, so a server that would pay it otherwise does not start.
        _ = services.GetRequiredService<IOptions<RewardPolicyOptions>>().Value;
        var wheel = services.GetRequiredService<WheelService>();
        functions.Add<NoArgs, ResponseData>(ServerFunctionNames.GetWheelTable, wheel.TableAsync);
        functions.Add<NoArgs, ResponseData>(ServerFunctionNames.SpinWheel, wheel.SpinAsync);
        functions.Add<ClaimWheelSpinArgs, ResponseData>(ServerFunctionNames.ClaimWheelSpin, wheel.ClaimAsync);
    }
}

/// <summary>The wheel's functions.</summary>
internal sealed class WheelService(WheelStorage store, WheelDraws draws, RewardPolicy policy, IOptions<WheelOptions> options,
    ILogger<WheelService> logger, IPlayHistory history)
{
    private WheelOptions O => options.Value;

    public async Task<ResponseData> TableAsync(NoArgs _, FunctionCall call)
    {
        var o = O;
        var spins = await store.SpinsOnAsync(call.PlayerId, RewardPolicy.DayOf(call.Now));
        // What a spin would be refused for now, so the game can say it before the spin rather than after.
        var toPlay = o.MinVerifiedGames > 0 ? Math.Max(0, o.MinVerifiedGames - await history.VerifiedGamesAsync(call.PlayerId)) : 0;
        var table = new WheelTableData
        {
            money = o.MoneyAmounts,
            spinsPerDay = o.SpinsPerDay,
            spinsLeft = Math.Max(0, o.SpinsPerDay - spins),
            gamesToPlay = toPlay,
        };
        return Ok(ServerFunctionNames.GetWheelTable, JsonSerializer.Serialize(table, FunctionJson.Default.WheelTableData));
    }

    public async Task<ResponseData> SpinAsync(NoArgs _, FunctionCall call)
    {
        var o = O;
        if (o.SpinsPerDay <= 0)
            throw WheelErrors.NoSpinsLeft(0);
        if (o.MinVerifiedGames > 0 && await history.VerifiedGamesAsync(call.PlayerId) < o.MinVerifiedGames)
            throw WheelErrors.PlayFirst(o.MinVerifiedGames);
        var piece = o.PieceAt(draws.Next(checked((int)o.TotalWeight)));
        var amount = o.PieceSatoshis[piece];
        var day = RewardPolicy.DayOf(call.Now);
        var recorded = await store.RecordAsync(call.PlayerId, piece, amount, day, o.SpinsPerDay, call.Now)
            ?? throw WheelErrors.NoSpinsLeft(o.SpinsPerDay);
        var spin = new WheelSpinData
        {
            spinId = recorded.Id,
            piece = piece,
            amount = amount,
            spinsLeft = Math.Max(0, o.SpinsPerDay - recorded.Spins),
        };
        return Ok(ServerFunctionNames.SpinWheel, JsonSerializer.Serialize(spin, FunctionJson.Default.WheelSpinData));
    }

    public async Task<ResponseData> ClaimAsync(ClaimWheelSpinArgs args, FunctionCall call)
    {
        if (args.amount < 0)
            throw WheelErrors.AmountMismatch(args.spinId, args.amount);
        ApiException? refusal = null;
        var outcome = await store.ClaimAsync(call.PlayerId, args.spinId, args.amount, call.Now, (c, tx, day) =>
        {
            ClaimLimit? limit;
            try
            {
                limit = policy.Check(RewardReasons.SpinWheel, CurrencySymbols.Satoshi, args.amount, call.Now,
                    ServerFunctionNames.ClaimWheelSpin);
            }
            catch (ApiException e)
            {
                // The policy refused this amount (an operator changed the table since the draw): nothing is paid.
                refusal = e;
                return new CreditOutcome(CreditStatus.ClaimsExhausted, BalanceBook.Read(c, tx, call.PlayerId, CurrencySymbols.Satoshi));
            }
            // The prize counts into the day it was drawn, whose spins it can never outnumber.
            return BalanceBook.Credit(c, tx, call.PlayerId, CurrencySymbols.Satoshi, args.amount, RewardReasons.SpinWheel,
                call.Now, limit is null ? null : limit with { Day = day });
        });
        switch (outcome.Status)
        {
            case SpinClaimStatus.Claimed:
                logger.LogInformation("Wheel spin {Spin} of {Player} paid {Amount} BTC", args.spinId, call.PlayerId, args.amount);
                return Ok(ServerFunctionNames.ClaimWheelSpin, outcome.Balance.ToString(CultureInfo.InvariantCulture));
            case SpinClaimStatus.UnknownSpin: throw WheelErrors.UnknownSpin(args.spinId);
            case SpinClaimStatus.NotYours: throw WheelErrors.NotYourSpin(args.spinId);
            case SpinClaimStatus.AlreadyClaimed: throw WheelErrors.AlreadyClaimed(args.spinId);
            case SpinClaimStatus.AmountMismatch: throw WheelErrors.AmountMismatch(args.spinId, args.amount);
            default: throw refusal ?? policy.Refusal(RewardReasons.SpinWheel, outcome.Credit ?? CreditStatus.ClaimsExhausted);
        }
    }

    private static ResponseData Ok(string function, string data) => new() { type = function, success = true, data = data };
}
