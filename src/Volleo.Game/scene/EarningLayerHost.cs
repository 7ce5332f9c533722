using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Ads;
using Volleo.Game.Games;
using Volleo.Game.Tournament;

namespace Volleo.Game.Scene;

/// <summary>The earning layer's side of the board's moments: the run's countdown, the interstitial between games, the
/// start of a normal game on the server's seed and the reward path of a finished one (its record, which the server
/// verifies before it pays).</summary>
internal sealed class EarningLayerHost(EngineRuntime rt) : IBoardHost
{
    public void TournamentGameStarted()
    {
        if (LeaderboardManager.instance is { IsDestroyed: false, TimerText: { IsDestroyed: false } label } lm
            && ReferenceEquals(lm.Engine, rt))
            label.SetActive(true);
    }

    /// <summary>The interstitial at a finished game, at the pace <see cref="InterstitialPacer"/> allows.</summary>
    public void ShowInterstitial() => InterstitialPacer.Of(rt).GameFinished(AdController.instance);

    public void GameFinished() => NormalGameService.Of(rt).GameFinished();

    public bool StartNormalGame(GameManager game) => NormalGameService.Of(rt).Start(game);

    /// <summary>The tournament page a run left for "Restart" was started from: the new run is asked for on it.</summary>
    private LeaderboardManager.TournamentType? _restartRunFrom;

    /// <summary>A game left from the pause menu: a normal game is given up without its record (the server pays only
    /// for a finished game it has replayed), a run is left unsubmitted (the server never counts it).</summary>
    public void GameLeft(GameManager game)
    {
        if (rt.Settings.GetInt(GameManager.TournamentLevelsKey) == 1)
        {
            _restartRunFrom = Page()?.tournamentType;
            TournamentRunService.Of(rt).Abandon();
            rt.Settings.SetInt(LeaderboardManager.IsInTournamentKey, 0);
            rt.Settings.Save();
            return;
        }
        NormalGameService.Of(rt).Abandon();
    }

    /// <summary>Opens the run's tournament page again and asks the server for another run, as the page's PLAY does;
    /// the run leaves the page once issued. A refusal (no run left on the entry) is told in a toast, and the page
    /// shows what it offers then (the entry, or what is missing for it).</summary>
    public bool RestartRun()
    {
        var type = _restartRunFrom;
        _restartRunFrom = null;
        if (type is null || Page() is not { } page
            || rt.Scene.Find("TournamentCanvas")?.GetComponent<TournamentMenu>() is not { } menu) return false;
        menu.Open(LeaderboardManager.PageValueOf(type.Value));
        page.StartTournament();
        return true;
    }

    private LeaderboardManager? Page() =>
        rt.Scene.Find("TournamentPage") is { IsDestroyed: false } o ? o.GetComponent<LeaderboardManager>() : null;
}
