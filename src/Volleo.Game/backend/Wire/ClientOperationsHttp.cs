using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization;
using Volleo.Contracts;
using Volleo.Contracts.Requests;

namespace Volleo.Game.Backend.Wire;

/// <summary>
/// The backend's client operations over HTTP: POST /Client/&lt;Operation&gt; with the operation's request record
/// (Volleo.Contracts.Requests) as the JSON body, the session ticket in X-Authorization. Keys go out exactly as the
/// records declare them, in declaration order, and unset (null) fields are left out, those of a function's arguments
/// included. Every call answers with a <see cref="BackendResult{T}"/>; nothing is thrown to the caller, network
/// failures included. The ticket from the last successful login is kept in memory only and never logged. Calls may
/// overlap; nothing is kept per call.
/// </summary>
public sealed class ClientOperationsHttp
{
    private const string TicketHeader = "X-Authorization";
    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new UnsetMembersLeftOut() },
    };

    private readonly HttpClient _http;
    private readonly Uri _baseAddress;
    private volatile string _titleId;
    private volatile string? _ticket;

    /// <param name="http">Shared HTTP client; its own BaseAddress is not used.</param>
    /// <param name="baseAddress">The backend's root, for example http://127.0.0.1:5080/.</param>
    /// <param name="titleId">The title id sent with logins that name none.</param>
    public ClientOperationsHttp(HttpClient http, Uri baseAddress, string titleId)
    {
        _http = http ?? throw new ArgumentNullException(nameof(http));
        ArgumentNullException.ThrowIfNull(baseAddress);
        _baseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _titleId = titleId ?? "";
    }

    /// <summary>The title id sent with the next login that names none (a game may set it before it first logs in).</summary>
    public string TitleId
    {
        get => _titleId;
        set => _titleId = value ?? "";
    }

    /// <summary>The player of the last successful login, or null.</summary>
    public string? PlayFabId { get; private set; }

    public bool IsLoggedIn => _ticket is not null;

    /// <summary>Logs in; a request that names no title (null or empty) logs in to <see cref="TitleId"/>.</summary>
    public async Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request,
        CancellationToken ct = default)
    {
        var titleId = string.IsNullOrEmpty(request.TitleId) ? _titleId : request.TitleId;
        var result = await PostAsync<LoginResult>(ClientOperationNames.LoginWithCustomID, () => new LoginWithCustomIdRequest
        {
            TitleId = titleId,
            CustomId = request.CustomId,
            CreateAccount = request.CreateAccount,
            InfoRequestParameters = request.InfoRequestParameters,
        }, authenticated: false, ct).ConfigureAwait(false);
        if (result.Data is { } login)
        {
            _ticket = login.SessionTicket;
            PlayFabId = login.PlayFabId;
        }
        return result;
    }

    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(string customId, bool createAccount = true,
        GetPlayerCombinedInfoRequestParams? infoRequestParameters = null, CancellationToken ct = default) =>
        LoginWithCustomIdAsync(new LoginWithCustomIdRequest
        {
            CustomId = customId,
            CreateAccount = createAccount,
            InfoRequestParameters = infoRequestParameters,
        }, ct);

    public Task<BackendResult<ExecuteCloudScriptResult>> ExecuteCloudScriptAsync(ExecuteCloudScriptRequest request,
        CancellationToken ct = default) =>
        PostAsync<ExecuteCloudScriptResult>(ClientOperationNames.ExecuteCloudScript, () => request, authenticated: true, ct);

    /// <summary>Runs a server function. <paramref name="parameter"/> (an argument record) is sent as a JSON object
    /// with its keys in the order they are declared; null sends no FunctionParameter.</summary>
    public Task<BackendResult<ExecuteCloudScriptResult>> ExecuteCloudScriptAsync(string functionName,
        object? parameter = null, bool? generatePlayStreamEvent = null, CancellationToken ct = default) =>
        ExecuteCloudScriptAsync(new ExecuteCloudScriptRequest
        {
            FunctionName = functionName,
            FunctionParameter = CloudScript.Arguments(parameter),
            GeneratePlayStreamEvent = generatePlayStreamEvent,
        }, ct);

    public Task<BackendResult<GetAccountInfoResult>> GetAccountInfoAsync(GetAccountInfoRequest? request = null,
        CancellationToken ct = default) =>
        PostAsync<GetAccountInfoResult>(ClientOperationNames.GetAccountInfo, () => request ?? new GetAccountInfoRequest(),
            authenticated: true, ct);

    public Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(
        UpdateUserTitleDisplayNameRequest request, CancellationToken ct = default) =>
        PostAsync<UpdateUserTitleDisplayNameResult>(ClientOperationNames.UpdateUserTitleDisplayName, () => request,
            authenticated: true, ct);

    public Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(string displayName,
        CancellationToken ct = default) =>
        UpdateUserTitleDisplayNameAsync(new UpdateUserTitleDisplayNameRequest { DisplayName = displayName }, ct);

    public Task<BackendResult<GetUserInventoryResult>> GetUserInventoryAsync(GetUserInventoryRequest? request = null,
        CancellationToken ct = default) =>
        PostAsync<GetUserInventoryResult>(ClientOperationNames.GetUserInventory, () => request ?? new GetUserInventoryRequest(),
            authenticated: true, ct);

    public Task<BackendResult<UpdatePlayerStatisticsResult>> UpdatePlayerStatisticsAsync(UpdatePlayerStatisticsRequest request,
        CancellationToken ct = default) =>
        PostAsync<UpdatePlayerStatisticsResult>(ClientOperationNames.UpdatePlayerStatistics, () => request,
            authenticated: true, ct);

    public Task<BackendResult<UpdatePlayerStatisticsResult>> UpdatePlayerStatisticsAsync(
        IReadOnlyList<StatisticUpdate> statistics, CancellationToken ct = default) =>
        UpdatePlayerStatisticsAsync(new UpdatePlayerStatisticsRequest { Statistics = [.. statistics] }, ct);

    /// <summary>A page of a statistic's leaderboard. Display names come with the entries unless the request's
    /// profile constraints turn them off; the constraints are always sent.</summary>
    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAsync(GetLeaderboardRequest request,
        CancellationToken ct = default) =>
        PostAsync<GetLeaderboardResult>(ClientOperationNames.GetLeaderboard, () => new GetLeaderboardRequest
        {
            StatisticName = request.StatisticName,
            StartPosition = request.StartPosition,
            MaxResultsCount = request.MaxResultsCount,
            ProfileConstraints = Constraints(request.ProfileConstraints?.ShowDisplayName),
        }, authenticated: true, ct);

    /// <summary>A page of a statistic's leaderboard, from <paramref name="startPosition"/> (0 is first place).</summary>
    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAsync(string statisticName, int startPosition,
        int maxResultsCount, bool showDisplayName = true, CancellationToken ct = default) =>
        GetLeaderboardAsync(new GetLeaderboardRequest
        {
            StatisticName = statisticName,
            StartPosition = startPosition,
            MaxResultsCount = maxResultsCount,
            ProfileConstraints = Constraints(showDisplayName),
        }, ct);

    /// <summary>The entries of a statistic's leaderboard around the calling player; display names as with
    /// <see cref="GetLeaderboardAsync(GetLeaderboardRequest, CancellationToken)"/>.</summary>
    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAroundPlayerAsync(GetLeaderboardAroundPlayerRequest request,
        CancellationToken ct = default) =>
        PostAsync<GetLeaderboardResult>(ClientOperationNames.GetLeaderboardAroundPlayer, () => new GetLeaderboardAroundPlayerRequest
        {
            StatisticName = request.StatisticName,
            MaxResultsCount = request.MaxResultsCount,
            ProfileConstraints = Constraints(request.ProfileConstraints?.ShowDisplayName),
        }, authenticated: true, ct);

    /// <summary>The entries of a statistic's leaderboard around the calling player (the player's own entry first
    /// when <paramref name="maxResultsCount"/> is 1).</summary>
    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAroundPlayerAsync(string statisticName,
        int maxResultsCount, bool showDisplayName = true, CancellationToken ct = default) =>
        GetLeaderboardAroundPlayerAsync(new GetLeaderboardAroundPlayerRequest
        {
            StatisticName = statisticName,
            MaxResultsCount = maxResultsCount,
            ProfileConstraints = Constraints(showDisplayName),
        }, ct);

    private static PlayerProfileViewConstraints Constraints(bool? showDisplayName) =>
        new() { ShowDisplayName = showDisplayName ?? true };

    /// <summary>Forgets the session ticket.</summary>
    public void Logout()
    {
        _ticket = null;
        PlayFabId = null;
    }

    private async Task<BackendResult<T>> PostAsync<T>(string operation, Func<object> makeBody, bool authenticated,
        CancellationToken ct)
        where T : class
    {
        HttpResponseMessage response;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_baseAddress, "Client/" + operation));
            var body = makeBody();
            var bytes = JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), Json);
            request.Content = new ByteArrayContent(bytes) { Headers = { ContentType = JsonType } };
            if (authenticated && _ticket is { } ticket)
                request.Headers.TryAddWithoutValidation(TicketHeader, ticket);
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException
                                       or IOException or NotSupportedException or JsonException)
        {
            // The exception text can carry the address but never the ticket, which only travels in a header.
            return BackendResult<T>.Failure(new BackendError(BackendError.ConnectionError, 2,
                $"Could not reach the backend: {ex.Message}", 0));
        }

        using (response)
        {
            string text;
            try
            {
                text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
            {
                return BackendResult<T>.Failure(new BackendError(BackendError.ConnectionError, 2,
                    $"The backend's answer was cut off: {ex.Message}", (int)response.StatusCode));
            }
            return Read<T>(text, (int)response.StatusCode);
        }
    }

    private static BackendResult<T> Read<T>(string text, int httpCode)
        where T : class
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return InvalidResponse<T>(httpCode);
            if (httpCode is >= 200 and < 300 && root.TryGetProperty("data", out var data)
                && data.ValueKind == JsonValueKind.Object)
            {
                var value = data.Deserialize<T>(Json);
                return value is null ? InvalidResponse<T>(httpCode) : BackendResult<T>.Success(value);
            }
            var error = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String
                ? e.GetString()! : BackendError.InvalidResponse;
            var code = root.TryGetProperty("errorCode", out var c) && c.TryGetInt32(out var n) ? n : 0;
            var message = root.TryGetProperty("errorMessage", out var m) && m.ValueKind == JsonValueKind.String
                ? m.GetString()! : $"The backend answered with HTTP {httpCode}";
            Dictionary<string, string[]>? details = null;
            if (root.TryGetProperty("errorDetails", out var d) && d.ValueKind == JsonValueKind.Object)
            {
                details = [];
                foreach (var p in d.EnumerateObject())
                {
                    details[p.Name] = p.Value.ValueKind == JsonValueKind.Array
                        ? p.Value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText()).ToArray()
                        : [p.Value.ToString()];
                }
            }
            return BackendResult<T>.Failure(new BackendError(error, code, message, httpCode, details));
        }
        catch (JsonException)
        {
            return InvalidResponse<T>(httpCode);
        }
    }

    private static BackendResult<T> InvalidResponse<T>(int httpCode)
        where T : class =>
        BackendResult<T>.Failure(new BackendError(BackendError.InvalidResponse, 3,
            $"The backend answered with HTTP {httpCode} and a body that is not its JSON envelope", httpCode));

    /// <summary>
    /// Writes JSON values with every object member whose value is null left out, at any depth (nulls in arrays stay):
    /// a function's arguments come as a <see cref="JsonElement"/> that keeps its record's unset fields, and those go
    /// out unset like the request's own. Reads JSON values as they are.
    /// </summary>
    private sealed class UnsetMembersLeftOut : JsonConverter<JsonElement>
    {
        public override JsonElement Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            JsonElement.ParseValue(ref reader);

        public override void Write(Utf8JsonWriter writer, JsonElement value, JsonSerializerOptions options)
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    writer.WriteStartObject();
                    foreach (var member in value.EnumerateObject())
                    {
                        if (member.Value.ValueKind == JsonValueKind.Null) continue;
                        writer.WritePropertyName(member.Name);
                        Write(writer, member.Value, options);
                    }
                    writer.WriteEndObject();
                    break;
                case JsonValueKind.Array:
                    writer.WriteStartArray();
                    foreach (var item in value.EnumerateArray()) Write(writer, item, options);
                    writer.WriteEndArray();
                    break;
                default:
                    value.WriteTo(writer);
                    break;
            }
        }
    }
}
