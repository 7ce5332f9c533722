using Volleo.Server.Storage;

namespace Volleo.Server.Hosting;

/// <summary>
/// /healthz for a load balancer: 200 with "ok" while the storage answers, 503 with "unavailable" while it does not.
/// It needs no session and tells nothing beyond those two words.
/// </summary>
internal static class HealthEndpoint
{
    public const string Path = "/healthz";

    public static IEndpointRouteBuilder MapHealthEndpoint(this IEndpointRouteBuilder app)
    {
        app.MapMethods(Path, ["GET", "HEAD"], async (HttpContext ctx, ISqlStorage store) =>
        {
            var reachable = await store.IsReachableAsync(ctx.RequestAborted);
            ctx.Response.StatusCode = reachable ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.ContentType = "application/json; charset=utf-8";
            if (!HttpMethods.IsHead(ctx.Request.Method))
                await ctx.Response.WriteAsync(reachable ? """{"status":"ok"}""" : """{"status":"unavailable"}""");
        });
        return app;
    }
}
