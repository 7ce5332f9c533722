/*
 * Checks HeadlessSimulation, which plays whole games with a named bot and returns one set of
 * figures per game. Runs are compared with each other by seed and by starting balls, and the
 * figures of a single game are checked for agreeing among themselves.
 */
using Volleo.Game.Sim;

namespace Volleo.Game.Tests.Game;

public class SimulationTests
{
    [Theory]
    [InlineData("aim")]
    [InlineData("random")]
    public void TheSameSeedPlaysTheSameGames(string bot)
    {
        static List<GameFigures> Play(string b) => new HeadlessSimulation(11, b).Run(3);
        var a = Play(bot);
        var b = Play(bot);
        Assert.Equal(3, a.Count);
        // Elapsed real time differs between runs, so it is zeroed on both sides before the figures
        // are compared.
        Assert.Equal(a.Select(g => g with { WallSeconds = 0 }), b.Select(g => g with { WallSeconds = 0 }));
        Assert.All(a, g =>
        {
            Assert.False(g.Capped);
            Assert.True(g.Score >= 8, "a game cannot be lost before turn 8");
            Assert.Equal(g.Score - 1, g.Shots); // one volley per finished turn
            // Each fixed step is 0.02 s, so 500 steps must report 10 s, compared to one decimal.
            Assert.Equal(g.FixedSteps * 0.02, g.SimSeconds, 1);
        });
    }

    [Fact]
    public void StartBallsGiveEveryGameMoreBalls()
    {
        var one = new HeadlessSimulation(5, "aim", startBalls: 1).Run(2);
        var many = new HeadlessSimulation(5, "aim", startBalls: 40).Run(2);
        Assert.True(many.Sum(g => g.BricksDestroyed) > one.Sum(g => g.BricksDestroyed));
    }

    [Fact]
    public void AnUnknownBotIsRefusedWithItsName()
    {
        var e = Assert.Throws<ArgumentException>(() => new HeadlessSimulation(1, "wizard"));
        Assert.Contains("wizard", e.Message);
    }
}
