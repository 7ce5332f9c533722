namespace Volleo.Server.Runs;

/// <summary>Server-verified tournament runs (section "TournamentRuns").</summary>
public sealed class RunOptions
{
    public const string Section = "TournamentRuns";

    /// <summary>Game seconds of a run.</summary>
    public float DurationSeconds { get; set; } = 120f;

    /// <summary>The game's highest speed-up of volleys: a run cannot have taken less real time than its aiming and
    /// board moves at normal speed plus its volleys at this speed.</summary>
    public double MaxSpeedUp { get; set; } = 4;

    /// <summary>Allowance for clocks and the network below the least real duration.</summary>
    public TimeSpan MinDurationTolerance { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long after its duration a run may still be submitted (pauses, the time-up panel, the network).</summary>
    public TimeSpan GracePeriod { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Largest run record accepted, in bytes of JSON.</summary>
    public int MaxRecordBytes { get; set; } = 32 * 1024;

    /// <summary>Most shots a record may hold (a turn takes at least the board's half-second move).</summary>
    public int MaxShots { get; set; } = 400;

    /// <summary>Game seconds at normal speed between two shots of a run at the least: the board's move after a turn
    /// (half a second, less an allowance for fixed-step rounding). With the time before the first shot it bounds the
    /// least real time of a record before any replay.</summary>
    public double TurnMoveSeconds { get; set; } = 0.45;

    /// <summary>Threads that replay runs (0: half the processors, at least one).</summary>
    public int Workers { get; set; }

    /// <summary>Submissions that may wait for a replay; more are refused as busy rather than queued without end.</summary>
    public int QueueLength { get; set; } = 256;
}
