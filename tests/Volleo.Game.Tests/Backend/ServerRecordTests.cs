/*
 * Checks the cloud function records in both directions. Replies are parsed by ReplyRecord.TryRead
 * and compared field by field, including missing, misspelt and wrongly typed ones. Argument
 * records are sent through ClientOperationsHttp over an HttpClient whose handler keeps the body
 * and returns a canned success, so the JSON is checked as it would leave the game without using a
 * network.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Tests;

public sealed class ServerRecordTests
{
    /// <summary>
    /// Keys match by exact case, so "Type" leaves type empty. A missing field gets its default, a
    /// success that is not a boolean such as "yes" reads as false, and the number 42 becomes the
    /// text "42". None of this makes TryRead fail.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"getPoints","success":true,"data":"12"}""", "getPoints", true, "12")]
    [InlineData("""{"type":"getPoints","success":true}""", "getPoints", true, "")]
    [InlineData("""{}""", "", false, "")]
    [InlineData("""{"Type":"getPoints","SUCCESS":true,"Data":"12"}""", "", false, "")]
    [InlineData("""{"type":"x","success":"yes","data":"d","extra":{"a":1},"more":[1]}""", "x", false, "d")]
    [InlineData("""{"type":"x","data":42}""", "x", false, "42")]
    public void A_reply_is_read_by_exact_key(string json, string type, bool success, string data)
    {
        Assert.True(ReplyRecord.TryRead<ResponseData>(json, out var r));
        Assert.Equal((type, success, data), (r.type, r.success, r.data));
    }

    /// <summary>
    /// A number and a numeric string are both accepted. A missing or differently cased key gives 0
    /// with TryRead still true, so a caller cannot tell it from a real zero balance.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"GetBalance","success":true,"data":12.5}""", 12.5f)]
    [InlineData("""{"type":"GetBalance","success":true,"data":"40"}""", 40f)]
    [InlineData("""{"type":"GetBalance","success":true}""", 0f)]
    [InlineData("""{"DATA":5}""", 0f)]
    public void A_balance_reply_is_read_as_a_number(string json, float balance)
    {
        Assert.True(ReplyRecord.TryRead<ResponseGetDovrel>(json, out var r));
        Assert.Equal(balance, r.data);
    }

    /// <summary>
    /// The JSON null and valid JSON that is not an object are rejected like broken text. The out
    /// record is still usable then, with empty strings and false instead of nulls.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("{not json")]
    public void Something_that_is_not_a_record_is_not_read(string? json)
    {
        Assert.False(ReplyRecord.TryRead<ResponseData>(json, out var r));
        Assert.Equal(("", false, ""), (r.type, r.success, r.data));
    }

    /// <summary>
    /// The expected texts fix key names and order. The timestamp is beyond the int range, and the
    /// withdrawal amount is a string, so "12.50" keeps its last zero.
    /// </summary>
    public static TheoryData<string, object, string> Arguments => new()
    {
        { "UpdateBalance", new UpdateBalanceArgs(1, "Level Reward", "DVL"), """{"amount":1,"type":"Level Reward","symbol":"DVL"}""" },
        { "GetBalance", new GetBalanceArgs("BTC"), """{"symbol":"BTC"}""" },
        { "addPoint", new AmountArgs(-3), """{"amount":-3}""" },
        { "UserWithdraw", new UserWithdrawArgs("wallet-token", "12.50", "BTC"), """{"token":"wallet-token","amount":"12.50","symbol":"BTC"}""" },
        { "addDovrel", new AddDovrelArgs(5, "daily", 1_740_000_000_000, true), """{"score":5,"type":"daily","timestamp":1740000000000,"isTournamentFee":true}""" },
        { "RedeemReferral", new RedeemReferralArgs("ABC"), """{"referralCode":"ABC"}""" },
        { "ClaimWheelSpin", new ClaimWheelSpinArgs(41, 25), """{"spinId":41,"amount":25}""" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public async Task Argument_records_go_out_with_their_keys_in_order(string function, object args, string expected)
    {
        var handler = new CapturingHandler();
        var wire = new ClientOperationsHttp(new HttpClient(handler), new Uri("http://127.0.0.1:9/"), "VOLLEO");
        await wire.ExecuteCloudScriptAsync(function, args);
        using var body = JsonDocument.Parse(handler.Bodies.Single());
        Assert.Equal(function, body.RootElement.GetProperty("FunctionName").GetString());
        // The raw text is compared, so a change of key order or spacing fails even where the JSON
        // would mean the same.
        Assert.Equal(expected, body.RootElement.GetProperty("FunctionParameter").GetRawText());
        Assert.False(body.RootElement.TryGetProperty("GeneratePlayStreamEvent", out _));
    }

    /// <summary>
    /// Takes the place of the network: it stores the body of a request and answers with a success
    /// envelope whose function result is null.
    /// </summary>
    private sealed class CapturingHandler : HttpMessageHandler
    {
        public List<string> Bodies { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Bodies.Add(await request.Content!.ReadAsStringAsync(ct));
            return new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent("""{"code":200,"status":"OK","data":{"FunctionResult":null}}""", Encoding.UTF8, "application/json"),
            };
        }
    }
}
