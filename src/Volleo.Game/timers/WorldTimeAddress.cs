using Volleo.Game.Platform;

namespace Volleo.Game.Timers;

/// <summary>
/// Finds the world-time service's scheme and host, <c>WorldTime:Url</c>: the <c>--world-time-url URL</c> flag first, then
/// the environment variable <c>WorldTime__Url</c>. Null when neither is set (the game then uses the stand-in it starts
/// itself). An address must be absolute http or https without user, query or fragment; plain http is taken only for
/// this machine, since a clock answer that anyone on the way can rewrite would unlock the cash-out timer.
/// </summary>
public static class WorldTimeAddress
{
    public const string Flag = "--world-time-url";
    public const string EnvironmentVariable = "WorldTime__Url";

    /// <exception cref="ArgumentException">A configured address is not usable; the message says which and why.</exception>
    public static Uri? Resolve(string[] args, Func<string, string?> environment)
    {
        var flag = CommandLine.Value(args, Flag);
        if (!string.IsNullOrWhiteSpace(flag)) return Check(flag, Flag);
        var env = environment(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(env) ? null : Check(env, EnvironmentVariable);
    }

    public static Uri Check(string text, string origin)
    {
        var uri = ServiceAddress.Check("WorldTime:Url", text, origin, "the time cannot be rewritten on the way");
        return new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
    }
}
