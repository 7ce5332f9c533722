/*
 * Builds 3000 random request bodies, posts them one after another to a test server and checks each
 * answer. Body chooses between broken bytes, a lone JSON value, deep nesting and an object with
 * the operation's own keys; Field, Arguments and Statistics fill that object mostly with plausible
 * values, and Value supplies arbitrary ones. The test takes a snapshot of the stored data before
 * each request and compares it again after a refusal. Every choice comes from one seeded Random,
 * so an added list entry or an extra draw changes the bodies that follow it.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Volleo.Server.Hosting;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>
/// Random bodies (seeded) to every client operation and server function: wrong types, huge numbers, deep nesting,
/// long strings, control, format and broken Unicode text, garbage. Nothing may answer 500 or fail inside a function,
/// and a refusal may change nothing that is stored.
/// </summary>
public sealed class FuzzTests
{
    /// <summary>
    /// Each name here needs an entry in Keys, because Body looks the operation up there without a
    /// fallback. The last one checks that an unknown operation is refused like any other bad
    /// request.
    /// </summary>
    private static readonly string[] Operations =
    [
        "LoginWithCustomID", "ExecuteCloudScript", "GetAccountInfo", "UpdateUserTitleDisplayName", "GetUserInventory",
        "UpdatePlayerStatistics", "GetLeaderboard", "GetLeaderboardAroundPlayer", "NoSuchOperation",
    ];

    // Every function the server has (features add theirs), and one it has not.
    private string[] _functions = [];

    /// <summary>
    /// The top-level keys Body may write for each operation. An empty list still gives a body:
    /// "{}", or an object with one stray key.
    /// </summary>
    private static readonly Dictionary<string, string[]> Keys = new()
    {
        ["LoginWithCustomID"] = ["TitleId", "CustomId", "CreateAccount", "InfoRequestParameters"],
        ["ExecuteCloudScript"] = ["FunctionName", "FunctionParameter", "GeneratePlayStreamEvent"],
        ["GetAccountInfo"] = ["PlayFabId", "Email", "Username", "TitleDisplayName"],
        ["UpdateUserTitleDisplayName"] = ["DisplayName"],
        ["GetUserInventory"] = [],
        ["UpdatePlayerStatistics"] = ["Statistics"],
        ["GetLeaderboard"] = ["StatisticName", "StartPosition", "MaxResultsCount", "ProfileConstraints"],
        ["GetLeaderboardAroundPlayer"] = ["StatisticName", "MaxResultsCount", "ProfileConstraints"],
        ["NoSuchOperation"] = ["x"],
    };

    /// <summary>
    /// One pool for all functions, so a call usually carries arguments meant for others as well. A
    /// function whose argument names are not listed here would hardly be tested beyond its
    /// missing-argument refusal.
    /// </summary>
    private static readonly string[] ArgumentKeys =
    [
        "amount", "type", "symbol", "score", "timestamp", "isTournamentFee", "link", "referralCode", "token", "runId",
        "shots", "recalls", "jwt", "randomness", "nonce", "publicKey", "privateKey", "platform", "client_id",
        "code_verifier", "grant_type", "redirect_uri", "code", "spinId",
    ];

    /// <summary>
    /// The order matters at the front: Field picks a StatisticName from the first four entries by
    /// position.
    /// </summary>
    private static readonly string[] Words =
    [
        "VOLLEO", "PlayerScore", "PlayerScoreDaily", "PlayerScoreMonthly", "Spin Wheel", "Level Reward", "Dovrel Reward",
        "Share Reward", "Tournament Prize", "BTC", "DVL", "PT", "fuzz-device", "getPoints", "UpdateBalance", "Brick",
    ];

    // Pieces of JSON string content (as they stand in the JSON text).
    private static readonly string[] Texts =
    [
        "", "a", "Brick Breaker", "\\u0000", "nul\\u0000in", "\\u001f", "tab\\there", "Adm\\u200bin\\u202e", "\\u2066x\\u2069",
        "<color=red>x</color>", "<b>", "/c[red]", "\\ud800", "\\udc00x", "\\ud83d\\ude00", "😀", "Zoë", "李", "\\\"quoted\\\"",
        "\\\\", "%00", "' OR 1=1 --", "\\ufeffbom",
    ];

    /// <summary>
    /// Kept as text because some fit no C# number: 9223372036854775808 is one past the largest
    /// long, and 1e400 is beyond the range of a double. Others are whole numbers in an unusual
    /// form, such as 1e2 and -0.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "0", "1", "-1", "7", "100", "1001", "2147483647", "-2147483648", "2147483648", "9223372036854775807",
        "9223372036854775808", "-9223372036854775809", "1e400", "-1e400", "1.5", "-0", "0.0000001", "1e2", "1740830400",
    ];

    /// <summary>
    /// The fixed seed makes a failing body come up again at the same step of the next run.
    /// </summary>
    private readonly Random _random = new(20251224);

    [Fact]
    public async Task Thousands_of_random_bodies_never_get_a_500_and_refusals_change_nothing()
    {
        // One player sends all of it: its request rate is not what this test is about.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["Backend:PlayerRequestsPerSecond"] = "0" });
        var storage = s.Server.Services.GetRequiredService<ISqlStorage>();
        // Sorted so that a drawn index means the same function in each run, whatever order the
        // registry lists them in.
        _functions = [.. s.Server.Services.GetRequiredService<FunctionRegistry>().Names.Order(StringComparer.Ordinal), "NoSuchFunction"];
        // These checks stop the test from passing with a feature's functions missing from the
        // registry, when no body would ever call them.
        Assert.Contains("UserWithdraw", _functions);
        Assert.Contains("SpinWheel", _functions);
        Assert.Contains("ClaimWheelSpin", _functions);
        Assert.Contains("startGame", _functions);
        Assert.Contains("finishGame", _functions);
        var (ticket, id) = await s.LoginAsync("fuzz-player");
        // With something in both currencies, a refusal that took or added an amount would show in
        // the balances of the snapshot.
        await s.Store.CreditAsync(id, "DVL", 30, "seed", s.Time.GetUtcNow());
        await s.Store.CreditAsync(id, "PT", 30, "seed", s.Time.GetUtcNow());
        var refusals = 0;
        var answers = new Dictionary<int, int>();

        for (var i = 0; i < 3000; i++)
        {
            var operation = Operations[_random.Next(Operations.Length)];
            var body = Body(operation);
            // Taken anew for each request, because an accepted one may change the data. The
            // requests run one at a time, so a difference after a refusal can be put down to that
            // request.
            var before = await SnapshotAsync(storage);
            // The body is sent as bytes since it may not be valid UTF-8, which a string could not
            // carry unchanged. ByteArrayContent sets no content type of its own, hence the header
            // below.
            using var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + operation) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new("application/json");
            // Of 20 equal draws, 0 and 1 send no ticket, 2 sends a made-up one of 43 characters,
            // and the other 17 send the player's real ticket.
            var auth = _random.Next(20);
            if (auth > 1)
                request.Headers.TryAddWithoutValidation("X-Authorization", auth == 2 ? new string('A', 43) : ticket);
            using var response = await s.Http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            var status = (int)response.StatusCode;
            answers[status] = answers.GetValueOrDefault(status) + 1;
            // Only for the failure messages; bytes that are not valid UTF-8 show up here as
            // replacement characters.
            var sent = Encoding.UTF8.GetString(body);

            Assert.True(status < 500, $"{operation} {sent} -> {status} {text}");
            // Parsing is a check in itself: even an answer to garbage has to be JSON, with the
            // HTTP status repeated in its code.
            using var reply = JsonDocument.Parse(text);
            Assert.Equal(status, reply.RootElement.GetProperty("code").GetInt32());
            if (status == 200)
            {
                // A function that throws is reported inside a 200 answer, under data.Error, so the
                // status check above would miss it. TryGetProperty also throws if data is not an
                // object.
                Assert.False(reply.RootElement.GetProperty("data").TryGetProperty("Error", out _),
                    $"a function failed on {operation} {sent}: {text}");
                // An accepted request may change what is stored, so the comparison below is for
                // refusals only.
                continue;
            }
            refusals++;
            Assert.True(reply.RootElement.TryGetProperty("errorCode", out _), text);
            Assert.Equal(before, await SnapshotAsync(storage));
        }

        // The bodies reached the operations and functions, not only the parser.
        Assert.True(answers.GetValueOrDefault(200) > 200, string.Join(", ", answers));
        // A lower bound on refusals keeps the snapshot comparison meaningful: it must have run
        // more than 1000 times in the 3000 steps.
        Assert.True(refusals > 1000, string.Join(", ", answers));
        // Catches errors that were logged although the client got an ordinary answer.
        Assert.DoesNotContain(s.Logs.Lines, l => l.Contains(" Error: ", StringComparison.Ordinal));
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    /// <summary>Everything a request could change, in one row.</summary>
    private static Task<string> SnapshotAsync(ISqlStorage storage) => storage.ReadAsync(c =>
    {
        // One statement of scalar subqueries, so the whole snapshot is a single row. COALESCE is
        // there because SUM and group_concat give NULL for an empty table. A COUNT sees only rows
        // that come or go, so a column that is updated in place needs SUM or group_concat. A new
        // table that requests can write to has to be added here, or a refusal that changes it goes
        // unnoticed.
        using var cmd = Sql.Command(c, null,
            "SELECT (SELECT COUNT(*) FROM players), (SELECT COALESCE(group_concat(display_name, '|'), '') FROM players), " +
            "(SELECT COUNT(*) FROM players WHERE registered_at IS NOT NULL), (SELECT COALESCE(SUM(day_anchor_at), 0) FROM players), " +
            "(SELECT COALESCE(group_concat(player_id || symbol || amount, '|'), '') FROM balances), (SELECT COUNT(*) FROM ledger), " +
            "(SELECT COALESCE(group_concat(player_id || name || version || value, '|'), '') FROM statistics), " +
            "(SELECT COALESCE(group_concat(player_id || best, '|'), '') FROM high_scores), (SELECT COUNT(*) FROM tournament_entries), " +
            "(SELECT COALESCE(SUM(claims), 0) FROM reward_claims), (SELECT COALESCE(SUM(amount), 0) FROM reward_days), " +
            "(SELECT COUNT(*) FROM inventory_items), (SELECT COUNT(*) FROM referrals), " +
            "(SELECT COALESCE(group_concat(id || status, '|'), '') FROM tournament_runs), (SELECT COUNT(*) FROM withdrawals), " +
            "(SELECT COUNT(*) FROM zbd_links), (SELECT COUNT(*) FROM zk_links), (SELECT COUNT(*) FROM zk_materials), " +
            "(SELECT COALESCE(group_concat(id || ':' || amount || ':' || COALESCE(claimed_at, 'open'), '|'), '') FROM wheel_spins), " +
            "(SELECT COALESCE(group_concat(player_id || day || ':' || spins, '|'), '') FROM wheel_spin_days), " +
            // A refused record of a game uses up that game's one submission (open becomes refused) by design; a
            // refusal never issues, verifies, pays for or counts a game.
            "(SELECT COUNT(*) FROM normal_games), " +
            "(SELECT COALESCE(group_concat(id || status, '|'), '') FROM normal_games WHERE status NOT IN ('open', 'refused')), " +
            "(SELECT COALESCE(group_concat(player_id || verified_games || best_score || flagged_games, '|'), '') FROM normal_game_players)");
        using var r = cmd.ExecuteReader();
        r.Read();
        var row = new StringBuilder();
        // Each value ends with a semicolon, so that neighbours such as 1 and 12 cannot read the
        // same as 11 and 2.
        for (var f = 0; f < r.FieldCount; f++)
            row.Append(Convert.ToString(r.GetValue(f), CultureInfo.InvariantCulture)).Append(';');
        return row.ToString();
    });

    /// <summary>
    /// Three of 20 draws return a special body at once; the other 17 go on to build an object with
    /// the operation's keys.
    /// </summary>
    private byte[] Body(string operation)
    {
        switch (_random.Next(20))
        {
            case 0:
                return Garbage();
            case 1:
                return Encoding.UTF8.GetBytes(Value(0));
            case 2:
                // From 20 to 299 levels, which lies on both sides of the default depth limit of 64
                // in System.Text.Json.
                return Encoding.UTF8.GetBytes(Deep(_random.Next(20, 300)));
        }
        var sb = new StringBuilder("{");
        var first = true;
        // Writes the comma before each key but the first, so leaving keys out at random still
        // gives valid JSON. The key goes in unescaped and must already be JSON string content.
        void Key(string key)
        {
            if (!first)
                sb.Append(',');
            first = false;
            sb.Append('"').Append(key).Append("\":");
        }
        foreach (var key in Keys[operation])
        {
            // Each key is left out one time in five, which exercises the missing-argument checks.
            if (_random.Next(5) == 0)
                continue;
            Key(key);
            sb.Append(Field(operation, key));
        }
        if (_random.Next(6) == 0)
        {
            Key(Text());
            sb.Append(Value(1));
        }
        sb.Append('}');
        // One body in 25 gets something after its closing brace, such as {"DisplayName":"a"} {},
        // which is no longer a single JSON value.
        if (_random.Next(25) == 0)
            sb.Append(_random.Next(2) == 0 ? " {}" : "x");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Only the key decides here. Each guard makes its draw once its key has matched, and a failed
    /// guard falls through to an arbitrary value: FunctionName is a listed name five times in six.
    /// CustomId has just 50 likely values, so later logins meet existing players as well as new
    /// ones.
    /// </summary>
    private string Field(string operation, string key) => (operation, key) switch
    {
        (_, "FunctionName") when _random.Next(6) > 0 => Quote(_functions[_random.Next(_functions.Length)]),
        (_, "FunctionParameter") when _random.Next(5) > 0 => Arguments(),
        (_, "TitleId") when _random.Next(3) > 0 => Quote("VOLLEO"),
        (_, "CustomId") when _random.Next(3) > 0 => Quote("fuzz-" + _random.Next(50)),
        (_, "Statistics") when _random.Next(4) > 0 => Statistics(),
        (_, "StatisticName") when _random.Next(3) > 0 => Quote(Words[_random.Next(4)]),
        (_, "MaxResultsCount" or "StartPosition") when _random.Next(2) > 0 => Numbers[_random.Next(Numbers.Length)],
        (_, "DisplayName") when _random.Next(2) > 0 => Quote(Texts[_random.Next(Texts.Length)] + "Name" + _random.Next(99)),
        _ => Value(1),
    };

    private string Shots() =>
        "[" + string.Join(",", Enumerable.Range(0, _random.Next(5)).Select(_ =>
            $"{{\"t\":{Numbers[_random.Next(Numbers.Length)]},\"x\":{Numbers[_random.Next(Numbers.Length)]},\"y\":{Numbers[_random.Next(Numbers.Length)]}}}")) + "]";

    private string Arguments()
    {
        var sb = new StringBuilder("{");
        // ToList fixes the selection. Left as a lazy query, it would draw again on each
        // enumeration, and the count and the indexed keys would no longer agree.
        var keys = ArgumentKeys.Where(_ => _random.Next(3) > 0).ToList();
        for (var k = 0; k < keys.Count; k++)
        {
            if (k > 0)
                sb.Append(',');
            sb.Append('"').Append(keys[k]).Append("\":").Append(keys[k] switch
            {
                "amount" or "score" or "timestamp" when _random.Next(3) > 0 => Numbers[_random.Next(Numbers.Length)],
                "type" or "symbol" when _random.Next(3) > 0 => Quote(Words[_random.Next(Words.Length)]),
                "isTournamentFee" when _random.Next(2) > 0 => _random.Next(2) == 0 ? "true" : "false",
                "runId" or "spinId" when _random.Next(2) > 0 => Numbers[_random.Next(Numbers.Length)],
                "shots" when _random.Next(2) > 0 => Shots(),
                "recalls" when _random.Next(2) > 0 => "[" + string.Join(",", Enumerable.Range(0, _random.Next(4)).Select(_ => Numbers[_random.Next(Numbers.Length)])) + "]",
                "referralCode" or "token" or "link" or "code" or "jwt" when _random.Next(3) > 0 => Quote(Texts[_random.Next(Texts.Length)] + _random.Next(99)),
                _ => Value(2),
            });
        }
        return sb.Append('}').ToString();
    }

    private string Statistics()
    {
        // Usually one or two entries; one time in four, anything from none to 39, to try empty and
        // long lists.
        var n = _random.Next(4) == 0 ? _random.Next(0, 40) : _random.Next(1, 3);
        var items = Enumerable.Range(0, n).Select(_ => _random.Next(5) == 0
            ? Value(2)
            : $"{{\"StatisticName\":{(_random.Next(4) > 0 ? Quote(Words[_random.Next(Words.Length)]) : Value(3))},\"Value\":{(_random.Next(3) > 0 ? Numbers[_random.Next(Numbers.Length)] : Value(3))}}}");
        return "[" + string.Join(",", items) + "]";
    }

    /// <summary>
    /// Beyond depth 3 only the first four arms can be drawn, and none of them recurses, so the
    /// nesting ends: Value(3) may still give an array, but its elements come from Value(4) and are
    /// plain. The last arm adds depth without recursion. Strings reach up to 69,999 characters one
    /// time in eight, otherwise 4,999.
    /// </summary>
    private string Value(int depth) => (_random.Next(depth > 3 ? 4 : 7)) switch
    {
        0 => Numbers[_random.Next(Numbers.Length)],
        1 => Quote(Text()),
        2 => _random.Next(3) switch { 0 => "true", 1 => "false", _ => "null" },
        3 => Quote(new string((char)('a' + _random.Next(26)), (_random.Next(8) == 0 ? _random.Next(1, 70_000) : _random.Next(1, 5_000)))),
        4 => "[" + string.Join(",", Enumerable.Range(0, _random.Next(4)).Select(_ => Value(depth + 1))) + "]",
        5 => "{" + string.Join(",", Enumerable.Range(0, _random.Next(4)).Select(_ => Quote(Text()) + ":" + Value(depth + 1))) + "}",
        _ => Deep(_random.Next(10, 100)),
    };

    private string Text() => _random.Next(3) == 0 ? Words[_random.Next(Words.Length)] : Texts[_random.Next(Texts.Length)];

    private static string Quote(string content) => "\"" + content + "\"";

    /// <summary>
    /// Both forms are balanced and valid, so depth is the only thing unusual about them: two levels
    /// give [[]] or {"a":{"a":1}}.
    /// </summary>
    private string Deep(int levels) => _random.Next(2) == 0
        ? new string('[', levels) + new string(']', levels)
        : string.Concat(Enumerable.Repeat("{\"a\":", levels)) + "1" + new string('}', levels);

    private byte[] Garbage()
    {
        var bytes = new byte[_random.Next(1, 200)];
        _random.NextBytes(bytes);
        // Half the time the bytes are put inside a FunctionName string, so that the parser gets
        // past the opening of an object before it meets them.
        return _random.Next(2) == 0 ? bytes : [.. "{\"FunctionName\":\""u8, .. bytes, .. "\"}"u8];
    }
}
