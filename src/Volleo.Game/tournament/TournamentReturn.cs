using Volleo.Engine;

namespace Volleo.Game.Tournament;

/// <summary>
/// Brings the player back to the tournament page a run was posted from: the posting reloads the scene, and the
/// reloaded scene opens that page again once the score has been taken (or refused), so the page shows the new
/// score. A runtime service, so it outlives the reload.
/// </summary>
public sealed class TournamentReturn
{
    /// <summary>The page value ("daily", "weekly" or "monthly") to open after the reload; null when there is none.</summary>
    public string? Page { get; private set; }

    /// <summary>Whether the posting has not answered yet.</summary>
    public bool PostPending { get; private set; }

    public static TournamentReturn Of(EngineRuntime rt)
    {
        var service = rt.GetService<TournamentReturn>();
        if (service is null)
        {
            service = new TournamentReturn();
            rt.AddService(service);
            TournamentRunService.Of(rt).PostingEnded += service.Settle;
        }
        return service;
    }

    /// <summary>A score from <paramref name="page"/> is being posted.</summary>
    public void Begin(string page)
    {
        Page = page;
        PostPending = true;
    }

    /// <summary>The posting answered, either way.</summary>
    public void Settle() => PostPending = false;

    /// <summary>The player went elsewhere first: no page is opened for the posting.</summary>
    public void Forget() => Page = null;

    /// <summary>The page to open now, once: null while the posting is still on its way or when there is none.</summary>
    public string? Take()
    {
        if (Page is null || PostPending) return null;
        var page = Page;
        Page = null;
        return page;
    }
}
