using Microsoft.Extensions.Options;

namespace Volleo.Server.Hosting;

/// <summary>
/// Holds back the answer to a client that is over one of its limits (rate, requests in progress, busy writer) for
/// <see cref="BackendOptions.RefusalDelay"/> before it is refused, so a client that floods the server in a tight loop
/// costs it a timer per refusal instead of a stream of answers. At most <see cref="MaxHeld"/> answers are held at
/// once; beyond that they go out at once.
/// </summary>
public sealed class RefusalPacer(IOptions<BackendOptions> options)
{
    public const int MaxHeld = 20_000;

    private int _held;

    public async Task HoldAsync(CancellationToken ct)
    {
        var delay = options.Value.RefusalDelay;
        if (delay <= TimeSpan.Zero)
            return;
        if (Interlocked.Increment(ref _held) > MaxHeld)
        {
            Interlocked.Decrement(ref _held);
            return;
        }
        try
        {
            // Wall-clock time: this paces clients on the network, not anything of the game.
            await Task.Delay(delay, ct);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _held);
        }
    }
}
