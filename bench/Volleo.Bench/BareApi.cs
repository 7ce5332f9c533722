using System.Text.Json.Serialization;

namespace Volleo.Bench;

/// <summary>The bare side of the server benchmark: a minimal-API endpoint that parses the request body and answers a
/// constant record of the same shape as the game's balance reply.</summary>
public static class BareApi
{
    public static void Run(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, BareJson.Default));
        var app = builder.Build();
        var reply = new BareEnvelope(200, "OK", new BareResult("GetBalance", 1, new BareData("0"), [], 0.0001));
        app.MapGet("/healthz", () => "ok");
        app.MapPost("/Client/ExecuteCloudScript", (BareRequest request) => request.FunctionName is null ? Results.BadRequest() : Results.Json(reply, BareJson.Default.BareEnvelope));
        app.Run();
    }
}

public sealed record BareRequest(string? FunctionName, System.Text.Json.JsonElement? FunctionParameter);
public sealed record BareData(string data);
public sealed record BareResult(string FunctionName, int Revision, BareData FunctionResult, string[] Logs, double ExecutionTimeSeconds);
public sealed record BareEnvelope(int code, string status, BareResult data);

[JsonSerializable(typeof(BareRequest))]
[JsonSerializable(typeof(BareEnvelope))]
internal sealed partial class BareJson : JsonSerializerContext;
