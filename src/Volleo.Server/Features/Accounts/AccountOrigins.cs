using System.Data.Common;
using Volleo.Server.Storage;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.Accounts;

/// <summary>Client addresses that created many accounts in a window: how many, and on which last day.</summary>
public sealed record AddressCluster(string Address, long Accounts, DateOnly LastDay);

/// <summary>An account created from an address.</summary>
public sealed record AccountOrigin(string PlayerId, string Address, DateTimeOffset CreatedAt);

/// <summary>
/// Where accounts were created from: the client address of each account made by a login (<c>account_origins</c>,
/// written in the account's own transaction) and the accounts made per address and UTC day
/// (<c>account_origin_days</c>), so that addresses behind many accounts are read off a few rows per day. Accounts
/// made before this table existed have no origin. The address is the connection's (the server reads no forwarding
/// header), the same the account-creation limit counts.
/// </summary>
public sealed class AccountOriginStore(ISqlStorage storage)
{
    internal const string SchemaStep =
        """
        CREATE TABLE account_origins (
            player_id TEXT PRIMARY KEY,
            address TEXT NOT NULL,
            created_at {BIGINT} NOT NULL
        );
        CREATE INDEX account_origins_address ON account_origins (address, created_at);
        CREATE TABLE account_origin_days (
            day {BIGINT} NOT NULL,
            address TEXT NOT NULL,
            accounts {BIGINT} NOT NULL,
            PRIMARY KEY (day, address)
        );
        """;

    private const long DayMs = 86_400_000;

    /// <summary>Records a new account's address inside the transaction that creates it.</summary>
    internal static void Record(DbConnection c, DbTransaction tx, string playerId, string address, long nowMs)
    {
        var text = address.Length > 64 ? address[..64] : address;
        Exec(c, tx, "INSERT INTO account_origins (player_id, address, created_at) VALUES (@p, @a, @now) ON CONFLICT (player_id) DO NOTHING",
            ("@p", playerId), ("@a", text), ("@now", nowMs));
        Exec(c, tx, "INSERT INTO account_origin_days (day, address, accounts) VALUES (@d, @a, 1) " +
                    "ON CONFLICT (day, address) DO UPDATE SET accounts = account_origin_days.accounts + 1",
            ("@d", nowMs / DayMs), ("@a", text));
    }

    /// <summary>Addresses that created at least <paramref name="minAccounts"/> accounts from the UTC day
    /// <paramref name="fromDay"/> on, the most first.</summary>
    public Task<IReadOnlyList<AddressCluster>> ClustersAsync(long fromDay, int minAccounts, int max) =>
        storage.ReadAsync<IReadOnlyList<AddressCluster>>(c =>
        {
            using var cmd = Command(c, null,
                "SELECT address, SUM(accounts), MAX(day) FROM account_origin_days WHERE day >= @d GROUP BY address " +
                "HAVING SUM(accounts) >= @min ORDER BY SUM(accounts) DESC, address LIMIT @max",
                ("@d", fromDay), ("@min", (long)minAccounts), ("@max", (long)max));
            using var r = cmd.ExecuteReader();
            var list = new List<AddressCluster>();
            while (r.Read())
                list.Add(new AddressCluster(r.GetString(0), Convert.ToInt64(r.GetValue(1)),
                    DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)Convert.ToInt64(r.GetValue(2)))));
            return list;
        });

    /// <summary>The accounts created from <paramref name="address"/>, the newest first.</summary>
    public Task<IReadOnlyList<AccountOrigin>> AccountsOfAsync(string address, int max) =>
        storage.ReadAsync<IReadOnlyList<AccountOrigin>>(c =>
        {
            using var cmd = Command(c, null,
                "SELECT player_id, address, created_at FROM account_origins WHERE address = @a ORDER BY created_at DESC LIMIT @max",
                ("@a", address), ("@max", (long)max));
            using var r = cmd.ExecuteReader();
            var list = new List<AccountOrigin>();
            while (r.Read())
                list.Add(new AccountOrigin(r.GetString(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(2)))));
            return list;
        });

    /// <summary>The address an account was created from, or null (made before origins were kept, or not by a login).</summary>
    public Task<string?> AddressOfAsync(string playerId) => storage.ReadAsync(c =>
        Scalar(c, null, "SELECT address FROM account_origins WHERE player_id = @p", ("@p", playerId)) as string);
}
