using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Corvane.Volleo;
using Volleo.Board.Bots;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.Game.Tournament;
using Volleo.Server.Runs;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Volleo.Game.Tests.Tournament;

/// <summary>
/// The game's scene on the real server: one entry buys one run, after which the page offers the entry again; and
/// honest players' runs are all verified while many accounts flood the server with bad records, because the game
/// sends an unanswered or busy submission again.
/// </summary>
public sealed class TournamentFloodTests(ITestOutputHelper output)
{
    private const string GrantReason = "Tournament Test Grant";

    private static Dictionary<string, string?> Settings(params (string, string)[] more)
    {
        var all = new Dictionary<string, string?>
        {
            [$"RewardPolicy:Reasons:{GrantReason}:Symbol"] = "DVL",
            [$"RewardPolicy:Reasons:{GrantReason}:MinAmount"] = "1",
            [$"RewardPolicy:Reasons:{GrantReason}:MaxAmount"] = "100",
            // The scenes play their two minutes of game time in a few seconds of real time.
            ["TournamentRuns:MinDurationTolerance"] = "01:00:00",
            ["Backend:AccountBurstPerAddress"] = "1000",
            ["Backend:LoginBurstPerAddress"] = "1000",
        };
        foreach (var (k, v) in more) all[k] = v;
        return all;
    }

    private static void Click(EngineRuntime rt, string name) => rt.Scene.Find(name)!.GetComponent<UiButton>()!.Click();
    private static bool Shown(EngineRuntime rt, string name) => rt.Scene.Find(name) is { ActiveInHierarchy: true };

    private static void RunUntil(IReadOnlyList<EngineRuntime> rts, Func<EngineRuntime, bool> done, string what,
        IReadOnlyList<Bot>? bots = null, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!rts.All(done))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "Timed out waiting for " + what);
            for (var i = 0; i < rts.Count; i++)
            {
                if (done(rts[i]) && bots is null) continue;
                bots?[i].BeforeFrame(rts[i]);
                rts[i].Frame(0.02);
            }
            if (bots is null) Thread.Sleep(1);
        }
    }

    /// <summary>A player in the game's scene who has been granted the fee (the run is not entered yet).</summary>
    private static async Task<(EngineRuntime Rt, LogRecorder Log, ClientOperationsHttp Wire)> PlayerAsync(LoopbackServer loop)
    {
        var device = FileDeviceIdentity.NewId();
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 5, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.AddService<IBackendClient>(new HttpBackendClient(loop.Http, loop.BaseAddress, BackendParts.TitleId));
        rt.AddService<IDeviceIdentity>(new MemoryDeviceIdentity(device));
        rt.Settings.SetInt("Tutorial", 1);
        var log = new LogRecorder(rt.Log);
        rt.LoadScene(VolleoScene.Builder());
        RunUntil([rt], r => r.Settings.HasKey("DVL"), "the balances");
        if (Shown(rt, "UserNamePanel")) Click(rt, "CloseName");
        var wire = new ClientOperationsHttp(loop.Http, loop.BaseAddress, BackendParts.TitleId);
        Assert.True((await wire.LoginWithCustomIdAsync(device)).IsSuccess);
        return (rt, log, wire);
    }

    private static async Task GrantFeeAsync(EngineRuntime rt, ClientOperationsHttp wire)
    {
        Assert.True((await wire.ExecuteCloudScriptAsync("UpdateBalance", new UpdateBalanceArgs(10, GrantReason, "DVL"))).IsSuccess);
        using (rt.Enter()) WalletWithdraw.Instance!.GetBalance("DVL");
        RunUntil([rt], r => r.Settings.GetFloat("DVL") == 10f, "the granted fee");
    }

    [TournamentServerFact]
    public async Task After_its_one_run_the_entry_is_offered_again_and_a_start_without_it_is_refused()
    {
        await using var loop = await LoopbackServer.StartAsync(Settings());
        var (rt, log, wire) = await PlayerAsync(loop);
        await GrantFeeAsync(rt, wire);
        Click(rt, "WeeklyTournament");
        RunUntil([rt], r => Shown(r, "EntryPanel"), "the entry offer");
        Click(rt, "EnterTournament");
        RunUntil([rt], r => Shown(r, "TournamentTimer"), "the run to start");
        RunUntil([rt], r => Shown(r, "TimeUpPanel"), "the end of the run", [Bot.Create("aim", 3)], seconds: 120);
        Click(rt, "PostScore");
        RunUntil([rt], _ => log.Contains("Score posted to leaderboard: PlayerScore"), "the posting");
        if (Shown(rt, "AdCloseButton")) Click(rt, "AdCloseButton");

        // The run is used: the page offers the entry again (the balance is short now: the missing-balance panel).
        Click(rt, "WeeklyTournament");
        RunUntil([rt], r => Shown(r, "MissingBalancePanel") || Shown(r, "EntryPanel") || Shown(r, "LeaderboardView"), "the page");
        Assert.True(Shown(rt, "MissingBalancePanel"));
        Assert.False(Shown(rt, "LeaderboardView"));
        var start = await wire.ExecuteCloudScriptAsync("startTournamentRun");
        Assert.Equal("NotEnrolledInTournament", start.Error?.Error);

        // Paid again, the entry is offered and a second run starts.
        await GrantFeeAsync(rt, wire);
        Click(rt, "WeeklyTournament");
        RunUntil([rt], r => Shown(r, "EntryPanel"), "the entry offer again");
        Click(rt, "EnterTournament");
        RunUntil([rt], r => Shown(r, "TournamentTimer"), "the second run to start");
        Assert.Equal(2, log.Lines.Count(l => l.Message == "StartTournament"));
    }

    [TournamentServerFact]
    public async Task Every_honest_run_is_verified_while_two_hundred_accounts_flood_the_server_with_bad_records()
    {
        const int honest = 4, flooders = 200;
        await using var loop = await LoopbackServer.StartAsync(Settings(
            ("TournamentRuns:Workers", "1"), ("TournamentRuns:QueueLength", "8"),
            ("Backend:PlayerRequestsPerSecond", "0")));

        // The flooding accounts: each has paid an entry and started a run, for which it sends over-claimed records
        // that only a whole replay can refuse, as fast as the server answers, plus records of runs that do not exist.
        var flood = new List<(ClientOperationsHttp Wire, long RunId)>();
        for (var i = 0; i < flooders; i++)
        {
            var wire = new ClientOperationsHttp(loop.Http, loop.BaseAddress, BackendParts.TitleId);
            Assert.True((await wire.LoginWithCustomIdAsync("flood-" + i)).IsSuccess);
            Assert.True((await wire.ExecuteCloudScriptAsync("UpdateBalance", new UpdateBalanceArgs(10, GrantReason, "DVL"))).IsSuccess);
            Assert.True((await wire.ExecuteCloudScriptAsync("enrollTournament")).IsSuccess);
            var start = await wire.ExecuteCloudScriptAsync("startTournamentRun");
            using var ticket = JsonDocument.Parse(JsonDocument.Parse(start.Data!.FunctionResult!.Value.GetRawText()).RootElement.GetProperty("data").GetString()!);
            flood.Add((wire, ticket.RootElement.GetProperty("runId").GetInt64()));
        }

        var players = new List<(EngineRuntime Rt, LogRecorder Log)>();
        for (var i = 0; i < honest; i++)
        {
            var (rt, log, wire) = await PlayerAsync(loop);
            await GrantFeeAsync(rt, wire);
            Click(rt, "WeeklyTournament");
            RunUntil([rt], r => Shown(r, "EntryPanel"), "the entry offer");
            Click(rt, "EnterTournament");
            RunUntil([rt], r => Shown(r, "TournamentTimer"), "the run to start");
            players.Add((rt, log));
        }

        var answers = new ConcurrentDictionary<string, int>();
        var attempts = 0;
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var flooding = flood.Select(f => Task.Run(async () =>
        {
            // One shot just before the end, aimed straight up, claiming a point: the replay plays the whole run.
            var bad = JsonDocument.Parse($$"""{"runId":{{f.RunId}},"score":1,"shots":[{"t":119.9,"x":0,"y":1}]}""").RootElement.Clone();
            var none = JsonDocument.Parse($$"""{"runId":{{f.RunId + 1_000_000}},"score":1,"shots":[{"t":119.9,"x":0,"y":1}]}""").RootElement.Clone();
            while (!stop.IsCancellationRequested)
            {
                foreach (var record in new[] { bad, none })
                {
                    var r = await f.Wire.ExecuteCloudScriptAsync(new ExecuteCloudScriptRequest { FunctionName = "submitTournamentRun", FunctionParameter = record });
                    Interlocked.Increment(ref attempts);
                    answers.AddOrUpdate(r.Error?.Error ?? "verified", 1, (_, n) => n + 1);
                }
            }
        })).ToArray();

        // The honest players play their runs meanwhile; each run's record goes to the server at its end.
        var bots = players.Select((_, i) => Bot.Create("aim", 3 + i)).ToList();
        var rts = players.Select(p => p.Rt).ToList();
        RunUntil(rts, r => Shown(r, "TimeUpPanel"), "the ends of the runs", bots, seconds: 240);
        var ended = clock.Elapsed;
        RunUntil(rts, r => !TournamentRunService.Of(r).HasPendingSubmission, "the honest submissions' answers", seconds: 240);
        var answered = clock.Elapsed;
        await stop.CancelAsync();
        await Task.WhenAll(flooding);

        var honestAttempts = rts.Select(r => TournamentRunService.Of(r).Attempts).ToList();
        output.WriteLine($"{flooders} flooding accounts sent {attempts} bad submissions in {clock.Elapsed.TotalSeconds:0.0} s: " +
                         string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{a.Key} {a.Value}")));
        output.WriteLine($"{honest} honest runs: {players.Count(p => p.Log.Lines.Any(l => l.Message.StartsWith("Tournament run verified: ", StringComparison.Ordinal)))} verified, " +
                         $"attempts {string.Join("/", honestAttempts)}; runs ended at {ended.TotalSeconds:0.0} s, all answered at {answered.TotalSeconds:0.0} s");

        Assert.All(players, p => Assert.Contains(p.Log.Lines, l => l.Message.StartsWith("Tournament run verified: ", StringComparison.Ordinal)));
        // The flood was refused, not verified, and each flooding run cost one replay at most.
        Assert.DoesNotContain("verified", answers.Keys);
        Assert.True(answers.ContainsKey("ScoreNotReached"));
        Assert.True(answers.GetValueOrDefault("ScoreNotReached") <= flooders);
    }
}
