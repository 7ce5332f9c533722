using System.Net;
using System.Reflection;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

public sealed class ConcurrencyTests
{
    [Fact]
    public async Task Hundreds_of_concurrent_credits_and_debits_end_with_every_balance_equal_to_its_ledger()
    {
        // Each player is credited 25 times, for a reason of the test's own without daily limits.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["RewardPolicy:Reasons:Test Credit:Symbol"] = "BTC",
            ["RewardPolicy:Reasons:Test Credit:MaxAmount"] = "100",
        });
        var players = new List<(string Ticket, string Id)>();
        for (var p = 0; p < 6; p++)
            players.Add(await s.LoginAsync($"busy-{p}"));

        var calls = Enumerable.Range(0, 600).Select(async i =>
        {
            var (ticket, id) = players[i % players.Count];
            var amount = 1 + i % 9;
            switch (i % 4)
            {
                case 0:
                    var sub = await s.ExecuteAsync(ticket, "subtractPoint", new { amount });
                    Assert.True(sub.Status == HttpStatusCode.OK || sub.Error == "InsufficientFunds", sub.Text);
                    return (id, "PT", sub.Status == HttpStatusCode.OK ? -amount : 0);
                case 1:
                    var credit = await s.ExecuteAsync(ticket, "UpdateBalance", new { amount, type = "Test Credit", symbol = "BTC" });
                    Assert.Equal(HttpStatusCode.OK, credit.Status);
                    return (id, "BTC", amount);
                default:
                    var add = await s.ExecuteAsync(ticket, "addPoint", new { amount });
                    Assert.Equal(HttpStatusCode.OK, add.Status);
                    return (id, "PT", amount);
            }
        }).ToList();
        var applied = await Task.WhenAll(calls);

        foreach (var (ticket, id) in players)
        {
            foreach (var symbol in new[] { "PT", "BTC" })
            {
                var expected = applied.Where(a => a.id == id && a.Item2 == symbol).Sum(a => (long)a.Item3);
                Assert.Equal(expected, await s.BalanceAsync(ticket, symbol));
                var ledger = await s.Store.GetLedgerAsync(id, symbol);
                Assert.Equal(applied.Count(a => a.id == id && a.Item2 == symbol && a.Item3 != 0), ledger.Count);
                Assert.All(ledger, e => Assert.True(e.BalanceAfter >= 0));
            }
        }
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    [Fact]
    public async Task A_function_that_fails_inside_answers_a_script_error_not_a_result()
    {
        await using var s = await TestServer.StartAsync(services: services =>
        {
            services.Replace(ServiceDescriptor.Singleton<IBalanceStore>(sp =>
                FailingStore.Wrap(new BalanceStore(sp.GetRequiredService<ISqlStorage>()), nameof(IBalanceStore.GetBalanceAsync))));
        });
        var (t, _) = await s.LoginAsync("broken");
        var reply = await s.ExecuteAsync(t, "GetBalance", new { symbol = "BTC" });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.False(reply.Data.TryGetProperty("FunctionResult", out _));
        var error = reply.Data.GetProperty("Error");
        Assert.Equal("FunctionExecutionError", error.GetProperty("Error").GetString());
        Assert.Equal("The server function failed", error.GetProperty("Message").GetString());
        Assert.DoesNotContain("disk on fire", reply.Text);
        Assert.Contains(s.Logs.Lines, l => l.Contains("disk on fire", StringComparison.Ordinal));
    }

    /// <summary>Forwards every call to a real store except one method, which throws.</summary>
    public class FailingStore : DispatchProxy
    {
        private IBalanceStore _inner = null!;
        private string _failing = "";

        public static IBalanceStore Wrap(IBalanceStore inner, string failing)
        {
            var proxy = Create<IBalanceStore, FailingStore>();
            var self = (FailingStore)(object)proxy;
            self._inner = inner;
            self._failing = failing;
            return proxy;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod!.Name == _failing)
                throw new InvalidOperationException("disk on fire");
            try
            {
                return targetMethod.Invoke(_inner, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                throw ex.InnerException;
            }
        }
    }
}
