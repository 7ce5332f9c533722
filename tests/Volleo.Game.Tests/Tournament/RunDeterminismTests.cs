using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Scene;
using Volleo.Game.Sim;
using Volleo.Game.Tournament;

namespace Volleo.Game.Tests.Tournament;

/// <summary>
/// A run is its seed and its shots: replayed in frames of any length and at any time scale it gives the same turns,
/// and the record a bot's live run writes gives, replayed, the turns that run had.
/// </summary>
public sealed class RunDeterminismTests
{
    private static readonly Lazy<HeadlessRun.Outcome> Live = new(() => HeadlessRun.Play(11, "aim"));

    /// <summary>Replays the shots on the board game in frames of <paramref name="frame"/> real seconds at <paramref name="timeScale"/>.</summary>
    private static (int Score, List<TurnFigure> Turns) Replay(int seed, IReadOnlyList<RunShot> shots, double frame, float timeScale)
    {
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 99, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.LoadScene(VolleoScene.Builder(new SceneOptions { BoardOnly = true }));
        rt.Frame(1 / 60.0);
        // Some frames before the run starts, as a player would spend on the menus.
        for (var i = 0; i < 37; i++) rt.Frame(frame);
        rt.Time.TimeScale = timeScale;
        var driver = TournamentRunDriver.Begin(GameManager.Instance!, seed, 120f, shots);
        for (var i = 0; i < 200_000 && !driver.HasEnded; i++) rt.Frame(frame);
        Assert.True(driver.HasEnded);
        Assert.Null(driver.Refusal);
        return (driver.Score, driver.Turns);
    }

    [Fact]
    public void The_record_of_a_live_run_replays_to_its_turns()
    {
        var live = Live.Value;
        Assert.True(live.Record.Score > 10);
        Assert.Equal(live.Record.Score, live.Turns[^1].Turn);
        var replay = RunReplay.Replay(11, live.Record.Shots);
        Assert.Null(replay.RefusalCode);
        Assert.Equal(live.Record.Score, replay.Score);
        Assert.Equal(live.Turns, replay.Turns);
        // The record read back from its text is the same run, directions to the bit.
        var read = RunRecord.Parse(live.Record.ToJson());
        Assert.Equal(live.Record.Shots, read.Shots);
        Assert.Equal(live.Record.Shots.Select(s => BitConverter.SingleToInt32Bits(s.X)), read.Shots.Select(s => BitConverter.SingleToInt32Bits(s.X)));
    }

    [Theory]
    [InlineData(1 / 60.0, 1f)]
    [InlineData(1 / 60.0, 4f)]
    [InlineData(1 / 144.0, 1f)]
    [InlineData(0.02, 2f)]
    [InlineData(0.05, 1f)]
    [InlineData(1 / 30.0, 4f)]
    public void A_recorded_run_gives_the_same_turns_at_any_frame_rate_and_speed_up(double frame, float timeScale)
    {
        var live = Live.Value;
        var (score, turns) = Replay(11, live.Record.Shots, frame, timeScale);
        Assert.Equal(live.Record.Score, score);
        Assert.Equal(live.Turns, turns);
    }

    [Fact]
    public void Recalls_go_into_the_record_with_their_time_and_are_replayed()
    {
        var live = HeadlessRun.Play(29, "aim", recallEvery: 2);
        Assert.NotEmpty(live.Record.Recalls);
        var read = RunRecord.Parse(live.Record.ToJson());
        Assert.Equal(live.Record.Recalls, read.Recalls);
        var replay = RunReplay.Replay(29, read.Shots, recalls: read.Recalls);
        Assert.Null(replay.RefusalCode);
        Assert.Equal(live.Turns, replay.Turns);
        // Without its recalls the same shots are another game.
        var without = RunReplay.Replay(29, read.Shots);
        Assert.True(without.Refused || !without.Turns.SequenceEqual(live.Turns));
    }

    [Fact]
    public void A_bot_playing_at_x4_in_frames_of_a_sixtieth_records_a_run_that_replays_to_its_turns()
    {
        var live = HeadlessRun.Play(23, "random", frameSeconds: 1 / 60.0, timeScale: 4f);
        var replay = RunReplay.Replay(23, live.Record.Shots);
        Assert.Equal(live.Record.Score, replay.Score);
        Assert.Equal(live.Turns, replay.Turns);
    }
}
