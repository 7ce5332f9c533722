/*
 * Checks the drawing helpers through their plain results, with no graphics device created here.
 * Sprites are generated as byte arrays and probed at chosen pixels for shape, colour, soft edges
 * and premultiplied alpha. The nine-slice tests inspect the source and destination rectangles that
 * Compute writes into a caller's span, and the rich text tests compare converted strings.
 */
using Volleo.Desktop.Rendering;

namespace Volleo.Desktop.Tests;

public class TextureFactoryTests
{
    /// <summary>
    /// The literal coordinates in these tests, such as 64 for the centre and 126 near the far
    /// corner, do not scale with this size, so changing it means revisiting them.
    /// </summary>
    private const int S = TextureFactory.Size;

    /// <summary>
    /// Pixels are stored row by row, four bytes each with alpha last; pixel (1, 0) has its alpha at
    /// index 7.
    /// </summary>
    private static byte Alpha(byte[] px, int x, int y) => px[(y * S + x) * 4 + 3];

    [Fact]
    public void SquareIsOpaqueInsideAndClearAtTheRoundedCorners()
    {
        var px = TextureFactory.Generate("square");
        Assert.Equal(255, Alpha(px, 64, 64));
        Assert.Equal(255, Alpha(px, 64, 8));
        Assert.Equal(0, Alpha(px, 1, 1));
        Assert.Equal(0, Alpha(px, 126, 126));
        // White enough at the centre that the tint shows the brick's own colour.
        Assert.InRange(px[(64 * S + 64) * 4], 225, 255);
    }

    /// <summary>
    /// The first point must be filled and the second, in the opposite corner, empty. Since y grows
    /// downward, (12, 116) is at the bottom left.
    /// </summary>
    [Theory]
    [InlineData("triangle0", 12, 116, 116, 12)]   // right angle bottom left: filled there, empty at the top right
    [InlineData("triangle90", 116, 116, 12, 12)]  // turned a quarter counter-clockwise: bottom right
    [InlineData("triangle180", 116, 12, 12, 116)] // top right
    [InlineData("triangle270", 12, 12, 116, 116)] // top left
    public void TrianglesHaveTheirRightAngleWhereTheirTurnPutsIt(string name, int fx, int fy, int ex, int ey)
    {
        var px = TextureFactory.Generate(name);
        Assert.Equal(255, Alpha(px, fx, fy));
        Assert.Equal(0, Alpha(px, ex, ey));
    }

    [Fact]
    public void EdgesAreAntiAliased()
    {
        var px = TextureFactory.Generate("circle");
        var partial = 0;
        // Walks the row through the middle, which crosses the rim twice. A hard edge would give no
        // partial pixels and fail the lower bound; a wide blur would exceed the upper one.
        for (var x = 0; x < S; x++)
        {
            var a = Alpha(px, x, 64);
            if (a is > 10 and < 245) partial++;
        }
        Assert.InRange(partial, 2, 12); // a soft rim on both sides, not a blur
    }

    [Fact]
    public void RingIsHollowAndCoinIsGold()
    {
        var ring = TextureFactory.Generate("ring");
        Assert.Equal(0, Alpha(ring, 64, 64));
        Assert.Equal(255, Alpha(ring, 64, 64 - 56));
        var coin = TextureFactory.Generate("coin");
        var i = (80 * S + 80) * 4;
        Assert.Equal(255, coin[i + 3]);
        Assert.True(coin[i] > 180 && coin[i + 2] < 90, "coin face is gold");
    }

    [Fact]
    public void PixelsArePremultiplied()
    {
        foreach (var name in TextureFactory.SpriteNames)
        {
            var px = TextureFactory.Generate(name);
            // In premultiplied form a colour channel cannot exceed its alpha, so a fully clear
            // pixel must be all zeros.
            for (var i = 0; i < px.Length; i += 4)
                Assert.True(px[i] <= px[i + 3] && px[i + 1] <= px[i + 3] && px[i + 2] <= px[i + 3], $"{name} pixel {i / 4}");
        }
    }

    [Fact]
    public void DownsampleAveragesBlocks()
    {
        var src = new byte[2 * 2 * 4];
        src[3] = 255; src[7] = 255; // two opaque, two clear pixels
        src[0] = 200; src[4] = 100;
        var (dst, w, h) = TextureFactory.Downsample(src, 2, 2);
        Assert.Equal((1, 1), (w, h));
        // Alpha is (255 + 255 + 0 + 0) / 4 = 127.5, rounded up to 128. Red is (200 + 100) / 4 =
        // 75, a plain average over all four pixels without weighting by alpha.
        Assert.Equal(128, dst[3]);
        Assert.Equal(75, dst[0]);
    }
}

public class NineSliceTests
{
    [Fact]
    public void CornersKeepTheirSizeAndPiecesTileTheDestination()
    {
        Span<(Microsoft.Xna.Framework.Rectangle Src, RectangleF Dest)> pieces = new (Microsoft.Xna.Framework.Rectangle, RectangleF)[9];
        // The source corner is 64 pixels and the drawn corner 24, so corners are scaled. Piece 0
        // is the top left and piece 8 the bottom right.
        var n = NineSlice.Compute(new Microsoft.Xna.Framework.Rectangle(0, 0, 128, 128), 64, new RectangleF(10, 20, 300, 100), 24, pieces);
        Assert.Equal(9, n);
        Assert.Equal(new RectangleF(10, 20, 24, 24), pieces[0].Dest);
        Assert.Equal(new Microsoft.Xna.Framework.Rectangle(0, 0, 64, 64), pieces[0].Src);
        // The far corner ends at the destination's edge: 10 + 300 - 24 = 286 and 20 + 100 - 24 =
        // 96.
        Assert.Equal(new RectangleF(286, 96, 24, 24), pieces[8].Dest);
        var area = 0f;
        // Corners give 2,304, top and bottom edges 12,096, side edges 2,496 and the middle 13,104,
        // together 30,000. A gap or an overlap would shift this sum.
        for (var i = 0; i < n; i++) area += pieces[i].Dest.Width * pieces[i].Dest.Height;
        Assert.Equal(300f * 100f, area, 1);
    }

    [Fact]
    public void CornerIsLimitedToHalfTheShortSide()
    {
        Span<(Microsoft.Xna.Framework.Rectangle Src, RectangleF Dest)> pieces = new (Microsoft.Xna.Framework.Rectangle, RectangleF)[9];
        var n = NineSlice.Compute(new Microsoft.Xna.Framework.Rectangle(0, 0, 128, 128), 64, new RectangleF(0, 0, 200, 40), 100, pieces);
        // Half of the short side, 40, is 20, which overrides the requested 100. The middle row's
        // height is then 40 - 2 * 20 = 0, so its three pieces are dropped and only the first six
        // entries of the span count.
        Assert.Equal(new RectangleF(0, 0, 20, 20), pieces[0].Dest);
        Assert.Equal(6, n); // no middle row left
    }
}

public class RichTextTests
{
    [Fact]
    public void ColourTagsBecomeColourCommands()
    {
        Assert.Equal("BEST /c[#FFD75A]42/cd", RichText.ToFontStash("BEST <color=#FFD75A>42</color>"));
        Assert.Equal("/c[green]ok/cd", RichText.ToFontStash("<color=green>ok</color>"));
    }

    [Fact]
    public void SlashesAndUnknownTagsStayText()
    {
        // A slash starts a command in the converted text, so a literal one is doubled. The unknown
        // tag and the lone "<" pass through, while the bold tags below are removed and their
        // content kept.
        Assert.Equal("1//2 <x> a<b", RichText.ToFontStash("1/2 <x> a<b"));
        Assert.Equal("bold", RichText.ToFontStash("<b>bold</b>"));
    }

    [Fact]
    public void StripRemovesMarkupOnly()
    {
        Assert.Equal("Position: 3, Name: Ann", RichText.Strip("<color=green>Position: 3, Name: Ann</color>"));
        // A "<" that opens no tag must survive, or ordinary text would lose characters.
        Assert.Equal("a < b", RichText.Strip("a < b"));
    }
}
