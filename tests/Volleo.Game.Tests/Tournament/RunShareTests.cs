/*
 * Follows a shared run in both directions against a scripted backend. A click on the share button
 * asks "watchRun" for a board position and turns the answer into a link; a delivered link asks
 * "watchSharedRun" for a run id and plays the answer. The record served comes from a real bot
 * game, so the replay has to reach its score by playing. OpenPage wires the answers and notes each
 * of these requests in the caller's list, which the tests then check for a single entry. The last
 * tests cover the link text alone.
 */
using System.Text.Json;
using Corvane.Volleo;
using Volleo.Contracts;
using Volleo.Game.Platform;
using Volleo.Game.Sim;
using Volleo.Game.Tournament;

namespace Volleo.Game.Tests.Tournament;

/// <summary>
/// Sharing a run: SHARE on the player's own row sends a volleo://run?id= link naming the run behind the row through
/// the share chooser, and opening such a link plays that run ("watchSharedRun") to its score.
/// </summary>
public sealed class RunShareTests
{
    /// <summary>
    /// The share test spells this number out in the link it expects, so the two must change
    /// together.
    /// </summary>
    private const long SharedId = 987654321;

    /// <summary>
    /// Playing a whole game takes time, so it is played on first use and then shared between tests;
    /// treat the record as read-only.
    /// </summary>
    private static readonly Lazy<RunRecord> Bot = new(() => BotOn(BoardLayout.Current));

    /// <summary>The bot's run on a board of <paramref name="layout"/>, as the server answers it (a record kept before
    /// layouts were named names none).</summary>
    private static RunRecord BotOn(int layout)
    {
        var r = HeadlessRun.Play(4242, "aim", layout: layout).Record;
        // The run is copied under the shared id. Leaving the layout null for Shifted makes the
        // replay fall back on its default, which the link test checks through the driver's layout.
        return new RunRecord
        {
            RunId = SharedId, Seed = r.Seed, Layout = layout == BoardLayout.Shifted ? null : layout, Score = r.Score,
            Shots = r.Shots, Recalls = r.Recalls,
        };
    }

    /// <summary>
    /// The record travels as JSON text inside the JSON answer, so it is serialized twice. The seed
    /// is included because the replay cannot rebuild the game without it.
    /// </summary>
    private static string Reply(string type, RunRecord record) =>
        JsonSerializer.Serialize(new { type, success = true, data = record.ToJson(withSeed: true) });

    private static TournamentRig OpenPage(List<(string Function, string Args)> asked, RunRecord? shared = null)
    {
        var record = shared ?? Bot.Value;
        var rig = new TournamentRig();
        rig.Balances["DVL"] = 12f;
        rig.Answers = c =>
        {
            // Both functions get the same record, and the request is noted before it is answered.
            // The answer's type repeats the name of the function asked.
            if (c.Function is "watchRun" or "watchSharedRun") { asked.Add((c.Function, c.Parameter!)); return FakeBackend.Script(Reply(c.Function, record)); }
            // The player stands at position 12, outside the two rows of the top list, so the page
            // shows three rows with the player's own row last.
            return c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
                : c.Operation == "GetLeaderboardAroundPlayer" ? TournamentRig.Board(null, (12, "Brick", record.Score))
                : c.Operation == "GetLeaderboard" ? TournamentRig.Board(null, (0, "Ann", record.Score + 5), (1, "Bo", 2))
                : null;
        };
        // The daily page is the reason the share request names the board "PlayerScoreDaily".
        rig.Click("DailyTournament");
        rig.Frame();
        return rig;
    }

    [Fact]
    public void Share_on_the_own_row_sends_the_link_of_the_run_behind_it_through_the_chooser()
    {
        var asked = new List<(string Function, string Args)>();
        var rig = OpenPage(asked);
        var sheet = new RecordingShareSheet();
        rig.Rt.AddService<IShareSheet>(sheet);
        Assert.Equal(3, rig.RowViews.Count);
        // Only the player's own row offers it.
        Assert.All(rig.RowViews.Take(2), r => Assert.Null(r.shareButton));
        var own = rig.RowViews[^1];
        // Positions count from zero and ranks from one, so position 12 shows as 13.
        Assert.Equal("13", own.rank);

        own.shareButton!.Click();
        rig.Frame();
        var (function, args) = Assert.Single(asked);
        Assert.Equal("watchRun", function);
        using (var doc = JsonDocument.Parse(args))
        {
            Assert.Equal("PlayerScoreDaily", doc.RootElement.GetProperty("board").GetString());
            // The request carries the position from zero, not the rank shown on the row.
            Assert.Equal(12, doc.RootElement.GetProperty("position").GetInt32());
        }
        var (title, text) = Assert.Single(sheet.Shared);
        Assert.Equal(ShareManager.ChooserTitle, title);
        Assert.Contains("volleo://run?id=987654321", text);
        // Sharing opens no replay.
        Assert.Null(RunWatchService.Of(rig.Rt).Current);
    }

    [Theory]
    [InlineData(BoardLayout.Shifted)]
    [InlineData(BoardLayout.Centred)]
    public void Opening_a_run_link_plays_that_run_to_its_score_on_its_own_board(int layout)
    {
        var asked = new List<(string Function, string Args)>();
        var shared = BotOn(layout);
        var rig = OpenPage(asked, shared);
        ((DeepLinkHub)PlatformServices.DeepLinks(rig.Rt)).Deliver("volleo://run?id=" + SharedId);
        rig.Frame(2);
        var (function, args) = Assert.Single(asked);
        Assert.Equal("watchSharedRun", function);
        using (var doc = JsonDocument.Parse(args)) Assert.Equal(SharedId, doc.RootElement.GetProperty("runId").GetInt64());

        var watch = RunWatchService.Of(rig.Rt).Current!;
        Assert.NotNull(watch);
        Assert.Same(watch.Guest, rig.Rt.ShownInstead);
        watch.SetSpeed(4);
        // The guard stops the loop after 12,000 frames, so a stuck replay fails the next assertion
        // instead of hanging. The pattern in the condition also keeps waiting while there is no
        // driver yet.
        var guard = 0;
        while ((watch.Driver is not { HasEnded: true }) && guard++ < 60 * 200) rig.Frame();
        Assert.True(watch.Driver!.HasEnded);
        Assert.Null(watch.Driver.Refusal);
        Assert.Equal(shared.Score, watch.Driver.Score);
        // In the Shifted case the record names no layout, so this proves the fallback; in the
        // Centred case it proves that the named layout is used.
        Assert.Equal(layout, watch.Driver.Layout);
    }

    /// <summary>
    /// Null means the link is not a run link at all (another host or scheme). Zero means it is one
    /// but has no usable id: negative, not a number or missing. Scheme and host match in any case,
    /// and other query keys are skipped.
    /// </summary>
    [Theory]
    [InlineData("volleo://run?id=42", 42L)]
    [InlineData("VOLLEO://Run?x=1&id=7", 7L)]
    [InlineData("volleo://run?id=-3", 0L)]
    [InlineData("volleo://run?id=abc", 0L)]
    [InlineData("volleo://run", 0L)]
    [InlineData("volleo://referral?code=42", null)]
    [InlineData("other://run?id=42", null)]
    public void Run_links_are_read_by_host_and_id(string link, long? expected) =>
        Assert.Equal(expected, RunLink.RunIdOf(link, "volleo"));

    [Fact]
    public void The_link_round_trips() => Assert.Equal(SharedId, RunLink.RunIdOf(RunLink.For("volleo", SharedId), "volleo"));
}
