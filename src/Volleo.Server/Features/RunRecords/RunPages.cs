/*
 * Serves the console page of one run and the timeline JSON its replay is drawn from. RunPages
 * registers the routes: ShowAsync renders the run's figures and, when a record is kept, markup
 * that points the browser at the timeline route. TimelineAsync answers that second request through
 * RunTimelines, which loads the kept record, looks in its in-memory list and replays the run only
 * on a miss. Concurrent requests share that list, guarded by a lock, and a semaphore that limits
 * how many replays run at once.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Volleo.Board.Runs;
using Volleo.Server.OperatorConsole;
using Volleo.Server.Runs;

namespace Volleo.Server.RunRecords;

/// <summary>
/// Timelines of kept runs, built by replaying the kept record with the game's own code (<see cref="RunReplay.Timeline"/>)
/// off the request threads, at most <see cref="RunRecordOptions.TimelineWorkers"/> at a time, the last few kept in
/// memory.
/// </summary>
public sealed class RunTimelines(RunRecordStore records, IOptions<RunOptions> runOptions, IOptions<RunRecordOptions> options)
{
    /// <summary>
    /// Sized once, at construction. The floor of 1 matters because a semaphore with no slots would
    /// leave each build waiting forever.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(Math.Max(1, options.Value.TimelineWorkers));
    /// <summary>
    /// Newest build first, touched only under _lock. The stride is part of the key because the same
    /// run sampled at another stride gives different JSON.
    /// </summary>
    private readonly LinkedList<(long Run, int Stride, string Json, int Score)> _recent = new();
    private readonly Lock _lock = new();

    /// <summary>The timeline's JSON and end score, or null when the run's record is not kept.</summary>
    public async Task<(string Json, int Score, KeptRun Run)?> GetAsync(long runId, int stride, CancellationToken ct)
    {
        // Read even when the timeline is already in memory: the caller needs the KeptRun too, and
        // a run without a record must end here before it takes a worker slot.
        var kept = await records.GetAsync(runId);
        if (kept is null) return null;
        lock (_lock)
            foreach (var e in _recent)
                if (e.Run == runId && e.Stride == stride)
                    return (e.Json, e.Score, kept);
        // Stands before the try on purpose: a wait that is cancelled throws without having taken a
        // slot, so the finally must not release one.
        await _gate.WaitAsync(ct);
        try
        {
            var duration = runOptions.Value.DurationSeconds;
            // The token only stops a replay that has not started. Once running, it goes on to its
            // end and holds its slot until then, even if the client has left.
            var timeline = await Task.Run(() => RunReplay.Timeline(kept.Seed, kept.Record.Shots, kept.Record.Recalls, stride, duration, layout: kept.Layout), ct);
            var json = timeline.ToJson();
            lock (_lock)
            {
                // A hit does not move its entry, so the oldest build is dropped, not the least
                // used: with a cache of 8, the ninth build removes the first. The floor of 1 keeps
                // the entry just added.
                _recent.AddFirst((runId, stride, json, timeline.Result.Score));
                while (_recent.Count > Math.Max(1, options.Value.TimelineCache)) _recent.RemoveLast();
            }
            return (json, timeline.Result.Score, kept);
        }
        finally
        {
            _gate.Release();
        }
    }
}

/// <summary>
/// A run's page (viewer): the run's outcome and figures and its replay drawn on a canvas by the console's own script
/// (<c>/console/runs/replay.js</c>), from the timeline the server replays (<c>/console/runs/{id}/timeline</c>, JSON).
/// </summary>
internal sealed class RunPages(RunStorage runs, RunRecordStore records, RunTimelines timelines) : IConsolePage
{
    /// <summary>The page's policy: the console's, and its own script and the timeline's fetch.</summary>
    private const string ReplayPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self'; script-src 'self'; connect-src 'self'; form-action 'self'; " +
        "frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Read on first use and then held for the life of the process. Lazy also remembers an
    /// exception, so a missing resource fails later requests in the same way.
    /// </summary>
    private static readonly Lazy<string> Script = new(() => Resource("replay.js"));
    private static readonly Lazy<string> Style = new(() => Resource("replay.css"));

    private static string Resource(string name)
    {
        using var stream = typeof(RunPages).Assembly.GetManifestResourceStream("Volleo.Server.Console." + name)
            ?? throw new InvalidOperationException($"The run page's {name} is missing from the server's resources");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public ConsoleNavItem? Nav => null;

    public void Map(ConsoleRoutes routes)
    {
        // ShowAsync writes these script, style and timeline paths into its markup, so a renamed
        // route must be changed there too.
        routes.Get("runs/replay.js", ConsoleRole.Viewer, _ => Task.FromResult(Results.Text(Script.Value, "text/javascript; charset=utf-8")));
        routes.Get("runs/replay.css", ConsoleRole.Viewer, _ => Task.FromResult(Results.Text(Style.Value, "text/css; charset=utf-8")));
        routes.Get("runs/{id}", ConsoleRole.Viewer, ShowAsync);
        routes.Get("runs/{id}/timeline", ConsoleRole.Viewer, TimelineAsync);
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "+5", "-5" and " 5" give null, as do 0, a missing id
    /// and a number too large for a long.
    /// </summary>
    private static long? RunId(ConsoleRequest r) =>
        long.TryParse(r.Route("id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;

    /// <summary>
    /// Missing, signed or unreadable values fall back to 3, while readable ones are clamped: "0"
    /// becomes 1 and "200" becomes 50. This also limits one run to 50 different cache keys.
    /// </summary>
    private static int Stride(ConsoleRequest r) =>
        int.TryParse(r.Query("stride"), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? Math.Clamp(s, 1, 50) : 3;

    private async Task<IResult> ShowAsync(ConsoleRequest r)
    {
        if (RunId(r) is not { } id || await runs.GetAsync(id) is not { } run)
            return r.Status(StatusCodes.Status404NotFound, "No such run", "There is no tournament run with this number.");
        // May be null for a run that exists; the page then still shows the facts, with a note in
        // place of the player.
        var kept = await records.GetAsync(id);
        var f = run.Figures;
        var facts = H.Table(["Run", "Player", "Board", "Period", "Started", "Status", "Score", "Shots", "Median aim (s)", "Recalls"],
        [[
            H.Text(run.Id.ToString(CultureInfo.InvariantCulture)), H.Html($"<span class=\"mono\">{run.PlayerId}</span>"),
            H.Text(run.Tournament), H.Text(run.Version.ToString(CultureInfo.InvariantCulture)), H.Text(H.Time(run.StartedAt.ToUnixTimeMilliseconds())),
            H.Badge(run.Status.ToString().ToLowerInvariant(), run.Status == RunStatus.Verified ? "ok" : "muted"),
            H.Text(run.Score?.ToString(CultureInfo.InvariantCulture)), H.Text(f?.Shots.ToString(CultureInfo.InvariantCulture)),
            H.Text(f is null ? null : f.MedianAimSeconds.ToString("0.00", CultureInfo.InvariantCulture)),
            H.Text(f?.Recalls.ToString(CultureInfo.InvariantCulture)),
        ]]);
        var flag = run.Flag is null
            ? H.Html($"<p class=\"card-note\">{H.Badge("not flagged", "ok")} Its figures lie within human play.</p>")
            : H.Html($"<p class=\"card-note\" data-flag>{H.Badge("flagged", "bad")} {run.Flag}</p>");
        Html player;
        if (kept is null)
        {
            player = H.Html($"<p class=\"empty\">The record of this run is not kept (it was not verified, or it was verified before records were kept), so it cannot be replayed.</p>");
        }
        else
        {
            var url = $"{ConsoleRoutes.Base}/runs/{id}/timeline";
            // The script gets its inputs from the data attributes, because script-src 'self' in
            // ReplayPolicy blocks inline script. Any new input should travel the same way.
            player = H.Html($"""
                <link rel="stylesheet" href="{ConsoleRoutes.Base}/runs/replay.css">
                <div class="replay" id="replay" data-timeline="{url}" data-verified-score="{kept.Score}">
                  <canvas id="replay-canvas" width="540" height="960" aria-label="Replay of run {id}"></canvas>
                  <div class="replay-controls actions">
                    <button type="button" class="btn btn-primary" id="replay-play" disabled>Play</button>
                    <button type="button" class="btn btn-secondary" id="replay-pause" disabled>Pause</button>
                    <span class="replay-speed" role="group" aria-label="Speed">
                      <button type="button" class="btn btn-secondary active" data-speed="1">x1</button>
                      <button type="button" class="btn btn-secondary" data-speed="2">x2</button>
                      <button type="button" class="btn btn-secondary" data-speed="4">x4</button>
                    </span>
                    <span class="replay-status mono" id="replay-status">Loading the replay…</span>
                  </div>
                </div>
                <script src="{ConsoleRoutes.Base}/runs/replay.js"></script>
                """);
        }
        // Without connect-src 'self' in this policy, default-src 'none' would stop the script from
        // fetching the timeline.
        r.Http.Response.Headers["Content-Security-Policy"] = ReplayPolicy;
        return r.Page($"Run {id}", H.Html($"""
            <section class="card">{facts}{flag}</section>
            <section class="card"><h2>Replay</h2>{player}
              <p class="card-note">Replayed by the server from the record it verified, with the game's own code.</p></section>
            """));
    }

    private async Task<IResult> TimelineAsync(ConsoleRequest r)
    {
        if (RunId(r) is not { } id)
            return Results.NotFound();
        // RequestAborted lets a viewer who leaves the page drop out of the queue for a worker
        // slot.
        var t = await timelines.GetAsync(id, Stride(r), r.Http.RequestAborted);
        if (t is not { } found)
            return Results.Json(new { error = "The record of this run is not kept." }, statusCode: StatusCodes.Status404NotFound);
        // This is the score stored at verification, not found.Score, which the replay has just
        // computed. It travels as a header so that the cached JSON can be sent unchanged.
        r.Http.Response.Headers["X-Verified-Score"] = found.Run.Score.ToString(CultureInfo.InvariantCulture);
        return Results.Text(found.Json, "application/json; charset=utf-8");
    }
}
