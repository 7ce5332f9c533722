/*
 * Checks the level and wording of the log lines written when a player enters a tournament or opens
 * its page. Each test scripts a rig's answers, notes the log's line count, clicks through the
 * scene and reads the later lines through Since. The success test pools the lines of two rigs,
 * while the failure test takes its answer and expected sentence from EntryFailures.
 */
using Corvane.Volleo;
using Microsoft.Extensions.Logging;
using Volleo.Game.Backend;

namespace Volleo.Game.Tests.Tournament;

/// <summary>The tournament's lines in the log a player attaches to a bug report: the page's and the entry's trace
/// lines are debug lines, and only what failed is a warning, in a sentence naming what failed.</summary>
public sealed class TournamentLogTests
{
    /// <summary>
    /// The mark is the line count before the action, so skipping that many leaves what the action
    /// wrote.
    /// </summary>
    private static List<(LogLevel Level, string Message)> Since(TournamentRig rig, int mark) => rig.Game.Log.Lines.Skip(mark).ToList();

    [Fact]
    public void A_successful_entry_and_a_filled_page_write_their_trace_lines_at_debug_and_nothing_as_a_warning_or_error()
    {
        // Entering from the entry panel.
        var entering = new TournamentRig();
        entering.Settings.SetFloat("DVL", 10f);
        entering.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(false) : null;
        var mark = entering.Game.Log.Lines.Count;
        entering.Click("WeeklyTournament");
        entering.Frame();
        entering.Click("EnterTournament");
        entering.Frame(2);
        // Without a started run, the absence of warnings below would prove little about a
        // successful entry.
        Assert.True(GameManager.Instance!.IsPlaying);
        var lines = Since(entering, mark);

        // The page of an enrolled player with its list (the player first, at position 0).
        var page = new TournamentRig();
        page.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
            : c.Operation == "GetLeaderboardAroundPlayer" ? TournamentRig.Board(DateTime.UtcNow.AddDays(1), (0, "Me", 77))
            : c.Operation == "GetLeaderboard" ? TournamentRig.Board(null, (0, "Me", 77), (1, "Other", 50))
            : null;
        // Taken anew because the second rig has its own log.
        mark = page.Game.Log.Lines.Count;
        page.Click("WeeklyTournament");
        page.Frame();
        // The player comes in both answers at position 0 but takes one row, hence two and not
        // three.
        Assert.Equal(2, page.RowViews.Count);
        lines.AddRange(Since(page, mark));

        foreach (var trace in new[] { "cloudError", "1112", "inint0", "inint222", "inint1", "End" })
        {
            var written = lines.Where(l => l.Message == trace).ToList();
            // Needed because Assert.All passes on an empty list.
            Assert.NotEmpty(written);
            Assert.All(written, l => Assert.Equal(LogLevel.Debug, l.Level));
        }
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Warning);
    }

    public static TheoryData<object, string> EntryFailures => new()
    {
        { FakeBackend.Error("Not enough DVL", 400, "InsufficientFunds", 2002), "Entering the tournament failed: " },
        { FakeBackend.ScriptError("ledger unavailable"), "Entering the tournament failed on the server: " },
    };

    [Theory]
    [MemberData(nameof(EntryFailures))]
    public void A_refused_entry_is_a_warning_that_says_what_failed_and_writes_no_success_trace(object failure, string sentence)
    {
        var rig = new TournamentRig();
        rig.Settings.SetFloat("DVL", 10f);
        rig.Answers = c => c.Function switch
        {
            "isEnrolledInTournament" => TournamentRig.Enrolled(false),
            "enrollTournament" => failure,
            _ => null,
        };
        rig.Click("WeeklyTournament");
        rig.Frame();
        // Taken after the page has opened, so only the entry's lines are judged.
        var mark = rig.Game.Log.Lines.Count;
        rig.Click("EnterTournament");
        rig.Frame();

        var lines = Since(rig, mark);
        // Counts errors too, so one logged beside the warning fails here; the next check then pins
        // the level.
        var warning = Assert.Single(lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith(sentence, warning.Message);
        Assert.True(warning.Message.Length > sentence.Length, "the warning names the failure");
        // Despite its name, this line is a trace of the successful flow, so a refused entry must
        // not write it.
        Assert.DoesNotContain(lines, l => l.Message == "cloudError");
    }
}
