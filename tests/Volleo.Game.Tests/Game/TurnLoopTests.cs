using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Game;

public class TurnLoopTests
{
    /// <summary>Full rows of square bricks that can never be broken: the game can only end by the loss test.
    /// (Squares only: a triangle's slope can turn a ball sideways between unbreakable bricks for ever.)</summary>
    private static GameFixture Unbreakable(int seed = 1) => new(seed, tune: s =>
    {
        s.Game.brickProbabilities = [1f, 0f, 0f, 0f, 0f];
        s.Game.brickProbability = 1f;
        s.Game.powerUpProbability = 0f;
        s.Game.emptyProbabilty = 0f;
        s.Game.startMinCellCount = s.Game.startMaxCellCount = 1_000_000;
    });

    [Fact]
    public void AFirstRowThatIsNeverClearedEndsTheGameInTurnEight()
    {
        var f = Unbreakable();
        f.StartAndWaitForAim();
        var turnsPlayed = 0;
        while (f.Gm.IsPlaying)
        {
            f.ShootAndWait();
            turnsPlayed++;
            Assert.True(turnsPlayed < 20, "the game should have ended");
        }
        Assert.Equal(8, f.Gm.nTurn);
        Assert.True(f.Scene.Ui.gameOver.ActiveInHierarchy);
        Assert.False(f.Scene.Ui.hud.ActiveInHierarchy);
        Assert.False(f.Player.GameObject.ActiveSelf);
        Assert.Equal("BEST 8", f.Scene.Ui.gameOverBestScore.Text);
        Assert.Equal("8", f.Scene.Ui.gameOverCurrentScore.Text);
        Assert.Empty(f.Gm.cells);
        Assert.Equal(8, f.Rt.Settings.GetInt("BEST_SCORE"));
        Assert.Equal(1, ((SilentAudioOutput)f.Rt.Audio).Played.GetValueOrDefault("gameover"));
    }

    [Fact]
    public void ReplayStartsAFreshGameAndMainMenuShowsTheTitleCard()
    {
        var f = Unbreakable();
        f.StartAndWaitForAim();
        while (f.Gm.IsPlaying) f.ShootAndWait();
        f.Frames(2);
        Assert.Empty(f.Rt.Scene.FindAll<Cell>()); // the board is gone at the end of the frame

        f.Tap("ReplayButton");
        Assert.False(f.Scene.Ui.gameOver.ActiveInHierarchy);
        Assert.True(f.Gm.IsPlaying);
        Assert.Equal(1, f.Gm.nTurn);
        Assert.Single(f.Player.balls);
        Assert.Equal(f.Gm.bottomLimit, f.Player.Position);

        while (f.Gm.IsPlaying) f.ShootAndWait();
        f.Tap("MainMenuButton");
        Assert.False(f.Scene.Ui.gameOver.ActiveInHierarchy);
        Assert.True(f.Scene.Ui.titlecard.ActiveInHierarchy);
    }

    [Fact]
    public void TheFirstTurnRaisesTheMaximumByTwoButNotTheMinimum()
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        Assert.Equal(1, f.Gm.currentMinCellCount);
        Assert.Equal(4, f.Gm.currentMaxCellCount);
        foreach (var cell in f.Gm.cells)
            if (cell.GetComponent<Cell>() is { } c) Assert.InRange(c.Count, 1, 2);
    }

    [Theory]
    [InlineData(1, 1, 4)]   // the maximum rises every turn by 2, the minimum only every fourth turn by 1
    [InlineData(3, 1, 4)]
    [InlineData(4, 2, 4)]
    [InlineData(8, 2, 4)]
    [InlineData(0, 2, 4)]   // turn 0 (a tournament run from a count of 0) is a multiple of both periods
    public void TheDifficultyRisesByItsPeriods(int turn, int min, int max)
    {
        var f = new GameFixture();
        f.Gm.currentMinCellCount = f.Gm.startMinCellCount;
        f.Gm.currentMaxCellCount = f.Gm.startMaxCellCount;
        f.Gm.nTurn = turn;
        f.Gm.UpgradeDifficulty();
        Assert.Equal(min, f.Gm.currentMinCellCount);
        Assert.Equal(max, f.Gm.currentMaxCellCount);
    }

    [Fact]
    public void ATournamentRunGoesOnAfterALossFromTheStoredTurn()
    {
        var f = Unbreakable();
        f.Rt.Settings.SetInt("IAmPlayingTournamentLevels", 1);
        f.Rt.Settings.SetInt("TournamentScore", 12);
        f.StartAndWaitForAim();
        Assert.Equal(12, f.Gm.nTurn);
        for (var i = 0; i < 10 && f.Gm.nTurn < 18; i++) f.ShootAndWait();
        // Balls collected in the last volley before the loss are dropped with the board.
        f.Until(() => f.Player.IsWaitingForShot, 5);
        f.Aim(0);
        Assert.True(f.Player.IsVolleyInFlight);
        f.Gm.ballToAddCount = 3;
        f.Until(() => !f.Player.IsVolleyInFlight, 60);
        // Eight rows later the board is lost: it is cleared and play goes on from the stored turn.
        f.Until(() => f.Gm.nTurn == 19 && f.Player.IsWaitingForShot, 30);
        Assert.Equal(19, f.Rt.Settings.GetInt("TournamentScore"));
        Assert.True(f.Gm.IsPlaying);
        Assert.False(f.Scene.Ui.gameOver.ActiveInHierarchy);
        Assert.Single(f.Player.balls);
        Assert.Equal(1, f.Rt.Settings.GetInt("BEST_SCORE", 1));
        // Only the new row is on the board.
        Assert.Equal(f.Gm.numberOfColumn, f.Gm.cells.Count);
    }

    [Fact]
    public void CollectedBallsJoinTheNextVolley()
    {
        var f = new GameFixture(tune: s =>
        {
            s.Game.brickProbability = 0f;
            s.Game.powerUpProbability = 1f;
            s.Game.emptyProbabilty = 0f;
            s.Game.addBallProbability = 1f;
        });
        f.StartAndWaitForAim();
        // One row of seven ball pick-ups; a volley straight up from the middle takes the one above it.
        f.ShootAndWait();
        f.Until(() => f.Player.IsWaitingForShot, 5);
        Assert.Equal(2, f.Player.balls.Count);
        Assert.Equal(f.Gm.numberOfColumn * 2 - 1, f.Gm.cells.Count);
    }

    [Fact]
    public void TheTurnReachedIsSavedAfterEveryTurn()
    {
        var path = Path.Combine(Path.GetTempPath(), "volleo-test-" + Guid.NewGuid().ToString("N"), "settings.json");
        try
        {
            var f = new GameFixture(settings: new FileSettingsStore(path));
            f.StartAndWaitForAim();
            var saves = f.Rt.Settings.SaveCount;
            f.ShootAndWait();
            f.Until(() => f.Player.IsWaitingForShot, 5);
            Assert.True(f.Rt.Settings.SaveCount > saves);
            // Read back from the file, as after the game was closed.
            Assert.Equal(2, new FileSettingsStore(path).GetInt("TournamentScore"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void ASecondControllerDestroysItselfAndTheFirstStays()
    {
        var f = new GameFixture();
        var first = GameManager.Instance;
        var extra = f.Rt.Scene.CreateObject("Second");
        extra.AddComponent<GameManager>();
        f.Frames(1);
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, GameManager.Instance);
    }

    [Fact]
    public void MismatchedBrickTemplatesAndWeightsStopTheSetUp()
    {
        var f = new GameFixture(tune: s => s.Game.brickProbabilities = [1f, 2f]);
        Assert.True(f.Log.ContainsPart("Cell Prefabs and Probabilities don't have the same length !"));
        Assert.Null(f.Gm.gridContainer);
    }
}
