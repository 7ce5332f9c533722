/*
 * Plugs a small tally feature into a test server through IServerFeature and checks what players
 * then see. TallyFeature supplies the table step, registers TallyStore and its options, then adds
 * a function that passes the caller's id and the configured step to the store and returns the new
 * total as text. The tests cover three cases: totals kept over a restart on one folder, the
 * function unknown when the feature is not added, and a start refused when two features claim one
 * function name.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Volleo.Contracts;
using Volleo.Server.Hosting;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>
/// A feature added from outside the server's own folders: its settings, its table, its store over the shared writer
/// and its function, with nothing of the other features touched.
/// </summary>
public sealed class FeatureTests
{
    [Fact]
    public async Task An_added_feature_brings_its_settings_table_and_function_and_keeps_its_data_across_a_restart()
    {
        // Both starts share this folder, which is what lets the second one see the first one's
        // rows; the random name keeps parallel runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?> { ["Tally:Step"] = "5" };
        try
        {
            await using (var s = await TestServer.StartAsync(settings, services => services.AddServerFeature(new TallyFeature()),
                sharedFolder: folder))
            {
                var (t, _) = await s.LoginAsync("tally");
                // With Step 5 the first call inserts 5, the second adds 5 to make 10, and the call
                // after the restart makes 15.
                Assert.Equal("5", (await s.ExecuteAsync(t, TallyFeature.Function)).Result.GetProperty("data").GetString());
                Assert.Equal("10", (await s.ExecuteAsync(t, TallyFeature.Function)).Result.GetProperty("data").GetString());
                // The built-in functions are still there beside it.
                Assert.Equal(0, await s.BalanceAsync(t, "BTC"));
            }
            // A second start finds the table made (its step is not run again) and the tally kept.
            await using (var s = await TestServer.StartAsync(settings, services => services.AddServerFeature(new TallyFeature()),
                sharedFolder: folder))
            {
                // The same login name as before the restart must lead to the same player id,
                // because the tally is keyed by it; a new player would get 5.
                var (t, _) = await s.LoginAsync("tally");
                Assert.Equal("15", (await s.ExecuteAsync(t, TallyFeature.Function)).Result.GetProperty("data").GetString());
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_server_without_the_feature_does_not_know_its_function()
    {
        await using var s = await TestServer.StartAsync();
        var (t, _) = await s.LoginAsync("plain");
        var reply = await s.ExecuteAsync(t, TallyFeature.Function);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("UnknownFunction", reply.Error);
    }

    [Fact]
    public async Task A_function_name_taken_by_another_feature_stops_the_start()
    {
        // The feature name differs too, so the function name is what collides, and the message
        // must contain it.
        var clash = new TallyFeature(name: "clash", function: "GetBalance");
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TestServer.StartAsync(services: services => services.AddServerFeature(clash)));
        Assert.Contains("GetBalance", error.Message, StringComparison.Ordinal);
    }

    private sealed class TallyOptions
    {
        /// <summary>
        /// Applies when the configuration has no Tally:Step.
        /// </summary>
        public int Step { get; set; } = 1;
    }

    /// <summary>Counts calls per player in a table of its own, by a configured step.</summary>
    private sealed class TallyStore(ISqlStorage storage)
    {
        /// <summary>
        /// Insert and increment are one statement, so a player's first call needs no separate
        /// lookup, and RETURNING gives the total after the change.
        /// </summary>
        public Task<long> AddAsync(string playerId, int step) => storage.WriteAsync((c, tx) =>
            Convert.ToInt64(Sql.Scalar(c, tx,
                "INSERT INTO tallies (player_id, n) VALUES (@p, @s) " +
                "ON CONFLICT (player_id) DO UPDATE SET n = tallies.n + excluded.n RETURNING n",
                ("@p", playerId), ("@s", (long)step))));
    }

    private sealed class TallyFeature(string name = "tally", string function = TallyFeature.Function) : IServerFeature
    {
        public const string Function = "addTally";

        public string Name => name;

        /// <summary>
        /// A plain CREATE TABLE fails if the table exists, so this step must run only once per
        /// database.
        /// </summary>
        public IReadOnlyList<string> SchemaSteps =>
        [
            "CREATE TABLE tallies (player_id TEXT PRIMARY KEY, n {BIGINT} NOT NULL)",
        ];

        public void AddServices(IServiceCollection services, IConfiguration configuration)
        {
            services.Configure<TallyOptions>(configuration.GetSection("Tally"));
            services.AddSingleton<TallyStore>();
        }

        public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
        {
            var store = services.GetRequiredService<TallyStore>();
            var options = services.GetRequiredService<IOptions<TallyOptions>>();
            // The count goes to the player of the call, never to an id sent as an argument.
            functions.Add<NoArgs, ResponseData>(function, async (_, call) =>
            {
                var n = await store.AddAsync(call.PlayerId, options.Value.Step);
                return new ResponseData { type = function, success = true, data = n.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            });
        }
    }
}
