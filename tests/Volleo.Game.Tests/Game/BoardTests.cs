/*
 * Checks the board's geometry, the creation of bricks and rows, the weighted template draw, the
 * losing rule and the colour scale of brick numbers. The tests call the methods of f.Gm directly
 * and read the result at once; only the row statistics step frames. Where chance is measured, a
 * fixed seed makes the run repeatable and a tolerance is placed around the expected share. Bricks
 * whose number matters get it by setting the lower and upper count limits to the same value first.
 */
using System.Numerics;
using Corvane.Volleo;
using Volleo.Board.Runs;
using Volleo.Engine;
using Color = Volleo.Engine.Color;

namespace Volleo.Game.Tests.Game;

public class BoardTests
{
    [Fact]
    public void ThePortraitViewGivesOneUnitCellsAndEqualMargins()
    {
        var f = new GameFixture();
        var r = CameraTools.GetScreenRect();
        Assert.Equal(new Rect(-4.5f, -8f, 9f, 16f), r);
        Assert.Equal(1f, f.Gm.stepX, 5);
        Assert.Equal(-4.5f, f.Gm.bottomLimit.Y, 5); // 3.5 below the grid's 9 cells
        Assert.Equal(4.5f, f.Gm.topWall.Position.Y, 5);
        Assert.Equal(-4.3f, f.Gm.leftWall.Position.X, 4);
        Assert.Equal(4.3f, f.Gm.rightWall.Position.X, 4);
        // The frame (9 cells and 0.3 on each side) is centred, and so are the walls.
        Assert.Equal(0f, f.Gm.background.Position.X, 5);
        Assert.Equal(9.6f, f.Gm.background.LocalScale.X, 5);
    }

    /// <summary>
    /// Where the grid's seven columns sit between the walls' inner faces (walls at ±4.3, 0.1 thick): centred, 0.75 on
    /// each side; on the first board, 0.3 to the left (0.45 and 1.05), as games issued before the grid was centred
    /// were played and are replayed.
    /// </summary>
    [Theory]
    [InlineData(BoardLayout.Centred, -4.0f, 0.75f, 0.75f)]
    [InlineData(BoardLayout.Shifted, -4.3f, 0.45f, 1.05f)]
    public void EachBoardLayoutPlacesTheGridBetweenTheWalls(int layout, float gridX, float leftMargin, float rightMargin)
    {
        var f = new GameFixture();
        // Set before StartGame, after which the grid container must stand where this layout puts
        // it.
        f.Gm.Layout = layout;
        f.Gm.StartGame();
        Assert.Equal(new Vector3(gridX, 4f, 0f), f.Gm.gridContainer.Position);
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 1;
        f.Gm.CreateBrick(0, 1);
        f.Gm.CreateBrick(f.Gm.numberOfColumn - 1, 1);
        // A brick is one unit wide, so its edge is half a unit from its centre. Centred: column 0
        // lies at -4 + 1 = -3, its edge at -3.5, and the wall's face at -4.3 + 0.05 = -4.25, which
        // leaves 0.75. Shifted, the edge is at -3.8 and 0.45 is left.
        var left = f.Gm.cells[^2].Position.X - 0.5f;
        var right = f.Gm.cells[^1].Position.X + 0.5f;
        var leftFace = f.Gm.leftWall.Position.X + f.Gm.leftWall.Size.X / 2f;
        var rightFace = f.Gm.rightWall.Position.X - f.Gm.rightWall.Size.X / 2f;
        Assert.Equal(leftMargin, left - leftFace, 4);
        Assert.Equal(rightMargin, rightFace - right, 4);
    }

    [Fact]
    public void ALayoutThisBuildDoesNotKnowIsRefused()
    {
        var f = new GameFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Gm.Layout = 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => NormalGameDriver.Begin(f.Gm, 1, 60f, layout: -1));
        // A refused value must leave the layout as it was, whether it came through the property or
        // through the driver.
        Assert.Equal(BoardLayout.Current, f.Gm.Layout);
    }

    [Fact]
    public void BricksAreNamedByColumnAndPlacedOnTheGrid()
    {
        var f = new GameFixture();
        f.Gm.currentMinCellCount = 3;
        f.Gm.currentMaxCellCount = 3;
        f.Gm.CreateBrick(3, 2);
        var brick = f.Gm.cells[^1];
        Assert.EndsWith("_3", brick.Name);
        // Local x is the column plus one and local y the negated row, so (3, 2) gives (4, -2).
        // Being relative to the container, the brick follows whichever layout is in use.
        Assert.Equal(new Vector3(4f, -2f, 0f), brick.LocalPosition);
        Assert.Same(f.Gm.gridContainer, brick.Parent);
        Assert.Equal("3", brick.GetComponent<Cell>()!.number.Text);
    }

    /// <summary>
    /// Weights 1, 1 and 2 have the running sums 1, 2 and 4, and the first sum greater than r picks
    /// the template: 0.999 gives 0, 1 gives 1, and 3.5 gives 2. No sum exceeds 4, so that value
    /// needs the fallback to the last one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.999f, 0)]
    [InlineData(1f, 1)]
    [InlineData(3.5f, 2)]
    [InlineData(4f, 2)] // r equal to the total weight takes the last template
    public void TheTemplateDrawNeverLeavesTheArray(float r, int expected)
    {
        var f = new GameFixture(tune: s =>
        {
            // Cut to three so that templates and weights match one to one.
            s.Game.brickPrefabs = s.Game.brickPrefabs[..3];
            s.Game.brickProbabilities = [1f, 1f, 2f];
        });
        Assert.Equal(expected, f.Gm.PickTemplate(r));
    }

    [Fact]
    public void WeightsOneOneTwoDrawTheThirdTemplateHalfTheTime()
    {
        var f = new GameFixture(seed: 42, tune: s =>
        {
            s.Game.brickPrefabs = s.Game.brickPrefabs[..3];
            s.Game.brickProbabilities = [1f, 1f, 2f];
        });
        var third = 0;
        const int n = 20_000;
        for (var i = 0; i < n; i++)
            if (f.Gm.PickTemplate(f.Rt.Random.Range(0f, f.Gm.maxCellProbability)) == 2) third++;
        // The third weight is 2 of 4 in total. With 20,000 draws the standard deviation of the
        // share is about 0.0035, so the margin of 0.02 is more than five times that.
        Assert.InRange(third / (double)n, 0.48, 0.52);
    }

    [Fact]
    public void RowsFollowTheDefaultWeights()
    {
        var f = new GameFixture(seed: 7);
        int bricks = 0, balls = 0, coins = 0;
        const int rows = 2000;
        for (var i = 0; i < rows; i++)
        {
            f.Gm.CreateLine();
            foreach (var c in f.Gm.cells)
            {
                // The component tells the kinds apart; a piece with neither Cell nor AddBall
                // counts as a coin.
                if (c.GetComponent<Cell>() != null) bricks++;
                else if (c.GetComponent<AddBall>() != null) balls++;
                else coins++;
                f.Rt.Scene.Destroy(c);
            }
            // Destroying a piece does not take it off this list, so without clearing, earlier rows
            // would be counted again.
            f.Gm.cells.Clear();
            f.Frames(1);
        }
        // An average of 3.5 bricks means that about half of the seven columns get one.
        Assert.InRange(bricks / (double)rows, 3.4, 3.6);
        Assert.InRange(balls / (double)rows, 0.80, 0.95);
        Assert.InRange(coins / (double)rows, 0.25, 0.34);
    }

    [Fact]
    public void PickUpsAloneNeverLoseAndTheOldestSurvivingBrickDecides()
    {
        var f = new GameFixture();
        f.Gm.CreatePowerUp(0, 8);
        f.Gm.CreatePowerUp(1, 9);
        // Both pick-ups lie beyond row 7, where a brick would lose the game, yet they don't count.
        Assert.False(f.Gm.CheckLoose());
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 1;
        f.Gm.CreateBrick(2, 6);
        Assert.False(f.Gm.CheckLoose()); // row 6 is still safe
        f.Gm.CreateBrick(3, 7);
        Assert.False(f.Gm.CheckLoose()); // the oldest brick (row 6) decides
        // Index 2 is the row-6 brick, as the two pick-ups were added before it. It has to be
        // removed from the list by hand as well, because the order of the list decides which brick
        // is the oldest.
        f.Rt.Scene.Destroy(f.Gm.cells[2]);
        f.Gm.cells.RemoveAt(2);
        Assert.True(f.Gm.CheckLoose()); // now the row-7 brick is the oldest
    }

    /// <summary>
    /// With a step of 10, counts from 10 on use the index count / 10 + 1, held at the last colour:
    /// 19 gives 2, 20 gives 3, and 500 gives 4. Below 10 the colour is blended, and -1 marks the
    /// case that expects a blend: 5 of 10 is halfway.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]      // the pick-up rule: 0..9 blend colours 0 to 1
    [InlineData(5, -1)]
    [InlineData(10, 2)]
    [InlineData(19, 2)]
    [InlineData(20, 3)]
    [InlineData(29, 3)]
    [InlineData(30, 4)]
    [InlineData(500, 4)]
    public void TheColourScaleBlendsTheFirstStepAndThenSteps(int count, int expectedIndex)
    {
        var f = new GameFixture();
        var colors = new[] { Color.FromHex("#000000"), Color.FromHex("#FF0000"), Color.FromHex("#00FF00"), Color.FromHex("#0000FF"), Color.FromHex("#FFFFFF") };
        // The brick's own number is irrelevant here, as ColorFor is given the count.
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 1;
        f.Gm.CreateBrick(0, 1);
        var cell = f.Gm.cells[^1].GetComponent<Cell>()!;
        cell.SetColors(colors, 10);
        var expected = expectedIndex >= 0 ? colors[expectedIndex] : Color.Lerp(colors[0], colors[1], 0.5f);
        Assert.Equal(expected, cell.ColorFor(count));
    }

    [Fact]
    public void AOneColourScaleGivesThatColourForEveryNumber()
    {
        var f = new GameFixture();
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 1;
        f.Gm.CreateBrick(0, 1);
        var cell = f.Gm.cells[^1].GetComponent<Cell>()!;
        cell.SetColors([Color.Red], 10);
        // Covers the blended range, the first full step and a number far past the end; with one
        // colour there is no second one to blend with or step to.
        foreach (var n in new[] { 0, 1, 9, 10, 1000 }) Assert.Equal(Color.Red, cell.ColorFor(n));
    }
}
