/*
 * Runs the in-game share dialog on an engine runtime and checks what each kind of choice sends
 * out. Game() builds a scene with one button under the whole dialog; a test then calls Share, runs
 * a frame so that the dialog can be read from sheet.Open, and presses a button through Tap.
 * Results are read from the recorded URLs, the clipboard and the log, while the click count of the
 * covered button tells whether a press fell through to the game.
 */
using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Platform;

namespace Volleo.Game.Tests.Platform;

public sealed class ShareChooserTests
{
    /// <summary>
    /// Refuses to store text and gives a reason, which lets a test follow that reason from the
    /// clipboard result into the log.
    /// </summary>
    private sealed class BrokenClipboard : IClipboard
    {
        public ClipboardResult SetText(string text) => new(false, "No clipboard here.");
        public string? GetText() => null;
    }

    /// <summary>
    /// The click counter is a one-element array because the button's listener and the test must
    /// share it; a plain int in the tuple would be a copy that stays at 0.
    /// </summary>
    private static (EngineRuntime Rt, RecordingUrlOpener Urls, LogRecorder Log, int[] UnderneathClicks) Game()
    {
        var urls = new RecordingUrlOpener();
        var log = new DebugLog();
        var rt = new EngineRuntime(new RuntimeOptions { Urls = urls, Log = log });
        var clicks = new int[1];
        rt.LoadScene(r =>
        {
            // A button of the game under the dialog.
            var canvas = r.Scene.CreateObject("GameCanvas");
            canvas.AddComponent<UiCanvas>();
            var b = r.Scene.CreateObject("Under", canvas).AddComponent<UiButton>();
            // Covers the whole canvas, so a press that got past the dialog would be counted
            // wherever it landed.
            b.Rect = new Rect(0, 0, UiCanvas.Width, UiCanvas.Height);
            b.OnClick.AddListener(() => clicks[0]++);
        });
        rt.Frame(1.0 / 60);
        return (rt, urls, new LogRecorder(log), clicks);
    }

    /// <summary>
    /// Presses the centre of the element: a rectangle at X 100 with width 200 is pressed at X 200.
    /// Down and up fall in separate frames, so the UI can see the press before the release.
    /// </summary>
    private static void Tap(EngineRuntime rt, UiElement e)
    {
        var r = e.CanvasRect;
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        rt.Pointer.OnDown(p);
        rt.Frame(1.0 / 60);
        rt.Pointer.OnUp(p);
        rt.Frame(1.0 / 60);
    }

    /// <summary>
    /// Single throws when the label is missing or appears twice, so a renamed target fails here and
    /// not in a later assertion.
    /// </summary>
    private static UiButton Target(ShareChooser chooser, string name) => chooser.TargetButtons.Single(b => b.Label == name);

    /// <summary>
    /// The ampersand, the spaces and the line break are deliberate: they must be escaped in a link,
    /// and the break must become a space in the preview.
    /// </summary>
    private const string Text = "Install Zandolo now & earn 50 satoshi!\nReferral code: ABC";

    [Fact]
    public void TheDialogIsTitledShareViaAndListsTheConfiguredTargets()
    {
        var (rt, _, _, _) = Game();
        var sheet = (InGameShareSheet)PlatformServices.ShareSheet(rt);
        sheet.Share(Text);
        rt.Frame(1.0 / 60);
        var chooser = sheet.Open!;
        Assert.Equal("Share via", chooser.Title.Text);
        Assert.True(chooser.Title.Visible);
        // The order is compared as well as the labels.
        Assert.Equal(["Copy to clipboard", "E-mail", "WhatsApp", "Telegram", "X"], chooser.TargetButtons.Select(b => b.Label));
        Assert.True(rt.Ui.ModalActive);
        // The player sees what goes out, on one line.
        Assert.Equal("Install Zandolo now & earn 50 satoshi! Referral code: ABC", rt.Scene.Find("Preview")!.GetComponent<UiText>()!.Text);
    }

    [Theory]
    [InlineData("E-mail", "mailto:?body=")]
    [InlineData("WhatsApp", "https://wa.me/?text=")]
    [InlineData("X", "https://x.com/intent/post?text=")]
    public void TheChosenTargetGetsTheTextAndTheDialogCloses(string target, string prefix)
    {
        var (rt, urls, _, under) = Game();
        var sheet = (InGameShareSheet)PlatformServices.ShareSheet(rt);
        sheet.Share(Text);
        rt.Frame(1.0 / 60);
        Tap(rt, Target(sheet.Open!, target));

        var opened = Assert.Single(urls.Opened);
        // Escaping turns & into %26 and the line break into %0A; a bare & would end the query
        // value and cut the text short.
        Assert.Equal(prefix + Uri.EscapeDataString(Text), opened);
        Assert.Null(sheet.Open);
        Assert.Null(rt.Scene.Find(ShareChooser.CanvasName));
        Assert.Equal(0, under[0]); // the press went to the dialog, not to the game under it
    }

    [Fact]
    public void CopyToClipboardPutsTheTextOnTheClipboard()
    {
        var (rt, urls, _, _) = Game();
        var clipboard = (MemoryClipboard)PlatformServices.Clipboard(rt);
        var sheet = (InGameShareSheet)PlatformServices.ShareSheet(rt);
        sheet.Share(Text);
        rt.Frame(1.0 / 60);
        Tap(rt, Target(sheet.Open!, "Copy to clipboard"));
        // The clipboard keeps the line break; the one-line form belongs to the preview.
        Assert.Equal(Text, clipboard.Text);
        Assert.Empty(urls.Opened);
    }

    [Fact]
    public void WithoutAClipboardThePlayerIsToldWhy()
    {
        var (rt, _, log, _) = Game();
        // Registered before the share sheet is requested, so the sheet cannot have picked up
        // another clipboard first.
        rt.AddService<IClipboard>(new BrokenClipboard());
        var sheet = (InGameShareSheet)PlatformServices.ShareSheet(rt);
        sheet.Share(Text);
        rt.Frame(1.0 / 60);
        Tap(rt, Target(sheet.Open!, "Copy to clipboard"));
        Assert.True(log.ContainsPart("No clipboard here."));
    }

    [Fact]
    public void CancelSharesNothing()
    {
        var (rt, urls, _, under) = Game();
        var sheet = (InGameShareSheet)PlatformServices.ShareSheet(rt);
        var clipboard = (MemoryClipboard)PlatformServices.Clipboard(rt);
        sheet.Share(Text);
        rt.Frame(1.0 / 60);
        Tap(rt, rt.Scene.Find(ShareChooser.CancelName)!.GetComponent<UiButton>()!);
        Assert.Null(sheet.Open);
        Assert.Empty(urls.Opened);
        // Null means that nothing was written, which an empty string would not prove.
        Assert.Null(clipboard.Text);
        Assert.Equal(0, under[0]);
        Assert.False(rt.Ui.ModalActive);
    }

    [Fact]
    public void TheDialogOutlivesASceneReload()
    {
        var (rt, urls, _, _) = Game();
        var sheet = (InGameShareSheet)PlatformServices.ShareSheet(rt);
        sheet.Share(Text);
        // The reload comes straight after Share, before a frame has run, and the dialog must still
        // be open and usable afterwards.
        rt.ReloadScene();
        rt.Frame(1.0 / 60);
        Tap(rt, Target(sheet.Open!, "E-mail"));
        Assert.Single(urls.Opened);
    }
}
