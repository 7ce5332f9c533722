using Volleo.Board.Scene;
using Volleo.Engine;

namespace Volleo.Game.Scene;

/// <summary>
/// Builds the game's scene: the board game (<see cref="BoardScene"/>) and, unless the board is asked for alone, the
/// earning layer's parts around it, each adding its components and panels from its own file.
/// </summary>
public static class VolleoScene
{
    /// <summary>A scene builder for <see cref="EngineRuntime.LoadScene"/>.</summary>
    public static Action<EngineRuntime> Builder(SceneOptions? options = null) => rt => Build(rt, options ?? new SceneOptions());

    public static BuiltScene Build(EngineRuntime rt, SceneOptions options)
    {
        var built = BoardScene.Build(rt, options);
        if (options.BoardOnly) return built;
        // One host for the runtime: what it keeps for the next scene (a run to start again) survives a reload.
        if (rt.GetService<IBoardHost>() is not EarningLayerHost) rt.AddService<IBoardHost>(new EarningLayerHost(rt));
        // The text boxes' Ctrl+C / Ctrl+X / Ctrl+V go through the platform's clipboard.
        Volleo.Game.Platform.FieldClipboard.Install(rt);
        BackendParts.Add(rt, built);
        GameParts.Add(rt, built);
        AdsParts.Add(rt, built);
        TournamentParts.Add(rt, built);
        BoardParts.Add(rt, built);
        if (WalletScreenParts.Add(rt, built) is { } wallet)
        {
            WithdrawParts.Add(rt, built, wallet);
            HistoryParts.Add(rt, built, wallet);
        }
        WheelParts.Add(rt, built);
        ReferralParts.Add(rt, built);
        SignInParts.Add(rt, built);
        ZbdParts.Add(rt, built);
        return built;
    }
}
