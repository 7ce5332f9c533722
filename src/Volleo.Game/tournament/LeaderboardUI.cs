using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>
/// One row of a tournament page: rank, name, score, satoshis, background, the highlight of the player's own row and
/// the rank badge. The row's first child is its visible body, scaled up a little on the player's own row.
/// </summary>
public class LeaderboardUI : Component
{
    public UiText rankText = null!;
    public UiText nameText = null!;
    public UiText scoreText = null!;
    public UiText? satsText;
    public UiImage? dataBG;
    public GameObject selectedState = null!;
    public UiImage? badgeImage;
    public string[] badgeSprites = [];
    /// <summary>Plays the verified run behind this row (made by the page for each row it fills: a copied button
    /// would share the template's click handlers).</summary>
    public UiButton? watchButton;
    /// <summary>On the player's own row: shares a link to the run behind it.</summary>
    public UiButton? shareButton;

    public string rank
    {
        get => rankText.Text;
        set => rankText.Text = value;
    }

    public string userName
    {
        get => nameText.Text;
        set
        {
            // Names are other players' text: drawn as they stand, never read as markup.
            nameText.RichText = false;
            nameText.Text = value;
        }
    }

    public string score
    {
        get => scoreText.Text;
        set => scoreText.Text = value;
    }

    public string sats
    {
        get => satsText?.Text ?? "";
        set { if (satsText is not null) satsText.Text = value; }
    }

    public Color bg_color
    {
        get => dataBG?.Color ?? Color.Clear;
        set { if (dataBG is not null) dataBG.Color = value; }
    }

    /// <summary>Shows badge picture number <paramref name="value"/>; a number without a picture leaves the badge as it is.</summary>
    public int badge
    {
        set
        {
            if (badgeImage is null || value < 0 || value >= badgeSprites.Length) return;
            badgeImage.Sprite = badgeSprites[value];
        }
    }

    public bool state
    {
        set => selectedState.SetActive(value);
    }
}
