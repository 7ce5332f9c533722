using Volleo.Game.Backend.Wire;
using Volleo.Game.Tournament;

namespace Volleo.Game.Tests.Tournament;

/// <summary>
/// A run's submission is kept until the server answers it: no answer, or the server busy, sends it again with a
/// growing wait (also after the game was closed and opened again); an answer ends it. And the page tells the runs
/// left on the entry.
/// </summary>
public sealed class RunResendTests
{
    private static TournamentRig Running(Func<FakeBackend.Call, object?>? submit = null, TournamentRig? rig = null)
    {
        rig ??= new TournamentRig();
        rig.Answers = c => c.Function switch
        {
            "isEnrolledInTournament" => TournamentRig.Enrolled(true),
            "submitTournamentRun" => submit?.Invoke(c),
            _ => null,
        };
        rig.Click("WeeklyTournament");
        rig.Frame();
        rig.Click("PlayTournament");
        rig.Frame();
        return rig;
    }

    private static List<FakeBackend.Call> Submissions(TournamentRig rig) =>
        rig.Fake.Calls.Where(c => c.Function == "submitTournamentRun").ToList();

    /// <summary>The answers that mean "not answered yet": each is followed by a sending again.</summary>
    public static TheoryData<string, BackendError> NoAnswerYet => new()
    {
        { "replay queue full", FakeBackend.Error("Too many runs are waiting", 429, "RunVerifierBusy", 2107) },
        { "no connection", FakeBackend.Error("connection refused", 0, BackendError.ConnectionError, 0) },
        { "storage unavailable", FakeBackend.Error("unavailable", 503, "ServiceUnavailable", 2098) },
    };

    [Theory]
    [MemberData(nameof(NoAnswerYet))]
    public void A_submission_without_an_answer_is_sent_again_with_a_growing_wait_until_the_server_answers(string _, BackendError noAnswer)
    {
        var refusals = 3;
        var rig = Running(c => refusals-- > 0 ? noAnswer : null);
        rig.PlayToTimeUp();
        Assert.Single(Submissions(rig));
        Assert.True(rig.Settings.HasKey(TournamentRunService.PendingKey));

        // Sent again after about 1, 2 and 4 seconds (each wait within a quarter of its length).
        var sentAt = new List<double>();
        for (var i = 0; i < 60 * 12 && Submissions(rig).Count < 4; i++)
        {
            var before = Submissions(rig).Count;
            rig.Frame();
            if (Submissions(rig).Count > before) sentAt.Add(rig.Rt.Time.RealtimeSinceStartup);
        }
        Assert.Equal(4, Submissions(rig).Count);
        rig.Frame(2); // the last answer arrives
        var waits = sentAt.Zip(sentAt.Skip(1), (a, b) => b - a).ToList();
        Assert.InRange(waits[0], 2 * 0.75 - 0.05, 2 * 1.25 + 0.05);
        Assert.InRange(waits[1], 4 * 0.75 - 0.05, 4 * 1.25 + 0.05);
        // The same record each time; the last one was answered, so nothing is kept any more.
        Assert.Single(Submissions(rig).Select(c => c.Parameter).Distinct());
        Assert.False(rig.Settings.HasKey(TournamentRunService.PendingKey));
        Assert.Contains(rig.Game.Lines, l => l.StartsWith("Tournament run verified: ", StringComparison.Ordinal));
        rig.Frame(60 * 40);
        Assert.Equal(4, Submissions(rig).Count);

        // The score is posted as usual once the run is verified.
        rig.Click("PostScore");
        rig.Frame(3);
        Assert.Contains(rig.Fake.Calls, c => c.Function == "UpdateHighScore");
    }

    [Fact]
    public void An_answer_ends_the_submission_and_a_lost_answer_is_learned_from_the_server()
    {
        // A refusal is an answer: sent once, nothing kept.
        var refused = Running(_ => FakeBackend.Error("The replay reaches 3", 400, "ScoreNotReached", 2118));
        refused.PlayToTimeUp();
        refused.Frame(60 * 10);
        Assert.Single(Submissions(refused));
        Assert.False(refused.Settings.HasKey(TournamentRunService.PendingKey));

        // An earlier sending got through, its answer was lost: the server's "already verified" is the answer.
        var sends = 0;
        var lost = Running(_ => sends++ == 0
            ? FakeBackend.Error("no answer", 0, BackendError.ConnectionError, 0)
            : new BackendError("RunAlreadySubmitted", 2103, "Run 1 has been verified already at 4", 400,
                new Dictionary<string, string[]> { ["outcome"] = ["verified"], ["score"] = ["4"] }));
        lost.PlayToTimeUp();
        lost.Frame(60 * 5);
        Assert.Equal(2, Submissions(lost).Count);
        Assert.Contains("Tournament run verified: 4", lost.Game.Lines);
        Assert.False(lost.Settings.HasKey(TournamentRunService.PendingKey));
    }

    [Fact]
    public void A_submission_kept_when_the_game_closed_is_sent_again_at_the_next_start_but_not_when_it_is_too_old()
    {
        var first = Running(_ => FakeBackend.Error("busy", 429, "RunVerifierBusy", 2107));
        first.PlayToTimeUp();
        var kept = first.Settings.GetString(TournamentRunService.PendingKey);
        var since = first.Settings.GetString(TournamentRunService.PendingSinceKey);
        Assert.NotEmpty(kept);

        var next = new TournamentRig(s =>
        {
            s.SetString(TournamentRunService.PendingKey, kept);
            s.SetString(TournamentRunService.PendingSinceKey, since);
        });
        next.Frame(60 * 3);
        var resent = Assert.Single(Submissions(next));
        Assert.Equal(Submissions(first)[0].Parameter, resent.Parameter);
        Assert.False(next.Settings.HasKey(TournamentRunService.PendingKey));

        var old = new TournamentRig(s =>
        {
            s.SetString(TournamentRunService.PendingKey, kept);
            s.SetString(TournamentRunService.PendingSinceKey, (long.Parse(since) - 2 * 3600).ToString());
        });
        old.Frame(60 * 3);
        Assert.Empty(Submissions(old));
        Assert.False(old.Settings.HasKey(TournamentRunService.PendingKey));
    }

    [Theory]
    [InlineData(1, "1 run left")]
    [InlineData(3, "3 runs left")]
    public void The_page_says_how_many_runs_the_entry_has_left(int left, string text)
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament"
            ? FakeBackend.Script($$"""{"type":"isEnrolledInTournament","success":true,"data":"","prizes":{"PlayerScore":17000},"runsLeft":{{left}}}""")
            : null;
        rig.Click("WeeklyTournament");
        rig.Frame(2);
        Assert.True(rig.Shown("LeaderboardView"));
        Assert.True(rig.Shown("RunsLeftText"));
        Assert.Equal(text, rig.Text("RunsLeftText"));
    }

    [Fact]
    public void With_the_runs_used_up_the_page_offers_the_entry_again_and_says_no_runs()
    {
        var rig = new TournamentRig();
        rig.Balances["DVL"] = 25f;
        rig.Answers = c => c.Function == "isEnrolledInTournament"
            ? FakeBackend.Script("""{"type":"isEnrolledInTournament","success":false,"data":"","prizes":{"PlayerScore":17000},"runsLeft":0}""")
            : null;
        rig.Frame(5);
        rig.Settings.SetFloat("DVL", 25f);
        rig.Click("WeeklyTournament");
        rig.Frame(2);
        Assert.True(rig.Shown("EntryPanel"));
        Assert.False(rig.Shown("RunsLeftText"));
    }
}
