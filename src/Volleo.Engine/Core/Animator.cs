namespace Volleo.Engine;

/// <summary>
/// Named boolean parameters that drive an object's animation. The animation itself is whatever component reads the
/// parameters each frame (a pulse, a blink); the animator only holds them, so code that sets a parameter does not
/// need to know how it is shown.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>A parameter never set reads false.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}
