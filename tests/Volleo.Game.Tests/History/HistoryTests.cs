/*
 * Checks the history page of the wallet screen and the pop-ups about what happened while the
 * player was away. HistoryRig loads the whole scene on a fake backend and runs it past login; a
 * test then clicks objects by name, answers held calls itself and runs frames before it looks at
 * what is shown. Paging is checked from both sides, by the cursor in each request and by the rows
 * on screen. The away tests drive the focus reports and follow the queue of pop-ups until it is
 * empty.
 */
using System.Text.Json;
using Volleo.Contracts;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.History;
using Volleo.Game.Ads;
using Volleo.Game.Scene;
using Volleo.Game.Tests.Timers;
using Volleo.Game.Tests.Tournament;
using Volleo.Game.Timers;

namespace Volleo.Game.Tests.History;

/// <summary>The whole scene with the wallet screen (a world-time service on a set clock) on the fake backend: calls
/// named in <see cref="Held"/> wait for the test, <see cref="Answers"/> may answer others, the rest answer healthily.</summary>
public sealed class HistoryRig
{
    public readonly BackendTestGame Game;
    public readonly SetClock Clock = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    public readonly HashSet<string> Held = [];
    public Func<FakeBackend.Call, object?>? Answers;

    public HistoryRig(IEnumerable<string>? held = null)
    {
        // Filled before the game is built, because the answering function below reads this set on
        // each call.
        Held.UnionWith(held ?? []);
        // A null result leaves the call pending for the test to answer. A call is matched by its
        // function name, or by its operation when it has none; calls not held go to Answers first
        // and, if that gives null, to the healthy backend.
        Game = new BackendTestGame(call =>
            Held.Contains(call.Function ?? call.Operation) ? null : Answers?.Invoke(call) ?? FakeBackend.Healthy()(call));
        // No failures and a fixed seed, so that ads bring no chance into these tests.
        Rt.AddService<IAdNetwork>(new LocalAdNetwork(new LocalAdNetworkOptions { LoadDelaySeconds = 1, InitializeDelaySeconds = 0, FailureRate = 0, Seed = 3 },
            new ManualAdDelivery()));
        Rt.AddService<TimeProvider>(Clock);
        // World time is served from the same clock as the TimeProvider, so the two sources cannot
        // disagree.
        Rt.AddService(new WorldTimeService(new HttpClient(new FakeWorldTime(() => Clock.Now), disposeHandler: false), new Uri("http://worldtime.test/")));
        Game.Settings.SetInt("Tutorial", 1);
        Rt.LoadScene(VolleoScene.Builder());
        // These frames carry the scene through login, so a test starts with the login's own calls
        // already recorded.
        Frame(5);
    }

    public EngineRuntime Rt => Game.Runtime;
    public FakeBackend Fake => Game.Fake;

    public void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) Rt.Frame(1.0 / 60);
    }

    /// <summary>
    /// Throws with the name of the missing object, so a renamed scene object gives a readable
    /// failure and not a null reference.
    /// </summary>
    public GameObject Obj(string name) => Rt.Scene.Find(name) ?? throw new InvalidOperationException("no " + name);
    /// <summary>
    /// Takes the parents into account: an active object under a hidden screen counts as not shown.
    /// </summary>
    public bool Shown(string name) => Obj(name).ActiveInHierarchy;
    public string Text(string name) => Obj(name).GetComponent<UiText>()!.Text;
    public void Click(string name) => Obj(name).GetComponent<UiButton>()!.Click();
}

/// <summary>The history page on the wallet screen and the away pop-ups, on the fake backend.</summary>
[Collection("Statics")]
public sealed class HistoryTests
{
    /// <summary>
    /// The serializer leaves out public fields by default, so IncludeFields is needed for records
    /// that keep their data in fields.
    /// </summary>
    private static object Reply(object record) => FakeBackend.Script(JsonSerializer.Serialize(record, new JsonSerializerOptions { IncludeFields = true }));

    /// <summary>
    /// Rows share one fixed time, so their order on the page cannot be told from it; the id is what
    /// sets them apart.
    /// </summary>
    private static HistoryRow Row(long id, string label, long amount, string symbol, long after) => new()
    {
        id = id, at = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc), reason = label, label = label, symbol = symbol,
        amount = amount, balanceAfter = after,
    };

    /// <summary>
    /// Goes through the eight row objects, HistoryRow0 to HistoryRow7, and keeps the active ones,
    /// so the length of the list is the number of rows on screen.
    /// </summary>
    private static List<string> Visible(HistoryRig rig, string field) => Enumerable.Range(0, 8)
        .Select(i => rig.Obj("HistoryRow" + i)).Where(o => o.ActiveInHierarchy)
        .Select(o => Child(o, field)).ToList();

    private static string Child(GameObject o, string name) => o.Children.First(c => c.Name == name).GetComponent<UiText>()!.Text;

    /// <summary>
    /// The frame between the clicks lets the wallet screen come up before its history button is
    /// used.
    /// </summary>
    private static void OpenHistory(HistoryRig rig)
    {
        rig.Click("WalletButton");
        rig.Frame();
        rig.Click("OpenHistory");
        rig.Frame();
    }

    [Fact]
    public void The_page_shows_loading_then_the_rows_with_separators_and_pages_older_and_newer()
    {
        // Holding the call keeps the page in its loading state long enough to be checked.
        var rig = new HistoryRig(held: [ServerFunctionNames.GetHistory]);
        OpenHistory(rig);
        Assert.True(rig.Shown("HistoryScreen"));
        Assert.Equal(HistoryPage.LoadingText, rig.Text("HistoryStatus"));
        Assert.True(rig.Shown("HistoryStatus"));
        Assert.False(rig.Obj("HistoryOlder").GetComponent<UiButton>()!.Interactable);

        var first = rig.Fake.Pending(ServerFunctionNames.GetHistory);
        // A cursor of 0 asks for the newest rows, and the count of 8 matches the number of row
        // objects in the scene.
        using (var args = JsonDocument.Parse(first.Parameter!))
            Assert.Equal((0L, 8), (args.RootElement.GetProperty("before").GetInt64(), args.RootElement.GetProperty("count").GetInt32()));
        // Ids run down from 100 to 93, and the reply's next cursor is 93, the id of the last row.
        // Row 0 is in BTC and the others in DVL, so one page shows both units: 17000 becomes
        // "+17,000 SATS" and 1 becomes "+1 DVL".
        var rows = Enumerable.Range(0, 8).Select(i => Row(100 - i, i == 0 ? "Tournament prize" : "Finished game",
            i == 0 ? 17000 : 1, i == 0 ? "BTC" : "DVL", 1_234_567 - i)).ToList();
        first.Answer(Reply(new HistoryReply
        {
            type = ServerFunctionNames.GetHistory, success = true, rows = rows, next = 93,
            withdrawals = [new WithdrawalRow { id = "w1", symbol = "BTC", amount = 1500, state = WithdrawalStates.UnderReview, note = "Checked by our team", at = rows[0].at }],
        }));
        rig.Frame(2);
        Assert.False(rig.Shown("HistoryStatus"));
        Assert.Equal(["Tournament prize", .. Enumerable.Repeat("Finished game", 7)], Visible(rig, "What"));
        Assert.Equal("+17,000 SATS", Visible(rig, "Amount")[0]);
        Assert.Equal("+1 DVL", Visible(rig, "Amount")[1]);
        Assert.Equal("balance 1,234,567 SATS", Visible(rig, "After")[0]);
        Assert.Equal("balance 1,234,566 DVL", Visible(rig, "After")[1]);
        Assert.True(rig.Shown("WithdrawalsBlock"));
        Assert.EndsWith("1,500 SATS", Child(rig.Obj("WithdrawalRow0"), "What"));
        Assert.StartsWith("Under review", Child(rig.Obj("WithdrawalRow0"), "State"));
        Assert.False(rig.Shown("WithdrawalRow1"));

        // Older asks after the page's cursor; the last page has fewer rows and no withdrawals.
        Assert.True(rig.Obj("HistoryOlder").GetComponent<UiButton>()!.Interactable);
        rig.Click("HistoryOlder");
        rig.Frame();
        var second = rig.Fake.Pending(ServerFunctionNames.GetHistory);
        using (var args = JsonDocument.Parse(second.Parameter!))
            Assert.Equal(93L, args.RootElement.GetProperty("before").GetInt64());
        // This reply sets no next cursor, which is what turns the Older button off below. It also
        // replaces the page as a whole: one row is left of eight, and the withdrawals block goes.
        second.Answer(Reply(new HistoryReply { type = ServerFunctionNames.GetHistory, success = true, rows = [Row(92, "Withdrawal", -150, "BTC", 0)] }));
        rig.Frame();
        Assert.Equal(["Withdrawal"], Visible(rig, "What"));
        Assert.Equal(["-150 SATS"], Visible(rig, "Amount"));
        Assert.False(rig.Shown("WithdrawalsBlock"));
        Assert.False(rig.Obj("HistoryOlder").GetComponent<UiButton>()!.Interactable);
        Assert.Equal("Page 2", rig.Text("HistoryPageLabel"));

        // Newer goes back to the first page's cursor.
        rig.Click("HistoryNewer");
        rig.Frame();
        using (var args = JsonDocument.Parse(rig.Fake.Pending(ServerFunctionNames.GetHistory).Parameter!))
            Assert.Equal(0L, args.RootElement.GetProperty("before").GetInt64());

        // The request for the first page is still unanswered here, so the screen must also close
        // while it is loading.
        rig.Click("CloseHistory");
        rig.Frame();
        Assert.False(rig.Shown("HistoryScreen"));
    }

    [Fact]
    public void An_empty_history_says_so_and_a_failed_one_says_it_could_not_be_loaded()
    {
        var rig = new HistoryRig(held: [ServerFunctionNames.GetHistory]);
        OpenHistory(rig);
        rig.Fake.Pending(ServerFunctionNames.GetHistory).Answer(Reply(new HistoryReply { type = ServerFunctionNames.GetHistory, success = true }));
        rig.Frame();
        Assert.Equal(HistoryPage.EmptyText, rig.Text("HistoryStatus"));
        Assert.Empty(Visible(rig, "What"));
        Assert.False(rig.Shown("WithdrawalsBlock"));

        // Opening the page again sends a new request, so the empty result from before is not
        // reused.
        rig.Click("CloseHistory");
        rig.Click("OpenHistory");
        rig.Frame();
        // The call itself succeeds and the script reports the failure, so the page has to look at
        // the success flag and not only for a transport error.
        rig.Fake.Pending(ServerFunctionNames.GetHistory).Answer(FakeBackend.Script("""{"type":"getHistory","success":false,"data":"no"}"""));
        rig.Frame();
        Assert.Equal(HistoryPage.FailedText, rig.Text("HistoryStatus"));
        Assert.Empty(Visible(rig, "What"));
    }

    /// <summary>
    /// One event for each text; without arguments it is a successful reply with an empty list, the
    /// server's way of having nothing new.
    /// </summary>
    private static object Away(params string[] texts) => Reply(new AwayReply
    {
        type = ServerFunctionNames.GetAwayEvents, success = true,
        events = texts.Select(t => new AwayEvent { kind = AwayEventKinds.PrizePaid, symbol = "BTC", amount = 1, text = t }).ToList(),
    });

    [Fact]
    public void Away_events_are_asked_for_after_login_and_on_focus_and_each_is_shown_once_with_the_balances_read_again()
    {
        // The first ask takes two events and the second takes none. Once the queue is empty, the
        // function below returns null and the healthy backend answers.
        var answers = new Queue<object>([Away("Tournament prize paid: 17,000 SATS", "Withdrawal paid: 150 SATS sent to your wallet"), Away()]);
        var rig = new HistoryRig();
        rig.Answers = call => call.Function == ServerFunctionNames.GetAwayEvents && answers.Count > 0 ? answers.Dequeue() : null;
        // The login's ask went out before the answers were set: ask again as the focus comes back.
        var asked = rig.Fake.Calls.Count(c => c.Function == ServerFunctionNames.GetAwayEvents);
        Assert.Equal(1, asked);
        // Login has read balances as well, so the later count is compared with this one and not
        // with zero.
        var balancesBefore = rig.Fake.Calls.Count(c => c.Function == "GetBalance");
        // Focus has to be lost before it can come back; the frame in between lets the game see the
        // loss.
        ApplicationFocus.Of(rig.Rt).Report(false);
        rig.Frame();
        ApplicationFocus.Of(rig.Rt).Report(true);
        rig.Frame(2);
        Assert.Equal(2, rig.Fake.Calls.Count(c => c.Function == ServerFunctionNames.GetAwayEvents));
        Assert.Equal(balancesBefore + 2, rig.Fake.Calls.Count(c => c.Function == "GetBalance"));

        Assert.True(rig.Shown("PopUp"));
        Assert.Equal("Tournament prize paid: 17,000 SATS", rig.Obj("PopUp").GetComponent<ToastUI>()!._infoMessage.Text);
        // The second event waits its turn: the first text must still stand after more frames,
        // until the player closes it.
        rig.Frame(3);
        Assert.Equal("Tournament prize paid: 17,000 SATS", rig.Obj("PopUp").GetComponent<ToastUI>()!._infoMessage.Text);
        rig.Click("PopUpClose");
        rig.Frame(2);
        Assert.True(rig.Shown("PopUp"));
        Assert.Equal("Withdrawal paid: 150 SATS sent to your wallet", rig.Obj("PopUp").GetComponent<ToastUI>()!._infoMessage.Text);
        rig.Click("PopUpClose");
        rig.Frame(5);
        Assert.False(rig.Shown("PopUp"));

        // The next focus asks again; the server has nothing new, so nothing is shown.
        ApplicationFocus.Of(rig.Rt).Report(false);
        rig.Frame();
        ApplicationFocus.Of(rig.Rt).Report(true);
        rig.Frame(3);
        Assert.Equal(3, rig.Fake.Calls.Count(c => c.Function == ServerFunctionNames.GetAwayEvents));
        Assert.False(rig.Shown("PopUp"));
        // Nothing shown could also mean a notice stuck in the queue, so the queue itself is
        // checked to be empty.
        Assert.Equal(0, rig.Obj("AwayNotices").GetComponent<AwayNotices>()!.Waiting);
    }
}
