using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Ads;
using Volleo.Game.Games;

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
}
