/*
 * Plays a normal game from the play button to its reward and checks who decides what at each step.
 * The first class runs the scene against a loopback server that replays the recorded game, so
 * seed, score and reward come from real verification; the other two use a rig with a fake backend,
 * whose answers can be held, failed or scripted and whose clock the test moves. Tests click scene
 * objects by name and then run frames, because the effects of a click or an answer show up only as
 * frames pass. The running game is reached through the static GameManager.Instance, so the classes
 * share one xUnit collection and do not run in parallel with each other.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Corvane.Volleo;
using Microsoft.Extensions.DependencyInjection;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Games;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.Game.Sim;
using Volleo.Game.Tests.Tournament;
using Volleo.Server.Games;
using Volleo.Server.Hosting;
using Volleo.Server.Runs;

namespace Volleo.Game.Tests.Games;

/// <summary>Normal games on the server's seed: the reward of a game is paid only after the server verified it.</summary>
[Collection("Statics")]
public sealed class NormalGameTests : IAsyncLifetime
{
    /// <summary>
    /// Stands in for the server's seed source and returns the same seed for each game, so the test
    /// can tell the server's seed (3) from the runtime's own (7).
    /// </summary>
    private sealed class FixedSeeds(int seed) : RunSeeds
    {
        public override int Next() => seed;
    }

    private LoopbackServer _loop = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits this first, so each test
    /// has a server of its own.
    /// </summary>
    public async Task InitializeAsync() => _loop = await LoopbackServer.StartAsync(new Dictionary<string, string?>
    {
        // The test plays its game's game time in a moment of real time, with a bot that aims faster than people
        // (whose games would count for no gate).
        ["Games:MinDurationTolerance"] = "01:00:00",
        ["HumanPlay:MinShotsToJudge"] = "1000000",
    }, services => services.AddSingleton<RunSeeds>(new FixedSeeds(3)));

    public async Task DisposeAsync() => await _loop.DisposeAsync();

    /// <summary>
    /// The services, the tutorial setting and the log recorder are in place before LoadScene, so
    /// that the scene finds them as it starts and lines logged during loading are recorded too.
    /// </summary>
    private static (EngineRuntime Rt, LogRecorder Log) Game(IBackendClient client, string device)
    {
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 7, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.AddService(client);
        rt.AddService<IDeviceIdentity>(new MemoryDeviceIdentity(device));
        rt.Settings.SetInt("Tutorial", 1);
        var log = new LogRecorder(rt.Log);
        rt.LoadScene(VolleoScene.Builder());
        return (rt, log);
    }

    private static string Shown(EngineRuntime rt, string group, string symbol) =>
        rt.Scene.Find(group)!.FindChild(symbol)!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Looks for the message on the strip itself first and then inside its card; if neither holds
    /// one, the last lookup throws and the test fails.
    /// </summary>
    private static string ToastText(EngineRuntime rt) =>
        rt.Scene.Find("ToastStrip")!.FindChild("Message")?.GetComponent<UiText>()?.Text
        ?? rt.Scene.Find("ToastStrip")!.FindChild("Card")!.FindChild("Message")!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Lets a bot play until GamesOver differs from its value on entry, so the counter need not
    /// start at zero. The bot acts before each frame, and that frame then carries the action out.
    /// </summary>
    private static void PlayToLoss(EngineRuntime rt, GameManager gm)
    {
        var bot = Bot.Create("aim", 11);
        bot.MayReplay = false;
        var over = gm.GamesOver;
        for (var frames = 0; gm.GamesOver == over; frames++)
        {
            // A bound on the loop: 2,000,000 frames of 0.02 s are 40,000 s of game time, after
            // which a game that never ends becomes a failed test and not a hang.
            Assert.True(frames < 2_000_000, "the game did not end");
            bot.BeforeFrame(rt);
            rt.Frame(0.02);
        }
    }

    [Fact]
    public async Task A_game_played_to_its_loss_earns_its_token_only_once_the_server_verified_it_and_the_title_card_shows_it()
    {
        // A new identity means a player with no earlier games, which the balance of 0 and the
        // count of one verified game below rely on.
        var device = FileDeviceIdentity.NewId();
        var (rt, log) = Game(new HttpBackendClient(_loop.Http, _loop.BaseAddress, BackendParts.TitleId), device);
        // Waits for the key and not for a value: a balance of 0 that was read is then told apart
        // from one that has not arrived.
        LoopbackGameTests.RunUntil(rt, () => rt.Settings.HasKey("DVL") && PlayfabGameController.isDisable, "the login");
        if (rt.Scene.Find("UserNamePanel") is { ActiveSelf: true }) rt.Scene.Find("CloseName")!.GetComponent<UiButton>()!.Click();
        var gm = GameManager.Instance!;
        var service = NormalGameService.Of(rt);

        rt.Scene.Find("PlayButton")!.GetComponent<UiButton>()!.Click();
        Assert.True(gm.IsPlaying);
        // IsPlaying is already true right after the click, while the server's game arrives some
        // frames later; the ticket may be read only once that game has started.
        LoopbackGameTests.RunUntil(rt, () => service.Current is { Started: true }, "the server's game");
        Assert.Equal(3, service.Ticket!.Seed);
        PlayToLoss(rt, gm);

        // At the loss the record is on its way; nothing is paid on the game's word.
        var score = gm.nTurn;
        // No frame runs between the loss and these two checks, so they see the record pending and
        // the balance still at 0.
        Assert.Equal(score, service.Pending!.Score);
        Assert.Equal(0f, rt.Settings.GetFloat("DVL"));
        LoopbackGameTests.RunUntil(rt, () => rt.Settings.GetFloat("DVL") == 1f, "the verified game's reward");
        Assert.Equal((score, 1), (service.LastVerified!.score, service.LastVerified.reward));
        // The record in memory and its copy in the settings must both be gone, or a later start
        // would send the verified game again.
        Assert.Null(service.Pending);
        Assert.False(rt.Settings.HasKey(NormalGameService.PendingKey));
        rt.Scene.Find("MainMenuButton")!.GetComponent<UiButton>()!.Click();
        rt.Frame(0.02);
        Assert.Equal("DVL 1", Shown(rt, "TitleBalances", "DVL"));

        // The server counted the game it replayed, at the turn the panel showed.
        var row = (await _loop.Services.GetRequiredService<GameStorage>().GetAsync(service.LastVerified.gameId))!;
        Assert.Equal((GameStatus.Verified, score, 1), (row.Status, row.Score, row.Reward));
        Assert.Equal(1, await _loop.Services.GetRequiredService<IPlayHistory>().VerifiedGamesAsync(row.PlayerId));
    }

    [Fact]
    public void Offline_the_game_still_plays_and_says_it_earns_no_reward()
    {
        // Asking for port 0 makes the system pick a free port; once the listener is stopped
        // nothing listens there, so connections to it fail and the client is offline.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var (rt, log) = Game(new HttpBackendClient(_loop.Http, new Uri($"http://127.0.0.1:{port}/"), BackendParts.TitleId), "offline");
        LoopbackGameTests.RunUntil(rt, () => rt.Scene.Find("OfflineLine")!.ActiveInHierarchy, "the offline line");
        var gm = GameManager.Instance!;
        rt.Scene.Find("PlayButton")!.GetComponent<UiButton>()!.Click();
        Assert.True(gm.IsPlaying);
        // With the server known to be out of reach there is no wait for a seed: the game is past
        // its starting phase directly after the click.
        Assert.False(gm.IsStarting);
        rt.Frame(0.02);
        Assert.Equal(NormalGameService.OfflineText, ToastText(rt));
        PlayToLoss(rt, gm);
        // Twenty more frames give the end of the game time to write its log line, and give a
        // wrongly kept record time to appear before the checks below.
        for (var i = 0; i < 20; i++) rt.Frame(0.02);
        Assert.True(log.Contains("This game was played offline; it earns no reward."));
        Assert.Null(NormalGameService.Of(rt).Pending);
        Assert.False(rt.Settings.HasKey(NormalGameService.PendingKey));
    }
}

/// <summary>The start and the submission of a normal game against a fake server that answers when the test says.</summary>
[Collection("Statics")]
public sealed class NormalGameFlowTests
{
    /// <summary>
    /// Reads the static anew at each use, so it follows the game of the rig built last.
    /// </summary>
    private static GameManager Gm => GameManager.Instance!;

    [Fact]
    public void Play_waits_a_moment_for_the_servers_game_then_starts_on_a_local_seed_and_says_so()
    {
        // Holding "startGame" leaves the call unanswered, which keeps the game in its starting
        // phase until the test moves the clock.
        var rig = new TournamentRig(held: ["startGame"]);
        var service = NormalGameService.Of(rig.Rt);
        rig.Click("PlayButton");
        rig.Frame(2);
        Assert.True(Gm.IsPlaying && Gm.IsStarting);
        Assert.True(rig.Shown("GameStartingLine"));
        Assert.Equal(NormalGameService.StartingText, rig.Text("GameStartingText"));
        Assert.Empty(Gm.cells); // no row before the game has its seed

        // The wait is measured on the rig's clock, so a step to 0.1 s past the limit ends it
        // without real waiting.
        rig.Clock.Now += TimeSpan.FromSeconds(service.StartTimeoutSeconds + 0.1);
        rig.Frame(2);
        Assert.False(Gm.IsStarting);
        Assert.False(rig.Shown("GameStartingLine"));
        Assert.NotEmpty(Gm.cells);
        Assert.Null(service.Ticket);
        Assert.Contains("The server did not answer in time; this game is played offline.", rig.Game.Lines);

        // The late answer starts nothing.
        rig.Fake.Pending("startGame").Answer(FakeBackend.Healthy()(rig.Fake.Pending("startGame"))!);
        rig.Frame(3);
        Assert.Null(service.Current);
        Assert.Empty(rig.Rt.Scene.FindAll<Volleo.Board.Runs.NormalGameDriver>());
    }

    [Fact]
    public void An_unanswered_submission_is_kept_and_sent_again_until_the_server_verifies_it()
    {
        var failures = 2;
        var rig = new TournamentRig();
        // The name is tested first, so only "finishGame" calls use up a failure: the counter is 2,
        // then 1, and both fail; at 0 the third call gets null, which leaves it to the rig's
        // healthy answer.
        rig.Answers = call => call.Function == "finishGame" && failures-- > 0
            ? new BackendError(BackendError.ConnectionError, 2, "The request failed: connection refused", 0)
            : null;
        var service = NormalGameService.Of(rig.Rt);
        rig.Click("PlayButton");
        for (var i = 0; i < 10 && service.Current is not { Started: true }; i++) rig.Frame();
        Assert.Equal(7, service.Ticket!.Seed);
        var bot = Bot.Create("aim", 3);
        bot.MayReplay = false;
        for (var i = 0; Gm.GamesOver == 0; i++)
        {
            Assert.True(i < 500_000, "the game did not end");
            bot.BeforeFrame(rig.Rt);
            rig.Frame(1, 0.02);
        }
        rig.Frame(2);
        // A function and not a number, so each use counts again. Entries in Functions are the name
        // followed by the parameter, hence the match on the start.
        var finishes = () => rig.Fake.Functions.Count(f => f.StartsWith("finishGame", StringComparison.Ordinal));
        Assert.Equal(1, finishes());
        // Kept in the settings store while unanswered, as the record that went out.
        var kept = rig.Settings.GetString(NormalGameService.PendingKey);
        // Single proves that one submission went out, and the comparison that the stored text is
        // exactly its parameter, so a retry can repeat it unchanged.
        Assert.Equal(rig.Fake.Functions.Single(f => f.StartsWith("finishGame", StringComparison.Ordinal)), "finishGame " + kept);
        Assert.Equal(Gm.nTurn, JsonDocument.Parse(kept).RootElement.GetProperty("score").GetInt32());

        // Each new attempt waits longer; the third one is answered.
        rig.Clock.Now += TimeSpan.FromSeconds(service.RetryDelays[0] - 0.5);
        rig.Frame(2);
        Assert.Equal(1, finishes());
        rig.Clock.Now += TimeSpan.FromSeconds(1);
        rig.Frame(2);
        Assert.Equal(2, finishes());
        // The first delay, counted again from the second failure, is no longer enough. Adding the
        // second delay on top brings the third attempt, so the waits must grow for this to hold.
        rig.Clock.Now += TimeSpan.FromSeconds(service.RetryDelays[0]);
        rig.Frame(2);
        Assert.Equal(2, finishes());
        rig.Clock.Now += TimeSpan.FromSeconds(service.RetryDelays[1]);
        rig.Frame(3);
        Assert.Equal(3, finishes());
        Assert.False(rig.Settings.HasKey(NormalGameService.PendingKey));
        Assert.Equal(1, service.LastVerified!.reward);
        // The balances are read again after the verification, satoshis first.
        var reads = rig.Fake.Functions.SkipWhile(f => !f.StartsWith("finishGame", StringComparison.Ordinal)).Where(f => f.StartsWith("GetBalance", StringComparison.Ordinal)).ToList();
        Assert.Equal(["GetBalance {\"symbol\":\"BTC\"}", "GetBalance {\"symbol\":\"DVL\"}"], reads);
    }

    [Fact]
    public void A_record_kept_when_the_game_was_closed_goes_out_at_the_next_start_and_a_refused_one_is_dropped()
    {
        const string record = """{"runId":41,"score":9,"shots":[{"t":1.5,"x":0,"y":1}]}""";
        // The record is put into the settings before the scene starts, as if an earlier session
        // had left it there.
        var rig = new TournamentRig(before: s => s.SetString(NormalGameService.PendingKey, record));
        rig.Frame(3);
        Assert.Contains("finishGame " + record, rig.Fake.Functions);
        Assert.False(rig.Settings.HasKey(NormalGameService.PendingKey));

        Assert.Equal(9, NormalGameService.Of(rig.Rt).LastVerified!.score);

        // Here the submission is held, so the record can be seen still stored between sending and
        // the answer.
        var refused = new TournamentRig(before: s => s.SetString(NormalGameService.PendingKey, record), held: ["finishGame"]);
        var call = refused.Fake.Pending("finishGame");
        Assert.Equal(record, call.Parameter);
        Assert.True(refused.Settings.HasKey(NormalGameService.PendingKey)); // kept while unanswered
        // Unlike the connection error of the test above, this is an answer from the server about
        // the game itself, so the record is dropped and not retried.
        call.Answer(FakeBackend.Error("Game 41 was left for a newer game", 400, "GameNotOpen", 2204));
        refused.Frame(2);
        // The jump gives a scheduled retry the time to go out, so that the single submission
        // counted below means something.
        refused.Clock.Now += TimeSpan.FromMinutes(10);
        refused.Frame(3);
        // A refusal is final: dropped, not sent again, nothing earned.
        Assert.Single(refused.Fake.Functions, f => f.StartsWith("finishGame", StringComparison.Ordinal));
        Assert.False(refused.Settings.HasKey(NormalGameService.PendingKey));
        Assert.Null(NormalGameService.Of(refused.Rt).LastVerified);
        Assert.Contains(refused.Game.Log.Lines, l => l.Message == "The game was not verified: Game 41 was left for a newer game; it earns no reward.");
    }
}

/// <summary>The board a normal game is played on is the one the server issued it on.</summary>
[Collection("Statics")]
public sealed class NormalGameLayoutTests
{
    /// <summary>
    /// A null layout marks a ticket the build must turn down. A ticket without the field has to act
    /// like one with layout 0.
    /// </summary>
    [Theory]
    [InlineData("""{"gameId":5,"seed":7,"maxDuration":3600}""", BoardLayout.Shifted)]              // a server that names no layout
    [InlineData("""{"gameId":5,"seed":7,"layout":0,"maxDuration":3600}""", BoardLayout.Shifted)]
    [InlineData("""{"gameId":5,"seed":7,"layout":1,"maxDuration":3600}""", BoardLayout.Centred)]
    [InlineData("""{"gameId":5,"seed":7,"layout":9,"maxDuration":3600}""", null)]                  // one this build does not know
    public void The_game_asks_for_its_newest_layout_and_plays_on_the_one_issued(string ticket, int? played)
    {
        var rig = new TournamentRig();
        // The ticket goes in as a string, so the reply carries JSON inside a JSON string and the
        // game has to parse it a second time.
        rig.Answers = call => call.Function == "startGame"
            ? FakeBackend.Script(JsonSerializer.Serialize(new { type = "startGame", success = true, data = ticket }))
            : null;
        var service = NormalGameService.Of(rig.Rt);
        rig.Click("PlayButton");
        // Cells appear both for a server's game and for an offline one, so this wait serves all
        // four cases.
        for (var i = 0; i < 10 && !GameManager.Instance!.cells.Any(); i++) rig.Frame();
        var asked = rig.Fake.Calls.Single(c => c.Function == "startGame");
        Assert.Equal(BoardLayout.Current, JsonDocument.Parse(asked.Parameter!).RootElement.GetProperty("layout").GetInt32());
        Assert.NotEmpty(GameManager.Instance!.cells);
        if (played is { } layout)
        {
            Assert.Equal(layout, service.Current!.Layout);
            Assert.Equal(layout, service.Ticket!.Layout);
            Assert.Equal(layout, GameManager.Instance.Layout);
            // The record must name the layout too, since shots replayed on another board would not
            // give the same game.
            Assert.Equal(layout, service.Current.ToRecord(5).Layout);
        }
        else
        {
            // Not a game this build can play: it is played offline on the build's own board and earns nothing.
            Assert.Null(service.Ticket);
            Assert.Equal(BoardLayout.Current, GameManager.Instance.Layout);
        }
    }
}
