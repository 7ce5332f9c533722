using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Platform;

/// <summary>
/// The desktop's platform services for one running game: its links (launch argument and local socket), the
/// clipboard, the share chooser, other apps, protected storage, the browser, focus changes and the outside services.
/// Dispose it when the game exits.
/// </summary>
public sealed class PlatformSession : IAsyncDisposable
{
    private readonly DeepLinkListener? _listener;
    private readonly ProtectedFileStore _protected;

    internal PlatformSession(EngineRuntime rt, DeepLinkHub links, DeepLinkListener? listener, ProtectedFileStore store, OutsideSession outside,
        Task<LinkRegistrationResult>? registration)
    {
        Runtime = rt;
        Links = links;
        _listener = listener;
        _protected = store;
        Outside = outside;
        Registration = registration;
    }

    /// <summary>The registration as the handler of the game's links, running in the background since start; null
    /// when the profile's settings turn it off.</summary>
    public Task<LinkRegistrationResult>? Registration { get; }

    public EngineRuntime Runtime { get; }
    public DeepLinkHub Links { get; }
    public OutsideSession Outside { get; }

    /// <summary>Whether this game listens for links of later launches (false when another game of the profile does).</summary>
    public bool ListensForLinks => _listener != null;

    /// <summary>Hands the window's focus changes to the game.</summary>
    public void Attach(Microsoft.Xna.Framework.Game window)
    {
        var focus = ApplicationFocus.Of(Runtime);
        window.Activated += (_, _) => focus.Report(true);
        window.Deactivated += (_, _) => focus.Report(false);
    }

    public async ValueTask DisposeAsync()
    {
        // A short run does not cut a registration off halfway.
        if (Registration is { IsCompleted: false } running)
        {
            try { await running.WaitAsync(LinkRegistration.FinishTimeout).ConfigureAwait(false); }
            catch (TimeoutException) { }
        }
        _listener?.Dispose();
        _protected.Dispose();
        await Outside.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>Sets up the desktop's platform services (see <see cref="PlatformSession"/>).</summary>
public static class DesktopPlatform
{
    public const string SettingsFileName = "platform.json";

    /// <summary>How long a second launch waits for the running game to take its link.</summary>
    public static readonly TimeSpan HandOverTimeout = TimeSpan.FromMilliseconds(800);

    public static string SettingsFile(ProfilePaths paths) => Path.Combine(paths.DataFolder, SettingsFileName);

    /// <summary>
    /// Runs before anything else starts: <c>--install</c> and <c>--uninstall</c>, and a launch with a link while a
    /// game of the same profile runs (the link is handed to it). Answers the exit code when this process is done.
    /// </summary>
    public static int? BeforeStart(CommandLine cl, ProfilePaths paths, out PlatformSettings settings)
    {
        try { settings = PlatformSettings.Load(SettingsFile(paths)); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            settings = new PlatformSettings();
            return 2;
        }
        if (cl.Install || cl.Uninstall)
        {
            var registrar = LinkRegistration.ForThisSystem(settings, DesktopEntry.LaunchCommand(paths.Profile));
            var result = cl.Install ? registrar.Install() : registrar.Uninstall();
            foreach (var line in result.Lines) (result.Ok ? Console.Out : Console.Error).WriteLine(line);
            if (result.Problem is { } problem) Console.Error.WriteLine("Links cannot come back into the game: " + problem);
            return result.Ok ? 0 : 1;
        }
        if (cl.Link is { } link)
        {
            if (!IsLinkOf(settings, link))
            {
                Console.Error.WriteLine($"Not a link of this game (its scheme is {settings.Scheme}:): {DeepLinkHub.WithoutQuery(link)}");
                return 2;
            }
            if (DeepLinkChannel.TryHandOverAsync(DeepLinkChannel.SocketPath(paths.DataFolder), link, HandOverTimeout).GetAwaiter().GetResult())
            {
                Console.WriteLine("The link went to the game that is already running.");
                return 0;
            }
        }
        return null;
    }

    public static bool IsLinkOf(PlatformSettings settings, string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && settings.AllSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);

    /// <summary>Installs the platform services on <paramref name="rt"/>; call before <c>LoadScene</c>. Without
    /// <paramref name="outside"/> the outside services are started for this game (<see cref="OutsideStartup"/>).</summary>
    public static PlatformSession Install(EngineRuntime rt, CommandLine cl, string[] args, ProfilePaths paths, PlatformSettings settings, DebugLog log,
        OutsideSession? outside = null)
    {
        rt.AddService(settings);
        var links = new DeepLinkHub(rt, settings.Scheme, cl.Link, settings.AlsoSchemes);
        rt.AddService<IDeepLinks>(links);
        DeepLinkListener? listener = null;
        try
        {
            listener = DeepLinkListener.Start(DeepLinkChannel.SocketPath(paths.DataFolder), link =>
            {
                if (!links.IsOwnLink(link)) return false;
                links.Deliver(link);
                return true;
            }, log);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"Links from later launches cannot reach this game: {e.Message}");
        }

        // The game registers itself as the handler of its links (or repairs a registration of another build) off the
        // game thread; flows that return through a link ask the outcome before they open their page.
        var linkReturn = new LinkReturn();
        rt.AddService(linkReturn);
        var registration = settings.RegisterLinksAtStart
            ? LinkRegistration.StartInBackground(() => LinkRegistration.ForThisSystem(settings, DesktopEntry.LaunchCommand(paths.Profile)), linkReturn, log)
            : null;

        var clipboard = new TextCopyClipboard();
        rt.AddService<IClipboard>(clipboard);
        // The browser opens web pages, e-mail (the share chooser), the game's own links and, of the local files, only
        // the privacy notice shipped beside the game.
        if (rt.Urls is RecordingUrlOpener)
            rt.Urls = new SystemUrlOpener(log, message => rt.Post(() => Toast.Report(message)), ["mailto", settings.Scheme],
                [Volleo.Board.Scene.SceneOptions.LocalPrivacyNotice]);
        if (settings.PrivacyUrl is null && !File.Exists(Path.Combine(AppContext.BaseDirectory, Volleo.Board.Scene.SceneOptions.PrivacyNoticeFile)))
            log.LogWarning($"The privacy notice {Volleo.Board.Scene.SceneOptions.PrivacyNoticeFile} is missing beside the game in {AppContext.BaseDirectory}; Privacy on the title card opens nothing.");
        var share = new InGameShareSheet(rt, settings.ShareTargets, clipboard);
        rt.AddService<IShareSheet>(share);
        if (cl.ShareText is { } shareText) rt.Post(() => share.Share(shareText));
        rt.AddService<IAppLauncher>(new DesktopApps(XdgDirs.FromEnvironment(), log));
        var store = new ProtectedFileStore(paths.DataFolder, log);
        rt.AddService<IProtectedStore>(store);
        ApplicationFocus.Of(rt);

        outside ??= OutsideStartup.Begin(args, paths.DataFolder, log);
        outside.Install(rt);
        // Sign-in with the identity provider in the system browser; its refresh token lives in protected storage.
        rt.AddService<IGoogleSignIn>(new OidcSignIn(outside.Services, store, () => rt.Urls));
        rt.AddService(new Volleo.Game.Scene.SignInSettings(OidcSignIn.ClientId(paths)));
        return new PlatformSession(rt, links, listener, store, outside, registration);
    }
}
