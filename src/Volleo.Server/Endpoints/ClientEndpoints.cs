/*
 * Maps the game client's POST operations and runs each through ClientCall.RunAsync, which hands
 * the body a context, the parsed request and, for authenticated calls, the player id. Login is the
 * one operation that runs without authentication, and it issues the session ticket. The bodies
 * share one order: check the request, throwing an ApiErrors exception on a fault, then use the
 * store, then write the result through Envelope. Statistics are written to, and leaderboards read
 * from, the period that StatisticCatalog gives for the current time, so scores and rankings meet
 * under the same version number.
 */
using System.Text.Json;
using Microsoft.Extensions.Options;
using Volleo.Server.Functions;
using Volleo.Server.Leaderboards;
using Volleo.Server.Sessions;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Endpoints;

/// <summary>The client operations under /Client. Each one reads and changes only the calling player's data.</summary>
internal static class ClientEndpoints
{
    /// <summary>
    /// The limits here are inclusive and feed both the checks and the error messages, so changing
    /// one changes both. Text lengths are counted in UTF-16 units, which makes an emoji outside the
    /// basic plane count as two.
    /// </summary>
    private const int CustomIdMaxLength = 100;
    private const int DisplayNameMin = 3;
    private const int DisplayNameMax = 25;
    private const int StatisticNameMax = 50;
    private const int MaxStatisticsPerCall = 25;
    private const int MaxLeaderboardResults = 100;

    public static IEndpointRouteBuilder MapClientEndpoints(this IEndpointRouteBuilder app)
    {
        var client = app.MapGroup("/Client");
        client.MapPost("/LoginWithCustomID", LoginWithCustomId);
        client.MapPost("/ExecuteCloudScript", ExecuteCloudScript);
        client.MapPost("/GetAccountInfo", GetAccountInfo);
        client.MapPost("/UpdateUserTitleDisplayName", UpdateUserTitleDisplayName);
        client.MapPost("/GetUserInventory", GetUserInventory);
        client.MapPost("/UpdatePlayerStatistics", UpdatePlayerStatistics);
        client.MapPost("/GetLeaderboard", GetLeaderboard);
        client.MapPost("/GetLeaderboardAroundPlayer", GetLeaderboardAroundPlayer);
        // Literal routes win over a route parameter whatever the order of registration, so this
        // catches only POSTs to a single-segment name that has no route above.
        client.MapPost("/{operation}", (HttpContext ctx, string operation) =>
            Envelope.WriteErrorAsync(ctx, ApiErrors.UnknownOperation(operation)));
        return app;
    }

    private static Task LoginWithCustomId(HttpContext ctx, ClientCall call, IGameStore store, SessionService sessions,
        IOptions<BackendOptions> options, TimeProvider time) =>
        call.RunAsync(ctx, WireJson.Default.LoginWithCustomIdRequest, authenticated: false, async (c, req, _) =>
        {
            // A missing title id is an input error that names the field; one that differs from the
            // configured id gets its own error below. The comparison ignores case.
            if (string.IsNullOrEmpty(req.TitleId))
                throw ApiErrors.InvalidParams("Invalid input parameters", "TitleId", "is required");
            if (!string.Equals(req.TitleId, options.Value.TitleId, StringComparison.OrdinalIgnoreCase))
                throw ApiErrors.InvalidTitleId();
            if (string.IsNullOrEmpty(req.CustomId) || req.CustomId.Length > CustomIdMaxLength)
                throw ApiErrors.InvalidParams("Invalid input parameters", "CustomId",
                    $"must have 1 to {CustomIdMaxLength} characters");

            // CreateAccount is nullable, and a missing value counts like false: the store is then
            // told not to create an account, and its null answer becomes AccountNotFound.
            var login = await store.LoginAsync(req.CustomId, req.CreateAccount == true, time.GetUtcNow())
                ?? throw ApiErrors.AccountNotFound();
            // Issued only after the store has accepted the login, so a refused login leaves no
            // session behind.
            var ticket = await sessions.IssueAsync(login.Player.Id);
            await Envelope.WriteOkAsync(c, new LoginResult
            {
                SessionTicket = ticket,
                PlayFabId = login.Player.Id,
                NewlyCreated = login.NewlyCreated,
                LastLoginTime = login.PreviousLoginAt?.UtcDateTime,
            }, WireJson.Default.LoginResult);
        });

    /// <summary>
    /// Runs a named server function and reports two kinds of failure differently. Faults in the
    /// request and ApiExceptions leave the body as exceptions, while an unexpected exception inside
    /// the function is reported within a successful envelope, next to the logs and the time taken.
    /// </summary>
    private static Task ExecuteCloudScript(HttpContext ctx, ClientCall call, ServerFunctions functions,
        TimeProvider time, ILogger<ServerFunctions> logger) =>
        call.RunAsync(ctx, WireJson.Default.ExecuteCloudScriptRequest, authenticated: true, async (c, req, playerId) =>
        {
            if (string.IsNullOrEmpty(req.FunctionName))
                throw ApiErrors.InvalidParams("Invalid input parameters", "FunctionName", "is required");
            if (!functions.TryGet(req.FunctionName, out var function))
                throw ApiErrors.UnknownFunction(req.FunctionName);
            // A parameter that is absent or JSON null passes, as does an object. An array, a
            // string or a number such as 5 is refused before the function runs.
            if (req.FunctionParameter is { ValueKind: not (JsonValueKind.Object or JsonValueKind.Null) })
                throw ApiErrors.InvalidParams("Invalid input parameters", "FunctionParameter", "must be a JSON object");

            // Elapsed time is taken from the provider's timestamp, not from the difference of two
            // clock readings, so a clock adjustment during the call does not distort it.
            var started = time.GetTimestamp();
            // Kept in a variable because its Logs are read after the call; lines the function
            // logged before failing still reach the client.
            var fc = new FunctionCall(playerId!, req.FunctionParameter, time.GetUtcNow());
            FunctionReply? reply = null;
            string? failure = null;
            try
            {
                reply = await function(fc);
            }
            catch (ApiException)
            {
                // Needed because the general catch below would otherwise take an ApiException and
                // turn a deliberate refusal into a function failure.
                throw;
            }
            catch (Exception ex) when (!StorageFaults.IsUnavailable(ex))
            {
                // The exception itself goes only to the log, and the client gets a fixed text.
                // Storage that is unavailable is kept out by the filter and leaves this method as
                // an exception, so it is not reported as a fault of the function.
                logger.LogError(ex, "Server function {Function} failed", req.FunctionName);
                failure = "The server function failed";
            }
            var seconds = time.GetElapsedTime(started).TotalSeconds;
            await Envelope.WriteOkAsync(c, w => WriteExecution(w, req.FunctionName, reply, failure, fc.Logs, seconds));
        });

    /// <summary>
    /// Writes the execution result by hand, since which properties appear depends on the outcome.
    /// </summary>
    private static void WriteExecution(Utf8JsonWriter w, string name, FunctionReply? reply, string? failure,
        List<FunctionLog> logs, double seconds)
    {
        w.WriteStartObject();
        w.WriteString("FunctionName", name);
        w.WriteNumber("Revision", ServerFunctions.Revision);
        // A failed call has no reply, so FunctionResult is then missing altogether rather than
        // null.
        if (reply is { } r)
        {
            w.WriteStartObject("FunctionResult");
            w.WriteString("type", r.Type);
            w.WriteBoolean("success", r.Success);
            // A number wins over a text, and data is left out when the reply has neither.
            if (r.Number is { } n)
                w.WriteNumber("data", n);
            else if (r.Text is not null)
                w.WriteString("data", r.Text);
            w.WriteEndObject();
        }
        // Written even when it is empty, so a client can loop over it without a test.
        w.WriteStartArray("Logs");
        foreach (var log in logs)
        {
            w.WriteStartObject();
            w.WriteString("Level", log.Level);
            w.WriteString("Message", log.Message);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // Rounded to microseconds: 0.01234567 becomes 0.012346.
        w.WriteNumber("ExecutionTimeSeconds", Math.Round(seconds, 6));
        if (failure is not null)
        {
            w.WriteStartObject("Error");
            w.WriteString("Error", "FunctionExecutionError");
            w.WriteString("Message", failure);
            // Holds just the function's name; the real stack trace stays in the server log.
            w.WriteString("StackTrace", $"at {name}");
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads the account of the authenticated player; the id in the request can only confirm it,
    /// not choose another.
    /// </summary>
    private static Task GetAccountInfo(HttpContext ctx, ClientCall call, IGameStore store) =>
        call.RunAsync(ctx, WireJson.Default.GetAccountInfoRequest, authenticated: true, async (c, req, playerId) =>
        {
            // A PlayFabId equal to the caller's own id is accepted. The other three lookups are
            // refused whenever they are present, even if they would name the caller.
            if ((req.PlayFabId is not null && req.PlayFabId != playerId) || req.Email is not null
                || req.Username is not null || req.TitleDisplayName is not null)
                throw ApiErrors.NotAllowed("Only the calling player's own account can be read");
            // A session can be accepted although the store has no such player, and this turns that
            // null into an error.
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

    private static Task UpdateUserTitleDisplayName(HttpContext ctx, ClientCall call, IGameStore store) =>
        call.RunAsync(ctx, WireJson.Default.UpdateUserTitleDisplayNameRequest, authenticated: true, async (c, req, playerId) =>
        {
            var name = req.DisplayName;
            // The name is refused rather than trimmed, so what is stored is exactly what was sent.
            // " Ann" has 4 characters but 3 once trimmed, and fails. The null test has to come
            // first because the others read the name.
            if (name is null || name.Length < DisplayNameMin || name.Length > DisplayNameMax || name.Trim().Length != name.Length
                || name.Any(char.IsControl))
                throw ApiErrors.InvalidParams("Invalid input parameters", "DisplayName",
                    $"must have {DisplayNameMin} to {DisplayNameMax} characters, without leading or trailing spaces");
            // The store's own answer to the write decides whether the name can be had; there is no
            // separate check beforehand that another request could overtake.
            if (!await store.TrySetDisplayNameAsync(playerId!, name))
                throw ApiErrors.NameNotAvailable();
            await Envelope.WriteOkAsync(c, new UpdateUserTitleDisplayNameResult { DisplayName = name },
                WireJson.Default.UpdateUserTitleDisplayNameResult);
        });

    /// <summary>
    /// Joins two store reads, the items and the balance, into one reply. Points is the one currency
    /// listed, under the same constant that is used to read it.
    /// </summary>
    private static Task GetUserInventory(HttpContext ctx, ClientCall call, IGameStore store) =>
        call.RunAsync(ctx, WireJson.Default.GetUserInventoryRequest, authenticated: true, async (c, _, playerId) =>
        {
            var items = await store.GetInventoryAsync(playerId!);
            var points = await store.GetBalanceAsync(playerId!, ServerFunctions.Points);
            await Envelope.WriteOkAsync(c, new GetUserInventoryResult
            {
                Inventory = items.Select(i => new ItemInstance
                {
                    ItemId = i.ItemId,
                    ItemInstanceId = i.InstanceId,
                    ItemClass = i.ItemClass,
                    PurchaseDate = i.PurchasedAt.UtcDateTime,
                    Annotation = i.Annotation,
                    DisplayName = i.DisplayName,
                }).ToList(),
                VirtualCurrency = new Dictionary<string, long> { [ServerFunctions.Points] = points },
            }, WireJson.Default.GetUserInventoryResult);
        });

    /// <summary>
    /// Collects the writes for the whole call first and stores them at the end. A fault in any
    /// entry throws before the store is touched, so a call with one bad entry changes nothing.
    /// </summary>
    private static Task UpdatePlayerStatistics(HttpContext ctx, ClientCall call, IGameStore store, TimeProvider time,
        StatisticCatalog catalog) =>
        call.RunAsync(ctx, WireJson.Default.UpdatePlayerStatisticsRequest, authenticated: true, async (c, req, playerId) =>
        {
            // The pattern refuses a missing list and an empty one, and gives the non-null list its
            // name for the rest of the body.
            if (req.Statistics is not { Count: > 0 } stats || stats.Count > MaxStatisticsPerCall)
                throw ApiErrors.InvalidParams("Invalid input parameters", "Statistics",
                    $"must hold 1 to {MaxStatisticsPerCall} updates");
            // One instant for the whole call, so that its entries cannot fall into different
            // periods when a day or month ends while they are being worked through.
            var now = time.GetUtcNow();
            // The factor is only a starting capacity, room for a statistic and two that it feeds;
            // the list grows if there are more.
            var writes = new List<StatisticWrite>(stats.Count * 3);
            for (var i = 0; i < stats.Count; i++)
            {
                var s = stats[i];
                // A JSON array may hold null, so the entry itself is tested before its name. The
                // index in the error tells the client which entry to correct.
                if (s is null || !IsStatisticName(s.StatisticName))
                    throw ApiErrors.InvalidParams("Invalid input parameters", $"Statistics[{i}].StatisticName",
                        $"must have 1 to {StatisticNameMax} characters");
                if (s.Value is not { } value)
                    throw ApiErrors.InvalidParams("Invalid input parameters", $"Statistics[{i}].Value", "is required");
                // A value posted to a statistic also goes to the statistics it feeds (the daily and monthly scores of
                // "PlayerScore"), each into its own current period and by its own rule.
                IEnumerable<string> targets = [s.StatisticName!, .. catalog.Rule(s.StatisticName!).AlsoUpdates];
                // Distinct keeps a statistic from being written twice for one entry if its rule
                // lists it again. Just the direct targets are taken: what a fed statistic feeds in
                // turn is not followed.
                foreach (var name in targets.Distinct(StringComparer.Ordinal))
                {
                    var rule = catalog.Rule(name);
                    // The value must fit the range of each target, not only of the statistic
                    // posted. If PlayerScore allowed 500 and a statistic it feeds only 400,
                    // posting 450 would be refused, with the fed statistic named in the message.
                    if (value < rule.MinValue || value > rule.MaxValue)
                        throw ApiErrors.InvalidParams("Invalid input parameters", $"Statistics[{i}].Value",
                            $"must be {rule.MinValue} to {rule.MaxValue} for '{ApiErrors.Clip(name)}'");
                    // The version comes from the target's own rule, so one posted value can go to
                    // different period versions. The last argument is true for statistics
                    // aggregated by Max and false for the rest.
                    writes.Add(new StatisticWrite(name, StatisticCatalog.PeriodAt(rule, now).Version, value,
                        rule.Aggregation == StatisticAggregation.Max));
                }
            }
            // Handed over as one batch, in the order of the request. Two entries for the same
            // statistic are not merged here and reach the store as two writes.
            await store.UpdateStatisticsAsync(playerId!, writes, now);
            await Envelope.WriteOkAsync(c, new EmptyResult(), WireJson.Default.EmptyResult);
        });

    /// <summary>
    /// Reads a page of the current period from a given position; the request has no say in the
    /// period.
    /// </summary>
    private static Task GetLeaderboard(HttpContext ctx, ClientCall call, IGameStore store, TimeProvider time,
        StatisticCatalog catalog) =>
        call.RunAsync(ctx, WireJson.Default.GetLeaderboardRequest, authenticated: true, async (c, req, _) =>
        {
            var (name, count) = LeaderboardArguments(req);
            // A missing start means the top of the list, position 0, while a negative one is an
            // error and is not raised to 0.
            var start = req.StartPosition ?? 0;
            if (start < 0)
                throw ApiErrors.InvalidParams("Invalid input parameters", "StartPosition", "must be 0 or more");
            var period = catalog.PeriodAt(name, time.GetUtcNow());
            var rows = await store.GetLeaderboardAsync(name, period.Version, start, count);
            await WriteLeaderboardAsync(c, rows, period, req);
        });

    /// <summary>
    /// Uses the same request type as GetLeaderboard, but the calling player takes the place of the
    /// start position.
    /// </summary>
    private static Task GetLeaderboardAroundPlayer(HttpContext ctx, ClientCall call, IGameStore store, TimeProvider time,
        StatisticCatalog catalog) =>
        call.RunAsync(ctx, WireJson.Default.GetLeaderboardRequest, authenticated: true, async (c, req, playerId) =>
        {
            var (name, count) = LeaderboardArguments(req);
            var period = catalog.PeriodAt(name, time.GetUtcNow());
            // A player without an entry in the current period gets an empty list (with the period's NextReset).
            var rows = await store.GetLeaderboardAroundPlayerAsync(name, period.Version, playerId!, count);
            await WriteLeaderboardAsync(c, rows, period, req);
        });

    /// <summary>
    /// Checks shared by both leaderboard calls. It returns values that are no longer nullable, so
    /// the callers can pass them straight to the store.
    /// </summary>
    private static (string Name, int Count) LeaderboardArguments(GetLeaderboardRequest req)
    {
        if (!IsStatisticName(req.StatisticName))
            throw ApiErrors.InvalidParams("Invalid input parameters", "StatisticName",
                $"must have 1 to {StatisticNameMax} characters");
        // The count has no default: a missing one is refused like 0 or 101.
        if (req.MaxResultsCount is not { } count || count < 1 || count > MaxLeaderboardResults)
            throw ApiErrors.InvalidParams("Invalid input parameters", "MaxResultsCount",
                $"must be 1 to {MaxLeaderboardResults}");
        return (req.StatisticName!, count);
    }

    /// <summary>
    /// Builds the reply for both leaderboard calls, so that they cannot drift apart in form.
    /// </summary>
    private static Task WriteLeaderboardAsync(HttpContext c, IReadOnlyList<LeaderboardRow> rows, StatisticPeriod period,
        GetLeaderboardRequest req)
    {
        // Display names are shown unless the caller's profile constraints turn them off.
        var names = req.ProfileConstraints?.ShowDisplayName ?? true;
        // DisplayName is null both when names are turned off and when the row has none. Version
        // and NextReset come from the period and not from the rows, so an empty list still carries
        // them; NextReset is null for a period without a reset.
        return Envelope.WriteOkAsync(c, new GetLeaderboardResult
        {
            Leaderboard = rows.Select(r => new PlayerLeaderboardEntry
            {
                PlayFabId = r.PlayerId,
                DisplayName = names ? r.DisplayName : null,
                StatValue = r.Value,
                Position = r.Position,
            }).ToList(),
            Version = period.Version,
            NextReset = period.NextReset?.UtcDateTime,
        }, WireJson.Default.GetLeaderboardResult);
    }

    /// <summary>
    /// The one rule for names in both writes and reads, so a name that can be posted can also be
    /// queried. Control characters are refused, but spaces are allowed.
    /// </summary>
    private static bool IsStatisticName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= StatisticNameMax && !name.Any(char.IsControl);
}
