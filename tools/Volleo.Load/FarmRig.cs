using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Volleo.Outside;
using Volleo.Outside.Wallet;
using Volleo.Server;
using Volleo.Server.Leaderboards;
using Volleo.Server.Referrals;
using Volleo.Server.Storage;
using Volleo.Server.Withdrawals;

namespace Volleo.Load.Farm;

/// <summary>
/// The game server and the wallet stand-in in this process, on loopback, the server on a fake clock
/// (<see cref="FakeTimeProvider"/>) that the farm moves through its simulated days. The server's background jobs
/// (referral sweep, prize payouts, review release and withdrawal settlement) are run by <see cref="RunJobsAsync"/> at
/// the simulated times instead of on their timers, so every figure is the same from one run to the next.
/// </summary>
public sealed class FarmRig : IAsyncDisposable
{
    /// <summary>A Monday, 00:00:10 UTC: the weekly tournament, the daily and the monthly boards all start their period
    /// at the start of the simulation.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2025, 3, 3, 0, 0, 10, TimeSpan.Zero);

    private readonly string _folder;

    private FarmRig(string folder, FakeTimeProvider time, RunningServer server, RunningOutside outside)
    {
        _folder = folder;
        Time = time;
        Server = server;
        Outside = outside;
    }

    public FakeTimeProvider Time { get; }
    public RunningServer Server { get; }
    public RunningOutside Outside { get; }
    public Uri BaseAddress => Server.BaseAddress;

    /// <summary>The server's SQLite file (its zkLogin master seed is beside it).</summary>
    public string DatabasePath => Path.Combine(_folder, "volleo.db");

    /// <summary>The settings the farm rig gives the server (each can be overridden by the caller's).</summary>
    public static Dictionary<string, string?> BaseSettings(Uri wallet) => new()
    {
        ["Withdrawals:WalletUrl"] = wallet.ToString(),
        // The jobs run when the farm moves the clock (RunJobsAsync), not on their timers.
        ["Withdrawals:SettleInterval"] = "00:00:00",
        ["Referrals:SweepInterval"] = "00:00:00",
        ["Tournament:PayoutCheckInterval"] = "00:00:00",
        // Every game of the bot is flagged for its quick aim (a warning each): only errors by default.
        ["Logging:LogLevel:Default"] = "Error",
    };

    public static async Task<FarmRig> StartAsync(IDictionary<string, string?>? settings = null,
        Action<IServiceCollection>? services = null, DateTimeOffset? start = null, LogLevel logLevel = LogLevel.Warning)
    {
        var folder = Path.Combine(Path.GetTempPath(), "volleo-farm", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var time = new FakeTimeProvider(start ?? DefaultStart);
        var outside = await EmbeddedOutside.StartAsync(new EmbeddedOutsideOptions
        {
            Settings = new Dictionary<string, string?> { ["Wallet:DataFolder"] = Path.Combine(folder, "wallet") },
            Configure = b => b.Logging.ClearProviders(),
        });
        var all = BaseSettings(outside.BaseAddress);
        // The wallet stand-in makes its service key at first start; the server pays with it.
        all["Withdrawals:ServiceKeyFile"] = Path.Combine(folder, "wallet", WalletOptions.DefaultServiceKeyFileName);
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;
        RunningServer server;
        try
        {
            server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DatabasePath = Path.Combine(folder, "volleo.db"),
                Settings = all,
                Configure = b =>
                {
                    b.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(time));
                    // The server's log goes to standard error, apart from the report.
                    b.Logging.ClearProviders();
                    b.Logging.AddConsole(c => c.LogToStandardErrorThreshold = LogLevel.Trace);
                    b.Logging.SetMinimumLevel(logLevel);
                    services?.Invoke(b.Services);
                },
            });
        }
        catch
        {
            await outside.DisposeAsync();
            throw;
        }
        return new FarmRig(folder, time, server, outside);
    }

    /// <summary>Moves the server's clock on and runs the jobs that would have run meanwhile.</summary>
    public async Task AdvanceAsync(TimeSpan by)
    {
        if (by > TimeSpan.Zero) Time.Advance(by);
        await RunJobsAsync();
    }

    /// <summary>Moves the clock to <paramref name="at"/> (never back).</summary>
    public Task AdvanceToAsync(DateTimeOffset at) => AdvanceAsync(at - Time.GetUtcNow());

    /// <summary>The server's periodic jobs, once: pending referrals swept, ended prize periods paid, held withdrawals
    /// past their review time released and pending withdrawals settled.</summary>
    public async Task RunJobsAsync()
    {
        var s = Server.Services;
        await s.GetRequiredService<ReferralPayouts>().SweepAsync();
        await s.GetRequiredService<TournamentService>().PayEndedPeriodsAsync();
        var withdrawals = s.GetRequiredService<WithdrawalService>();
        await withdrawals.ReleaseDueAsync();
        await withdrawals.SettleDueAsync();
    }

    /// <summary>Signs in to the wallet stand-in as <paramref name="email"/> (the wallet's web login, done in process)
    /// and answers the token the game is given to withdraw to that wallet account.</summary>
    public async Task<string> WalletTokenAsync(string email) =>
        (await Outside.Services.GetRequiredService<WalletStore>().SignInAsync(email, WalletPassword)).Token;

    /// <summary>The password of every wallet account the farm signs in to.</summary>
    public const string WalletPassword = "farm-wallet-password";

    public long WalletBalance(string email, string symbol) =>
        Outside.Services.GetRequiredService<WalletStore>().BalanceOf(email, symbol);

    public Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string playerId, string symbol) =>
        Server.Services.GetRequiredService<IBalanceStore>().GetLedgerAsync(playerId, symbol);

    public Task<IReadOnlyList<WithdrawalRecord>> WithdrawalsAsync(string playerId) =>
        Server.Services.GetRequiredService<WithdrawalStore>().ListAsync(playerId);

    /// <summary>Prizes the server holds for review rather than pays (flagged winners).</summary>
    public Task<IReadOnlyList<PrizeRecord>> HeldPrizesAsync() => Server.Services.GetRequiredService<TournamentService>().HeldPrizesAsync();

    public Task<LedgerAudit> AuditAsync() => Server.Services.GetRequiredService<IBalanceStore>().AuditLedgerAsync();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        await Outside.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
