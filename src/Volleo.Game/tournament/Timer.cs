using System.Globalization;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>
/// The countdown of a tournament run. While a run is being played it counts the game's time down every frame and
/// shows it as minutes and seconds; at zero it ends the run and has the tournament show the time-up panel.
/// </summary>
public class Timer : Component
{
    public const string TimeUpText = "Time's up! Player did not win within the time.";

    /// <summary>The countdown of the running runtime.</summary>
    public static Timer? instance { get => Current.Value; set => Current.Value = value; }
    private static readonly RuntimeLocal<Timer?> Current = new("Timer.instance");

    public float timeRemaining = 60f;
    public UiText timerText = null!;
    public bool playerWon;
    /// <summary>The run being counted down, when one is played: its time is game time on the fixed-step timeline,
    /// and the run, not the frame, decides the step at which it ends.</summary>
    public Volleo.Board.Runs.TournamentRunDriver? run;

    private bool _winLogged;
    private bool _timeUpLogged;

    protected override void Awake() => Current.Set(Engine, this);

    protected override void OnDestroy() => Current.Clear(Engine, this);

    protected override void Update()
    {
        var settings = Engine.Settings;
        if (settings.GetInt(GameManager.TournamentLevelsKey) == 0) return;
        var counted = run is { IsDestroyed: false } ? run : null;
        if (timeRemaining > 0f)
        {
            timeRemaining = counted != null ? counted.RemainingSeconds : timeRemaining - Time.DeltaTime;
            DisplayTime(timeRemaining);
            _timeUpLogged = false;
            // Each line once per change of what it says, not once per frame.
            if (playerWon != _winLogged)
            {
                _winLogged = playerWon;
                if (playerWon) Engine.Log.Log("Player wins!");
            }
            if (timeRemaining <= 10f) timerText.Color = Color.Red;
            return;
        }
        // A frame's time may run a hair ahead of the steps: the run ends at its own step, and the panel after it.
        if (counted is { HasEnded: false }) return;
        if (!_timeUpLogged)
        {
            _timeUpLogged = true;
            Engine.Log.Log(TimeUpText);
        }
        timeRemaining = 0f;
        if (settings.GetInt(LeaderboardManager.IsInTournamentKey) != 1) return;
        settings.SetInt(GameManager.TournamentLevelsKey, 0);
        settings.Save();
        if (LeaderboardManager.instance is { IsDestroyed: false } manager) manager.GamesUp();
    }

    public void DisplayTime(float timeToDisplay)
    {
        if (timeToDisplay < 0f) timeToDisplay = 0f;
        var minutes = MathF.Floor(timeToDisplay / 60f);
        var seconds = MathF.Floor(timeToDisplay % 60f);
        timerText.Text = "Timer: " + string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    public bool WinConditionMet() => timeRemaining <= 0f;
}
