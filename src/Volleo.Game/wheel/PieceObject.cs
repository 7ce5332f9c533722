using System.Globalization;
using Volleo.Engine;

namespace FortuneWheel;

/// <summary>One piece of the wheel: its background, reward icon and amount, drawn on the rotating wheel.</summary>
public class PieceObject : Component
{
    public SpriteRenderer backgroundImage = null!;
    public SpriteRenderer rewardIcon = null!;
    public TextLabel rewardAmount = null!;
    /// <summary>The amount's unit under it ("SATS", "COINS"), when the piece has one.</summary>
    public TextLabel? rewardUnit;
    public GameController.RewardEnum rewardCategory;
    public int index;

    public void SetValues(int pieceNo)
    {
        var wheel = GameController.instance!;
        index = pieceNo;
        var features = wheel.PiecesOfWheel[pieceNo];
        if (wheel.useCustomBackgrounds)
        {
            backgroundImage.Color = Color.White;
            backgroundImage.Sprite = wheel.CustomBackgrounds[pieceNo];
        }
        else
        {
            backgroundImage.Color = features.backgroundColor;
            backgroundImage.Sprite = features.backgroundSprite;
        }
        rewardCategory = features.rewardCategory;
        rewardAmount.Text = features.rewardAmount.ToString(CultureInfo.InvariantCulture);
        if (rewardUnit != null) rewardUnit.Text = GameController.UnitOf(rewardCategory);
        foreach (var entry in wheel.categoryIcons)
        {
            if (entry.category != rewardCategory) continue;
            rewardIcon.Sprite = entry.rewardIcon;
            features.rewardIcon = entry.rewardIcon;
        }
    }
}
