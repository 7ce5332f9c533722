/*
 * Checks the server's metrics from the outside. The scrape test starts a server, lets a real
 * Prometheus process scrape it, moves money and plays a run, then polls Prometheus until its
 * series match what the test did. The nested `Prometheus` class owns that process from
 * configuration to clean-up, and the server has to start first because the configuration holds its
 * address. `MetricsEndpointTests` needs no Prometheus: it checks which addresses may read, which
 * settings stop the start, and what the endpoint answers when it is moved or turned off.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Volleo.Server.Tests;

/// <summary>Runs alone: the server's meter is one per process, so no other test's money may move the series read here.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeteredAloneCollection
{
    /// <summary>
    /// Both the collection definition and the `Collection` attribute of the scrape tests use this
    /// constant; xUnit ties them together by this string, and without the match the parallelization
    /// setting would not reach the tests.
    /// </summary>
    public const string Name = "metered alone";
}

/// <summary>Debian's Prometheus server (a Go binary on the PATH), started by a test on a free port of its own.</summary>
public static class PrometheusBinary
{
    /// <summary>
    /// Worked out once, on first use: the PATH folders are tried in order and the first that holds
    /// a file named `prometheus` wins; null means none does. Empty entries are removed because
    /// combining one with the name would give a bare `prometheus`, looked up in the working
    /// directory. `System.IO.Path` is written in full since this property hides the short name.
    /// </summary>
    public static string? Path { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => System.IO.Path.Combine(d, "prometheus"))
        .FirstOrDefault(File.Exists);
}

/// <summary>Skipped with the reason when the prometheus binary is not installed here; on CI (which installs it) it runs
/// and fails if the binary is missing.</summary>
public sealed class PrometheusFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs a fact whose `Skip` is null, so leaving it unset is what lets the test run.
    /// </summary>
    public PrometheusFactAttribute()
    {
        // Only the exact value "true" counts as CI. There `Skip` stays null even without a binary,
        // and the test then fails in `Prometheus.StartAsync`, which throws when the path is null.
        if (PrometheusBinary.Path is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "Debian's prometheus is not installed (apt-get install -y prometheus; .ci/run installs it): the scrape test did not run";
    }
}

/// <summary>
/// The metrics as an independent reader sees them: Debian's Prometheus scrapes the server every second and its query
/// API answers the series, so the exposition format, the names and the values are checked by Prometheus' own parser.
/// </summary>
[Collection(MeteredAloneCollection.Name)]
public sealed class PrometheusScrapeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Binding to port 0 makes the operating system choose an unused port. The listener is stopped
    /// before the number is returned, because Prometheus has to bind that port itself.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Owns the process, its temporary folder and the HTTP client to its API. The constructor is
    /// private, so an instance comes from `StartAsync`, and `DisposeAsync` releases all three.
    /// </summary>
    private sealed class Prometheus : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly string _folder;
        private readonly HttpClient _http;

        private Prometheus(Process process, string folder, int port)
        {
            _process = process;
            _folder = folder;
            // The base address ends in a slash and the request paths have none in front, so
            // "-/ready" resolves to the root of this port.
            _http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
        }

        /// <summary>
        /// Returns only once Prometheus reports itself ready; otherwise it cleans up and throws. Of
        /// `target` just the host and port are used, as the path to scrape is given separately.
        /// </summary>
        public static async Task<Prometheus> StartAsync(Uri target, string metricsPath)
        {
            var binary = PrometheusBinary.Path ?? throw new InvalidOperationException(
                "prometheus is not on the PATH: install Debian's package (apt-get install -y prometheus)");
            var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "volleo-tests", "prometheus-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var config = System.IO.Path.Combine(folder, "prometheus.yml");
            // The raw string drops the indentation of its closing quotes, so `global:` lands in
            // column 0 as YAML needs. The scrape timeout equals the interval because Prometheus
            // rejects a configuration whose timeout is the longer of the two.
            await File.WriteAllTextAsync(config, $"""
                global:
                  scrape_interval: 1s
                  scrape_timeout: 1s
                  evaluation_interval: 1s
                scrape_configs:
                  - job_name: volleo
                    metrics_path: {metricsPath}
                    static_configs:
                      - targets: ['{target.Host}:{target.Port}']
                """);
            var port = FreePort();
            var info = new ProcessStartInfo(binary)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // `ArgumentList` passes each argument whole, so a temporary path with a space needs no
            // quoting. The data folder lies inside the test's own folder and goes with it at the
            // end.
            foreach (var a in new[] { "--config.file=" + config, "--storage.tsdb.path=" + System.IO.Path.Combine(folder, "data"),
                         $"--web.listen-address=127.0.0.1:{port}", "--log.level=warn" })
                info.ArgumentList.Add(a);
            var process = Process.Start(info) ?? throw new InvalidOperationException("prometheus did not start");
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            // Both redirected streams are read all the time and their text dropped by the empty
            // handlers: an unread pipe fills up, and Prometheus would then block while writing to
            // it.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Wrapped before it is ready, so that the loop can use its HTTP client and the failure
            // path can clean up with the same `DisposeAsync`.
            var p = new Prometheus(process, folder, port);
            var deadline = Stopwatch.StartNew();
            // A refused connection means the port is not open yet, and a non-success status that
            // Prometheus is still starting; both lead to another try 200 ms later.
            while (true)
            {
                try
                {
                    using var ready = await p._http.GetAsync("-/ready");
                    if (ready.IsSuccessStatusCode)
                        return p;
                }
                catch (HttpRequestException)
                {
                }
                // A process that has already ended, for example over a bad configuration, stops
                // the wait at once instead of after 30 seconds. The instance is disposed here
                // because the caller never receives it.
                if (process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(30))
                {
                    await p.DisposeAsync();
                    throw new InvalidOperationException("prometheus did not become ready");
                }
                await Task.Delay(200);
            }
        }

        /// <summary>The sum of the instant vector's values, or null when it has no series.</summary>
        public async Task<double?> QueryAsync(string promql)
        {
            // PromQL contains braces, quotes and equals signs, which must be escaped to travel in
            // a query string.
            var text = await _http.GetStringAsync("api/v1/query?query=" + Uri.EscapeDataString(promql));
            using var doc = JsonDocument.Parse(text);
            Assert.Equal("success", doc.RootElement.GetProperty("status").GetString());
            var result = doc.RootElement.GetProperty("data").GetProperty("result");
            // Null keeps "no such series" apart from a series whose value is 0; the test relies on
            // this difference.
            if (result.GetArrayLength() == 0)
                return null;
            // Each series carries a pair of timestamp and value, the value being a string, hence
            // index 1 and the culture-independent parse. Two series at 1 and 2 give 3.
            return result.EnumerateArray().Sum(r =>
                double.Parse(r.GetProperty("value")[1].GetString()!, CultureInfo.InvariantCulture));
        }

        /// <summary>Waits until the query answers <paramref name="expected"/> (scrapes come every second).</summary>
        public async Task ExpectAsync(string promql, double expected)
        {
            // Keeps the last answer for the failure message.
            double? seen = null;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                seen = await QueryAsync(promql);
                // Exact comparison is fine for the whole numbers expected here, and null equals
                // none of them. A counter that has already passed the expected value never comes
                // back to it, so a caller must wait for a value before moving the series further.
                if (seen == expected)
                    return;
                await Task.Delay(250);
            }
            Assert.Fail($"{promql} stayed at {seen?.ToString(CultureInfo.InvariantCulture) ?? "no series"}, expected {expected}");
        }

        /// <summary>
        /// The process is ended and waited for before its folder is deleted, since it keeps its
        /// data files open until then. An `InvalidOperationException` from the process calls or an
        /// `IOException` from the deletion is swallowed, so clean-up does not hide the test's own
        /// result.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            _http.Dispose();
            try
            {
                if (!_process.HasExited)
                    _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }

    [PrometheusFact]
    public async Task Prometheus_scrapes_the_server_and_reads_money_withdrawals_replays_and_requests_as_they_move()
    {
        await using var rig = await WithdrawalRig.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Metrics:SampleInterval"] = "00:00:00",
        });
        var server = rig.Server;
        await using var prometheus = await Prometheus.StartAsync(server.Server.BaseAddress, "/metrics");
        // Prometheus sets `up` to 1 after a successful scrape. Waiting for it gives the next check
        // its meaning: a missing credit series then means no credit, not that nothing has been
        // scraped yet.
        await prometheus.ExpectAsync("""up{job="volleo"}""", 1);
        const string credits = """volleo_credits_total{reason="Test Credit",symbol="BTC"}""";
        Assert.Null(await prometheus.QueryAsync(credits));

        // Counts the ExecuteCloudScript requests: 1 for the player's credit, 2 balance updates, 1
        // withdrawal and 3 for the tournament make 7. The DVL seed goes straight to the store and
        // is no request.
        var calls = 0;
        var p = await rig.PlayerAsync("scraped", 400); // one credit of 400
        calls++;
        await prometheus.ExpectAsync(credits, 1);
        await prometheus.ExpectAsync("""volleo_credit_amount_total{reason="Test Credit",symbol="BTC"}""", 400);

        foreach (var amount in new[] { 5, 7 })
        {
            Assert.Equal(HttpStatusCode.OK,
                (await server.ExecuteAsync(p.Ticket, "UpdateBalance", new { amount, type = "Test Credit", symbol = "BTC" })).Status);
            calls++;
        }
        // The same 150 is expected below as a debit and as one withdrawal in each of the states
        // "pending" and "paid".
        Assert.True((await rig.WithdrawAsync(p, "150")).Success);
        calls++;

        // A tournament run, replayed by the verifier.
        await server.Store.CreditAsync(p.Id, "DVL", 10, "seed", server.Time.GetUtcNow());
        Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(p.Ticket, "enrollTournament")).Status);
        var start = await server.ExecuteAsync(p.Ticket, "startTournamentRun", new { layout = Corvane.Volleo.BoardLayout.Current });
        using (var run = JsonDocument.Parse(start.Result.GetProperty("data").GetString()!))
        {
            // The record is built from the seed and run id the server has just issued, so that the
            // replay can complete; the seed itself is left out of what is submitted.
            var record = RunTests.BotRecord(run.RootElement.GetProperty("seed").GetInt32(), run.RootElement.GetProperty("runId").GetInt64());
            // Moves the server's clock on between start and submission without a real wait.
            server.Time.Advance(TimeSpan.FromSeconds(121));
            var submitted = await server.ExecuteAsync(p.Ticket, "submitTournamentRun",
                JsonDocument.Parse(record.ToJson(withSeed: false)).RootElement.Clone());
            Assert.True(submitted.Status == HttpStatusCode.OK, submitted.Text);
        }
        calls += 3;

        // The three credits are 400, 5 and 7, so the amount is 412. The DVL seed has another
        // reason and symbol and stays out of this series.
        await prometheus.ExpectAsync(credits, 3);
        await prometheus.ExpectAsync("""volleo_credit_amount_total{reason="Test Credit",symbol="BTC"}""", 412);
        await prometheus.ExpectAsync("""volleo_debits_total{reason="Withdrawal",symbol="BTC"}""", 1);
        await prometheus.ExpectAsync("""volleo_debit_amount_total{reason="Withdrawal",symbol="BTC"}""", 150);
        await prometheus.ExpectAsync("""volleo_debits_total{reason="Tournament Fee",symbol="DVL"}""", 1);
        await prometheus.ExpectAsync("""volleo_withdrawals_total{state="pending",symbol="BTC"}""", 1);
        await prometheus.ExpectAsync("""volleo_withdrawals_total{state="paid",symbol="BTC"}""", 1);
        await prometheus.ExpectAsync("""volleo_replays_total{outcome="completed"}""", 1);
        await prometheus.ExpectAsync("volleo_replay_cpu_time_milliseconds_count", 1);
        // The CPU time of a replay differs from run to run, so only its being above zero can be
        // checked, while the count beside it is exact.
        Assert.True(await prometheus.QueryAsync("volleo_replay_cpu_time_milliseconds_sum") > 0);
        await prometheus.ExpectAsync("""volleo_functions_total{function="UpdateBalance",outcome="ok"}""", 3);
        await prometheus.ExpectAsync("""sum(volleo_requests_total{operation="ExecuteCloudScript",outcome="ok"})""", calls);
        await prometheus.ExpectAsync("""volleo_function_duration_seconds_count{function="UpdateBalance"}""", 3);
        // ASP.NET Core's and the HTTP client's instruments: the same requests by route, the wallet's calls.
        await prometheus.ExpectAsync(
            """sum(http_server_request_duration_seconds_count{http_route="/Client/ExecuteCloudScript"})""", calls);
        // The port label singles out calls to the rig's outside service. With `$$` the doubled
        // braces interpolate and the single ones stay PromQL.
        Assert.True(await prometheus.QueryAsync(
            $$"""sum(http_client_request_duration_seconds_count{server_port="{{rig.Outside.BaseAddress.Port}}"})""") >= 2,
            "the wallet's session check and deposit went through the instrumented HTTP client");
        // The depth may rightly be 0 at any scrape, so only the presence of the series is checked.
        Assert.NotNull(await prometheus.QueryAsync("volleo_write_queue_depth"));
        Assert.True(await prometheus.QueryAsync("sum(volleo_write_group_size_count)") > 0);
        output.WriteLine($"{calls} calls read back through Prometheus");
    }
}

/// <summary>Who may read the scraping endpoint, and that it can be moved or turned off.</summary>
public sealed class MetricsEndpointTests
{
    [Theory]
    [InlineData("127.0.0.1", "", true)]
    [InlineData("127.5.6.7", "", true)]
    [InlineData("::1", "", true)]
    [InlineData("::ffff:127.0.0.1", "", true)]
    [InlineData("10.1.2.3", "", false)]
    [InlineData("10.1.2.3", "10.1.0.0/16", true)]
    [InlineData("10.2.0.1", "10.1.0.0/16", false)]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3", true)]
    [InlineData("fd00::5", "fd00::/8", true)]
    [InlineData("fe80::5", "fd00::/8", false)]
    public void Loopback_and_the_allowed_networks_may_read_the_metrics(string remote, string allowed, bool may)
    {
        var options = new Volleo.Server.Metrics.MetricsOptions { AllowedAddresses = allowed.Length == 0 ? [] : [allowed] };
        // The options must be valid first, so that a refusal comes from the address and not from a
        // bad setting.
        Assert.Null(options.Problem());
        Assert.Equal(may, Volleo.Server.Metrics.MetricsFeature.MayRead(IPAddress.Parse(remote), options.AllowedNetworks()));
    }

    /// <summary>
    /// One bad value per row, the rest at their defaults. Half a second is refused as a sample
    /// interval although zero, used by the scrape test, is accepted.
    /// </summary>
    [Theory]
    [InlineData("Metrics:Path", "metrics")]
    [InlineData("Metrics:Path", "/Client/metrics")]
    [InlineData("Metrics:Path", "/")]
    [InlineData("Metrics:SampleInterval", "00:00:00.5")]
    [InlineData("Metrics:AllowedAddresses:0", "not-an-address")]
    [InlineData("Metrics:ServerId", "a\u0000b")]
    public async Task A_setting_out_of_its_range_stops_the_start(string key, string value)
    {
        // The exception type is left open; the message must mention the metrics, so a start that
        // fails for some other reason does not pass.
        var ex = await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(new Dictionary<string, string?> { [key] = value }));
        Assert.Contains("Metrics", ex.Message);
    }

    [Fact]
    public async Task The_endpoint_answers_the_exposition_at_its_path_and_nothing_when_turned_off()
    {
        await using (var moved = await TestServer.StartAsync(new Dictionary<string, string?> { ["Metrics:Path"] = "/internal/scrape" }))
        {
            // Gives the server a request to count before the exposition is read.
            await moved.LoginAsync("device-scraped");
            using var reply = await moved.Http.GetAsync("internal/scrape");
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.StartsWith("text/plain", reply.Content.Headers.ContentType?.MediaType);
            // The brace after the name demands a sample with labels; the HELP and TYPE lines carry
            // the bare name and would not match.
            Assert.Contains("volleo_requests_total{", await reply.Content.ReadAsStringAsync());
            // Moving the endpoint must leave nothing behind at the default path.
            Assert.Equal(HttpStatusCode.NotFound, (await moved.Http.GetAsync("metrics")).StatusCode);
        }
        await using var off = await TestServer.StartAsync(new Dictionary<string, string?> { ["Metrics:Enabled"] = "false" });
        using var none = await off.Http.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        // When turned off, the path gets the server's ordinary answer for an unknown operation,
        // not one that belongs to the metrics.
        Assert.Equal("UnknownOperation", JsonDocument.Parse(await none.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
    }
}
