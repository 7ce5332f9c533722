using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Volleo.Server.Accounts;
using Volleo.Server.Hosting;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>Answers a client can rely on: refusals with the envelope and no 500, whatever arrives on the wire.</summary>
public sealed class RequestBoundTests : IAsyncLifetime
{
    private TestServer _s = null!;

    public async Task InitializeAsync() => _s = await TestServer.StartAsync(new Dictionary<string, string?>
    {
        ["Backend:MinRequestBodyBytesPerSecond"] = "200",
        ["Backend:MinRequestBodyGrace"] = "00:00:02",
    });

    public async Task DisposeAsync() => await _s.DisposeAsync();

    /// <summary>Sends raw bytes on a fresh connection (asking the server to close it after its answer) and reads the
    /// answer to its end; a chunked body is put back together.</summary>
    private async Task<(int Status, string Head, string Body)> RawAsync(byte[] head, Func<Stream, Task>? body = null)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _s.Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(head);
        if (body is not null)
        {
            try
            {
                await body(stream);
            }
            catch (IOException)
            {
                // The server may close before everything is sent.
            }
        }
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk, timeout.Token)) > 0)
                buffer.Write(chunk, 0, n);
        }
        catch (IOException)
        {
        }
        var all = Encoding.UTF8.GetString(buffer.ToArray());
        var cut = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(cut > 0, "no HTTP answer: " + all);
        var headText = all[..cut];
        var bodyText = all[(cut + 4)..];
        if (headText.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
        {
            var joined = new StringBuilder();
            var at = 0;
            while (at < bodyText.Length)
            {
                var line = bodyText.IndexOf("\r\n", at, StringComparison.Ordinal);
                var size = Convert.ToInt32(bodyText[at..line], 16);
                if (size == 0)
                    break;
                joined.Append(bodyText, line + 2, size);
                at = line + 2 + size + 2;
            }
            bodyText = joined.ToString();
        }
        return (int.Parse(all.Split(' ')[1]), headText, bodyText);
    }

    /// <summary>A request as CRLF bytes, with "Connection: close" added after its request line.</summary>
    private static byte[] Ascii(string s)
    {
        var first = s.IndexOf('\n');
        return Encoding.ASCII.GetBytes((s[..(first + 1)] + "Connection: close\n" + s[(first + 1)..]).Replace("\n", "\r\n"));
    }

    private static void AssertEnvelope(string body, int status, string error)
    {
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(status, doc.RootElement.GetProperty("code").GetInt32());
        Assert.Equal(error, doc.RootElement.GetProperty("error").GetString());
        Assert.True(doc.RootElement.TryGetProperty("errorCode", out _));
        Assert.True(doc.RootElement.TryGetProperty("errorDetails", out _));
    }

    [Fact]
    public async Task A_body_sent_too_slowly_gets_408_with_the_envelope_and_no_stack_trace_in_the_log()
    {
        var watch = Stopwatch.StartNew();
        var (status, _, body) = await RawAsync(Ascii(
            $"POST /Client/LoginWithCustomID HTTP/1.1\nHost: t\nContent-Type: application/json\nContent-Length: 4000\n\n"),
            async stream =>
            {
                for (var i = 0; i < 40 && watch.Elapsed < TimeSpan.FromSeconds(10); i++)
                {
                    await stream.WriteAsync("{"u8.ToArray());
                    await Task.Delay(250);
                }
            });
        Assert.Equal(408, status);
        AssertEnvelope(body, 408, "RequestTimeout");
        Assert.DoesNotContain(_s.Logs.Lines, l => l.Contains("Error", StringComparison.Ordinal) && l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_malformed_chunked_body_gets_400_with_the_envelope()
    {
        var (status, _, body) = await RawAsync(Ascii(
            "POST /Client/LoginWithCustomID HTTP/1.1\nHost: t\nContent-Type: application/json\nTransfer-Encoding: chunked\n\nzz\n{}\n0\n\n"));
        Assert.Equal(400, status);
        AssertEnvelope(body, 400, "MalformedRequest");
    }

    [Fact]
    public async Task A_chunked_body_refused_midway_leaves_the_reader_consistent()
    {
        var chunk = new string('x', 16 * 1024);
        var (status, _, body) = await RawAsync(Ascii(
            "POST /Client/LoginWithCustomID HTTP/1.1\nHost: t\nContent-Type: application/json\nTransfer-Encoding: chunked\n\n"),
            async stream =>
            {
                for (var i = 0; i < 8; i++)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n{chunk}\r\n"));
                    await Task.Delay(20);
                }
            });
        Assert.Equal(413, status);
        AssertEnvelope(body, 413, "RequestTooLarge");
        await Task.Delay(200);
        Assert.DoesNotContain(_s.Logs.Lines, l => l.Contains("draining", StringComparison.OrdinalIgnoreCase));
    }

    public static TheoryData<string, string, int, string> RefusedRequests => new()
    {
        { "no such path", "GET /nothing/here HTTP/1.1\nHost: t\n\n", 404, "UnknownOperation" },
        { "wrong method", "GET /Client/LoginWithCustomID HTTP/1.1\nHost: t\n\n", 405, "MethodNotAllowed" },
        { "long target", $"POST /Client/{new string('a', 5000)} HTTP/1.1\nHost: t\nContent-Length: 0\n\n", 414, "RequestTargetTooLong" },
        { "large headers", $"POST /Client/GetAccountInfo HTTP/1.1\nHost: t\nX-Big: {new string('b', 20000)}\nContent-Length: 0\n\n", 431, "HeadersTooLarge" },
        { "text body", "POST /Client/LoginWithCustomID HTTP/1.1\nHost: t\nContent-Type: text/plain\nContent-Length: 2\n\n{}", 415, "UnsupportedMediaType" },
        { "form body", "POST /Client/LoginWithCustomID HTTP/1.1\nHost: t\nContent-Type: application/x-www-form-urlencoded\nContent-Length: 3\n\na=b", 415, "UnsupportedMediaType" },
        { "other charset", "POST /Client/LoginWithCustomID HTTP/1.1\nHost: t\nContent-Type: application/json; charset=latin1\nContent-Length: 2\n\n{}", 415, "UnsupportedMediaType" },
        { "json without a type", "POST /Client/LoginWithCustomID HTTP/1.1\nHost: t\nContent-Length: 2\n\n{}", 415, "UnsupportedMediaType" },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public async Task Refusals_outside_the_operations_carry_the_envelope(string _, string request, int status, string error)
    {
        var (code, _, body) = await RawAsync(Ascii(request));
        Assert.Equal(status, code);
        AssertEnvelope(body, status, error);
    }

    public static TheoryData<string, byte[]> BadTextBodies => new()
    {
        { "lone surrogate in an argument", Encoding.UTF8.GetBytes("""{"FunctionName":"GetBalance","FunctionParameter":{"symbol":"\ud800"}}""") },
        { "lone low surrogate in a key", Encoding.UTF8.GetBytes("""{"FunctionName":"getPoints","FunctionParameter":{"\udc00":1}}""") },
        { "invalid UTF-8 in an argument", [.. """{"FunctionName":"GetBalance","FunctionParameter":{"symbol":"B"""u8, 0xC3, 0x28, .. "\"}}"u8] },
        { "NUL in an argument", Encoding.UTF8.GetBytes("""{"FunctionName":"GetBalance","FunctionParameter":{"symbol":"BT\u0000C"}}""") },
        { "data after the object", Encoding.UTF8.GetBytes("""{"FunctionName":"getPoints"} {"FunctionName":"getPoints"}""") },
        { "text after the object", Encoding.UTF8.GetBytes("""{"FunctionName":"getPoints"}x""") },
        { "deep nesting", Encoding.UTF8.GetBytes("""{"FunctionName":"getPoints","FunctionParameter":{"a":""" + new string('[', 200) + new string(']', 200) + "}}") },
    };

    [Theory]
    [MemberData(nameof(BadTextBodies))]
    public async Task Bodies_that_are_not_one_valid_JSON_value_are_InvalidParams(string _, byte[] body)
    {
        var (t, _) = await _s.LoginAsync("texts");
        using var request = new HttpRequestMessage(HttpMethod.Post, "Client/ExecuteCloudScript") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new("application/json");
        request.Headers.TryAddWithoutValidation("X-Authorization", t);
        using var response = await _s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        AssertEnvelope(await response.Content.ReadAsStringAsync(), 400, "InvalidParams");
    }

    // The custom ids as they stand in the JSON text.
    public static TheoryData<string, string> RefusedCustomIds => new()
    {
        { "NUL", "dev\\u0000ice" },
        { "zero width", "dev\\u200bice" },
        { "direction override", "dev\\u202eice" },
        { "lone surrogate", "dev\\ud800ice" },
    };

    [Theory]
    [MemberData(nameof(RefusedCustomIds))]
    public async Task A_custom_id_with_control_or_broken_text_is_refused_and_no_account_is_made(string _, string customId)
    {
        var reply = await _s.PostAsync("LoginWithCustomID", $$"""{"TitleId":"VOLLEO","CustomId":"{{customId}}","CreateAccount":true}""");
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidParams"), (reply.Status, reply.Error));
        // A lone surrogate has no decoded form to look for.
        string? decoded;
        try
        {
            decoded = JsonDocument.Parse($"\"{customId}\"").RootElement.GetString();
        }
        catch (InvalidOperationException)
        {
            decoded = null;
        }
        if (decoded is not null)
            Assert.Null(await _s.Store.LoginAsync(decoded, create: false, _s.Time.GetUtcNow()));
    }

    public static TheoryData<string, bool> DisplayNames => new()
    {
        { "Brick Breaker", true },
        { "Zoë_99", true },
        { "José-María", true },
        { "李小龍", true },
        { "O'Neil!", true },
        { "Adm\u200bin\u202e", false },
        { "Admin\u202e", false },
        { "<color=red>Me</color>", false },
        { "<b>bold", false },
        { "a  b c", false },
        { "Tab\there", false },
        { "Nul\u0000l", false },
        { "Smile 😀", false },
        { "Zalgo\u0301\u0301\u0301", false },
        { "[link]", false },
    };

    [Theory]
    [MemberData(nameof(DisplayNames))]
    public async Task Display_names_allow_letters_digits_single_spaces_and_a_little_punctuation(string name, bool accepted)
    {
        var (t, id) = await _s.LoginAsync("named-" + Guid.NewGuid().ToString("N"));
        var reply = await _s.PostAsync("UpdateUserTitleDisplayName", JsonSerializer.Serialize(new { DisplayName = name }), t);
        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(accepted ? name : null, (await _s.Store.GetPlayerAsync(id))!.DisplayName);
    }

    [Fact]
    public async Task A_leaderboard_page_beyond_the_start_limit_is_refused()
    {
        var (t, _) = await _s.LoginAsync("pager");
        var far = await _s.PostAsync("GetLeaderboard", new { StatisticName = "PlayerScore", StartPosition = 10_001, MaxResultsCount = 10 }, t);
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidParams"), (far.Status, far.Error));
        var last = await _s.PostAsync("GetLeaderboard", new { StatisticName = "PlayerScore", StartPosition = 10_000, MaxResultsCount = 10 }, t);
        Assert.Equal(HttpStatusCode.OK, last.Status);
    }

    [Fact]
    public async Task Logins_and_new_accounts_beyond_an_addresss_allowance_get_1199_with_Retry_After()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:LoginBurstPerAddress"] = "6",
            ["Backend:LoginsPerSecondPerAddress"] = "1",
            ["Backend:AccountBurstPerAddress"] = "2",
            ["Backend:AccountsPerMinutePerAddress"] = "1",
        });
        await s.LoginAsync("first");
        await s.LoginAsync("second");
        var third = await s.PostAsync("LoginWithCustomID", new { TitleId = "VOLLEO", CustomId = "third", CreateAccount = true });
        Assert.Equal((HttpStatusCode.TooManyRequests, 1199), (third.Status, third.ErrorCode));
        Assert.Null(await s.Store.LoginAsync("third", create: false, s.Time.GetUtcNow()));
        // An existing account still logs in: only new accounts are out of allowance.
        await s.LoginAsync("first");

        WireReply? limited = null;
        var request = () => new HttpRequestMessage(HttpMethod.Post, "Client/LoginWithCustomID")
        {
            Content = new StringContent("""{"TitleId":"VOLLEO","CustomId":"first","CreateAccount":true}""", Encoding.UTF8, "application/json"),
        };
        HttpResponseMessage? response = null;
        for (var i = 0; i < 10 && limited is null; i++)
        {
            response?.Dispose();
            response = await s.Http.SendAsync(request());
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                limited = new WireReply(response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone(), "");
        }
        Assert.NotNull(limited);
        Assert.Equal(("APIClientRequestRateLimitExceeded", 1199), (limited.Error, limited.ErrorCode));
        Assert.True(response!.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        response.Dispose();
    }

    [Fact]
    public async Task A_player_beyond_its_request_rate_gets_1199_and_other_players_are_served()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:PlayerRequestsPerSecond"] = "1",
            ["Backend:PlayerRequestBurst"] = "3",
            ["Backend:RefusalDelay"] = "00:00:00.300",
        });
        var (fast, _) = await s.LoginAsync("fast");
        var (calm, _) = await s.LoginAsync("calm");
        var replies = new List<WireReply>();
        for (var i = 0; i < 3; i++)
            replies.Add(await s.ExecuteAsync(fast, "addPoint", new { amount = 1 }));
        // The refusal is held back, so a client looping on refusals is slowed down.
        var held = Stopwatch.StartNew();
        replies.Add(await s.ExecuteAsync(fast, "addPoint", new { amount = 1 }));
        Assert.True(held.Elapsed >= TimeSpan.FromMilliseconds(250), $"answered after {held.Elapsed}");
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests],
            replies.Select(r => r.Status));
        Assert.Equal(1199, replies[3].ErrorCode);
        Assert.Equal(3, long.Parse(replies[2].Result.GetProperty("data").GetString()!));
        Assert.Equal(HttpStatusCode.OK, (await s.ExecuteAsync(calm, "addPoint", new { amount = 1 })).Status);
    }

    [Fact]
    public async Task The_session_cache_stays_within_its_size_and_tickets_beyond_it_still_work()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["Backend:SessionCacheSize"] = "10" });
        var tickets = new List<string>();
        for (var i = 0; i < 60; i++)
            tickets.Add((await s.LoginAsync("cached-" + i)).Ticket);
        var sessions = s.Server.Services.GetRequiredService<SessionService>();
        Assert.InRange(sessions.CachedCount, 1, 10);
        foreach (var t in tickets)
            Assert.Equal(0, await s.BalanceAsync(t, "BTC"));
        Assert.InRange(sessions.CachedCount, 1, 10);
    }

    [Fact]
    public async Task Expired_session_rows_are_removed_on_schedule_and_live_ones_kept()
    {
        var (old, _) = await _s.LoginAsync("old-session");
        _s.Time.Advance(TimeSpan.FromHours(20));
        var (fresh, _) = await _s.LoginAsync("fresh-session");
        _s.Time.Advance(TimeSpan.FromHours(5)); // the hourly removal comes due
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (await _s.Store.FindSessionAsync(SessionService.Hash(old)) is not null && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        Assert.Null(await _s.Store.FindSessionAsync(SessionService.Hash(old)));
        Assert.NotNull(await _s.Store.FindSessionAsync(SessionService.Hash(fresh)));
        Assert.Contains(_s.Logs.Lines, l => l.Contains("Removed 1 expired sessions", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_full_writer_answers_server_busy_not_a_function_failure()
    {
        await using var s = await TestServer.StartAsync(services: services =>
        {
            services.Replace(ServiceDescriptor.Singleton<IBalanceStore>(sp =>
                BusyStore.Wrap(new BalanceStore(sp.GetRequiredService<ISqlStorage>()))));
        });
        var (t, _) = await s.LoginAsync("busy");
        var reply = await s.ExecuteAsync(t, "addPoint", new { amount = 1 });
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "ServerBusy"), (reply.Status, reply.Error));
    }

    /// <summary>Forwards every call to the real store, except that credits find the writer full.</summary>
    public class BusyStore : System.Reflection.DispatchProxy
    {
        private IBalanceStore _inner = null!;

        public static IBalanceStore Wrap(IBalanceStore inner)
        {
            var proxy = Create<IBalanceStore, BusyStore>();
            ((BusyStore)(object)proxy)._inner = inner;
            return proxy;
        }

        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod!.Name == nameof(IBalanceStore.CreditAsync))
                throw new StorageBusyException();
            try
            {
                return targetMethod.Invoke(_inner, args);
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                throw ex.InnerException;
            }
        }
    }

    [Fact]
    public async Task The_admin_key_can_come_from_a_file()
    {
        var file = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N") + ".key");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await File.WriteAllTextAsync(file, "key-from-a-file\n");
        try
        {
            await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
            {
                ["Backend:AdminKey"] = "",
                ["Backend:AdminKeyFile"] = file,
            });
            async Task<HttpStatusCode> AuditAsync(string key)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "Admin/AuditLedger");
                request.Headers.Add("X-Admin-Key", key);
                using var response = await s.Http.SendAsync(request);
                return response.StatusCode;
            }
            Assert.Equal(HttpStatusCode.OK, await AuditAsync("key-from-a-file"));
            Assert.Equal(HttpStatusCode.Forbidden, await AuditAsync(TestServer.AdminKey));
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>The per-player gate on its own: a few run, a few wait in turn, the rest are refused.</summary>
public sealed class PlayerGateTests
{
    [Fact]
    public async Task Two_run_two_wait_and_a_fifth_is_refused_until_one_leaves()
    {
        var gates = new PlayerGates();
        var passes = Enumerable.Range(0, 4).Select(_ => gates.TryJoin("p", running: 2, maxMembers: 4)!).ToList();
        Assert.All(passes, Assert.NotNull);
        Assert.Null(gates.TryJoin("p", 2, 4));
        Assert.NotNull(gates.TryJoin("other", 2, 4));

        var entries = passes.Select(p => p.EnterAsync(CancellationToken.None)).ToList();
        await Task.WhenAll(entries[0], entries[1]);
        await Task.Delay(50);
        Assert.False(entries[2].IsCompleted || entries[3].IsCompleted);

        gates.Leave(passes[0]);
        await Task.WhenAny(entries[2], entries[3]).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.NotNull(gates.TryJoin("p", 2, 4));
    }
}
