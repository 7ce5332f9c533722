using System.Diagnostics;
using System.Net;

namespace Volleo.Outside.Tests;

/// <summary>The stand-ins' settings are checked when the host is built: a bad one stops the start with one line naming it.</summary>
public sealed class SettingsCheckTests
{
    /// <summary>Settings with one bad value (key=value;...), the key its line must begin with and words the line must hold.</summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        { "Identity:Issuer=idp.example", "Identity:Issuer", "http or https|idp.example" },
        { "Identity:ClientIds:0=", "Identity:ClientIds", "none empty" },
        { "Identity:AccessTokenLifetime=00:00:00", "Identity:AccessTokenLifetime", "positive" },
        { "Identity:RefreshTokenLifetime=-1.00:00:00", "Identity:RefreshTokenLifetime", "positive|-1.00:00:00" },
        { "Identity:MaxAccounts=-1", "Identity:MaxAccounts", "negative" },
        { "Zbd:Clients:game:ClientSecret=s3cret-zbd;Zbd:Clients:game:RedirectUris:0=not an address", "Zbd:Clients:game:RedirectUris:0", "absolute" },
        { "Zbd:CodeLifetime=00:00:00", "Zbd:CodeLifetime", "positive" },
        { "Wallet:Clients:0:ApiKey=", "Wallet:Clients:0:ApiKey", "empty" },
        { "Wallet:Clients:0:ApiKey=k;Wallet:Clients:0:RedirectUrls:0=connect", "Wallet:Clients:0:RedirectUrls:0", "absolute" },
        { "Wallet:TokenLifetime=-00:00:01", "Wallet:TokenLifetime", "positive" },
        { "WorldTime:TimeZone=Mars/Olympus", "WorldTime:TimeZone", "no time zone" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task Each_bad_setting_stops_the_start_with_one_line_naming_it(string given, string named, string words)
    {
        var settings = new Dictionary<string, string?>();
        foreach (var pair in given.Split(';'))
            settings[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        var e = await Assert.ThrowsAnyAsync<Exception>(async () => await (await TestOutside.StartAsync(settings)).DisposeAsync());
        var lines = SettingsCheck.Lines(e);
        Assert.True(lines is not null, "not a settings failure: " + e);
        var line = Assert.Single(lines);
        Assert.StartsWith(named + " ", line, StringComparison.Ordinal);
        foreach (var word in words.Split('|'))
            Assert.Contains(word, line, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("s3cret-zbd", line);
    }

    [Fact]
    public async Task The_defaults_pass()
    {
        await using var host = await TestOutside.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await host.Http.GetAsync("")).StatusCode);
    }

    [Fact]
    public async Task The_program_prints_one_line_per_bad_setting_and_exits_with_2()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Volleo.slnx")))
            dir = dir.Parent;
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var dll = Path.Combine(dir!.FullName, "src", "Volleo.Outside", "bin", configuration, "net10.0", "Volleo.Outside.dll");
        var data = Directory.CreateTempSubdirectory("volleo-outside-settings-");
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--DataFolder", data.FullName,
                         "--Identity:Issuer", "idp.example", "--Zbd:TokenLifetime", "-00:01:00" })
                info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(2, process.ExitCode);
            var lines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(2, lines.Length);
            Assert.Contains(lines, l => l.Contains("Identity:Issuer is not an absolute http or https address ('idp.example')", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("Zbd:TokenLifetime must be a positive duration (is -00:01:00)", StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", await errors + await output);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
