/*
 * Runs the server as a separate process against an in-process wallet that takes a deposit request
 * and withholds its answer, then kills the server while the withdrawal is half done. A second
 * server starts on the same data folder, the wallet begins to answer, and the test polls until the
 * redeemed total shows the withdrawal. The wallet's records of keys asked and deposits made are
 * the evidence of a single payment. Hold may be cleared only after the first process is dead, or
 * that process could finish the payment itself.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Volleo.Server.Tests;

/// <summary>The standalone server killed with SIGKILL after a withdrawal's debit and before its deposit's answer.</summary>
public sealed class WithdrawalCrashTests
{
    /// <summary>A wallet API on loopback: one account, deposits made once per idempotency key; while <see cref="Hold"/>
    /// is set a deposit request is taken but never answered.</summary>
    private sealed class HoldingWallet : IAsyncDisposable
    {
        private readonly WebApplication _app;
        /// <summary>
        /// Keyed by idempotency key, so a repeated key adds no entry and the entry count is the
        /// number of distinct payments.
        /// </summary>
        public ConcurrentDictionary<string, string> Made { get; } = new();
        /// <summary>
        /// Keys in arrival order with repeats kept; a key is recorded before Hold is looked at, so
        /// unanswered requests show up too.
        /// </summary>
        public ConcurrentQueue<string> Asked { get; } = new();
        /// <summary>
        /// Completed by the first held request. Running continuations asynchronously keeps the
        /// waiting test from resuming inside the request handler's TrySetResult call.
        /// </summary>
        public TaskCompletionSource<string> FirstHeld { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Volatile because the test writes it while request threads read it.
        /// </summary>
        public volatile bool Hold = true;
        public Uri BaseAddress { get; }

        private HoldingWallet(WebApplication app, Uri address)
        {
            _app = app;
            BaseAddress = address;
        }

        public static async Task<HoldingWallet> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            // The handlers capture this variable, which is set only once the app has started. The
            // address is handed out after that, so the deposit handler finds it set.
            HoldingWallet? self = null;
            app.MapGet("/api/session", (HttpContext ctx) => ctx.Request.Headers.Authorization == "Bearer good"
                ? Results.Json(new { accountId = "acc-1", email = "crash@example.com" })
                : Results.Json(new { error = "unknown token" }, statusCode: 401));
            app.MapPost("/api/deposits", async (HttpContext ctx) =>
            {
                var key = ctx.Request.Headers["Idempotency-Key"].ToString();
                self!.Asked.Enqueue(key);
                if (self.Hold)
                {
                    self.FirstHeld.TrySetResult(key);
                    // Waits until the client's connection goes away; the empty continuation
                    // swallows the cancellation, so the handler ends quietly when the killed
                    // server drops its request.
                    await Task.Delay(Timeout.Infinite, ctx.RequestAborted).ContinueWith(_ => { });
                    return Results.Empty;
                }
                // A repeated key gets the deposit id made the first time, which is what makes a
                // retry after the restart harmless.
                return Results.Json(new { depositId = self.Made.GetOrAdd(key, k => "dep-" + k) });
            });
            await app.StartAsync();
            self = new HoldingWallet(app, new Uri(app.Urls.First() + "/"));
            return self;
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_withdrawal_cut_off_by_SIGKILL_between_debit_and_deposit_is_settled_once_after_the_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        await using var wallet = await HoldingWallet.StartAsync();
        // Both servers get the same settings. The short lease and interval let the second one pick
        // up the interrupted withdrawal well inside the 30-second deadline.
        string[] walletArgs = ["--Withdrawals:WalletUrl", wallet.BaseAddress.ToString(), "--Withdrawals:ServiceKey", "crash-test-service-key",
            "--Withdrawals:AttemptLease", "00:00:01",
            "--Withdrawals:SettleInterval", "00:00:00.500",
            // The payout path alone: no play gate and no review.
            "--Withdrawals:MinAccountAge", "00:00:00", "--Withdrawals:MinVerifiedGames", "0",
            "--Withdrawals:ReviewFirstWithdrawal", "false", "--Withdrawals:ReviewAbove", "0"];
        try
        {
            string ticket;
            await using (var first = await DurabilityTests.ServerProcess.StartAsync(folder, walletArgs))
            {
                ticket = await DurabilityTests.LoginAsync(first.Http, "crash");
                for (var i = 0; i < 2; i++)
                    await DurabilityTests.ExecuteAsync(first.Http, ticket, """{"FunctionName":"UpdateBalance","FunctionParameter":{"amount":100,"type":"Test Credit","symbol":"BTC"}}""");
                // Not awaited here: the wallet withholds its answer, so the call stays open until
                // the process dies.
                var withdraw = DurabilityTests.ExecuteAsync(first.Http, ticket,
                    """{"FunctionName":"UserWithdraw","FunctionParameter":{"token":"good","amount":"150","symbol":"BTC"}}""");
                await wallet.FirstHeld.Task.WaitAsync(TimeSpan.FromSeconds(30));
                first.Kill();
                await Assert.ThrowsAnyAsync<Exception>(() => withdraw);
            }
            // The held request made no deposit, so whatever is paid from here on comes from the
            // restarted server.
            Assert.Empty(wallet.Made);

            wallet.Hold = false;
            await using var second = await DurabilityTests.ServerProcess.StartAsync(folder, walletArgs);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // The ticket was issued by the killed process and is used unchanged on the second one.
            while (await Result(second.Http, ticket, """{"FunctionName":"getsatRedeemed"}""") != "150")
            {
                Assert.True(DateTime.UtcNow < deadline, "the pending withdrawal was not settled");
                await Task.Delay(100);
            }
            // A few more settlement rounds change nothing.
            await Task.Delay(2000);
            var key = Assert.Single(wallet.Made).Key;
            // The attempt before the kill and those after it must carry one key, or the wallet
            // could not recognise the repeat.
            Assert.All(wallet.Asked, k => Assert.Equal(key, k));
            Assert.Equal("150", await Result(second.Http, ticket, """{"FunctionName":"getsatRedeemed"}"""));
            // Two credits of 100 less one debit of 150 leave 50; a second debit or a refund would
            // show here.
            Assert.Equal("50", await Result(second.Http, ticket, """{"FunctionName":"GetBalance","FunctionParameter":{"symbol":"BTC"}}"""));
        }
        finally
        {
            // The second server is declared inside the try block, so it is disposed before the
            // folder is deleted.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<string> Result(HttpClient http, string ticket, string body)
    {
        var (status, reply) = await DurabilityTests.ExecuteAsync(http, ticket, body);
        Assert.Equal(HttpStatusCode.OK, status);
        var data = reply.GetProperty("data").GetProperty("FunctionResult").GetProperty("data");
        // The function may answer with a JSON number or a string; both become plain text, so
        // callers can compare with "150" either way.
        return data.ValueKind == JsonValueKind.Number ? data.GetRawText() : data.GetString()!;
    }
}
