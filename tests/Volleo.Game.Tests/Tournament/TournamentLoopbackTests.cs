using Corvane.Volleo;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.Game.Sim;
using Volleo.Server;
using Volleo.Server.Runs;
using Microsoft.Extensions.DependencyInjection;

namespace Volleo.Game.Tests.Tournament;

/// <summary>
/// Runs only against a server that has the tournament operations: it probes an embedded server once and skips with
/// the reason when the leaderboard operations or the enrolment functions are missing.
/// </summary>
public sealed class TournamentServerFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Missing = new(Probe);

    public TournamentServerFactAttribute()
    {
        if (Missing.Value is { } reason) Skip = reason;
    }

    private static string? Probe()
    {
        var folder = Path.Combine(Path.GetTempPath(), "volleo-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return Task.Run(async () =>
            {
                await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
                {
                    DatabasePath = Path.Combine(folder, "probe.db"),
                    Configure = b => b.Logging.ClearProviders(),
                });
                using var http = new HttpClient();
                var wire = new ClientOperationsHttp(http, server.BaseAddress, BackendParts.TitleId);
                await wire.LoginWithCustomIdAsync("tournament-probe");
                var board = await wire.GetLeaderboardAsync("PlayerScore", 0, 1);
                if (board.Error is { Error: "UnknownOperation" })
                    return "The server has no GetLeaderboard operation yet (UnknownOperation): merge the server's tournament branch";
                var enrolled = await wire.ExecuteCloudScriptAsync("isEnrolledInTournament", null, true);
                if (enrolled.Error is { Error: "UnknownFunction" })
                    return "The server has no isEnrolledInTournament function yet (UnknownFunction): merge the server's tournament branch";
                return null;
            }).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            return "The embedded server could not be probed: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>A whole tournament in the game's scene against the real server on loopback.</summary>
public sealed class TournamentLoopbackTests : IAsyncLifetime
{
    private const string GrantReason = "Tournament Test Grant";
    // A board on which the bot's last volley is still out when the run's time is up.
    private const int BoardSeed = 1;

    private sealed class FixedRunSeeds(int seed) : RunSeeds
    {
        public override int Next() => seed;
    }
    private LoopbackServer _loop = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _loop = await LoopbackServer.StartAsync(new Dictionary<string, string?>
        {
            // Lets the test hand the player the entry fee.
            [$"RewardPolicy:Reasons:{GrantReason}:Symbol"] = "DVL",
            [$"RewardPolicy:Reasons:{GrantReason}:MinAmount"] = "1",
            [$"RewardPolicy:Reasons:{GrantReason}:MaxAmount"] = "100",
            // The test plays its two minutes of game time in about a second of real time.
            ["TournamentRuns:MinDurationTolerance"] = "01:00:00",
            // The entry keeps a run after the one played, so the page shows the board (not the entry offer) after it.
            ["Tournament:RunsPerEntry"] = "2",
        }, services => services.AddSingleton<RunSeeds>(new FixedRunSeeds(BoardSeed)));
        _http = _loop.Http;
    }

    public async Task DisposeAsync() => await _loop.DisposeAsync();

    private static void RunUntil(EngineRuntime rt, Func<bool> done, string what, Bot? bot = null, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "Timed out waiting for " + what);
            bot?.BeforeFrame(rt);
            rt.Frame(0.02);
            if (bot is null) Thread.Sleep(1);
        }
    }

    private static void Click(EngineRuntime rt, string name) => rt.Scene.Find(name)!.GetComponent<UiButton>()!.Click();
    private static bool Shown(EngineRuntime rt, string name) => rt.Scene.Find(name) is { ActiveInHierarchy: true };

    /// <summary>The game's scene on the real server with a player who has entered the weekly tournament, whose run
    /// has been issued and started.</summary>
    private async Task<(EngineRuntime Rt, LogRecorder Log)> EnteredAsync()
    {
        var device = FileDeviceIdentity.NewId();
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 5, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.AddService<IBackendClient>(new HttpBackendClient(_http, _loop.BaseAddress, BackendParts.TitleId));
        rt.AddService<IDeviceIdentity>(new MemoryDeviceIdentity(device));
        rt.Settings.SetInt("Tutorial", 1);
        var log = new LogRecorder(rt.Log);
        rt.LoadScene(VolleoScene.Builder());
        RunUntil(rt, () => rt.Settings.HasKey("DVL"), "the balances");
        if (Shown(rt, "UserNamePanel")) Click(rt, "CloseName");

        // The fee, paid to the same player through the server's own credit rule.
        var grant = new ClientOperationsHttp(_http, _loop.BaseAddress, BackendParts.TitleId);
        Assert.True((await grant.LoginWithCustomIdAsync(device)).IsSuccess);
        Assert.True((await grant.ExecuteCloudScriptAsync("UpdateBalance", new UpdateBalanceArgs(10, GrantReason, "DVL"))).IsSuccess);
        WalletWithdraw.Instance!.GetBalance("DVL");
        RunUntil(rt, () => rt.Settings.GetFloat("DVL") == 10f, "the granted fee");

        Click(rt, "WeeklyTournament");
        RunUntil(rt, () => Shown(rt, "EntryPanel"), "the entry offer");
        Click(rt, "EnterTournament");
        RunUntil(rt, () => Shown(rt, "TournamentTimer"), "the run to start");
        RunUntil(rt, () => rt.Settings.GetFloat("DVL") == 0f, "the fee to be charged");
        return (rt, log);
    }

    [TournamentServerFact]
    public async Task A_player_enters_plays_two_minutes_posts_and_finds_the_score_on_the_page()
    {
        var (rt, log) = await EnteredAsync();
        var bot = Bot.Create("aim", 3);
        RunUntil(rt, () => Shown(rt, "TimeUpPanel"), "the end of the run", bot, seconds: 120);
        var score = rt.Settings.GetInt("TournamentScore");
        Assert.True(score > 0);
        Assert.Equal(score.ToString(), rt.Scene.Find("PlayerscoreText")!.GetComponent<UiText>()!.Text);
        Click(rt, "PostScore");
        RunUntil(rt, () => log.Contains("Score posted to leaderboard: PlayerScore"), "the posting");
        if (Shown(rt, "AdCloseButton")) Click(rt, "AdCloseButton");

        Click(rt, "WeeklyTournament");
        RunUntil(rt, () => Shown(rt, "LeaderboardView") && !Shown(rt, "TournamentLoading"), "the leaderboard");
        var rows = rt.Scene.Find("LeaderboardRows")!.Children.Select(c => c.GetComponent<LeaderboardUI>()).OfType<LeaderboardUI>().ToList();
        var mine = Assert.Single(rows, r => r.selectedState.ActiveSelf);
        Assert.Equal(score.ToString(), mine.score);
        Assert.Equal("1", mine.rank);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Failed", StringComparison.Ordinal));
        Assert.True(log.Contains("Tournament run verified: " + score));
    }

    [TournamentServerFact]
    public async Task The_score_posted_is_the_score_the_time_up_panel_shows_though_a_volley_was_in_flight_at_time_up()
    {
        var (rt, log) = await EnteredAsync();
        var gm = GameManager.Of(rt)!; // the runtime was made inside EnteredAsync, whose flow ended with it
        var timer = rt.Scene.Find("TournamentTimer")!.GetComponent<Timer>()!;
        var bot = Bot.Create("aim", 4);
        var speed = 0f;
        var inFlightAtEnd = false;
        // As the window does: while a volley flies the speed control holds the time scale at x4, and when it is
        // hidden again the scale goes back to x1.
        void Host()
        {
            var visible = gm.player.IsVolleyInFlight;
            if (speed > 0 && !visible) rt.Time.TimeScale = 1f;
            speed = visible ? 4f : 0f;
            if (visible) rt.Time.TimeScale = 4f;
        }
        var clock = Stopwatch.StartNew();
        while (!Shown(rt, "TimeUpPanel"))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), "Timed out waiting for the end of the run");
            Host();
            // In the last seconds the launcher shoots only when a volley can still be out at the end.
            var left = timer.timeRemaining;
            if (left > 5f || (left < 0.8f && gm.player.IsWaitingForShot)) bot.BeforeFrame(rt);
            if (left < 0.3f && gm.player.IsVolleyInFlight) inFlightAtEnd = true;
            rt.Frame(1 / 60.0);
        }
        Assert.True(inFlightAtEnd, "the run ended without a volley in flight");
        var shown = rt.Scene.Find("PlayerscoreText")!.GetComponent<UiText>()!.Text;
        // The panel stays up a while; the balls that were out must end no turn under it.
        for (var i = 0; i < 600; i++) { Host(); rt.Frame(1 / 60.0); }
        Assert.Equal(shown, rt.Scene.Find("PlayerscoreText")!.GetComponent<UiText>()!.Text);
        Assert.Equal(shown, rt.Settings.GetInt("TournamentScore").ToString());

        Click(rt, "PostScore");
        RunUntil(rt, () => log.Contains("Score posted to leaderboard: PlayerScore"), "the posting");
        Assert.True(log.Contains(" Player Tournament Score " + shown));
        Assert.True(log.Contains("Updated score " + shown));
        Assert.True(log.Contains("Tournament run verified: " + shown));
        if (Shown(rt, "AdCloseButton")) Click(rt, "AdCloseButton");
        Click(rt, "WeeklyTournament");
        RunUntil(rt, () => Shown(rt, "LeaderboardView") && !Shown(rt, "TournamentLoading"), "the leaderboard");
        var rows = rt.Scene.Find("LeaderboardRows")!.Children.Select(c => c.GetComponent<LeaderboardUI>()).OfType<LeaderboardUI>().ToList();
        Assert.Equal(shown, Assert.Single(rows, r => r.selectedState.ActiveSelf).score);
    }
}
