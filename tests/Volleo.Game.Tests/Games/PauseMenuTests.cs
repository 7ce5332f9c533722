using System.Numerics;
using Corvane.Volleo;
using Volleo.Game.Games;
using Volleo.Game.Tests.Tournament;
using Volleo.Game.Tournament;

namespace Volleo.Game.Tests.Games;

/// <summary>
/// The pause menu over a game in play, in the whole scene on the fake backend: it stops game time (a volley, a run's
/// clock), Resume goes on where it stopped, Restart and Main menu leave a normal game without its record (nothing is
/// paid for it, the local best stays) and a tournament run only after the player confirms, unsubmitted.
/// </summary>
[Collection("Statics")]
public sealed class PauseMenuTests
{
    private static TournamentRig Playing()
    {
        var rig = new TournamentRig();
        rig.Click("PlayButton");
        rig.Frame(3); // "startGame" answers and the board starts on its seed
        Assert.True(GameManager.Instance!.IsPlaying);
        Assert.False(GameManager.Instance.IsStarting);
        return rig;
    }

    private static TournamentRig InRun()
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true) : null;
        rig.Click("MonthlyTournament");
        rig.Frame();
        rig.Click("PlayTournament");
        rig.Frame(3);
        Assert.Equal(1, rig.Settings.GetInt(GameManager.TournamentLevelsKey));
        return rig;
    }

    private static PauseMenu Menu(TournamentRig rig) => PauseMenu.Of(rig.Rt)!;

    private static void Shoot(TournamentRig rig)
    {
        var player = GameManager.Instance!.player;
        for (var i = 0; i < 200 && !player.IsWaitingForShot; i++) rig.Frame();
        Assert.True(player.Shoot(Vector2.Normalize(new Vector2(0.3f, 1f)), atNextStep: false));
        rig.Frame(10);
        Assert.True(player.IsVolleyInFlight);
    }

    private static int Count(TournamentRig rig, string function) => rig.Fake.Calls.Count(c => c.Function == function);

    [Fact]
    public void Pausing_stops_the_volley_and_the_game_clock_and_resume_goes_on_from_there()
    {
        var rig = Playing();
        Shoot(rig);
        var ball = GameManager.Instance!.player.balls.First(b => !b.IsDestroyed);

        Assert.True(Menu(rig).Open());
        rig.Frame();
        var steps = rig.Rt.Time.FixedStepCount;
        var at = ball.GameObject.Position;
        rig.Frame(120);

        Assert.True(rig.Shown("PauseCanvas"));
        Assert.Equal(steps, rig.Rt.Time.FixedStepCount);
        Assert.Equal(at, ball.GameObject.Position);
        // The menu's canvas takes the pointer: the board sees no swipe under it.
        Assert.True(rig.Rt.Ui.ModalActive);

        rig.Click("PauseResume");
        rig.Frame(5);
        Assert.False(rig.Shown("PauseCanvas"));
        Assert.True(rig.Rt.Time.FixedStepCount > steps);
        Assert.NotEqual(at, ball.GameObject.Position);
    }

    [Fact]
    public void The_menu_opens_only_over_a_game_in_play()
    {
        var rig = new TournamentRig();
        Assert.False(Menu(rig).Open()); // the title card
        Assert.False(rig.Shown("PauseCanvas"));
        Assert.False(rig.Rt.Time.Paused);
    }

    [Theory]
    [InlineData("PauseRestart", true)]
    [InlineData("PauseMainMenu", false)]
    public void Leaving_a_normal_game_sends_no_record_keeps_the_best_and_restart_asks_for_a_new_game(string control, bool restart)
    {
        var rig = Playing();
        rig.Settings.SetInt(Utils.PLAYER_PREFS_BEST_SCORE, 5);
        Shoot(rig);
        // A game far past the best: had it been ended as a loss, it would set a record and send its record.
        GameManager.Instance!.nTurn = 40;
        var starts = Count(rig, "startGame");
        Menu(rig).Open();
        rig.Frame();

        rig.Click(control);
        rig.Frame(4);

        Assert.Equal(0, Count(rig, "finishGame"));
        Assert.Equal(5, Utils.GetBestScore());
        Assert.False(rig.Settings.HasKey(NormalGameService.PendingKey));
        Assert.False(rig.Rt.Time.Paused);
        Assert.False(rig.Shown("PauseCanvas"));
        var game = GameManager.Instance!;
        Assert.Equal(restart, game.IsPlaying);
        Assert.Equal(restart, !rig.Shown("TitleCard"));
        Assert.Equal(restart ? starts + 1 : starts, Count(rig, "startGame"));
        if (restart)
        {
            Assert.Equal(1, game.nTurn);
            Assert.NotNull(NormalGameService.Of(rig.Rt).Current);
        }
    }

    [Fact]
    public void A_run_paused_keeps_its_clock_hides_the_board_and_asks_before_it_is_left_stay_goes_back()
    {
        var rig = InRun();
        rig.Frame(30);
        var run = TournamentRunService.Of(rig.Rt).Current!;
        Menu(rig).Open();
        rig.Frame();
        var left = run.RemainingSeconds;
        rig.Frame(600); // ten seconds of frames

        Assert.Equal(left, run.RemainingSeconds);
        Assert.Equal(1f, Menu(rig).backdrop.Background.A);
        Assert.True(rig.Shown("PauseRunNote"));

        rig.Click("PauseMainMenu");
        Assert.True(rig.Shown("LeaveRunCard"));
        Assert.False(rig.Shown("PauseCard"));
        Assert.Equal(PauseMenu.LeaveRunText, rig.Text("LeaveRunText"));

        rig.Click("StayInRun");
        rig.Frame(10);
        Assert.True(rig.Shown("PauseCard"));
        Assert.Equal(left, run.RemainingSeconds);
        Assert.Same(run, TournamentRunService.Of(rig.Rt).Current);
        Assert.Equal(1, rig.Settings.GetInt(GameManager.TournamentLevelsKey));

        rig.Click("PauseResume");
        rig.Frame(10);
        Assert.True(run.RemainingSeconds < left);
    }

    [Theory]
    [InlineData("PauseMainMenu", false)]
    [InlineData("PauseRestart", true)]
    public void Leaving_a_run_submits_and_posts_nothing_and_restart_asks_the_server_for_another(string control, bool restart)
    {
        var rig = InRun();
        Shoot(rig);
        rig.Frame(30);
        var runs = Count(rig, "startTournamentRun");
        Menu(rig).Open();
        rig.Frame();

        rig.Click(control);
        Assert.Equal(restart ? PauseMenu.RestartRunText : PauseMenu.LeaveRunText, rig.Text("LeaveRunText"));
        rig.Click("LeaveRun");
        rig.Frame(4);

        Assert.Equal(0, Count(rig, "submitTournamentRun"));
        Assert.Equal(0, Count(rig, "UpdateHighScore"));
        Assert.DoesNotContain(rig.Fake.Calls, c => c.Operation == "UpdatePlayerStatistics");
        Assert.False(rig.Settings.HasKey(TournamentRunService.PendingKey));
        Assert.Equal(restart ? runs + 1 : runs, Count(rig, "startTournamentRun"));
        // Another run is a run of its own, counted from zero on a fresh board; leaving for the title card ends the run.
        Assert.Equal(restart ? 1 : 0, rig.Settings.GetInt(GameManager.TournamentLevelsKey));
        Assert.Equal(restart ? 1 : 0, rig.Settings.GetInt(LeaderboardManager.IsInTournamentKey));
        Assert.Equal(restart, !rig.Shown("TitleCard"));
        Assert.Equal(restart, rig.Shown("TournamentTimer"));
        var current = TournamentRunService.Of(rig.Rt).Current;
        if (!restart)
        {
            Assert.Null(current);
            return;
        }
        Assert.NotNull(current);
        Assert.False(current.HasEnded);
        Assert.Empty(current.Shots);
    }
}
