using Volleo.Contracts;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Board.Scene;
using Volleo.Board.Runs;

namespace Volleo.Board.Bots;

/// <summary>
/// One tournament run without a window: the real scene, the run's seed, a bot on the pointer (which may also call
/// volleys back), frames of one fixed step. Gives the run's record (what the window would send to the server) and its per-turn figures.
/// </summary>
public static class HeadlessRun
{
    public sealed record Outcome(RunRecord Record, IReadOnlyList<TurnFigure> Turns);

    public static Outcome Play(int seed, string botName, long runId = 0, float durationSeconds = TournamentRunDriver.RunSeconds,
        double frameSeconds = 0.02, float timeScale = 1f, int recallEvery = 0, int layout = BoardLayout.Current)
    {
        var (rt, gm, bot) = HeadlessBoard.Start(seed, botName, frameSeconds, timeScale);
        var driver = TournamentRunDriver.Begin(gm, seed, durationSeconds, layout: layout);
        HeadlessBoard.PlayUntilEnded(rt, gm, bot, driver, durationSeconds, frameSeconds, recallEvery, "The run did not end");
        return new Outcome(driver.ToRecord(runId), driver.Turns.ToArray());
    }
}

/// <summary>The board alone on a runtime of its own, with a bot on the pointer: what the headless run and game share.</summary>
internal static class HeadlessBoard
{
    public static (EngineRuntime Rt, GameManager Game, Bot Bot) Start(int seed, string botName, double frameSeconds,
        float timeScale, bool mayReplay = true)
    {
        var bot = Bot.Create(botName, seed ^ 0x5EED);
        bot.MayReplay = mayReplay;
        var rt = new EngineRuntime(new RuntimeOptions { Seed = seed, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.LoadScene(BoardScene.Builder(new SceneOptions { BoardOnly = true }));
        rt.Frame(frameSeconds);
        var gm = GameManager.Instance ?? throw new InvalidOperationException("The scene has no game controller");
        gm.uiManager.DisplayTitlecard(false);
        rt.Time.TimeScale = timeScale;
        return (rt, gm, bot);
    }

    /// <summary>Frames until <paramref name="driver"/> ends; every recallEvery-th volley is called back as soon as it
    /// may be, as the player's button would.</summary>
    public static void PlayUntilEnded(EngineRuntime rt, GameManager gm, Bot bot, PlayDriver driver, float seconds,
        double frameSeconds, int recallEvery, string notEnded)
    {
        var guard = (long)(seconds / frameSeconds) * 4 + 100;
        while (!driver.HasEnded && guard-- > 0)
        {
            if (recallEvery > 0 && gm.player.CanRecall && gm.player.ShotsFired % recallEvery == 0) gm.player.Recall();
            bot.BeforeFrame(rt);
            rt.Frame(frameSeconds);
        }
        if (!driver.HasEnded) throw new InvalidOperationException(notEnded);
    }
}

/// <summary>
/// One normal game without a window: the real scene, the game's seed, a bot on the pointer, frames of one fixed step,
/// until the game is lost (or reaches its longest length). Gives the game's record (what the window sends with
/// "finishGame") and how long it lasted in game seconds.
/// </summary>
public static class HeadlessGame
{
    public sealed record Outcome(RunRecord Record, IReadOnlyList<TurnFigure> Turns, double PlayedSeconds, string? Refusal);

    public static Outcome Play(int seed, string botName, long gameId = 0, float maxSeconds = 3600f,
        double frameSeconds = 0.02, float timeScale = 1f, int recallEvery = 0, int layout = BoardLayout.Current)
    {
        var (rt, gm, bot) = HeadlessBoard.Start(seed, botName, frameSeconds, timeScale, mayReplay: false);
        var driver = NormalGameDriver.Begin(gm, seed, maxSeconds, layout: layout);
        HeadlessBoard.PlayUntilEnded(rt, gm, bot, driver, maxSeconds, frameSeconds, recallEvery, "The game did not end");
        return new Outcome(driver.ToRecord(gameId), driver.Turns.ToArray(), driver.PlayedSeconds, driver.Refusal?.Code);
    }
}
