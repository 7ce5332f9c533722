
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
    /// Key of the operator endpoints under /Admin. There is no default: when unset (and <see cref="AdminKeyFile"/> is
    /// unset too) the endpoints are not mapped at all. Prefer the environment (Backend__AdminKey) or the file over
    /// the command line, where every local user can read it in the process list.
    /// </summary>
    public string? AdminKey { get; set; }

    /// <summary>A file whose first line is the admin key (used when <see cref="AdminKey"/> is unset).</summary>
    public string? AdminKeyFile { get; set; }

    /// <summary>Requests of one player that run at once (zero: no limit); further ones wait their turn.</summary>
    public int MaxRequestsInFlightPerPlayer { get; set; } = 8;

    /// <summary>Requests of one player that may wait their turn; beyond those, requests are refused (1199).</summary>
    public int MaxRequestsWaitingPerPlayer { get; set; } = 120;

    /// <summary>Requests one player may make per second on average (zero: no limit), after a burst of
    /// <see cref="PlayerRequestBurst"/>; beyond that they are refused (1199 with Retry-After).</summary>
    public int PlayerRequestsPerSecond { get; set; } = 30;

    public int PlayerRequestBurst { get; set; } = 150;

    /// <summary>How long the answer to a client over its rate or in-progress limit (or to a request the busy writer
    /// could not take) is held back; zero answers at once.</summary>
    public TimeSpan RefusalDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Log lines that repeat for one cause (requests refused while the storage is unavailable) are written
    /// once and then as one count per this interval.</summary>
    public TimeSpan RepeatedLogInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Session tickets kept in memory (most recently issued or checked); others are read from storage.</summary>
    public int SessionCacheSize { get; set; } = 100_000;

    /// <summary>Live sessions one player may hold (zero: no cap). A login beyond it revokes the oldest ones, on every
    /// server within <c>Players:AccessPollInterval</c>, so logins in a loop do not grow the sessions table.</summary>
    public int MaxSessionsPerPlayer { get; set; } = 5;

    /// <summary>How often expired session rows are removed from storage; zero turns the removal off.</summary>
    public TimeSpan SessionCleanupInterval { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Logins one client address may make in a burst, and how many are added back per second.</summary>
    public int LoginBurstPerAddress { get; set; } = 300;

    public int LoginsPerSecondPerAddress { get; set; } = 50;

    /// <summary>Accounts one client address may create in a burst, and how many are added back per minute.</summary>
    public int AccountBurstPerAddress { get; set; } = 200;

    public int AccountsPerMinutePerAddress { get; set; } = 60;

    /// <summary>The largest StartPosition of GetLeaderboard; pages beyond are refused.</summary>
    public int MaxLeaderboardStartPosition { get; set; } = 10_000;

    /// <summary>The slowest a request body may arrive (bytes per second, after <see cref="MinRequestBodyGrace"/>);
    /// slower bodies are answered with 408. Zero turns the check off.</summary>
    public double MinRequestBodyBytesPerSecond { get; set; } = 240;

    public TimeSpan MinRequestBodyGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long the request headers may take to arrive.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long an idle connection is kept open.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>The longest request target (path and query) answered; longer ones get 414.</summary>
    public int MaxRequestTargetLength { get; set; } = 4096;

    /// <summary>The largest total size of the request headers answered; larger ones get 431.</summary>
    public int MaxRequestHeadersBytes { get; set; } = 16 * 1024;

    /// <summary>The problems of these settings, checked at start.</summary>
    internal static void Check(BackendOptions o, SettingRules r)
    {
        r.NotEmpty(nameof(TitleId), o.TitleId)
            .Positive(nameof(TicketLifetime), o.TicketLifetime)
            .Positive(nameof(MaxRequestBodyBytes), o.MaxRequestBodyBytes)
            .Positive(nameof(DayLength), o.DayLength)
            .Positive(nameof(MaxPointsPerCall), o.MaxPointsPerCall)
            .ExistingFile(nameof(AdminKeyFile), string.IsNullOrEmpty(o.AdminKey) ? o.AdminKeyFile : null)
            .NotNegative(nameof(MaxRequestsInFlightPerPlayer), o.MaxRequestsInFlightPerPlayer)
            .NotNegative(nameof(MaxRequestsWaitingPerPlayer), o.MaxRequestsWaitingPerPlayer)
            .NotNegative(nameof(PlayerRequestsPerSecond), o.PlayerRequestsPerSecond)
            .NotNegative(nameof(PlayerRequestBurst), o.PlayerRequestBurst)
            .NotNegative(nameof(RefusalDelay), o.RefusalDelay)
            .NotNegative(nameof(RepeatedLogInterval), o.RepeatedLogInterval)
            .Positive(nameof(SessionCacheSize), o.SessionCacheSize)
            .NotNegative(nameof(MaxSessionsPerPlayer), o.MaxSessionsPerPlayer)
            .NotNegative(nameof(SessionCleanupInterval), o.SessionCleanupInterval)
            .Positive(nameof(LoginBurstPerAddress), o.LoginBurstPerAddress)
            .Positive(nameof(LoginsPerSecondPerAddress), o.LoginsPerSecondPerAddress)
            .Positive(nameof(AccountBurstPerAddress), o.AccountBurstPerAddress)
            .Positive(nameof(AccountsPerMinutePerAddress), o.AccountsPerMinutePerAddress)
            .NotNegative(nameof(MaxLeaderboardStartPosition), o.MaxLeaderboardStartPosition)
            .NotNegative(nameof(MinRequestBodyBytesPerSecond), o.MinRequestBodyBytesPerSecond)
            // Kestrel measures the body's rate once a second: a shorter grace cannot be kept.
            .When(o.MinRequestBodyBytesPerSecond > 0 && o.MinRequestBodyGrace <= TimeSpan.FromSeconds(1), nameof(MinRequestBodyGrace),
                $"must be longer than one second while MinRequestBodyBytesPerSecond is set (is {SettingRules.Show(o.MinRequestBodyGrace)})")
            .Positive(nameof(RequestHeadersTimeout), o.RequestHeadersTimeout)
            .Positive(nameof(KeepAliveTimeout), o.KeepAliveTimeout)
            .InRange(nameof(MaxRequestTargetLength), o.MaxRequestTargetLength, 1, 1024 * 1024)
            .InRange(nameof(MaxRequestHeadersBytes), o.MaxRequestHeadersBytes, 1, 1024 * 1024);
    }

    /// <summary>The admin key from <see cref="AdminKey"/> or, when that is unset, from <see cref="AdminKeyFile"/>.</summary>
    public string? ResolveAdminKey()
    {
        if (!string.IsNullOrEmpty(AdminKey))
            return AdminKey;
        if (string.IsNullOrWhiteSpace(AdminKeyFile))
            return null;
        var line = File.ReadLines(AdminKeyFile).FirstOrDefault()?.Trim();
        return string.IsNullOrEmpty(line) ? throw new InvalidOperationException("Backend:AdminKeyFile holds no key") : line;
    }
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

    /// <summary>
    /// SQLite's sync level for commits. Full (default): a credit answered with success survives a power cut. Normal:
    /// it survives a killed process only.
    /// </summary>
    public SqliteSynchronous SqliteSynchronous { get; set; } = SqliteSynchronous.Full;

    /// <summary>PostgreSQL: the most read connections one server keeps open (the writer has one more of its own).
    /// Size it so every server on the database together stays below the database's max_connections.</summary>
    public int MaxPoolSize { get; set; } = 32;

    /// <summary>PostgreSQL: how long opening a connection, or waiting for a free one in the pool, may take.</summary>
    public int ConnectTimeoutSeconds { get; set; } = 5;

    /// <summary>PostgreSQL: how often a write group that lost a deadlock or serialization conflict is run again.</summary>
    public int WriteRetries { get; set; } = 10;
    /// <summary>Writes that may wait for the writer; more are refused with "server busy" (503).</summary>
    public int WriteQueueCapacity { get; set; } = 20_000;

    /// <summary>The most read connections one server may ask for; PostgreSQL's own max_connections is checked at start
    /// against the database itself.</summary>
    public const int PoolSizeBound = 10_000;

    /// <summary>The problems of these settings, checked at start (before the database is opened).</summary>
    internal static void Check(StorageOptions o, SettingRules r)
    {
        var provider = o.Provider.ToLowerInvariant();
        r.When(provider is not ("sqlite" or "postgres" or "postgresql"), nameof(Provider),
            $"must be Sqlite or Postgres (is '{o.Provider}')");
        if (provider is "postgres" or "postgresql")
        {
            if (string.IsNullOrWhiteSpace(o.ConnectionString))
                r.Fail(nameof(ConnectionString), "is required with the Postgres provider");
            else
            {
                // The text is not shown: it may hold a password.
                try { _ = new Npgsql.NpgsqlConnectionStringBuilder(o.ConnectionString); }
                catch (ArgumentException) { r.Fail(nameof(ConnectionString), "is not a PostgreSQL connection string (Host=...;Username=...;Database=...)"); }
            }
        }
        r.InRange(nameof(MaxPoolSize), o.MaxPoolSize, 1, PoolSizeBound)
            .InRange(nameof(ConnectTimeoutSeconds), o.ConnectTimeoutSeconds, 1, 3600)
            .InRange(nameof(WriteRetries), o.WriteRetries, 0, 1000)
            .Positive(nameof(WriteQueueCapacity), o.WriteQueueCapacity)
            .When(!Enum.IsDefined(o.SqliteSynchronous), nameof(SqliteSynchronous), "must be Off, Normal, Full or Extra");
    }
}

/// <summary>SQLite's synchronous levels.</summary>
public enum SqliteSynchronous { Off, Normal, Full, Extra }
