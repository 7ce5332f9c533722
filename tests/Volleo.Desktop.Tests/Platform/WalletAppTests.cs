/*
 * Runs the wallet program as a separate process to check the way from installation to a recorded
 * withdrawal, then checks link parsing and the withdrawal settings in-process. The main test
 * installs the wallet into a temporary data folder, lets DesktopApps find it there and start it
 * with a link, and reads what the program printed and recorded. The order matters: DesktopApps
 * finds the wallet only after the install run has ended. The settings tests pass WalletStartup a
 * lookup function in place of the real environment, so nothing set on the machine reaches them.
 */
using System.Diagnostics;
using System.Text.Json;
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.WalletApp;

namespace Volleo.Desktop.Tests.Platform;

/// <summary>The wallet program installed as the desktop's Dovrel wallet and started the way the game starts it.</summary>
public class WalletAppTests
{
    private const string Link = "android-app://com.marrowick.dovrelwallet/withdraw?amount=150&symbol=SATS&clientId=yck";
    private const string Action = "com.marrowick.dovrelwallet.WITHDRAW";

    private static string Program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Volleo.WalletApp.exe" : "Volleo.WalletApp");

    /// <summary>
    /// Changes the given start info and returns the same object. The data folder must be the one
    /// given to XdgDirs, or the installation and the record would land outside the test's folder.
    /// The video and audio drivers let the program run without a screen or a sound device.
    /// </summary>
    private static ProcessStartInfo WithEnvironment(ProcessStartInfo psi, string dataHome)
    {
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }

    /// <summary>
    /// Both streams are read while the program runs: waiting for its exit first could hang, because
    /// a program blocks once a pipe nobody reads is full. A program still running after 60 seconds
    /// is killed and the test fails with a timeout.
    /// </summary>
    private static (int Code, string Output) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException("the wallet program did not end");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Installed_with_its_own_flag_the_wallet_is_found_and_the_withdraw_link_shows_amount_and_symbol_and_is_recorded()
    {
        using var dir = new TempFolder();
        var data = dir.Sub("data");
        // Redirected output and a changed environment both need UseShellExecute to be false.
        var install = new ProcessStartInfo(Program) { UseShellExecute = false };
        install.ArgumentList.Add("--install");
        Assert.Equal(0, Run(WithEnvironment(install, data)).Code);

        var log = new DebugLog();
        (int Code, string Output)? ran = null;
        // DesktopApps builds the start info from the installed entry and hands it to this
        // delegate, which runs the program to its end and keeps the result in ran. StartActivity
        // therefore returns only after the wallet has closed, and its output and record can be
        // read straight away.
        var apps = new DesktopApps(new XdgDirs(data, [], dir.Sub("config")), log, psi =>
        {
            // As the desktop starts it, only closing by itself after a few frames.
            psi.ArgumentList.Add("--frames");
            psi.ArgumentList.Add("3");
            ran = Run(WithEnvironment(psi, data));
            return true;
        });
        Assert.True(apps.IsInstalled(WithdrawRequest.Package));
        var started = apps.StartActivity(Action, Link);
        Assert.True(started.Started, started.Message);

        var (code, output) = ran!.Value;
        Assert.Equal(0, code);
        Assert.Contains("Shown: Amount: 150", output);
        Assert.Contains("Shown: Symbol: SATS", output);
        Assert.Contains("Shown: From the app: yck", output);
        // Single also checks that the run wrote exactly one line, so a withdrawal recorded twice
        // fails here.
        var record = JsonDocument.Parse(File.ReadLines(WalletProgram.DefaultRecordFile(new XdgDirs(data, [], ""))).Single()).RootElement;
        Assert.Equal(("150", "SATS", "yck", Action),
            (record.GetProperty("amount").GetString(), record.GetProperty("symbol").GetString(),
             record.GetProperty("clientId").GetString(), record.GetProperty("action").GetString()));
    }

    [Fact]
    public void Without_the_desktop_entry_the_wallet_is_missing_and_nothing_is_started()
    {
        using var dir = new TempFolder();
        var startedAny = false;
        // The assignment has the value true, so the delegate would report a successful start if it
        // were called. The refusal below must come from the missing entry.
        var apps = new DesktopApps(new XdgDirs(dir.Sub("data"), [], dir.Sub("config")), new DebugLog(), _ => startedAny = true);
        Assert.False(apps.IsInstalled(WithdrawRequest.Package));
        Assert.False(apps.StartActivity(Action, Link).Started);
        Assert.False(startedAny);
    }

    /// <summary>
    /// The amount stays text, so "12.5" is neither rounded nor parsed. An empty amount and a
    /// missing clientId both come out as an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("android-app://com.marrowick.dovrelwallet/withdraw?amount=12.5&symbol=DVL&clientId=k", "12.5", "DVL", "k")]
    [InlineData("android-app://com.marrowick.dovrelwallet/withdraw?amount=&symbol=SATS", "", "SATS", "")]
    public void The_link_is_read_as_given(string link, string amount, string symbol, string client)
    {
        var r = WithdrawRequest.Parse(link, Action, out _)!;
        Assert.Equal((amount, symbol, client), (r.Amount, r.Symbol, r.ClientId));
    }

    /// <summary>
    /// Each link breaks a different part of the accepted form: the package, the scheme, then the
    /// path.
    /// </summary>
    [Theory]
    [InlineData("android-app://com.other.app/withdraw?amount=1")]
    [InlineData("https://com.marrowick.dovrelwallet/withdraw?amount=1")]
    [InlineData("android-app://com.marrowick.dovrelwallet/deposit?amount=1")]
    public void Other_links_are_not_withdraw_requests(string link)
    {
        Assert.Null(WithdrawRequest.Parse(link, Action, out var reason));
        Assert.NotNull(reason);
    }
}

/// <summary>The withdrawals' settings of the desktop game.</summary>
public class WalletStartupTests
{
    [Fact]
    public void Without_a_file_the_defaults_hold_and_the_file_and_environment_change_them()
    {
        using var dir = new TempFolder();
        // Neither a settings file nor an environment value exists yet, so these are the built-in
        // defaults. The file is written only afterwards.
        var none = WalletStartup.Load(dir.Path, _ => null);
        Assert.Equal(("yck", "Volleo", 200L, ""), (none.ClientId, none.AppName, none.DailyLimit, none.DovrelUrl));

        File.WriteAllText(Path.Combine(dir.Path, WalletStartup.SettingsFileName),
            """{"Wallet":{"ClientId":"game-7","DovrelUrl":"https://wallet.example/","DailyLimit":"150"}}""");
        // DailyLimit is a string in the file and is read as the number 150.
        var file = WalletStartup.Load(dir.Path, _ => null);
        Assert.Equal(("game-7", "https://wallet.example/", 150L), (file.ClientId, file.DovrelUrl, file.DailyLimit));
        // The file still says "game-7", so "from-env" shows that the environment wins over the
        // file. The double underscore stands between section and key.
        var env = WalletStartup.Load(dir.Path, k => k == "Wallet__ClientId" ? "from-env" : null);
        Assert.Equal("from-env", env.ClientId);
    }

    /// <summary>
    /// "-5" is a number but out of range, and "lots" is no number at all; both are refused. The two
    /// addresses fail for lack of a scheme and for a scheme other than the web's.
    /// </summary>
    [Theory]
    [InlineData("ClientId", "a b")]
    [InlineData("AppName", "Vol/leo")]
    [InlineData("DailyLimit", "-5")]
    [InlineData("DailyLimit", "lots")]
    [InlineData("DovrelUrl", "wallet.example")]
    [InlineData("StoreUrl", "ftp://store.example/")]
    public void An_unusable_setting_is_refused_with_the_reason(string key, string value)
    {
        using var dir = new TempFolder();
        // The folder is empty, so the bad value can only come from the lookup. The message must
        // quote it, so that the user can find the setting to correct.
        var e = Assert.Throws<ArgumentException>(() => WalletStartup.Load(dir.Path, k => k == "Wallet__" + key ? value : null));
        Assert.Contains(value, e.Message);
    }
}
