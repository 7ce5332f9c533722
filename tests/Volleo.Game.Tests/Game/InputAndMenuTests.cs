/*
 * Checks what the player's pointer and the settings store bring about outside the board. Presses
 * and drags become InputManager's swipe events, which SwipeLog turns into text so that kind, order
 * and values are compared in one list. Taps on title-card buttons end in the runtime's URL opener,
 * whose record of opened addresses is read back. Best score and coins go through the static Utils
 * methods, so the tests that use them build their fixture, and with it the store, first.
 */
using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;

namespace Volleo.Game.Tests.Game;

public class InputAndMenuTests
{
    /// <summary>
    /// Two decimals at most are kept, so small rounding errors from turning world points into
    /// screen points and back do not break the exact text comparison.
    /// </summary>
    private sealed class SwipeLog
    {
        public readonly List<string> Events = new();
        public void Attach()
        {
            InputManager.OnSwipeStarted += p => Events.Add($"start {p.X:0.##},{p.Y:0.##}");
            InputManager.OnSwipe += v => Events.Add($"move {v.X:0.##},{v.Y:0.##}");
            InputManager.OnSwipeEnded += v => Events.Add($"end {v.X:0.##},{v.Y:0.##}");
        }
    }

    [Fact]
    public void APressAndReleaseInOneFrameRaiseOnlyTheStart()
    {
        var f = new GameFixture();
        var log = new SwipeLog();
        log.Attach();
        var p = f.ToScreen(new Vector3(1, 1, 0));
        f.Rt.Pointer.OnDown(p);
        // No frame runs between press and release, so there is no frame in which the pointer is
        // held; neither a move nor an end may follow.
        f.Rt.Pointer.OnUp(p);
        f.Frames(3);
        Assert.Equal(["start 1,1"], log.Events);
    }

    [Fact]
    public void SwipesArePullBackVectorsInWorldUnits()
    {
        var f = new GameFixture();
        var log = new SwipeLog();
        log.Attach();
        // The vector is the press point minus the current point. From (1,1) the two steps reach
        // (1,0) and (1,-1), giving 0,1 and then 0,2: dragging down yields an upward vector.
        f.Drag(new Vector3(1, 1, 0), new Vector3(1, -1, 0), steps: 2);
        Assert.Equal(["start 1,1", "move 0,1", "move 0,2", "end 0,2"], log.Events);
        log.Events.Clear();
        // A held pointer that has not moved still raises a move and an end, both with a zero
        // vector; rejecting such a swipe as a shot is left to the launcher.
        f.Drag(new Vector3(0, 0, 0), new Vector3(0, 0, 0), steps: 1);
        Assert.Equal(["start 0,0", "move 0,0", "end 0,0"], log.Events);
    }

    [Fact]
    public void AnEmptyStoreShowsBestOneAndNoCoins()
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        Assert.Equal("1", f.Scene.Ui.hudBestScore.Text);
        Assert.Equal("0", f.Scene.Ui.hudCoins.Text);
        Assert.Equal("1", f.Scene.Ui.hudCurrentScore.Text);
        Assert.False(f.Scene.Ui.titlecard.ActiveInHierarchy);
    }

    [Fact]
    public void BestScoreKeepsTheLargerAndSavesOnlyWhenItRises()
    {
        var f = new GameFixture();
        var store = f.Rt.Settings;
        Assert.Equal(1, Utils.GetBestScore());
        Utils.SetBestScore(5);
        // Counted after the first rise to 5, so the equal 5 and the lower 3 must add nothing, and
        // the later 6 exactly one save.
        var saves = store.SaveCount;
        Utils.SetBestScore(5);
        Utils.SetBestScore(3);
        Assert.Equal(saves, store.SaveCount);
        Assert.Equal(5, Utils.GetBestScore());
        Utils.SetBestScore(6);
        Assert.Equal(6, Utils.GetBestScore());
        Assert.Equal(saves + 1, store.SaveCount);
    }

    [Fact]
    public void CoinsAndTheBestScoreSurviveARestart()
    {
        // The random folder name keeps runs from sharing a file, and lets the clean-up delete the
        // whole folder.
        var path = Path.Combine(Path.GetTempPath(), "volleo-test-" + Guid.NewGuid().ToString("N"), "settings.json");
        try
        {
            var f = new GameFixture(settings: new FileSettingsStore(path));
            for (var i = 0; i < 3; i++) Utils.AddCoins(1);
            Utils.SetBestScore(12);
            // A new store on the same path stands for the restart: it shares only the file with
            // the first one.
            var again = new GameFixture(settings: new FileSettingsStore(path));
            Assert.Equal(3, Utils.GetCoins());
            Assert.Equal(12, Utils.GetBestScore());
            again.StartAndWaitForAim();
            Assert.Equal("3", again.Scene.Ui.hudCoins.Text);
            again.Scene.Ui.SetGameOverBestScore(Utils.GetBestScore());
            Assert.Equal("BEST 12", again.Scene.Ui.gameOverBestScore.Text);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void ThePrivacyAndCatalogueButtonsOpenTheirAddresses()
    {
        var f = new GameFixture(options: new Volleo.Board.Scene.SceneOptions { PrivacyUrl = "https://example.org/p", MoreGamesUrl = "https://example.org/g" });
        f.Tap("Privacy");
        f.Tap("MoreGames");
        // The list must match in tap order, which also shows that each tap opened just one
        // address.
        Assert.Equal(["https://example.org/p", "https://example.org/g"], ((RecordingUrlOpener)f.Rt.Urls).Opened);
    }

    [Fact]
    public void Without_a_catalogue_the_title_card_has_no_More_games_and_Privacy_sits_centred_opening_the_notice_beside_the_game()
    {
        var f = new GameFixture();
        Assert.Null(f.Rt.Scene.Find("MoreGames"));
        var privacy = f.Rt.Scene.Find("Privacy")!.GetComponent<Volleo.Engine.Ui.UiButton>()!.CanvasRect;
        // The last argument compares to three decimals, since the centre is computed from
        // floating-point layout values.
        Assert.Equal(Volleo.Engine.Ui.UiCanvas.Width / 2, privacy.X + privacy.Width / 2, 3);
        f.Tap("Privacy");
        var opened = Assert.Single(((RecordingUrlOpener)f.Rt.Urls).Opened);
        var uri = new Uri(opened);
        Assert.True(uri.IsFile, opened);
        // With no PrivacyUrl set, the opened address is a file URI. LocalPath turns it back into a
        // plain path, undoing any escaping such as %20 for a space.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "privacy.html"), uri.LocalPath);
    }

    [Fact]
    public void With_a_catalogue_More_games_and_Privacy_share_the_foot_of_the_card_side_by_side()
    {
        var f = new GameFixture(options: new Volleo.Board.Scene.SceneOptions { MoreGamesUrl = "https://example.org/games" });
        var more = f.Rt.Scene.Find("MoreGames")!.GetComponent<Volleo.Engine.Ui.UiButton>()!.CanvasRect;
        var privacy = f.Rt.Scene.Find("Privacy")!.GetComponent<Volleo.Engine.Ui.UiButton>()!.CanvasRect;
        Assert.Equal(more.Y, privacy.Y);
        // The comparison is strict, so buttons that merely touch fail as well.
        Assert.True(more.X + more.Width < privacy.X, "the buttons overlap");
        // Balanced about the middle of the card.
        Assert.Equal(Volleo.Engine.Ui.UiCanvas.Width - (privacy.X + privacy.Width), more.X, 3);
        f.Tap("MoreGames");
        Assert.Equal(["https://example.org/games"], ((RecordingUrlOpener)f.Rt.Urls).Opened);
    }
}
