namespace Corvane.Volleo;

/// <summary>Tag names carried by the board game's objects.</summary>
public static class Constants
{
    public const string BALL_TAG = "Ball";
    public const string FLOOR_TAG = "Floor";
    public const string HITABLE_TAG = "Hitable";
    public const string PICKABLE_TAG = "Pickable";
    /// <summary>The tag of objects given none (the side and top walls).</summary>
    public const string UntaggedTag = "Untagged";

    /// <summary>Collision layers: balls, bricks and pick-ups.</summary>
    public const int BALL_LAYER = 8;
    public const int BRICK_LAYER = 9;
    public const int PICKUP_LAYER = 10;
}
