/*
 * Sends server function calls to a running test server and compares the JSON that comes back:
 * character by character where the reply is fixed, by pattern or key order where parts of it vary.
 * InitializeAsync starts the server and logs a player in, and CallAsync then sends each table row
 * under that player's ticket. Replies feeds the test of calls answered with 200, among them those
 * whose success is false; Refusals feeds the test of calls stopped with 400. Two more tests follow
 * an enrolment through to the start of a run and check the shape of the key material.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Volleo.Server.Tests;

/// <summary>
/// The server functions' records on the wire: each reply exactly as clients read it (key names and order, text data
/// that stays text, numbers that stay numbers), and each refused argument as the InvalidParams envelope naming it.
/// </summary>
public sealed class FunctionRecordTests : IAsyncLifetime
{
    private TestServer _s = null!;
    private string _t = "";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row gets its own server
    /// start and login. The rows rely on that: getPoints expects "0" and GetWheelTable expects all
    /// 3 spins left, whichever rows ran before.
    /// </summary>
    public async Task InitializeAsync()
    {
        // A colon separates configuration levels, so these two keys describe one reward reason
        // named "Test Credit". The enrolment test draws on it for exactly its MaxAmount of 100000;
        // lowering the value here would have that credit refused.
        _s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["RewardPolicy:Reasons:Test Credit:Symbol"] = "DVL",
            ["RewardPolicy:Reasons:Test Credit:MaxAmount"] = "100000",
        });
        (_t, _) = await _s.LoginAsync("records");
    }

    public async Task DisposeAsync() => await _s.DisposeAsync();

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be used after this method
    /// returns. Parsing text, rather than serializing a C# object, lets a row hold what no typed
    /// value could, such as 9223372036854775808 for a 64-bit argument.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    /// <summary>
    /// A null row passes no parameter at all, while "{}" passes an empty object. Both occur in the
    /// tables because a function must answer them alike: GetBalance reports 'symbol' as missing for
    /// either.
    /// </summary>
    private Task<WireReply> CallAsync(string function, string? parameter) =>
        _s.ExecuteAsync(_t, function, parameter is null ? null : Json(parameter));

    public static TheoryData<string, string?, string> Replies => new()
    {
        { "createUser", null, """{"type":"createUser","success":true,"data":"User created"}""" },
        { "getPoints", null, """{"type":"getPoints","success":true,"data":"0"}""" },
        { "getsatRedeemed", "{}", """{"type":"getsatRedeemed","success":true,"data":"0"}""" },
        { "GetBalance", """{"symbol":"BTC"}""", """{"type":"GetBalance","success":true,"data":0}""" },
        { "hasDayPassed", null, """{"type":"hasDayPassed","success":false,"data":"Time left: 24:00:00"}""" },
        // A new player has a game to finish before the wheel draws: the table says so (a key added after the others).
        { "GetWheelTable", null, """{"type":"GetWheelTable","success":true,"data":"{\"money\":[5,10,25,50],\"spinsPerDay\":3,\"spinsLeft\":3,\"gamesToPlay\":1}"}""" },
        { "RedeemReferral", """{"referralCode":"  nobody  "}""", """{"MyArray":[],"errorDetails":"There is no player with this referral code."}""" },
        { "RedeemReferral", """{"referralCode":"   "}""", """{"MyArray":[],"errorDetails":"Type a friend's referral code."}""" },
        { "RedeemReferral", """{"referralCode":"a\u200Bb"}""", """{"MyArray":[],"errorDetails":"There is no player with this referral code."}""" },
        { "getUserData", """{"client_id":"c","code_verifier":"v","grant_type":"authorization_code","redirect_uri":"r"}""",
            """{"type":"getUserData","success":false,"data":"The ZBD sign-in was not completed, so no account was linked."}""" },
        { "getUserData", """{"client_id":"c","code_verifier":"v","grant_type":"authorization_code","redirect_uri":"r","code":null}""",
            """{"type":"getUserData","success":false,"data":"The ZBD sign-in was not completed, so no account was linked."}""" },
        { "getUserData", """{"client_id":"c","code_verifier":"v","grant_type":"authorization_code","redirect_uri":"r","code":7}""",
            """{"type":"getUserData","success":false,"data":"The ZBD sign-in was not completed, so no account was linked."}""" },
        { "getUserData", """{"client_id":"c","code_verifier":"v","grant_type":"password","redirect_uri":"r","code":"x"}""",
            """{"type":"getUserData","success":false,"data":"Only an authorization code can be exchanged."}""" },
        { "UserWithdraw", """{"amount":"5","symbol":"BTC"}""",
            """{"type":"UserWithdraw","success":false,"data":"Your wallet is not connected or its sign-in has expired. Connect your wallet again."}""" },
        { "UserWithdraw", """{"token":"t","amount":"","symbol":"BTC"}""",
            """{"type":"UserWithdraw","success":false,"data":"The amount must have 1 to 32 characters."}""" },
        { "UserWithdraw", """{"token":"t","amount":"5","symbol":7}""",
            """{"type":"UserWithdraw","success":false,"data":"The currency must be a string."}""" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_reply_keeps_its_wire_form(string function, string? parameter, string expected)
    {
        var reply = await CallAsync(function, parameter);
        // The status is 200 even for rows whose success is false; only the refused arguments of
        // the other table change the HTTP status.
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(expected, reply.Result.GetRawText());
    }

    [Fact]
    public async Task The_enrolment_reply_carries_the_prizes_after_its_data_and_the_run_ticket_is_text()
    {
        // Asked before enrolling, to pin the whole reply. The prize amounts and any further prize
        // names are left open as digits and words, but PlayerScore must come first and runsLeft,
        // entryFee and gameReward must follow the prizes in that order.
        var status = (await CallAsync("isEnrolledInTournament", null)).Result.GetRawText();
        Assert.Matches(new Regex("""^\{"type":"isEnrolledInTournament","success":false,"data":"Not enrolled in the running tournament","prizes":\{"PlayerScore":\d+(,"\w+":\d+)*\},"runsLeft":0,"entryFee":10,"gameReward":1\}$"""), status);

        // The player is credited before enrolling, since the reply above names an entry fee of 10.
        Assert.Equal(HttpStatusCode.OK, (await _s.ExecuteAsync(_t, "UpdateBalance", new { amount = 100000, type = "Test Credit", symbol = "DVL" })).Status);
        var enrol = await CallAsync("enrollTournament", null);
        Assert.Equal(HttpStatusCode.OK, enrol.Status);
        Assert.Equal(JsonValueKind.String, enrol.Result.GetProperty("data").ValueKind);
        // Only the start is compared, up to the opening of the prizes, because the pattern above
        // has already fixed how they are written. What matters here is that success and data have
        // changed with the enrolment.
        Assert.StartsWith("""{"type":"isEnrolledInTournament","success":true,"data":"Enrolled in the running tournament","prizes":{""",
            (await CallAsync("isEnrolledInTournament", null)).Result.GetRawText());

        var start = (await CallAsync("startTournamentRun", null)).Result.GetRawText();
        Assert.Matches(new Regex("""^\{"type":"startTournamentRun","success":true,"data":"\{\\"runId\\":\d+,\\"seed\\":\d+,\\"layout\\":0,\\"duration\\":120\}"\}$"""), start);
    }

    [Fact]
    public async Task The_key_material_reply_lists_its_data_keys_in_order()
    {
        var reply = await CallAsync("PrepareZkLogin", null);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // EnumerateObject yields the properties in the order they stand in the text, so comparing
        // the names as a sequence checks their order as well as their presence.
        Assert.Equal(["type", "success", "data"], reply.Result.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["nonce", "privateKey", "publicKey", "randomness"],
            reply.Result.GetProperty("data").EnumerateObject().Select(p => p.Name));
        // The values are not compared, only their kind: randomness too has to be text, not a JSON
        // number.
        Assert.All(reply.Result.GetProperty("data").EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
    }

    /// <summary>
    /// The columns are function, parameter, the argument to blame, the errorMessage and the shorter
    /// text under errorDetails. Several rows sit one step past a limit: the long symbol has 17
    /// characters against 16, the platform 33 against 32, and 2147483648 is one more than an int
    /// holds. Key names are case-sensitive, so "Symbol" counts as missing, whereas a key present
    /// with null has the wrong type. An optional link may be left out, as the enrolment test does,
    /// but is checked once it is given.
    /// </summary>
    public static TheoryData<string, string?, string, string, string> Refusals => new()
    {
        { "GetBalance", null, "symbol", "The argument 'symbol' is missing", "is required" },
        { "GetBalance", "{}", "symbol", "The argument 'symbol' is missing", "is required" },
        { "GetBalance", """{"Symbol":"BTC"}""", "symbol", "The argument 'symbol' is missing", "is required" },
        { "GetBalance", """{"symbol":5}""", "symbol", "The argument 'symbol' must be a string", "must be a string" },
        { "GetBalance", """{"symbol":null}""", "symbol", "The argument 'symbol' must be a string", "must be a string" },
        { "GetBalance", """{"symbol":""}""", "symbol", "The argument 'symbol' must have 1 to 16 characters", "must have 1 to 16 characters" },
        { "GetBalance", """{"symbol":"ABCDEFGHIJKLMNOPQ"}""", "symbol", "The argument 'symbol' must have 1 to 16 characters", "must have 1 to 16 characters" },
        { "GetBalance", """{"symbol":"B\u200BTC"}""", "symbol", "The argument 'symbol' holds control or format characters", "must not hold control or format characters" },
        { "GetBalance", """{"symbol":"B\u0000TC"}""", "symbol", "The argument 'symbol' holds control or format characters", "must not hold control or format characters" },
        { "addPoint", """{"amount":1.5}""", "amount", "The argument 'amount' must be a 32-bit integer", "must be a 32-bit integer" },
        { "addPoint", """{"amount":"3"}""", "amount", "The argument 'amount' must be a 32-bit integer", "must be a 32-bit integer" },
        { "addPoint", """{"amount":2147483648}""", "amount", "The argument 'amount' must be a 32-bit integer", "must be a 32-bit integer" },
        { "UpdateHighScore", """{"amount":null}""", "amount", "The argument 'amount' must be a 32-bit integer", "must be a 32-bit integer" },
        { "addDovrel", """{"score":1,"type":"Dovrel Reward","timestamp":1.5,"isTournamentFee":false}""", "timestamp", "The argument 'timestamp' must be a 64-bit integer", "must be a 64-bit integer" },
        { "addDovrel", """{"score":1,"type":"Dovrel Reward","timestamp":9223372036854775808,"isTournamentFee":false}""", "timestamp", "The argument 'timestamp' must be a 64-bit integer", "must be a 64-bit integer" },
        { "addDovrel", """{"score":1,"type":"Dovrel Reward","timestamp":1,"isTournamentFee":"no"}""", "isTournamentFee", "The argument 'isTournamentFee' must be true or false", "must be true or false" },
        // Keys are checked in the order the record declares them.
        { "addDovrel", """{"isTournamentFee":1}""", "score", "The argument 'score' is missing", "is required" },
        { "UpdateBalance", """{"type":5,"symbol":"BTC"}""", "amount", "The argument 'amount' is missing", "is required" },
        { "UpdateBalance", """{"amount":1,"type":"Test Credit","symbol":"BTC","link":null}""", "link", "The argument 'link' must be a string", "must be a string" },
        { "UpdateBalance", """{"amount":1,"type":"Test Credit","symbol":"BTC","link":""}""", "link", "The argument 'link' must have 1 to 512 characters", "must have 1 to 512 characters" },
        { "RedeemReferral", "{}", "referralCode", "The argument 'referralCode' is missing", "is required" },
        { "RedeemReferral", """{"referralCode":["x"]}""", "referralCode", "The argument 'referralCode' must be a string", "must be a string" },
        { "ZKLogin", """{"randomness":"1"}""", "jwt", "The argument 'jwt' is missing", "is required" },
        { "ZKLogin", """{"jwt":"a.b.c","randomness":"1","nonce":"n","publicKey":"p","privateKey":"k","platform":"ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456"}""", "platform", "The argument 'platform' must have 1 to 32 characters", "must have 1 to 32 characters" },
        { "getUserData", """{"code_verifier":"v","grant_type":"authorization_code","redirect_uri":"r","code":"x"}""", "client_id", "The argument 'client_id' is missing", "is required" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_argument_is_refused_with_InvalidParams_naming_it(string function, string? parameter, string field,
        string message, string detail)
    {
        var reply = await CallAsync(function, parameter);
        // Comparing one tuple shows the status, the error name and the code together when any of
        // them differs.
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidParams", 1000), (reply.Status, reply.Error, reply.ErrorCode));
        Assert.Equal(message, reply.Root.GetProperty("errorMessage").GetString());
        var details = reply.Root.GetProperty("errorDetails");
        // Exactly one argument is named, even when several are bad: for {"isTournamentFee":1} only
        // the missing score is reported, not the wrong type after it.
        Assert.Equal([field], details.EnumerateObject().Select(p => p.Name));
        // The detail is an array holding one text, and unlike errorMessage it does not repeat the
        // argument's name, which is already the key.
        Assert.Equal([detail], details.GetProperty(field).EnumerateArray().Select(d => d.GetString()));
    }
}
