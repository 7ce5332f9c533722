using Volleo.Engine;

namespace Volleo.Game.Platform;

/// <summary>
/// Whether links opened in the browser (a login's return into the game) can come back to this game: the desktop
/// registers the game as the handler of its schemes in the background and reports here what stands in the way.
/// Flows that send the player to a page which returns through a link ask <see cref="ProblemOf"/> before they open it.
/// </summary>
public sealed class LinkReturn
{
    private volatile string? _problem;

    /// <summary>Why links cannot come back, for the player; null while they can (or the registration still runs).</summary>
    public string? Problem => _problem;

    /// <summary>Set from any thread once the registration has run (null: links come back).</summary>
    public void Report(string? problem) => _problem = problem;

    /// <summary>The runtime's problem with returning links; null without one (or without a desktop that registers).</summary>
    public static string? ProblemOf(EngineRuntime rt) => rt.GetService<LinkReturn>()?.Problem;

    /// <summary>The words a flow shows the player instead of opening a page whose return cannot arrive.</summary>
    public static string Explain(string problem) =>
        "The browser cannot hand you back to the game on this computer: " + problem;
}
