/*
 * Builds the tournament screens in one pass and hands the pieces to two components: TournamentMenu
 * on the canvas, which takes the open, close and play actions, and LeaderboardManager on the page,
 * which holds the texts, rows and timer. Add creates the objects, stores references to them in
 * those components, joins their events to each other and leaves the pages, panels and HUD timer
 * hidden. Creation order matters, because views and tutorial steps are addressed by child index.
 * The private helpers make countdown cells, tutorial steps and the two list templates.
 * VolleoScene.Build calls Add once BoardScene has made the menus and UI manager it attaches to.
 */
using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Color = Volleo.Engine.Color;

namespace Volleo.Game.Scene;

/// <summary>
/// The tournaments' part of the scene: the three entries on the title card, the tournament page (leaderboard view,
/// missing-balance panel, entry panel, busy line and tabs), the first-visit tutorial, the run countdown in the HUD
/// and the time-up panel. Like the rest of the earning layer it is added only when the runtime has an
/// <see cref="IBackendClient"/> service.
/// </summary>
public static class TournamentParts
{
    /// <summary>
    /// Higher than the sign-in canvas (11) and the wallet screen (18), and lower than the time-up
    /// panel below (30); a new canvas has to fit into that order.
    /// </summary>
    public const int PageSortOrder = 20;
    public const int TimeUpSortOrder = 30;

    // Pages and panels are opaque: nothing of the screen below shows through them.
    private static readonly Color Card = Color.FromHex("#111827");
    private static readonly Color White = Color.FromHex("#F1F5F9");
    private static readonly Color Muted = Color.FromHex("#94A3B8");
    private static readonly Color RowColor = Color.FromHex("#1E293B");

    /// <summary>
    /// Run this once for each scene built: a second call on the same scene would add another
    /// canvas, another HUD timer and duplicate title card buttons. The button handlers capture the
    /// locals made here, so they act on this scene's menu and manager.
    /// </summary>
    public static void Add(EngineRuntime rt, BuiltScene built)
    {
        // Leaves before the first object is made, so without a backend the title card gets no
        // tournament buttons and the HUD no run timer.
        if (rt.GetService<IBackendClient>() is null) return;
        // A run sent before the game was closed, without its answer, goes again.
        Volleo.Game.Tournament.TournamentRunService.Of(rt).ResumePending();

        var scene = rt.Scene;
        var b = new UiBuilder(scene);
        var menus = built.Menus;
        var canvas = b.Canvas("TournamentCanvas", PageSortOrder);
        // The menu sits on the canvas rather than on the page, because the page is switched off at
        // the end of the setup while the canvas stays active.
        var menu = canvas.AddComponent<TournamentMenu>();
        menu.uiManager = built.Ui;

        // ----- the page; its first three children are the views the manager addresses by index -----
        var pagePanel = b.Panel(canvas, "TournamentPage", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height),
            Color.FromHex("#0B1020"), 0);
        var page = pagePanel.GameObject;
        var lm = page.AddComponent<LeaderboardManager>();
        menu.manager = lm;
        lm.walletStoreUrl = BackendParts.WalletStoreUrl;

        // Becomes child 0 of the page; the missing-balance panel is child 1 and the entry panel
        // child 2. Anything put on the page before one of these three would shift the indices.
        var view = b.Group(page, "LeaderboardView", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height)).GameObject;
        lm.RunsLeftText = b.Text(view, "RunsLeftText", new Rect(0, 140, UiCanvas.Width, 30), "", 22, BoardScene.Gold, TextAlign.Center, bold: true);
        b.Text(view, "EndsIn", new Rect(0, 182, UiCanvas.Width, 26), "ENDS IN", 18, Muted, TextAlign.Center, bold: true);
        // Each label but the last ends with its " :" and is set flush right in a cell one space wider than
        // "00 :"; the seconds start one space after the last colon. So every figure and colon is one space from the
        // next, whatever the digits.
        const float cell = CountdownText + CountdownSpace;
        // A cell is 56 + 11 = 67 units, so the row is counted as 3 * 67 + 11 + 38 = 250. The final
        // subtraction makes up for the blank 11 units at the left of the first right-aligned cell,
        // so the days' first figure starts at exactly (Width - 250) / 2.
        const float countdownLeft = (UiCanvas.Width - (3 * cell + CountdownSpace + CountdownDigits)) / 2 - CountdownSpace;
        // The colon is part of the label's text, so code that sets the days, hours or minutes must
        // keep the " :" ending, or the figures move right into the colon's place.
        lm.daysText = CountdownCell(b, view, "Days", countdownLeft, cell, "-- :", TextAlign.Right);
        lm.HoursText = CountdownCell(b, view, "Hours", countdownLeft + cell, cell, "-- :", TextAlign.Right);
        lm.MinutesText = CountdownCell(b, view, "Minutes", countdownLeft + 2 * cell, cell, "-- :", TextAlign.Right);
        // Starts at 3 * 67 + 11 = 212 from the left edge, one space after the minutes' colon. The
        // box is wider than the 38 units of two figures, which moves nothing because the text is
        // set flush left.
        lm.SecondsText = CountdownCell(b, view, "Seconds", countdownLeft + 3 * cell + CountdownSpace, 80, "--", TextAlign.Left);
        var units = new[] { "DAYS", "HOURS", "MIN", "SEC" };
        // Both branches of the offset come to 11 here: 67 - 56 for the right-aligned cells, and
        // the plain space for the seconds. Each caption box is 10 units wider than the figures on
        // both sides (58 in all), which keeps it centred on them.
        for (var i = 0; i < units.Length; i++)
        {
            // Centred under the figures of each label.
            var digitsLeft = countdownLeft + i * cell + (i < 3 ? cell - CountdownText : CountdownSpace);
            b.Text(view, "Unit" + units[i], new Rect(digitsLeft - 10, 246, CountdownDigits + 20, 18), units[i], 14, Muted, TextAlign.Center);
        }
        var rows = b.Group(view, "LeaderboardRows", new Rect(40, 276, 460, 512));
        var layout = rows.GameObject.AddComponent<LeaderboardListLayout>();
        // The container the manager gets is the same object that carries the list layout, so the
        // UP and DOWN buttons scroll the rows placed in it.
        lm.leaderboardContainer = rows.GameObject;
        lm.emptyStandingsText = b.Text(view, "NoStandings", new Rect(60, 420, 420, 80),
            "No scores yet in this period. Post a run to lead the board.", 24, Muted, TextAlign.Center);
        lm.emptyStandingsText.Wrap = true;
        // Lies over the middle of the row area, so it has to stay hidden unless the list is empty.
        lm.emptyStandingsText.GameObject.SetActive(false);
        b.Button(view, "ScrollUp", new Rect(40, 802, 70, 60), "UP", BoardScene.Slate, () => layout.Scroll(-1), 20);
        b.Button(view, "ScrollDown", new Rect(430, 802, 70, 60), "DOWN", BoardScene.Slate, () => layout.Scroll(1), 20);
        lm.playButton = b.Button(view, "PlayTournament", new Rect(130, 796, 280, 72), "PLAY", BoardScene.Green, menu.PlayRun, 36);

        // What is missing for the entry, and the ways to it: play normal games (each finished one earns tokens), or
        // get the wallet app.
        var missing = b.Panel(page, "MissingBalancePanel", new Rect(60, 236, 420, 520), Card, 24).GameObject;
        b.Text(missing, "Title", new Rect(0, 24, 420, 44), "NOT ENOUGH " + Amounts.DvlName, 32, Color.FromHex("#F87171"), TextAlign.Center, bold: true);
        lm.DovrelRequiredText = b.Text(missing, "DovrelRequiredText", new Rect(30, 76, 360, 66), "", 24, White);
        lm.DovrelRequiredText.Wrap = true;
        var shortfall = missing.AddComponent<EntryShortfall>();
        // Only the starting fee; the EntryFeeChanged handler further down passes on later values,
        // so this panel and the enter button stay in step.
        shortfall.fee = lm.AmountRequiredToJoinTournament;
        shortfall.balanceLine = b.Text(missing, "MissingBalanceLine", new Rect(10, 150, 400, 34), "", 24, BoardScene.Gold, TextAlign.Center, bold: true);
        var earn = b.Text(missing, "MissingBalanceEarn", new Rect(30, 190, 360, 56), EntryShortfall.EarnText, 20, Muted);
        earn.Wrap = true;
        shortfall.earnLine = earn;
        lm.GameRewardReported += shortfall.SetReward;
        b.Button(missing, "MissingBalancePlay", new Rect(40, 256, 340, 78), "PLAY", BoardScene.Green, () =>
        {
            // The page covers the whole screen, so it is closed before the normal game starts;
            // otherwise it would remain over the board.
            menu.Close();
            built.Ui.OnPlayButton();
        }, 34);
        b.Button(missing, "GetWallet", new Rect(40, 348, 340, 66), "GET THE DOVREL WALLET", BackendParts.DvlColor, lm.OpenWalletAppOnStore, 22);
        b.Button(missing, "CloseMissingBalance", new Rect(40, 430, 162, 60), "CLOSE", BoardScene.Slate, menu.Close, 24);
        b.Button(missing, "MissingStandings", new Rect(218, 430, 162, 60), "STANDINGS", BoardScene.Slate, menu.ShowStandings, 24);

        var entry = b.Panel(page, "EntryPanel", new Rect(60, 290, 420, 400), Card, 24).GameObject;
        b.Text(entry, "Title", new Rect(0, 28, 420, 44), "JOIN THE TOURNAMENT", 32, BoardScene.Gold, TextAlign.Center, bold: true);
        lm.RewardInfoText = b.Text(entry, "RewardInfoText", new Rect(30, 86, 360, 110), "", 26, White);
        lm.RewardInfoText.Wrap = true;
        menu.enterButton = b.Button(entry, "EnterTournament", new Rect(40, 212, 340, 80),
            "ENTER FOR " + Amounts.Whole(lm.AmountRequiredToJoinTournament) + " " + Amounts.DvlName,
            BoardScene.Green, menu.Enter, 28);
        b.Button(entry, "CloseEntry", new Rect(40, 308, 162, 64), "NOT NOW", BoardScene.Slate, menu.Close, 24);
        var enter = menu.enterButton!;
        // A new fee goes to both places that show it after the build: the missing-balance lines
        // and the enter button. The label is built the same way as at creation, so change the two
        // together.
        lm.EntryFeeChanged += fee =>
        {
            shortfall.SetFee(fee);
            enter.Label = "ENTER FOR " + Amounts.Whole(fee) + " " + Amounts.DvlName;
        };
        b.Button(entry, "EntryStandings", new Rect(218, 308, 162, 64), "STANDINGS", BoardScene.Slate, menu.ShowStandings, 24);

        // The prize of the page's board, under whichever view or panel is shown.
        lm.PagePrizeText = b.Text(page, "PagePrize", new Rect(0, 884, UiCanvas.Width, 30), "", 22, BackendParts.BtcColor, TextAlign.Center, bold: true);

        var loading = b.Panel(page, "TournamentLoading", new Rect(170, 440, 200, 80), Card, 20);
        // The busy box lies over the middle of the views; as it is no raycast target, it does not
        // take clicks meant for the buttons under it.
        loading.RaycastTarget = false;
        b.Text(loading.GameObject, "LoadingText", new Rect(0, 20, 200, 40), "Loading...", 28, White);
        lm.loading = loading.GameObject;

        // Below the window's own toolbar in the top right corner.
        var tabs = b.Group(page, "TournamentTabs", new Rect(0, 66, UiCanvas.Width, 56)).GameObject;
        // The key must equal the period name given to Open, and the title card buttons use the
        // same three names. The tabs are 136 wide with gaps of 8, so the monthly tab ends at 440
        // and BACK starts at 448.
        menu.tabs["daily"] = b.Button(tabs, "DailyTab", new Rect(16, 0, 136, 56), "DAILY", BoardScene.Slate, () => menu.Open("daily"), 24);
        menu.tabs["weekly"] = b.Button(tabs, "WeeklyTab", new Rect(160, 0, 136, 56), "WEEKLY", BoardScene.Slate, () => menu.Open("weekly"), 24);
        menu.tabs["monthly"] = b.Button(tabs, "MonthlyTab", new Rect(304, 0, 136, 56), "MONTHLY", BoardScene.Slate, () => menu.Open("monthly"), 24);
        // The page's title stays above whichever view or panel is shown.
        menu.pageTitle = b.Text(page, "PageTitle", new Rect(0, 134, UiCanvas.Width, 46), "TOURNAMENT", 36, BoardScene.Accent, TextAlign.Center, bold: true);
        menu.tabColor = BoardScene.Slate;
        menu.selectedTabColor = BoardScene.Accent;
        menu.selectedTabTextColor = Color.FromHex("#0B1020");
        b.Button(tabs, "CloseTournament", new Rect(448, 0, 76, 56), "BACK", BoardScene.Slate, menu.Close, 20);

        // Templates for the list, not rows on show: the standings row, and the divider that reads
        // YOUR RANK. Both are 460 by 44, the width of the row area.
        lm.leaderboardScoreUI = RowTemplate(scene, b);
        lm.footerUI = FooterTemplate(scene, b);
        // volleo://run?id= links play the shared run.
        scene.CreateObject("RunLinks").AddComponent<Volleo.Game.Tournament.RunLink>();

        // Hidden only now, after everything is built and linked. The views are switched off one by
        // one as well as the page, so activating the page alone shows none of them.
        view.SetActive(false);
        missing.SetActive(false);
        entry.SetActive(false);
        loading.GameObject.SetActive(false);
        page.SetActive(false);

        // ----- first-visit tutorial: child 0 is its title, children 1 to 3 its steps -----
        var tutorialPanel = b.Panel(canvas, "TournamentTutorial", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height),
            Color.FromHex("#020617").WithAlpha(0.85f), 0);
        // Its backdrop is partly see-through (alpha 0.85), unlike the opaque pages. It is a child
        // of the canvas and not of the page, so it adds nothing to the page's child indices.
        var tutorial = tutorialPanel.GameObject;
        b.Text(tutorial, "TutorialTitle", new Rect(0, 200, UiCanvas.Width, 50), "HOW TOURNAMENTS WORK", 36, BoardScene.Accent, TextAlign.Center, bold: true);
        var fee = Amounts.Whole(lm.AmountRequiredToJoinTournament);
        // The number passed is also the step's child index, since the title was added first as
        // child 0. Each button asks the menu for the next number, and the third finishes the
        // tutorial instead.
        TutorialStep(b, tutorial, 1, "Enter a daily, weekly or monthly tournament for " + fee + " " + Amounts.DvlName + ".", "NEXT", () => menu.TutorialStep(2));
        TutorialStep(b, tutorial, 2, "A run lasts two minutes. Every turn counts; a lost board is cleared and the count goes on.", "NEXT", () => menu.TutorialStep(3));
        TutorialStep(b, tutorial, 3, "When time is up, post your score. Each page shows the prize its top player wins.", "GOT IT", menu.FinishTutorial);
        tutorial.SetActive(false);
        lm.tutorial = tutorial;
        menu.tutorial = tutorial;

        // ----- run countdown in the HUD -----
        var timerHolder = b.Group(menus.Hud.GameObject, "TournamentTimer", new Rect(120, 12, 300, 44)).GameObject;
        var timerLabel = b.Text(timerHolder, "TimerLabel", new Rect(0, 0, 300, 44), "Timer: 02:00", 30, White, TextAlign.Center, bold: true);
        var timer = timerHolder.AddComponent<Timer>();
        timer.timerText = timerLabel;
        timerHolder.SetActive(false);
        // Despite its name, TimerText receives the holder object, so switching it shows or hides
        // the whole countdown; the label itself is reached through the Timer component.
        lm.TimerText = timerHolder;
        lm.timer = timer;

        // ----- time-up panel: takes the whole pointer until the score is posted -----
        var timeUp = b.Canvas("TimeUpPanel", TimeUpSortOrder);
        // A canvas of its own instead of a page panel, so it can appear during a run, when the
        // tournament page is closed.
        timeUp.GetComponent<UiCanvas>()!.Modal = true;
        b.Panel(timeUp, "Dim", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Color.FromHex("#020617").WithAlpha(0.75f), 0);
        var upCard = b.Panel(timeUp, "Card", new Rect(60, 260, 420, 420), Card, 24).GameObject;
        b.Text(upCard, "Title", new Rect(0, 30, 420, 56), "TIME'S UP!", 46, BoardScene.Gold, TextAlign.Center, bold: true);
        b.Text(upCard, "ScoreCaption", new Rect(0, 100, 420, 30), "TOURNAMENT SCORE", 22, Muted);
        lm.PlayerscoreText = b.Text(upCard, "PlayerscoreText", new Rect(0, 134, 420, 120), "0", 104, White, TextAlign.Center, bold: true);
        b.Button(upCard, "PostScore", new Rect(40, 300, 340, 84), "POST SCORE", BoardScene.Green, lm.UploadScore, 34);
        timeUp.SetActive(false);
        lm.TimerUpPanelOnTournament = timeUp;

        // Joining leads straight into a run through the same method as the PLAY button, and the
        // start of that run then makes the menu leave the screen through LeaveForRun.
        lm.Enrolled += menu.PlayRun;
        lm.RunStarted += menu.LeaveForRun;

        // ----- title card entries -----
        var entries = menus.TitleEntries.GameObject;
        // Caption and buttons fill the group from 0 to 92, just above TitleEntries.Top at 104.
        // They carry no TitleEntrySlot, so the shared layout leaves them where they are; three
        // buttons of 128 with two gaps of 8 make the full width of 400.
        b.Text(entries, "TournamentsCaption", new Rect(0, 0, 400, 30), "TOURNAMENTS", 22, Muted, TextAlign.Center, bold: true);
        b.Button(entries, "DailyTournament", new Rect(0, 36, 128, 56), "DAILY", BoardScene.Slate, () => menu.Open("daily"), 24);
        b.Button(entries, "WeeklyTournament", new Rect(136, 36, 128, 56), "WEEKLY", BoardScene.Slate, () => menu.Open("weekly"), 24);
        b.Button(entries, "MonthlyTournament", new Rect(272, 36, 128, 56), "MONTHLY", BoardScene.Slate, () => menu.Open("monthly"), 24);
    }

    // Widths at the countdown's 30-unit bold figures: "00 :", "00" and one space.
    private const float CountdownText = 56f, CountdownDigits = 38f, CountdownSpace = 11f;

    /// <summary>
    /// The cells share one top, height and font. The width constants above hold for this size and
    /// weight only, so measure them again if either changes.
    /// </summary>
    private static UiText CountdownCell(UiBuilder b, GameObject view, string name, float left, float width, string text, TextAlign align) =>
        b.Text(view, name, new Rect(left, 206, width, 40), text, 30, White, align, bold: true);

    /// <summary>
    /// Adds one step card with its text and button. Calls must come in index order directly after
    /// the title, because the index only names the objects while the child position comes from the
    /// order of the calls.
    /// </summary>
    private static void TutorialStep(UiBuilder b, GameObject tutorial, int index, string text, string button, Action next)
    {
        // The cards share one rectangle and all start active, hidden only by their parent, so the
        // menu must show one at a time.
        var step = b.Panel(tutorial, "TutorialStep" + index.ToString(CultureInfo.InvariantCulture), new Rect(60, 300, 420, 320), Card, 24).GameObject;
        var t = b.Text(step, "Text", new Rect(30, 30, 360, 170), text, 28, White);
        t.Wrap = true;
        b.Button(step, "TutorialNext" + index.ToString(CultureInfo.InvariantCulture), new Rect(90, 220, 240, 72), button, BoardScene.Accent, next, 30)
            .TextColor = Color.FromHex("#0B1020");
    }

    /// <summary>A row: the root is laid out by the list; its child 0 is the visible body holding everything else.</summary>
    private static LeaderboardUI RowTemplate(Volleo.Engine.Scene scene, UiBuilder b)
    {
        var root = scene.CreateTemplate("LeaderboardRow");
        // The root only gives the list something to position: it is transparent and no raycast
        // target, and what is seen hangs from the body.
        var rootElement = root.AddComponent<UiPanel>();
        rootElement.Rect = new Rect(0, 0, 460, 44);
        rootElement.Background = Color.Clear;
        rootElement.RaycastTarget = false;
        var body = b.Image(root, "Body", new Rect(0, 0, 460, 44), "rounded", RowColor);
        // A translucent tint over the full body, added before the texts and off by default; a row
        // is marked by switching this object on.
        var selected = b.Panel(body.GameObject, "Selected", new Rect(0, 0, 460, 44), BoardScene.Accent.WithAlpha(0.35f), 10);
        selected.RaycastTarget = false;
        selected.GameObject.SetActive(false);
        var badge = b.Image(body.GameObject, "Badge", new Rect(8, 8, 28, 28), "ring", BoardScene.Gold);
        var row = root.AddComponent<LeaderboardUI>();
        row.dataBG = body;
        row.selectedState = selected.GameObject;
        row.badgeImage = badge;
        // Sprite names the badge can be switched between; the image above starts with the second,
        // "ring".
        row.badgeSprites = ["coin", "ring"];
        row.rankText = b.Text(body.GameObject, "Rank", new Rect(40, 6, 60, 32), "", 24, White, TextAlign.Center, bold: true);
        row.nameText = b.Text(body.GameObject, "Name", new Rect(104, 6, 150, 32), "", 24, White, TextAlign.Left);
        row.scoreText = b.Text(body.GameObject, "Score", new Rect(330, 6, 120, 32), "", 24, BoardScene.Gold, TextAlign.Right, bold: true);
        // Starts empty and with zero width at the score's left edge, so a row without a sats
        // amount gives it no room.
        row.satsText = b.Text(body.GameObject, "Sats", new Rect(330, 6, 0, 32), "", 18, BackendParts.BtcColor, TextAlign.Right);
        return row;
    }

    /// <summary>
    /// Returns the bare object, unlike the row template, because its text is fixed and no component
    /// has to fill it in.
    /// </summary>
    private static GameObject FooterTemplate(Volleo.Engine.Scene scene, UiBuilder b)
    {
        var root = scene.CreateTemplate("LeaderboardFooter");
        var element = root.AddComponent<UiPanel>();
        element.Rect = new Rect(0, 0, 460, 44);
        element.Background = Color.Clear;
        element.RaycastTarget = false;
        b.Text(root, "Dots", new Rect(0, 4, 460, 36), "• • •   YOUR RANK   • • •", 20, Muted);
        return root;
    }
}
