using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;

namespace Volleo.Server.Storage;

/// <summary>A statement that returns its item's result in one result set, sent with the rest of a group in one round trip.</summary>
/// <param name="Sql">The statement, with positional parameters ($1, $2, ...).</param>
/// <param name="Args">The parameter values in order.</param>
/// <param name="Read">Reads the item's result from the reader positioned on the statement's result set.</param>
public sealed record BatchedStatement<T>(string Sql, object?[] Args, Func<DbDataReader, T> Read);

/// <summary>One unit of work for the writer.</summary>
/// <param name="Run">The work, run inside the group's transaction (in a savepoint of its own).</param>
/// <param name="LockKey">The row group the work locks first (a player id). A group runs its items ordered by this key,
/// so two servers writing the same players take their row locks in the same order.</param>
/// <param name="Batched">The same work as one statement, used where the provider sends a group as one batch.</param>
/// <param name="Recover">An error the work expects (a lost race on a unique key) and the answer to give for it; the
/// item's savepoint is rolled back first.</param>
internal sealed record WriteWork<T>(
    Func<DbConnection, DbTransaction, T> Run,
    string? LockKey = null,
    BatchedStatement<T>? Batched = null,
    Recovery<T>? Recover = null);

/// <summary>An expected error of a work item (<paramref name="When"/>) and the answer it gives instead.</summary>
public sealed record Recovery<T>(Func<Exception, bool> When, T Answer);

/// <summary>What the writer needs of a provider.</summary>
internal sealed record WriterSettings
{
    /// <summary>Send the statements of batched items in one round trip (providers with network round trips).</summary>
    public bool UseBatches { get; init; }

    /// <summary>How often a group that lost a deadlock or serialization conflict is run again before its items fail.</summary>
    public int MaxRetries { get; init; } = 10;

    /// <summary>The longest wait between two attempts to open the connection while the database is down.</summary>
    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Items that may wait; when that many wait, <see cref="WriteQueue.EnqueueAsync{T}(WriteWork{T})"/> throws
    /// <see cref="StorageBusyException"/> at once. Zero or less: no bound.</summary>
    public int Capacity { get; init; }

    /// <summary>Called when the writer finds its connection lost or cannot open one (the database went away): the
    /// provider drops its idle read connections, which are most likely gone too.</summary>
    public Action? ConnectionLost { get; init; }
}

/// <summary>
/// The single writer: work items queue on a channel and one task runs them, as many as are waiting (up to
/// <see cref="MaxBatch"/>) in one transaction. Every caller is completed only after the transaction that holds its item
/// has committed (group commit).
///
/// A group's items run in the order of their lock keys, first all in one go: where the provider allows it, the items
/// that have a one-statement form go to the database as one batch, the others run one after the other. When an item
/// throws, the group is rolled back and run again with every item in its own savepoint, so the item that throws is
/// rolled back alone (and may answer an expected error instead). A group that loses a deadlock or serialization conflict is rolled back and run again.
/// When the connection breaks, the writer opens a new one by itself: a group that broke before its commit runs again
/// on the new connection, one that broke during its commit fails (its outcome is unknown). While the database cannot
/// be reached, items fail at once with <see cref="StorageUnavailableException"/> and the writer tries again with a
/// growing delay.
/// </summary>
internal sealed class WriteQueue : IAsyncDisposable
{
    public const int MaxBatch = 256;

    private static readonly TimeSpan MinReconnectDelay = TimeSpan.FromMilliseconds(50);

    private readonly Channel<WorkItem> _channel;
    private readonly Func<DbConnection> _openWriter;
    private readonly ILogger _logger;
    private readonly WriterSettings _settings;
    private readonly Task _loop;
    private volatile bool _closed;

    private DbConnection? _connection;
    private Exception? _openFailure;
    private long _nextOpenAt;
    private TimeSpan _reconnectDelay = MinReconnectDelay;

    public WriteQueue(Func<DbConnection> openWriter, ILogger logger, WriterSettings? settings = null)
    {
        _openWriter = openWriter;
        _logger = logger;
        _settings = settings ?? new WriterSettings();
        _channel = _settings.Capacity > 0
            ? Channel.CreateBounded<WorkItem>(new BoundedChannelOptions(_settings.Capacity)
            {
                SingleReader = true, AllowSynchronousContinuations = false, FullMode = BoundedChannelFullMode.Wait,
            })
            : Channel.CreateUnbounded<WorkItem>(
                new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = false });
        // A thread of its own: under load the thread pool is busy with requests, and the writer must not queue behind them.
        _loop = Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>True while the writer holds an open connection.</summary>
    public bool Connected => _connection?.State == ConnectionState.Open;

    /// <summary>Items waiting for the writer now.</summary>
    public int Depth => _channel.Reader.Count;

    private int _largestGroup;

    /// <summary>The most items one transaction held since the last call.</summary>
    public int TakeLargestGroup() => Interlocked.Exchange(ref _largestGroup, 0);

    [ThreadStatic]
    private static WorkItem? t_running;

    /// <summary>
    /// Runs <paramref name="effect"/> once the writer transaction of the work running on this thread has committed
    /// (not at all when that work is rolled back; again only once when its group runs again). Outside writer work it
    /// runs at once. For counts of what was written (metrics); an effect must be quick and must not throw.
    /// </summary>
    internal static void AfterCommit(Action effect)
    {
        if (t_running is { } item)
            item.AddEffect(effect);
        else
            effect();
    }

    public Task<T> EnqueueAsync<T>(Func<DbConnection, DbTransaction, T> work) => EnqueueAsync(new WriteWork<T>(work));

    public Task<T> EnqueueAsync<T>(WriteWork<T> work)
    {
        var item = new WorkItem<T>(work);
        if (!_channel.Writer.TryWrite(item))
            throw _closed ? new ObjectDisposedException(nameof(WriteQueue)) : new StorageBusyException();
        return item.Task;
    }

    private void Run()
    {
        var batch = new List<WorkItem>(MaxBatch);
        try
        {
            while (WaitForWork())
            {
                while (batch.Count < MaxBatch && _channel.Reader.TryRead(out var item))
                    batch.Add(item);
                if (batch.Count > _largestGroup)
                    _largestGroup = batch.Count;
                ServerMeters.WriteGroup(batch.Count);
                RunGroup(batch);
                batch.Clear();
            }
        }
        catch (Exception ex)
        {
            _logger.LogCritical(ex, "The storage writer stopped");
            foreach (var item in batch)
                item.Fail(ex);
            foreach (var item in batch)
                item.Publish();
            while (_channel.Reader.TryRead(out var item))
            {
                item.Fail(ex);
                item.Publish();
            }
        }
        finally
        {
            DropConnection();
        }
    }

    /// <summary>Blocks this thread until an item waits or the queue is closed (false).</summary>
    private bool WaitForWork()
    {
        var wait = _channel.Reader.WaitToReadAsync();
        return wait.IsCompleted ? wait.Result : wait.AsTask().GetAwaiter().GetResult();
    }

    private void RunGroup(List<WorkItem> arrived)
    {
        // Stable: items of one player keep their arrival order. Items without a key go last.
        var items = arrived.Count > 1
            ? arrived.OrderBy(i => i.LockKey is null).ThenBy(i => i.LockKey, StringComparer.Ordinal).ToList()
            : arrived;
        var optimistic = true;
        var retries = 0;
        var reconnects = 0;
        try
        {
            while (true)
            {
                if (!EnsureConnection())
                {
                    FailAll(items, Unavailable(_openFailure));
                    return;
                }
                var connection = _connection!;
                var (outcome, error) = TryRunOnce(connection, items, optimistic);
                switch (outcome)
                {
                    case Outcome.Committed:
                        return;
                    case Outcome.Conflict when retries < _settings.MaxRetries:
                        retries++;
                        _logger.LogDebug("A write group of {Count} items lost a lock conflict; running it again ({Attempt})",
                            items.Count, retries);
                        ResetAll(items);
                        Thread.Sleep(Random.Shared.Next(1, 2 + Math.Min(20, 1 << retries)));
                        continue;
                    case Outcome.Conflict:
                        _logger.LogError(error, "A write group of {Count} items kept losing lock conflicts", items.Count);
                        FailAll(items, error!);
                        return;
                    case Outcome.LostBeforeCommit when reconnects < 2:
                        reconnects++;
                        _logger.LogWarning(error, "The storage writer lost its connection; reconnecting");
                        DropConnection(lost: true);
                        ResetAll(items);
                        continue;
                    case Outcome.LostBeforeCommit:
                        DropConnection(lost: true);
                        FailAll(items, Unavailable(error));
                        return;
                    case Outcome.LostDuringCommit:
                        _logger.LogError(error, "The storage writer lost its connection while committing {Count} items; their outcome is unknown",
                            items.Count);
                        DropConnection(lost: true);
                        FailAll(items, Unavailable(error));
                        return;
                    case Outcome.Failed when optimistic:
                        // An item failed, which sinks the whole transaction: run the group again with every item in
                        // its own savepoint, so only the faulty item fails.
                        optimistic = false;
                        ResetAll(items);
                        continue;
                    default:
                        _logger.LogError(error, "A write batch of {Count} items failed; retrying them one by one", items.Count);
                        RunOneByOne(connection, items);
                        return;
                }
            }
        }
        finally
        {
            foreach (var item in items)
                item.Publish();
        }
    }

    private (Outcome, Exception?) TryRunOnce(DbConnection connection, List<WorkItem> items, bool optimistic)
    {
        var committing = false;
        DbTransaction? tx = null;
        try
        {
            tx = connection.BeginTransaction();
            if (optimistic)
            {
                if (_settings.UseBatches && connection.CanCreateBatch)
                    RunBatched(connection, tx, items);
                foreach (var item in items)
                {
                    if (!item.RanInBatch)
                        item.Run(connection, tx);
                }
                committing = true;
                tx.Commit();
                return (Outcome.Committed, null);
            }
            foreach (var item in items)
            {
                tx.Save("item");
                try
                {
                    item.Run(connection, tx);
                    tx.Release("item");
                }
                catch (Exception ex) when (!StorageFaults.IsRetryable(ex) && !StorageFaults.IsConnectionLost(ex, connection))
                {
                    tx.Rollback("item");
                    item.DropEffects();
                    if (!item.TryRecover(ex))
                        item.Fail(ex);
                }
            }
            committing = true;
            tx.Commit();
            return (Outcome.Committed, null);
        }
        catch (Exception ex)
        {
            var lost = StorageFaults.IsConnectionLost(ex, connection);
            if (!lost)
            {
                try
                {
                    tx?.Rollback();
                }
                catch (Exception rollbackError)
                {
                    _logger.LogDebug(rollbackError, "Rolling back a failed write group failed");
                }
            }
            if (lost)
                return (committing ? Outcome.LostDuringCommit : Outcome.LostBeforeCommit, ex);
            if (StorageFaults.IsRetryable(ex))
                return (Outcome.Conflict, ex);
            return (Outcome.Failed, ex);
        }
        finally
        {
            tx?.Dispose();
        }
    }

    private static void RunBatched(DbConnection connection, DbTransaction tx, List<WorkItem> items)
    {
        using var batch = connection.CreateBatch();
        batch.Transaction = tx;
        var batched = new List<WorkItem>(items.Count);
        foreach (var item in items)
        {
            if (item.AddTo(batch))
                batched.Add(item);
        }
        if (batched.Count == 0)
            return;
        using var reader = batch.ExecuteReader();
        for (var i = 0; i < batched.Count; i++)
        {
            if (i > 0 && !reader.NextResult())
                throw new InvalidOperationException("A batched statement returned no result set");
            batched[i].ReadFrom(reader);
        }
    }

    /// <summary>The last resort after a group failed as a whole: one transaction per item.</summary>
    private void RunOneByOne(DbConnection connection, List<WorkItem> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Failed)
                continue;
            item.Reset();
            try
            {
                using var tx = connection.BeginTransaction();
                item.Run(connection, tx);
                tx.Commit();
            }
            catch (Exception ex)
            {
                if (StorageFaults.IsConnectionLost(ex, connection))
                {
                    DropConnection(lost: true);
                    FailAll(items.GetRange(i, items.Count - i), Unavailable(ex));
                    return;
                }
                item.DropEffects();
                if (!item.TryRecover(ex))
                    item.Fail(ex);
            }
        }
    }

    private bool EnsureConnection()
    {
        if (_connection is { State: ConnectionState.Open })
            return true;
        DropConnection();
        if (_openFailure is not null && Stopwatch.GetTimestamp() < _nextOpenAt)
            return false;
        try
        {
            _connection = _openWriter();
            Sql.KeepCommands(_connection);
            if (_openFailure is not null)
                _logger.LogInformation("The storage writer is connected again");
            _openFailure = null;
            _reconnectDelay = MinReconnectDelay;
            return true;
        }
        catch (Exception ex)
        {
            if (_openFailure is null)
            {
                _logger.LogError(ex, "The storage writer cannot open its connection; writes fail until it can");
                _settings.ConnectionLost?.Invoke();
            }
            _openFailure = ex;
            _nextOpenAt = Stopwatch.GetTimestamp() + (long)(_reconnectDelay.TotalSeconds * Stopwatch.Frequency);
            _reconnectDelay = TimeSpan.FromTicks(Math.Min(_reconnectDelay.Ticks * 2, _settings.MaxReconnectDelay.Ticks));
            return false;
        }
    }

    private void DropConnection(bool lost = false)
    {
        var connection = _connection;
        _connection = null;
        if (lost)
            _settings.ConnectionLost?.Invoke();
        if (connection is null)
            return;
        try
        {
            connection.Dispose();
        }
        catch (Exception ex)
        {
            _logger.LogDebug(ex, "Closing the writer's broken connection failed");
        }
    }

    private static StorageUnavailableException Unavailable(Exception? cause) =>
        cause as StorageUnavailableException
        ?? new StorageUnavailableException("The database is not reachable", cause);

    private static void ResetAll(List<WorkItem> items)
    {
        foreach (var item in items)
            item.Reset();
    }

    private static void FailAll(List<WorkItem> items, Exception ex)
    {
        foreach (var item in items)
        {
            if (!item.Failed)
                item.Fail(ex);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _closed = true;
        _channel.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }

    private enum Outcome { Committed, Conflict, LostBeforeCommit, LostDuringCommit, Failed }

    private abstract class WorkItem
    {
        public bool Failed => Error is not null;
        public bool RanInBatch { get; protected set; }
        protected Exception? Error { get; private set; }
        public abstract string? LockKey { get; }
        public abstract void Run(DbConnection connection, DbTransaction tx);
        public abstract bool AddTo(DbBatch batch);
        public abstract void ReadFrom(DbDataReader reader);
        public abstract bool TryRecover(Exception ex);

        /// <summary>Completes the caller's task with the result or the error.</summary>
        public abstract void Publish();

        public void Fail(Exception ex) => Error = ex;

        public virtual void Reset()
        {
            Error = null;
            RanInBatch = false;
            DropEffects();
        }

        private List<Action>? _effects;

        public void AddEffect(Action effect) => (_effects ??= []).Add(effect);

        public void DropEffects() => _effects?.Clear();

        /// <summary>Runs the work's after-commit effects (when it committed) and forgets them.</summary>
        protected void RunEffects()
        {
            if (_effects is not { Count: > 0 } effects || Error is not null)
                return;
            foreach (var effect in effects)
            {
                try
                {
                    effect();
                }
                catch (Exception)
                {
                    // A count that failed to count must not fail the caller's committed write.
                }
            }
            effects.Clear();
        }
    }

    private sealed class WorkItem<T>(WriteWork<T> work) : WorkItem
    {
        private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _tcs.Task;

        public override string? LockKey => work.LockKey;

        // The call that queued the work, seen by the work on the writer's thread (CallLabel.Current).
        private readonly string? _call = CallLabel.Flowing;

        public override void Run(DbConnection connection, DbTransaction tx)
        {
            t_running = this;
            try
            {
                using var _ = CallLabel.OnWriter(_call);
                _result = work.Run(connection, tx);
            }
            finally
            {
                t_running = null;
            }
        }

        public override bool AddTo(DbBatch batch)
        {
            if (work.Batched is not { } statement)
                return false;
            var command = batch.CreateBatchCommand();
            command.CommandText = statement.Sql;
            foreach (var arg in statement.Args)
            {
                var p = command.CreateParameter();
                p.Value = arg ?? DBNull.Value;
                command.Parameters.Add(p);
            }
            batch.BatchCommands.Add(command);
            RanInBatch = true;
            return true;
        }

        public override void ReadFrom(DbDataReader reader)
        {
            t_running = this;
            try
            {
                _result = work.Batched!.Read(reader);
            }
            finally
            {
                t_running = null;
            }
        }

        public override bool TryRecover(Exception ex)
        {
            if (work.Recover is not { } recovery || !recovery.When(ex))
                return false;
            _result = recovery.Answer;
            return true;
        }

        public override void Publish()
        {
            RunEffects();
            if (Error is { } error)
                _tcs.TrySetException(error);
            else
                _tcs.TrySetResult(_result!);
        }

        public override void Reset()
        {
            base.Reset();
            _result = default;
        }
    }
}

/// <summary>The writer has as many writes waiting as it may hold; the write was not queued and nothing changed.</summary>
public sealed class StorageBusyException() : Exception("The storage writer is busy");
