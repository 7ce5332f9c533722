/*
 * Maps the function names a client may call to handlers and runs the game's balance, points,
 * score, day and tournament operations. A caller looks a handler up with TryGet and invokes it
 * with a FunctionCall; the handler reads its arguments, applies its own range or reward policy
 * checks, then calls the store or the tournament service and turns the outcome into a
 * FunctionReply. The handlers keep no state between calls, so whatever must last is left to those
 * two services.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Volleo.Server.Leaderboards;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Functions;

/// <summary>
/// A function's reply record: type, success and data. <see cref="Number"/> set means data is a JSON number (the
/// balance record), otherwise data is the text <see cref="Text"/>.
/// </summary>
public readonly record struct FunctionReply(string Type, bool Success, string? Text, long? Number = null)
{
    /// <summary>
    /// Leaves Number null, so the data is sent as text even when it holds digits.
    /// </summary>
    public static FunctionReply Ok(string type, string text) => new(type, true, text);
}

public sealed record FunctionLog(string Level, string Message);

/// <summary>
/// One invocation's input and log. Now is fixed when the call is built, so each step of a handler
/// works with the same instant.
/// </summary>
public sealed class FunctionCall(string playerId, JsonElement? parameter, DateTimeOffset now)
{
    public string PlayerId { get; } = playerId;
    public DateTimeOffset Now { get; } = now;
    internal FunctionArgs Args { get; } = new(parameter);
    public List<FunctionLog> Logs { get; } = [];
}

/// <summary>
/// The server functions reached through ExecuteCloudScript. A refusal (bad argument, policy, funds) throws an
/// <see cref="ApiException"/> and is answered with the error envelope; any other exception is a failure of the
/// function and is answered inside a successful ExecuteCloudScript reply as its Error.
/// </summary>
public sealed class ServerFunctions
{
    /// <summary>Revision of this set of functions, reported with every execution.</summary>
    public const int Revision = 1;

    /// <summary>
    /// The points, redeemed and Dovrel functions use these fixed symbols, while GetBalance and
    /// UpdateBalance take the symbol from the caller's arguments.
    /// </summary>
    public const string Points = "PT";
    public const string Satoshi = "BTC";
    public const string Dovrel = "DVL";

    private const int SymbolMaxLength = 16;
    private const int ReasonMaxLength = 64;

    /// <summary>
    /// Filled in the constructor and only read afterwards, so simultaneous lookups need no lock.
    /// </summary>
    private readonly Dictionary<string, Func<FunctionCall, Task<FunctionReply>>> _functions;
    private readonly IGameStore _store;
    private readonly RewardPolicy _policy;
    private readonly BackendOptions _options;
    private readonly TournamentService _tournaments;

    public ServerFunctions(IGameStore store, RewardPolicy policy, IOptions<BackendOptions> options,
        TournamentService tournaments)
    {
        _store = store;
        _policy = policy;
        _options = options.Value;
        _tournaments = tournaments;
        // Ordinal comparison makes names case-sensitive: "addPoint" is found, "AddPoint" is not.
        // The mixed casing of the keys is therefore part of what clients must send.
        _functions = new(StringComparer.Ordinal)
        {
            ["createUser"] = CreateUserAsync,
            ["GetBalance"] = GetBalanceAsync,
            ["UpdateBalance"] = UpdateBalanceAsync,
            ["addPoint"] = AddPointAsync,
            ["subtractPoint"] = SubtractPointAsync,
            ["getPoints"] = GetPointsAsync,
            ["getsatRedeemed"] = GetSatRedeemedAsync,
            ["hasDayPassed"] = HasDayPassedAsync,
            ["UpdateHighScore"] = UpdateHighScoreAsync,
            ["isEnrolledInTournament"] = IsEnrolledInTournamentAsync,
            ["enrollTournament"] = EnrollTournamentAsync,
            ["addDovrel"] = AddDovrelAsync,
        };
    }

    /// <summary>
    /// When this returns false the out value is null despite its non-nullable type, so test the
    /// result first.
    /// </summary>
    public bool TryGet(string name, out Func<FunctionCall, Task<FunctionReply>> function) =>
        _functions.TryGetValue(name, out function!);

    private async Task<FunctionReply> CreateUserAsync(FunctionCall call)
    {
        // Calling again for a registered player is still a success; only the text differs.
        var created = await _store.RegisterUserAsync(call.PlayerId, call.Now);
        return FunctionReply.Ok("createUser", created ? "User created" : "User already exists");
    }

    private async Task<FunctionReply> GetBalanceAsync(FunctionCall call)
    {
        var symbol = call.Args.RequireString("symbol", SymbolMaxLength);
        var balance = await _store.GetBalanceAsync(call.PlayerId, symbol);
        // Sets Number rather than Text, so the balance goes out as a JSON number, unlike
        // getPoints, which sends its balance as text.
        return new FunctionReply("GetBalance", true, null, balance);
    }

    private async Task<FunctionReply> UpdateBalanceAsync(FunctionCall call)
    {
        var amount = call.Args.RequireInt32("amount");
        var reason = call.Args.RequireString("type", ReasonMaxLength);
        var symbol = call.Args.RequireString("symbol", SymbolMaxLength);
        // The policy is consulted before the store is touched, and the limit it returns is handed
        // to CreditAsync, whose status then tells whether the credit was made or held back.
        var limit = _policy.Check(reason, symbol, amount);
        var outcome = await _store.CreditAsync(call.PlayerId, symbol, amount, reason, call.Now, limit);
        // The last arm takes any status besides Credited and TooSoon, so a new status would be
        // reported as a used-up claim count unless it gets its own arm. The interval is shown with
        // up to three decimals and no trailing zeros: 90 seconds reads 90.
        return outcome.Status switch
        {
            CreditStatus.Credited => FunctionReply.Ok("UpdateBalance", Text(outcome.Balance)),
            CreditStatus.TooSoon => throw ApiErrors.RateLimited(
                $"'{reason}' is paid at most once every {_policy.Rule(reason).MinInterval.TotalSeconds:0.###} seconds"),
            _ => throw ApiErrors.RewardPolicyRefused(
                $"'{reason}' has already been paid {_policy.Rule(reason).MaxClaimsPerPlayer} time(s)", "type"),
        };
    }

    private async Task<FunctionReply> AddPointAsync(FunctionCall call)
    {
        var amount = PointAmount(call);
        // No policy limit is passed here; the amount is bounded by PointAmount instead.
        var outcome = await _store.CreditAsync(call.PlayerId, Points, amount, "addPoint", call.Now);
        return FunctionReply.Ok("addPoint", Text(outcome.Balance));
    }

    private async Task<FunctionReply> SubtractPointAsync(FunctionCall call)
    {
        var amount = PointAmount(call);
        var outcome = await _store.DebitAsync(call.PlayerId, Points, amount, "subtractPoint", call.Now);
        // On this status the outcome's balance is what the player holds: with 30 points and 50
        // asked for, the message names both numbers.
        if (outcome.Status == DebitStatus.Insufficient)
            throw ApiErrors.InsufficientFunds($"Not enough points: the player has {outcome.Balance}, {amount} were asked for");
        return FunctionReply.Ok("subtractPoint", Text(outcome.Balance));
    }

    private async Task<FunctionReply> GetPointsAsync(FunctionCall call) =>
        FunctionReply.Ok("getPoints", Text(await _store.GetBalanceAsync(call.PlayerId, Points)));

    /// <summary>The satoshis that have left the player's balance (withdrawals are the only BTC debits).</summary>
    private async Task<FunctionReply> GetSatRedeemedAsync(FunctionCall call) =>
        FunctionReply.Ok("getsatRedeemed", Text(await _store.GetDebitedTotalAsync(call.PlayerId, Satoshi)));

    private async Task<FunctionReply> HasDayPassedAsync(FunctionCall call)
    {
        var outcome = await _store.CheckDayAsync(call.PlayerId, call.Now, _options.DayLength);
        if (outcome.Passed)
            return FunctionReply.Ok("hasDayPassed", "A day has passed");
        // NextAt may already lie behind this call's Now, which would give a negative time, so it
        // is cut to zero below.
        var left = outcome.NextAt - call.Now;
        if (left < TimeSpan.Zero)
            left = TimeSpan.Zero;
        // Not yet is an ordinary answer with Success false, not an exception. The hours come from
        // TotalHours because Hours starts again after a day: 25 hours 30 minutes reads 25:30:00,
        // not 01:30:00.
        return new FunctionReply("hasDayPassed", false,
            $"Time left: {(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}");
    }

    private async Task<FunctionReply> UpdateHighScoreAsync(FunctionCall call)
    {
        var score = call.Args.RequireInt32("amount");
        if (score < 0)
            throw ApiErrors.InvalidAmount("A score cannot be negative");
        // The bound is taken from the tournament options, so changing it there also changes which
        // high scores are accepted here. Zero and the cap itself are both accepted.
        var cap = _tournaments.Options.MaxRunScore;
        if (score > cap)
            throw ApiErrors.ScoreTooHigh($"A score above {cap} cannot be reached in one run", "amount");
        // The reply carries the score the store returns, not the one submitted.
        var best = await _store.RecordHighScoreAsync(call.PlayerId, score, call.Now);
        return FunctionReply.Ok("UpdateHighScore", Text(best));
    }

    private async Task<FunctionReply> IsEnrolledInTournamentAsync(FunctionCall call)
    {
        var enrolled = await _tournaments.IsEnrolledAsync(call.PlayerId, call.Now);
        // Success doubles as the answer, so false here means not enrolled rather than a failed
        // call.
        return new FunctionReply("isEnrolledInTournament", enrolled,
            enrolled ? "Enrolled in the running tournament" : "Not enrolled in the running tournament");
    }

    private async Task<FunctionReply> EnrollTournamentAsync(FunctionCall call)
    {
        // Used only to word the refusal; the enrolment itself is decided by EnrollAsync.
        var o = _tournaments.Options;
        var outcome = await _tournaments.EnrollAsync(call.PlayerId, call.Now);
        // Enrolled replies with the balance from the outcome. Any status other than the two named
        // is answered as insufficient funds, so a new one needs its own arm.
        return outcome.Status switch
        {
            EnrollStatus.Enrolled => FunctionReply.Ok("enrollTournament", Text(outcome.Balance)),
            EnrollStatus.AlreadyEnrolled => throw ApiErrors.AlreadyEnrolled(
                "The player is already enrolled in the running tournament"),
            _ => throw ApiErrors.InsufficientFunds(
                $"The entry fee is {o.EntryFee} {o.FeeSymbol}; the player has {outcome.Balance}"),
        };
    }

    /// <summary>
    /// Credits tokens for a reason text paid through this function (see the reward policy). Entry fees are charged
    /// only by "enrollTournament", so a call marked as a tournament fee is refused; the client's timestamp is checked
    /// for its type only, as the server's own clock decides every limit.
    /// </summary>
    private async Task<FunctionReply> AddDovrelAsync(FunctionCall call)
    {
        var amount = call.Args.RequireInt32("score");
        var reason = call.Args.RequireString("type", ReasonMaxLength);
        call.Args.RequireInt64("timestamp");
        // Tested before the policy, so a fee call is refused whatever its reason or amount.
        if (call.Args.RequireBool("isTournamentFee"))
            throw ApiErrors.RewardPolicyRefused(
                "Tournament fees are charged by enrollTournament; addDovrel does not pay them", "isTournamentFee");
        // Names this function to the policy, which UpdateBalance does not do; keep the argument,
        // as it tells the policy which function is paying.
        var limit = _policy.Check(reason, Dovrel, amount, "addDovrel");
        var outcome = await _store.CreditAsync(call.PlayerId, Dovrel, amount, reason, call.Now, limit);
        return outcome.Status switch
        {
            CreditStatus.Credited => FunctionReply.Ok("addDovrel", Text(outcome.Balance)),
            CreditStatus.TooSoon => throw ApiErrors.RateLimited(
                $"'{reason}' is paid at most once every {_policy.Rule(reason).MinInterval.TotalSeconds:0.###} seconds"),
            _ => throw ApiErrors.RewardPolicyRefused(
                $"'{reason}' has already been paid {_policy.Rule(reason).MaxClaimsPerPlayer} time(s)", "type"),
        };
    }

    /// <summary>
    /// Shared by addPoint and subtractPoint. Refusing zero and negative amounts keeps a subtraction
    /// from turning into a credit, and the reverse. With a maximum of 100, 1 and 100 pass while 0
    /// and 101 are refused.
    /// </summary>
    private int PointAmount(FunctionCall call)
    {
        var amount = call.Args.RequireInt32("amount");
        if (amount <= 0 || amount > _options.MaxPointsPerCall)
            throw ApiErrors.InvalidAmount($"The amount of points must be 1 to {_options.MaxPointsPerCall}");
        return amount;
    }

    /// <summary>
    /// The invariant culture keeps the digits and sign the same whatever the server's locale.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
