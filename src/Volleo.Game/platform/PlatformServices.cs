using Volleo.Engine;

namespace Volleo.Game.Platform;

/// <summary>
/// The platform services of a runtime, reached through it. The desktop installs its own before the scene is built;
/// a runtime without them (tests, the headless simulation) gets the in-memory and recording ones on first use.
/// </summary>
public static class PlatformServices
{
    public static PlatformSettings Settings(EngineRuntime rt) => rt.GetService<PlatformSettings>() ?? Add(rt, new PlatformSettings());

    public static IDeepLinks DeepLinks(EngineRuntime rt) =>
        rt.GetService<IDeepLinks>() ?? Add<IDeepLinks>(rt, new DeepLinkHub(rt, Settings(rt).Scheme, null, Settings(rt).AlsoSchemes));

    public static IClipboard Clipboard(EngineRuntime rt) => rt.GetService<IClipboard>() ?? Add<IClipboard>(rt, new MemoryClipboard());

    public static IProtectedStore ProtectedStore(EngineRuntime rt) =>
        rt.GetService<IProtectedStore>() ?? Add<IProtectedStore>(rt, new MemoryProtectedStore());

    public static IAppLauncher Apps(EngineRuntime rt) => rt.GetService<IAppLauncher>() ?? Add<IAppLauncher>(rt, new RecordingAppLauncher());

    public static IShareSheet ShareSheet(EngineRuntime rt) =>
        rt.GetService<IShareSheet>() ?? Add<IShareSheet>(rt, new InGameShareSheet(rt, Settings(rt).ShareTargets, Clipboard(rt)));

    public static ApplicationFocus Focus(EngineRuntime rt) => ApplicationFocus.Of(rt);

    private static T Add<T>(EngineRuntime rt, T service) where T : class
    {
        rt.AddService(service);
        return service;
    }
}
