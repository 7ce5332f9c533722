using System.Collections.Concurrent;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Balances;

/// <summary>Decides whether a credit asked for by a client may be paid, by the rule of its reason text.</summary>
public sealed class RewardPolicy(IOptions<RewardPolicyOptions> options, ILogger<RewardPolicy>? logger = null,
    TimeProvider? time = null)
{
    /// <summary>What a player reads when a reason's daily budget for all players is used up.</summary>
    public const string PausedText = "This reward is paused for today; try again tomorrow";

    private readonly ILogger _logger = (ILogger?)logger ?? NullLogger.Instance;
    private readonly TimeProvider _time = time ?? TimeProvider.System;

    /// <summary>Per reason, the last UTC day whose exhausted budget was logged (one warning per reason and day).</summary>
    private readonly ConcurrentDictionary<string, long> _budgetWarned = new(StringComparer.Ordinal);

    /// <summary>
    /// Checks amount, reason and symbol; returns the claim limits to enforce with the credit (at <paramref name="now"/>
    /// for the daily ones, which count the server's UTC day).
    /// </summary>
    public ClaimLimit? Check(string reason, string symbol, long amount, DateTimeOffset now,
        string function = ServerFunctionNames.UpdateBalance, string? link = null)
    {
        if (amount <= 0)
            throw ApiErrors.RewardPolicyRefused("The amount of a credit must be positive", "amount");
        if (!options.Value.Reasons.TryGetValue(reason, out var rule))
            throw ApiErrors.RewardPolicyRefused($"'{ApiErrors.Clip(reason)}' is not a reason that is paid", "type");
        if (!string.Equals(rule.Function, function, StringComparison.Ordinal))
            throw ApiErrors.RewardPolicyRefused($"'{reason}' is not paid through {function}", "type");
        if (!string.Equals(rule.Symbol, symbol, StringComparison.Ordinal))
            throw ApiErrors.RewardPolicyRefused($"'{reason}' is paid in {rule.Symbol}, not in {ApiErrors.Clip(symbol)}", "symbol");
        if (amount < rule.MinAmount || amount > rule.MaxAmount)
        {
            var range = rule.MinAmount == rule.MaxAmount ? $"exactly {rule.MinAmount}" : $"{rule.MinAmount} to {rule.MaxAmount}";
            throw ApiErrors.RewardPolicyRefused($"'{reason}' pays {range} {rule.Symbol}", "amount");
        }
        if (rule.AllowedAmounts.Length > 0 && Array.IndexOf(rule.AllowedAmounts, amount) < 0)
            throw ApiErrors.RewardPolicyRefused(
                $"'{reason}' pays only {string.Join(", ", rule.AllowedAmounts.Distinct().Order())} {rule.Symbol}", "amount");
        if (rule.Links.Length > 0 && (link is null || Array.IndexOf(rule.Links, link) < 0))
            throw ApiErrors.RewardPolicyRefused(link is null
                ? $"'{reason}' is paid for a link: name it in 'link'"
                : $"'{ApiErrors.Clip(link)}' is not a link that '{reason}' pays for", "link");
        if (rule.Links.Length == 0 && link is not null)
            throw ApiErrors.RewardPolicyRefused($"'{reason}' is not paid for a link", "link");
        if (rule.MaxAmountPerDay > 0 && amount > rule.MaxAmountPerDay)
            throw ApiErrors.RewardPolicyRefused($"'{reason}' pays at most {rule.MaxAmountPerDay} {rule.Symbol} a day", "amount");
        var daily = rule.MaxClaimsPerDay > 0 || rule.MaxAmountPerDay > 0;
        return rule.MinInterval > TimeSpan.Zero || rule.MaxClaimsPerPlayer > 0 || daily || rule.MaxAmountPerDayAllPlayers > 0
            ? new ClaimLimit(rule.MinInterval, rule.MaxClaimsPerPlayer, rule.MaxClaimsPerDay, rule.MaxAmountPerDay,
                DayOf(now), Math.Max(0, rule.MaxAmountPerDayAllPlayers), reason)
            : null;
    }

    public RewardRule Rule(string reason) => options.Value.Reasons[reason];

    /// <summary>Whether <paramref name="reason"/> is a configured reason paid through <paramref name="function"/>.</summary>
    public bool Pays(string reason, string function) =>
        options.Value.Reasons.TryGetValue(reason, out var rule) && string.Equals(rule.Function, function, StringComparison.Ordinal);

    /// <summary>Whether any configured reason is paid through <paramref name="function"/>.</summary>
    public bool AnyReasonFor(string function) =>
        options.Value.Reasons.Values.Any(r => string.Equals(r.Function, function, StringComparison.Ordinal));

    /// <summary>
    /// The reason a credit is stored under (its claims, its day and its ledger row): the reason itself, or
    /// "reason: link" for a reason paid per link, so each link is paid and counted on its own.
    /// </summary>
    public string CreditReason(string reason, string? link) =>
        link is not null && options.Value.Reasons.TryGetValue(reason, out var rule) && rule.Links.Length > 0
            ? reason + ": " + link
            : reason;

    /// <summary>
    /// Logs that <paramref name="reason"/> has used up its daily budget: one warning per reason and UTC day on this
    /// server, however many credits are refused. Features that pay a reason themselves call it on that refusal.
    /// </summary>
    public void NoteBudgetExhausted(string reason)
    {
        var day = DayOf(_time.GetUtcNow());
        var previous = _budgetWarned.GetOrAdd(reason, long.MinValue);
        while (previous < day)
        {
            if (_budgetWarned.TryUpdate(reason, day, previous))
            {
                var budget = options.Value.Reasons.TryGetValue(reason, out var rule) ? rule.MaxAmountPerDayAllPlayers : 0;
                _logger.LogWarning("The reward '{Reason}' has paid its daily budget of {Budget} for all players; it is paused until 00:00 UTC",
                    reason, budget);
                return;
            }
            previous = _budgetWarned[reason];
        }
    }

    /// <summary>The number of the UTC day that holds <paramref name="now"/> (days since 1970-01-01).</summary>
    public static long DayOf(DateTimeOffset now) => (long)Math.Floor(now.ToUnixTimeMilliseconds() / 86_400_000.0);

    /// <summary>The refusal of a credit that its claim limits did not let through; changes nothing.</summary>
    public ApiException Refusal(string reason, CreditStatus status)
    {
        var rule = Rule(reason);
        if (status == CreditStatus.BudgetExhausted) NoteBudgetExhausted(reason);
        return status switch
        {
            CreditStatus.BudgetExhausted => ApiErrors.RewardPolicyRefused(PausedText, "type"),
            CreditStatus.TooSoon => ApiErrors.RateLimited(
                $"'{reason}' is paid at most once every {rule.MinInterval.TotalSeconds:0.###} seconds"),
            CreditStatus.DailyClaimsExhausted => ApiErrors.RewardPolicyRefused(
                $"'{reason}' is paid at most {rule.MaxClaimsPerDay} time(s) a day; the next day starts at 00:00 UTC", "type"),
            CreditStatus.DailyAmountExhausted => ApiErrors.RewardPolicyRefused(
                $"'{reason}' pays at most {rule.MaxAmountPerDay} {rule.Symbol} a day; the next day starts at 00:00 UTC", "amount"),
            _ => ApiErrors.RewardPolicyRefused($"'{reason}' has already been paid {rule.MaxClaimsPerPlayer} time(s)", "type"),
        };
    }
}
