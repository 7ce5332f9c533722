namespace Volleo.Engine;

/// <summary>
/// A static value kept once per runtime: the storage behind the game's static pointers (<c>Toast.Instance</c>,
/// <c>AdController.instance</c>, ...) and static events. Each runtime has its own value, so that games running side
/// by side in one process (a server replaying runs while a player plays, tests) never see each other's.
/// <see cref="Value"/> is the value of <see cref="EngineRuntime.Current"/> and throws outside any runtime; code that
/// knows its runtime (a component: <see cref="Component.Engine"/>) uses <see cref="Of"/> and <see cref="Set"/>, which
/// work from anywhere.
/// </summary>
/// <param name="name">What the value is called in the code that uses it ("Toast.Instance"), for error messages.</param>
public sealed class RuntimeLocal<T>(string name)
{
    private readonly int _slot = EngineRuntime.NewLocalSlot();

    public string Name { get; } = name;

    /// <summary>The value of the runtime the calling code runs in.</summary>
    /// <exception cref="InvalidOperationException">No runtime is running in this thread or flow of execution.</exception>
    public T Value
    {
        get => Of(EngineRuntime.RequireCurrent(Name));
        set => Set(EngineRuntime.RequireCurrent(Name), value);
    }

    public T Of(EngineRuntime rt) => rt.GetLocal<T>(_slot);

    public void Set(EngineRuntime rt, T value) => rt.SetLocal(_slot, value);

    /// <summary>Empties the value of <paramref name="rt"/> when it is still <paramref name="expected"/> (a component
    /// leaving clears the pointer only if no newer one has taken its place).</summary>
    public void Clear(EngineRuntime rt, T expected)
    {
        if (EqualityComparer<T>.Default.Equals(Of(rt), expected)) Set(rt, default!);
    }
}
