
namespace Volleo.Game.Tests.Tournament;

/// <summary>
/// The timeline of a run (the board sampled for drawing it again) comes from the replay the server verifies: its
/// result and its last frame's count are the replay's, whatever the sampling stride, and its frames hold the board.
/// </summary>
public sealed class RunTimelineTests
{
    private static readonly Lazy<HeadlessRun.Outcome> Live = new(() => HeadlessRun.Play(17, "aim", recallEvery: 3));

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(13)]
    public void The_timeline_ends_at_the_score_and_turns_of_the_replay(int stride)
    {
        var live = Live.Value;
        var replay = RunReplay.Replay(17, live.Record.Shots, recalls: live.Record.Recalls);
        Assert.Null(replay.RefusalCode);
        Assert.Equal(live.Record.Score, replay.Score);

        var timeline = RunReplay.Timeline(17, live.Record.Shots, live.Record.Recalls, stride);

        Assert.Equal(replay.Score, timeline.Result.Score);
        Assert.Equal(replay.Turns, timeline.Result.Turns);
        Assert.Equal(replay.Score, timeline.Frames[^1].Score);
        // Every sampled step is a multiple of the stride, in order; the last frame is the run's end.
        var steps = timeline.Frames.Select(f => f.Step).ToList();
        Assert.Equal(steps.OrderBy(s => s).Distinct(), steps);
        Assert.All(timeline.Frames.SkipLast(1), f => Assert.Equal(0, f.Step % stride));
        var durationSteps = (long)Math.Round(TournamentRunDriver.RunSeconds / timeline.FixedDeltaTime);
        Assert.Equal(durationSteps, steps[^1]);
        // The count never goes down along the timeline.
        Assert.Equal(timeline.Frames.Select(f => f.Score).OrderBy(s => s), timeline.Frames.Select(f => f.Score));
    }

    [Fact]
    public void The_frames_hold_the_board_balls_bricks_and_launcher_inside_the_walls()
    {
        var live = Live.Value;
        var t = RunReplay.Timeline(17, live.Record.Shots, live.Record.Recalls, 5);
        var b = t.Board;
        Assert.True(b.Left < b.Right && b.Floor < b.Top && b.Cell > 0 && b.BallRadius > 0);
        Assert.NotNull(t.Frames[0].Bricks);
        Assert.Contains(t.Frames, f => f.Balls.Length >= 4); // two balls or more in flight at some point
        var slack = b.BallRadius * 2 + 0.05f;
        foreach (var f in t.Frames)
        {
            Assert.Equal(0, f.Balls.Length % 2);
            for (var i = 0; i < f.Balls.Length; i += 2)
            {
                Assert.InRange(f.Balls[i], b.Left - slack, b.Right + slack);
                Assert.InRange(f.Balls[i + 1], b.Floor - slack, b.Top + slack);
            }
            Assert.InRange(f.LauncherX, b.Left - slack, b.Right + slack);
        }
        // Bricks carry their number and shape; a brick's frames change as balls hit it (numbers fall, bricks go).
        var withBricks = t.Frames.Where(f => f.Bricks is not null).ToList();
        Assert.True(withBricks.Count > 10);
        Assert.All(withBricks.SelectMany(f => f.Bricks!).Where(x => x.Shape <= 4), x => Assert.True(x.Number > 0));
        Assert.Contains(withBricks.SelectMany(f => f.Bricks!), x => x.Shape is >= 1 and <= 4); // triangles too
        Assert.All(withBricks.SelectMany(f => f.Bricks!), x => Assert.Matches("^#[0-9a-f]{6}$", x.Colour));
        // Two bricks of different numbers differ in colour (the colour comes from the number).
        var all = withBricks.SelectMany(f => f.Bricks!).Where(x => x.Shape <= 4).ToList();
        var low = all.MinBy(x => x.Number);
        var high = all.MaxBy(x => x.Number);
        Assert.True(high.Number > low.Number + 8);
        Assert.NotEqual(low.Colour, high.Colour);

        var json = System.Text.Json.JsonDocument.Parse(t.ToJson()).RootElement;
        Assert.Equal(t.Result.Score, json.GetProperty("score").GetInt32());
        Assert.Equal(t.Frames.Count, json.GetProperty("frames").GetArrayLength());
        Assert.Equal(t.Frames[^1].Score, json.GetProperty("frames")[t.Frames.Count - 1].GetProperty("c").GetInt32());
    }
}
