/*
 * Checks the text, line count and height that TextLayout.Wrap returns, using a fake measurer so
 * that a width in a test case reads as characters per line.
 */
using Volleo.Engine.Ui;

namespace Volleo.Engine.Tests;

/// <summary>Greedy line breaking of <see cref="TextLayout.Wrap"/>, with a measurer where every character is one unit wide.</summary>
public class TextLayoutTests
{
    private sealed class Monospace : ITextMeasurer
    {
        public float Width(string plain, float fontSize, bool bold) => plain.Length;
        /// <summary>
        /// A height other than one keeps the height distinct from the line count: three lines must
        /// give 6.
        /// </summary>
        public float LineHeight(float fontSize, bool bold) => 2f;
    }

    /// <summary>
    /// In "see abcdefghij now" at width 4, the long word starts its own line and is cut into 4, 4
    /// and 2 characters; "now" cannot join "ij", as "ij now" needs 6.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 7, "aaa bbb\nccc")]
    [InlineData("aaa bbb ccc", 11, "aaa bbb ccc")]
    [InlineData("aaa bbb ccc", 3, "aaa\nbbb\nccc")]
    [InlineData("abcdefghij", 4, "abcd\nefgh\nij")]
    [InlineData("see abcdefghij now", 4, "see\nabcd\nefgh\nij\nnow")]
    [InlineData("aa   bb", 2, "aa\nbb")]
    [InlineData("aa\nbb cc", 5, "aa\nbb cc")]
    [InlineData("<color=#FF0000>aaa bbb</color> ccc", 3, "<color=#FF0000>aaa\nbbb</color>\nccc")]
    [InlineData("<color=#FF0000>aaa</color> bb", 6, "<color=#FF0000>aaa</color> bb")]
    [InlineData("a<b>c", 2, "a<b>c")] // a tag takes no width
    public void Lines_break_at_spaces_and_inside_words_wider_than_a_line(string text, float width, string expected)
    {
        var w = TextLayout.Wrap(new Monospace(), text, 20, false, width);
        Assert.Equal(expected, w.Text);
        Assert.Equal(expected.Split('\n').Length, w.Lines);
        Assert.Equal(w.Lines * 2f, w.Height);
    }

    [Fact]
    public void Without_markup_tags_are_characters_like_any_other()
    {
        var w = TextLayout.Wrap(new Monospace(), "<b>x", 20, false, 2, markup: false);
        Assert.Equal("<b\n>x", w.Text);
    }
}
