using Volleo.Server.Accounts;
using Volleo.Server.OperatorConsole;

namespace Volleo.Server.Players;

/// <summary>
/// Players in the operator console: search, a player's page and the actions on a player; the bans and frozen
/// withdrawals behind them (table player_moderation), and the access check that carries a ban to every server's
/// session check within <see cref="PlayersOptions.AccessPollInterval"/>.
/// </summary>
internal sealed class PlayersFeature : IServerFeature
{
    public string Name => "players";

    public IReadOnlyList<string> SchemaSteps => PlayerModeration.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<PlayersOptions>().Bind(configuration.GetSection(PlayersOptions.Section))
            .CheckedAtStart(PlayersOptions.Section);
        services.AddSingleton<PlayerDirectory>();
        services.AddSingleton<PlayerAccessMonitor>();
        services.AddSingleton<IPlayerAccess>(sp => sp.GetRequiredService<PlayerAccessMonitor>());
        services.AddHostedService(sp => sp.GetRequiredService<PlayerAccessMonitor>());
        services.AddConsolePage<PlayersPage>();
    }
}
