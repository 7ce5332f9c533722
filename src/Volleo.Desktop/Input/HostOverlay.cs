using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Ui;

namespace Volleo.Desktop.Input;

/// <summary>The host's own controls, drawn over the game at the top right.</summary>
public enum OverlayButton { None, Pause, Sound, Speed }

/// <summary>
/// The host's toolbar: pause (also Esc), sound on/off (kept in the settings under <see cref="MutedKey"/>) and the
/// game speed (x1, x2, x4), shown only while the game's <c>speedControlVisible</c> says so. The chosen speed is
/// kept from one volley to the next; a long volley speeds itself up (x2 after <see cref="AutoSpeedUpSeconds"/>, x4
/// after twice that) unless the player picks a speed during it. Presses on these controls, and every press while
/// paused, are taken here and never reach the engine.
/// </summary>
public sealed class HostOverlay
{
    public const string MutedKey = "SOUND_MUTED";
    /// <summary>Button size and margin in canvas units (540 x 960).</summary>
    public const float ButtonSize = 46f;
    public const float Margin = 10f;
    public const float Gap = 8f;

    private static readonly int[] Speeds = [1, 2, 4];
    private readonly EngineRuntime _runtime;
    private readonly Func<bool>? _speedControlVisible;
    private readonly Func<float>? _volleySeconds;
    private int _speedIndex;
    private int _autoIndex;
    private bool _chosenThisVolley;

    public HostOverlay(EngineRuntime runtime, Func<bool>? speedControlVisible = null, Func<float>? volleySeconds = null)
    {
        _runtime = runtime;
        _speedControlVisible = speedControlVisible;
        _volleySeconds = volleySeconds;
        _runtime.Audio.Muted = _runtime.Settings.GetInt(MutedKey, 0) != 0;
    }

    public bool Paused { get; private set; }
    public bool Muted => _runtime.Audio.Muted;
    /// <summary>Seconds of a volley after which it speeds itself up one step (and another after twice as long).</summary>
    public float AutoSpeedUpSeconds { get; set; } = 6f;
    /// <summary>The current speed factor: 1, 2 or 4.</summary>
    public int Speed => Speeds[SpeedIndex];
    /// <summary>The speed the player chose (kept between volleys).</summary>
    public int ChosenSpeed => Speeds[_speedIndex];
    /// <summary>Whether the volley runs faster than chosen because it is long.</summary>
    public bool AutoSpedUp => SpeedIndex > _speedIndex;
    public bool SpeedVisible { get; private set; }

    private int SpeedIndex => _chosenThisVolley ? _speedIndex : Math.Max(_speedIndex, _autoIndex);

    /// <summary>Called once per frame before the engine runs: follows the game's speed-control switch.</summary>
    public void Update()
    {
        var visible = _speedControlVisible?.Invoke() ?? false;
        if (!visible)
        {
            // Between volleys the game runs at its own pace; the chosen speed comes back with the next volley.
            if (SpeedVisible) _runtime.Time.TimeScale = 1f;
            _autoIndex = 0;
            _chosenThisVolley = false;
        }
        else
        {
            var seconds = _volleySeconds?.Invoke() ?? 0f;
            _autoIndex = AutoSpeedUpSeconds <= 0 ? 0 : seconds >= 2 * AutoSpeedUpSeconds ? 2 : seconds >= AutoSpeedUpSeconds ? 1 : 0;
            _runtime.Time.TimeScale = Speed;
        }
        SpeedVisible = visible;
    }

    /// <summary>
    /// The pause control (the button or Esc). While a game is in play the game's own pause menu opens (or, when open,
    /// resumes): it offers Resume, Restart and Main menu and stops game time itself. Elsewhere (menus, a watched run)
    /// the whole frame is held under the toolbar's paused screen.
    /// </summary>
    public void TogglePause()
    {
        if (!Paused && _runtime.ShownInstead is null && Corvane.Volleo.PauseMenu.Of(_runtime) is { } menu
            && (menu.IsOpen || menu.CanOpen))
        {
            // On the game thread at the start of the next frame, like every other input.
            _runtime.Post(() => { if (!menu.IsDestroyed) menu.Toggle(); });
            GamePauseRequested?.Invoke();
            return;
        }
        Paused = !Paused;
    }

    /// <summary>Whether the game's own pause menu is open (the pause button then shows "resume").</summary>
    public bool GameMenuOpen => _runtime.ShownInstead is null && Corvane.Volleo.PauseMenu.Of(_runtime) is { IsOpen: true };

    /// <summary>Raised when the pause control went to the game's pause menu (a press held on the board is cut short).</summary>
    public event Action? GamePauseRequested;

    public void ToggleSound()
    {
        _runtime.Audio.Muted = !_runtime.Audio.Muted;
        _runtime.Settings.SetInt(MutedKey, _runtime.Audio.Muted ? 1 : 0);
        _runtime.Settings.Save();
    }

    public void CycleSpeed()
    {
        if (!SpeedVisible) return;
        _speedIndex = (SpeedIndex + 1) % Speeds.Length;
        _chosenThisVolley = true;
        _runtime.Time.TimeScale = Speed;
    }

    /// <summary>A button's rectangle in view pixels (x, y of the top left, width, height) for a view of the given height.</summary>
    public static (float X, float Y, float W, float H) ButtonRect(OverlayButton button, int viewWidth, int viewHeight)
    {
        var s = viewHeight / UiCanvas.Height;
        var size = ButtonSize * s;
        var slot = button switch { OverlayButton.Pause => 0, OverlayButton.Sound => 1, OverlayButton.Speed => 2, _ => -1 };
        if (slot < 0) return default;
        var x = viewWidth - Margin * s - size - slot * (size + Gap * s);
        return (x, Margin * s, size, size);
    }

    /// <summary>The visible button under a view point, if any.</summary>
    public OverlayButton HitTest(Vector2 viewPoint, int viewWidth, int viewHeight)
    {
        foreach (var b in (ReadOnlySpan<OverlayButton>)[OverlayButton.Pause, OverlayButton.Sound, OverlayButton.Speed])
        {
            if (b == OverlayButton.Speed && !SpeedVisible) continue;
            var (x, y, w, h) = ButtonRect(b, viewWidth, viewHeight);
            if (viewPoint.X >= x && viewPoint.X <= x + w && viewPoint.Y >= y && viewPoint.Y <= y + h) return b;
        }
        return OverlayButton.None;
    }

    /// <summary>
    /// Offers a press (view pixels) to the toolbar. Returns true when the toolbar takes it: on one of its buttons
    /// (which then acts), or anywhere while paused (a tap on the paused screen resumes).
    /// </summary>
    public bool TryPress(Vector2 viewPoint, int viewWidth, int viewHeight)
    {
        switch (HitTest(viewPoint, viewWidth, viewHeight))
        {
            case OverlayButton.Pause: TogglePause(); return true;
            case OverlayButton.Sound: ToggleSound(); return true;
            case OverlayButton.Speed: CycleSpeed(); return true;
        }
        if (Paused)
        {
            Paused = false;
            return true;
        }
        return false;
    }
}
