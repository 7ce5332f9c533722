using Volleo.Contracts;

namespace Corvane.Volleo;

/// <summary>
/// Where the board's grid of bricks and pick-ups sits between the walls. The bricks are bodies the balls bounce on, so
/// a layout is part of what a seed's board is: a game is played, verified and watched on the layout it was issued
/// with. The server issues a game the newest layout both it and the game know; a game or a record that names none
/// was made before layouts were named and is on <see cref="Shifted"/>.
/// </summary>
public static class BoardLayout
{
    /// <summary>The first board: the grid 0.3 units left of the middle, so that its left margin is half its right.</summary>
    public const int Shifted = 0;

    /// <summary>The grid centred between the walls.</summary>
    public const int Centred = 1;

    /// <summary>The newest layout this build plays: what it asks for, and what a game without a server is played on.</summary>
    public const int Current = Centred;

    public static bool IsKnown(int layout) => layout is Shifted or Centred;

    /// <summary>The layout of a record: the one it names, else the first.</summary>
    public static int Of(RunRecord record) => record.Layout ?? Shifted;

    /// <summary>The layout to issue to a game that asked for <paramref name="asked"/> (the newest it knows): the newest
    /// both know.</summary>
    public static int Issue(int asked) => Math.Clamp(asked, Shifted, Current);

    /// <summary>How far right of the first board's grid the grid of <paramref name="layout"/> sits, in world units.</summary>
    internal static float GridOffset(int layout) => layout switch
    {
        Shifted => 0f,
        Centred => FrameMargin / 2f,
        _ => throw new ArgumentOutOfRangeException(nameof(layout), layout, "Not a board layout this build knows"),
    };

    /// <summary>How much wider the frame is than the board's square (half of it on each side of the walls).</summary>
    internal const float FrameMargin = 0.6f;
}
