using System.Net;
using System.Text.Json;

namespace Volleo.Server.Tests;

/// <summary>The fortune wheel's table on the server and the credits it allows.</summary>
public class WheelTests
{
    private static async Task<(int Left, long[] Money)> TableAsync(TestServer s, string ticket)
    {
        var reply = await s.ExecuteAsync(ticket, "GetWheelTable");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.True(reply.Result.GetProperty("success").GetBoolean());
        using var data = JsonDocument.Parse(reply.Result.GetProperty("data").GetString()!);
        var money = data.RootElement.GetProperty("money").EnumerateArray().Select(e => e.GetInt64()).ToArray();
        return (data.RootElement.GetProperty("spinsLeft").GetInt32(), money);
    }

    private static Task<WireReply> SpinCreditAsync(TestServer s, string ticket, int amount) =>
        s.ExecuteAsync(ticket, "UpdateBalance", new { amount, type = "Spin Wheel", symbol = "BTC" });

    [Fact]
    public async Task Only_the_tables_amounts_are_paid_and_only_so_many_a_day()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Wheel:MoneyAmounts:0"] = "4",
            ["Wheel:MoneyAmounts:1"] = "9",
            ["Wheel:MoneyAmounts:2"] = "40",
            ["Wheel:SpinsPerDay"] = "2",
        });
        var (t, _) = await s.LoginAsync("wheel-1");
        var table = await TableAsync(s, t);
        Assert.Equal(2, table.Left);
        Assert.Equal([4L, 9L, 40L], table.Money);

        // Amounts that are not on the table are refused and change nothing, whatever the old range allowed.
        foreach (var amount in new[] { 1, 5, 10, 39, 41, 100 })
        {
            var refused = await SpinCreditAsync(s, t, amount);
            Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
            Assert.Equal("RewardPolicyRefused", refused.Error);
        }
        Assert.Equal(0, await s.BalanceAsync(t, "BTC"));
        Assert.Equal(2, (await TableAsync(s, t)).Left);

        Assert.Equal(HttpStatusCode.OK, (await SpinCreditAsync(s, t, 40)).Status);
        Assert.Equal(1, (await TableAsync(s, t)).Left);
        Assert.Equal(HttpStatusCode.OK, (await SpinCreditAsync(s, t, 4)).Status);
        Assert.Equal(0, (await TableAsync(s, t)).Left);
        var beyond = await SpinCreditAsync(s, t, 9);
        Assert.Equal("RewardPolicyRefused", beyond.Error);
        Assert.Equal(44, await s.BalanceAsync(t, "BTC"));

        // The next UTC day has its own spins.
        s.Time.Advance(TimeSpan.FromHours(12.5));
        Assert.Equal(2, (await TableAsync(s, t)).Left);
        Assert.Equal(HttpStatusCode.OK, (await SpinCreditAsync(s, t, 9)).Status);
        Assert.Equal(53, await s.BalanceAsync(t, "BTC"));
    }

    [Fact]
    public async Task Concurrent_spin_credits_never_pass_the_daily_number()
    {
        await using var s = await TestServer.StartAsync();
        var (t, _) = await s.LoginAsync("wheel-2");
        var (left, money) = await TableAsync(s, t);
        Assert.Equal(3, left);
        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => SpinCreditAsync(s, t, (int)money[^1])));
        Assert.Equal(3, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.Equal(3 * money[^1], await s.BalanceAsync(t, "BTC"));
        Assert.Equal(0, (await TableAsync(s, t)).Left);
    }
}
