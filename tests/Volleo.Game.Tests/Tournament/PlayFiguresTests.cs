using Volleo.Contracts;

namespace Volleo.Game.Tests.Tournament;

/// <summary>The figures a replay finds of how a run was played, and the ranges of human play they are held to.</summary>
public class PlayFiguresTests
{
    [Theory]
    [InlineData("aim", 5)]
    [InlineData("random", 11)]
    public void A_bots_run_is_flagged_by_its_replay(string bot, int seed)
    {
        var record = HeadlessRun.Play(seed, bot).Record;
        var replay = RunReplay.Replay(seed, record.Shots, recalls: record.Recalls);

        Assert.Null(replay.RefusalCode);
        Assert.Equal(record.Shots.Count, replay.Figures.Shots);
        Assert.NotNull(new HumanPlayRanges().Flag(replay.Figures));
    }

    [Fact]
    public void The_same_shots_at_a_persons_pace_are_not_flagged()
    {
        // The bot's shots, each released after a person's pause: the board waits while the player aims, so each shot
        // still fits the board it was aimed at; shots that no longer fit in the run are left out.
        const int seed = 5;
        var bot = HeadlessRun.Play(seed, "aim").Record;
        var pauses = new[] { 0.9, 1.4, 0.7, 2.1, 1.1, 0.8, 1.6, 1.2, 0.95, 1.8 };
        var shots = new List<RunShot>();
        var delay = 0.0;
        for (var i = 0; i < bot.Shots.Count; i++)
        {
            delay += pauses[i % pauses.Length];
            var t = Math.Round(bot.Shots[i].T + delay, 2);
            if (t >= TournamentRunDriver.RunSeconds - 1) break;
            shots.Add(bot.Shots[i] with { T = t });
        }

        var replay = RunReplay.Replay(seed, shots);

        Assert.Null(replay.RefusalCode);
        Assert.Equal(shots.Count, replay.Figures.Shots);
        Assert.True(replay.Figures.MedianAimSeconds >= 0.7, replay.Figures.ToString());
        Assert.Null(new HumanPlayRanges().Flag(replay.Figures));
    }

    [Theory]
    [InlineData(new[] { 0.5, 0.6 }, null)] // too few shots to judge
    [InlineData(new[] { 0.02, 0.02, 0.02, 0.02, 0.02, 0.02 }, "median aim")]
    [InlineData(new[] { 0.5, 0.5, 0.5, 0.5, 0.5, 0.5 }, "aim spread")]
    [InlineData(new[] { 0.05, 0.06, 0.9, 1.3, 0.04, 0.8, 1.1, 0.07 }, "quicker than")]
    [InlineData(new[] { 0.62, 1.4, 0.81, 2.3, 0.95, 1.12 }, null)]
    public void Figures_outside_the_ranges_say_why(double[] aims, string? reason)
    {
        var flag = new HumanPlayRanges().Flag(PlayFigures.Of(aims, 0));
        if (reason is null) Assert.Null(flag);
        else Assert.Contains(reason, flag);
    }
}
