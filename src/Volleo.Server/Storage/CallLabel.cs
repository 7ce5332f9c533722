namespace Volleo.Server.Storage;

/// <summary>
/// The name of the call a piece of work serves (a server function, a console action), for the rows that record who
/// changed what (the ledger's <c>call_name</c>). Set with <see cref="Enter"/> around the call; it flows with the
/// call's async work, and the writer hands it to the work it runs for that call (<see cref="Current"/> inside the
/// work). Work queued outside any call (a background settlement) sees null.
/// </summary>
public static class CallLabel
{
    public const int MaxLength = 200;

    private static readonly AsyncLocal<string?> FlowingValue = new();

    [ThreadStatic]
    private static string? _onWriter;

    /// <summary>The label of the work running now: the writer's item's, else the calling flow's.</summary>
    public static string? Current => _onWriter ?? FlowingValue.Value;

    /// <summary>The label of the calling flow (captured when work is queued).</summary>
    internal static string? Flowing => FlowingValue.Value;

    /// <summary>Labels the calling flow until the scope ends.</summary>
    public static Scope Enter(string label)
    {
        var before = FlowingValue.Value;
        FlowingValue.Value = label.Length > MaxLength ? label[..MaxLength] : label;
        return new Scope(before, restoreFlow: true);
    }

    /// <summary>Labels the writer's thread while it runs one item.</summary>
    internal static Scope OnWriter(string? label)
    {
        var before = _onWriter;
        _onWriter = label;
        return new Scope(before, restoreFlow: false);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly string? _before;
        private readonly bool _restoreFlow;

        internal Scope(string? before, bool restoreFlow)
        {
            _before = before;
            _restoreFlow = restoreFlow;
        }

        public void Dispose()
        {
            if (_restoreFlow)
                FlowingValue.Value = _before;
            else
                _onWriter = _before;
        }
    }
}
