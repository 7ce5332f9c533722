using System.Runtime;

namespace Volleo.Desktop;

/// <summary>
/// The runtime's multicore start-up compilation: each start records the methods it compiled into a profile in the
/// machine's Volleo folder, and the next start compiles them on background threads before the game thread asks for
/// them. A missing, unwritable or damaged profile only means a start compiles as it goes.
/// </summary>
public static class StartupJit
{
    /// <param name="name">The profile of one kind of start (the window's, the shared server's).</param>
    public static void Begin(string name)
    {
        try
        {
            var root = Environment.GetEnvironmentVariable("VOLLEO_JIT_PROFILE_DIR") is { Length: > 0 } dir
                ? dir
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Volleo", "jit");
            Directory.CreateDirectory(root);
            ProfileOptimization.SetProfileRoot(root);
            ProfileOptimization.StartProfile(name + "-" + Environment.Version + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }
}
