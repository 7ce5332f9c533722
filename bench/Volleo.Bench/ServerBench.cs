using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Volleo.Bench;

/// <summary>
/// "GetBalance" through ExecuteCloudScript on the real server (its own process, SQLite, per-player limits on, metrics
/// as configured by default) against a bare minimal-API endpoint that parses the same body and answers a constant
/// record (its own process too), under the same load: wrk, 4 threads, 64 connections, the 64 players' tickets in
/// turn. Rounds alternate between the sides; figures are medians.
/// </summary>
public static partial class ServerBench
{
    public sealed record Figures(double Ours, double OursNoMetrics, double Bare)
    {
        public double Share => Ours / Bare;
    }

    public static Figures Run(string repo, int rounds, int seconds, int players)
    {
        var server = Path.Combine(repo, "src/Volleo.Server/bin/Release/net10.0/Volleo.Server.dll");
        if (!File.Exists(server)) throw new FileNotFoundException("Build the server first: dotnet build -c Release src/Volleo.Server", server);
        var data = Directory.CreateTempSubdirectory("volleo-bench-");
        var ports = (Free(), Free(), Free());
        // Per-player limits on: the in-flight gate and the token bucket run for every call, with bounds a player of
        // this load stays under (one loop per player, far fewer calls per second than the bucket's rate).
        string[] common = ["--Logging:LogLevel:Default", "Warning", "--Backend:PlayerRequestsPerSecond", "1000000",
            "--Backend:PlayerRequestBurst", "1000000", "--Backend:MaxRequestsInFlightPerPlayer", "8"];
        var procs = new List<Process>();
        try
        {
            procs.Add(Start("dotnet", [server, "--urls", $"http://127.0.0.1:{ports.Item1}", "--Storage:DataFolder", Path.Combine(data.FullName, "a"), .. common]));
            procs.Add(Start("dotnet", [server, "--urls", $"http://127.0.0.1:{ports.Item2}", "--Storage:DataFolder", Path.Combine(data.FullName, "b"),
                "--Metrics:Enabled", "false", .. common]));
            procs.Add(Start("dotnet", [typeof(ServerBench).Assembly.Location, "bare-api", "--port", ports.Item3.ToString(CultureInfo.InvariantCulture)]));
            var urls = new[] { ports.Item1, ports.Item2, ports.Item3 }.Select(p => $"http://127.0.0.1:{p}").ToArray();
            foreach (var u in urls) WaitUp(u);
            var scripts = urls.Take(2).Select((u, i) => Script(Login(u, players), Path.Combine(data.FullName, $"load{i}.lua"))).ToList();
            scripts.Add(Script(Enumerable.Range(0, players).Select(i => $"bare-{i}").ToList(), Path.Combine(data.FullName, "bare.lua")));
            // Warm-up: the JIT and the connections of each side.
            for (var s = 0; s < 3; s++) Wrk(urls[s], scripts[s], 3);
            var figures = new List<double>[] { new(), new(), new() };
            for (var r = 0; r < rounds; r++)
                for (var s = 0; s < 3; s++)
                    figures[s].Add(Wrk(urls[s], scripts[s], seconds));
            var f = new Figures(Stats.Median(figures[0]), Stats.Median(figures[1]), Stats.Median(figures[2]));
            Console.WriteLine($"server GetBalance, {players} players, wrk -t4 -c64: ours {f.Ours:0} req/s  ours without metrics {f.OursNoMetrics:0} req/s  " +
                              $"bare minimal API {f.Bare:0} req/s  share {f.Share:P0} (without metrics {f.OursNoMetrics / f.Bare:P0}; " +
                              $"metrics cost {1 - f.Ours / f.OursNoMetrics:P0})  (median of {rounds} rounds of {seconds} s)");
            return f;
        }
        finally
        {
            foreach (var p in procs)
            {
                try { p.Kill(true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    private static int Free()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static Process Start(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("  [server] " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void WaitUp(string url)
    {
        using var http = new HttpClient();
        for (var i = 0; i < 300; i++)
        {
            try
            {
                if (http.GetAsync(url + "/healthz").Result.StatusCode == HttpStatusCode.OK) return;
            }
            catch (AggregateException) { }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException($"{url} did not start");
    }

    private static List<string> Login(string url, int players)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        var run = Guid.NewGuid().ToString("N")[..8];
        var tickets = new List<string>();
        for (var i = 0; i < players; i++)
        {
            var body = JsonSerializer.Serialize(new { TitleId = "VOLLEO", CustomId = $"bench-{run}-{i}", CreateAccount = true });
            using var reply = http.PostAsync("Client/LoginWithCustomID", new StringContent(body, Encoding.UTF8, "application/json")).Result;
            var text = reply.Content.ReadAsStringAsync().Result;
            if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"login failed: {(int)reply.StatusCode} {text}");
            using var doc = JsonDocument.Parse(text);
            tickets.Add(doc.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!);
        }
        // One call checked by hand: the function answers, not an error envelope.
        using var check = new HttpRequestMessage(HttpMethod.Post, "Client/ExecuteCloudScript") { Content = new StringContent(Body, Encoding.UTF8, "application/json") };
        check.Headers.Add("X-Authorization", tickets[0]);
        using var answer = http.SendAsync(check).Result;
        var answered = answer.Content.ReadAsStringAsync().Result;
        if (answer.StatusCode != HttpStatusCode.OK || !answered.Contains("FunctionResult", StringComparison.Ordinal) || answered.Contains("\"Error\"", StringComparison.Ordinal))
            throw new InvalidOperationException("GetBalance did not answer: " + answered);
        return tickets;
    }

    /// <summary>The body the game sends for its balance.</summary>
    public const string Body = "{\"FunctionName\":\"GetBalance\",\"FunctionParameter\":{\"symbol\":\"BTC\"}}";

    private static string Script(List<string> tickets, string path)
    {
        var sb = new StringBuilder();
        sb.Append("local tickets = {");
        sb.AppendJoin(",", tickets.Select(t => "\"" + t.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\""));
        sb.AppendLine("}");
        sb.AppendLine("local n = 0");
        sb.AppendLine("local body = '" + Body + "'");
        sb.AppendLine("request = function()");
        sb.AppendLine("  n = n + 1");
        sb.AppendLine("  return wrk.format('POST', '/Client/ExecuteCloudScript', { ['Content-Type'] = 'application/json; charset=utf-8', ['X-Authorization'] = tickets[(n % #tickets) + 1] }, body)");
        sb.AppendLine("end");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    private static double Wrk(string url, string script, int seconds)
    {
        var psi = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-t4", "-c64", $"-d{seconds}s", "-s", script, url }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("wrk is missing (apt-get install -y wrk)");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var bad = NonOk().Match(output);
        if (bad.Success) throw new InvalidOperationException($"{url}: {bad.Groups[1].Value} answers were not 2xx:\n{output}");
        return double.Parse(Rate().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex Rate();

    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")]
    private static partial Regex NonOk();
}
