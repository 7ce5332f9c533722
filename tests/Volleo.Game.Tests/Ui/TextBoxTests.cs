using System.Numerics;
using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Platform;
using Volleo.Game.Tests.Tournament;

namespace Volleo.Game.Tests.Ui;

/// <summary>
/// The game's text boxes on the real scene, edited only through the pointer and the editing keys the host sends:
/// the Friends screen's code box and the name panel's box, with the platform's clipboard between them.
/// </summary>
[Collection("Statics")]
public class TextBoxTests
{
    private sealed class Rig
    {
        public readonly TournamentRig Game = new();
        public EngineRuntime Rt => Game.Rt;

        public UiInputField Field(string name) => Game.Obj(name).GetComponent<UiInputField>()!;

        /// <summary>A click at a point of a box, <paramref name="at"/> from its left edge in canvas units (the
        /// view is the canvas's size, so view pixels are canvas units).</summary>
        public void Click(UiInputField f, float at)
        {
            var r = f.CanvasRect;
            var p = new Vector2(r.X + at, r.Y + r.Height / 2);
            Rt.Pointer.OnDown(p);
            Rt.Pointer.OnUp(p);
            Game.Frame();
        }

        public void Type(string s)
        {
            foreach (var c in s) Rt.Pointer.OnText(c);
            Game.Frame();
        }

        public void Keys(params TextEdit[] keys)
        {
            foreach (var k in keys) Rt.Pointer.OnKey(k);
            Game.Frame();
        }

        public void OpenFriends()
        {
            Game.Click("FriendsButton");
            PlayfabGameController.Instance!.Login();
            Game.Frame(3);
            Assert.True(Game.Shown("InputReferralCode"));
        }

        public void OpenNamePanel()
        {
            Game.Click("NameButton");
            Game.Frame();
            Assert.True(Game.Shown("UserNameField"));
        }
    }

    private static readonly TextEdit SelectAll = new(TextKey.SelectAll), Copy = new(TextKey.Copy), Cut = new(TextKey.Cut),
        Paste = new(TextKey.Paste), Home = new(TextKey.Home), ShiftHome = new(TextKey.Home, TextKeyMods.Extend);

    [Fact]
    public void A_code_copied_from_the_friends_box_pastes_into_the_name_box_cut_to_its_25_characters()
    {
        var rig = new Rig();
        rig.OpenFriends();
        var code = rig.Field("InputReferralCode");
        rig.Click(code, 40);
        Assert.True(code.Focused);
        const string typed = "FRIEND-0123456789-ABCDEFGHIJ-KLMNOPQRSTU"; // 40 characters
        rig.Type(typed);
        Assert.Equal(typed, code.Text);
        rig.Keys(SelectAll, Copy);
        Assert.Equal(typed, PlatformServices.Clipboard(rig.Rt).GetText());

        // Back to the title card, where the name panel opens.
        rig.Game.Click("CloseFriends");
        rig.OpenNamePanel();
        var name = rig.Field("UserNameField");
        rig.Click(name, 60);
        Assert.True(name.Focused);
        Assert.False(code.Focused);
        rig.Type("Al");
        // Before "Al": the pasted text takes the 23 places left.
        rig.Keys(Home, Paste);
        Assert.Equal(typed[..23] + "Al", name.Text);
        Assert.Equal(23, name.Caret);
        // Shift+Home and typing replace what is before the caret.
        rig.Keys(ShiftHome);
        Assert.Equal(typed[..23], name.SelectedText);
        rig.Type("Bo");
        Assert.Equal("BoAl", name.Text);

        // A double click on the box selects the word under the pointer (the box's own font measure, with its
        // padding: about 16 canvas units a character at 26 units), and Ctrl+X takes it away.
        rig.Keys(new TextEdit(TextKey.End));
        rig.Type(" Brick");
        rig.Click(name, UiInputField.Padding + 7.5f * 26 * 0.62f);
        rig.Click(name, UiInputField.Padding + 7.5f * 26 * 0.62f);
        Assert.Equal("Brick", name.SelectedText);
        rig.Keys(Cut);
        Assert.Equal("BoAl ", name.Text);
        Assert.Equal("Brick", PlatformServices.Clipboard(rig.Rt).GetText());

        // The OK button sends what the box holds.
        rig.Game.Click("ConfirmName");
        rig.Game.Frame(2);
        var sent = rig.Game.Fake.Calls.Where(c => c.Operation == "UpdateUserTitleDisplayName")
            .Select(c => ((UpdateUserTitleDisplayNameRequest)c.Request).DisplayName).ToList();
        Assert.Equal(["BoAl"], sent);
    }

    private sealed class NoClipboard(bool throws) : IClipboard
    {
        public int Asked;
        public ClipboardResult SetText(string text)
        {
            Asked++;
            return throws ? throw new InvalidOperationException("no display") : new ClipboardResult(false, "There is no clipboard");
        }

        public string? GetText()
        {
            Asked++;
            return throws ? throw new InvalidOperationException("no display") : null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_clipboard_paste_does_nothing_cut_keeps_the_text_and_the_box_still_edits(bool throws)
    {
        var rig = new Rig();
        var clipboard = new NoClipboard(throws);
        rig.Rt.AddService<IClipboard>(clipboard);
        rig.OpenNamePanel();
        var name = rig.Field("UserNameField");
        rig.Click(name, 60);
        rig.Type("Keeper");
        rig.Keys(SelectAll, Copy, Cut, Paste, Paste);
        Assert.Equal(4, clipboard.Asked); // every key asked the platform's clipboard
        Assert.Equal("Keeper", name.Text);
        Assert.Equal("Keeper", name.SelectedText);
        rig.Type("Z");
        Assert.Equal("Z", name.Text);
        // A failing clipboard is told once, not at every key; nothing else went wrong.
        var warnings = rig.Game.Game.Log.Lines.Count(l => l.Message.StartsWith("The clipboard cannot be used", StringComparison.Ordinal));
        Assert.Equal(throws ? 1 : 0, warnings);
        Assert.DoesNotContain(rig.Game.Game.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
