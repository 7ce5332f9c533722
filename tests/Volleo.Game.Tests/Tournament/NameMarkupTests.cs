/*
 * Gives another player a name containing a colour tag and checks that the leaderboard row shows it
 * as plain text.
 */
using Volleo.Engine.Ui;

namespace Volleo.Game.Tests.Tournament;

public sealed class NameMarkupTests
{
    [Fact]
    public void Other_players_names_on_the_leaderboard_are_drawn_as_they_stand_and_the_rest_keeps_its_markup()
    {
        const string name = "<color=red>Evil</color>";
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
            : c.Operation == "GetLeaderboardAroundPlayer" ? TournamentRig.Board(null)
            : c.Operation == "GetLeaderboard" ? TournamentRig.Board(null, (0, name, 10))
            : null;
        rig.Click("WeeklyTournament");
        rig.Frame();

        var row = rig.Rows.Children.First(c => !c.IsDestroyed).GetComponent<LeaderboardUI>()!;
        Assert.Equal(name, row.nameText.Text);
        // The tags are still in the text, so it is the switched-off RichText on this label that
        // keeps them from being applied.
        Assert.False(row.nameText.RichText);
        Assert.True(row.scoreText.RichText);
    }
}
