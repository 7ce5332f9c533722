using System.ComponentModel.DataAnnotations;

namespace Volleo.Server.OperatorConsole;

/// <summary>Settings of the operator console (section "Console").</summary>
public sealed class ConsoleOptions : IValidatableObject
{
    public const string Section = "Console";

    /// <summary>Off: no /console endpoint is mapped and the command still manages users.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Addresses (separated by ';') where the server also listens and where alone the console answers, for example
    /// <c>http://127.0.0.1:5090</c>. Unset: the console answers on the server's own addresses.
    /// </summary>
    public string? Urls { get; set; }

    /// <summary>A session ends when it has not been used for this long.</summary>
    public TimeSpan SessionIdleTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>A session ends this long after its sign-in, used or not.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>How long a signed-in password waits for its second factor.</summary>
    public TimeSpan SecondFactorTimeout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Failed sign-ins (password or code) in a row that lock a user.</summary>
    public int MaxFailedSignIns { get; set; } = 5;

    /// <summary>How long a locked user cannot sign in.</summary>
    public TimeSpan LockoutDuration { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Every user must enrol a TOTP second factor (an admin can also require it per user).</summary>
    public bool RequireTotp { get; set; }

    /// <summary>The shortest password a user may set.</summary>
    public int MinPasswordLength { get; set; } = 12;

    /// <summary>The issuer name shown by authenticator apps.</summary>
    public string TotpIssuer { get; set; } = "Volleo";

    /// <summary>Rows per page of the audit log.</summary>
    public int AuditPageSize { get; set; } = 100;

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (SessionIdleTimeout <= TimeSpan.Zero)
            yield return new ValidationResult("Console:SessionIdleTimeout must be positive");
        if (SessionLifetime <= TimeSpan.Zero)
            yield return new ValidationResult("Console:SessionLifetime must be positive");
        if (SecondFactorTimeout <= TimeSpan.Zero)
            yield return new ValidationResult("Console:SecondFactorTimeout must be positive");
        if (MaxFailedSignIns < 1)
            yield return new ValidationResult("Console:MaxFailedSignIns must be at least 1");
        if (LockoutDuration <= TimeSpan.Zero)
            yield return new ValidationResult("Console:LockoutDuration must be positive");
        if (MinPasswordLength is < 8 or > 128)
            yield return new ValidationResult("Console:MinPasswordLength must be between 8 and 128");
        if (string.IsNullOrWhiteSpace(TotpIssuer) || TotpIssuer.Contains(':'))
            yield return new ValidationResult("Console:TotpIssuer must be a name without ':'");
        if (AuditPageSize is < 10 or > 1000)
            yield return new ValidationResult("Console:AuditPageSize must be between 10 and 1000");
        string? fault = null;
        try
        {
            _ = ListenUrls();
        }
        catch (FormatException ex)
        {
            fault = ex.Message;
        }
        if (fault is not null)
            yield return new ValidationResult(fault);
    }

    /// <summary>The console's own addresses (empty when it shares the server's): scheme, host and port each.</summary>
    public IReadOnlyList<(string Url, int Port)> ListenUrls()
    {
        var list = new List<(string, int)>();
        foreach (var part in (Urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var match = System.Text.RegularExpressions.Regex.Match(part, @"^https?://(\[[0-9a-fA-F:.]+\]|[^/:\[\]]+):(\d{1,5})/?$");
            if (!match.Success || !int.TryParse(match.Groups[2].Value, out var port) || port is < 1 or > 65535)
                throw new FormatException($"Console:Urls: '{part}' is not an http(s) address with a port of its own (http://127.0.0.1:5090)");
            list.Add((part.TrimEnd('/'), port));
        }
        return list;
    }
}

/// <summary>What a console user may do; each role includes the ones below it.</summary>
public enum ConsoleRole
{
    /// <summary>Reads every page meant for reading.</summary>
    Viewer = 1,

    /// <summary>Also acts on players (support actions).</summary>
    Support = 2,

    /// <summary>Also money and settings actions, and user management.</summary>
    Admin = 3,
}

public static class ConsoleRoles
{
    public static string Text(this ConsoleRole role) => role switch
    {
        ConsoleRole.Viewer => "viewer",
        ConsoleRole.Support => "support",
        ConsoleRole.Admin => "admin",
        _ => throw new ArgumentOutOfRangeException(nameof(role)),
    };

    public static bool TryParse(string? text, out ConsoleRole role)
    {
        role = (text ?? "").Trim().ToLowerInvariant() switch
        {
            "viewer" => ConsoleRole.Viewer,
            "support" => ConsoleRole.Support,
            "admin" => ConsoleRole.Admin,
            _ => 0,
        };
        return role != 0;
    }

    public static IReadOnlyList<ConsoleRole> All { get; } = [ConsoleRole.Viewer, ConsoleRole.Support, ConsoleRole.Admin];
}
