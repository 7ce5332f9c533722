namespace Volleo.Server.Games;

/// <summary>Server-verified normal games (section "Games").</summary>
public sealed class GameOptions
{
    public const string Section = "Games";

    /// <summary>The longest normal game verified, in game seconds; a record that goes on longer earns nothing.</summary>
    public float MaxDurationSeconds { get; set; } = 3600f;

    /// <summary>The game's highest speed-up of volleys: a game cannot have taken less real time than its aiming and
    /// board moves at normal speed plus its volleys at this speed.</summary>
    public double MaxSpeedUp { get; set; } = 4;

    /// <summary>Allowance for clocks and the network below the least real duration.</summary>
    public TimeSpan MinDurationTolerance { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long after its start a game may still be submitted (pauses, a game closed and opened again).</summary>
    public TimeSpan SubmitWithin { get; set; } = TimeSpan.FromDays(1);

    /// <summary>Largest game record accepted, in bytes of JSON.</summary>
    public int MaxRecordBytes { get; set; } = 60 * 1024;

    /// <summary>Most shots (and most recalls) a game record may hold.</summary>
    public int MaxShots { get; set; } = 1200;

    /// <summary>Tokens a verified game pays, by the "Level Reward" rule (its amounts and daily limits).</summary>
    public int Reward { get; set; } = 1;

    /// <summary>Why the settings cannot be used, or null.</summary>
    public string? Problem() =>
        !(MaxDurationSeconds > 0) || !float.IsFinite(MaxDurationSeconds) ? "Games:MaxDurationSeconds must be a positive number of seconds"
        : !(MaxSpeedUp >= 1) || !double.IsFinite(MaxSpeedUp) ? "Games:MaxSpeedUp must be at least 1"
        : MinDurationTolerance < TimeSpan.Zero ? "Games:MinDurationTolerance must not be negative"
        : SubmitWithin <= TimeSpan.Zero ? "Games:SubmitWithin must be positive"
        : MaxRecordBytes <= 0 ? "Games:MaxRecordBytes must be positive"
        : MaxShots <= 0 ? "Games:MaxShots must be positive"
        : Reward <= 0 ? "Games:Reward must be positive"
        : null;
}
