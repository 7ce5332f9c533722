using Volleo.Engine.Ui;

namespace Volleo.Game.Tests.Tournament;

public sealed class TournamentScreenTests
{
    [Theory]
    [InlineData(0f, "MissingBalancePanel", "CloseMissingBalance")]
    [InlineData(25f, "EntryPanel", "CloseEntry")]
    public void The_missing_balance_and_entry_panels_close_back_to_the_title_card(float dvl, string panel, string close)
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(false) : null;
        rig.Held.Add("GetBalance");
        rig.Settings.SetFloat("DVL", dvl);
        rig.Click("WeeklyTournament");
        rig.Frame();
        Assert.True(rig.Shown(panel));

        rig.Click(close);
        rig.Frame();
        Assert.False(rig.Shown("TournamentPage"));
        Assert.False(rig.Shown(panel));
        Assert.True(rig.Shown("TitleCard"));
        // Nothing was paid on the way out.
        Assert.DoesNotContain(rig.Fake.Calls, c => c.Function == "enrollTournament");
    }

    [Theory]
    [InlineData("TournamentPage")]
    [InlineData("MissingBalancePanel")]
    [InlineData("EntryPanel")]
    [InlineData("TutorialStep1")]
    [InlineData("TitleCard")]
    public void Pages_and_panels_hide_what_lies_below_them(string name)
    {
        var rig = new TournamentRig();
        var panel = rig.Obj(name).GetComponent<UiPanel>()!;
        Assert.Equal(1f, panel.Background.A);
    }

    [Fact]
    public void The_name_panel_card_hides_the_title_card()
    {
        var rig = new TournamentRig();
        var card = rig.Obj("UserNamePanel").FindChild("Card")!.GetComponent<UiPanel>()!;
        Assert.Equal(1f, card.Background.A);
    }
}
