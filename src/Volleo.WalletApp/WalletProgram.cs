/*
 * Handles one run of the wallet program: it either installs or removes the desktop entry, or takes
 * a withdraw link, records the request and shows it. Main reads the arguments in one pass, hands
 * the link to WithdrawRequest.Parse, appends the result to a JSON lines file and only then opens a
 * WalletWindow with the request's lines. Install and Uninstall share EntryPath, so both work on
 * the same entry file. Exit code 0 means done, 2 means the arguments or the link were refused, and
 * 1 means the request was recorded but the window could not be opened.
 */
using System.Globalization;
using Volleo.Desktop.Platform;

namespace Volleo.WalletApp;

/// <summary>
/// <c>Volleo.WalletApp --install</c> makes this program the desktop's "com.marrowick.dovrelwallet" app (the game then
/// finds the wallet installed and starts it with its withdraw link); <c>--uninstall</c> removes it again.
/// <c>Volleo.WalletApp LINK [--action=ACTION] [--record FILE] [--frames N]</c> shows the request and records it.
/// </summary>
public static class WalletProgram
{
    public const string Usage =
        "Usage: Volleo.WalletApp android-app://com.marrowick.dovrelwallet/withdraw?amount=A&symbol=S&clientId=C [--action=ACTION] [--record FILE] [--frames N]\n" +
        "       Volleo.WalletApp --install | --uninstall";

    public static int Main(string[] args)
    {
        string? link = null, record = null, action = "";
        var frames = 0;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Install and uninstall act as soon as they are met, so arguments after them are not
            // looked at.
            if (a == "--install") return Install(XdgDirs.FromEnvironment(), SelfCommand());
            if (a == "--uninstall") return Uninstall(XdgDirs.FromEnvironment());
            // A --record or --frames in last place has no value and falls through to the
            // unknown-argument branch, ending with 2. NumberStyles.None takes digits only, so
            // "--frames -3" is refused the same way. Of several links, the last one counts.
            if (a.StartsWith("--action=", StringComparison.Ordinal)) action = a["--action=".Length..];
            else if (a == "--record" && i + 1 < args.Length) record = args[++i];
            else if (a == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) frames = n;
            else if (a is "-h" or "--help") { Console.WriteLine(Usage); return 0; }
            else if (a.Contains("://", StringComparison.Ordinal)) link = a;
            else { Console.Error.WriteLine($"Unknown argument '{a}'.\n" + Usage); return 2; }
        }
        if (link is null) { Console.Error.WriteLine(Usage); return 2; }
        var request = WithdrawRequest.Parse(link, action, out var reason);
        if (request is null) { Console.Error.WriteLine(reason); return 2; }
        // Recording comes before the window, so a machine without a usable display still keeps the
        // request.
        request.Record(record ?? DefaultRecordFile(XdgDirs.FromEnvironment()), DateTimeOffset.UtcNow);
        Console.WriteLine($"Withdrawal request recorded: {request.Amount} {request.Symbol} from {request.ClientId}.");
        try
        {
            // With frames at 0 the window stays until the user closes it; a positive count makes
            // it close by itself. The callback prints each line when it is first drawn.
            using var window = new WalletWindow(request.Lines, frames, line => Console.WriteLine("Shown: " + line));
            window.Run();
        }
        catch (Exception e) when (e is InvalidOperationException or Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or DllNotFoundException)
        {
            Console.Error.WriteLine("The window could not be opened: " + e.Message);
            return 1;
        }
        return 0;
    }

    /// <summary>Where requests are recorded when no file is named.</summary>
    public static string DefaultRecordFile(XdgDirs dirs) => Path.Combine(dirs.DataHome, "Volleo", "walletapp", "requests.jsonl");

    /// <summary>
    /// The entry is named after the package id, the same id that Parse demands as the link's host.
    /// </summary>
    public static string EntryPath(XdgDirs dirs) => Path.Combine(dirs.Applications, WithdrawRequest.Package + ".desktop");

    internal static int Install(XdgDirs dirs, IReadOnlyList<string> command)
    {
        Directory.CreateDirectory(dirs.Applications);
        var path = EntryPath(dirs);
        // An existing entry is overwritten, so installing again refreshes the command. The desktop
        // replaces %u with the link it was asked to open, which then reaches Main as an argument.
        File.WriteAllText(path,
            "[Desktop Entry]\nType=Application\nVersion=1.5\nName=Dovrel wallet\nComment=Takes withdrawals from games\n" +
            "Exec=" + DesktopExec.Format(command, "%u") + "\nTerminal=false\nCategories=Finance;\nNoDisplay=false\n");
        Console.WriteLine($"Wrote {path}");
        return 0;
    }

    internal static int Uninstall(XdgDirs dirs)
    {
        var path = EntryPath(dirs);
        // A missing entry is reported but still counts as success.
        if (File.Exists(path)) { File.Delete(path); Console.WriteLine($"Removed {path}"); }
        else Console.WriteLine("Nothing to remove: the wallet app is not installed.");
        return 0;
    }

    private static List<string> SelfCommand()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("The program's own executable is unknown.");
        var command = new List<string> { process };
        // Under the dotnet host the process path is the host itself, so the assembly must follow
        // it, as in "dotnet Volleo.WalletApp.dll". A native executable needs no second part.
        if (Path.GetFileNameWithoutExtension(process) == "dotnet") command.Add(typeof(WalletProgram).Assembly.Location);
        return command;
    }
}
