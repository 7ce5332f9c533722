using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Tournament;

/// <summary>
/// The tournament page and the tournament cycle: the enrolment check when a page is opened (with the first-visit
/// tutorial, the entry offer and the missing-balance message), the entry with the token fee, the start of a timed
/// run of the board game, the time-up panel, and the posting of the run's turn count. It also loads the page's
/// leaderboard (the player's own entry, then the top list) and runs the countdown to the end of the period.
///
/// Its own object is the page: child 0 is the leaderboard view, 1 the missing-balance panel, 2 the entry panel.
/// Showing the page ends a run that is still going (without posting it).
/// </summary>
public class LeaderboardManager : Component
{
    public const string IsInTournamentKey = "IsInTournament";
    public const string TutorialKey = "Tutorial";
    /// <summary>The statistic every run is posted to and every top list is read from.</summary>
    public const string ScoreStatistic = "PlayerScore";
    public const float RunSeconds = TournamentRunDriver.RunSeconds;
    public const int TopListSize = 50;

    public enum TournamentType
    {
        DAILY = 0,
        WEEKLY = 1,
        MONTHLY = 2,
    }

    /// <summary>The tournament page of the running runtime (the last one shown).</summary>
    public static LeaderboardManager? instance { get => Current.Value; set => Current.Value = value; }
    private static readonly RuntimeLocal<LeaderboardManager?> Current = new("LeaderboardManager.instance");

    public GameObject leaderboardContainer = null!;
    public LeaderboardUI leaderboardScoreUI = null!;
    public GameObject footerUI = null!;
    public GameObject? loading;
    public UiText? daysText, HoursText, MinutesText, SecondsText;
    public bool isTimerActive;
    public GameObject? TimerText;
    public GameObject? TimerUpPanelOnTournament;
    public PlayerLeaderboardEntry? playerData;
    public int AmountRequiredToJoinTournament = 10;
    /// <summary>Raised when the server reports an entry fee other than the one shown.</summary>
    public event Action<int>? EntryFeeChanged;

    /// <summary>Raised with the tokens a finished game pays, as the server's enrolment check reports it.</summary>
    public event Action<int>? GameRewardReported;
    public int AmountOfRewardAtTournamentEnd = 17000;
    public UiText? DovrelRequiredText;
    public UiText? RewardInfoText;
    /// <summary>The page's line with its board's prize, shown on every view of the page once the server reported it.</summary>
    public UiText? PagePrizeText;
    public Timer? timer;
    public UiText? PlayerscoreText;
    public TournamentType tournamentType;
    public float dovrelValue;
    public GameObject? tutorial;
    /// <summary>The page's line about the runs left on the entry ("1 run left").</summary>
    public UiText? RunsLeftText;
    /// <summary>The page's PLAY button: ENTER while the standings are shown to a player without an entry.</summary>
    public UiButton? playButton;
    /// <summary>Shown in place of the rows while a period has no score yet.</summary>
    public UiText? emptyStandingsText;
    /// <summary>Runs left on the entry as the last enrolment check reported them (null: not reported).</summary>
    public int? runsLeft;

    /// <summary>The wallet app's store page, opened by <see cref="OpenWalletAppOnStore"/>.</summary>
    public string walletStoreUrl = "";

    /// <summary>Raised after the backend accepted an entry (the fee is paid); the page's controls start the run.</summary>
    public event Action? Enrolled;

    private EngineRuntime _rt = null!;
    private bool _enrolling;
    // The page on screen: answers of an earlier opening (another tab) are dropped, and one countdown runs.
    private int _opening;
    private Routine? _countdown;
    private bool _frozen;
    private float _timeScaleBeforeFreeze = 1f;

    /// <summary>Whether an entry request is on its way (the entry control waits for its answer).</summary>
    public bool IsEnrolling => _enrolling;

    /// <summary>The page value that <see cref="ShowTournament"/> takes for <paramref name="type"/>.</summary>
    public static string PageValueOf(TournamentType type) => type switch
    {
        TournamentType.DAILY => "daily",
        TournamentType.MONTHLY => "monthly",
        _ => "weekly",
    };

    public static string StatisticOf(TournamentType type) => type switch
    {
        TournamentType.DAILY => "PlayerScoreDaily",
        TournamentType.MONTHLY => "PlayerScoreMonthly",
        _ => ScoreStatistic,
    };

    private GameBackend Client => GameBackend.Of(_rt);
    private ISettingsStore Settings => _rt.Settings;
    private DebugLog Log => _rt.Log;
    private TimeProvider Clock => _rt.GetService<TimeProvider>() ?? TimeProvider.System;

    protected override void Awake() => _rt = Engine;

    protected override void OnEnable()
    {
        Current.Set(_rt, this);
        isTimerActive = true;
        // Opening the page leaves any run that was still going.
        TournamentRunService.Of(_rt).Abandon();
        Settings.SetInt(IsInTournamentKey, 0);
        Settings.SetInt(GameManager.TournamentLevelsKey, 0);
        Settings.Save();
    }

    protected override void OnDisable() => isTimerActive = false;

    protected override void OnDestroy() => Current.Clear(_rt, this);

    // ---------- opening a page ----------

    public void ShowTournament(string value)
    {
        tournamentType = value switch
        {
            "daily" => TournamentType.DAILY,
            "weekly" => TournamentType.WEEKLY,
            "monthly" => TournamentType.MONTHLY,
            _ => throw new ArgumentException($"'{value}' is not a tournament page (daily, weekly or monthly)", nameof(value)),
        };
        _opening++;
        StopCountdown();
        if (PagePrizeText is not null) PagePrizeText.Text = "";
        GetPlayer();
    }

    public void GetPlayer()
    {
        if (Settings.HasKey(TutorialKey))
        {
            EnrolledInTournament();
            return;
        }
        Settings.SetInt(TutorialKey, 1);
        Settings.Save();
        if (tutorial is null) return;
        tutorial.SetActive(true);
        SetChild(tutorial, 1, true);
        SetChild(tutorial, 2, false);
        SetChild(tutorial, 3, false);
    }

    /// <summary>True while the page shows the standings to a player who has no entry (no runs to play).</summary>
    public bool ShowingStandingsOnly { get; private set; }

    /// <summary>
    /// Shows the page's standings (with their Watch controls) without an entry: the entry and missing-balance panels
    /// offer it, so a player whose runs are used up, or who has not entered, still sees the board and its runs.
    /// </summary>
    public void ShowStandings()
    {
        ShowingStandingsOnly = true;
        SetChild(GameObject, 1, false);
        SetChild(GameObject, 2, false);
        SetChild(GameObject, 0, true);
        RunsLeftText?.GameObject.SetActive(false);
        if (playButton is not null) playButton.Label = "ENTER";
        GetPlayerLeaderboardData();
    }

    public void EnrolledInTournament()
    {
        ShowingStandingsOnly = false;
        if (playButton is not null) playButton.Label = "PLAY";
        loading?.SetActive(true);
        var opening = _opening;
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.IsEnrolledInTournament,
            GeneratePlayStreamEvent = true,
        }, r => { if (opening == _opening) OnEnrolledInTournamentSuccess(r); },
            e => { if (opening == _opening) OnEnrolledInTournamentFail(e); });
    }

    public void OnEnrolledInTournamentSuccess(ExecuteCloudScriptResult result)
    {
        // A function that failed on the server, or an answer that is not the reply record, says nothing about the
        // entry: taking it for "not enrolled" would offer to charge the fee again.
        if (CloudScript.FailureOf(result) is { } failure
            || !ReplyRecord.TryRead<LeaderBoard.ResponseData>(result, out var reply))
        {
            loading?.SetActive(false);
            Toast.Report("Could not check your tournament entry. Please try again.");
            return;
        }
        Log.Log("RespData " + (reply.success ? "True" : "False"));
        WalletWithdraw.Instance?.GetBalance(WalletWithdraw.Dvl);
        // An entry buys a number of runs: the page says how many are left; once they are used up the server answers
        // "not enrolled" and the entry is offered again.
        runsLeft = TournamentPrizes.RunsLeft(result);
        // The fee is the server's: the panels show what entering costs now.
        if (TournamentPrizes.EntryFee(result) is { } serverFee && serverFee != AmountRequiredToJoinTournament)
        {
            AmountRequiredToJoinTournament = serverFee;
            EntryFeeChanged?.Invoke(serverFee);
        }
        if (TournamentPrizes.GameReward(result) is { } reward) GameRewardReported?.Invoke(reward);
        var prize = TournamentPrizes.Reported(result, StatisticOf(tournamentType)) ?? AmountOfRewardAtTournamentEnd;
        if (PagePrizeText is not null) PagePrizeText.Text = PagePrizeLine(prize);
        if (RunsLeftText is not null)
        {
            RunsLeftText.Text = reply.success && runsLeft is { } left ? TournamentPrizes.RunsLeftText(left) : "";
            RunsLeftText.GameObject.SetActive(reply.success && runsLeft is not null);
        }
        if (reply.success)
        {
            GetPlayerLeaderboardData();
            loading?.SetActive(true);
            SetChild(GameObject, 0, true);
            SetChild(GameObject, 2, false);
            WalletWithdraw.Instance?.GetBalance(WalletWithdraw.Dvl);
            return;
        }
        loading?.SetActive(false);
        // The balance stored now, before the refresh just asked for arrives.
        dovrelValue = Settings.GetFloat(WalletWithdraw.Dvl);
        var fee = AmountRequiredToJoinTournament.ToString(CultureInfo.InvariantCulture);
        if (dovrelValue < (float)AmountRequiredToJoinTournament)
        {
            SetChild(GameObject, 0, false);
            SetChild(GameObject, 1, true);
            if (DovrelRequiredText is not null)
                DovrelRequiredText.Text = "You Need " + fee + " DOVRELS to Participate in Tournament";
        }
        else
        {
            SetChild(GameObject, 0, false);
            SetChild(GameObject, 2, true);
            if (RewardInfoText is not null)
                RewardInfoText.Text = PrizeText(prize);
        }
    }

    /// <summary>The entry panel's promise: the prize the server pays for this page's board, or that it pays none.</summary>
    private static string PrizeText(long amount) => amount > 0
        ? " The Top Player will get " + Amounts.Whole(amount) + " SATS at the end of tournament"
        : " This tournament pays no prize; it is played for the ranking";

    /// <summary>The page's prize line: what its top player wins, or that it pays none.</summary>
    public static string PagePrizeLine(long amount) => amount > 0
        ? "Top player wins " + Amounts.Whole(amount) + " SATS"
        : "No prize: played for the ranking";

    public void OnEnrolledInTournamentFail(BackendError error)
    {
        loading?.SetActive(false);
        Toast.Report("Could not check your tournament entry: " + error.ErrorMessage);
    }

    // ---------- entering ----------

    public void EnrollTournamentViaDovrel() => EnrollInTournament();

    public void EnrollInTournament()
    {
        // One entry at a time: a second tap while the first is on its way would pay the fee twice.
        if (_enrolling) return;
        _enrolling = true;
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = ServerFunctionNames.EnrollTournament }, result =>
        {
            _enrolling = false;
            if (CloudScript.FailureOf(result) is { } failure)
            {
                Log.LogWarning("Entering the tournament failed on the server: " + failure);
                Toast.Report("Could not enter the tournament. Please try again.");
                return;
            }
            Log.LogDebug("cloudError");
            WalletWithdraw.Instance?.GetBalance(WalletWithdraw.Dvl);
            Enrolled?.Invoke();
        }, error =>
        {
            _enrolling = false;
            Log.LogWarning("Entering the tournament failed: " + error.ErrorReport);
            Toast.Report("Could not enter the tournament: " + error.ErrorMessage);
        });
    }

    // ---------- the run ----------

    /// <summary>Raised when a run has started (the server issued it); the page's controls leave the menus then.</summary>
    public event Action? RunStarted;

    private TournamentRunService Runs => TournamentRunService.Of(_rt);

    /// <summary>
    /// Starts a run: the server issues it first (its id and the seed of its board) while the page shows that it is
    /// busy; the countdown and the game start only with the answer. A refusal is told in a toast and starts nothing.
    /// </summary>
    public void StartTournament()
    {
        if (Runs.Starting) return;
        loading?.SetActive(true);
        Runs.RequestRun(ticket =>
        {
            loading?.SetActive(false);
            if (IsDestroyed) return;
            BeginRun(ticket);
        }, message =>
        {
            loading?.SetActive(false);
            Toast.Report("Could not start the tournament run: " + message);
        });
    }

    private void BeginRun(RunTicket ticket)
    {
        Settings.SetInt(IsInTournamentKey, 1);
        Settings.SetInt(GameManager.TournamentLevelsKey, 1);
        // Every run counts from zero, whatever an earlier game left under the key.
        Settings.SetInt(GameManager.TournamentScoreKey, 0);
        Settings.Save();
        if (timer is not null) timer.timeRemaining = ticket.Duration;
        Log.Log("StartTournament");
        RunStarted?.Invoke();
        if (GameManager.Instance is { } game)
        {
            var run = Runs.Begin(game, ticket);
            if (timer is not null) timer.run = run;
        }
    }

    /// <summary>Shows the time-up panel with the run's count. The board stands still under it until the count is
    /// posted, so the count shown is the count posted.</summary>
    public void GamesUp()
    {
        if (PlayerscoreText is not null)
            PlayerscoreText.Text = Amounts.Whole(Settings.GetInt(GameManager.TournamentScoreKey));
        TimerUpPanelOnTournament?.SetActive(true);
        if (!_frozen)
        {
            _frozen = true;
            _timeScaleBeforeFreeze = _rt.Time.TimeScale;
            _rt.Time.TimeScale = 0f;
        }
    }

    public void UploadScore()
    {
        if (_frozen)
        {
            _frozen = false;
            _rt.Time.TimeScale = _timeScaleBeforeFreeze;
        }
        AdController.instance?.ShowRewardedAd();
        // The reloaded scene comes back to this page once the score has been taken.
        TournamentReturn.Of(_rt).Begin(PageValueOf(tournamentType));
        CheckHighScore(Settings.GetInt(GameManager.TournamentScoreKey));
        TimerText?.SetActive(false);
        TimerUpPanelOnTournament?.SetActive(false);
        Settings.SetInt(GameManager.TournamentScoreKey, 0);
        Settings.SetInt(IsInTournamentKey, 0);
        Settings.SetInt(GameManager.TournamentLevelsKey, 0);
        Settings.Save();
        _rt.ReloadScene();
    }

    // The posting's answers arrive after the reload: these steps use only the runtime, never the page.

    /// <summary>Posts the run's score; the run service sends it once the server has verified the run.</summary>
    public void CheckHighScore(int score) => Runs.PostScore(score);

    public void PostScoreToLeaderboard(int score) => Runs.PostStatistic(score);

    public void OnScorePosted(UpdatePlayerStatisticsResult result) =>
        _rt.Log.Log("Score posted to leaderboard: " + ScoreStatistic);

    // ---------- the leaderboard ----------

    public void GetPlayerLeaderboardData()
    {
        Log.Log(string.Format(CultureInfo.InvariantCulture, "{0} LeaderBoard", tournamentType));
        loading?.SetActive(true);
        var opening = _opening;
        Client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest
        {
            StatisticName = StatisticOf(tournamentType),
            MaxResultsCount = 1,
        }, r => { if (opening == _opening) OnLeaderboardDataReceived(r); },
            e => { if (opening == _opening) OnErrorad(e); });
    }

    public void OnLeaderboardDataReceived(GetLeaderboardResult result)
    {
        if (result.Leaderboard.Count == 0)
        {
            playerData = null;
            GetTopPlayers();
            Log.Log("Player data not found in the leaderboard");
            // The period ends for everyone: its countdown runs whether or not the player is on the board.
            StopCountdown();
            _countdown = StartRoutine(RemiainigTimeToDisplay(result));
            return;
        }
        var entry = result.Leaderboard[0];
        playerData = entry;
        Log.Log("<color=green>Position: " + entry.Position.ToString(CultureInfo.InvariantCulture)
            + ", Name: " + entry.DisplayName + ", Score: " + entry.StatValue.ToString(CultureInfo.InvariantCulture) + "</color>");
        GetTopPlayers();
        // One countdown writes the labels: the one of the page on screen.
        StopCountdown();
        _countdown = StartRoutine(RemiainigTimeToDisplay(result));
    }

    public void OnErrorad(BackendError error)
    {
        Log.LogError("Failed to retrieve player leaderboard data: " + error.ErrorReport);
        loading?.SetActive(false);
        Toast.Report("Could not load the leaderboard: " + error.ErrorMessage);
    }

    public void GetTopPlayers()
    {
        var opening = _opening;
        Client.GetLeaderboard(new GetLeaderboardRequest
        {
            StatisticName = ScoreStatistic,
            StartPosition = 0,
            MaxResultsCount = TopListSize,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true },
        }, r => { if (opening == _opening) OnLeaderboardReceived(r); },
            e => { if (opening == _opening) OnError(e); });
    }

    public void OnLeaderboardReceived(GetLeaderboardResult result)
    {
        Log.LogDebug("111" + result.Leaderboard.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var child in leaderboardContainer.Children.ToArray())
        {
            Destroy(child);
            Log.LogDebug("222");
        }
        var player = playerData;
        emptyStandingsText?.GameObject.SetActive(result.Leaderboard.Count == 0);
        foreach (var entry in result.Leaderboard)
        {
            Log.LogDebug("inint" + entry.Position.ToString(CultureInfo.InvariantCulture));
            var row = Instantiate(leaderboardScoreUI, leaderboardContainer);
            FillRow(row, entry, ScoreStatistic, own: player is not null && entry.Position == player.Position);
            if (entry.Position <= 0)
            {
                row.badge = entry.Position;
                Log.LogDebug("inint222");
            }
            if (player is not null && entry.Position == player.Position)
            {
                row.state = true;
                SetBodyScale(row, 1.05f);
            }
        }
        if (player is not null && player.Position > 9)
        {
            Instantiate(footerUI, leaderboardContainer);
            var own = Instantiate(leaderboardScoreUI, leaderboardContainer);
            FillRow(own, player, StatisticOf(tournamentType), own: true);
            own.state = true;
            SetBodyScale(own, 1f);
        }
        leaderboardContainer.GetComponent<LeaderboardListLayout>()?.RevealSelected();
        loading?.SetActive(false);
        Log.LogDebug("End");
    }

    public void OnError(BackendError error)
    {
        Log.LogError("Failed to retrieve leaderboard: " + error.ErrorReport);
        loading?.SetActive(false);
        Toast.Report("Could not load the leaderboard: " + error.ErrorMessage);
    }

    /// <summary>A player without a display name is listed under this text.</summary>
    public const string NoNameText = "(no name)";

    private void FillRow(LeaderboardUI row, PlayerLeaderboardEntry entry, string board, bool own)
    {
        if (row.GameObject.Children.Count > 0 && row.watchButton is null)
        {
            // The row's own run: the board it is read from and its position there, in the running period.
            var position = entry.Position;
            var shown = string.IsNullOrEmpty(entry.DisplayName) ? NoNameText : entry.DisplayName;
            row.watchButton = new Volleo.Board.Scene.UiBuilder(Engine.Scene).Button(row.GameObject.Children[0], "Watch",
                new Rect(258, 7, 70, 30), "WATCH", Volleo.Board.Scene.BoardScene.Slate,
                () => RunWatchService.Of(Engine).Watch(board, position, shown), 14);
            if (own)
            {
                // The player's own run can be shared: the link names the run behind this row.
                row.nameText.Rect = row.nameText.Rect with { Width = 80 };
                row.shareButton = new Volleo.Board.Scene.UiBuilder(Engine.Scene).Button(row.GameObject.Children[0], "Share",
                    new Rect(186, 7, 68, 30), "SHARE", Volleo.Board.Scene.BoardScene.Slate,
                    () => RunWatchService.Of(Engine).ShareOwn(board, position), 14);
            }
        }
        // The name exactly as the player chose it.
        var name = string.IsNullOrEmpty(entry.DisplayName) ? NoNameText : entry.DisplayName;
        row.rank = Amounts.Whole(entry.Position + 1);
        row.GameObject.Name = name;
        row.userName = name;
        row.score = Amounts.Whole(entry.StatValue);
    }

    private static void SetBodyScale(LeaderboardUI row, float scale)
    {
        if (row.GameObject.Children.Count > 0) row.GameObject.Children[0].LocalScale = new Vector3(scale, scale, scale);
    }

    // ---------- the period countdown ----------

    public IEnumerator RemiainigTimeToDisplay(GetLeaderboardResult result)
    {
        if (result.NextReset is not { } next) yield break;
        var reset = next.Kind switch
        {
            DateTimeKind.Local => next.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(next, DateTimeKind.Utc),
            _ => next,
        };
        while (isTimerActive)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (!isTimerActive) yield break;
            var remaining = reset - Clock.GetUtcNow().UtcDateTime;
            if (daysText is not null) daysText.Text = Two(remaining.Days) + " :";
            if (HoursText is not null) HoursText.Text = Two(remaining.Hours) + " :";
            if (MinutesText is not null) MinutesText.Text = Two(remaining.Minutes) + " :";
            if (SecondsText is not null) SecondsText.Text = Two(remaining.Seconds);
        }
    }

    private static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Stops the running period countdown and puts the labels back to dashes until the next one ticks.</summary>
    private void StopCountdown()
    {
        StopRoutine(_countdown);
        _countdown = null;
        if (daysText is not null) daysText.Text = "-- :";
        if (HoursText is not null) HoursText.Text = "-- :";
        if (MinutesText is not null) MinutesText.Text = "-- :";
        if (SecondsText is not null) SecondsText.Text = "--";
    }

    public void StartTimer(bool value) => isTimerActive = value;

    // ---------- tokens and the wallet app ----------

    public void AddDovrel(int score, string type, bool isTrounament)
    {
        var rt = _rt;
        GameBackend.Of(rt).ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.AddDovrel,
            FunctionParameter = CloudScript.Arguments(new AddDovrelArgs(score, type, Clock.GetUtcNow().ToUnixTimeSeconds(), isTrounament)),
        }, result =>
        {
            if (CloudScript.FailureOf(result) is not null) return;
            WalletWithdraw.Instance?.GetBalance(WalletWithdraw.Dvl);
        }, _ => { });
    }

    public void OpenWalletAppOnStore()
    {
        if (!string.IsNullOrEmpty(walletStoreUrl)) _rt.Urls.Open(walletStoreUrl);
    }

    private static void SetChild(GameObject parent, int index, bool shown)
    {
        if (index < parent.Children.Count) parent.Children[index].SetActive(shown);
    }
}
