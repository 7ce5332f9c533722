using System.Numerics;
using Volleo.Engine.Ui;

namespace Volleo.Engine;

/// <summary>Size of the game view in pixels (the letterboxed area the camera draws into).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

/// <summary>
/// The primary pointer (left mouse button or first touch) as the game sees it in one frame: pressed this frame,
/// held, released this frame, and its position in view pixels (origin top left). The host reports raw events at
/// any time; they are latched at the start of each frame, in order. Pressing and releasing within one frame shows
/// as pressed and released with nothing held; events after a release wait for the next frame.
/// </summary>
public sealed class Pointer
{
    private readonly Queue<(int Kind, Vector2 Pos)> _events = new();
    private bool _down;

    public Vector2 Position { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    public bool Held { get; private set; }
    /// <summary>While set (a full-screen overlay is up), the game sees no pointer at all.</summary>
    public bool Blocked { get; set; }
    /// <summary>The keys typed this frame for the focused input field, in order; '\b' stands for a backspace.</summary>
    public string TypedText { get; private set; } = "";
    private string _typed = "";
    /// <summary>The typed characters and editing keys of this frame for the focused text box, in the order they came.</summary>
    public IReadOnlyList<TextEdit> TextEdits => _frameEdits;
    private List<TextEdit> _edits = new();
    private List<TextEdit> _frameEdits = new();
    public bool EnterPressed { get; private set; }
    private bool _enter;

    public void OnDown(Vector2 pos) { lock (_events) _events.Enqueue((0, pos)); }
    public void OnMove(Vector2 pos) { lock (_events) _events.Enqueue((1, pos)); }
    public void OnUp(Vector2 pos) { lock (_events) _events.Enqueue((2, pos)); }
    public void OnText(char c) { lock (_events) { _typed += c; _edits.Add(TextEdit.Typed(c)); } }
    public void OnBackspace() => OnKey(new TextEdit(TextKey.Backspace));

    /// <summary>An editing key for the focused text box (a typed character goes through <see cref="OnText"/>).</summary>
    public void OnKey(TextEdit edit)
    {
        lock (_events)
        {
            if (edit.Key == TextKey.Backspace) _typed += '\b';
            if (edit.Key == TextKey.Char) _typed += edit.Char;
            _edits.Add(edit);
        }
    }
    public void OnEnter() { lock (_events) _enter = true; }

    /// <summary>Where the press of this frame (or of the press still held) began, in view pixels.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>
    /// Takes the events that arrived since the last frame, oldest first, and stops where a frame cannot show
    /// more without losing one: after a release (what follows waits for the next frame) and before a second
    /// press. So a press and its release inside one frame are both seen, and a double click spans two frames.
    /// </summary>
    internal void BeginFrame()
    {
        PressedThisFrame = ReleasedThisFrame = false;
        lock (_events)
        {
            while (_events.Count > 0)
            {
                var (kind, pos) = _events.Peek();
                if (ReleasedThisFrame) break;
                _events.Dequeue();
                Position = pos;
                if (kind == 0 && !_down) { _down = true; PressedThisFrame = true; PressPosition = pos; }
                else if (kind == 2 && _down) { _down = false; ReleasedThisFrame = true; }
            }
            TypedText = _typed; _typed = "";
            (_frameEdits, _edits) = (_edits, _frameEdits);
            _edits.Clear();
            EnterPressed = _enter; _enter = false;
        }
        Held = _down;
        if (Blocked)
        {
            PressedThisFrame = ReleasedThisFrame = Held = false;
            TypedText = "";
            _frameEdits.Clear();
            EnterPressed = false;
        }
    }
}

/// <summary>The orthographic camera: <see cref="OrthographicSize"/> is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 8f;
    public Color Background { get; set; } = new(0.08f, 0.09f, 0.14f);

    public float Aspect => GameObject.Runtime?.Screen.Aspect ?? 9f / 16f;

    protected internal override void Awake()
    {
        Engine.MainCamera ??= this;
    }

    protected internal override void OnDestroy()
    {
        if (GameObject.Runtime is { } rt && rt.MainCamera == this) rt.MainCamera = null;
    }

    /// <summary>World point under a view-pixel position (origin top left), at depth 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var s = Engine.Screen;
        var h = OrthographicSize * 2;
        var w = h * s.Aspect;
        var c = Position;
        var x = c.X - w / 2 + screen.X / Math.Max(1, s.Width) * w;
        var y = c.Y + h / 2 - screen.Y / Math.Max(1, s.Height) * h;
        return new Vector3(x, y, 0);
    }

    /// <summary>View-pixel position (origin top left) of a world point.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var s = Engine.Screen;
        var h = OrthographicSize * 2;
        var w = h * s.Aspect;
        var c = Position;
        return new Vector2((world.X - (c.X - w / 2)) / w * s.Width, ((c.Y + h / 2) - world.Y) / h * s.Height);
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect WorldRect
    {
        get
        {
            var h = OrthographicSize * 2;
            var w = h * Aspect;
            var c = Position;
            return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }
}
