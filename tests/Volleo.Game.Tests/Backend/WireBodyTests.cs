/*
 * Each row of Calls pairs a request, written as a function of the client, with the operation and
 * the exact body it must produce. The theory logs in first and then runs the row on the same
 * HttpBackendClient, so the client already holds a session ticket. Capture sits under the
 * HttpClient, notes body, ticket and address of each request in three parallel lists, and hands
 * out the ticket in its login replies. Index 0 is therefore the preparing login and index 1 the
 * row's request.
 */
using System.Net;
using System.Text;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Tests;

/// <summary>
/// The bodies the game's requests go out as over HTTP: the server's key names in their letter case and order, unset
/// fields left out, the session ticket on every call after the login.
/// </summary>
public sealed class WireBodyTests
{
    /// <summary>
    /// Capture puts this value in its login reply, and the client has to send it back on later
    /// calls.
    /// </summary>
    private const string Ticket = "ticket-of-the-login";

    public static TheoryData<string, Func<IBackendClient, Task>, string, string> Calls => new()
    {
        {
            "login of the game controller", c => c.LoginWithCustomIDAsync(new LoginWithCustomIdRequest
            {
                CustomId = "device-1",
                CreateAccount = true,
                InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserAccountInfo = true },
            }),
            "LoginWithCustomID",
            """{"TitleId":"VOLLEO","CustomId":"device-1","CreateAccount":true,"InfoRequestParameters":{"GetUserAccountInfo":true,"GetPlayerProfile":false,"GetUserVirtualCurrency":false}}"""
        },
        {
            "login naming its title", c => c.LoginWithCustomIDAsync(new LoginWithCustomIdRequest
            {
                TitleId = "OTHER",
                CustomId = "device-2",
                CreateAccount = true,
            }),
            "LoginWithCustomID",
            """{"TitleId":"OTHER","CustomId":"device-2","CreateAccount":true}"""
        },
        {
            "function without arguments", c => c.ExecuteCloudScriptAsync(new ExecuteCloudScriptRequest { FunctionName = "createUser" }),
            "ExecuteCloudScript",
            """{"FunctionName":"createUser"}"""
        },
        {
            "function whose argument is unset, with an event", c => c.ExecuteCloudScriptAsync(new ExecuteCloudScriptRequest
            {
                FunctionName = "getUserData",
                FunctionParameter = CloudScript.Arguments(new GetUserDataArgs("volleo-client", "v", "authorization_code", "volleo://zbd/callback", null)),
                GeneratePlayStreamEvent = true,
            }),
            "ExecuteCloudScript",
            """{"FunctionName":"getUserData","FunctionParameter":{"client_id":"volleo-client","code_verifier":"v","grant_type":"authorization_code","redirect_uri":"volleo://zbd/callback"},"GeneratePlayStreamEvent":true}"""
        },
        {
            "function with nested records and fractions", c => c.ExecuteCloudScriptAsync(new ExecuteCloudScriptRequest
            {
                FunctionName = "submitTournamentRun",
                FunctionParameter = System.Text.Json.JsonSerializer.SerializeToElement(
                    new RunRecord { RunId = 3, Score = 120, Shots = [new RunShot(0.5, 0.1f, -3.25f)], Recalls = [1.5, 7] },
                    FunctionJson.Default.RunRecord),
            }),
            "ExecuteCloudScript",
            """{"FunctionName":"submitTournamentRun","FunctionParameter":{"runId":3,"score":120,"shots":[{"t":0.5,"x":0.1,"y":-3.25}],"recalls":[1.5,7]}}"""
        },
        {
            // As an argument record's null fields are, at any depth; nulls inside arrays are values and stay.
            "function with unset fields in nested objects", c => c.ExecuteCloudScriptAsync(new ExecuteCloudScriptRequest
            {
                FunctionName = "getPoints",
                FunctionParameter = CloudScript.Arguments(new { a = (string?)null, b = new { c = (int?)null, d = 1 }, e = new string?[] { null, "x" } }),
            }),
            "ExecuteCloudScript",
            """{"FunctionName":"getPoints","FunctionParameter":{"b":{"d":1},"e":[null,"x"]}}"""
        },
        {
            "account info", c => c.GetAccountInfoAsync(new GetAccountInfoRequest()),
            "GetAccountInfo",
            "{}"
        },
        {
            "display name", c => c.UpdateUserTitleDisplayNameAsync(new UpdateUserTitleDisplayNameRequest { DisplayName = "Zoë \"B\"" }),
            "UpdateUserTitleDisplayName",
            """{"DisplayName":"Zo\u00EB \u0022B\u0022"}"""
        },
        {
            "statistics", c => c.UpdatePlayerStatisticsAsync(new UpdatePlayerStatisticsRequest
            {
                Statistics = [new StatisticUpdate("PlayerScore", 17), new StatisticUpdate("PlayerScoreDaily", -2)],
            }),
            "UpdatePlayerStatistics",
            """{"Statistics":[{"StatisticName":"PlayerScore","Value":17},{"StatisticName":"PlayerScoreDaily","Value":-2}]}"""
        },
        {
            "inventory", c => c.GetUserInventoryAsync(new GetUserInventoryRequest()),
            "GetUserInventory",
            "{}"
        },
        {
            "top of a leaderboard", c => c.GetLeaderboardAsync(new GetLeaderboardRequest
            {
                StatisticName = "PlayerScore",
                StartPosition = 0,
                MaxResultsCount = 50,
                ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true },
            }),
            "GetLeaderboard",
            """{"StatisticName":"PlayerScore","StartPosition":0,"MaxResultsCount":50,"ProfileConstraints":{"ShowDisplayName":true}}"""
        },
        {
            "leaderboard page without names", c => c.GetLeaderboardAsync(new GetLeaderboardRequest
            {
                StatisticName = "PlayerScoreDaily",
                StartPosition = 100,
                MaxResultsCount = 10,
                ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = false },
            }),
            "GetLeaderboard",
            """{"StatisticName":"PlayerScoreDaily","StartPosition":100,"MaxResultsCount":10,"ProfileConstraints":{"ShowDisplayName":false}}"""
        },
        {
            // Display names come with the entries unless a request turns them off.
            "own entry of a leaderboard", c => c.GetLeaderboardAroundPlayerAsync(new GetLeaderboardAroundPlayerRequest
            {
                StatisticName = "PlayerScoreMonthly",
                MaxResultsCount = 1,
            }),
            "GetLeaderboardAroundPlayer",
            """{"StatisticName":"PlayerScoreMonthly","MaxResultsCount":1,"ProfileConstraints":{"ShowDisplayName":true}}"""
        },
    };

    /// <summary>
    /// The first argument is just the row's label; it shows in the test's name and the body does
    /// not use it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public async Task A_request_goes_out_as_the_servers_record(string _, Func<IBackendClient, Task> call, string operation,
        string body)
    {
        var capture = new Capture();
        var client = new HttpBackendClient(new HttpClient(capture), new Uri("http://backend.test/"), "VOLLEO");
        // This login gives the client its ticket, so it must be finished before the row's call.
        await client.LoginWithCustomIDAsync(new LoginWithCustomIdRequest { CustomId = "first", CreateAccount = false });
        await call(client);

        // The request named no title, so the client's own is filled in, and it comes first in the
        // body. CreateAccount is written although it is false.
        Assert.Equal("""{"TitleId":"VOLLEO","CustomId":"first","CreateAccount":false}""", capture.Bodies[0]);
        // No ticket exists before the first login, so the header must be absent.
        Assert.Null(capture.Tickets[0]);
        // The operation's name is the last part of the path, appended to the base address after
        // "Client/".
        Assert.Equal("http://backend.test/Client/" + operation, capture.Paths[1]);
        Assert.Equal(body, capture.Bodies[1]);
        // A login sends no ticket even when the client already holds one from an earlier login;
        // the other operations must send it.
        Assert.Equal(operation == "LoginWithCustomID" ? null : Ticket, capture.Tickets[1]);
    }

    [Fact]
    public async Task A_login_naming_no_title_uses_the_clients_title_as_it_is_then()
    {
        var capture = new Capture();
        var client = new HttpBackendClient(new HttpClient(capture), new Uri("http://backend.test/"), "VOLLEO");
        // The title is changed after construction, so the test fails if the client keeps using the
        // one its constructor was given.
        client.TitleId = "LATER";
        await client.LoginWithCustomIDAsync(new LoginWithCustomIdRequest { CustomId = "d", CreateAccount = true });
        // An empty title counts as naming none, like the unset one in the call before.
        await client.LoginWithCustomIDAsync(new LoginWithCustomIdRequest { TitleId = "", CustomId = "d", CreateAccount = true });
        // Both logins must have produced the same body, with "LATER" in place of the missing
        // title.
        Assert.All(capture.Bodies, b => Assert.Equal("""{"TitleId":"LATER","CustomId":"d","CreateAccount":true}""", b));
    }

    /// <summary>
    /// Gets one entry per request in each list, in sending order, so the same index in the three
    /// lists belongs to the same request.
    /// </summary>
    private sealed class Capture : HttpMessageHandler
    {
        public List<string> Bodies { get; } = [];
        public List<string?> Tickets { get; } = [];
        public List<string> Paths { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Bodies.Add(await request.Content!.ReadAsStringAsync(ct));
            // Checked while the request passes through, so it holds for the logins as well as for
            // the calls under test.
            Assert.Equal("application/json; charset=utf-8", request.Content.Headers.ContentType!.ToString());
            // Null records that the header was absent. Single throws if the header came with more
            // than one value, so a ticket added twice is noticed.
            Tickets.Add(request.Headers.TryGetValues("X-Authorization", out var v) ? v.Single() : null);
            Paths.Add(request.RequestUri!.ToString());
            // Only a login reply carries a ticket; other operations get an empty data object. The
            // three dollar signs let the JSON braces stand as they are and make {{{Ticket}}} the
            // inserted value.
            var body = request.RequestUri.AbsolutePath.EndsWith("LoginWithCustomID", StringComparison.Ordinal)
                ? $$$"""{"code":200,"status":"OK","data":{"SessionTicket":"{{{Ticket}}}","PlayFabId":"P1","NewlyCreated":true}}"""
                : """{"code":200,"status":"OK","data":{}}""";
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        }
    }
}
