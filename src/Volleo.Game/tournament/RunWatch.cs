using Corvane.Volleo;
using Volleo.Board.Scene;
using Volleo.Contracts;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Tournament;

/// <summary>
/// Watching the verified run behind a leaderboard row: "watchRun" gives the run's record (seed, shots, recalls,
/// score) and the run is played again on a board of its own, in a runtime of its own that this runtime steps
/// (<see cref="EngineRuntime.ShownInstead"/> makes the host draw it), so that the player's balances, settings, run
/// keys and scene are never touched. Play/pause, x1/x2/x4 and close are on the watched board's own screen; closing
/// returns to the page as it was.
/// </summary>
public sealed class RunWatchService(EngineRuntime rt)
{
    public static RunWatchService Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<RunWatchService>();
        if (s is null) runtime.AddService(s = new RunWatchService(runtime));
        return s;
    }

    /// <summary>The run being watched, or null.</summary>
    public WatchedRun? Current { get; private set; }
    /// <summary>Whether a record is on its way.</summary>
    public bool Fetching { get; private set; }

    /// <summary>The name shown over a run opened from a shared link (the record names no player).</summary>
    public const string SharedRunName = "Shared run";

    /// <summary>Asks for the run behind row <paramref name="position"/> of <paramref name="board"/> and plays it.</summary>
    public void Watch(string board, int position, string name, string period = WatchPeriods.Current)
    {
        if (Current is not null) return;
        Fetch(ServerFunctionNames.WatchRun, CloudScript.Arguments(new WatchRunArgs(board, position, period)),
            "This run cannot be watched: ", record => Open(record, name));
    }

    /// <summary>Asks for the shared run <paramref name="runId"/> ("watchSharedRun") and plays it.</summary>
    public void WatchShared(long runId)
    {
        if (Current is not null) return;
        Fetch(ServerFunctionNames.WatchSharedRun, CloudScript.Arguments(new WatchSharedRunArgs(runId)),
            "This run cannot be watched: ", record => Open(record, SharedRunName));
    }

    /// <summary>Shares a link to the player's own run behind row <paramref name="position"/> of <paramref name="board"/>:
    /// the row's run is asked for as a watch would ask, and its id goes out through the share chooser.</summary>
    public void ShareOwn(string board, int position, string period = WatchPeriods.Current) =>
        Fetch(ServerFunctionNames.WatchRun, CloudScript.Arguments(new WatchRunArgs(board, position, period)),
            "This run cannot be shared: ", record =>
            {
                var links = Volleo.Game.Platform.PlatformServices.DeepLinks(rt);
                var settings = Volleo.Game.Platform.PlatformServices.Settings(rt);
                Volleo.Game.Platform.PlatformServices.ShareSheet(rt).Share(ShareText(settings.ProductName, RunLink.For(links.Scheme, record.RunId)),
                    ShareManager.ChooserTitle);
            });

    /// <summary>The shared text around the run's <paramref name="link"/>.</summary>
    public static string ShareText(string product, string link) => "Watch my tournament run in " + product + ":\n" + link;

    private void Fetch(string function, System.Text.Json.JsonElement? arguments, string refusal, Action<RunRecord> done)
    {
        if (Fetching) return;
        Fetching = true;
        GameBackend.Of(rt).ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = function,
            FunctionParameter = arguments,
        }, result =>
        {
            Fetching = false;
            if (CloudScript.FailureOf(result) is { } failure) { Toast.Report(refusal + failure); return; }
            RunRecord record;
            try
            {
                if (!ReplyRecord.TryRead<ResponseData>(result, out var reply) || !reply.success) throw new RunRecordException(RunRefusal.InvalidRecord, "no record");
                record = RunRecord.Parse(reply.data);
                if (record.Seed is null) throw new RunRecordException(RunRefusal.InvalidRecord, "no seed");
                if (!BoardLayout.IsKnown(BoardLayout.Of(record)))
                {
                    Toast.Report("This run was played on a newer board: update the game to watch it.");
                    return;
                }
            }
            catch (Exception e) when (e is RunRecordException or System.Text.Json.JsonException)
            {
                Toast.Report("The server's answer is not a run");
                return;
            }
            done(record);
        }, error =>
        {
            Fetching = false;
            Toast.Report(refusal + error.ErrorMessage);
        });
    }

    /// <summary>Plays <paramref name="record"/> (with its seed) on a board of its own.</summary>
    public WatchedRun Open(RunRecord record, string name)
    {
        Close();
        var host = rt.Scene.CreateObject("RunWatch");
        var watched = host.AddComponent<WatchedRun>();
        watched.Begin(rt, record, name, this);
        Current = watched;
        return watched;
    }

    /// <summary>Ends the watching and shows the page again.</summary>
    public void Close()
    {
        if (Current is not { } w) return;
        Current = null;
        if (rt.ShownInstead == w.Guest) rt.ShownInstead = null;
        if (!w.GameObject.IsDestroyed) rt.Scene.Destroy(w.GameObject);
    }
}

/// <summary>The watched run: steps its own runtime once per frame of the game's (unless paused) at the chosen speed.</summary>
public sealed class WatchedRun : Component
{
    public const string CanvasName = "RunWatchCanvas";

    private EngineRuntime _main = null!;
    private RunWatchService _service = null!;
    private RunRecord _record = null!;
    private UiText? _status;
    private UiButton? _pause;
    private readonly UiButton?[] _speeds = new UiButton?[3];
    private string _shown = "";

    public EngineRuntime Guest { get; private set; } = null!;
    public TournamentRunDriver? Driver { get; private set; }
    public bool Paused { get; private set; }
    public float Speed { get; private set; } = 1f;
    public string PlayerName { get; private set; } = "";
    /// <summary>The score the record claims (the row's score).</summary>
    public int RecordScore => _record.Score;

    internal void Begin(EngineRuntime main, RunRecord record, string name, RunWatchService service)
    {
        _main = main;
        _record = record;
        _service = service;
        PlayerName = name;
        Guest = new EngineRuntime(new RuntimeOptions { Seed = record.Seed, Settings = new MemorySettingsStore(), Log = new DebugLog() });
        Guest.Screen.Width = main.Screen.Width;
        Guest.Screen.Height = main.Screen.Height;
        Guest.LoadScene(g =>
        {
            var built = BoardScene.Build(g, new SceneOptions { BoardOnly = true });
            // The board's finish (cells, edges, bursts) as the player's own board has it; the record plays its own
            // recalls, so the band offers none, and the watched player's best is not this machine's.
            BoardParts.Add(g, built);
            if (g.Scene.Find("BoardHud")?.GetComponent<BoardHud>() is { } hud) hud.RecallOffered = false;
            g.Scene.Find("BestCaption")?.SetActive(false);
            g.Scene.Find("Best")?.SetActive(false);
            // The record plays the shots: the watched board takes no swipes of its own (its controls still take clicks).
            g.Scene.Find("InputManager")?.SetActive(false);
            BuildControls(g);
        });
        main.ShownInstead = Guest;
    }

    public void TogglePause() => Paused = !Paused;

    public void SetSpeed(float speed)
    {
        Speed = speed;
        Guest.Time.TimeScale = speed;
    }

    public void Close() => _main.Post(_service.Close);

    protected override void Update()
    {
        if (!Paused) Step();
        if (_status is not null && Driver is not null)
        {
            var score = Driver.Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
            var text = Driver.HasEnded ? PlayerName + " scored " + score
                : "WATCHING " + PlayerName + "  ·  " + score + (Paused ? "  ·  paused" : "");
            // The text changes with the score, not every frame.
            if (text != _shown) _status.Text = _shown = text;
        }
        if (_pause is not null) _pause.Label = Paused ? "PLAY" : "PAUSE";
        for (var i = 0; i < _speeds.Length; i++)
            if (_speeds[i] is { } speed)
            {
                var selected = (int)Speed == 1 << i;
                speed.Background = selected ? BoardScene.Accent : BoardScene.Slate;
                speed.TextColor = selected ? Color.FromHex("#0B1020") : Color.White;
            }
    }

    private void Step()
    {
        Guest.Screen.Width = _main.Screen.Width;
        Guest.Screen.Height = _main.Screen.Height;
        Guest.Frame(Time.UnscaledDeltaTime);
        if (Driver is null)
        {
            using (Guest.Enter())
            {
                if (GameManager.Instance is not { gridContainer: not null } gm) return;
                gm.uiManager.DisplayTitlecard(false);
                Guest.Time.TimeScale = Speed;
                Driver = TournamentRunDriver.Begin(gm, _record.Seed!.Value, TournamentRunDriver.RunSeconds, _record.Shots, _record.Recalls,
                    BoardLayout.Of(_record));
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_main.ShownInstead == Guest) _main.ShownInstead = null;
    }

    private void BuildControls(EngineRuntime g)
    {
        var b = new UiBuilder(g.Scene);
        var canvas = b.Canvas(CanvasName, 100);
        // Along the bottom edge, under the board: the window's own sound and pause buttons keep the top right corner.
        var bar = b.Panel(canvas, "WatchBar", new Rect(0, UiCanvas.Height - 104, UiCanvas.Width, 104), Color.FromHex("#0F172A"), 0).GameObject;
        _status = b.Text(bar, "WatchStatus", new Rect(16, 6, UiCanvas.Width - 32, 34), "WATCHING " + PlayerName, 22, BoardScene.Gold, TextAlign.Center, bold: true);
        _pause = b.Button(bar, "WatchPause", new Rect(16, 46, 108, 50), "PAUSE", BoardScene.Slate, TogglePause, 20);
        _speeds[0] = b.Button(bar, "WatchSpeed1", new Rect(136, 46, 72, 50), "x1", BoardScene.Slate, () => SetSpeed(1), 20);
        _speeds[1] = b.Button(bar, "WatchSpeed2", new Rect(216, 46, 72, 50), "x2", BoardScene.Slate, () => SetSpeed(2), 20);
        _speeds[2] = b.Button(bar, "WatchSpeed4", new Rect(296, 46, 72, 50), "x4", BoardScene.Slate, () => SetSpeed(4), 20);
        b.Button(bar, "WatchClose", new Rect(396, 46, 128, 50), "CLOSE", BoardScene.Accent, Close, 20).TextColor = Color.FromHex("#0B1020");
    }
}
