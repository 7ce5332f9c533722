/*
 * Checks the wheel from the draw to the payment, mostly through calls to a running server. A test
 * replaces WheelDraws with FixedDraws or SeededDraws, so it knows what will be drawn; SpinAsync
 * then draws a spin and ClaimAsync claims it by id and amount. Refusals are checked by comparing
 * SnapshotAsync's text of the stored tables before and after the call. The statistical tests share
 * one weight table and compare 10,000 results with it through ChiSquare. StartAsync switches off
 * the rule that a player must have played first, so the tests of that rule start their server
 * directly.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Volleo.Server.Storage;
using Volleo.Contracts;
using Volleo.Server.Wheel;

namespace Volleo.Server.Tests;

/// <summary>The fortune wheel on the server: spins it draws, the claims it pays, the spins of a day.</summary>
public class WheelTests
{
    /// <summary>Draws numbers the test chose, in order (with the default weights, the number is the piece).</summary>
    private sealed class FixedDraws(params int[] numbers) : WheelDraws
    {
        /// <summary>
        /// Counts the draws so far; the remainder in Next turns it into a position in the list.
        /// </summary>
        private int _next;
        /// <summary>
        /// Starts again from the first number when the list runs out, and ignores maxExclusive, so
        /// a test must choose numbers the wheel accepts. The concurrent tests pass a single number,
        /// which makes the order of their draws irrelevant.
        /// </summary>
        public override int Next(int maxExclusive) => numbers[_next++ % numbers.Length];
    }

    /// <summary>A seeded sequence in place of the cryptographic source, so a statistical test gives the same numbers
    /// every run.</summary>
    private sealed class SeededDraws(int seed) : WheelDraws
    {
        /// <summary>
        /// A seeded Random is not thread-safe, and ten players draw from it at once, hence the lock
        /// in Next. Which player gets which number may vary between runs, but the counts over all
        /// players do not depend on that.
        /// </summary>
        private readonly Random _random = new(seed);
        public override int Next(int maxExclusive) { lock (_random) return _random.Next(maxExclusive); }
    }

    /// <summary>The draws and claims themselves: these players need no game before they spin (the gate has a test of
    /// its own below).</summary>
    private static Dictionary<string, string?> NoPlayGate(Dictionary<string, string?>? settings = null)
    {
        // Works on a copy, so the caller's dictionary stays as it was. TryAdd keeps a
        // MinVerifiedGames the caller has set, and null settings count as empty.
        var all = new Dictionary<string, string?>(settings ?? []);
        all.TryAdd("Wheel:MinVerifiedGames", "0");
        return all;
    }

    /// <summary>
    /// The parameter's type makes this a registration of WheelDraws itself. Where a FixedDraws is
    /// passed directly, the type argument has to be written out, or it would be registered under
    /// its own class.
    /// </summary>
    private static Task<TestServer> StartAsync(WheelDraws draws, Dictionary<string, string?>? settings = null) =>
        TestServer.StartAsync(NoPlayGate(settings), services => services.AddSingleton(draws));

    [Fact]
    public async Task The_wheel_draws_for_a_player_only_after_a_played_game()
    {
        // Stands in for the record of played games, so the test can open the gate with Set instead
        // of playing a game.
        var history = new FakePlayHistory();
        // No settings are passed, so this covers the gate as it is by default: closed at no games,
        // open at one.
        await using var s = await TestServer.StartAsync(null, services =>
        {
            services.AddSingleton<WheelDraws>(new FixedDraws(7));
            history.Register(services);
        });
        var (t, id) = await s.LoginAsync("wheel-newcomer");

        WireTests.AssertError(await s.ExecuteAsync(t, "SpinWheel"), HttpStatusCode.BadRequest, "PlayFirst", 2185);
        // The refused spin was not taken from the day's three.
        Assert.Equal(3, (await TableAsync(s, t)).Left);
        Assert.Equal(0, await s.BalanceAsync(t, "BTC"));

        // Set takes effect on the running server: the same ticket is accepted on the next call.
        history.Set(id, 1);
        var spin = await s.ExecuteAsync(t, "SpinWheel");
        Assert.Equal(HttpStatusCode.OK, spin.Status);
        Assert.Equal(2, (await TableAsync(s, t)).Left);
    }

    [Fact]
    public async Task The_table_tells_the_games_still_to_play_before_a_spin_is_drawn_and_the_refusal_says_the_same()
    {
        var history = new FakePlayHistory();
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["Wheel:MinVerifiedGames"] = "2" }, services =>
        {
            services.AddSingleton<WheelDraws>(new FixedDraws(7));
            history.Register(services);
        });
        var (t, id) = await s.LoginAsync("wheel-gate-table");

        // The table counts down what is still missing: 2 with no games, 1 after one game, and no
        // key at all once both are played.
        Assert.Equal(2, await GamesToPlayAsync(s, t));
        var refused = await s.ExecuteAsync(t, "SpinWheel");
        Assert.Equal("PlayFirst", refused.Error);
        Assert.Equal(WheelTexts.PlayFirst(2), refused.Root.GetProperty("errorMessage").GetString());

        history.Set(id, 1);
        Assert.Equal(1, await GamesToPlayAsync(s, t));
        history.Set(id, 2);
        // Open: the key is left out of the table, as before.
        Assert.Null(await GamesToPlayAsync(s, t));
        Assert.Equal(HttpStatusCode.OK, (await s.ExecuteAsync(t, "SpinWheel")).Status);
    }

    /// <summary>
    /// The reply's data is JSON held in a string, so it is parsed a second time. A missing
    /// gamesToPlay becomes null, which the caller reads as an open gate.
    /// </summary>
    private static async Task<int?> GamesToPlayAsync(TestServer s, string ticket)
    {
        var reply = await s.ExecuteAsync(ticket, "GetWheelTable");
        using var data = JsonDocument.Parse(reply.Result.GetProperty("data").GetString()!);
        return data.RootElement.TryGetProperty("gamesToPlay", out var g) ? g.GetInt32() : null;
    }

    private static async Task<(int Left, int PerDay, long[] Money)> TableAsync(TestServer s, string ticket)
    {
        var reply = await s.ExecuteAsync(ticket, "GetWheelTable");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        using var data = JsonDocument.Parse(reply.Result.GetProperty("data").GetString()!);
        // ToArray copies the amounts out before the method returns, because the elements cannot be
        // read once the document is disposed.
        var money = data.RootElement.GetProperty("money").EnumerateArray().Select(e => e.GetInt64()).ToArray();
        return (data.RootElement.GetProperty("spinsLeft").GetInt32(), data.RootElement.GetProperty("spinsPerDay").GetInt32(), money);
    }

    private sealed record Spin(long SpinId, int Piece, long Amount, int SpinsLeft);

    /// <summary>
    /// For spins that must succeed; tests that expect a refusal call ExecuteAsync themselves.
    /// </summary>
    private static async Task<Spin> SpinAsync(TestServer s, string ticket)
    {
        var reply = await s.ExecuteAsync(ticket, "SpinWheel");
        // Passing the reply text as the message shows the server's answer when a spin fails, which
        // comparing the status alone would not.
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
        Assert.Equal("SpinWheel", reply.Result.GetProperty("type").GetString());
        Assert.True(reply.Result.GetProperty("success").GetBoolean());
        using var data = JsonDocument.Parse(reply.Result.GetProperty("data").GetString()!);
        var r = data.RootElement;
        // Compares names and order exactly, so a field added to, removed from or moved within the
        // reply fails here.
        Assert.Equal(["spinId", "piece", "amount", "spinsLeft"], r.EnumerateObject().Select(p => p.Name));
        return new Spin(r.GetProperty("spinId").GetInt64(), r.GetProperty("piece").GetInt32(), r.GetProperty("amount").GetInt64(),
            r.GetProperty("spinsLeft").GetInt32());
    }

    /// <summary>
    /// The amount is only the caller's statement of what was drawn, which the server compares with
    /// the stored spin. The status is left unchecked so that refused claims can use this too.
    /// </summary>
    private static Task<WireReply> ClaimAsync(TestServer s, string ticket, long spinId, long amount) =>
        s.ExecuteAsync(ticket, "ClaimWheelSpin", new { spinId, amount });

    /// <summary>Everything a wheel call could change: balances, ledger, reward claims and days, the spins.</summary>
    private static Task<string> SnapshotAsync(TestServer s) => s.Server.Services.GetRequiredService<ISqlStorage>().ReadAsync(c =>
    {
        // Each query has a fixed order, so equal contents always give equal text. A comma ends a
        // value, a semicolon a row and a bar a table: a balance row of p, BTC and 50 becomes
        // "p,BTC,50,;".
        var sb = new StringBuilder();
        foreach (var query in new[]
        {
            "SELECT player_id, symbol, amount FROM balances ORDER BY player_id, symbol",
            "SELECT id, player_id, symbol, delta, balance_after, reason FROM ledger ORDER BY id",
            "SELECT player_id, reason, claims FROM reward_claims ORDER BY player_id, reason",
            "SELECT player_id, reason, day, claims, amount FROM reward_days ORDER BY player_id, reason, day",
            "SELECT id, player_id, piece, amount, day, created_at, claimed_at FROM wheel_spins ORDER BY id",
            "SELECT player_id, day, spins FROM wheel_spin_days ORDER BY player_id, day",
        })
        {
            using var cmd = Sql.Command(c, null, query);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                // The invariant culture keeps numbers the same on any machine. A database null,
                // such as claimed_at before a claim, becomes empty text, so a claim shows up as a
                // difference.
                for (var i = 0; i < r.FieldCount; i++)
                    sb.Append(Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture)).Append(',');
                sb.Append(';');
            }
            sb.Append('|');
        }
        return sb.ToString();
    });

    [Fact]
    public async Task A_claim_pays_exactly_the_drawn_satoshis_once_and_the_double_pays_the_same()
    {
        // Pieces 7 (50 satoshis), 2 (10), 4 (the empty piece), 1 (coins).
        await using var s = await StartAsync(new FixedDraws(7, 2, 4));
        var (t, id) = await s.LoginAsync("wheel-claim");
        var table = await TableAsync(s, t);
        Assert.Equal((3, 3), (table.Left, table.PerDay));
        // Lists only amounts that pay something; the empty piece's 0 is not among them.
        Assert.Equal([5L, 10L, 25L, 50L], table.Money);

        var first = await SpinAsync(s, t);
        Assert.Equal((7, 50L, 2), (first.Piece, first.Amount, first.SpinsLeft));
        // The last argument is the balance after the claim, not the amount paid. It is 50 here,
        // then 60 after the 10, and still 60 after the empty piece.
        WireTests.AssertReply(await ClaimAsync(s, t, first.SpinId, 50), "ClaimWheelSpin", true, "50");

        // The doubling advertisement claims the same spin the same way: once, for the drawn amount.
        var second = await SpinAsync(s, t);
        Assert.Equal((2, 10L, 1), (second.Piece, second.Amount, second.SpinsLeft));
        WireTests.AssertReply(await ClaimAsync(s, t, second.SpinId, 10), "ClaimWheelSpin", true, "60");

        // A piece without satoshis is claimed for nothing.
        var empty = await SpinAsync(s, t);
        Assert.Equal((4, 0L, 0), (empty.Piece, empty.Amount, empty.SpinsLeft));
        WireTests.AssertReply(await ClaimAsync(s, t, empty.SpinId, 0), "ClaimWheelSpin", true, "60");

        Assert.Equal(60, await s.BalanceAsync(t, "BTC"));
        // Two entries for three claims: claiming 0 succeeds but writes nothing to the ledger.
        Assert.Equal([(50L, 50L, "Spin Wheel"), (10L, 60L, "Spin Wheel")],
            (await s.Store.GetLedgerAsync(id, "BTC")).Select(e => (e.Delta, e.BalanceAfter, e.Reason)));
        var wheel = s.Server.Services.GetRequiredService<WheelStorage>();
        foreach (var spin in new[] { first, second, empty })
        {
            var row = (await wheel.GetAsync(spin.SpinId))!;
            // Day is the number of UTC days since 1970-01-01, and 20148 is 2025-03-01. The clock
            // stands still during the test, so each claim time equals the current time, also for
            // the spin that paid nothing.
            Assert.Equal((id, spin.Piece, spin.Amount, 20148L, s.Time.GetUtcNow()), (row.PlayerId, row.Piece, row.Amount, row.Day, row.ClaimedAt));
        }
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    /// <summary>
    /// The names select the arms of the switch in the test below. A new name needs an arm of its
    /// own, because a name without one runs the last arm, the UpdateBalance call after a drawn
    /// spin.
    /// </summary>
    public static TheoryData<string> RefusedClaims => new()
    {
        "another amount", "more than drawn", "nothing for a paying spin", "negative amount", "second claim",
        "another player's spin", "no such spin", "spin id zero", "UpdateBalance with the largest amount",
        "UpdateBalance after a drawn spin",
    };

    [Theory]
    [MemberData(nameof(RefusedClaims))]
    public async Task Claims_not_of_an_unclaimed_spin_of_the_player_at_its_amount_are_refused_and_change_nothing(string claim)
    {
        await using var s = await StartAsync(new FixedDraws(5, 0)); // 25 satoshis for the player, 5 for the other one
        var (t, _) = await s.LoginAsync("wheel-refused");
        var (other, _) = await s.LoginAsync("wheel-other");
        // The order of these two spins matters: the first takes piece 5 and its 25 satoshis, the
        // second piece 0 and its 5.
        var spin = await SpinAsync(s, t);
        var others = await SpinAsync(s, other);
        Assert.Equal((25L, 5L), (spin.Amount, others.Amount));
        // This case needs a claim that has already been paid. It happens before the snapshot, so
        // the payment is part of the state that must stay unchanged.
        if (claim == "second claim")
            Assert.Equal(HttpStatusCode.OK, (await ClaimAsync(s, t, spin.SpinId, 25)).Status);
        var before = await SnapshotAsync(s);

        // Only the chosen arm runs, so each case makes a single call. Each claim is wrong in one
        // respect: the other player's spin is claimed at its true amount of 5, which leaves
        // ownership as the only ground for refusal, and the id 1000 higher lies beyond both spins
        // drawn. UpdateBalance is refused even for the 25 that this player really drew.
        var (reply, status, error, code) = claim switch
        {
            "another amount" => (await ClaimAsync(s, t, spin.SpinId, 5), HttpStatusCode.BadRequest, "SpinAmountMismatch", 2184),
            "more than drawn" => (await ClaimAsync(s, t, spin.SpinId, 50), HttpStatusCode.BadRequest, "SpinAmountMismatch", 2184),
            "nothing for a paying spin" => (await ClaimAsync(s, t, spin.SpinId, 0), HttpStatusCode.BadRequest, "SpinAmountMismatch", 2184),
            "negative amount" => (await ClaimAsync(s, t, spin.SpinId, -25), HttpStatusCode.BadRequest, "SpinAmountMismatch", 2184),
            "second claim" => (await ClaimAsync(s, t, spin.SpinId, 25), HttpStatusCode.BadRequest, "SpinAlreadyClaimed", 2183),
            "another player's spin" => (await ClaimAsync(s, t, others.SpinId, 5), HttpStatusCode.Forbidden, "NotYourSpin", 2182),
            "no such spin" => (await ClaimAsync(s, t, others.SpinId + 1000, 25), HttpStatusCode.BadRequest, "UnknownSpin", 2181),
            "spin id zero" => (await ClaimAsync(s, t, 0, 25), HttpStatusCode.BadRequest, "UnknownSpin", 2181),
            "UpdateBalance with the largest amount" =>
                (await s.ExecuteAsync(other, "UpdateBalance", new { amount = 50, type = "Spin Wheel", symbol = "BTC" }),
                    HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001),
            _ => (await s.ExecuteAsync(t, "UpdateBalance", new { amount = 25, type = "Spin Wheel", symbol = "BTC" }),
                HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001),
        };
        WireTests.AssertError(reply, status, error, code);
        Assert.Equal(before, await SnapshotAsync(s));
    }

    [Fact]
    public async Task A_day_has_its_spins_and_a_spin_drawn_before_midnight_is_still_paid_after_it()
    {
        await using var s = await StartAsync(new FixedDraws(7), new() { ["Wheel:SpinsPerDay"] = "2" });
        var (t, _) = await s.LoginAsync("wheel-days");
        // One minute before midnight UTC, so both spins are drawn on the old day and can be
        // claimed on the new one.
        s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 1, 23, 59, 0, TimeSpan.Zero));
        var a = await SpinAsync(s, t);
        var b = await SpinAsync(s, t);
        Assert.Equal((1, 0), (a.SpinsLeft, b.SpinsLeft));
        Assert.Equal(0, (await TableAsync(s, t)).Left);
        // Taken after both spins, so the comparison shows that a refused third spin adds neither a
        // spin row nor a count for the day.
        var before = await SnapshotAsync(s);
        WireTests.AssertError(await s.ExecuteAsync(t, "SpinWheel"), HttpStatusCode.BadRequest, "NoSpinsLeft", 2180);
        Assert.Equal(before, await SnapshotAsync(s));

        // The next UTC day has two spins of its own; yesterday's spins are still paid, into yesterday's count.
        s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 2, 0, 0, 1, TimeSpan.Zero));
        Assert.Equal(2, (await TableAsync(s, t)).Left);
        var c = await SpinAsync(s, t);
        var d = await SpinAsync(s, t);
        foreach (var spin in new[] { a, b, c, d })
            Assert.Equal(HttpStatusCode.OK, (await ClaimAsync(s, t, spin.SpinId, 50)).Status);
        // Four spins of 50 satoshis, two from each day, make 200.
        Assert.Equal(200, await s.BalanceAsync(t, "BTC"));
        // Both of today's spins are used, and claiming yesterday's gave none back.
        WireTests.AssertError(await s.ExecuteAsync(t, "SpinWheel"), HttpStatusCode.BadRequest, "NoSpinsLeft", 2180);
    }

    [Fact]
    public async Task Concurrent_spins_never_pass_the_days_number_and_concurrent_claims_pay_once()
    {
        await using var s = await StartAsync(new FixedDraws(7));
        var (t, _) = await s.LoginAsync("wheel-race");
        // Sends 24 spins at once against a day's allowance of 3. If counting and drawing could
        // interleave, more than three would succeed.
        var spins = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => s.ExecuteAsync(t, "SpinWheel")));
        Assert.Equal(3, spins.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(spins.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal("NoSpinsLeft", r.Error));
        var id = JsonDocument.Parse(spins.First(r => r.Status == HttpStatusCode.OK).Result.GetProperty("data").GetString()!)
            .RootElement.GetProperty("spinId").GetInt64();
        // Sixteen claims race for one spin. One is paid, so the balance ends at 50 and not at 16 *
        // 50 = 800.
        var claims = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => ClaimAsync(s, t, id, 50)));
        Assert.Single(claims, r => r.Status == HttpStatusCode.OK);
        Assert.All(claims.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal("SpinAlreadyClaimed", r.Error));
        Assert.Equal(50, await s.BalanceAsync(t, "BTC"));
    }

    [PostgresFact]
    public async Task Two_servers_on_one_database_draw_the_days_spins_and_pay_a_spin_once()
    {
        // Declared first and therefore disposed last, after both servers that use it.
        await using var db = await PostgresDatabase.CreateAsync();
        // Neither start is awaited until both have begun, so the two servers can prepare the same
        // new database at the same time.
        var a = TestServer.StartAsync(NoPlayGate(), services => services.AddSingleton<WheelDraws>(new FixedDraws(7)), postgres: db.Via(5432));
        var b = TestServer.StartAsync(NoPlayGate(), services => services.AddSingleton<WheelDraws>(new FixedDraws(7)), postgres: db.Via(5432));
        await using var serverA = await a;
        await using var serverB = await b;
        var (t, _) = await serverA.LoginAsync("wheel-two-servers");
        // The calls alternate between the servers with a ticket issued by the first. The three
        // spins of the day have to hold for both together, which a count kept in one server's
        // memory could not ensure.
        var spins = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => (i % 2 == 0 ? serverA : serverB).ExecuteAsync(t, "SpinWheel")));
        var drawn = spins.Where(r => r.Status == HttpStatusCode.OK).ToList();
        Assert.Equal(3, drawn.Count);
        var id = JsonDocument.Parse(drawn[0].Result.GetProperty("data").GetString()!).RootElement.GetProperty("spinId").GetInt64();
        var claims = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => ClaimAsync(i % 2 == 0 ? serverA : serverB, t, id, 50)));
        Assert.Single(claims, r => r.Status == HttpStatusCode.OK);
        // Read through the second server, whichever of the two paid the claim.
        Assert.Equal(50, await serverB.BalanceAsync(t, "BTC"));
        Assert.True((await serverA.Store.AuditLedgerAsync()).Consistent);
    }

    [Fact]
    public async Task No_spins_a_day_refuses_every_spin()
    {
        await using var s = await StartAsync(new FixedDraws(7), new() { ["Wheel:SpinsPerDay"] = "0" });
        var (t, _) = await s.LoginAsync("wheel-off");
        // With the play gate off, the refusal below comes from the allowance of 0 and not from
        // missing games.
        Assert.Equal(0, (await TableAsync(s, t)).Left);
        var before = await SnapshotAsync(s);
        WireTests.AssertError(await s.ExecuteAsync(t, "SpinWheel"), HttpStatusCode.BadRequest, "NoSpinsLeft", 2180);
        Assert.Equal(before, await SnapshotAsync(s));
    }

    // Weights and satoshis of the statistical tests: the amounts paid are 0 (pieces 1, 3, 4, 6: weight 2 + 4 + 0 + 1),
    // 5 (piece 0: 1), 10 (piece 2: 3), 25 (piece 5: 5) and 50 (piece 7: 4), out of a total weight of 20.
    private static readonly int[] Weights = [1, 2, 3, 4, 0, 5, 1, 4];
    /// <summary>
    /// Runs parallel to Weights: the same index is the same piece, and both need eight entries.
    /// </summary>
    private static readonly long[] Satoshis = [5, 0, 10, 0, 0, 25, 0, 50];
    /// <summary>
    /// The categories of the chi-square test. An amount's position here is its index in the paid
    /// counts and in AmountShares, so these arrays change together.
    /// </summary>
    private static readonly long[] Amounts = [0, 5, 10, 25, 50];
    /// <summary>
    /// Worked out by hand from Weights and Satoshis: 7 + 1 + 3 + 5 + 4 = 20, so the shares add up
    /// to 1. Changing either table means recalculating these.
    /// </summary>
    private static readonly double[] AmountShares = [7 / 20.0, 1 / 20.0, 3 / 20.0, 5 / 20.0, 4 / 20.0];

    private static Dictionary<string, string?> Table(int spinsPerDay)
    {
        // A list in the settings is written as one key per index, such as Wheel:Weights:0 to
        // Wheel:Weights:7.
        var settings = new Dictionary<string, string?> { ["Wheel:SpinsPerDay"] = spinsPerDay.ToString(CultureInfo.InvariantCulture) };
        for (var i = 0; i < 8; i++)
        {
            settings[$"Wheel:Weights:{i}"] = Weights[i].ToString(CultureInfo.InvariantCulture);
            settings[$"Wheel:Satoshis:{i}"] = Satoshis[i].ToString(CultureInfo.InvariantCulture);
        }
        // Each player sends 2,000 calls while the test's clock stands still, so the limit on
        // requests per second must not get in the way.
        settings["Backend:PlayerRequestsPerSecond"] = "0";
        // Thousands of claims in one day: the game-wide daily budget of wheel prizes is not what these tests measure.
        settings["RewardPolicy:Reasons:Spin Wheel:MaxAmountPerDayAllPlayers"] = "0";
        return settings;
    }

    /// <summary>
    /// Pearson's chi-square statistic of observed counts against expected shares, and its p-value for four degrees
    /// of freedom (five categories): for an even number of degrees of freedom k the upper tail is exactly
    /// e^(-x/2) * sum over j below k/2 of (x/2)^j / j!, here e^(-x/2) * (1 + x/2).
    /// </summary>
    private static (double ChiSquare, double P) ChiSquare(long[] observed, double[] shares)
    {
        // The closed formula below holds only for four degrees of freedom, so any other number of
        // categories would give a wrong p-value without an error.
        Assert.Equal(5, observed.Length);
        var n = observed.Sum();
        // Adds up (observed - expected)² / expected, so a share of 0 is not allowed. For 10,000
        // spins the expected counts are 3500, 500, 1500, 2500 and 2000. Observing 3450, 550, 1500,
        // 2500 and 2000 gives 0.71 + 5 = 5.71, and a p-value of about 0.22.
        var x = observed.Select((o, i) => (o - n * shares[i]) * (o - n * shares[i]) / (n * shares[i])).Sum();
        return (x, Math.Exp(-x / 2) * (1 + x / 2));
    }

    [Fact]
    public async Task Ten_thousand_drawn_and_claimed_spins_pay_the_amounts_of_the_weight_table()
    {
        // Ten players with 1,000 spins each make the 10,000 within a single day; 1,000 is also the
        // highest SpinsPerDay the server accepts.
        await using var s = await StartAsync(new SeededDraws(20251224), Table(spinsPerDay: 1000));
        var players = new List<(string Ticket, string Id)>();
        for (var n = 0; n < 10; n++) players.Add(await s.LoginAsync("wheel-stats-" + n));
        var pieces = new long[8];
        // The players run at the same time, but each one claims a spin before drawing the next.
        await Task.WhenAll(players.Select(async player =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var spin = await SpinAsync(s, player.Ticket);
                Assert.Equal(Satoshis[spin.Piece], spin.Amount);
                // All ten players count into the same array, so a plain increment could lose some.
                Interlocked.Increment(ref pieces[spin.Piece]);
                var claim = await ClaimAsync(s, player.Ticket, spin.SpinId, spin.Amount);
                Assert.True(claim.Status == HttpStatusCode.OK, claim.Text);
            }
        }));
        Assert.Equal(0, pieces[4]); // weight 0: never drawn

        // What was paid, from the ledger: each amount's number of credits; the spins that paid nothing are the rest.
        var paid = new long[5];
        foreach (var (_, id) in players)
            foreach (var entry in await s.Store.GetLedgerAsync(id, "BTC"))
            {
                Assert.Equal("Spin Wheel", entry.Reason);
                // An amount outside the table gives the index -1, and the resulting exception
                // fails the test.
                paid[Array.IndexOf(Amounts, entry.Delta)]++;
            }
        // Spins that drew 0 leave no ledger entry, so their number is what remains of the 10,000.
        paid[0] = 10_000 - paid.Skip(1).Sum();
        var (x, p) = ChiSquare(paid, AmountShares);
        // Significance 0.001: a table the draws did not follow fails; with the fixed seed the result never changes.
        Assert.True(p > 0.001, $"paid {string.Join(", ", paid)}: chi-square {x:0.00}, p {p:g3}");
        long total = 0;
        foreach (var (ticket, _) in players) total += await s.BalanceAsync(ticket, "BTC");
        // Cross-checks the two records of the same money: the ledger entries counted by amount
        // must add up to the players' balances.
        Assert.Equal(paid[1] * 5 + paid[2] * 10 + paid[3] * 25 + paid[4] * 50, total);
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    [Fact]
    public void The_cryptographic_source_follows_the_weight_table()
    {
        // No server is needed here: the real WheelDraws and the options' own lookup are used
        // directly, with the same tables as the test above.
        var options = new WheelOptions { Weights = Weights, Satoshis = Satoshis };
        var draws = new WheelDraws();
        var paid = new long[5];
        // Each draw is a number below the total weight of 20. PieceAt turns it into a piece,
        // Satoshis into an amount, and the position in Amounts into the category to count.
        for (var i = 0; i < 10_000; i++)
            paid[Array.IndexOf(Amounts, Satoshis[options.PieceAt(draws.Next((int)options.TotalWeight))])]++;
        var (x, p) = ChiSquare(paid, AmountShares);
        // A looser bound for a source nobody can seed: a fair source falls below it once in a billion runs.
        Assert.True(p > 1e-9, $"paid {string.Join(", ", paid)}: chi-square {x:0.00}, p {p:g3}");
    }

    [Fact]
    public void The_chi_square_tail_matches_the_published_critical_values()
    {
        // Upper critical values of the chi-square distribution with 4 degrees of freedom (NIST/SEMATECH e-Handbook,
        // table 1.3.6.7.4): 9.488 at 0.05, 13.277 at 0.01, 18.467 at 0.001.
        double Tail(double x) => Math.Exp(-x / 2) * (1 + x / 2);
        // The last argument is the number of decimals compared, which grows as the probabilities
        // shrink. Here x / 2 is 4.744, and e^-4.744 * 5.744 is about 0.04999, which rounds to
        // 0.050. Tail repeats the formula in ChiSquare, so a change to one belongs in the other.
        Assert.Equal(0.05, Tail(9.488), 3);
        Assert.Equal(0.01, Tail(13.277), 4);
        Assert.Equal(0.001, Tail(18.467), 5);
    }

    /// <summary>
    /// Each row makes one setting invalid and names the text the failed start must report. The
    /// first would let UpdateBalance pay the wheel's reason, which only ClaimWheelSpin may do.
    /// </summary>
    [Theory]
    [InlineData("RewardPolicy:Reasons:Spin Wheel:Function", "UpdateBalance", "is paid only by ClaimWheelSpin")]
    [InlineData("Wheel:Weights:8", "1", "Wheel:Weights must list 8 pieces")]
    [InlineData("Wheel:Weights:0", "-1", "Wheel:Weights must not be negative")]
    [InlineData("Wheel:Satoshis:3", "-5", "Wheel:Satoshis must be 0 to 2147483647 each")]
    [InlineData("Wheel:SpinsPerDay", "-1", "Wheel:SpinsPerDay must be 0 to 1000")]
    public async Task A_wheel_that_could_pay_outside_its_draws_stops_the_start(string key, string value, string message)
    {
        var settings = new Dictionary<string, string?> { [key] = value };
        // Fills in the rest of the list with valid values, so the row's own entry is the only
        // thing wrong. For Wheel:Weights:0 = -1 the entries 1 to 7 become 1; for Wheel:Weights:8
        // all of 0 to 7 are filled, and the ninth entry makes the list too long.
        if (key.StartsWith("Wheel:Weights", StringComparison.Ordinal) || key.StartsWith("Wheel:Satoshis", StringComparison.Ordinal))
            for (var i = 0; i < 8; i++)
            {
                var k = key[..key.LastIndexOf(':')] + ":" + i;
                // Skips the entry under test, whose invalid value would otherwise be overwritten.
                if (k != key) settings[k] = key.Contains("Weights") ? "1" : "5";
            }
        // If the server does start, it is disposed at once, so a failing row leaves none running.
        // Any exception type is accepted, and the text is searched in ToString, which includes
        // inner exceptions.
        var e = await Assert.ThrowsAnyAsync<Exception>(async () => await (await TestServer.StartAsync(settings)).DisposeAsync());
        Assert.Contains(message, e.ToString());
    }
}
