/*
 * Checks how ZkLoginStorage spends one-time materials and keeps a player's link, run against each
 * configured database provider. A test opens a store, migrates the zkLogin tables through
 * OpenAsync, saves materials, and then calls ConsumeAndLinkAsync with a check that decides the
 * outcome. It then reads materials and links back, because the returned status alone does not
 * prove what was written. The last test covers the master seed shared by two stores on one
 * PostgreSQL database.
 */
using Volleo.Server.Storage;
using Volleo.Server.SuiLink;

namespace Volleo.Server.Tests.SuiLink;

/// <summary>The zkLogin tables on every configured provider.</summary>
public sealed class ZkLoginStorageTests
{
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The migration has to run before ZkLoginStorage is used, as it creates the tables. The cast
    /// means a store that is not an ISqlStorage fails here at once.
    /// </summary>
    private static async Task<ZkLoginStorage> OpenAsync(StoreSet store)
    {
        var sql = (ISqlStorage)store;
        await sql.MigrateFeatureAsync("zklogin", ZkLoginStorage.Steps);
        return new ZkLoginStorage(sql);
    }

    /// <summary>
    /// The final null leaves the material unused, which the checks below read through UsedAt.
    /// </summary>
    private static ZkMaterial Material(string player, string key) =>
        new(player, key, "hash", "nonce", "1", 10, T0, T0.AddMinutes(10), null);

    /// <summary>
    /// Gives each test the same identity, audience "aud" and address "0xabc"; tests override single
    /// fields using "with" to see which ones the storage keeps.
    /// </summary>
    private static ZkLink Link(string player) =>
        new(0, player, "https://accounts.example.test", "sub-1", "aud", "0xabc", "a@example.test", true, "A", "B", T0, T0);

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task Two_calls_racing_with_one_material_link_once(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var zk = await OpenAsync(s.Store);
        Assert.True(await zk.TrySaveMaterialAsync(Material("p1", "key-1"), 10));

        // WhenAll starts all eight calls before awaiting them, so they compete for one material.
        // The check must see the use recorded by the winner, so reading UsedAt and setting it have
        // to act as one step.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            zk.ConsumeAndLinkAsync("p1", "key-1", m => m.UsedAt is null ? ZkLinkStatus.Linked : ZkLinkStatus.AlreadyUsed, Link("p1"), T0)));

        // One winner and seven refusals account for all eight calls, so none ended in another
        // status.
        Assert.Single(outcomes, o => o.Status == ZkLinkStatus.Linked);
        Assert.Equal(7, outcomes.Count(o => o.Status == ZkLinkStatus.AlreadyUsed));
        Assert.Single(await zk.GetLinksAsync("p1"));
        Assert.NotNull((await zk.FindMaterialAsync("key-1"))!.UsedAt);
    }

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task A_refused_check_changes_nothing(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var zk = await OpenAsync(s.Store);
        await zk.TrySaveMaterialAsync(Material("p1", "key-1"), 10);

        // The check's own status comes back to the caller with no link, and the material stays
        // unspent, so a failed attempt does not use it up.
        var (status, link) = await zk.ConsumeAndLinkAsync("p1", "key-1", _ => ZkLinkStatus.Mismatch, Link("p1"), T0);

        Assert.Equal((ZkLinkStatus.Mismatch, (ZkLink?)null), (status, link));
        Assert.Null((await zk.FindMaterialAsync("key-1"))!.UsedAt);
        Assert.Empty(await zk.GetLinksAsync("p1"));
    }

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task A_stored_link_keeps_its_address_for_its_audience(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var zk = await OpenAsync(s.Store);
        // Each material can be spent once, so three link calls need three keys.
        for (var i = 1; i <= 3; i++)
            await zk.TrySaveMaterialAsync(Material("p1", "key-" + i), 10);
        Func<ZkMaterial, ZkLinkStatus> ok = m => m.UsedAt is null ? ZkLinkStatus.Linked : ZkLinkStatus.AlreadyUsed;
        await zk.ConsumeAndLinkAsync("p1", "key-1", ok, Link("p1"), T0);

        // Linked again with an address derived another way (a link made before Google's issuer was normalised).
        var (_, same) = await zk.ConsumeAndLinkAsync("p1", "key-2", ok, Link("p1") with { Address = "0xdef", Email = "new@example.test" }, T0.AddMinutes(1));
        // With the audience unchanged the first address wins over "0xdef", while the email is
        // updated. Replacing the address would move the player away from the one already linked.
        Assert.Equal(("0xabc", "new@example.test"), (same!.Address, same.Email));
        Assert.Equal("0xabc", Assert.Single(await zk.GetLinksAsync("p1")).Address);

        // Another client of the provider gives the identity another address.
        var (_, moved) = await zk.ConsumeAndLinkAsync("p1", "key-3", ok, Link("p1") with { Audience = "aud-2", Address = "0xdef" }, T0.AddMinutes(2));
        Assert.Equal("0xdef", moved!.Address);
        // The new audience replaces the old link instead of adding a second, so the player still
        // has a single row.
        Assert.Equal(("aud-2", "0xdef"), (Assert.Single(await zk.GetLinksAsync("p1")).Audience, (await zk.GetLinksAsync("p1"))[0].Address));
    }

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task Answering_an_existing_link_needs_that_link_and_otherwise_changes_nothing(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var zk = await OpenAsync(s.Store);
        await zk.TrySaveMaterialAsync(Material("p1", "key-1"), 10);
        await zk.TrySaveMaterialAsync(Material("p1", "key-2"), 10);
        Func<ZkMaterial, ZkLinkStatus> ok = m => m.UsedAt is null ? ZkLinkStatus.Linked : ZkLinkStatus.AlreadyUsed;

        // The check alone would answer Linked, but existingOnly finds no link and returns
        // NotLinked without spending the material.
        var (none, _) = await zk.ConsumeAndLinkAsync("p1", "key-1", ok, Link("p1"), T0, existingOnly: true);
        Assert.Equal(ZkLinkStatus.NotLinked, none);
        Assert.Null((await zk.FindMaterialAsync("key-1"))!.UsedAt);
        Assert.Empty(await zk.GetLinksAsync("p1"));

        // Spends key-1, which works only because the refused call above left it unused.
        var (_, stored) = await zk.ConsumeAndLinkAsync("p1", "key-1", ok, Link("p1"), T0);
        var (status, answered) = await zk.ConsumeAndLinkAsync("p1", "key-2", ok,
            Link("p1") with { Address = "0xdef", Email = "other@example.test" }, T0.AddMinutes(5), existingOnly: true);
        // The answer is the stored link itself: the different address, email and later time passed
        // in are ignored. The material is still spent, as the last assertion shows.
        Assert.Equal((ZkLinkStatus.Linked, stored), (status, answered));
        Assert.Equal(stored, Assert.Single(await zk.GetLinksAsync("p1")));
        Assert.NotNull((await zk.FindMaterialAsync("key-2"))!.UsedAt);
    }

    [PostgresFact]
    public async Task Servers_sharing_a_database_share_the_first_master_seed()
    {
        await using var s = await StoreUnderTest.CreateAsync("postgres");
        var first = await OpenAsync(s.Store);
        await using var secondStore = await s.OpenSecondStoreAsync();
        // Runs the same migration again on a database that already has the tables, so the steps
        // must tolerate a second server starting.
        var second = await OpenAsync(secondStore);

        // The order matters: the first call stores its proposal, and the second server's "seed-B"
        // is discarded in favour of the stored "seed-A". Servers with different seeds would derive
        // different salts, and so different addresses, for one player.
        Assert.Equal("seed-A", await first.GetOrCreateSeedAsync("seed-A"));
        Assert.Equal("seed-A", await second.GetOrCreateSeedAsync("seed-B"));
    }
}
