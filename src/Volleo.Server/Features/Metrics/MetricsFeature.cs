using System.Net;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using Volleo.Server.Wire;

namespace Volleo.Server.Metrics;

/// <summary>
/// Metrics: OpenTelemetry with the ASP.NET Core and HTTP client instruments and the server's own meter
/// (<see cref="ServerMeters"/>), scraped by Prometheus at <see cref="MetricsOptions.Path"/> from the loopback and the
/// allowed addresses; and the samples each server writes to the shared database, from which
/// <see cref="DashboardFigures"/> reads the operator console's figures.
/// </summary>
internal sealed class MetricsFeature : IServerFeature
{
    public string Name => "metrics";

    public IReadOnlyList<string> SchemaSteps => MetricSampleStore.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<MetricsOptions>()
            .Bind(configuration.GetSection(MetricsOptions.Section))
            .ValidateOnStart();
        services.AddSingleton<IValidateOptions<MetricsOptions>, MetricsOptionsValidator>();
        services.AddSingleton(sp => ServerIdentity.From(sp.GetRequiredService<IOptions<MetricsOptions>>().Value));
        services.AddSingleton<MetricSampleStore>();
        services.AddSingleton<ServerLoad>();
        services.AddSingleton<ServerGauges>();
        services.AddSingleton<DashboardFigures>();
        services.AddSingleton<MetricSampleWriter>();
        services.AddHostedService(sp => sp.GetRequiredService<MetricSampleWriter>());

        // Registered whatever the settings say, which a host may still add after the features' services; with
        // Metrics:Enabled false every instrument is dropped when the provider is built, so nothing listens.
        services.AddOpenTelemetry().WithMetrics(b => b
            .AddMeter(ServerMeters.MeterName)
            .AddAspNetCoreInstrumentation()
            .AddHttpClientInstrumentation()
            // Kestrel's buffer pool counts every buffer rented and returned: too busy a path for what it tells.
            .AddView("aspnetcore.memory_pool.*", MetricStreamConfiguration.Drop)
            .AddPrometheusExporter());
        services.ConfigureOpenTelemetryMeterProvider((sp, b) =>
        {
            if (!sp.GetRequiredService<IOptions<MetricsOptions>>().Value.Enabled)
                b.AddView("*", MetricStreamConfiguration.Drop);
        });
    }

    public void MapEndpoints(IEndpointRouteBuilder app, IServiceProvider services)
    {
        var o = services.GetRequiredService<IOptions<MetricsOptions>>().Value;
        if (!o.Enabled)
            return;
        services.GetRequiredService<ServerGauges>();
        var allowed = o.AllowedNetworks();
        app.MapPrometheusScrapingEndpoint(o.Path, meterProvider: null, configureBranchedPipeline: branch =>
            branch.Use((ctx, next) => MayRead(ctx.Connection.RemoteIpAddress, allowed)
                ? next(ctx)
                : Envelope.WriteErrorAsync(ctx, ApiErrors.NotFound(ctx.Request.Path.Value ?? ""))), optionsName: null);
    }

    /// <summary>The loopback addresses and the allowed networks may read the metrics.</summary>
    internal static bool MayRead(IPAddress? remote, IReadOnlyList<IPNetwork> allowed)
    {
        if (remote is null)
            return false;
        if (remote.IsIPv4MappedToIPv6)
            remote = remote.MapToIPv4();
        if (IPAddress.IsLoopback(remote))
            return true;
        foreach (var network in allowed)
        {
            if (network.Contains(remote))
                return true;
        }
        return false;
    }
}

internal sealed class MetricsOptionsValidator : IValidateOptions<MetricsOptions>
{
    public ValidateOptionsResult Validate(string? name, MetricsOptions options) =>
        options.Problem() is { } problem ? ValidateOptionsResult.Fail(problem) : ValidateOptionsResult.Success;
}
