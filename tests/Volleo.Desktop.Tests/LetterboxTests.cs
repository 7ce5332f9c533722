/*
 * Checks the arithmetic that fits a 9:16 view into a window of another shape, centres it, and
 * converts points between the two. Sizes and offsets are whole pixels, rounded down.
 */
using System.Numerics;
using Volleo.Desktop;

namespace Volleo.Desktop.Tests;

public class LetterboxTests
{
    [Fact]
    public void SquareWindowGetsBarsLeftAndRight()
    {
        // 1000 * 9 / 16 = 562.5 gives a width of 562, and (1000 - 562) / 2 = 219 for each bar.
        var v = Letterbox.Fit(1000, 1000);
        Assert.Equal(new PixelRect(219, 0, 562, 1000), v);
    }

    [Fact]
    public void ExactPortraitWindowIsAllView()
    {
        Assert.Equal(new PixelRect(0, 0, 540, 960), Letterbox.Fit(540, 960));
        Assert.Equal(new PixelRect(0, 0, 1080, 1920), Letterbox.Fit(1080, 1920));
    }

    [Fact]
    public void TallWindowGetsBarsAboveAndBelow()
    {
        // Width is the limit here: 500 * 16 / 9 = 888.9 gives 888, with 156 above.
        var v = Letterbox.Fit(500, 1200);
        Assert.Equal(500, v.Width);
        Assert.Equal(888, v.Height);
        Assert.Equal(0, v.X);
        Assert.Equal((1200 - 888) / 2, v.Y);
    }

    [Fact]
    public void WideWindowKeepsNineBySixteenAndIsCentred()
    {
        var v = Letterbox.Fit(1920, 1080);
        Assert.Equal(1080, v.Height);
        Assert.Equal(607, v.Width);
        Assert.Equal((1920 - 607) / 2, v.X);
        // Rounding 607.5 down to 607 moves the ratio slightly, hence the tolerance.
        Assert.InRange(v.Width / (double)v.Height, 9 / 16.0 - 0.002, 9 / 16.0 + 0.002);
    }

    [Fact]
    public void DegenerateWindowStillGivesAPixel()
    {
        // A window of zero size must not lead to an empty view.
        var v = Letterbox.Fit(0, 0);
        Assert.True(v.Width >= 1 && v.Height >= 1);
    }

    [Fact]
    public void WindowPointsMapToViewPixelsFromTheViewsTopLeft()
    {
        var view = Letterbox.Fit(1000, 1000);
        Assert.Equal(new Vector2(0, 0), Letterbox.WindowToView(view, new Vector2(219, 0)));
        Assert.Equal(new Vector2(281, 500), Letterbox.WindowToView(view, new Vector2(500, 500)));
        // Points in the bars stay outside the view (negative or past its width).
        Assert.Equal(new Vector2(-219, 10), Letterbox.WindowToView(view, new Vector2(0, 10)));
        Assert.Equal(new Vector2(500, 500), Letterbox.ViewToWindow(view, Letterbox.WindowToView(view, new Vector2(500, 500))));
        // Takes a window point: (900, -3) is (681, -3) in the view, then limited to the last
        // column, 561, and row 0.
        Assert.Equal(new Vector2(561, 0), Letterbox.ClampToView(view, new Vector2(900, -3)));
    }
}
