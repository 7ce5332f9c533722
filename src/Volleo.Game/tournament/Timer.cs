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

    public static Timer? instance;

    public float timeRemaining = 60f;
    public UiText timerText = null!;
    public bool playerWon;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        var settings = Engine.Settings;
        if (settings.GetInt(GameManager.TournamentLevelsKey) == 0) return;
        if (timeRemaining > 0f)
        {
            timeRemaining -= Time.DeltaTime;
            DisplayTime(timeRemaining);
            if (playerWon) Engine.Log.Log("Player wins!");
            if (timeRemaining <= 10f) timerText.Color = Color.Red;
            return;
        }
        Engine.Log.Log(TimeUpText);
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
