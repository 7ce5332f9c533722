using Volleo.Engine;

namespace FortuneWheel;

/// <summary>
/// Keeps what an object holds reading upright while its parent turns (the labels of a wheel's pieces): it stands at
/// <see cref="uprightAt"/> relative to its parent while that reads upright on screen, and half a turn further round
/// when it would read upside down. It turns about its own centre, so it stays where it is.
/// </summary>
public class KeepUpright : Component
{
    /// <summary>The object's local rotation (degrees) that reads upright when the parent stands at 0.</summary>
    public float uprightAt;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    public void Apply()
    {
        var parent = GameObject.Parent?.Rotation ?? 0f;
        var rotation = IsUpsideDown(parent + uprightAt) ? uprightAt + 180f : uprightAt;
        if (GameObject.LocalRotation != rotation) GameObject.LocalRotation = rotation;
    }

    /// <summary>Whether a text at this world rotation (degrees, counter-clockwise) reads upside down: turned more than
    /// a quarter turn either way.</summary>
    public static bool IsUpsideDown(float worldRotation)
    {
        var a = worldRotation % 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return MathF.Abs(a) > 90f;
    }
}
