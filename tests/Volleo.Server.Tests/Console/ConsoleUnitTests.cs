using System.Text;
using Volleo.Server.OperatorConsole;
using Volleo.Server.OperatorConsole.Pages;

namespace Volleo.Server.Tests.Console;

/// <summary>The console's TOTP against RFC 6238's test values and Otp.NET, base32 against RFC 4648, the markup
/// builder's encoding and the settings page's secret rule.</summary>
public sealed class ConsoleUnitTests
{
    // RFC 6238, appendix B (SHA-1 rows): the ASCII secret "12345678901234567890", eight digits.
    [Theory]
    [InlineData(59L, "94287082")]
    [InlineData(1111111109L, "07081804")]
    [InlineData(1111111111L, "14050471")]
    [InlineData(1234567890L, "89005924")]
    [InlineData(2000000000L, "69279037")]
    [InlineData(20000000000L, "65353130")]
    public void Totp_codes_are_those_of_rfc_6238(long unixSeconds, string expected)
    {
        var secret = Encoding.ASCII.GetBytes("12345678901234567890");
        Assert.Equal(expected, Totp.Code(secret, Totp.StepAt(DateTimeOffset.FromUnixTimeSeconds(unixSeconds)), digits: 8));
    }

    [Fact]
    public void Totp_codes_agree_with_otp_net_and_match_one_step_either_side()
    {
        var random = new Random(6238);
        for (var i = 0; i < 200; i++)
        {
            var secret = new byte[20];
            random.NextBytes(secret);
            var at = DateTimeOffset.FromUnixTimeSeconds(random.NextInt64(0, 4_000_000_000));
            var reference = new OtpNet.Totp(secret);
            Assert.Equal(reference.ComputeTotp(at.UtcDateTime), Totp.Code(secret, Totp.StepAt(at)));
            var step = Totp.StepAt(at);
            Assert.Equal(step, Totp.Match(secret, reference.ComputeTotp(at.UtcDateTime), at));
            Assert.Equal(step - 1, Totp.Match(secret, reference.ComputeTotp(at.AddSeconds(-30).UtcDateTime), at));
            Assert.Equal(step + 1, Totp.Match(secret, reference.ComputeTotp(at.AddSeconds(30).UtcDateTime), at));
            var old = reference.ComputeTotp(at.AddSeconds(-90).UtcDateTime);
            if (old != reference.ComputeTotp(at.UtcDateTime) && old != reference.ComputeTotp(at.AddSeconds(-30).UtcDateTime)
                && old != reference.ComputeTotp(at.AddSeconds(30).UtcDateTime))
                Assert.Null(Totp.Match(secret, old, at));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("12345")]
    [InlineData("1234567")]
    [InlineData("12a456")]
    public void Malformed_codes_match_nothing(string code) =>
        Assert.Null(Totp.Match(new byte[20], code, DateTimeOffset.UnixEpoch.AddDays(1)));

    // RFC 4648, section 10 (written without padding).
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "MY")]
    [InlineData("fo", "MZXQ")]
    [InlineData("foo", "MZXW6")]
    [InlineData("foob", "MZXW6YQ")]
    [InlineData("fooba", "MZXW6YTB")]
    [InlineData("foobar", "MZXW6YTBOI")]
    public void Base32_is_that_of_rfc_4648(string plain, string encoded)
    {
        Assert.Equal(encoded, Base32.Encode(Encoding.ASCII.GetBytes(plain)));
        Assert.Equal(plain, Encoding.ASCII.GetString(Base32.Decode(encoded.ToLowerInvariant() + "======")));
        if (encoded.Length > 0)
            Assert.Equal(Encoding.ASCII.GetBytes(plain), OtpNet.Base32Encoding.ToBytes(encoded));
    }

    [Fact]
    public void Markup_holes_are_encoded_unless_they_are_markup()
    {
        var name = "<script>alert('x')</script>\"&";
        List<Html> cells = [H.Html($"<td>{name}</td>"), H.Html($"<td>{42}</td>")];
        var row = H.Html($"<tr title=\"{name}\">{cells}{H.Raw("<td>raw</td>")}</tr>").ToString();
        Assert.DoesNotContain("<script>", row);
        Assert.DoesNotContain("</script>", row);
        Assert.Contains("&quot;&amp;\">", row); // the quote of the text cannot end the attribute
        Assert.Contains("&lt;script&gt;", row);
        Assert.Contains("<td>42</td>", row);
        Assert.Contains("<td>raw</td>", row);
        Assert.Equal(2, row.Split("&lt;script&gt;").Length - 1);
    }

    [Theory]
    [InlineData("Backend:AdminKey", "x", true)]
    [InlineData("Backend:AdminKeyFile", "/etc/volleo/admin.key", true)]
    [InlineData("Storage:ConnectionString", "Data Source=x.db", true)]
    [InlineData("Zbd:ClientSecret", "s", true)]
    [InlineData("ZkLogin:MasterSeed", "s", true)]
    [InlineData("Custom:Auth_Token", "s", true)]
    [InlineData("Custom:UserPassword", "s", true)]
    [InlineData("Custom:Database", "Host=h;Password=p", true)]
    [InlineData("Custom:Database", "Server=h;Pwd=p", true)]
    [InlineData("Custom:Upstream", "https://user:pass@host/", true)]
    [InlineData("Tournament:EntryFee", "10", false)]
    [InlineData("Backend:KeepAliveTimeout", "00:02:00", false)]
    [InlineData("Withdrawals:WalletUrl", "https://wallet.example/", false)]
    public void Settings_secrets_are_found_by_key_and_by_value(string key, string value, bool secret) =>
        Assert.Equal(secret, SettingsPage.IsSecret(key, value));

    [Theory]
    [InlineData("http://127.0.0.1:5090", 5090)]
    [InlineData("https://*:5443/", 5443)]
    [InlineData("http://[::1]:6000", 6000)]
    public void Console_addresses_name_their_port(string urls, int port) =>
        Assert.Equal(port, Assert.Single(new ConsoleOptions { Urls = urls }.ListenUrls()).Port);

    [Theory]
    [InlineData("http://127.0.0.1")]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("ftp://127.0.0.1:21")]
    [InlineData("http://127.0.0.1:5090/console")]
    public void Console_addresses_without_a_port_of_their_own_are_refused(string urls) =>
        Assert.Throws<FormatException>(() => new ConsoleOptions { Urls = urls }.ListenUrls());
}
