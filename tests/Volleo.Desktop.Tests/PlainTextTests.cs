/*
 * Checks that text shown as plain gets its slashes doubled, so that neither colour tags nor slash
 * commands in it reach the renderer as markup.
 */
using Volleo.Desktop.Rendering;

namespace Volleo.Desktop.Tests;

public class PlainTextTests
{
    /// <summary>
    /// The opening "&lt;color=red&gt;" has no slash and stays as it is.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "<color=red>Evil</color>", "<color=red>Evil<//color>" },
        { "/c[red]x/cd", "//c[red]x//cd" },
        { "a/b", "a//b" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Plain_text_keeps_tags_as_text_and_gives_the_renderer_no_command(string text, string drawn)
    {
        Assert.Equal(drawn, RichText.Plain(text));
        // The same text as markup would have been obeyed.
        if (text.StartsWith('<'))
            Assert.NotEqual(drawn, RichText.ToFontStash(text));
    }
}
