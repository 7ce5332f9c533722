using System.Net;
using System.Text.Json;
using Microsoft.Playwright;
using Volleo.Server.OperatorConsole;
using static Volleo.Server.Tests.Console.ConsoleRig;

namespace Volleo.Server.Tests.Console;

/// <summary>
/// A verified run on the console: its page plays the server's replay of the kept record on a canvas (frames drawn,
/// pixels of the board, play, pause and speed), the timeline ends at the verified score, and the tournaments page
/// lists the run behind the standing and among the period's flagged runs.
/// </summary>
public sealed class RunConsoleTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    private static async Task<(TestServer Server, long RunId, int Score, string PlayerId)> VerifiedRunAsync()
    {
        // Every judged run is flagged here, so that the flagged list has one to show.
        var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["HumanPlay:MinMedianAimSeconds"] = "1000" });
        var (t, id) = await s.LoginAsync("replayed");
        await s.Store.CreditAsync(id, "DVL", 10, "seed", s.Time.GetUtcNow());
        Assert.Equal(HttpStatusCode.OK, (await s.ExecuteAsync(t, "enrollTournament")).Status);
        var start = await s.ExecuteAsync(t, "startTournamentRun", new { layout = Corvane.Volleo.BoardLayout.Current });
        using var ticket = JsonDocument.Parse(start.Result.GetProperty("data").GetString()!);
        var runId = ticket.RootElement.GetProperty("runId").GetInt64();
        var seed = ticket.RootElement.GetProperty("seed").GetInt32();
        var record = RunTests.BotRecord(seed, runId);
        s.Time.Advance(TimeSpan.FromSeconds(121));
        var reply = await s.ExecuteAsync(t, "submitTournamentRun", JsonDocument.Parse(record.ToJson(withSeed: false)).RootElement.Clone());
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
        using var verified = JsonDocument.Parse(reply.Result.GetProperty("data").GetString()!);
        var score = verified.RootElement.GetProperty("score").GetInt32();
        Assert.True(score > 5);
        return (s, runId, score, id);
    }

    [Fact]
    public async Task The_run_page_plays_the_servers_replay_on_a_canvas_and_the_timeline_ends_at_the_verified_score()
    {
        var (server, runId, score, _) = await VerifiedRunAsync();
        await using var _ = server;
        await AddUserAsync(server, "vera", ConsoleRole.Viewer);
        await using var context = await chromium.Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        var errors = new List<string>();
        page.Console += (_, m) => { if (m.Type == "error") errors.Add(m.Text + " " + m.Location); };
        await SignInAsync(page, server, "vera");

        var response = await page.GotoAsync(Url(server, $"runs/{runId}"));
        Assert.Equal(200, response!.Status);
        await page.Locator("#replay-play:enabled").WaitForAsync();
        Assert.Equal(score.ToString(), await page.GetAttributeAsync("#replay-canvas", "data-end-score"));
        await page.ClickAsync("[data-speed='4']");
        await page.ClickAsync("#replay-play");
        await page.WaitForFunctionAsync("() => window.volleoReplay.framesDrawn > 30 && window.volleoReplay.step > 200");
        Assert.Equal(4, await page.EvaluateAsync<int>("() => window.volleoReplay.speed"));

        // The canvas holds a drawn board: the background, the board, walls, bricks in several colours, balls.
        var colours = await page.EvaluateAsync<int>("""
            () => { const c = document.getElementById('replay-canvas'); const d = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
                    const seen = new Set(); for (let i = 0; i < d.length; i += 16) seen.add((d[i] << 16) | (d[i + 1] << 8) | d[i + 2]); return seen.size; }
            """);
        Assert.True(colours > 20, $"only {colours} colours on the canvas");
        var boardPixel = await page.EvaluateAsync<int[]>("""
            () => { const c = document.getElementById('replay-canvas'); return Array.from(c.getContext('2d').getImageData(c.width / 2, c.height / 2, 1, 1).data).slice(0, 3); }
            """);
        Assert.NotEqual([0, 0, 0], boardPixel);

        // Pause stops the frames; play goes on from there.
        await page.ClickAsync("#replay-pause");
        var paused = await page.EvaluateAsync<int>("() => window.volleoReplay.framesDrawn");
        var step = await page.EvaluateAsync<int>("() => window.volleoReplay.step");
        await page.WaitForTimeoutAsync(400);
        Assert.Equal(paused, await page.EvaluateAsync<int>("() => window.volleoReplay.framesDrawn"));
        await page.ClickAsync("#replay-play");
        await page.WaitForFunctionAsync($"() => window.volleoReplay.step > {step + 50}");
        Assert.DoesNotContain(errors, e => !e.Contains("favicon.ico", StringComparison.Ordinal)); // the browser asks for an icon the console has not

        // The timeline the page drew from: its end is the verified score, and its frames count up to it.
        var timeline = await context.APIRequest.GetAsync(Url(server, $"runs/{runId}/timeline"));
        Assert.Equal(200, timeline.Status);
        using var json = JsonDocument.Parse(await timeline.TextAsync());
        var root = json.RootElement;
        Assert.Equal(score, root.GetProperty("score").GetInt32());
        var frames = root.GetProperty("frames");
        Assert.Equal(score, frames[frames.GetArrayLength() - 1].GetProperty("c").GetInt32());
        Assert.Equal(0, frames[0].GetProperty("c").GetInt32());

        // Without a session there is neither page nor timeline.
        await using var stranger = await chromium.Browser.NewContextAsync();
        var anonymous = await stranger.APIRequest.GetAsync(Url(server, $"runs/{runId}/timeline"), new() { MaxRedirects = 0 });
        Assert.Equal(302, anonymous.Status);
    }

    [Fact]
    public async Task The_tournaments_page_shows_the_standing_with_its_run_and_the_flagged_run()
    {
        var (server, runId, score, playerId) = await VerifiedRunAsync();
        await using var _ = server;
        await AddUserAsync(server, "vic", ConsoleRole.Viewer);
        await using var context = await chromium.Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        await SignInAsync(page, server, "vic");
        await page.GotoAsync(Url(server, "tournaments"));
        var standing = page.Locator("section.card", new() { HasText = "Standings of period" }).Locator("tbody tr").First;
        var cells = await standing.Locator("td").AllInnerTextsAsync();
        Assert.Equal(["1", playerId, score.ToString()], new[] { cells[0], cells[1], cells[3] });
        Assert.Equal($"run {runId}", cells[4]);
        var flagged = page.Locator("section.card", new() { HasText = "Flagged runs" }).Locator("tbody tr");
        Assert.Equal(1, await flagged.CountAsync());
        Assert.Contains("median aim", await flagged.InnerTextAsync());
        Assert.Contains("running", await page.Locator("section.card", new() { HasText = "Periods of" }).InnerTextAsync());
        // The run's link leads to its page.
        await WaitForPageAsync(page, () => standing.GetByRole(AriaRole.Link).ClickAsync());
        Assert.Equal($"/console/runs/{runId}", PathOf(page));
    }
}
