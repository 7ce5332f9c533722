using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Volleo.Server.Tests;

/// <summary>The standalone server in a child process, killed with SIGKILL and started again on the same file.</summary>
public sealed class DurabilityTests
{
    [Fact]
    public async Task A_credit_answered_with_success_survives_a_killed_process()
    {
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string ticket;
            await using (var first = await ServerProcess.StartAsync(folder))
            {
                ticket = await LoginAsync(first.Http);
                for (var i = 0; i < 20; i++)
                {
                    var reply = await ExecuteAsync(first.Http, ticket,
                        """{"FunctionName":"UpdateBalance","FunctionParameter":{"amount":7,"type":"Test Credit","symbol":"BTC"}}""");
                    Assert.Equal(HttpStatusCode.OK, reply.Status);
                }
                first.Kill();
            }

            await using var second = await ServerProcess.StartAsync(folder);
            // The session survives too: it is stored (as a hash) next to the balances.
            var balance = await ExecuteAsync(second.Http, ticket, """{"FunctionName":"GetBalance","FunctionParameter":{"symbol":"BTC"}}""");
            Assert.Equal(HttpStatusCode.OK, balance.Status);
            Assert.Equal(140, balance.Body.GetProperty("data").GetProperty("FunctionResult").GetProperty("data").GetInt64());
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task Killed_under_credit_load_and_started_again_every_acknowledged_credit_is_there_and_the_ledger_adds_up(string provider)
    {
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        await using var db = provider == "postgres" ? await PostgresDatabase.CreateAsync() : null;
        string[] storage = db is null
            ? ["--Storage:DataFolder", folder]
            : ["--Storage:Provider", "Postgres", "--Storage:ConnectionString", db.Via(5432)];
        const string credit = """{"FunctionName":"UpdateBalance","FunctionParameter":{"amount":7,"type":"Test Credit","symbol":"BTC"}}""";
        try
        {
            var tickets = new string[6];
            var acknowledged = new long[tickets.Length];
            var unanswered = new long[tickets.Length];
            await using (var first = await ServerProcess.StartAsync(storage))
            {
                for (var p = 0; p < tickets.Length; p++)
                    tickets[p] = await LoginAsync(first.Http, $"loaded-{p}");
                var loops = Enumerable.Range(0, 24).Select(loop => Task.Run(async () =>
                {
                    var p = loop % tickets.Length;
                    while (true)
                    {
                        try
                        {
                            var reply = await ExecuteAsync(first.Http, tickets[p], credit);
                            Assert.Equal(HttpStatusCode.OK, reply.Status);
                            Interlocked.Add(ref acknowledged[p], 7);
                        }
                        catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException)
                        {
                            // The process died with this credit in flight: it may or may not have been stored.
                            Interlocked.Add(ref unanswered[p], 7);
                            return;
                        }
                    }
                })).ToList();
                while (acknowledged.Sum() < 7 * 500)
                    await Task.Delay(10);
                first.Kill();
                await Task.WhenAll(loops);
            }

            await using var second = await ServerProcess.StartAsync(storage);
            for (var p = 0; p < tickets.Length; p++)
            {
                var balance = await ExecuteAsync(second.Http, tickets[p], """{"FunctionName":"GetBalance","FunctionParameter":{"symbol":"BTC"}}""");
                Assert.Equal(HttpStatusCode.OK, balance.Status);
                Assert.InRange(balance.Body.GetProperty("data").GetProperty("FunctionResult").GetProperty("data").GetInt64(),
                    acknowledged[p], acknowledged[p] + unanswered[p]);
            }
            using var audit = new HttpRequestMessage(HttpMethod.Post, "Admin/AuditLedger");
            audit.Headers.Add("X-Admin-Key", ServerProcess.AdminKey);
            using var audited = await second.Http.SendAsync(audit);
            using var doc = JsonDocument.Parse(await audited.Content.ReadAsStringAsync());
            Assert.True(doc.RootElement.GetProperty("data").GetProperty("Consistent").GetBoolean());
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    internal static async Task<string> LoginAsync(HttpClient http, string customId = "durable")
    {
        using var reply = await http.PostAsync("Client/LoginWithCustomID",
            new StringContent($$"""{"TitleId":"VOLLEO","CustomId":"{{customId}}","CreateAccount":true}""", Encoding.UTF8, "application/json"));
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }

    internal static async Task<(HttpStatusCode Status, JsonElement Body)> ExecuteAsync(HttpClient http, string ticket, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "Client/ExecuteCloudScript") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var reply = await http.SendAsync(request);
        return (reply.StatusCode, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    internal sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, Uri address)
        {
            _process = process;
            Http = new HttpClient { BaseAddress = address };
        }

        public const string AdminKey = "durability-admin-key";

        public HttpClient Http { get; }

        public static Task<ServerProcess> StartAsync(string dataFolder, params string[] extra) =>
            StartAsync(["--Storage:DataFolder", dataFolder, .. extra]);

        public static async Task<ServerProcess> StartAsync(string[] storage)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { ServerDll(), "--urls", "http://127.0.0.1:0", "--Backend:AdminKey", AdminKey,
                         "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information",
                         // Credits in a row, many per player, of a reason of the test's own without daily limits.
                         "--RewardPolicy:Reasons:Test Credit:Symbol", "BTC",
                         "--RewardPolicy:Reasons:Test Credit:MaxAmount", "100",
                         "--Backend:PlayerRequestsPerSecond", "0" }.Concat(storage))
                info.ArgumentList.Add(arg);
            var process = Process.Start(info)!;
            var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                const string marker = "Now listening on: ";
                var at = e.Data?.IndexOf(marker, StringComparison.Ordinal) ?? -1;
                if (at >= 0)
                    listening.TrySetResult(new Uri(e.Data![(at + marker.Length)..].Trim() + "/"));
            };
            process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server process exited"));
            process.EnableRaisingEvents = true;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new ServerProcess(process, address);
        }

        /// <summary>Process.Kill sends SIGKILL on Linux: no shutdown code of the server runs.</summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: false);
            _process.WaitForExit();
        }

        public ValueTask DisposeAsync()
        {
            Http.Dispose();
            if (!_process.HasExited)
                Kill();
            _process.Dispose();
            return ValueTask.CompletedTask;
        }

        /// <summary>The server project's own build output, in the configuration these tests were built in.</summary>
        private static string ServerDll()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Volleo.slnx")))
                dir = dir.Parent;
            if (dir is null)
                throw new InvalidOperationException("repository root not found");
#if DEBUG
            const string configuration = "Debug";
#else
            const string configuration = "Release";
#endif
            var dll = Path.Combine(dir.FullName, "src", "Volleo.Server", "bin", configuration, "net10.0", "Volleo.Server.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("build the server first", dll);
        }
    }
}
