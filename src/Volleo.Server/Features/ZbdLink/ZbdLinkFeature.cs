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
        services.Configure<ZbdLinkOptions>(configuration.GetSection(ZbdLinkOptions.Section));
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

        functions.Add(type, async call =>
        {
            var clientId = call.Args.RequireString("client_id", 200);
            var verifier = call.Args.RequireString("code_verifier", 200);
            var grantType = call.Args.RequireString("grant_type", 100);
            var redirectUri = call.Args.RequireString("redirect_uri", 2048);
            string code;
            try { code = call.Args.RequireString("code", 2048); }
            catch (ApiException) { return Refused("The ZBD sign-in was not completed, so no account was linked."); }

            var o = options.CurrentValue;
            if (grantType != ZbdGrant.AuthorizationCode) return Refused("Only an authorization code can be exchanged.");
            if (!string.Equals(clientId, o.ClientId, StringComparison.Ordinal)) return Refused("The sign-in is for another application.");
            if (!o.AllowedRedirects.Contains(redirectUri, StringComparer.Ordinal)) return Refused("The sign-in came back to an address this game does not use.");

            var user = await api.ExchangeAsync(code, verifier, redirectUri);
            if (user.Failure is { } failure) return Refused(failure);
            var outcome = await store.LinkAsync(call.PlayerId, user.Id!, user.Email!, user.Gamertag!, call.Now);
            if (outcome == ZbdLinkOutcome.TakenByAnotherPlayer)
            {
                logger.LogInformation("A ZBD account linked to another player was refused for player {Player}", call.PlayerId);
                return Refused("This ZBD account is linked to another player.");
            }
            logger.LogInformation("Player {Player} linked a ZBD account", call.PlayerId);
            return FunctionReply.OkRecord(type, w =>
            {
                w.WriteStartObject();
                w.WriteString("email", user.Email);
                w.WriteString("gamertag", user.Gamertag);
                w.WriteEndObject();
            });
        });

        static FunctionReply Refused(string message) => new(type, false, message);
    }
}
