using Corvane.Volleo;
using Volleo.Board.Bots;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Ads;
using Volleo.Game.Scene;
using Volleo.Game.Tests.Timers;
using Volleo.Game.Timers;

namespace Volleo.Game.Tests.Scene;

/// <summary>Two whole games (the board and the earning layer) in one process, their frames interleaved, as when a
/// server replays runs next to a player's game: neither sees the other's static pointers, events or state.</summary>
public sealed class SideBySideTests
{
    /// <summary>The game's scene with the fake backend, the local ad network and a world-time service.</summary>
    private sealed class Side
    {
        public readonly BackendTestGame Game;
        public readonly ManualAdDelivery AdClock = new();
        public readonly FakeWorldTime WorldTime = new(() => new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        public bool HoldLogin { get; set; }
        public BuiltScene Scene = null!;

        public readonly Dictionary<string, float> Balances;

        public Side(float dvl)
        {
            Balances = new() { ["DVL"] = dvl, ["BTC"] = 0f };
            var healthy = FakeBackend.Healthy(Balances);
            Game = new BackendTestGame(call => HoldLogin && call.Operation == "LoginWithCustomID" ? null : healthy(call));
            Rt.AddService<IAdNetwork>(new LocalAdNetwork(new LocalAdNetworkOptions { LoadDelaySeconds = 1, InitializeDelaySeconds = 0 }, AdClock));
            Rt.AddService(Volleo.Game.Tests.Ads.InterstitialPacingTests.Unpaced); // the first game's interstitial shows
            Rt.AddService(new WorldTimeService(new HttpClient(WorldTime, disposeHandler: false), new Uri("http://worldtime.test/")));
            Game.Settings.SetInt("Tutorial", 1);
        }

        public EngineRuntime Rt => Game.Runtime;

        public Side Load(Action<BuiltScene>? tune = null)
        {
            Rt.LoadScene(rt =>
            {
                Scene = VolleoScene.Build(rt, new SceneOptions());
                tune?.Invoke(Scene);
            });
            return this;
        }

        public void Frame() => Rt.Frame(1.0 / 60);

        /// <summary>What <paramref name="read"/> sees inside one of this runtime's frames.</summary>
        public T InFrame<T>(Func<T> read)
        {
            T seen = default!;
            Rt.Post(() => seen = read());
            Frame();
            return seen;
        }

        /// <summary>Runs <paramref name="action"/> inside one of this runtime's frames.</summary>
        public void Do(Action action)
        {
            Rt.Post(action);
            Frame();
        }

        public string ToastText => Obj("ToastStrip").FindChild("Message")?.GetComponent<UiText>()?.Text
            ?? Obj("ToastStrip").FindChild("Card")!.FindChild("Message")!.GetComponent<UiText>()!.Text;

        public GameObject Obj(string name) => Rt.Scene.Find(name) ?? throw new InvalidOperationException("no " + name);
    }

    /// <summary>Frames of both games, one after the other.</summary>
    private static void Interleave(Side a, Side b, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            a.Frame();
            b.Frame();
        }
    }

    private static readonly (string Name, Func<object?> Read)[] Pointers =
    [
        ("GameManager.Instance", () => GameManager.Instance),
        ("Toast.Instance", () => Toast.Instance),
        ("AdController.instance", () => AdController.instance),
        ("PlayfabGameController.Instance", () => PlayfabGameController.Instance),
        ("WalletWithdraw.Instance", () => WalletWithdraw.Instance),
        ("GoogleLoginManager.Inst", () => GoogleLoginManager.Inst),
        ("ZBDLoginController.instance", () => ZBDLoginController.instance),
        ("GameController.instance", () => FortuneWheel.GameController.instance),
        ("TimeManger.sharedInstance", () => TimeManger.sharedInstance),
        ("TimeCashOutMnager.instance", () => TimeCashOutMnager.instance),
        ("LeaderboardManager.instance", () => LeaderboardManager.instance),
        ("Timer.instance", () => Timer.instance),
        ("WithdrawPanelUI.instance", () => WithdrawPanelUI.instance),
        ("WithdrawPanelProperties.instance", () => WithdrawPanelProperties.instance),
    ];

    /// <summary>Both games, started one after the other; with <paramref name="wakeScreens"/> every screen that keeps a
    /// static pointer is woken too, each from inside its own runtime.</summary>
    private static (Side A, Side B) TwoGames(bool holdSecondLogin = false, bool wakeScreens = false)
    {
        var a = new Side(dvl: 5).Load();
        var b = new Side(dvl: 9) { HoldLogin = holdSecondLogin }.Load();
        Interleave(a, b, 5);
        foreach (var side in new[] { a, b })
        {
            side.AdClock.Advance(0); // the ad network is initialised and both advertisements are asked for
            side.AdClock.Advance(1); // and delivered
            if (wakeScreens) side.Do(() =>
            {
                side.Obj("WheelButton").GetComponent<UiButton>()!.Click();
                side.Obj("TournamentPage").SetActive(true);
                side.Obj("TournamentTimer").SetActive(true);
                side.Obj("TournamentTimer").Parent!.SetActive(true); // the HUD
                side.Obj("WithdrawPage").SetActive(true);
            });
        }
        Interleave(a, b, 5);
        return (a, b);
    }

    [Fact]
    public void Each_static_pointer_read_in_a_frame_is_the_object_of_that_frames_runtime()
    {
        var (a, b) = TwoGames(holdSecondLogin: true, wakeScreens: true);
        var seenA = a.InFrame(() => Pointers.Select(p => p.Read()).ToArray());
        var seenB = b.InFrame(() => Pointers.Select(p => p.Read()).ToArray());
        Interleave(a, b, 3);
        var seenAAgain = a.InFrame(() => Pointers.Select(p => p.Read()).ToArray());
        for (var i = 0; i < Pointers.Length; i++)
        {
            var name = Pointers[i].Name;
            Assert.True(seenA[i] is Component { IsDestroyed: false } ca && ca.Engine == a.Rt, name + " in the first game's frame");
            Assert.True(seenB[i] is Component { IsDestroyed: false } cb && cb.Engine == b.Rt, name + " in the second game's frame");
            Assert.Same(seenA[i], seenAAgain[i]);
        }
        Assert.Same(a.Scene.Game, seenA[0]);
        Assert.Same(b.Scene.Game, seenB[0]);
        // The first game's account is ready; the second one's login has not been answered.
        Assert.True(a.InFrame(() => PlayfabGameController.isDisable));
        Assert.False(b.InFrame(() => PlayfabGameController.isDisable));
    }

    [Fact]
    public void A_toast_a_balance_update_and_a_game_over_in_one_game_do_not_reach_the_other()
    {
        var (a, b) = TwoGames();
        var raisedA = 0;
        var raisedB = 0;
        a.Do(() => WalletWithdraw.currencyupdate += () => raisedA++);
        b.Do(() => WalletWithdraw.currencyupdate += () => raisedB++);

        // A toast.
        a.Do(() => Toast.Report("Only the first game's player sees this."));
        Interleave(a, b, 2);
        Assert.Equal("Only the first game's player sees this.", a.ToastText);
        Assert.True(a.Obj("ToastStrip").ActiveInHierarchy);
        Assert.Equal("", b.ToastText);
        Assert.False(b.Obj("ToastStrip").ActiveInHierarchy);

        // A balance read: stored and announced in its own game only.
        var callsOfB = b.Game.Fake.Calls.Count;
        a.Balances["DVL"] = 12f;
        a.Do(() => WalletWithdraw.Instance!.GetBalance("DVL"));
        Interleave(a, b, 3);
        Assert.Equal((12f, 9f), (a.Game.Settings.GetFloat("DVL"), b.Game.Settings.GetFloat("DVL")));
        Assert.Equal((1, 0), (raisedA, raisedB));
        Assert.Equal(callsOfB, b.Game.Fake.Calls.Count);

        // A lost game: its advertisement, its reward and its panel stay in the first game while the second waits
        // on its title card.
        var bot = Bot.Create("aim", 5);
        for (var guard = 0; !a.Scene.Ui.gameOver.ActiveInHierarchy; guard++)
        {
            Assert.True(guard < 200_000, "the first game never ended");
            bot.BeforeFrame(a.Rt);
            a.Frame();
            b.Frame();
        }
        Interleave(a, b, 3);
        Assert.Equal((1, 0), (a.Scene.Game.GamesOver, b.Scene.Game.GamesOver));
        Assert.Single(a.Rt.Scene.FindAll<AdOverlay>());
        Assert.Empty(b.Rt.Scene.FindAll<AdOverlay>());
        Assert.False(b.Scene.Ui.gameOver.ActiveInHierarchy);
        // The reward path: the game's record goes to the server, which pays for a game it verified.
        Assert.Contains(a.Game.Fake.Functions, f => f.StartsWith("finishGame", StringComparison.Ordinal));
        Assert.DoesNotContain(b.Game.Fake.Functions, f => f.StartsWith("finishGame", StringComparison.Ordinal) || f.StartsWith("startGame", StringComparison.Ordinal));
    }

    /// <summary>Runs <paramref name="action"/> on a thread to which no runtime flows, and returns what it threw.</summary>
    private static Exception? OutsideAnyRuntime(Action action)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { thrown = e; }
        });
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        return thrown;
    }

    private static readonly Dictionary<string, Action> Uses = new()
    {
        ["AdController.instance"] = () => AdController.instance = null,
        ["PlayfabGameController.isDisable"] = () => _ = PlayfabGameController.isDisable,
        ["WalletWithdraw.currencyupdate"] = () => WalletWithdraw.currencyupdate += () => { },
        ["InputManager.OnSwipe"] = () => InputManager.OnSwipe += _ => { },
        ["Toast.Report"] = () => Toast.Report("Lost"),
    };

    public static TheoryData<string> Outside()
    {
        var cases = new TheoryData<string>();
        foreach (var (name, _) in Pointers) cases.Add(name);
        foreach (var name in Uses.Keys) cases.Add(name);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Outside))]
    public void A_static_pointer_used_outside_any_runtime_throws_and_names_itself(string name)
    {
        // A game exists in the process, but none runs on the thread that asks.
        var game = new Side(dvl: 0).Load();
        game.Frame();
        var use = Uses.GetValueOrDefault(name) ?? (() => Pointers.Single(p => p.Name == name).Read());
        var e = Assert.IsType<InvalidOperationException>(OutsideAnyRuntime(use));
        Assert.StartsWith(name + " was used outside any game runtime", e.Message, StringComparison.Ordinal);
        Assert.Contains("no game runtime is running on this thread or flow of execution", e.Message, StringComparison.Ordinal);
        // Entering the runtime is the way in from such a thread.
        Assert.Null(OutsideAnyRuntime(() =>
        {
            using (game.Rt.Enter()) Assert.Same(game.Scene.Game, GameManager.Instance);
        }));
    }
}
