/*
 * Signs in to the operator console over HTTP, times its pages and lists which pages to ask for.
 * SignInAsync comes first: the constructor is private, and the HttpClient it hands over already
 * holds the session cookie. The caller then feeds each label and path from ConsolePages.For to
 * TimeAsync, which gives one PageTiming per page, and passes the collected list to PrintTable.
 * Paths are relative to the console/ prefix that TimeAsync puts in front.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Volleo.Server.OperatorConsole;

namespace Volleo.ConsoleBench;

/// <summary>
/// Times are in milliseconds. Status and Bytes come from the last request made for the page; when
/// the first answer isn't 200, the three times all hold that single request's time.
/// </summary>
public sealed record PageTiming(string Label, string Path, int Status, long Bytes, double P50, double P95, double Max);

/// <summary>Signs a console user in like a browser (the sign-in form with its anti-forgery field, the session
/// cookie) and times pages: request sent to last byte read, one request at a time, after warm-up requests.</summary>
public sealed partial class PageTimer
{
    private readonly HttpClient _http;

    private PageTimer(HttpClient http) => _http = http;

    /// <summary>
    /// Needs an app already listening at baseAddress: the account is written straight into the
    /// app's store, then the sign-in itself goes through HTTP.
    /// </summary>
    public static async Task<PageTimer> SignInAsync(WebApplication app, Uri baseAddress)
    {
        const string name = "bench";
        // A new password on each call, kept only in memory. A reused database still has the user
        // from an earlier run, which is why an existing account gets its password set again below.
        var password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
        var store = app.Services.GetRequiredService<ConsoleStore>();
        var actor = new ConsoleActor("command line (bench)", DateTimeOffset.UtcNow);
        if (await store.FindAsync(name) is null)
            await store.CreateAsync(actor, name, ConsoleRole.Admin, ConsolePasswords.Hash(password), mustChangePassword: false);
        else
            await store.SetPasswordAsync(actor, name, ConsolePasswords.Hash(password), mustChange: false);

        // With redirects off, the 303 that marks a good sign-in stays visible, and a page that
        // redirects is reported with its own status instead of the timing of its target.
        var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false, UseCookies = true })
        {
            BaseAddress = baseAddress,
        };
        // The form is fetched first for its token; cookies set by this answer stay in the
        // container and go back with the post.
        var form = await http.GetStringAsync("console/sign-in");
        // The attribute value is HTML-encoded, so it is decoded before posting; &#x2B;, for
        // example, has to go back as +.
        var token = AntiForgeryField().Match(form) is { Success: true } m ? WebUtility.HtmlDecode(m.Groups[1].Value)
            : throw new InvalidOperationException("The sign-in form has no anti-forgery field");
        using var response = await http.PostAsync("console/sign-in", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = name,
            ["password"] = password,
            ["__console_form"] = token,
        }));
        // Only 303 counts as signed in. A 200, such as a form shown again, throws here rather than
        // letting the run time pages without a session.
        if (response.StatusCode != HttpStatusCode.SeeOther)
            throw new InvalidOperationException($"Sign-in answered {(int)response.StatusCode}");
        return new PageTimer(http);
    }

    /// <summary>
    /// Needs samples of at least 1, as the percentiles index into the array. With 20 samples a page
    /// that answers 200 is requested 24 times: one first request, three warm-ups and the 20 that
    /// count.
    /// </summary>
    public async Task<PageTiming> TimeAsync(string label, string path, int samples)
    {
        var status = 0;
        long bytes = 0;
        async Task<double> Once()
        {
            var started = Stopwatch.GetTimestamp();
            // Returns once the headers are in; the body is read on the next line, so the clock
            // covers both.
            using var response = await _http.GetAsync("console/" + path, HttpCompletionOption.ResponseHeadersRead);
            var body = await response.Content.ReadAsByteArrayAsync();
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            status = (int)response.StatusCode;
            bytes = body.Length;
            return ms;
        }

        var first = await Once();
        // A page that doesn't answer 200 is asked for once and reported as it is, without
        // rounding.
        if (status != 200)
            return new PageTiming(label, path, status, bytes, first, first, first);
        for (var i = 0; i < 3; i++)
            await Once();
        var times = new double[samples];
        for (var i = 0; i < samples; i++)
            times[i] = await Once();
        // Percentile and times[^1] both rely on ascending order.
        Array.Sort(times);
        return new PageTiming(label, path, status, bytes, Round(Percentile(times, 0.5)), Round(Percentile(times, 0.95)), Round(times[^1]));
    }

    /// <summary>
    /// Nearest rank: for 20 samples, 0.5 gives index 9 and 0.95 gives index 18, so the result is a
    /// measured time and not an interpolated one.
    /// </summary>
    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    private static double Round(double v) => Math.Round(v, 2);

    public static void PrintTable(IReadOnlyList<PageTiming> results)
    {
        // Max throws on an empty list, so there must be at least one result.
        var width = Math.Max(10, results.Max(r => r.Label.Length));
        Console.WriteLine();
        Console.WriteLine($"{"Page".PadRight(width)}  Status     Bytes   p50 ms   p95 ms   max ms");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Label.PadRight(width)}  {r.Status,6}  {r.Bytes,8}  {r.P50,7:F1}  {r.P95,7:F1}  {r.Max,7:F1}{(r.Status == 200 && r.P95 > 200 ? "  over 200 ms" : "")}"));
        Console.WriteLine();
    }

    /// <summary>
    /// Expects name before value within the same tag; [^&gt;]* keeps the match from running on into
    /// the next one.
    /// </summary>
    [GeneratedRegex("name=\"__console_form\"[^>]*value=\"([^\"]*)\"")]
    private static partial Regex AntiForgeryField();
}

/// <summary>The pages timed, with realistic parameters from the generated data.</summary>
public static class ConsolePages
{
    /// <summary>
    /// Runs lazily, so the dates are worked out while the caller enumerates. Pages whose sample
    /// value is null are left out.
    /// </summary>
    public static IEnumerable<(string Label, string Path)> For(GeneratedData d)
    {
        static string Q(string s) => Uri.EscapeDataString(s);
        var weekAgo = DateTime.UtcNow.AddDays(-7).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        yield return ("dashboard", "");
        yield return ("users", "users");
        yield return ("audit", "audit");
        yield return ("audit by action", "audit?action=withdrawal");
        yield return ("audit by target", $"audit?target={Q(d.SamplePlayerId[..8])}");
        yield return ("audit by who and days", $"audit?actor=bob&from={weekAgo}&to={today}");
        yield return ("settings", "settings");
        yield return ("players search page", "players");
        yield return ("players by id", $"players?by=id&q={Q(d.SamplePlayerId)}");
        yield return ("players by name prefix", $"players?by=name&q={Q(d.SampleNamePrefix)}");
        yield return ("players by short prefix", "players?by=name&q=Ace");
        yield return ("players by prefix, page 50", "players?by=name&q=Ace&page=50");
        yield return ("players name contains", $"players?by=name-contains&q={Q(d.SampleNamePrefix[^6..])}");
        yield return ("players by custom id", $"players?by=custom&q={Q(d.SampleCustomId)}");
        if (d.SampleWalletAccount is { } wallet)
            yield return ("players by wallet", $"players?by=wallet&q={Q(wallet)}");
        if (d.FarmWalletAccount is { } farm)
            yield return ("players by farm wallet", $"players?by=wallet&q={Q(farm)}");
        if (d.SampleGamertag is { } tag)
            yield return ("players by gamertag", $"players?by=zbd&q={Q(tag)}");
        if (d.SampleZkAddress is { } zk)
            yield return ("players by zk address", $"players?by=zk&q={Q(zk)}");
        yield return ("player page", $"players/{d.SamplePlayerId}");
        yield return ($"heavy player ({d.HeavyPlayerLedgerRows:N0} rows)", $"players/{d.HeavyPlayerId}");
        // Starts in the middle of the ledger: 10,000,000 rows give before=5000000.
        yield return ("heavy player, older page", $"players/{d.HeavyPlayerId}?before={d.Rows["ledger"] / 2}");
        var monthAgo = DateTimeOffset.UtcNow.AddDays(-30).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        yield return ("money: held", "money");
        yield return ("money: withdrawals under review", "money/withdrawals");
        yield return ("money: paid withdrawals", "money/withdrawals?state=paid");
        yield return ("money: paid, a month back", $"money/withdrawals?state=paid&before={monthAgo}_wd_z");
        yield return ("money: refunded", "money/withdrawals?state=refunded");
        yield return ("money: paid to one player", $"money/withdrawals?state=paid&player={d.HeavyPlayerId}");
        yield return ("money: figures", "money/figures");
        yield return ("money: figures, 60 days", "money/figures?days=60");
        yield return ("money: figures, BTC", "money/figures?symbol=BTC&days=30");
        yield return ("money: farms", "money/farms");
        yield return ("tournaments", "tournaments");
        // The past period is the last but one in the list, so two versions are needed.
        if (d.TournamentVersions.Count > 1)
            yield return ("tournaments, past period", $"tournaments?board=PlayerScore&version={d.TournamentVersions[^2]}");
        yield return ("tournaments, daily board", "tournaments?board=PlayerScoreDaily");
        // Integer halving turns a single run into 0, which Max lifts to 1.
        yield return ("run page", $"runs/{Math.Max(1, d.Rows["tournament_runs"] / 2)}");
    }
}
