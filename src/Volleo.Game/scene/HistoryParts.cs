/*
 * Lays out the history screen once per call and hands its controls to a HistoryPage component
 * through fields and two row lists, so data and paging stay with that component. Rows, the
 * withdrawals block and the page itself are built empty or hidden. The wallet screen has to exist
 * first, because the button that opens the page is placed on it.
 */
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.History;
using Color = Volleo.Engine.Color;

namespace Volleo.Game.Scene;

/// <summary>
/// The history page reached from the wallet screen's "HISTORY" control (the ledger, paged, and the withdrawals), and
/// the away notices that show what was paid or decided since the last look in the pop-up panel.
/// </summary>
public static class HistoryParts
{
    /// <summary>
    /// One above ReferralParts.ScreenSortOrder (20), and far below the toast strip (500) and pop-up
    /// (501), which therefore still draw over an open history page.
    /// </summary>
    public const int PageSortOrder = 21;

    private static readonly Color White = Color.FromHex("#F1F5F9");
    private static readonly Color Muted = Color.FromHex("#94A3B8");
    private static readonly Color Card = Color.FromHex("#111827").WithAlpha(0.97f);

    public static HistoryPage Add(EngineRuntime rt, BuiltScene built, WalletScreen wallet)
    {
        var scene = rt.Scene;
        var b = new UiBuilder(scene);
        // Sits on its own object, not under the page, so hiding the page does not switch the
        // notices off.
        scene.CreateObject("AwayNotices").AddComponent<AwayNotices>();

        var canvas = b.Canvas("HistoryCanvas", PageSortOrder);
        var page = b.Panel(canvas, "HistoryScreen", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Color.FromHex("#0B1020"), 0);
        // Added before the controls because the buttons bind to its methods and the row loop reads
        // its PageSize.
        var history = page.GameObject.AddComponent<HistoryPage>();
        b.Button(page.GameObject, "CloseHistory", new Rect(448, 66, 76, 56), "BACK", BoardScene.Slate, history.Close, 20);
        b.Text(page.GameObject, "HistoryTitle", new Rect(0, 128, UiCanvas.Width, 52), "HISTORY", 42, BoardScene.Accent, TextAlign.Center, bold: true);

        // The height is 8 * 62 + 12 = 508: eight rows of 62 with a margin of 6 above and below.
        // The loop follows history.PageSize instead, so the two have to change together.
        var list = b.Panel(page.GameObject, "HistoryList", new Rect(30, 196, 480, 8 * 62 + 12), Card, 20).GameObject;
        history.status = b.Text(list, "HistoryStatus", new Rect(20, 40, 440, 120), HistoryPage.LoadingText, 24, Muted, TextAlign.Center);
        history.status.Wrap = true;
        for (var i = 0; i < history.PageSize; i++)
        {
            var row = b.Group(list, "HistoryRow" + i, new Rect(0, 6 + i * 62, 480, 62)).GameObject;
            var when = b.Text(row, "When", new Rect(20, 6, 150, 24), "", 18, Muted, TextAlign.Left);
            var what = b.Text(row, "What", new Rect(20, 30, 250, 28), "", 22, White, TextAlign.Left, bold: true);
            var amount = b.Text(row, "Amount", new Rect(250, 4, 210, 30), "", 24, White, TextAlign.Right, bold: true);
            var after = b.Text(row, "After", new Rect(250, 34, 210, 24), "", 17, Muted, TextAlign.Right);
            // The line is drawn at a row's top edge, so the first row goes without and eight rows
            // get seven lines.
            if (i > 0) b.Image(row, "Rule", new Rect(20, 0, 440, 1), "rounded", Muted.WithAlpha(0.2f));
            row.SetActive(false);
            // The tuple's order is the contract with HistoryPage; rows are added top to bottom, so
            // the list index is the position on the page.
            history.rows.Add((row, when, what, amount, after));
        }

        var block = b.Panel(page.GameObject, "WithdrawalsBlock", new Rect(30, 722, 480, 158), Card, 20).GameObject;
        b.Text(block, "WithdrawalsTitle", new Rect(20, 8, 440, 26), "WITHDRAWALS", 20, BoardScene.Gold, TextAlign.Left, bold: true);
        // Three rows of 40 starting at 38 end at 158, exactly the block's height; a fourth needs a
        // taller block, and the paging buttons begin at 892, only 12 below it.
        for (var i = 0; i < 3; i++)
        {
            var row = b.Group(block, "WithdrawalRow" + i, new Rect(0, 38 + i * 40, 480, 40)).GameObject;
            var what = b.Text(row, "What", new Rect(20, 0, 440, 20), "", 18, White, TextAlign.Left, bold: true);
            var state = b.Text(row, "State", new Rect(20, 20, 440, 18), "", 15, Muted, TextAlign.Left);
            row.SetActive(false);
            history.withdrawals.Add((row, what, state));
        }
        block.SetActive(false);
        history.withdrawalsBlock = block;

        history.newer = b.Button(page.GameObject, "HistoryNewer", new Rect(30, 892, 150, 52), "NEWER", BoardScene.Slate, history.Newer, 22);
        history.pageLabel = b.Text(page.GameObject, "HistoryPageLabel", new Rect(180, 904, 180, 30), "Page 1", 20, Muted, TextAlign.Center);
        history.older = b.Button(page.GameObject, "HistoryOlder", new Rect(360, 892, 150, 52), "OLDER", BoardScene.Slate, history.Older, 22);
        page.GameObject.SetActive(false);

        // The way in: next to the wallet screen's BACK control, in its header.
        b.Button(wallet.GameObject, "OpenHistory", new Rect(16, 66, 150, 56), "HISTORY", BoardScene.Accent, history.Open, 20)
            .TextColor = Color.FromHex("#0B1020");
        return history;
    }
}
