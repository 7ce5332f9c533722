using Volleo.Desktop.Platform;
using Volleo.Desktop.Rendering;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Scene;

namespace Volleo.Desktop.Tests;

/// <summary>
/// The toast strip and the pop-up panel lay their text out with the fonts the window draws it with: every line fits
/// the text's width, the frame holds all lines inside the screen, and the pop-up's OK sits below the text. Measuring
/// needs no window (FontStashSharp reads the glyphs' metrics without a graphics device); the host measures the same way.
/// </summary>
public sealed class MessageLayoutTests
{
    private const string Refusal =
        "Your tournament run could not be verified: the server refused the record " +
        "run_8f3a9c2e7b1d4f60a9e8c7b6d5e4f3a2b1c0d9e8f7a6b5c4d3e2f1a0b9c8d7e6f5a4b3c2d1 " +
        "because its shots do not replay to the score it claims (turn 14 of 37, expected 1,240 got 1,380).";

    public static TheoryData<string, bool> Messages => new()
    {
        { TextCopyClipboard.Unavailable, false },
        { TextCopyClipboard.Unavailable, true },
        { Refusal, false },
        { Refusal, true },
        { "Your tournament run could not be verified: <color=#F87171>" + Refusal + "</color>", true },
    };

    private static (EngineRuntime Rt, ITextMeasurer Fonts) Scene()
    {
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 1, ThrowLifecycleErrors = true });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        var fonts = new FontTextMeasurer(new Fonts());
        rt.AddService<ITextMeasurer>(fonts);
        rt.LoadScene(VolleoScene.Builder());
        rt.Frame(1 / 60f);
        return (rt, fonts);
    }

    private static T Get<T>(EngineRuntime rt, string name) where T : Component =>
        rt.Scene.Find(name)!.GetComponent<T>()!;

    private static UiText MessageOf(UiElement frame) => frame.GameObject.Children.Single(c => c.Name == "Message").GetComponent<UiText>()!;

    /// <summary>The pop-up's card (other panels are called "Card" too).</summary>
    private static UiPanel Card(EngineRuntime rt) =>
        rt.Scene.Find("PopUp")!.Children.Single(c => c.Name == "Card").GetComponent<UiPanel>()!;

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_line_fits_and_the_frame_holds_the_text_inside_the_screen(string message, bool popUp)
    {
        var (rt, fonts) = Scene();
        var toast = Get<Toast>(rt, "ToastCanvas");
        if (popUp) toast.ShowPopup(message); else toast.ShowToast(message);
        rt.Frame(1 / 60f);

        var frame = popUp ? Card(rt) : Get<UiPanel>(rt, "ToastStrip");
        var text = MessageOf(frame);
        Assert.Equal(message, text.Text);
        Assert.True(text.IsLaidOut);
        var lines = text.Drawn.Split('\n');
        Assert.True(lines.Length > 1, "a long message takes more than one line");
        foreach (var line in lines)
        {
            var width = fonts.Width(Strip(line), text.FontSize, text.Bold);
            Assert.True(width <= text.Rect.Width, $"'{line}' is {width} wide, more than {text.Rect.Width}");
        }
        // Nothing is lost: the lines joined again give the message (breaks stand where spaces were, or cut a word).
        Assert.Equal(Squeeze(message), Squeeze(text.Drawn));

        var t = text.CanvasRect;
        var f = frame.CanvasRect;
        Assert.True(lines.Length * fonts.LineHeight(text.FontSize, text.Bold) <= t.Height + 0.01f, "all lines fit the text's height");
        Assert.True(t.X >= f.X && t.XMax <= f.XMax && t.Y >= f.Y && t.YMax <= f.YMax, $"text {t} inside its frame {f}");
        Assert.True(f.X >= 0 && f.XMax <= UiCanvas.Width && f.Y >= 0 && f.YMax <= UiCanvas.Height, $"frame {f} inside the screen");
        if (popUp)
        {
            var ok = Get<UiButton>(rt, "PopUpClose").CanvasRect;
            Assert.True(ok.Y >= t.YMax, $"OK {ok} below the text {t}");
            Assert.True(ok.YMax <= f.YMax, $"OK {ok} inside the card {f}");
        }
        else
        {
            // The strip grows upwards from where it stands.
            Assert.Equal(876f, f.YMax, 0.01f);
        }
    }

    [Fact]
    public void A_short_message_keeps_the_views_as_built_and_a_long_one_does_not_leave_them_grown()
    {
        var (rt, _) = Scene();
        var toast = Get<Toast>(rt, "ToastCanvas");
        toast.ShowPopup(Refusal);
        toast.ShowToast(Refusal);
        toast.ShowPopup("Saved");
        toast.ShowToast("Copied to the clipboard");
        rt.Frame(1 / 60f);
        Assert.Equal(new Rect(50, 330, 440, 300), Card(rt).Rect);
        Assert.Equal(new Rect(120, 214, 200, 62), Get<UiButton>(rt, "PopUpClose").Rect);
        Assert.Equal(new Rect(40, 800, 460, 76), Get<UiPanel>(rt, "ToastStrip").Rect);
        Assert.Equal("Copied to the clipboard", MessageOf(Get<UiPanel>(rt, "ToastStrip")).Drawn);
    }

    private static string Strip(string line) => System.Text.RegularExpressions.Regex.Replace(line, "</?color(=[^>]*)?>", "");

    private static string Squeeze(string s) => s.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
}
