using System.Net;
using System.Net.Sockets;
using System.Text;
using Volleo.Contracts.Requests;
using Volleo.Game.Backend.Wire;

namespace Volleo.Server.Tests;

/// <summary>The game's HTTP calls (<see cref="ClientOperationsHttp"/>) against the real server.</summary>
public sealed class WireClientTests : IAsyncLifetime
{
    private TestServer _s = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _s = await TestServer.StartAsync();
        _http = new HttpClient();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _s.DisposeAsync();
    }

    private ClientOperationsHttp NewClient() => new(_http, _s.Server.BaseAddress, "VOLLEO");

    [Fact]
    public async Task A_session_runs_every_operation()
    {
        var client = NewClient();
        var login = await client.LoginWithCustomIdAsync("wire-device");
        Assert.True(login.IsSuccess, login.Error?.ErrorReport);
        Assert.True(login.Data!.NewlyCreated);
        Assert.Equal(login.Data.PlayFabId, client.PlayFabId);

        Assert.True((await client.ExecuteCloudScriptAsync("createUser")).IsSuccess);
        var credit = await client.ExecuteCloudScriptAsync("UpdateBalance", new { amount = 10, type = "Share Reward", symbol = "BTC", link = "/news" });
        Assert.True(credit.IsSuccess, credit.Error?.ErrorReport);
        Assert.Equal("""{"type":"UpdateBalance","success":true,"data":"10"}""", credit.Data!.FunctionResultJson);
        var balance = await client.ExecuteCloudScriptAsync("GetBalance", new { symbol = "BTC" }, generatePlayStreamEvent: null);
        Assert.Equal("""{"type":"GetBalance","success":true,"data":10}""", balance.Data!.FunctionResultJson);
        Assert.Null(balance.Data.Error);
        Assert.Equal(1, balance.Data.Revision);

        Assert.Equal("Brickster", (await client.UpdateUserTitleDisplayNameAsync("Brickster")).Data!.DisplayName);
        Assert.Equal("Brickster", (await client.GetAccountInfoAsync()).Data!.AccountInfo!.TitleInfo!.DisplayName);
        await client.ExecuteCloudScriptAsync("addPoint", new { amount = 4 }, generatePlayStreamEvent: true);
        Assert.Equal(4, (await client.GetUserInventoryAsync()).Data!.VirtualCurrency["PT"]);
        await _s.GrantVerifiedRunAsync(client.PlayFabId!, 17);
        Assert.True((await client.UpdatePlayerStatisticsAsync([new StatisticUpdate("PlayerScore", 17)])).IsSuccess);
        Assert.Equal(["PlayerScore", "PlayerScoreDaily", "PlayerScoreMonthly"],
            (await _s.Store.GetStatisticsAsync(client.PlayFabId!)).Where(r => r.Value == 17).Select(r => r.Name));
    }

    [Fact]
    public async Task A_refusal_becomes_a_backend_error_with_its_full_report()
    {
        var client = NewClient();
        await client.LoginWithCustomIdAsync("wire-refused");
        var result = await client.ExecuteCloudScriptAsync("UpdateBalance", new { amount = 0, type = "Spin Wheel", symbol = "BTC" });
        Assert.False(result.IsSuccess);
        Assert.Null(result.Data);
        Assert.Equal("RewardPolicyRefused", result.Error!.Error);
        Assert.Equal(2001, result.Error.ErrorCode);
        Assert.Equal(400, result.Error.HttpCode);
        Assert.Equal("The amount of a credit must be positive", result.Error.ErrorMessage);
        Assert.Equal("The amount of a credit must be positive\namount: The amount of a credit must be positive", result.Error.ErrorReport);
    }

    [Fact]
    public async Task Calls_before_a_login_are_refused_by_the_server()
    {
        var result = await NewClient().GetAccountInfoAsync();
        Assert.Equal("NotAuthenticated", result.Error!.Error);
        Assert.Equal(401, result.Error.HttpCode);
    }

    [Fact]
    public async Task An_unreachable_backend_becomes_a_connection_error()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var client = new ClientOperationsHttp(_http, new Uri($"http://127.0.0.1:{port}/"), "VOLLEO");
        var result = await client.LoginWithCustomIdAsync("nobody-home");
        Assert.Equal(BackendError.ConnectionError, result.Error!.Error);
        Assert.Equal(0, result.Error.HttpCode);
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task Arguments_go_out_with_their_keys_in_declared_order_and_the_ticket_in_the_header()
    {
        var capture = new CaptureHandler();
        using var http = new HttpClient(capture);
        var client = new ClientOperationsHttp(http, new Uri("http://backend.test/"), "VOLLEO");
        await client.LoginWithCustomIdAsync("order");
        await client.ExecuteCloudScriptAsync("UpdateBalance", new { amount = 1, type = "Level Reward", symbol = "DVL" });
        await client.ExecuteCloudScriptAsync("getPoints", null, generatePlayStreamEvent: true);

        Assert.Equal("""{"TitleId":"VOLLEO","CustomId":"order","CreateAccount":true}""", capture.Bodies[0]);
        Assert.Null(capture.Tickets[0]);
        Assert.Equal("""{"FunctionName":"UpdateBalance","FunctionParameter":{"amount":1,"type":"Level Reward","symbol":"DVL"}}""", capture.Bodies[1]);
        Assert.Equal("""{"FunctionName":"getPoints","GeneratePlayStreamEvent":true}""", capture.Bodies[2]);
        Assert.Equal(["captured-ticket", "captured-ticket"], capture.Tickets.Skip(1));
        Assert.Equal("http://backend.test/Client/ExecuteCloudScript", capture.Paths[1]);
    }

    [Fact]
    public async Task An_answer_that_is_not_the_envelope_becomes_an_invalid_response()
    {
        using var http = new HttpClient(new CaptureHandler { Reply = "<html>bad gateway</html>", Status = HttpStatusCode.BadGateway });
        var client = new ClientOperationsHttp(http, new Uri("http://backend.test/"), "VOLLEO");
        var result = await client.GetUserInventoryAsync();
        Assert.Equal(BackendError.InvalidResponse, result.Error!.Error);
        Assert.Equal(502, result.Error.HttpCode);
    }

    [Fact]
    public async Task Many_calls_may_be_in_flight_at_once()
    {
        var client = NewClient();
        await client.LoginWithCustomIdAsync("wire-parallel");
        var results = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            client.ExecuteCloudScriptAsync("addPoint", new { amount = 2 })));
        Assert.All(results, r => Assert.True(r.IsSuccess, r.Error?.ErrorReport));
        var points = await client.ExecuteCloudScriptAsync("getPoints");
        Assert.Equal("""{"type":"getPoints","success":true,"data":"100"}""", points.Data!.FunctionResultJson);
    }

    private sealed class CaptureHandler : HttpMessageHandler
    {
        public List<string> Bodies { get; } = [];
        public List<string?> Tickets { get; } = [];
        public List<string> Paths { get; } = [];
        public string? Reply { get; init; }
        public HttpStatusCode Status { get; init; } = HttpStatusCode.OK;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Bodies.Add(await request.Content!.ReadAsStringAsync(ct));
            Tickets.Add(request.Headers.TryGetValues("X-Authorization", out var v) ? v.Single() : null);
            Paths.Add(request.RequestUri!.ToString());
            var body = Reply ?? (request.RequestUri!.AbsolutePath.EndsWith("LoginWithCustomID", StringComparison.Ordinal)
                ? """{"code":200,"status":"OK","data":{"SessionTicket":"captured-ticket","PlayFabId":"P1","NewlyCreated":true}}"""
                : """{"code":200,"status":"OK","data":{"FunctionName":"x","Revision":1,"Logs":[],"ExecutionTimeSeconds":0}}""");
            return new HttpResponseMessage(Status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        }
    }
}
