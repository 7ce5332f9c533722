using Corvane.Volleo;
using Volleo.Engine;

namespace Volleo.Game.Scene;

/// <summary>The earning layer's side of the board's moments: the run's countdown, the interstitial between games and
/// the level reward of a finished game.</summary>
internal sealed class EarningLayerHost(EngineRuntime rt) : IBoardHost
{
    public void TournamentGameStarted()
    {
        if (LeaderboardManager.instance is { IsDestroyed: false, TimerText: { IsDestroyed: false } label } lm
            && ReferenceEquals(lm.Engine, rt))
            label.SetActive(true);
    }

    public void ShowInterstitial() => AdController.instance?.ShowInterstitialAd();

    public void GameFinished() => WalletWithdraw.Instance?.UpdateBalance("DVL", 1, "Level Reward");
}
