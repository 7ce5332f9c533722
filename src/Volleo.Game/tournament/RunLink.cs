using Volleo.Game.Platform;

namespace Volleo.Game.Tournament;

/// <summary>
/// Plays a shared run for a link of the game's scheme with the host "run" (volleo://run?id=RUNID): the run is asked
/// for with "watchSharedRun", which answers only runs that stand behind a tournament row.
/// </summary>
public sealed class RunLink : LinkReceiver
{
    public const string Host = "run";

    /// <summary>The link to run <paramref name="runId"/> in <paramref name="scheme"/>.</summary>
    public static string For(string scheme, long runId) =>
        scheme + "://" + Host + "?id=" + runId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The run id of a run link: null when <paramref name="link"/> is no run link, 0 when it is one without a
    /// usable id.</summary>
    public static long? RunIdOf(string link, string scheme)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || !string.Equals(uri.Scheme, scheme, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(uri.Host, Host, StringComparison.OrdinalIgnoreCase))
            return null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq > 0 && pair[..eq] == "id")
                return long.TryParse(Uri.UnescapeDataString(pair[(eq + 1)..]), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0 ? id : 0;
        }
        return 0;
    }

    protected override void OnLink(string link)
    {
        if (IsDestroyed || Links is null || RunIdOf(link, Links.Scheme) is not { } id) return;
        Links.MarkHandled();
        if (id == 0) { Toast.Report("This link names no run"); return; }
        Engine.Log.Log("Watching a shared run from " + DeepLinkHub.WithoutQuery(link));
        RunWatchService.Of(Engine).WatchShared(id);
    }
}
