using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Balances;

/// <summary>Decides whether a credit asked for by a client may be paid, by the rule of its reason text.</summary>
public sealed class RewardPolicy(IOptions<RewardPolicyOptions> options)
{
    /// <summary>Checks amount, reason and symbol; returns the claim limit to enforce with the credit.</summary>
    public ClaimLimit? Check(string reason, string symbol, long amount, string function = "UpdateBalance")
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
        return rule.MinInterval > TimeSpan.Zero || rule.MaxClaimsPerPlayer > 0
            ? new ClaimLimit(rule.MinInterval, rule.MaxClaimsPerPlayer)
            : null;
    }

    public RewardRule Rule(string reason) => options.Value.Reasons[reason];
}
