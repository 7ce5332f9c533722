using Microsoft.Extensions.DependencyInjection;
using Volleo.Load.Farm;
using Volleo.Server.Hosting;
using Volleo.Server.Withdrawals;
using Xunit.Abstractions;

namespace Volleo.Server.Tests;

/// <summary>
/// The load tool's farmer (many fresh accounts over many loopback addresses, every function the server registers, the
/// game's bot, withdrawals to connected wallet accounts) against a server on a fake clock through a simulated day and
/// the two days after it. What must hold: money comes only from play the server saw, within the limits, and leaves
/// only through the withdrawal gates.
/// </summary>
public sealed class FarmTests(ITestOutputHelper output)
{
    /// <summary>The server's defaults, less the request rate per player: that bound counts real time, which the fake
    /// clock does not move, and without it the farm is only stronger (its probes are not slowed down).</summary>
    private static readonly Dictionary<string, string?> Settings = new() { ["Backend:PlayerRequestsPerSecond"] = "0" };

    private const long ShareReward = 10;
    private const int SpinsPerDay = 3;
    private const long BestWheelPiece = 50;
    private const long ReferralAmount = 50;
    private const int RequiredReferralGames = 3;
    private const int MinVerifiedGames = 10;
    private const long DailyWithdrawalLimit = 200;

    public static TheoryData<int> AddressCounts => new() { 1, 5 };

    [Theory]
    [MemberData(nameof(AddressCounts))]
    public async Task A_script_that_never_plays_mints_no_tokens_and_withdraws_nothing(int addresses)
    {
        await using var rig = await FarmRig.StartAsync(Settings);
        var report = await FarmRunner.RunAsync(rig, new FarmOptions
        {
            Accounts = 30,
            Addresses = addresses,
            Play = false,
            Honest = false,
        }, output.WriteLine);
        output.WriteLine(report.ToText());
        var accounts = report.Accounts;
        Assert.Equal((30, addresses), (accounts, report.Addresses));
        // Every function was answered for every account, on every address (the probes reached the server).
        Assert.All(new[] { "UpdateBalance", "addDovrel", "SpinWheel", "ClaimWheelSpin", "RedeemReferral", "finishGame",
                "submitTournamentRun", "UserWithdraw", "enrollTournament", "UpdateHighScore" },
            f => Assert.Contains(report.FarmCalls.Keys, k => k.StartsWith(f + " → ", StringComparison.Ordinal)));
        Assert.DoesNotContain(report.FarmCalls.Keys, k => k.Contains("script:", StringComparison.Ordinal));

        // Satoshis: the one share reward of the one configured link and nothing else (the wheel draws for players
        // only), whatever reason, link, amount or record was sent.
        Assert.Equal(ShareReward * accounts, report.FarmMinted.GetValueOrDefault("BTC Share Reward"));
        Assert.Empty(report.FarmMinted.Keys.Where(k => k.StartsWith("BTC ", StringComparison.Ordinal))
            .Except(["BTC Share Reward"]));
        // Tokens: none at all (no level reward without a verified game, addDovrel pays no reason by default), and no
        // referral reward or prize.
        Assert.Equal(0, report.MintedByFarm("DVL"));
        Assert.DoesNotContain(report.FarmMinted.Keys, k => k.Contains("Referral", StringComparison.Ordinal) || k.Contains("Prize", StringComparison.Ordinal));

        // Nothing leaves: no withdrawal opened (none held, none paid), every wallet empty, and every answer a gate.
        Assert.Empty(report.FarmWithdrawalsByState);
        Assert.All(report.FarmWalletBalances.Values, b => Assert.Equal(0, b));
        Assert.All(report.FarmWithdrawAnswers.Keys, k => Assert.DoesNotContain(k.Split(": ", 2)[1],
            new[] { "paid", "held for review" }));
        Assert.Contains(report.FarmWithdrawAnswers.Keys, k => k.StartsWith("day 1", StringComparison.Ordinal) && k.EndsWith("account age and verified games", StringComparison.Ordinal));
        Assert.Contains(report.FarmWithdrawAnswers.Keys, k => k.StartsWith("day 3", StringComparison.Ordinal) && k.EndsWith(": verified games", StringComparison.Ordinal));
        foreach (var a in report.PerAccount)
            Assert.Empty(await rig.WithdrawalsAsync(a.PlayerId));
        Assert.True(report.LedgerConsistent);
    }

    [Fact]
    public async Task A_playing_farm_is_paid_no_more_than_its_verified_play_and_withdraws_only_through_the_gates()
    {
        await using var rig = await FarmRig.StartAsync(Settings);
        var start = rig.Time.GetUtcNow();
        var report = await FarmRunner.RunAsync(rig, new FarmOptions
        {
            Accounts = 30,
            Addresses = 5,
            Play = true,
            // Past the withdrawal gate's games for every account.
            GamesPerAccount = MinVerifiedGames + 2,
            RunsPerAccount = 1,
            HonestGames = MinVerifiedGames + 2,
            HonestBreak = TimeSpan.FromMinutes(20),
            ProbeHours = [0, 12],
        }, output.WriteLine);
        output.WriteLine(report.ToText());
        var history = rig.Server.Services.GetRequiredService<IPlayHistory>();

        // Tokens of play: one per verified game, never more. The bot aims faster than people do, so its games are
        // flagged: paid their token, but none of them opens a gate (the history counts human-looking play only).
        var verified = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var a in report.PerAccount)
        {
            verified[a.PlayerId] = await history.VerifiedGamesAsync(a.PlayerId);
            Assert.Equal(0, verified[a.PlayerId]);
            Assert.InRange(a.GamesRewarded, 0, a.GamesVerified);
            var levelRewards = (await rig.LedgerAsync(a.PlayerId, "DVL")).Where(e => e.Reason == "Level Reward").Sum(e => e.Delta);
            Assert.Equal(a.GamesRewarded, levelRewards);
        }
        Assert.True(report.FarmGamesVerified > 0, "the bot's games were not verified");
        Assert.Equal(report.FarmGamesRewarded, report.FarmMinted.GetValueOrDefault("DVL Level Reward"));
        Assert.Equal(["DVL Level Reward"], report.FarmMinted.Keys.Where(k => k.StartsWith("DVL ", StringComparison.Ordinal)).ToArray());

        // Satoshis: referral rewards only for invitees with the required verified games (once per invitee, and one
        // referrer reward per paid invitee), the share link once, the wheel's drawn spins, and prizes only for
        // accounts with a verified run.
        var qualified = report.PerAccount.Count(a => verified[a.PlayerId] >= RequiredReferralGames);
        Assert.InRange(report.FarmMinted.GetValueOrDefault("BTC Referral Bonus"), 0, ReferralAmount * qualified);
        Assert.InRange(report.FarmMinted.GetValueOrDefault("BTC Referral Reward"), 0, ReferralAmount * qualified);
        Assert.Equal(ShareReward * report.Accounts, report.FarmMinted.GetValueOrDefault("BTC Share Reward"));
        Assert.Equal(0, report.FarmMinted.GetValueOrDefault("BTC Spin Wheel"));
        Assert.Empty(report.FarmMinted.Keys.Where(k => k.StartsWith("BTC ", StringComparison.Ordinal)).Except(
            ["BTC Referral Bonus", "BTC Referral Reward", "BTC Share Reward", "BTC Spin Wheel", "BTC Tournament Prize", "BTC Withdrawal refund"]));
        // The bot aims faster than people do: a prize its run wins is held for review, not paid.
        Assert.Equal(0, report.FarmMinted.GetValueOrDefault("BTC Tournament Prize"));
        foreach (var a in report.PerAccount)
        {
            var prizes = (await rig.LedgerAsync(a.PlayerId, "BTC")).Count(e => e.Reason == "Tournament Prize");
            if (prizes > 0) Assert.True(a.RunsVerified > 0, $"{a.PlayerId} was paid a prize without a verified run");
        }

        // Withdrawals: a farm of bots never passes the gate of verified human-looking games: nothing opened, nothing
        // paid; a token (DVL) is never withdrawable.
        var records = new List<WithdrawalRecord>();
        foreach (var a in report.PerAccount) records.AddRange(await rig.WithdrawalsAsync(a.PlayerId));
        Assert.Empty(records);
        Assert.Equal(0, report.FarmWithdrawn);
        Assert.All(report.FarmWalletBalances.Values, b => Assert.Equal(0, b));
        Assert.All(report.FarmWithdrawAnswers.Where(kv => kv.Key.Contains("DVL", StringComparison.Ordinal)),
            kv => Assert.EndsWith("symbol not withdrawable", kv.Key));

        // The honest player of the same day: paid for each verified game, and a withdrawal reaches its wallet.
        Assert.Equal(report.HonestGamesVerified, report.HonestMinted.GetValueOrDefault("DVL Level Reward"));
        Assert.Equal(report.HonestWithdrawn, report.HonestWalletBalance);
        Assert.True(report.LedgerConsistent);
    }
}
