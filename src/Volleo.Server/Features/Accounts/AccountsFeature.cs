/*
 * Serves account logins, the caller's own account data, display-name changes and two player
 * functions, and supplies the database steps and services behind them. A login passes the
 * per-address rate limit, input checks, the account-creation allowance, the store and the ban
 * check before a session ticket is issued. The handlers keep no state themselves: accounts live in
 * IAccountStore, tickets go through SessionService, and AccountCreationLimiter holds its buckets
 * in memory. Both limits use the key from AddressOf, so they count the same client alike.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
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
    /// <summary>
    /// Counted in UTF-16 code units, as string.Length does, so a character outside the basic plane
    /// uses two of the 100.
    /// </summary>
    private const int CustomIdMaxLength = 100;

    /// <summary>The rate-limiting policy of logins, per client address.</summary>
    public const string LoginPolicy = "logins";

    public string Name => "accounts";

    /// <summary>
    /// Order matters: the unique index on name_skeleton needs the column added just before it, and
    /// SkeletonColumnStep points into this list by position, so a step inserted ahead of that
    /// column would shift it. The strings are not interpolated, so markers such as {BIGINT} stay in
    /// the text as written.
    /// </summary>
    public IReadOnlyList<string> SchemaSteps =>
    [
        "CREATE INDEX sessions_expiry ON sessions (expires_at)",
        AccountOriginStore.SchemaStep,
        // Display names are unique by their look-alike skeleton; existing names get theirs after this step.
        "ALTER TABLE players ADD COLUMN name_skeleton {TEXT_C}",
        "CREATE UNIQUE INDEX players_name_skeleton ON players (name_skeleton)",
        // Sessions revoked by the cap per player: tickets expiring before the cut-off (every server reads new rows).
        """
        CREATE TABLE session_cutoffs (
            player_id TEXT PRIMARY KEY,
            expires_before {BIGINT} NOT NULL,
            changed_at {BIGINT} NOT NULL
        );
        CREATE INDEX session_cutoffs_changed ON session_cutoffs (changed_at);
        """,
        // The farms page sums a week of addresses' daily counts: from the index alone, without a table row per count.
        "CREATE INDEX account_origin_days_counts ON account_origin_days (day, address, accounts)",
    ];

    /// <summary>The schema step after which existing names get their skeletons.</summary>
    internal const int SkeletonColumnStep = 2;

    public void AfterSchemaStep(int step, System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx)
    {
        // Counted from zero, step 2 is the ALTER TABLE that adds name_skeleton. The fill needs
        // that column and works on the connection and transaction passed in; other steps need no
        // follow-up.
        if (step == SkeletonColumnStep)
            AccountStore.FillSkeletons(c, tx);
    }

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton<IAccountStore, AccountStore>();
        services.AddSingleton<AccountOriginStore>();
        // A feature that bans players registers its own access (the last registration is the one used).
        services.TryAddSingleton<IPlayerAccess, OpenPlayerAccess>();
        services.AddSingleton<SessionService>();
        services.AddSingleton<SessionCleanupService>();
        // Hands the host the singleton registered above. AddHostedService with only the type would
        // create a second instance, apart from the one other services resolve.
        services.AddHostedService(sp => sp.GetRequiredService<SessionCleanupService>());
        // Must be a singleton because the buckets live inside the instance; a shorter lifetime
        // would give each request a full allowance.
        services.AddSingleton<AccountCreationLimiter>();
        services.AddRateLimiter(o => o.AddPolicy(LoginPolicy, ctx =>
        {
            var b = ctx.RequestServices.GetRequiredService<IOptions<BackendOptions>>().Value;
            // The options lambda runs only when an address gets a new bucket. Math.Max turns a
            // setting of 0 or less into 1, since the limiter rejects non-positive values, so 0
            // does not switch the limit off. With a burst of 5 and 2 per second, five logins pass
            // at once, then two a second; QueueLimit 0 refuses the excess at once instead of
            // holding it.
            return RateLimitPartition.GetTokenBucketLimiter(AddressOf(ctx), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, b.LoginBurstPerAddress),
                TokensPerPeriod = Math.Max(1, b.LoginsPerSecondPerAddress),
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
        }));
    }

    /// <summary>The key of the client's login and account-creation limits: its address (as the forwarded headers of a
    /// configured proxy give it), an IPv6 client by its /64.</summary>
    public static string AddressOf(HttpContext ctx) => ClientAddresses.LimitKey(ctx.Connection.RemoteIpAddress);

    public void MapOperations(IEndpointRouteBuilder client)
    {
        // Login is the only operation here that runs unauthenticated, and the only one given this
        // policy.
        client.MapPost(ClientOperationNames.LoginWithCustomID, LoginWithCustomId).RequireRateLimiting(LoginPolicy);
        client.MapPost(ClientOperationNames.GetAccountInfo, GetAccountInfo);
        client.MapPost(ClientOperationNames.UpdateUserTitleDisplayName, UpdateUserTitleDisplayName);
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var store = services.GetRequiredService<IAccountStore>();
        var options = services.GetRequiredService<IOptions<BackendOptions>>();
        functions.Add<NoArgs, ResponseData>(ServerFunctionNames.CreateUser, async (_, call) =>
        {
            // RegisterUserAsync sets registered_at only while it is null, so repeating the call
            // changes nothing. Both outcomes report success and differ only in the text.
            var created = await store.RegisterUserAsync(call.PlayerId, call.Now);
            return new ResponseData
            {
                type = ServerFunctionNames.CreateUser,
                success = true,
                data = created ? "User created" : "User already exists",
            };
        });
        functions.Add<NoArgs, ResponseData>(ServerFunctionNames.HasDayPassed, async (_, call) =>
        {
            // This is not a plain read: a pass moves the player's anchor to call.Now and starts
            // the next wait. With a day length of 24 hours, a pass at 10:00 makes a call at 15:30
            // fail with "Time left: 18:30:00".
            var outcome = await store.CheckDayAsync(call.PlayerId, call.Now, options.Value.DayLength);
            if (outcome.Passed)
                return new ResponseData { type = ServerFunctionNames.HasDayPassed, success = true, data = "A day has passed" };
            var left = outcome.NextAt - call.Now;
            // Keeps a NextAt that already lies behind call.Now from printing negative parts.
            if (left < TimeSpan.Zero)
                left = TimeSpan.Zero;
            // TotalHours keeps whole days in the hour count, so 1 day, 2 hours and 5 minutes reads
            // 26:05:00. Fractions of a second are cut off, not rounded.
            return new ResponseData
            {
                type = ServerFunctionNames.HasDayPassed,
                success = false,
                data = $"Time left: {(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}",
            };
        });
    }

    private static Task LoginWithCustomId(HttpContext ctx, ClientCall call, IAccountStore store, SessionService sessions,
        IOptions<BackendOptions> options, TimeProvider time, AccountCreationLimiter creations, IPlayerAccess access) =>
        call.RunAsync(ctx, WireJson.Default.LoginWithCustomIdRequest, authenticated: false, async (c, req, _) =>
        {
            if (string.IsNullOrEmpty(req.TitleId))
                throw ApiErrors.InvalidParams("Invalid input parameters", "TitleId", "is required");
            if (!string.Equals(req.TitleId, options.Value.TitleId, StringComparison.OrdinalIgnoreCase))
                throw ApiErrors.InvalidTitleId();
            if (string.IsNullOrEmpty(req.CustomId) || req.CustomId.Length > CustomIdMaxLength)
                throw ApiErrors.InvalidParams("Invalid input parameters", "CustomId",
                    $"must have 1 to {CustomIdMaxLength} characters");
            if (!TextRules.IsPlainIdentifier(req.CustomId))
                throw ApiErrors.InvalidParams("Invalid input parameters", "CustomId",
                    "must not hold control or format characters");
            // Only a login that may create an account spends the allowance, so returning players
            // are not held back by it. It is taken before LoginAsync, so a refused address writes
            // no row. If another request creates the account in between, LoginAsync just logs into
            // it and the token stays spent.
            if (req.CreateAccount == true && !await store.CustomIdExistsAsync(req.CustomId))
                creations.Take(AddressOf(c));

            // Null means no account has this custom id and CreateAccount was not true.
            var login = await store.LoginAsync(req.CustomId, req.CreateAccount == true, time.GetUtcNow(), AddressOf(c))
                ?? throw ApiErrors.AccountNotFound();
            // An account made by this very login skips the lookup and starts as not banned with
            // generation 0. For others the ban is checked before IssueAsync, so a banned player
            // gets no ticket.
            var standing = login.NewlyCreated ? (Banned: false, Generation: 0L) : await access.ReadAtLoginAsync(login.Player.Id);
            if (standing.Banned)
                throw ApiErrors.AccountBanned();
            var ticket = await sessions.IssueAsync(login.Player.Id, standing.Generation);
            // LastLoginTime is the login before this one, read before the store overwrote it; it
            // is null for a new account.
            await Envelope.WriteOkAsync(c, new LoginResult
            {
                SessionTicket = ticket,
                PlayFabId = login.Player.Id,
                NewlyCreated = login.NewlyCreated,
                LastLoginTime = login.PreviousLoginAt?.UtcDateTime,
            }, WireJson.Default.LoginResult);
        });

    /// <summary>Why a display name is refused (the game's rules, <see cref="DisplayNames.Problem"/>), or null when it
    /// may be set.</summary>
    public static string? DisplayNameProblem(string? name) => DisplayNames.Problem(name);

    private static Task GetAccountInfo(HttpContext ctx, ClientCall call, IAccountStore store) =>
        call.RunAsync(ctx, WireJson.Default.GetAccountInfoRequest, authenticated: true, async (c, req, playerId) =>
        {
            // PlayFabId may be absent or the caller's own id. The other lookup fields are refused
            // whenever present, even if they would match the caller.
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
            if (DisplayNameProblem(req.DisplayName) is { } problem)
                throw ApiErrors.InvalidParams("Invalid input parameters", "DisplayName", problem);
            // The normalized form is what gets stored and sent back, so the reply can differ from
            // what the client typed.
            var name = DisplayNames.Normalize(req.DisplayName!);
            // False means another player holds the name in some letter case, or won it in a race.
            // A holder of "Ann" may switch to "ANN", as the key is the same and the holder is the
            // caller.
            if (!await store.TrySetDisplayNameAsync(playerId!, name))
                throw ApiErrors.NameNotAvailable();
            await Envelope.WriteOkAsync(c, new UpdateUserTitleDisplayNameResult { DisplayName = name },
                WireJson.Default.UpdateUserTitleDisplayNameResult);
        });
}

/// <summary>Accounts one client address may create: a token bucket per address, refused with 1199 and Retry-After.</summary>
internal sealed class AccountCreationLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public AccountCreationLimiter(IOptions<BackendOptions> options)
    {
        // Read once, at construction, so buckets created later use these same values.
        var o = options.Value;
        _limiter = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetTokenBucketLimiter(address,
            _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, o.AccountBurstPerAddress),
                TokensPerPeriod = Math.Max(1, o.AccountsPerMinutePerAddress),
                ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>Takes one creation of the address's allowance, or throws the rate-limit refusal.</summary>
    public void Take(string address)
    {
        // Disposing the lease does not give the token back; a token bucket refills only with time.
        using var lease = _limiter.AttemptAcquire(address);
        if (lease.IsAcquired)
            return;
        // A refused lease normally carries the wait until enough tokens return; one full refill
        // period stands in when it does not.
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
        ServerMeters.RateLimitRefusal(ServerMeters.Limits.AccountCreation);
        throw ApiErrors.RateLimited("Too many accounts were created from this address; try again later", wait);
    }

    /// <summary>
    /// Ends the limiter together with its buckets and their automatic refill.
    /// </summary>
    public void Dispose() => _limiter.Dispose();
}
