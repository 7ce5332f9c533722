using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Scene;
using Volleo.Game.Sim;
using Volleo.Game.Tournament;

namespace Volleo.Desktop.Tests;

/// <summary>
/// A recorded tournament run played again in the real window (SDL's offscreen driver), once at x1 and once at the
/// highest speed-up, gives the turns it gave headless.
/// </summary>
[Collection("window")]
public class RunInWindowTests
{
    [Fact]
    public void A_recorded_run_gives_the_same_turns_in_the_window_at_x1_and_x4_as_headless()
    {
        Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        const int seed = 17;
        var live = HeadlessRun.Play(seed, "aim");
        var headless = RunReplay.Replay(seed, live.Record.Shots);
        Assert.Null(headless.RefusalCode);
        Assert.Equal(live.Turns, headless.Turns);

        var rt = new EngineRuntime(new RuntimeOptions { Settings = new MemorySettingsStore() });
        rt.LoadScene(VolleoScene.Builder());
        float[] speeds = [1f, 4f];
        var results = new List<(int Score, TurnFigure[] Turns, long Frames)>();
        TournamentRunDriver? driver = null;
        long startFrame = 0;
        using (var host = new DesktopHost(rt, new DesktopHostOptions
        {
            FixedDeltaSeconds = 1 / 60.0,
            Uncapped = true,
            UseDeviceAudio = false,
            UseSystemBrowser = false,
            BeforeFrame = h =>
            {
                if (driver == null)
                {
                    if (GameManager.Instance is not { gridContainer: not null } gm) return;
                    gm.uiManager.DisplayTitlecard(false);
                    rt.Time.TimeScale = speeds[results.Count];
                    driver = TournamentRunDriver.Begin(gm, seed, 120f, live.Record.Shots);
                    startFrame = h.FrameCount;
                    return;
                }
                if (!driver.HasEnded) return;
                results.Add((driver.Score, driver.Turns.ToArray(), h.FrameCount - startFrame));
                driver = null;
                if (results.Count == speeds.Length) h.Exit();
                else rt.ReloadScene();
            },
        }))
        {
            host.Run();
        }

        Assert.Equal(2, results.Count);
        Assert.All(results, r =>
        {
            Assert.Equal(live.Record.Score, r.Score);
            Assert.Equal(headless.Turns, r.Turns);
        });
        // x1 took two minutes of frames, x4 about a quarter of that.
        Assert.InRange(results[0].Frames, 7190, 7215);
        Assert.InRange(results[1].Frames, 1795, 1810);
    }
}
