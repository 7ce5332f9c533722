using Microsoft.Extensions.Options;
using Volleo.Server.Wire;

namespace Volleo.Server.ZbdLink;

/// <summary>
/// Linking a ZBD account: "getUserData" takes the authorization code and PKCE verifier the game received, exchanges
/// them at ZBD with the server's client secret, reads the ZBD user and links it to the player. It answers
/// {type, success, data: {email, gamertag}}; any failure answers success false with a message as data and links
/// nothing.
/// </summary>
internal sealed class ZbdLinkFeature : IServerFeature
{
    public string Name => "zbd-link";

    public IReadOnlyList<string> SchemaSteps => ZbdLinkStore.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<ZbdLinkOptions>().Bind(configuration.GetSection(ZbdLinkOptions.Section))
            .CheckedAtStart(ZbdLinkOptions.Section, ZbdLinkOptions.Check);
        services.AddSingleton<ZbdLinkStore>();
        services.AddSingleton<ZbdApi>();
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var options = services.GetRequiredService<IOptionsMonitor<ZbdLinkOptions>>();
        var api = services.GetRequiredService<ZbdApi>();
        var store = services.GetRequiredService<ZbdLinkStore>();
        var logger = services.GetRequiredService<ILogger<ZbdLinkFeature>>();
        const string type = ServerFunctionNames.GetUserData;

        functions.Add<GetUserDataArgs, ZbdUserReply>(type, async (args, call) =>
        {
            if (args.code is not { } code) return NotCompleted;
            var o = options.CurrentValue;
            if (args.grant_type != ZbdGrant.AuthorizationCode) return Refused("Only an authorization code can be exchanged.");
            if (!string.Equals(args.client_id, o.ClientId, StringComparison.Ordinal)) return Refused("The sign-in is for another application.");
            if (!o.AllowedRedirects.Contains(args.redirect_uri, StringComparer.Ordinal)) return Refused("The sign-in came back to an address this game does not use.");

            var user = await api.ExchangeAsync(code, args.code_verifier, args.redirect_uri);
            if (user.Failure is { } failure) return Refused(failure);
            var outcome = await store.LinkAsync(call.PlayerId, user.Id!, user.Email!, user.Gamertag!, call.Now);
            if (outcome == ZbdLinkOutcome.TakenByAnotherPlayer)
            {
                logger.LogInformation("A ZBD account linked to another player was refused for player {Player}", call.PlayerId);
                return Refused("This ZBD account is linked to another player.");
            }
            logger.LogInformation("Player {Player} linked a ZBD account", call.PlayerId);
            return ZbdUserReply.Linked(new ZbdUser { email = user.Email!, gamertag = user.Gamertag! });
        },
        // A code that is missing or no code at all means the sign-in did not finish: a refusal reply, not an error.
        whenRefused: fault => fault.Field == nameof(GetUserDataArgs.code) ? NotCompleted : null);

        static ZbdUserReply Refused(string message) => ZbdUserReply.Refused(message);
    }

    private static readonly ZbdUserReply NotCompleted =
        ZbdUserReply.Refused("The ZBD sign-in was not completed, so no account was linked.");
}
