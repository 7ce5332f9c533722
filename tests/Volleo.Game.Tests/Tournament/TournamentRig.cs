/*
 * Drives the game's real scene for the tournament tests. The constructor sets up the fake backend,
 * services and settings, loads the scene and runs a few frames. After that a test finds objects by
 * name, clicks them, runs frames and reads back panels, rows and the calls the backend received.
 * The backend's answers depend on fields that are read at the time of the call, so a test can
 * change them between clicks.
 */
using System.Text.Json;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Ads;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Tournament;

/// <summary>A clock the test sets.</summary>
public sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Time stands still until a test sets this; running frames does not move it.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The game's scene on a headless runtime with the fake backend (healthy unless <see cref="Answers"/> says
/// otherwise; calls named in <see cref="Held"/> wait for the test) and the local ad network on a hand-driven clock.
/// </summary>
public sealed class TournamentRig
{
    public readonly BackendTestGame Game;
    public readonly ManualAdDelivery AdClock = new();
    public readonly SetClock Clock = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    public readonly HashSet<string> Held = [];
    /// <summary>
    /// Asked before the healthy backend; a null result means "no special answer" and falls through
    /// to the healthy one.
    /// </summary>
    public Func<FakeBackend.Call, object?>? Answers;
    public Dictionary<string, float> Balances = new() { ["DVL"] = 0f, ["BTC"] = 0f };

    public TournamentRig(Action<ISettingsStore>? before = null, bool tutorialSeen = true, IEnumerable<string>? held = null)
    {
        // Filled before the game exists, so that names passed to the constructor also hold back
        // the start-up calls. Names added to the set later affect later calls only.
        Held.UnionWith(held ?? []);
        // A call is matched by its function name when it has one, otherwise by its operation name,
        // so a held cloud function must be listed by function.
        Game = new BackendTestGame(call =>
            Held.Contains(call.Function ?? call.Operation) ? null : Answers?.Invoke(call) ?? FakeBackend.Healthy(Balances)(call));
        // Services and settings go in before the scene is loaded, because its components may use
        // them from their first frame. The callback runs after the tutorial flag is written and
        // can therefore override it.
        Rt.AddService<IAdNetwork>(new LocalAdNetwork(new LocalAdNetworkOptions
        {
            LoadDelaySeconds = 1, InitializeDelaySeconds = 0, FailureRate = 0, Seed = 3,
        }, AdClock));
        Rt.AddService(new AdPresentationOptions { RewardSeconds = 1f });
        Rt.AddService<TimeProvider>(Clock);
        if (tutorialSeen) Settings.SetInt("Tutorial", 1);
        before?.Invoke(Settings);
        Rt.LoadScene(VolleoScene.Builder());
        // The start-up login, registration and balance reads settle before a test begins.
        Frame(5);
    }

    public EngineRuntime Rt => Game.Runtime;
    public FakeBackend Fake => Game.Fake;
    public ISettingsStore Settings => Game.Settings;
    public LeaderboardManager Lm => Rt.Scene.Find("TournamentPage")!.GetComponent<LeaderboardManager>()!;
    public TournamentMenu Menu => Rt.Scene.Find("TournamentCanvas")!.GetComponent<TournamentMenu>()!;
    public GameObject Rows => Lm.leaderboardContainer;

    public void Frame(int n = 1, double dt = 1.0 / 60)
    {
        for (var i = 0; i < n; i++) Rt.Frame(dt);
    }

    /// <summary>Runs frames of a quarter second until the run's time is up and its panel is shown.</summary>
    public void PlayToTimeUp()
    {
        // Stops after 2000 frames, 500 seconds of game time, so a run that does not end fails the
        // test with the exception below instead of looping forever.
        for (var i = 0; i < 2000 && !Shown("TimeUpPanel"); i++) Frame(1, dt: 0.25);
        if (!Shown("TimeUpPanel")) throw new InvalidOperationException("the run's time was not up");
    }

    public GameObject Obj(string name) => Rt.Scene.Find(name) ?? throw new InvalidOperationException("no " + name);
    public bool Shown(string name) => Obj(name).ActiveInHierarchy;
    public string Text(string name) => Obj(name).GetComponent<UiText>()!.Text;
    /// <summary>
    /// Presses the button component directly, without a pointer position, so what lies over the
    /// button on screen is not hit-tested here.
    /// </summary>
    public void Click(string name) => Obj(name).GetComponent<UiButton>()!.Click();

    /// <summary>Calls of the tournament cycle in order, as "name {arguments}" or the operation name.</summary>
    public List<string> CallsSince(int from) => Fake.Calls.Skip(from)
        .Where(c => c.Function is not "createUser" and not null || c.Operation is "UpdatePlayerStatistics" or "GetLeaderboard" or "GetLeaderboardAroundPlayer")
        .Select(Describe).ToList();

    /// <summary>
    /// One line per call, for comparing whole sequences as text: a statistic "S" of 12 reads
    /// "UpdatePlayerStatistics S=12", several are joined by commas.
    /// </summary>
    public static string Describe(FakeBackend.Call c) => c.Request switch
    {
        UpdatePlayerStatisticsRequest s => "UpdatePlayerStatistics " + string.Join(",", s.Statistics!.Select(x => x.StatisticName + "=" + x.Value)),
        GetLeaderboardRequest g => $"GetLeaderboard {g.StatisticName} {g.StartPosition} {g.MaxResultsCount} {g.ProfileConstraints?.ShowDisplayName}",
        GetLeaderboardAroundPlayerRequest a => $"GetLeaderboardAroundPlayer {a.StatisticName} {a.MaxResultsCount}",
        _ => c.ToString(),
    };

    public static object Enrolled(bool success) =>
        FakeBackend.Script(JsonSerializer.Serialize(new { type = "isEnrolledInTournament", success, data = "" }));

    /// <summary>
    /// Player ids are made from the position, so position 12 becomes "P12"; entries that share a
    /// position, even on two boards, share an id.
    /// </summary>
    public static GetLeaderboardResult Board(DateTime? nextReset, params (int Position, string? Name, int Score)[] entries) => new()
    {
        Leaderboard = entries.Select(e => new PlayerLeaderboardEntry { PlayFabId = "P" + e.Position, Position = e.Position, DisplayName = e.Name, StatValue = e.Score }).ToList(),
        NextReset = nextReset,
    };

    /// <summary>
    /// Destroyed rows are skipped because they can still be listed as children, and OfType drops
    /// children that have no LeaderboardUI.
    /// </summary>
    public List<LeaderboardUI> RowViews => Rows.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<LeaderboardUI>()).OfType<LeaderboardUI>().ToList();
}
