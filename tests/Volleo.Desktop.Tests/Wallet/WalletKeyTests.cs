using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Volleo.Desktop.Tests.Platform;
using Volleo.Engine;
using Volleo.Game.Platform;
using Volleo.Outside.Wallet;

namespace Volleo.Desktop.Tests.Wallet;

/// <summary>The local wallet's service key: made per install in the profile, owner-readable only, and the one key that
/// both the stand-in and the embedded game server of this install use.</summary>
public sealed class WalletKeyTests
{
    [Fact]
    public async Task The_stand_in_and_the_embedded_server_share_the_profiles_key_and_nothing_else_is_taken()
    {
        using var profile = new TempFolder();
        await using var outside = OutsideStartup.Begin([], profile.Path, new DebugLog());
        var wallet = await outside.Services.AddressOf(OutsideServices.Wallet);

        var settings = await WalletStartup.ServerSettingsAsync(outside, profile.Path, new DebugLog());

        var file = Path.Combine(profile.Path, WalletStartup.ServiceKeyFileName);
        Assert.Equal(file, settings["Withdrawals:ServiceKeyFile"]);
        Assert.Equal("", settings["Withdrawals:ServiceKey"]);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var key = File.ReadAllText(file).Trim();
        var host = (await outside.EmbeddedHost)!;
        Assert.Equal([key], host.Services.GetRequiredService<WalletServiceKeys>().Keys);

        using var http = new HttpClient { BaseAddress = wallet };
        async Task<HttpStatusCode> DepositWith(string bearer)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/deposits")
            {
                Content = JsonContent.Create(new { accountId = "acc_nobody", amount = 1, symbol = "BTC" }),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            request.Headers.Add("Idempotency-Key", "wd_key_test");
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }
        // The install's key gets past the door (to "no such account"); the old built-in key does not.
        Assert.Equal(HttpStatusCode.NotFound, await DepositWith(key));
        Assert.Equal(HttpStatusCode.Unauthorized, await DepositWith("volleo-local-wallet-service-key"));
    }

    [Fact]
    public async Task A_wallet_configured_elsewhere_gets_no_key_from_the_profile()
    {
        using var profile = new TempFolder();
        File.WriteAllText(Path.Combine(profile.Path, "outside.json"), """{"Outside":{"Wallet":{"Url":"https://wallet.example/"}}}""");
        await using var outside = OutsideStartup.Begin([], profile.Path, new DebugLog());

        var settings = await WalletStartup.ServerSettingsAsync(outside, profile.Path, new DebugLog());

        // The server's own Withdrawals settings name that wallet's key.
        Assert.Empty(settings);
    }
}
