using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Accounts;

/// <summary>
/// Accounts: login with a custom id (creating the account), session tickets, the account record, the display name,
/// and the functions "createUser" and "hasDayPassed".
/// </summary>
internal sealed class AccountsFeature : IServerFeature
{
    private const int CustomIdMaxLength = 100;
    private const int DisplayNameMin = 3;
    private const int DisplayNameMax = 25;

    public string Name => "accounts";

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton<IAccountStore>(sp => sp.GetRequiredService<IGameStore>());
        services.AddSingleton<SessionService>();
    }

    public void MapOperations(IEndpointRouteBuilder client)
    {
        client.MapPost(ClientOperationNames.LoginWithCustomID, LoginWithCustomId);
        client.MapPost(ClientOperationNames.GetAccountInfo, GetAccountInfo);
        client.MapPost(ClientOperationNames.UpdateUserTitleDisplayName, UpdateUserTitleDisplayName);
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var store = services.GetRequiredService<IAccountStore>();
        var options = services.GetRequiredService<IOptions<BackendOptions>>();
        functions.Add(ServerFunctionNames.CreateUser, async call =>
        {
            var created = await store.RegisterUserAsync(call.PlayerId, call.Now);
            return FunctionReply.Ok(ServerFunctionNames.CreateUser, created ? "User created" : "User already exists");
        });
        functions.Add(ServerFunctionNames.HasDayPassed, async call =>
        {
            var outcome = await store.CheckDayAsync(call.PlayerId, call.Now, options.Value.DayLength);
            if (outcome.Passed)
                return FunctionReply.Ok(ServerFunctionNames.HasDayPassed, "A day has passed");
            var left = outcome.NextAt - call.Now;
            if (left < TimeSpan.Zero)
                left = TimeSpan.Zero;
            return new FunctionReply(ServerFunctionNames.HasDayPassed, false,
                $"Time left: {(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}");
        });
    }

    private static Task LoginWithCustomId(HttpContext ctx, ClientCall call, IAccountStore store, SessionService sessions,
        IOptions<BackendOptions> options, TimeProvider time) =>
        call.RunAsync(ctx, WireJson.Default.LoginWithCustomIdRequest, authenticated: false, async (c, req, _) =>
        {
            if (string.IsNullOrEmpty(req.TitleId))
                throw ApiErrors.InvalidParams("Invalid input parameters", "TitleId", "is required");
            if (!string.Equals(req.TitleId, options.Value.TitleId, StringComparison.OrdinalIgnoreCase))
                throw ApiErrors.InvalidTitleId();
            if (string.IsNullOrEmpty(req.CustomId) || req.CustomId.Length > CustomIdMaxLength)
                throw ApiErrors.InvalidParams("Invalid input parameters", "CustomId",
                    $"must have 1 to {CustomIdMaxLength} characters");

            var login = await store.LoginAsync(req.CustomId, req.CreateAccount == true, time.GetUtcNow())
                ?? throw ApiErrors.AccountNotFound();
            var ticket = await sessions.IssueAsync(login.Player.Id);
            await Envelope.WriteOkAsync(c, new LoginResult
            {
                SessionTicket = ticket,
                PlayFabId = login.Player.Id,
                NewlyCreated = login.NewlyCreated,
                LastLoginTime = login.PreviousLoginAt?.UtcDateTime,
            }, WireJson.Default.LoginResult);
        });

    private static Task GetAccountInfo(HttpContext ctx, ClientCall call, IAccountStore store) =>
        call.RunAsync(ctx, WireJson.Default.GetAccountInfoRequest, authenticated: true, async (c, req, playerId) =>
        {
            if ((req.PlayFabId is not null && req.PlayFabId != playerId) || req.Email is not null
                || req.Username is not null || req.TitleDisplayName is not null)
                throw ApiErrors.NotAllowed("Only the calling player's own account can be read");
            var player = await store.GetPlayerAsync(playerId!) ?? throw ApiErrors.AccountNotFound();
            await Envelope.WriteOkAsync(c, new GetAccountInfoResult
            {
                AccountInfo = new UserAccountInfo
                {
                    PlayFabId = player.Id,
                    Created = player.CreatedAt.UtcDateTime,
                    TitleInfo = new UserTitleInfo
                    {
                        DisplayName = player.DisplayName,
                        Created = player.CreatedAt.UtcDateTime,
                        LastLogin = player.LastLoginAt?.UtcDateTime,
                    },
                    CustomIdInfo = new UserCustomIdInfo { CustomId = player.CustomId },
                },
            }, WireJson.Default.GetAccountInfoResult);
        });

    private static Task UpdateUserTitleDisplayName(HttpContext ctx, ClientCall call, IAccountStore store) =>
        call.RunAsync(ctx, WireJson.Default.UpdateUserTitleDisplayNameRequest, authenticated: true, async (c, req, playerId) =>
        {
            var name = req.DisplayName;
            if (name is null || name.Length < DisplayNameMin || name.Length > DisplayNameMax || name.Trim().Length != name.Length
                || name.Any(char.IsControl))
                throw ApiErrors.InvalidParams("Invalid input parameters", "DisplayName",
                    $"must have {DisplayNameMin} to {DisplayNameMax} characters, without leading or trailing spaces");
            if (!await store.TrySetDisplayNameAsync(playerId!, name))
                throw ApiErrors.NameNotAvailable();
            await Envelope.WriteOkAsync(c, new UpdateUserTitleDisplayNameResult { DisplayName = name },
                WireJson.Default.UpdateUserTitleDisplayNameResult);
        });
}
