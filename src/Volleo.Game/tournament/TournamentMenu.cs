using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>
/// The controls of the tournament screens: opening a page from the title card or its tabs, closing it, the steps of
/// the first-visit tutorial, entering (a run starts once the entry is accepted) and playing a run.
/// </summary>
public class TournamentMenu : Component
{
    public LeaderboardManager manager = null!;
    public UIManager? uiManager;
    public UiText? pageTitle;
    public UiButton? enterButton;
    public GameObject? tutorial;

    /// <summary>Opens the page of <paramref name="value"/> ("daily", "weekly" or "monthly").</summary>
    public void Open(string value)
    {
        var page = manager.GameObject;
        page.SetActive(true);
        // Each opening starts from an empty screen; the enrolment check decides what is shown.
        for (var i = 0; i < 3 && i < page.Children.Count; i++) page.Children[i].SetActive(false);
        manager.loading?.SetActive(false);
        if (pageTitle is not null) pageTitle.Text = value.ToUpperInvariant() + " TOURNAMENT";
        manager.ShowTournament(value);
    }

    public void Close() => manager.GameObject.SetActive(false);

    /// <summary>Asks to enter; the run starts when the backend accepts (see <see cref="LeaderboardManager.Enrolled"/>).</summary>
    public void Enter() => manager.EnrollTournamentViaDovrel();

    /// <summary>Starts a run; the menus are left once the server has issued it (see <see cref="LeaveForRun"/>).</summary>
    public void PlayRun() => manager.StartTournament();

    /// <summary>Leaves the menus for the run that has just started.</summary>
    public void LeaveForRun()
    {
        manager.GameObject.SetActive(false);
        uiManager?.DisplayTitlecard(false);
    }

    /// <summary>Shows tutorial step <paramref name="step"/> (1 to 3) in place of the others.</summary>
    public void TutorialStep(int step)
    {
        if (tutorial is null) return;
        for (var i = 1; i <= 3 && i < tutorial.Children.Count; i++) tutorial.Children[i].SetActive(i == step);
    }

    /// <summary>Closes the tutorial and goes on with the page it was shown for.</summary>
    public void FinishTutorial()
    {
        tutorial?.SetActive(false);
        if (manager.GameObject.ActiveInHierarchy) manager.GetPlayer();
    }

    protected override void Update()
    {
        if (enterButton is not null) enterButton.Interactable = !manager.IsEnrolling;
    }
}
