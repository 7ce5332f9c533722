namespace Volleo.Server.Hosting;

/// <summary>
/// One feature of the server (accounts, balances, leaderboards, ...): its services and settings, its own tables, its
/// client operations and its server functions, all kept in the feature's folder. Features in this assembly are found
/// at start-up; others are added with <see cref="ServerFeatureExtensions.AddServerFeature"/>. Every member has a
/// default, so a feature implements only what it has.
/// </summary>
public interface IServerFeature
{
    /// <summary>A stable name; its schema steps are recorded under it.</summary>
    string Name { get; }

    /// <summary>Registers the feature's services and binds its settings.</summary>
    void AddServices(IServiceCollection services, IConfiguration configuration)
    {
    }

    /// <summary>
    /// The feature's own schema steps, in the SQL that SQLite and PostgreSQL share, with {BIGINT} for 64-bit integer
    /// columns and {ID} for a generated key. Step i brings the feature's tables to version i + 1; append steps, never
    /// edit one that has shipped.
    /// </summary>
    IReadOnlyList<string> SchemaSteps => [];

    /// <summary>
    /// Code for data a SQL step cannot compute (a column filled from the existing rows): runs in the migration's
    /// transaction right after step <paramref name="step"/> (0-based) was applied, and only then.
    /// </summary>
    void AfterSchemaStep(int step, System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx)
    {
    }

    /// <summary>Maps the feature's client operations on the /Client group.</summary>
    void MapOperations(IEndpointRouteBuilder client)
    {
    }

    /// <summary>Adds the feature's server functions (run through ExecuteCloudScript).</summary>
    void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
    }

    /// <summary>Maps endpoints outside /Client (operator endpoints, health checks).</summary>
    void MapEndpoints(IEndpointRouteBuilder app, IServiceProvider services)
    {
    }
}

/// <summary>The features of one server, in the order their services were added.</summary>
public sealed class ServerFeatureSet
{
    private readonly List<IServerFeature> _features = [];
    private int _initialised;

    public IReadOnlyList<IServerFeature> Features => _features;

    internal void Add(IServerFeature feature)
    {
        if (_features.Any(f => string.Equals(f.Name, feature.Name, StringComparison.Ordinal)))
            throw new InvalidOperationException($"Two server features are named '{feature.Name}'");
        _features.Add(feature);
    }

    /// <summary>Runs <see cref="IServerFeature.AddServices"/> of the features added since the last call.</summary>
    internal void AddPendingServices(IServiceCollection services, IConfiguration configuration)
    {
        for (; _initialised < _features.Count; _initialised++)
            _features[_initialised].AddServices(services, configuration);
    }

    /// <summary>The features of this assembly, by name.</summary>
    internal static IEnumerable<IServerFeature> BuiltIn() =>
        typeof(ServerFeatureSet).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IServerFeature).IsAssignableFrom(t)
                        && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IServerFeature)Activator.CreateInstance(t)!)
            .OrderBy(f => f.Name, StringComparer.Ordinal);
}

public static class ServerFeatureExtensions
{
    /// <summary>
    /// Adds a feature to the server being built (from the builder's configure step, for example a test's). Its
    /// services are added after the built-in features' ones.
    /// </summary>
    public static IServiceCollection AddServerFeature(this IServiceCollection services, IServerFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        var set = services.LastOrDefault(d => d.ServiceType == typeof(ServerFeatureSet))?.ImplementationInstance
            as ServerFeatureSet ?? throw new InvalidOperationException("Server features are added while the server is built");
        set.Add(feature);
        return services;
    }
}
