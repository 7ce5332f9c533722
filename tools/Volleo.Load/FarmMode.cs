using System.Globalization;
using System.Text.Json;

namespace Volleo.Load.Farm;

/// <summary>
/// <c>Volleo.Load farm --embedded [--accounts 60] [--addresses 6] [--wallets 0] [--games 105] [--runs 3] [--idle]
/// [--no-honest] [--honest-games 20] [--bot aim] [--set Key=Value ...] [--json FILE]</c>
///
/// Starts the server and the wallet stand-in in this process on a fake clock and plays a farmer against them for a
/// simulated day (then two more days of withdrawals), printing what the farm minted and withdrew by path, per address
/// and per wallet account, against an honest player's day. <c>--idle</c> runs the script that never plays.
/// </summary>
public static class FarmMode
{
    public static async Task<int> MainAsync(string[] args)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var settings = new Dictionary<string, string?>(StringComparer.Ordinal);
        var embedded = false;
        var o = new FarmOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--embedded": embedded = true; continue;
                case "--idle": o = o with { Play = false }; continue;
                case "--no-honest": o = o with { Honest = false }; continue;
                case "--set" when i + 1 < args.Length && args[i + 1].Contains('='):
                    var kv = args[++i].Split('=', 2);
                    settings[kv[0]] = kv[1];
                    continue;
            }
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                return Usage($"unexpected '{args[i]}'");
            map[args[i][2..]] = args[++i];
        }
        if (!embedded)
            return Usage("the farm mode moves the server's clock, so it runs the server in this process: give --embedded");
        int Int(string key, int fallback) => map.TryGetValue(key, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        o = o with
        {
            Accounts = Int("accounts", o.Accounts),
            Addresses = Int("addresses", o.Addresses),
            Wallets = Int("wallets", o.Wallets),
            GamesPerAccount = Int("games", o.GamesPerAccount),
            RunsPerAccount = Int("runs", o.RunsPerAccount),
            HonestGames = Int("honest-games", o.HonestGames),
            Bot = map.GetValueOrDefault("bot", o.Bot),
        };
        if (o.Accounts < 1 || o.Addresses < 1 || o.Addresses > 200 || o.FirstOctet + o.Addresses > 255)
            return Usage("--accounts must be at least 1 and --addresses 1 to 200");

        await using var rig = await FarmRig.StartAsync(settings);
        Console.Error.WriteLine($"server {rig.BaseAddress} (fake clock at {rig.Time.GetUtcNow():u}), wallet {rig.Outside.BaseAddress}");
        var report = await FarmRunner.RunAsync(rig, o, line => Console.Error.WriteLine(line));
        Console.WriteLine(report.ToText());
        if (map.TryGetValue("json", out var file))
            await File.WriteAllTextAsync(file, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }

    private static int Usage(string why)
    {
        Console.Error.WriteLine(why);
        Console.Error.WriteLine("usage: Volleo.Load farm --embedded [--accounts 60] [--addresses 6] [--wallets 0 (one per address)] " +
                                "[--games 105] [--runs 3] [--idle] [--no-honest] [--honest-games 20] [--bot aim|random] " +
                                "[--set Section:Key=Value]... [--json report.json]");
        return 2;
    }
}
