/*
 * Start takes the label's built text as the script and blanks the label; Update then puts it back
 * one character at a time.
 */
using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>Types its label out letter by letter, at most one letter a frame.</summary>
public class TextAnimation : Component
{
    public float delayBetweenCharacters = 0.05f;
    public UiText textComponent = null!;
    public string? fullText;
    public string currentText = "";
    public float timeElapsed;
    public int characterIndex;

    protected override void Start()
    {
        fullText = textComponent.Text;
        textComponent.Text = "";
    }

    protected override void Update()
    {
        // An empty label stops here at once, as its text already equals currentText.
        if (fullText == null || currentText == fullText || characterIndex >= fullText.Length) return;
        timeElapsed += Time.DeltaTime;
        if (timeElapsed > delayBetweenCharacters)
        {
            // Dropping the overshoot rounds the delay up to whole frames: 0.02 s frames with a
            // 0.05 s delay type every third frame.
            timeElapsed = 0f;
            currentText += fullText[characterIndex];
            characterIndex++;
            textComponent.Text = currentText;
        }
    }
}
