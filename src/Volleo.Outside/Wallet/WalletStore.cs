using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;

namespace Volleo.Outside.Wallet;

public sealed record WalletAccount(string Id, string Email);

public enum DepositResult { Made, Repeated, Conflict, NoAccount }

/// <summary>
/// Wallet accounts, their balances, login tokens (kept as hashes) and deposits, in SQLite. Writes are serialised; a
/// deposit and its balance change are one transaction, and an idempotency key is taken once.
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
            CREATE TABLE IF NOT EXISTS accounts (id TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS balances (account_id TEXT NOT NULL, symbol TEXT NOT NULL, amount INTEGER NOT NULL,
                PRIMARY KEY (account_id, symbol));
            CREATE TABLE IF NOT EXISTS tokens (hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS deposits (id TEXT PRIMARY KEY, idempotency_key TEXT NOT NULL UNIQUE, account_id TEXT NOT NULL,
                symbol TEXT NOT NULL, amount INTEGER NOT NULL, created_at INTEGER NOT NULL);
            """);
    }

    public string DatabasePath { get; }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connection);
        c.Open();
        Exec(c, null, "PRAGMA busy_timeout = 5000; PRAGMA synchronous = FULL;");
        return c;
    }

    /// <summary>Signs in with an e-mail, creating the account on first use, and answers a new token.</summary>
    public async Task<(WalletAccount Account, string Token)> SignInAsync(string email)
    {
        email = email.Trim().ToLowerInvariant();
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = _time.GetUtcNow();
        await _write.WaitAsync();
        try
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            Exec(c, tx, "INSERT INTO accounts (id, email, created_at) VALUES (@id, @e, @now) ON CONFLICT (email) DO NOTHING",
                ("@id", "acc_" + Guid.NewGuid().ToString("N")), ("@e", email), ("@now", now.ToUnixTimeMilliseconds()));
            var id = (string)Scalar(c, tx, "SELECT id FROM accounts WHERE email = @e", ("@e", email))!;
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

    /// <summary>Makes a deposit once per idempotency key: the same key with the same request answers the first
    /// deposit and credits nothing more; with another request it is a conflict.</summary>
    public async Task<(DepositResult Result, string DepositId)> DepositAsync(string key, string accountId, long amount, string symbol)
    {
        await _write.WaitAsync();
        try
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            using (var cmd = Command(c, tx, "SELECT id, account_id, symbol, amount FROM deposits WHERE idempotency_key = @k", ("@k", key)))
            using (var r = cmd.ExecuteReader())
            {
                if (r.Read())
                {
                    var same = r.GetString(1) == accountId && r.GetString(2) == symbol && r.GetInt64(3) == amount;
                    return (same ? DepositResult.Repeated : DepositResult.Conflict, r.GetString(0));
                }
            }
            if (Scalar(c, tx, "SELECT id FROM accounts WHERE id = @a", ("@a", accountId)) is null) return (DepositResult.NoAccount, "");
            var id = "dep_" + Guid.NewGuid().ToString("N");
            Exec(c, tx, "INSERT INTO deposits (id, idempotency_key, account_id, symbol, amount, created_at) VALUES (@id, @k, @a, @s, @n, @now)",
                ("@id", id), ("@k", key), ("@a", accountId), ("@s", symbol), ("@n", amount), ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds()));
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
