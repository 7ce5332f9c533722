namespace Volleo.Desktop;

/// <summary>
/// What the start made that must be closed when the game ends, in the order it was made: closed the other way round,
/// as the <c>using</c> declarations of one method would close them. Filled by one thread, closed after it is done.
/// </summary>
public sealed class StartupResources : IAsyncDisposable
{
    private readonly List<object> _made = [];

    /// <summary>Keeps <paramref name="item"/> (an <see cref="IAsyncDisposable"/> or <see cref="IDisposable"/>; null is skipped).</summary>
    public T Keep<T>(T item)
    {
        if (item is not (null or IAsyncDisposable or IDisposable)) throw new ArgumentException("Nothing to close", nameof(item));
        if (item is not null) _made.Add(item);
        return item;
    }

    public async ValueTask DisposeAsync()
    {
        // Like nested using blocks: a failing close does not keep the earlier items open.
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        for (var i = _made.Count - 1; i >= 0; i--)
        {
            var item = _made[i];
            _made.RemoveAt(i);
            try
            {
                if (item is IAsyncDisposable a) await a.DisposeAsync().ConfigureAwait(false);
                else ((IDisposable)item).Dispose();
            }
            catch (Exception e) { failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }
        failed?.Throw();
    }
}
