using Volleo.Engine;
using Volleo.Engine.Ui;
using Color = Volleo.Engine.Color;

namespace Corvane.Volleo;

/// <summary>What the pause menu asked to happen after the scene's reload: nothing, a new normal game, or another
/// tournament run. A runtime service, so it outlives the reload.</summary>
public sealed class PendingRestart
{
    public enum Kind { None, Normal, Run }

    public Kind Value { get; set; }

    public static PendingRestart Of(EngineRuntime rt)
    {
        var s = rt.GetService<PendingRestart>();
        if (s is null) rt.AddService(s = new PendingRestart());
        return s;
    }
}

/// <summary>
/// The pause menu of a game in play: Resume, Restart and Main menu. While it is open game time stands still (no
/// fixed step, no routine, no volley moves; a tournament run's clock is game time, so it stops too) and its modal
/// canvas takes the whole pointer. In a tournament run the board is hidden under it, and Restart and Main menu first
/// ask before the run is left. Leaving a game, either way, tells the game around the board
/// (<see cref="IBoardHost.GameLeft"/>: nothing is paid or posted for a game that did not end), keeps the local best
/// as it was (a game that did not end sets no record) and reloads the scene; Restart then starts a new game, or,
/// from a run, asks for another run.
/// </summary>
public class PauseMenu : Component
{
    public const string ObjectName = "PauseMenu";
    public const string LeaveRunText = "This run has used one of your entry's runs. If you leave, it will not count.";
    public const string RestartRunText = "This run has used one of your entry's runs and will not count. A new run uses another one.";

    public GameManager game = null!;
    /// <summary>The menu's canvas: shown while paused.</summary>
    public GameObject panel = null!;
    /// <summary>The backdrop: dims the board in a normal game, hides it in a run.</summary>
    public UiPanel backdrop = null!;
    /// <summary>The card with Resume, Restart and Main menu.</summary>
    public GameObject card = null!;
    /// <summary>The card that asks before a run is left.</summary>
    public GameObject confirm = null!;
    public UiText confirmText = null!;
    /// <summary>The line under the title in a run (its clock stands still).</summary>
    public GameObject? runNote;
    public Color dimColor = Color.FromHex("#0B1020").WithAlpha(0.8f);
    public Color hiddenColor = Color.FromHex("#0B1020");

    private bool _restartAfterLeave;
    private bool _pausedByMe;

    /// <summary>The pause menu of <paramref name="rt"/>'s scene, if it has one.</summary>
    public static PauseMenu? Of(EngineRuntime rt) =>
        rt.Scene.Find(ObjectName) is { IsDestroyed: false } o ? o.GetComponent<PauseMenu>() : null;

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>Whether the menu is asking before a run is left.</summary>
    public bool IsConfirming => IsOpen && confirm.ActiveSelf;

    /// <summary>A game is in play (started, not over, not stopped for good) and no other overlay owns the pointer.</summary>
    public bool CanOpen => game is { IsDestroyed: false, IsPlaying: true, IsStarting: false, Halted: false } && !Engine.Ui.ModalActive;

    private bool InRun => Engine.Settings.GetInt(GameManager.TournamentLevelsKey) == 1;

    protected override void Start()
    {
        var pending = PendingRestart.Of(Engine);
        var kind = pending.Value;
        pending.Value = PendingRestart.Kind.None;
        // After the reload's first frame, once every part of the new scene has started.
        switch (kind)
        {
            case PendingRestart.Kind.Normal:
                Engine.Post(() => { if (!game.IsDestroyed) game.uiManager.OnPlayButton(); });
                break;
            case PendingRestart.Kind.Run:
                Engine.Post(() =>
                {
                    if (!(Engine.GetService<IBoardHost>()?.RestartRun() ?? false))
                        Engine.Log.Log("No tournament run could be started again; the title card stays.");
                });
                break;
        }
    }

    /// <summary>Opens the menu when a game is in play; true when it is open.</summary>
    public bool Open()
    {
        if (IsOpen) return true;
        if (!CanOpen) return false;
        var run = InRun;
        backdrop.Background = run ? hiddenColor : dimColor;
        runNote?.SetActive(run);
        card.SetActive(true);
        confirm.SetActive(false);
        panel.SetActive(true);
        Engine.Time.Paused = true;
        _pausedByMe = true;
        return true;
    }

    public void Resume()
    {
        panel.SetActive(false);
        Unpause();
    }

    /// <summary>The window's pause control (its button or Esc): opens the menu, or resumes from it.</summary>
    public bool Toggle()
    {
        if (!IsOpen) return Open();
        Resume();
        return true;
    }

    public void Restart()
    {
        if (InRun) Ask(restart: true);
        else Leave(restart: true);
    }

    public void MainMenu()
    {
        if (InRun) Ask(restart: false);
        else Leave(restart: false);
    }

    /// <summary>"Leave" on the question: the run is left.</summary>
    public void ConfirmLeave() => Leave(_restartAfterLeave);

    /// <summary>"Stay" on the question: back to the menu, the run still paused.</summary>
    public void Stay()
    {
        confirm.SetActive(false);
        card.SetActive(true);
    }

    private void Ask(bool restart)
    {
        _restartAfterLeave = restart;
        confirmText.Text = restart ? RestartRunText : LeaveRunText;
        card.SetActive(false);
        confirm.SetActive(true);
    }

    private void Leave(bool restart)
    {
        var run = InRun;
        panel.SetActive(false);
        Unpause();
        Engine.GetService<IBoardHost>()?.GameLeft(game);
        // The board's own keys: a reloaded board starts as a normal game. The best score is not touched: only a game
        // that ends sets it.
        var settings = Engine.Settings;
        if (run)
        {
            settings.SetInt(GameManager.TournamentLevelsKey, 0);
            settings.SetInt(GameManager.TournamentScoreKey, 0);
            settings.Save();
        }
        PendingRestart.Of(Engine).Value = !restart ? PendingRestart.Kind.None
            : run ? PendingRestart.Kind.Run : PendingRestart.Kind.Normal;
        Engine.Log.Log(run ? "The tournament run was left from the pause menu." : "The game was left from the pause menu; it earns nothing.");
        Engine.ReloadScene();
    }

    private void Unpause()
    {
        if (!_pausedByMe) return;
        _pausedByMe = false;
        Engine.Time.Paused = false;
    }

    protected override void OnDestroy() => Unpause();
}
