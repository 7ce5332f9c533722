/*
 * Stands in for the game's backend in tests and supplies a headless runtime wired to it. Each
 * client method wraps its request in a Call and passes it to Record, which lists it and returns a
 * task. Auto may answer the call on the spot; otherwise the task stays open until the test finds
 * the call, usually through Pending, and calls Answer. Healthy is a ready-made Auto for a server
 * where everything succeeds. BackendTestGame installs the fake as a service, and LoadTinyScene
 * then starts the components that use it.
 */
using System.Text.Json;
using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Platform;

namespace Volleo.Game.Tests;

/// <summary>
/// An in-process backend: records every call in order and answers it either at once (through <see cref="Auto"/>)
/// or when the test says so, so tests decide the order replies arrive in.
/// </summary>
public sealed class FakeBackend : IBackendClient
{
    /// <summary>
    /// Doubles as its own lock; both the adding in Record and the copying in Calls hold it.
    /// </summary>
    private readonly List<Call> _calls = [];

    public sealed class Call
    {
        /// <summary>
        /// Set by Record before the call is listed, so a call found through Calls or Pending can be
        /// answered.
        /// </summary>
        internal Action<object> Complete = null!;
        public required string Operation { get; init; }
        /// <summary>
        /// Function, Parameter and PlayStreamEvent are filled for cloud script calls and stay null
        /// for the other operations.
        /// </summary>
        public string? Function { get; init; }
        public string? Parameter { get; init; }
        public bool? PlayStreamEvent { get; init; }
        public object Request { get; init; } = null!;
        public bool Answered { get; private set; }

        /// <summary>Answers with a result record or a <see cref="BackendError"/>.</summary>
        public void Answer(object reply)
        {
            // Set before completing, because Complete may run the waiting game code inline, and
            // that code may already look at Pending or send the same function again. A second
            // Answer throws, since the task can be completed only once.
            Answered = true;
            Complete(reply);
        }

        /// <summary>
        /// Gives "startGame" for a call without arguments and the name, a space and the raw JSON
        /// for one with them. Operations that are not scripts give their operation name.
        /// </summary>
        public override string ToString() => Function is null ? Operation : Parameter is null ? Function : $"{Function} {Parameter}";
    }

    /// <summary>Answers a call at once; null leaves it waiting for the test.</summary>
    public Func<Call, object?>? Auto { get; set; }

    public string TitleId { get; set; } = "VOLLEO";

    /// <summary>
    /// A copy taken under the lock, so a test can walk through it while new calls are being
    /// recorded.
    /// </summary>
    public IReadOnlyList<Call> Calls { get { lock (_calls) return _calls.ToArray(); } }

    /// <summary>Server functions called so far, as "name {arguments}".</summary>
    public List<string> Functions => Calls.Where(c => c.Function is not null).Select(c => c.ToString()).ToList();

    /// <summary>
    /// Throws unless exactly one such call is waiting, so a request sent twice by mistake fails the
    /// test here.
    /// </summary>
    public Call Pending(string function) => Calls.Single(c => c.Function == function && !c.Answered);

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so the result does not depend on how long
    /// the document lives.
    /// </summary>
    public static ExecuteCloudScriptResult Script(string functionResultJson) =>
        new() { FunctionResult = JsonDocument.Parse(functionResultJson).RootElement.Clone() };

    /// <summary>
    /// A script that failed on the server is still a successful request: Record wraps this as
    /// Success with Error filled in. Use Error below for a request that itself fails.
    /// </summary>
    public static ExecuteCloudScriptResult ScriptError(string message) =>
        new() { Error = new ScriptExecutionError { Error = "FunctionExecutionError", Message = message } };

    public static BackendError Error(string message, int httpCode = 400, string name = "InvalidParams", int code = 1000) =>
        new(name, code, message, httpCode);

    /// <summary>Answers like a healthy server: a login, "createUser", balances from <paramref name="balances"/>.</summary>
    public static Func<Call, object?> Healthy(Dictionary<string, float>? balances = null, string? displayName = "Brick") => call =>
        call.Operation switch
        {
            "LoginWithCustomID" => new LoginResult { SessionTicket = "ticket-not-for-logs", PlayFabId = "P1" },
            "GetAccountInfo" => new GetAccountInfoResult { AccountInfo = new UserAccountInfo { TitleInfo = new UserTitleInfo { DisplayName = displayName } } },
            "ExecuteCloudScript" when call.Function == "GetBalance" =>
                Script($$"""{"type":"GetBalance","success":true,"data":{{Balance(balances, call)}}}"""),
            // A run is issued with seed 7; a submitted run is verified at the score it claims.
            "ExecuteCloudScript" when call.Function == "startTournamentRun" =>
                Script("""{"type":"startTournamentRun","success":true,"data":"{\"runId\":1,\"seed\":7,\"duration\":120}"}"""),
            "ExecuteCloudScript" when call.Function == "submitTournamentRun" =>
                Script(JsonSerializer.Serialize(new
                {
                    type = "submitTournamentRun",
                    success = true,
                    data = JsonSerializer.Serialize(new { runId = 1, score = JsonDocument.Parse(call.Parameter!).RootElement.GetProperty("score").GetInt32() }),
                })),
            // A normal game is issued with seed 7; a finished one is verified at the turn it claims and pays 1.
            "ExecuteCloudScript" when call.Function == "startGame" =>
                Script("""{"type":"startGame","success":true,"data":"{\"gameId\":1,\"seed\":7,\"maxDuration\":3600}"}"""),
            "ExecuteCloudScript" when call.Function == "finishGame" =>
                Script(JsonSerializer.Serialize(new
                {
                    type = "finishGame",
                    success = true,
                    data = JsonSerializer.Serialize(new
                    {
                        gameId = JsonDocument.Parse(call.Parameter!).RootElement.GetProperty("runId").GetInt64(),
                        score = JsonDocument.Parse(call.Parameter!).RootElement.GetProperty("score").GetInt32(),
                        reward = 1,
                        best = JsonDocument.Parse(call.Parameter!).RootElement.GetProperty("score").GetInt32(),
                    }),
                })),
            "ExecuteCloudScript" => Script($$"""{"type":"{{call.Function}}","success":true,"data":"ok"}"""),
            "UpdateUserTitleDisplayName" => new UpdateUserTitleDisplayNameResult(),
            "UpdatePlayerStatistics" => new UpdatePlayerStatisticsResult(),
            "GetLeaderboard" or "GetLeaderboardAroundPlayer" => new GetLeaderboardResult(),
            _ => new GetUserInventoryResult(),
        };

    private static string Balance(Dictionary<string, float>? balances, Call call)
    {
        // Expects a parameter object with a "symbol" property; a GetBalance call without one
        // throws here.
        var symbol = JsonDocument.Parse(call.Parameter!).RootElement.GetProperty("symbol").GetString()!;
        // A symbol missing from the balances counts as 0. The number goes unquoted into the JSON
        // text, so it needs the invariant format: 1.5 written as "1,5" under another culture would
        // break the document.
        return (balances is not null && balances.TryGetValue(symbol, out var v) ? v : 0f)
            .ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public Task<BackendResult<LoginResult>> LoginWithCustomIDAsync(LoginWithCustomIdRequest request) =>
        Record<LoginResult>(new Call { Operation = "LoginWithCustomID", Request = request });

    /// <summary>
    /// The parameter is kept as the raw JSON text that was sent, so tests can compare it literally;
    /// a missing parameter stays null.
    /// </summary>
    public Task<BackendResult<ExecuteCloudScriptResult>> ExecuteCloudScriptAsync(ExecuteCloudScriptRequest request) =>
        Record<ExecuteCloudScriptResult>(new Call
        {
            Operation = "ExecuteCloudScript",
            Function = request.FunctionName,
            Parameter = request.FunctionParameter?.GetRawText(),
            PlayStreamEvent = request.GeneratePlayStreamEvent,
            Request = request,
        });

    public Task<BackendResult<GetAccountInfoResult>> GetAccountInfoAsync(GetAccountInfoRequest request) =>
        Record<GetAccountInfoResult>(new Call { Operation = "GetAccountInfo", Request = request });

    public Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(UpdateUserTitleDisplayNameRequest request) =>
        Record<UpdateUserTitleDisplayNameResult>(new Call { Operation = "UpdateUserTitleDisplayName", Request = request });

    public Task<BackendResult<UpdatePlayerStatisticsResult>> UpdatePlayerStatisticsAsync(UpdatePlayerStatisticsRequest request) =>
        Record<UpdatePlayerStatisticsResult>(new Call { Operation = "UpdatePlayerStatistics", Request = request });

    public Task<BackendResult<GetUserInventoryResult>> GetUserInventoryAsync(GetUserInventoryRequest request) =>
        Record<GetUserInventoryResult>(new Call { Operation = "GetUserInventory", Request = request });

    /// <summary>
    /// This and the next method return the same result type; tests and Auto tell them apart by the
    /// operation name.
    /// </summary>
    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAsync(GetLeaderboardRequest request) =>
        Record<GetLeaderboardResult>(new Call { Operation = "GetLeaderboard", Request = request });

    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAroundPlayerAsync(GetLeaderboardAroundPlayerRequest request) =>
        Record<GetLeaderboardResult>(new Call { Operation = "GetLeaderboardAroundPlayer", Request = request });

    /// <summary>
    /// T is the result type the caller awaits, and a reply from Auto or the test has to be of that
    /// type or a BackendError.
    /// </summary>
    private Task<BackendResult<T>> Record<T>(Call call)
        where T : class
    {
        // Continuations run inline when the test answers, so the reply is posted before the next frame.
        var tcs = new TaskCompletionSource<BackendResult<T>>();
        // A BackendError becomes a failed result and anything else is cast to T. A reply of the
        // wrong type throws InvalidCastException out of Answer and leaves the task open.
        call.Complete = reply => tcs.SetResult(reply is BackendError e ? BackendResult<T>.Failure(e) : BackendResult<T>.Success((T)reply));
        // Listed before Auto is asked, so a call answered at once still appears in Calls, and in
        // the order it was made.
        lock (_calls) _calls.Add(call);
        // When Auto gives a reply, the task is complete before it is returned, so an awaiting
        // caller goes on without a pause. No Auto, or null from it, leaves the call waiting.
        if (Auto?.Invoke(call) is { } auto) call.Answer(auto);
        return tcs.Task;
    }
}

/// <summary>A headless runtime with the fake backend installed and its log recorded.</summary>
public sealed class BackendTestGame
{
    /// <summary>
    /// Installs the services but loads no scene, so a test can still prepare settings or change the
    /// fake before LoadTinyScene. Without an auto function each call waits to be answered by the
    /// test.
    /// </summary>
    public BackendTestGame(Func<FakeBackend.Call, object?>? auto = null)
    {
        Runtime = new EngineRuntime(new RuntimeOptions { Seed = 1, ThrowLifecycleErrors = true });
        Runtime.Screen.Width = 540;
        Runtime.Screen.Height = 960;
        Fake = new FakeBackend { Auto = auto };
        Runtime.AddService<IBackendClient>(Fake);
        Runtime.AddService<IDeviceIdentity>(new MemoryDeviceIdentity("device-1"));
        Log = new LogRecorder(Runtime.Log);
    }

    public EngineRuntime Runtime { get; }
    public FakeBackend Fake { get; }
    public LogRecorder Log { get; }
    public ISettingsStore Settings => Runtime.Settings;

    public List<string> Lines => Log.Lines.Select(l => l.Message).ToList();

    /// <summary>A scene of one controller and one wallet (and what <paramref name="extra"/> adds).</summary>
    public BackendTestGame LoadTinyScene(Action<EngineRuntime>? extra = null)
    {
        Runtime.LoadScene(rt =>
        {
            var controller = rt.Scene.CreateObject("Controller").AddComponent<PlayfabGameController>();
            // Set while the scene is being built, ahead of the first frame in which the controller
            // runs.
            controller.titleId = "VOLLEO";
            rt.Scene.CreateObject("Wallet").AddComponent<WalletWithdraw>();
            // Comes last, so what it adds can already find the controller and the wallet in the
            // scene.
            extra?.Invoke(rt);
        });
        // Gives the new components their first frame. Any calls they make in it are in Fake.Calls
        // when this method returns.
        Frame();
        return this;
    }

    public void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) Runtime.Frame(1.0 / 60);
    }

    /// <summary>Counts <see cref="WalletWithdraw.currencyupdate"/> raises from now on.</summary>
    public Func<int> CountCurrencyUpdates()
    {
        // The handler and the returned function share this variable, so the function gives the
        // count at the moment it is called: 0 at first, 2 after two raises. The handler is not
        // removed.
        var n = 0;
        using (Runtime.Enter()) WalletWithdraw.currencyupdate += () => n++;
        return () => n;
    }
}
