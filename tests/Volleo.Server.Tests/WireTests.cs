using System.Net;
using System.Text.Json;

namespace Volleo.Server.Tests;

public sealed class WireTests : IAsyncLifetime
{
    private TestServer _s = null!;

    // The reply records of every function: its players spin the wheel without a game first.
    public async Task InitializeAsync() => _s = await TestServer.StartAsync(new Dictionary<string, string?> { ["Wheel:MinVerifiedGames"] = "0" });

    public async Task DisposeAsync() => await _s.DisposeAsync();

    [Fact]
    public async Task Login_creates_the_account_once_and_answers_the_success_envelope_only()
    {
        var first = await _s.PostAsync("LoginWithCustomID?sdk=VolleoClient-1.0",
            """{"TitleId":"VOLLEO","CustomId":"device-1","CreateAccount":true,"InfoRequestParameters":{"GetUserAccountInfo":true}}""");
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(["code", "status", "data"], first.Root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(200, first.Root.GetProperty("code").GetInt32());
        Assert.Equal("OK", first.Root.GetProperty("status").GetString());
        Assert.True(first.Data.GetProperty("NewlyCreated").GetBoolean());
        var ticket = first.Data.GetProperty("SessionTicket").GetString()!;
        Assert.True(ticket.Length >= 22, "a ticket carries at least 128 random bits");
        Assert.False(first.Data.TryGetProperty("LastLoginTime", out _));

        _s.Time.Advance(TimeSpan.FromMinutes(3));
        var second = await _s.PostAsync("LoginWithCustomID", new { TitleId = "VOLLEO", CustomId = "device-1", CreateAccount = true });
        Assert.False(second.Data.GetProperty("NewlyCreated").GetBoolean());
        Assert.Equal(first.Data.GetProperty("PlayFabId").GetString(), second.Data.GetProperty("PlayFabId").GetString());
        Assert.NotEqual(ticket, second.Data.GetProperty("SessionTicket").GetString());
        Assert.Equal(new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc), second.Data.GetProperty("LastLoginTime").GetDateTime());
    }

    public static TheoryData<string, string, HttpStatusCode, string, int> RefusedLogins => new()
    {
        { "bad json", """{"TitleId":"VOLLEO","CustomId":""", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "wrong type", """{"TitleId":"VOLLEO","CustomId":42,"CreateAccount":true}""", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "no custom id", """{"TitleId":"VOLLEO","CreateAccount":true}""", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "other title", """{"TitleId":"OTHER","CustomId":"d","CreateAccount":true}""", HttpStatusCode.BadRequest, "InvalidTitleId", 1004 },
        { "no account, none made", """{"TitleId":"VOLLEO","CustomId":"nobody","CreateAccount":false}""", HttpStatusCode.BadRequest, "AccountNotFound", 1001 },
        { "array body", """[1,2]""", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public async Task Refused_logins_answer_the_error_envelope(string _, string body, HttpStatusCode status, string error, int code)
    {
        var reply = await _s.PostAsync("LoginWithCustomID", body);
        AssertError(reply, status, error, code);
        Assert.Null(await _s.Store.LoginAsync("nobody", create: false, _s.Time.GetUtcNow()));
    }

    // The server answers a login with the session only: what the login asks for besides it is ignored, whatever its
    // shape, and never a reason to refuse the login.
    [Theory]
    [InlineData("""{"GetUserAccountInfo":true,"GetPlayerProfile":false,"GetUserVirtualCurrency":false}""")]
    [InlineData("""{"GetUserAccountInfo":"yes","Other":{"a":[1,{"b":null}]}}""")]
    [InlineData("""{}""")]
    [InlineData("""null""")]
    [InlineData(""" "all" """)]
    [InlineData("""42""")]
    [InlineData("""[true,{"GetUserAccountInfo":true}]""")]
    public async Task A_login_is_answered_whatever_it_asks_for_besides_the_session(string info)
    {
        var reply = await _s.PostAsync("LoginWithCustomID",
            """{"TitleId":"VOLLEO","CustomId":"info-device","CreateAccount":true,"InfoRequestParameters":""" + info + "}");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(["SessionTicket", "PlayFabId", "NewlyCreated"], reply.Data.EnumerateObject().Select(p => p.Name));
    }

    public static TheoryData<string, string, string?, HttpStatusCode, string, int> RefusedCalls => new()
    {
        { "ExecuteCloudScript", """{"FunctionName":"getPoints"}""", null, HttpStatusCode.Unauthorized, "NotAuthenticated", 1074 },
        { "GetAccountInfo", "{}", null, HttpStatusCode.Unauthorized, "NotAuthenticated", 1074 },
        { "ExecuteCloudScript", """{"FunctionName":"getPoints"}""", "forged", HttpStatusCode.Unauthorized, "InvalidSessionTicket", 1100 },
        { "ExecuteCloudScript", """{"FunctionName":"getPoints"}""", new string('A', 43), HttpStatusCode.Unauthorized, "InvalidSessionTicket", 1100 },
        { "ExecuteCloudScript", """{"FunctionName":"noSuchFunction"}""", "valid", HttpStatusCode.BadRequest, "UnknownFunction", 2000 },
        { "ExecuteCloudScript", """{"FunctionName":"getpoints"}""", "valid", HttpStatusCode.BadRequest, "UnknownFunction", 2000 },
        { "ExecuteCloudScript", """{"FunctionName":"GetBalance","FunctionParameter":{"symbol":"BTC"}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "ExecuteCloudScript", """{"FunctionName":7}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "ExecuteCloudScript", """{}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "ExecuteCloudScript", """{"FunctionName":"GetBalance","FunctionParameter":"BTC"}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "ExecuteCloudScript", """{"FunctionName":"GetBalance","FunctionParameter":{"symbol":5}}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "ExecuteCloudScript", """{"FunctionName":"GetBalance","FunctionParameter":{"Symbol":"BTC"}}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "ExecuteCloudScript", """{"FunctionName":"addPoint","FunctionParameter":{"amount":1.5}}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "ExecuteCloudScript", """{"FunctionName":"addPoint","FunctionParameter":{"amount":"3"}}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "ExecuteCloudScript", """{"FunctionName":"addPoint","FunctionParameter":{"amount":4294967296}}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "ExecuteCloudScript", """{"FunctionName":"UpdateHighScore","FunctionParameter":{}}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"PlayerScore","Value":"high"}]}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "UpdatePlayerStatistics", """{"Statistics":[]}""", "valid", HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "GetAccountInfo", """{"PlayFabId":"0000000000000000"}""", "valid", HttpStatusCode.Forbidden, "NotAllowed", 2006 },
        { "DeletePlayer", "{}", "valid", HttpStatusCode.NotFound, "UnknownOperation", 2005 },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public async Task Refused_calls_answer_the_error_envelope_and_change_nothing(string operation, string body,
        string? ticket, HttpStatusCode status, string error, int code)
    {
        var (valid, _) = await _s.LoginAsync("refused-calls");
        await _s.ExecuteAsync(valid, "addPoint", new { amount = 7 });
        var reply = await _s.PostAsync(operation, body, ticket == "valid" ? valid : ticket);
        AssertError(reply, status, error, code);
        Assert.Equal(7, await PointsAsync(valid));
        Assert.Equal(1, (await _s.Store.AuditLedgerAsync()).LedgerRows);
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused_with_413()
    {
        var (ticket, _) = await _s.LoginAsync("big-body");
        var body = "{\"FunctionName\":\"getPoints\",\"FunctionParameter\":{\"pad\":\"" + new string('x', 70 * 1024) + "\"}}";
        AssertError(await _s.PostAsync("ExecuteCloudScript", body, ticket), HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge", 2004);
    }

    [Fact]
    public async Task A_ticket_stops_working_when_its_lifetime_is_over()
    {
        var (ticket, _) = await _s.LoginAsync("expiring");
        _s.Time.Advance(TimeSpan.FromHours(23.9));
        Assert.Equal(HttpStatusCode.OK, (await _s.ExecuteAsync(ticket, "getPoints")).Status);
        _s.Time.Advance(TimeSpan.FromHours(0.2));
        AssertError(await _s.ExecuteAsync(ticket, "getPoints"), HttpStatusCode.Unauthorized, "InvalidSessionTicket", 1100);
    }

    [Fact]
    public async Task Every_function_answers_its_reply_record()
    {
        var (t, _) = await _s.LoginAsync("functions");

        var created = await _s.ExecuteAsync(t, "createUser");
        Assert.Equal(["FunctionName", "Revision", "FunctionResult", "Logs", "ExecutionTimeSeconds"],
            created.Data.EnumerateObject().Select(p => p.Name));
        Assert.Equal("createUser", created.Data.GetProperty("FunctionName").GetString());
        AssertReply(created, "createUser", true, "User created");
        AssertReply(await _s.ExecuteAsync(t, "createUser"), "createUser", true, "User already exists");

        var balance = await _s.ExecuteAsync(t, "GetBalance", new { symbol = "BTC" });
        Assert.Equal(JsonValueKind.Number, balance.Result.GetProperty("data").ValueKind);
        Assert.Equal("GetBalance", balance.Result.GetProperty("type").GetString());
        Assert.True(balance.Result.GetProperty("success").GetBoolean());

        // The level reward is paid for a verified game only (finishGame), never through UpdateBalance.
        AssertError(await _s.ExecuteAsync(t, "UpdateBalance", new { amount = 1, type = "Level Reward", symbol = "DVL" }),
            HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001);
        AssertReply(await _s.ExecuteAsync(t, "UpdateBalance", new { amount = 10, type = "Share Reward", symbol = "BTC", link = "/news" }),
            "UpdateBalance", true, "10");
        // The wheel's prize is paid by the claim of a spin the server drew, for the amount it drew.
        var spin = await _s.ExecuteAsync(t, "SpinWheel");
        Assert.Equal(["type", "success", "data"], spin.Result.EnumerateObject().Select(p => p.Name));
        using var drawn = JsonDocument.Parse(spin.Result.GetProperty("data").GetString()!);
        var won = drawn.RootElement.GetProperty("amount").GetInt64();
        AssertReply(await _s.ExecuteAsync(t, "ClaimWheelSpin", new { spinId = drawn.RootElement.GetProperty("spinId").GetInt64(), amount = won }),
            "ClaimWheelSpin", true, (10 + won).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(10 + won, await _s.BalanceAsync(t, "BTC"));
        Assert.Equal(0, await _s.BalanceAsync(t, "DVL"));
        Assert.Equal(0, await _s.BalanceAsync(t, "ETH"));

        AssertReply(await _s.ExecuteAsync(t, "addPoint", new { amount = 12 }), "addPoint", true, "12");
        AssertReply(await _s.ExecuteAsync(t, "subtractPoint", new { amount = 5 }), "subtractPoint", true, "7");
        AssertReply(await _s.ExecuteAsync(t, "getPoints"), "getPoints", true, "7");
        AssertReply(await _s.ExecuteAsync(t, "getsatRedeemed"), "getsatRedeemed", true, "0");
        await _s.Store.DebitAsync((await _s.LoginAsync("functions")).PlayFabId, "BTC", 20, "Withdrawal", _s.Time.GetUtcNow());
        // Only paid withdrawals count as redeemed; a debit of its own is not one.
        AssertReply(await _s.ExecuteAsync(t, "getsatRedeemed"), "getsatRedeemed", true, "0");

        await _s.GrantVerifiedRunAsync(t, 40);
        AssertReply(await _s.ExecuteAsync(t, "UpdateHighScore", new { amount = 40 }), "UpdateHighScore", true, "40");
        AssertReply(await _s.ExecuteAsync(t, "UpdateHighScore", new { amount = 12 }), "UpdateHighScore", true, "40");
    }

    [Fact]
    public async Task HasDayPassed_is_true_once_a_day_after_creation_or_the_last_passing_check()
    {
        var (t, _) = await _s.LoginAsync("days");
        AssertReply(await _s.ExecuteAsync(t, "hasDayPassed"), "hasDayPassed", false, "Time left: 24:00:00");
        _s.Time.Advance(TimeSpan.FromHours(23) + TimeSpan.FromMinutes(30));
        AssertReply(await _s.ExecuteAsync(t, "hasDayPassed"), "hasDayPassed", false, "Time left: 00:30:00");
        _s.Time.Advance(TimeSpan.FromMinutes(30));
        (t, _) = await _s.LoginAsync("days"); // the first ticket's 24 hours are over too
        AssertReply(await _s.ExecuteAsync(t, "hasDayPassed"), "hasDayPassed", true, "A day has passed");
        AssertReply(await _s.ExecuteAsync(t, "hasDayPassed"), "hasDayPassed", false, "Time left: 24:00:00");
    }

    public static TheoryData<int, string, string, string, int> RefusedCredits => new()
    {
        { 0, "Spin Wheel", "BTC", "RewardPolicyRefused", 2001 },
        { -5, "Spin Wheel", "BTC", "RewardPolicyRefused", 2001 },
        { int.MinValue, "Level Reward", "DVL", "RewardPolicyRefused", 2001 },
        { 1, "Cheat", "BTC", "RewardPolicyRefused", 2001 },
        { 1, "level reward", "DVL", "RewardPolicyRefused", 2001 },
        { 1, "Level Reward", "BTC", "RewardPolicyRefused", 2001 },
        { 2, "Level Reward", "DVL", "RewardPolicyRefused", 2001 },
        { 10, "Spin Wheel", "DVL", "RewardPolicyRefused", 2001 },
        { 101, "Spin Wheel", "BTC", "RewardPolicyRefused", 2001 },
        { 9, "Share Reward", "BTC", "RewardPolicyRefused", 2001 },
        { 11, "Share Reward", "BTC", "RewardPolicyRefused", 2001 },
    };

    [Theory]
    [MemberData(nameof(RefusedCredits))]
    public async Task Credits_outside_the_policy_are_refused_and_change_nothing(int amount, string reason, string symbol,
        string error, int code)
    {
        var (t, id) = await _s.LoginAsync("policy");
        var reply = await _s.ExecuteAsync(t, "UpdateBalance", new { amount, type = reason, symbol });
        AssertError(reply, HttpStatusCode.BadRequest, error, code);
        Assert.False(string.IsNullOrEmpty(reply.Root.GetProperty("errorMessage").GetString()));
        Assert.Empty(await _s.Store.GetBalancesAsync(id));
        Assert.Equal(0, (await _s.Store.AuditLedgerAsync()).LedgerRows);
    }

    [Fact]
    public async Task Level_reward_is_not_paid_through_UpdateBalance_whenever_it_is_asked()
    {
        // A verified game pays it (finishGame); a client's call, however spaced, pays nothing.
        var level = new { amount = 1, type = "Level Reward", symbol = "DVL" };
        foreach (var device in new[] { "levels", "levels-2" })
        {
            var (t, id) = await _s.LoginAsync(device);
            for (var i = 0; i < 3; i++)
            {
                AssertError(await _s.ExecuteAsync(t, "UpdateBalance", level), HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001);
                _s.Time.Advance(TimeSpan.FromSeconds(5));
            }
            Assert.Equal(0, await _s.BalanceAsync(t, "DVL"));
            Assert.Empty(await _s.Store.GetLedgerAsync(id, "DVL"));
        }
    }

    [Fact]
    public async Task Share_reward_is_paid_the_configured_number_of_times()
    {
        var (t, _) = await _s.LoginAsync("share");
        var share = new { amount = 10, type = "Share Reward", symbol = "BTC", link = "/news" };
        Assert.Equal(HttpStatusCode.OK, (await _s.ExecuteAsync(t, "UpdateBalance", share)).Status);
        _s.Time.Advance(TimeSpan.FromHours(20));
        AssertError(await _s.ExecuteAsync(t, "UpdateBalance", share), HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001);
        Assert.Equal(10, await _s.BalanceAsync(t, "BTC"));
    }

    [Theory]
    [InlineData("subtractPoint", 8, "InsufficientFunds", 2002)]
    [InlineData("subtractPoint", 0, "InvalidAmount", 2003)]
    [InlineData("addPoint", 0, "InvalidAmount", 2003)]
    [InlineData("addPoint", -3, "InvalidAmount", 2003)]
    [InlineData("addPoint", 1001, "InvalidAmount", 2003)]
    [InlineData("UpdateHighScore", -1, "InvalidAmount", 2003)]
    public async Task Point_calls_never_take_points_below_zero(string function, int amount, string error, int code)
    {
        var (t, _) = await _s.LoginAsync("points");
        await _s.ExecuteAsync(t, "addPoint", new { amount = 7 });
        AssertError(await _s.ExecuteAsync(t, function, new { amount }), HttpStatusCode.BadRequest, error, code);
        Assert.Equal(7, await PointsAsync(t));
    }

    [Fact]
    public async Task Players_only_see_and_change_their_own_data()
    {
        var (a, _) = await _s.LoginAsync("alice");
        var (b, _) = await _s.LoginAsync("bob");
        await _s.ExecuteAsync(a, "UpdateBalance", new { amount = 10, type = "Share Reward", symbol = "BTC", link = "/news" });
        await _s.ExecuteAsync(a, "addPoint", new { amount = 3 });
        Assert.Equal(10, await _s.BalanceAsync(a, "BTC"));
        Assert.Equal(0, await _s.BalanceAsync(b, "BTC"));
        Assert.Equal(0, await PointsAsync(b));
        AssertError(await _s.ExecuteAsync(b, "subtractPoint", new { amount = 1 }), HttpStatusCode.BadRequest, "InsufficientFunds", 2002);
        Assert.Equal(3, await PointsAsync(a));
    }

    [Theory]
    [InlineData("ab")]
    [InlineData("")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")]
    [InlineData(" padded ")]
    public async Task Display_names_need_three_to_twenty_five_characters(string name)
    {
        var (t, _) = await _s.LoginAsync("names-bad");
        AssertError(await _s.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = name }, t),
            HttpStatusCode.BadRequest, "InvalidParams", 1000);
        var info = await _s.PostAsync("GetAccountInfo", "{}", t);
        Assert.False(info.Data.GetProperty("AccountInfo").GetProperty("TitleInfo").TryGetProperty("DisplayName", out _));
    }

    [Fact]
    public async Task Display_names_are_unique_regardless_of_case()
    {
        var (a, aId) = await _s.LoginAsync("names-a");
        var (b, _) = await _s.LoginAsync("names-b");
        var set = await _s.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = "BrickQueen" }, a);
        Assert.Equal("BrickQueen", set.Data.GetProperty("DisplayName").GetString());
        AssertError(await _s.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = "brickqueen" }, b),
            HttpStatusCode.BadRequest, "NameNotAvailable", 1058);
        // The holder may change the letter case of its own name.
        Assert.Equal(HttpStatusCode.OK, (await _s.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = "BRICKQUEEN" }, a)).Status);

        var info = await _s.PostAsync("GetAccountInfo", "{}", a);
        var account = info.Data.GetProperty("AccountInfo");
        Assert.Equal(aId, account.GetProperty("PlayFabId").GetString());
        Assert.Equal("BRICKQUEEN", account.GetProperty("TitleInfo").GetProperty("DisplayName").GetString());
    }

    [Fact]
    public async Task Inventory_reports_items_and_points()
    {
        var (t, _) = await _s.LoginAsync("inventory");
        await _s.ExecuteAsync(t, "addPoint", new { amount = 9 });
        var reply = await _s.PostAsync("GetUserInventory", "", t);
        Assert.Equal(0, reply.Data.GetProperty("Inventory").GetArrayLength());
        Assert.Equal(9, reply.Data.GetProperty("VirtualCurrency").GetProperty("PT").GetInt64());
    }

    [Fact]
    public async Task Tickets_never_reach_the_log()
    {
        var (t, _) = await _s.LoginAsync("quiet");
        await _s.ExecuteAsync(t, "UpdateBalance", new { amount = 0, type = "Spin Wheel", symbol = "BTC" });
        await _s.ExecuteAsync(t, "noSuchFunction");
        await _s.PostAsync("ExecuteCloudScript", "{broken", t);
        await _s.ExecuteAsync(t + "x", "getPoints");
        Assert.NotEmpty(_s.Logs.Lines);
        Assert.DoesNotContain(_s.Logs.Lines, line => line.Contains(t, StringComparison.Ordinal)
                                                   || line.Contains(t[..20], StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_ledger_audit_needs_the_admin_key()
    {
        using var wrong = new HttpRequestMessage(HttpMethod.Post, "Admin/AuditLedger");
        wrong.Headers.Add("X-Admin-Key", "guess");
        Assert.Equal(HttpStatusCode.Forbidden, (await _s.Http.SendAsync(wrong)).StatusCode);

        var (t, _) = await _s.LoginAsync("audit");
        Assert.Equal(HttpStatusCode.Forbidden, (await _s.PostAsync("../Admin/AuditLedger", "{}", t)).Status);

        using var right = new HttpRequestMessage(HttpMethod.Post, "Admin/AuditLedger");
        right.Headers.Add("X-Admin-Key", TestServer.AdminKey);
        var reply = JsonDocument.Parse(await (await _s.Http.SendAsync(right)).Content.ReadAsStringAsync()).RootElement;
        Assert.True(reply.GetProperty("data").GetProperty("Consistent").GetBoolean());
    }

    [Fact]
    public async Task Without_an_admin_key_there_is_no_admin_endpoint()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["Backend:AdminKey"] = "" });
        using var request = new HttpRequestMessage(HttpMethod.Post, "Admin/AuditLedger");
        request.Headers.Add("X-Admin-Key", "");
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.SendAsync(request)).StatusCode);
    }

    private async Task<long> PointsAsync(string ticket)
    {
        var reply = await _s.ExecuteAsync(ticket, "getPoints");
        return long.Parse(reply.Result.GetProperty("data").GetString()!);
    }

    internal static void AssertReply(WireReply reply, string type, bool success, string data)
    {
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(["type", "success", "data"], reply.Result.EnumerateObject().Select(p => p.Name));
        Assert.Equal(type, reply.Result.GetProperty("type").GetString());
        Assert.Equal(success, reply.Result.GetProperty("success").GetBoolean());
        Assert.Equal(data, reply.Result.GetProperty("data").GetString());
    }

    internal static void AssertError(WireReply reply, HttpStatusCode status, string error, int code)
    {
        Assert.Equal(status, reply.Status);
        Assert.Equal(["code", "status", "error", "errorCode", "errorMessage", "errorDetails"],
            reply.Root.EnumerateObject().Select(p => p.Name));
        Assert.Equal((int)status, reply.Root.GetProperty("code").GetInt32());
        Assert.Equal(error, reply.Error);
        Assert.Equal(code, reply.ErrorCode);
    }
}
