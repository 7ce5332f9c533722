using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;

namespace Volleo.Outside.Wallet;

public sealed record WalletAccount(string Id, string Email);

public enum DepositResult { Made, Repeated, Conflict, NoAccount, Overflow }

/// <summary>
/// Wallet accounts (an e-mail and a password, kept as a PBKDF2 hash), their balances, login tokens (kept as hashes)
/// and deposits, in SQLite. Writes are serialised; a deposit and its balance change are one transaction, an
/// idempotency key is taken once per calling service, and a deposit that would take a balance past the largest whole
/// number the wallet holds is refused with nothing changed.
/// </summary>
public sealed class WalletStore : IDisposable
{
    private readonly string _connection;
    private readonly SemaphoreSlim _write = new(1, 1);
    private readonly TimeProvider _time;
    private readonly IOptionsMonitor<WalletOptions> _options;

    public WalletStore(IOptionsMonitor<WalletOptions> options, TimeProvider time)
    {
        _options = options;
        _time = time;
        var folder = options.CurrentValue.ResolveDataFolder();
        Directory.CreateDirectory(folder);
        DatabasePath = Path.Combine(folder, "wallet.db");
        _connection = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString();
        using var c = Open();
        Exec(c, null, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS accounts (id TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, created_at INTEGER NOT NULL,
                password_hash TEXT);
            CREATE TABLE IF NOT EXISTS balances (account_id TEXT NOT NULL, symbol TEXT NOT NULL, amount INTEGER NOT NULL,
                PRIMARY KEY (account_id, symbol));
            CREATE TABLE IF NOT EXISTS tokens (hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS deposits (id TEXT PRIMARY KEY, service TEXT NOT NULL, idempotency_key TEXT NOT NULL,
                account_id TEXT NOT NULL, symbol TEXT NOT NULL, amount INTEGER NOT NULL, created_at INTEGER NOT NULL,
                UNIQUE (service, idempotency_key));
            """);
        Upgrade(c);
    }

    /// <summary>Brings a wallet.db of an earlier version up to date: accounts get a password column, deposits the
    /// calling service (earlier deposits belong to none of today's services).</summary>
    private static void Upgrade(SqliteConnection c)
    {
        bool Has(string table, string column)
        {
            using var cmd = Command(c, null, $"SELECT COUNT(*) FROM pragma_table_info('{table}') WHERE name = @n", ("@n", column));
            return Convert.ToInt64(cmd.ExecuteScalar()) > 0;
        }
        if (!Has("accounts", "password_hash"))
            Exec(c, null, "ALTER TABLE accounts ADD COLUMN password_hash TEXT");
        if (!Has("deposits", "service"))
        {
            using var tx = c.BeginTransaction();
            Exec(c, tx, """
                ALTER TABLE deposits RENAME TO deposits_old;
                CREATE TABLE deposits (id TEXT PRIMARY KEY, service TEXT NOT NULL, idempotency_key TEXT NOT NULL,
                    account_id TEXT NOT NULL, symbol TEXT NOT NULL, amount INTEGER NOT NULL, created_at INTEGER NOT NULL,
                    UNIQUE (service, idempotency_key));
                INSERT INTO deposits (id, service, idempotency_key, account_id, symbol, amount, created_at)
                    SELECT id, '', idempotency_key, account_id, symbol, amount, created_at FROM deposits_old;
                DROP TABLE deposits_old;
                """);
            tx.Commit();
        }
    }

    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    public string DatabasePath { get; }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connection);
        c.Open();
        Exec(c, null, "PRAGMA busy_timeout = 5000; PRAGMA synchronous = FULL;");
        return c;
    }

    /// <summary>
    /// Signs in with an e-mail and its password, creating the account (with that password) on first use, and answers
    /// a new token; a wrong password answers no account and changes nothing. An account made before passwords takes
    /// the password of its next sign-in.
    /// </summary>
    public async Task<(WalletAccount? Account, string Token)> SignInAsync(string email, string password)
    {
        email = email.Trim().ToLowerInvariant();
        if (password.Length is < MinPasswordLength or > MaxPasswordLength) return (null, "");
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = _time.GetUtcNow();
        await _write.WaitAsync();
        try
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            string? id = null, stored = null;
            using (var cmd = Command(c, tx, "SELECT id, password_hash FROM accounts WHERE email = @e", ("@e", email)))
            using (var r = cmd.ExecuteReader())
            {
                if (r.Read()) (id, stored) = (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1));
            }
            if (id is null)
            {
                id = "acc_" + Guid.NewGuid().ToString("N");
                Exec(c, tx, "INSERT INTO accounts (id, email, created_at, password_hash) VALUES (@id, @e, @now, @p)",
                    ("@id", id), ("@e", email), ("@now", now.ToUnixTimeMilliseconds()), ("@p", WalletPasswords.Hash(password)));
            }
            else if (stored is null)
                Exec(c, tx, "UPDATE accounts SET password_hash = @p WHERE id = @id", ("@id", id), ("@p", WalletPasswords.Hash(password)));
            else if (!WalletPasswords.Matches(stored, password))
                return (null, "");
            Exec(c, tx, "INSERT INTO tokens (hash, account_id, expires_at) VALUES (@h, @a, @x)",
                ("@h", Hash(token)), ("@a", id), ("@x", (now + _options.CurrentValue.TokenLifetime).ToUnixTimeMilliseconds()));
            tx.Commit();
            return (new WalletAccount(id, email), token);
        }
        finally { _write.Release(); }
    }

    /// <summary>The account a live token belongs to, or null.</summary>
    public WalletAccount? AccountOfToken(string token)
    {
        using var c = Open();
        using var cmd = Command(c, null,
            "SELECT a.id, a.email FROM tokens t JOIN accounts a ON a.id = t.account_id WHERE t.hash = @h AND t.expires_at > @now",
            ("@h", Hash(token)), ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds()));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new WalletAccount(r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>Makes a deposit once per idempotency key of the calling <paramref name="service"/>: the same key with
    /// the same request answers the first deposit and credits nothing more; with another request it is a conflict.
    /// Another service's key of the same text is another deposit. A deposit the balance cannot hold changes nothing.</summary>
    public async Task<(DepositResult Result, string DepositId)> DepositAsync(string service, string key, string accountId, long amount, string symbol)
    {
        if (amount <= 0) throw new ArgumentOutOfRangeException(nameof(amount), "a deposit is a positive amount");
        await _write.WaitAsync();
        try
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            using (var cmd = Command(c, tx, "SELECT id, account_id, symbol, amount FROM deposits WHERE service = @svc AND idempotency_key = @k",
                       ("@svc", service), ("@k", key)))
            using (var r = cmd.ExecuteReader())
            {
                if (r.Read())
                {
                    var same = r.GetString(1) == accountId && r.GetString(2) == symbol && r.GetInt64(3) == amount;
                    return (same ? DepositResult.Repeated : DepositResult.Conflict, r.GetString(0));
                }
            }
            if (Scalar(c, tx, "SELECT id FROM accounts WHERE id = @a", ("@a", accountId)) is null) return (DepositResult.NoAccount, "");
            // SQLite would turn an overflowing sum into a floating-point number: the sum is checked first.
            var balance = Convert.ToInt64(Scalar(c, tx, "SELECT amount FROM balances WHERE account_id = @a AND symbol = @s",
                ("@a", accountId), ("@s", symbol)) ?? 0L);
            if (balance > long.MaxValue - amount) return (DepositResult.Overflow, "");
            var id = "dep_" + Guid.NewGuid().ToString("N");
            Exec(c, tx, "INSERT INTO deposits (id, service, idempotency_key, account_id, symbol, amount, created_at) VALUES (@id, @svc, @k, @a, @s, @n, @now)",
                ("@id", id), ("@svc", service), ("@k", key), ("@a", accountId), ("@s", symbol), ("@n", amount), ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds()));
            Exec(c, tx, "INSERT INTO balances (account_id, symbol, amount) VALUES (@a, @s, @n) " +
                        "ON CONFLICT (account_id, symbol) DO UPDATE SET amount = amount + excluded.amount",
                ("@a", accountId), ("@s", symbol), ("@n", amount));
            tx.Commit();
            return (DepositResult.Made, id);
        }
        finally { _write.Release(); }
    }

    public long BalanceOf(string email, string symbol)
    {
        using var c = Open();
        return Convert.ToInt64(Scalar(c, null,
            "SELECT b.amount FROM balances b JOIN accounts a ON a.id = b.account_id WHERE a.email = @e AND b.symbol = @s",
            ("@e", email.Trim().ToLowerInvariant()), ("@s", symbol)) ?? 0L);
    }

    /// <summary>Deposits under <paramref name="key"/>, of any service.</summary>
    public int DepositCount(string key)
    {
        using var c = Open();
        return Convert.ToInt32(Scalar(c, null, "SELECT COUNT(*) FROM deposits WHERE idempotency_key = @k", ("@k", key)));
    }

    /// <summary>Every account with its balances, for the stand-in's own page.</summary>
    public IReadOnlyList<(string Email, string Symbol, long Amount)> Overview()
    {
        using var c = Open();
        using var cmd = Command(c, null,
            "SELECT a.email, COALESCE(b.symbol, ''), COALESCE(b.amount, 0) FROM accounts a LEFT JOIN balances b ON b.account_id = a.id ORDER BY a.email, b.symbol");
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string, long)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return list;
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }

    private static void Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public void Dispose() => _write.Dispose();
}

/// <summary>Passwords of the wallet's test accounts: PBKDF2 with SHA-256, a random salt per account.</summary>
internal static class WalletPasswords
{
    private const int Iterations = 100_000;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Matches(string stored, string password)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations)) return false;
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Convert.FromBase64String(parts[2]), iterations,
            HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }
}
