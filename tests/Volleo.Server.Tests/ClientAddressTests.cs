using System.Net;
using System.Text;
using System.Text.Json;
using Volleo.Server.Hosting;

namespace Volleo.Server.Tests;

/// <summary>Per-address limits key by the client's address: from a configured proxy's forwarded headers, IPv6 by /64.</summary>
public sealed class ClientAddressTests
{
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void IPv6_clients_are_keyed_by_their_64_bit_prefix(string address, string key)
    {
        Assert.Equal(key, ClientAddresses.LimitKey(IPAddress.Parse(address)));
    }

    private static Dictionary<string, string?> Settings(bool forwarded, string proxy = "127.0.0.1") => new()
    {
        ["Backend:AccountBurstPerAddress"] = "2",
        ["Backend:AccountsPerMinutePerAddress"] = "1",
        ["ForwardedHeaders:Enabled"] = forwarded ? "true" : "false",
        ["ForwardedHeaders:KnownProxies:0"] = proxy,
    };

    [Fact]
    public async Task Behind_a_configured_proxy_accounts_count_per_forwarded_client_and_per_IPv6_64()
    {
        await using var s = await TestServer.StartAsync(Settings(forwarded: true));
        Assert.Equal(HttpStatusCode.OK, await CreateAsync(s, "fw-1", "2001:db8:1:2::1"));
        Assert.Equal(HttpStatusCode.OK, await CreateAsync(s, "fw-2", "2001:db8:1:2:ffff::2"));
        // The same /64 has used its burst, whatever its low bits.
        Assert.Equal(HttpStatusCode.TooManyRequests, await CreateAsync(s, "fw-3", "2001:db8:1:2:1234::3"));
        // Another /64 and an IPv4 client behind the same proxy have their own allowance.
        Assert.Equal(HttpStatusCode.OK, await CreateAsync(s, "fw-4", "2001:db8:1:3::1"));
        Assert.Equal(HttpStatusCode.OK, await CreateAsync(s, "fw-5", "198.51.100.4"));
        // The nearest client of a chain is the one the proxy saw.
        Assert.Equal(HttpStatusCode.OK, await CreateAsync(s, "fw-6", "2001:db8:1:2::9, 198.51.100.77"));
    }

    [Theory]
    [InlineData(false, "127.0.0.1")]   // headers off (the default)
    [InlineData(true, "10.9.9.9")]     // on, but the connection is not from a listed proxy
    public async Task Forwarded_headers_from_elsewhere_are_ignored(bool forwarded, string proxy)
    {
        await using var s = await TestServer.StartAsync(Settings(forwarded, proxy));
        Assert.Equal(HttpStatusCode.OK, await CreateAsync(s, "nf-1", "198.51.100.1"));
        Assert.Equal(HttpStatusCode.OK, await CreateAsync(s, "nf-2", "198.51.100.2"));
        // Every request is the loopback client's, so its burst is used up.
        Assert.Equal(HttpStatusCode.TooManyRequests, await CreateAsync(s, "nf-3", "198.51.100.3"));
    }

    [Fact]
    public void Enabled_forwarded_headers_without_a_proxy_or_with_a_malformed_one_stop_the_start()
    {
        Assert.Throws<InvalidOperationException>(() => ClientAddresses.ToOptions(new ForwardedHeadersSettings { Enabled = true }));
        Assert.Throws<InvalidOperationException>(() =>
            ClientAddresses.ToOptions(new ForwardedHeadersSettings { Enabled = true, KnownNetworks = ["10.0.0.0/33"] }));
        var options = ClientAddresses.ToOptions(new ForwardedHeadersSettings { Enabled = true, KnownNetworks = ["10.0.0.0/8"] });
        // Only the configured proxies: the built-in loopback defaults are gone.
        Assert.Empty(options.KnownProxies);
        Assert.Single(options.KnownIPNetworks);
    }

    private static async Task<HttpStatusCode> CreateAsync(TestServer s, string customId, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "Client/LoginWithCustomID")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { TitleId = "VOLLEO", CustomId = customId, CreateAccount = true }),
                Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await s.Http.SendAsync(request);
        return response.StatusCode;
    }
}
