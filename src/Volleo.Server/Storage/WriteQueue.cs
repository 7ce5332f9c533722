using System.Data.Common;
using System.Threading.Channels;

namespace Volleo.Server.Storage;

/// <summary>
/// The single writer: work items queue on a channel and one task runs them, as many as are waiting (up to
/// <see cref="MaxBatch"/>) in one transaction. Each item runs inside its own savepoint, so an item that throws is rolled
/// back alone; every caller is completed only after the transaction that holds its item has committed (group commit).
/// </summary>
internal sealed class WriteQueue : IAsyncDisposable
{
    public const int MaxBatch = 256;

    private readonly Channel<WorkItem> _channel;
    private readonly Func<DbConnection> _openWriter;
    private readonly ILogger _logger;
    private readonly Task _loop;
    private volatile bool _closed;

    /// <param name="capacity">Items that may wait; when that many wait, <see cref="EnqueueAsync{T}"/> throws
    /// <see cref="StorageBusyException"/> at once. Zero or less: no bound.</param>
    public WriteQueue(Func<DbConnection> openWriter, ILogger logger, int capacity = 0)
    {
        _channel = capacity > 0
            ? Channel.CreateBounded<WorkItem>(new BoundedChannelOptions(capacity)
            {
                SingleReader = true, AllowSynchronousContinuations = false, FullMode = BoundedChannelFullMode.Wait,
            })
            : Channel.CreateUnbounded<WorkItem>(
                new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = false });
        _openWriter = openWriter;
        _logger = logger;
        _loop = Task.Factory.StartNew(RunAsync, CancellationToken.None, TaskCreationOptions.LongRunning,
            TaskScheduler.Default).Unwrap();
    }

    public Task<T> EnqueueAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var item = new WorkItem<T>(work);
        if (!_channel.Writer.TryWrite(item))
            throw _closed ? new ObjectDisposedException(nameof(WriteQueue)) : new StorageBusyException();
        return item.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<WorkItem>(MaxBatch);
        DbConnection? connection = null;
        try
        {
            connection = _openWriter();
            while (await _channel.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (batch.Count < MaxBatch && _channel.Reader.TryRead(out var item))
                    batch.Add(item);
                RunBatch(connection, batch);
                batch.Clear();
            }
        }
        catch (Exception ex)
        {
            _logger.LogCritical(ex, "The storage writer stopped");
            foreach (var item in batch)
                item.Fail(ex);
            while (_channel.Reader.TryRead(out var item))
                item.Fail(ex);
        }
        finally
        {
            if (connection is not null)
                await connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    private void RunBatch(DbConnection connection, List<WorkItem> batch)
    {
        try
        {
            using var tx = connection.BeginTransaction();
            for (var i = 0; i < batch.Count; i++)
            {
                tx.Save("item");
                try
                {
                    batch[i].Run(connection, tx);
                    tx.Release("item");
                }
                catch (Exception ex)
                {
                    tx.Rollback("item");
                    batch[i].Fail(ex);
                }
            }
            tx.Commit();
        }
        catch (Exception ex)
        {
            // The transaction as a whole failed (for example the commit): nothing of it is stored. Run the items
            // that had not failed on their own again, one transaction each, so one bad item cannot sink the others.
            _logger.LogError(ex, "A write batch of {Count} items failed; retrying them one by one", batch.Count);
            foreach (var item in batch)
            {
                if (item.Failed)
                    continue;
                item.Reset();
                try
                {
                    using var tx = connection.BeginTransaction();
                    item.Run(connection, tx);
                    tx.Commit();
                }
                catch (Exception itemEx)
                {
                    item.Fail(itemEx);
                    continue;
                }
                item.Complete();
            }
            return;
        }

        foreach (var item in batch)
        {
            if (!item.Failed)
                item.Complete();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _closed = true;
        _channel.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }

    private abstract class WorkItem
    {
        public bool Failed { get; protected set; }
        public abstract void Run(DbConnection connection, DbTransaction tx);
        public abstract void Complete();
        public abstract void Fail(Exception ex);
        public abstract void Reset();
    }

    private sealed class WorkItem<T>(Func<DbConnection, DbTransaction, T> work) : WorkItem
    {
        private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _tcs.Task;

        public override void Run(DbConnection connection, DbTransaction tx) => _result = work(connection, tx);

        public override void Complete() => _tcs.TrySetResult(_result!);

        public override void Fail(Exception ex)
        {
            Failed = true;
            _tcs.TrySetException(ex);
        }

        public override void Reset() => _result = default;
    }
}

/// <summary>The writer has as many writes waiting as it may hold; the write was not queued and nothing changed.</summary>
public sealed class StorageBusyException() : Exception("The storage writer is busy");
