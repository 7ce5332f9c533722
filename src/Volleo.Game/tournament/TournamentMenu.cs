using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Tournament;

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
    /// <summary>The page tabs by page value; the one of the page on screen is drawn as selected.</summary>
    public Dictionary<string, UiButton> tabs = new();
    public Color tabColor = new(0.2f, 0.25f, 0.33f);
    public Color selectedTabColor = new(0.49f, 0.83f, 0.99f);
    public Color tabTextColor = Color.White;
    public Color selectedTabTextColor = new(0.04f, 0.06f, 0.13f);

    private bool _returning;
    private string? _selected;

    /// <summary>Opens the page of <paramref name="value"/> ("daily", "weekly" or "monthly").</summary>
    public void Open(string value)
    {
        ForgetReturn();
        var page = manager.GameObject;
        page.SetActive(true);
        // Each opening starts from an empty screen; the enrolment check decides what is shown.
        for (var i = 0; i < 3 && i < page.Children.Count; i++) page.Children[i].SetActive(false);
        manager.loading?.SetActive(false);
        if (pageTitle is not null) pageTitle.Text = value.ToUpperInvariant() + " TOURNAMENT";
        _selected = value;
        foreach (var (tabPage, tab) in tabs)
        {
            var selected = tabPage == value;
            tab.Background = selected ? selectedTabColor : tabColor;
            tab.TextColor = selected ? selectedTabTextColor : tabTextColor;
        }
        manager.ShowTournament(value);
    }

    /// <summary>The page value of the tab drawn as selected, or null.</summary>
    public string? SelectedTab => _selected;

    public void Close()
    {
        ForgetReturn();
        manager.GameObject.SetActive(false);
    }

    /// <summary>A page the player picks (or leaves) wins over the one a posting would bring back.</summary>
    private void ForgetReturn()
    {
        if (!_returning) return;
        _returning = false;
        TournamentReturn.Of(Engine).Forget();
    }

    /// <summary>Asks to enter; the run starts when the backend accepts (see <see cref="LeaderboardManager.Enrolled"/>).</summary>
    public void Enter() => manager.EnrollTournamentViaDovrel();

    /// <summary>Starts a run; the menus are left once the server has issued it (see <see cref="LeaveForRun"/>).</summary>
    public void PlayRun()
    {
        // The standings shown without an entry: the button leads back to entering (or to what is missing for it).
        if (manager.ShowingStandingsOnly) manager.EnrolledInTournament();
        else manager.StartTournament();
    }

    /// <summary>Shows the page's standings without entering.</summary>
    public void ShowStandings() => manager.ShowStandings();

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

    protected override void Start()
    {
        // Back from posting a run: the page it came from waits, busy, for the posting's answer.
        if (TournamentReturn.Of(Engine).Page is null) return;
        _returning = true;
        var page = manager.GameObject;
        page.SetActive(true);
        for (var i = 0; i < 3 && i < page.Children.Count; i++) page.Children[i].SetActive(false);
        manager.loading?.SetActive(true);
    }

    protected override void Update()
    {
        if (enterButton is not null) enterButton.Interactable = !manager.IsEnrolling;
        if (_returning && TournamentReturn.Of(Engine).Take() is { } back)
        {
            _returning = false;
            Open(back);
        }
    }
}
