using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>
/// Fills a slider from 0 to <see cref="targetFillValue"/> over <see cref="fillingTime"/> seconds each time its
/// object is shown, then hides its object (so that a component reacting to the hiding can chain the next step).
/// </summary>
public class ImageFillController : Component
{
    public UiSlider fillSlider = null!;
    public float targetFillValue = 1f;
    public float fillingTime = 2f;
    public float initialFillValue;
    public float fillStartTime;
    public bool isFilling;

    protected override void OnEnable()
    {
        initialFillValue = 0f;
        fillSlider.Value = 0f;
        isFilling = true;
        fillStartTime = Time.TimeSinceStart;
    }

    protected override void Update()
    {
        if (!isFilling || fillSlider.Value == targetFillValue) return;
        var e = Time.TimeSinceStart - fillStartTime;
        // A fill time of 0 or less fills at once.
        var t = fillingTime > 0f ? Math.Clamp(e / fillingTime, 0f, 1f) : 1f;
        fillSlider.Value = initialFillValue + (targetFillValue - initialFillValue) * t;
        if (e >= fillingTime)
        {
            fillSlider.Value = targetFillValue;
            GameObject.SetActive(false);
            Engine.Log.Log("SHOW OPEN");
            isFilling = false;
        }
    }
}
