/*
 * Races redemptions directly on `ReferralStore`, without HTTP, to show that the database alone
 * lets one through. Each test logs in a friend and then a player, migrates the schemas through
 * `ReferralsOn`, starts many redemptions at once and checks outcomes, inventory, balances and the
 * ledger audit.
 */
using Volleo.Server.Referrals;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>Redemptions on the storage of every configured provider, and on two servers sharing PostgreSQL.</summary>
public sealed class ReferralStorageTests
{
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Both sides get 50 BTC, so a double grant shows as 100 or more. Day 20148 is the date of `T0`
    /// counted from 1970-01-01: 20089 days to 2025-01-01, plus 59.
    /// </summary>
    private static readonly RedeemCredits Credits = new("BTC", 50, new ClaimLimit(TimeSpan.Zero, 1), 50,
        new ClaimLimit(TimeSpan.Zero, 0, MaxClaimsPerDay: 10, Day: 20148));

    /// <summary>
    /// A redemption also writes balances, so both schemas are migrated before the store is used.
    /// The two-server test runs this twice on one database, so steps already applied must be
    /// accepted.
    /// </summary>
    private static async Task<ReferralStore> ReferralsOn(StoreSet store)
    {
        var storage = (ISqlStorage)store;
        await storage.MigrateFeatureAsync("balances", new Volleo.Server.Balances.BalancesFeature().SchemaSteps);
        await storage.MigrateFeatureAsync("referrals", ReferralStore.SchemaSteps);
        return new ReferralStore(storage);
    }

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task Racing_redemptions_of_one_player_grant_once(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var friend = (await s.Store.LoginAsync("friend", true, T0))!.Player.Id;
        var player = (await s.Store.LoginAsync("player", true, T0.AddMinutes(1)))!.Player.Id;
        var referrals = await ReferralsOn(s.Store);

        var outcomes = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ =>
            referrals.RedeemAsync(player, friend, new ReferralOptions(), Credits, T0.AddMinutes(2))));

        // Of 16 attempts one is granted and the other 15 must report `AlreadyReferred`, not an
        // error.
        Assert.Single(outcomes, o => o.Status == RedeemStatus.Granted);
        Assert.All(outcomes.Where(o => o.Status != RedeemStatus.Granted), o => Assert.Equal(RedeemStatus.AlreadyReferred, o.Status));
        Assert.Single(await s.Store.GetInventoryAsync(player));
        Assert.Equal(50, await s.Store.GetBalanceAsync(player, "BTC"));
        Assert.Equal(50, await s.Store.GetBalanceAsync(friend, "BTC"));
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    [PostgresFact]
    public async Task Two_servers_on_one_database_grant_one_badge()
    {
        await using var s = await StoreUnderTest.CreateAsync("postgres");
        await using var other = await s.OpenSecondStoreAsync();
        var friend = (await s.Store.LoginAsync("friend", true, T0))!.Player.Id;
        var player = (await s.Store.LoginAsync("player", true, T0.AddMinutes(1)))!.Player.Id;
        var stores = new[] { await ReferralsOn(s.Store), await ReferralsOn(other) };

        // Even numbers go to the first store and odd ones to the second, ten each, so a lock
        // inside one process could not be enough.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            stores[i % 2].RedeemAsync(player, friend, new ReferralOptions(), Credits, T0.AddMinutes(2))));

        Assert.Single(outcomes, o => o.Status == RedeemStatus.Granted);
        Assert.Single(await s.Store.GetInventoryAsync(player));
        Assert.Equal(50, await s.Store.GetBalanceAsync(friend, "BTC"));
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }
}
