using System.Reflection;

namespace Volleo.Desktop;

/// <summary>The game's version as the build stamped it (a release tag, or the VERSION file with the commit).</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
