using Microsoft.Extensions.Logging.Abstractions;
using Volleo.Server.Players;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests.Console;

/// <summary>
/// The players search walks indexes: SQLite's query plan of every key but the contains search names an index and
/// scans no table, so a search costs the same with a million players as with ten.
/// </summary>
public sealed class PlayerSearchPlanTests
{
    public static TheoryData<PlayerKey, string> IndexedKeys => new()
    {
        { PlayerKey.Id, "0123456789ABCDEF" },
        { PlayerKey.Name, "zeph" },
        { PlayerKey.CustomId, "device-1" },
        { PlayerKey.Wallet, "acct-1" },
        { PlayerKey.Gamertag, "Tag" },
        { PlayerKey.ZkAddress, "0xabc" },
    };

    [Theory]
    [MemberData(nameof(IndexedKeys))]
    public async Task Each_search_key_but_contains_is_an_index_lookup(PlayerKey key, string text)
    {
        var plan = await PlanAsync(key, text);
        // SEARCH: a lookup or range of an index; SCAN would walk a whole table or index.
        Assert.DoesNotContain("SCAN", plan);
        Assert.Contains("SEARCH players USING", plan);
    }

    [Fact]
    public async Task The_contains_search_is_the_one_scan()
    {
        Assert.Matches(@"SCAN players", await PlanAsync(PlayerKey.NameContains, "eph"));
    }

    [Theory]
    [InlineData("ZEPH", "ZEPI")]
    [InlineData("A", "B")]
    [InlineData("Z\u00C9", "Z\u00CA")]
    [InlineData("X\uD7FF", "X\uE000")]
    [InlineData("X\U0010FFFF", "Y")]
    public void The_prefix_range_ends_at_the_next_code_point(string prefix, string next) =>
        Assert.Equal(next, PlayerDirectory.NextPrefix(prefix));

    private static async Task<string> PlanAsync(PlayerKey key, string text)
    {
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        await using var server = await TestServer.StartAsync(sharedFolder: folder);
        var (sql, args) = PlayerDirectory.SearchStatement(key, text, 0, 50);
        var plan = await server.Store.ReadAsync(c =>
        {
            using var cmd = Sql.Command(c, null, "EXPLAIN QUERY PLAN " + sql, args);
            using var r = cmd.ExecuteReader();
            var lines = new List<string>();
            while (r.Read())
                lines.Add(r.GetString(3));
            return string.Join("\n", lines);
        });
        return plan;
    }
}
