using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Npgsql;
using Volleo.Server.Hosting;

namespace Volleo.Server.Tests;

/// <summary>
/// Every setting is checked when the server is built: a bad one stops the start with one line that names it, before
/// the database is touched; the program prints those lines and exits with 2. Logs:Json writes JSON lines.
/// </summary>
public sealed class SettingsCheckTests
{
    /// <summary>A bad value of one setting, the key its line must begin with and words the line must hold.</summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        { "Backend:TicketLifetime=00:00:00", "Backend:TicketLifetime", "positive" },
        { "Backend:PlayerRequestsPerSecond=-5", "Backend:PlayerRequestsPerSecond", "negative|-5" },
        { "Backend:MaxRequestsInFlightPerPlayer=-1", "Backend:MaxRequestsInFlightPerPlayer", "negative" },
        { "Backend:AdminKey=;Backend:AdminKeyFile=/nonexistent/volleo-admin-key", "Backend:AdminKeyFile", "does not exist" },
        { "Backend:MinRequestBodyGrace=00:00:00.500", "Backend:MinRequestBodyGrace", "longer than one second" },
        { "Storage:MaxPoolSize=0", "Storage:MaxPoolSize", "1 to 10000" },
        { "Storage:WriteQueueCapacity=0", "Storage:WriteQueueCapacity", "positive" },
        { "Withdrawals:DailyLimit=-1", "Withdrawals:DailyLimit", "negative|-1" },
        { "Withdrawals:WalletUrl=wallet.example", "Withdrawals:WalletUrl", "http or https|wallet.example" },
        { "Withdrawals:SymbolLimits:DVL=-3", "Withdrawals:SymbolLimits:DVL", "negative" },
        { "Withdrawals:DepositTimeout=00:00:00", "Withdrawals:DepositTimeout", "positive" },
        { "RewardPolicy:Reasons:Quest Reward:MaxAmount=10", "RewardPolicy:Reasons:Quest Reward:Symbol", "currency" },
        { "RewardPolicy:Reasons:Quest Reward:Symbol=BTC;RewardPolicy:Reasons:Quest Reward:MaxClaimsPerDay=-1", "RewardPolicy:Reasons:Quest Reward:MaxClaimsPerDay", "negative" },
        { "RewardPolicy:Reasons:Quest Reward:Symbol=DVL;RewardPolicy:Reasons:Quest Reward:MinAmount=5;RewardPolicy:Reasons:Quest Reward:MaxAmount=2", "RewardPolicy:Reasons:Quest Reward:MaxAmount", "below" },
        { "RewardPolicy:Reasons:Share Reward:Symbol=EUR", "RewardPolicy:Reasons:Share Reward:Symbol", "no currency|EUR" },
        { "Statistics:PlayerScore:ResetHour=24", "Statistics:PlayerScore:ResetHour", "0 to 23|24" },
        { "Tournament:EntryFee=-10", "Tournament:EntryFee", "negative" },
        { "Tournament:RunsPerEntry=0", "Tournament:RunsPerEntry", "at least 1" },
        { "TournamentRuns:QueueLength=0", "TournamentRuns:QueueLength", "at least 1" },
        { "HumanPlay:MaxQuickAimShare=2", "HumanPlay:MaxQuickAimShare", "0 to 1" },
        { "Referrals:SweepBatch=0", "Referrals:SweepBatch", "positive" },
        { "Referrals:RewardedLinks:0=news", "Referrals:RewardedLinks:0", "http or https" },
        { "Referrals:RewardedLinks:0=//elsewhere.example/news", "Referrals:RewardedLinks:0", "path of this server|//elsewhere.example/news" },
        { "Referrals:RewardedLinks:0=/news page", "Referrals:RewardedLinks:0", "path of this server" },
        { "Pages:PrivacyContact=write to us", "Pages:PrivacyContact", "e-mail address|write to us" },
        { "Games:MaxShots=0", "Games:MaxShots", "positive" },
        { "History:MaxPageSize=500", "History:MaxPageSize", "1 to 200|500" },
        { "LedgerFigures:SettleTime=-00:00:01", "LedgerFigures:SettleTime", "negative" },
        { "LedgerFigures:BatchRows=5", "LedgerFigures:BatchRows", "between 100 and 1000000|5" },
        { "MoneyConsole:FarmWindow=00:00:00", "MoneyConsole:FarmWindow", "positive" },
        { "Players:SearchPageSize=0", "Players:SearchPageSize", "between 1 and 500" },
        { "Console:MinPasswordLength=4", "Console:MinPasswordLength", "between 8 and 128" },
        { "Zbd:BaseUrl=zbd api", "Zbd:BaseUrl", "http or https" },
        { "Zbd:Timeout=-00:00:05", "Zbd:Timeout", "positive" },
        { "ZkLogin:MasterSeed=c2hvcnQ=", "ZkLogin:MasterSeed", "32 bytes" },
        { "ZkLogin:Issuers:0:Issuer=accounts.example;ZkLogin:Issuers:0:ClientIds:0=game", "ZkLogin:Issuers:0:DiscoveryAddress", "must be set" },
        { "ForwardedHeaders:Enabled=true", "ForwardedHeaders:Enabled", "KnownProxies" },
        { "Metrics:Path=metrics", "Metrics:Path", "/metrics" },
        { "Wheel:SpinsPerDay=-1", "Wheel:SpinsPerDay", "0 to 1000" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task Each_bad_setting_stops_the_start_with_one_line_naming_it(string given, string named, string words)
    {
        var settings = new Dictionary<string, string?>();
        foreach (var pair in given.Split(';'))
            settings[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        var e = await Assert.ThrowsAnyAsync<Exception>(async () => await (await TestServer.StartAsync(settings)).DisposeAsync());
        var lines = SettingsCheck.Lines(e);
        Assert.True(lines is not null, "not a settings failure: " + e);
        // The one bad setting gives one line; the defaults around it pass.
        var line = Assert.Single(lines);
        Assert.StartsWith(named + " ", line, StringComparison.Ordinal);
        foreach (var word in words.Split('|'))
            Assert.Contains(word, line, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A binder failure names the key inside its text; every other line begins with it.</summary>
    [Theory]
    [InlineData("Backend:TicketLifetime", "tomorrow")]
    [InlineData("Storage:SqliteSynchronous", "Sometimes")]
    public async Task A_value_that_does_not_convert_names_its_key(string key, string value)
    {
        var e = await Assert.ThrowsAnyAsync<Exception>(async () =>
            await (await TestServer.StartAsync(new Dictionary<string, string?> { [key] = value })).DisposeAsync());
        var line = Assert.Single(SettingsCheck.Lines(e) ?? []);
        Assert.Contains($"'{key}'", line);
        Assert.Contains($"'{value}'", line);
    }

    [Fact]
    public async Task A_bad_setting_stops_the_start_before_the_database_is_made()
    {
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await Assert.ThrowsAnyAsync<Exception>(async () => await (await TestServer.StartAsync(
                new Dictionary<string, string?> { ["Withdrawals:DailyLimit"] = "-1" }, sharedFolder: folder)).DisposeAsync());
            Assert.False(File.Exists(Path.Combine(folder, "volleo.db")), "the database was made before the settings were checked");
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_defaults_and_the_readme_examples_pass()
    {
        await using (var s = await TestServer.StartAsync())
            Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("healthz")).StatusCode);
        var examples = ReadmeExamples();
        // Rows of the settings table and the load generator's command line are read.
        Assert.Equal("32", examples["Storage:MaxPoolSize"]);
        Assert.Equal("BTC", examples["RewardPolicy:Reasons:Load Credit:Symbol"]);
        await using (var s = await TestServer.StartAsync(examples))
            Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("healthz")).StatusCode);
    }

    [Fact]
    public async Task A_pool_larger_than_postgres_allows_stops_the_start_with_the_databases_limit()
    {
        if (StoreUnderTest.PostgresConnection is not { } pg)
            return;
        int max;
        await using (var c = new NpgsqlConnection(pg))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SHOW max_connections", c);
            max = int.Parse((string)(await cmd.ExecuteScalarAsync())!, System.Globalization.CultureInfo.InvariantCulture);
        }
        var e = await Assert.ThrowsAnyAsync<Exception>(async () => await (await TestServer.StartAsync(
            new Dictionary<string, string?> { ["Storage:MaxPoolSize"] = (max + 50).ToString(System.Globalization.CultureInfo.InvariantCulture) },
            postgres: pg)).DisposeAsync());
        var line = Assert.Single(SettingsCheck.Lines(e) ?? []);
        Assert.StartsWith($"Storage:MaxPoolSize {max + 50} is larger than the database allows", line);
        Assert.Contains($"max_connections {max}", line);

        // A pool that fits starts.
        await using var fits = await TestServer.StartAsync(new Dictionary<string, string?> { ["Storage:MaxPoolSize"] = "4" }, postgres: pg);
        Assert.Equal(HttpStatusCode.OK, (await fits.Http.GetAsync("healthz")).StatusCode);
    }

    [Fact]
    public async Task The_program_prints_one_line_per_bad_setting_without_a_stack_trace_and_exits_with_2()
    {
        var folder = Directory.CreateTempSubdirectory("volleo-settings-");
        try
        {
            var (code, output, errors) = await ServerProgram.RunToExitAsync(
                "--Storage:DataFolder", folder.FullName, "--urls", "http://127.0.0.1:0",
                "--Withdrawals:DailyLimit", "-1",
                "--RewardPolicy:Reasons:Quest Reward:MaxAmount", "10",
                "--Storage:Provider", "Mongo",
                "--Backend:AdminKey", "program-test-admin-key");
            Assert.Equal(2, code);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(3, lines.Length);
            Assert.Contains(lines, l => l.Contains("Storage:Provider must be Sqlite or Postgres (is 'Mongo')", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("Withdrawals:DailyLimit must not be negative (is -1)", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("RewardPolicy:Reasons:Quest Reward:Symbol", StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", errors + output);
            Assert.Empty(Directory.GetFiles(folder.FullName, "*", SearchOption.AllDirectories));

            // A connection string that does not parse is named, its text (and password) is not.
            (code, output, errors) = await ServerProgram.RunToExitAsync("--urls", "http://127.0.0.1:0",
                "--Storage:Provider", "Postgres", "--Storage:ConnectionString", "Host=db;Password=hunter2-secret;Flavour=strong");
            Assert.Equal(2, code);
            Assert.Contains("Storage:ConnectionString", errors);
            Assert.DoesNotContain("hunter2-secret", errors + output);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task Json_logs_are_one_object_a_line_with_request_and_player_ids_and_no_secret()
    {
        const string adminKey = "json-log-admin-key-7c1f0e";
        const string serviceKey = "json-log-service-key-93ab2d";
        var folder = Directory.CreateTempSubdirectory("volleo-jsonlogs-");
        try
        {
            await using var server = await ServerProgram.StartAsync(
                "--Logs:Json", "true", "--Storage:DataFolder", folder.FullName,
                "--Backend:AdminKey", adminKey, "--Withdrawals:ServiceKey", serviceKey,
                "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics", "Information",
                "--RewardPolicy:Reasons:Test Credit:Symbol", "BTC",
                "--RewardPolicy:Reasons:Test Credit:MaxAmount", "100",
                "--RewardPolicy:Reasons:Test Credit:MaxAmountPerDayAllPlayers", "10");
            var http = server.Http;
            var login = await Post(http, "Client/LoginWithCustomID", """{"TitleId":"VOLLEO","CustomId":"json-log-player","CreateAccount":true}""");
            var ticket = login.GetProperty("data").GetProperty("SessionTicket").GetString()!;
            var player = login.GetProperty("data").GetProperty("PlayFabId").GetString()!;
            const string credit = """{"FunctionName":"UpdateBalance","FunctionParameter":{"amount":10,"type":"Test Credit","symbol":"BTC"}}""";
            await Post(http, "Client/ExecuteCloudScript", credit, ticket);
            // The second credit finds the day's budget spent: the refusal is logged inside the player's call.
            await Post(http, "Client/ExecuteCloudScript", credit, ticket);
            using (var admin = new HttpRequestMessage(HttpMethod.Post, "Admin/HeldPrizes") { Content = new StringContent("{}", Encoding.UTF8, "application/json") })
            {
                admin.Headers.Add(AdminKeyGuard.KeyHeader, adminKey);
                (await http.SendAsync(admin)).Dispose();
            }

            var budgetLine = await server.WaitForLineAsync(l => l.Contains("daily budget", StringComparison.Ordinal));
            using (var doc = JsonDocument.Parse(budgetLine))
            {
                var scopes = doc.RootElement.GetProperty("Scopes").EnumerateArray().ToList();
                Assert.Contains(scopes, s => s.ValueKind == JsonValueKind.Object && s.TryGetProperty("PlayerId", out var p) && p.GetString() == player);
                Assert.Contains(scopes, s => s.ValueKind == JsonValueKind.Object && s.TryGetProperty("RequestId", out var r)
                                             && !string.IsNullOrEmpty(r.GetString()));
                Assert.Equal("Warning", doc.RootElement.GetProperty("LogLevel").GetString());
            }
            // The admin call has been logged too (its request lines), so every secret of the run has passed through.
            await server.WaitForLineAsync(l => l.Contains("/Admin/HeldPrizes", StringComparison.Ordinal) && l.Contains("\"StatusCode\"", StringComparison.Ordinal));

            var lines = server.Lines;
            Assert.True(lines.Count > 5, "few lines: " + string.Join("\n", lines));
            foreach (var line in lines)
            {
                using var doc = JsonDocument.Parse(line); // every line is one JSON object
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
                Assert.True(doc.RootElement.TryGetProperty("Category", out _), line);
                foreach (var secret in new[] { ticket, adminKey, serviceKey })
                    Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static async Task<JsonElement> Post(HttpClient http, string path, string body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket is not null)
            request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The README's settings: the default of each row of its settings tables that gives a single value, and each
    /// <c>--Key=value</c> of its command lines that run the server. Keys of files, folders, addresses to listen on and
    /// secrets are the example machine's and left out.
    /// </summary>
    private static Dictionary<string, string?> ReadmeExamples()
    {
        var readme = Path.Combine(ServerProgram.RepositoryRoot(), "src", "Volleo.Server", "README.md");
        var result = new Dictionary<string, string?>();
        void Take(string key, string value)
        {
            if (key.Contains("File", StringComparison.Ordinal) || key.Contains("Folder", StringComparison.Ordinal)
                || key.EndsWith("Urls", StringComparison.Ordinal) || key.EndsWith("Url", StringComparison.Ordinal)
                || SettingsCheck.IsSecret(key) || key.StartsWith("Storage:Provider", StringComparison.Ordinal)
                || value.StartsWith('$') || value.StartsWith('<'))
                return;
            result[key] = value;
        }
        var row = new System.Text.RegularExpressions.Regex(@"^\| `([A-Za-z]+(?::[A-Za-z0-9 ]+)+)` \| `([^`]+)` \|");
        var quoted = new System.Text.RegularExpressions.Regex(@"""--([A-Za-z][^=""]*:[^=""]+)=([^""]*)""");
        var plain = new System.Text.RegularExpressions.Regex(@"(?<![""\w])--([A-Za-z]\w*(?::\w+)+)=(\S+)");
        var lines = File.ReadAllLines(readme);
        for (var i = 0; i < lines.Length; i++)
        {
            if (row.Match(lines[i]) is { Success: true } m)
                Take(m.Groups[1].Value, m.Groups[2].Value);
            if (!lines[i].Contains("src/Volleo.Server --", StringComparison.Ordinal))
                continue;
            var command = lines[i];
            while (command.EndsWith('\\') && i + 1 < lines.Length)
                command = command[..^1] + " " + lines[++i];
            foreach (System.Text.RegularExpressions.Match q in quoted.Matches(command))
                Take(q.Groups[1].Value, q.Groups[2].Value);
            foreach (System.Text.RegularExpressions.Match q in plain.Matches(command))
                Take(q.Groups[1].Value, q.Groups[2].Value);
        }
        return result;
    }
}

/// <summary>The server program itself (its build output), run as its own process.</summary>
internal sealed class ServerProgram : IAsyncDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly SemaphoreSlim _arrived = new(0);

    private ServerProgram(Process process) => _process = process;

    public HttpClient Http { get; private set; } = new();

    /// <summary>The lines written to standard output so far.</summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Volleo.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static ProcessStartInfo Info(string[] args)
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var dll = Path.Combine(RepositoryRoot(), "src", "Volleo.Server", "bin", configuration, "net10.0", "Volleo.Server.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException("build the server first", dll);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Runs the program to its end; answers its exit code and what it wrote.</summary>
    public static async Task<(int Code, string Output, string Errors)> RunToExitAsync(params string[] args)
    {
        using var process = Process.Start(Info(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw new TimeoutException("the server program did not stop: " + await output);
        }
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>Starts the program on a free port and waits until it listens.</summary>
    public static async Task<ServerProgram> StartAsync(params string[] args)
    {
        var process = Process.Start(Info([.. args, "--urls", "http://127.0.0.1:0"]))!;
        var server = new ServerProgram(process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            server._lines.Enqueue(e.Data);
            server._arrived.Release();
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var listening = await server.WaitForLineAsync(l => l.Contains("Now listening on: ", StringComparison.Ordinal));
            using var doc = JsonDocument.Parse(listening);
            var message = doc.RootElement.GetProperty("Message").GetString()!;
            var address = message[(message.IndexOf("http", StringComparison.Ordinal))..].Trim();
            server.Http = new HttpClient { BaseAddress = new Uri(address + "/") };
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>The first line so far or to come that <paramref name="match"/> takes.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            if (_lines.FirstOrDefault(match) is { } found)
                return found;
            if (_process.HasExited)
                throw new InvalidOperationException("the server program exited: " + string.Join("\n", _lines));
            try
            {
                await _arrived.WaitAsync(TimeSpan.FromMilliseconds(200), cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException("no such line; the program wrote: " + string.Join("\n", _lines));
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        return ValueTask.CompletedTask;
    }
}
