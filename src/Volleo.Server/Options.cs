namespace Volleo.Server;

/// <summary>Settings of the client-facing backend (section "Backend").</summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

    /// <summary>The title id clients must send with their login.</summary>
    public string TitleId { get; set; } = "VOLLEO";

    /// <summary>How long a session ticket stays valid after its login.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Requests with a larger body are refused with 413.</summary>
    public int MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Length of the wait behind the "hasDayPassed" function.</summary>
    public TimeSpan DayLength { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Largest number of points a single "addPoint" call may add.</summary>
    public int MaxPointsPerCall { get; set; } = 1000;

    /// <summary>
    /// Key of the operator endpoints under /Admin. There is no default: when unset the endpoints are not mapped at all.
    /// </summary>
    public string? AdminKey { get; set; }
}

/// <summary>Storage settings (section "Storage").</summary>
public sealed class StorageOptions
{
    public const string Section = "Storage";

    /// <summary>"Sqlite" (default) or "Postgres".</summary>
    public string Provider { get; set; } = "Sqlite";

    /// <summary>
    /// Provider connection string. For SQLite, empty means "volleo.db" in <see cref="DataFolder"/>.
    /// </summary>
    public string? ConnectionString { get; set; }

    /// <summary>Folder for the default SQLite file; empty means "data" under the server's content root.</summary>
    public string? DataFolder { get; set; }
}
