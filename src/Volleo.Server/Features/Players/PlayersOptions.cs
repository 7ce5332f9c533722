using System.ComponentModel.DataAnnotations;

namespace Volleo.Server.Players;

/// <summary>Settings of the console's players pages and of bans (section "Players").</summary>
public sealed class PlayersOptions : IValidatableObject
{
    public const string Section = "Players";

    /// <summary>How often each server reads the bans and ticket revocations from the database (a ban reaches the
    /// tickets another server has cached within this long).</summary>
    public TimeSpan AccessPollInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Players per page of search results.</summary>
    [Range(1, 500)]
    public int SearchPageSize { get; set; } = 50;

    /// <summary>Ledger rows per page of a player's page.</summary>
    [Range(1, 1000)]
    public int LedgerPageSize { get; set; } = 50;

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (AccessPollInterval < TimeSpan.FromMilliseconds(100) || AccessPollInterval > TimeSpan.FromMinutes(1))
            yield return new ValidationResult("Players:AccessPollInterval must be between 00:00:00.1 and 00:01:00",
                [nameof(AccessPollInterval)]);
    }
}
