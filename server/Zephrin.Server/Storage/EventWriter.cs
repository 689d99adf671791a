using System.Data.Common;
using System.Threading.Channels;

namespace Zephrin.Server.Storage;

/// <summary>
/// Group commit of analytics events: requests hand their event in and wait; one writer takes
/// everything that has queued up meanwhile (up to <see cref="ServerSettings.MaxBatch"/>), stores
/// it in one transaction and only then releases the requests of that batch. A request is answered
/// with success only after its event is committed; when the commit fails every request of the
/// batch gets the failure. On shutdown the queue is closed and what is in it is still committed.
/// </summary>
public sealed class EventWriter : BackgroundService
{
    sealed record Pending(StoredEvent Event, TaskCompletionSource Done);

    readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    readonly GameStore _store;
    readonly ILogger<EventWriter> _log;
    readonly int _maxBatch;
    long _committed, _batches;

    public EventWriter(GameStore store, ServerSettings settings, ILogger<EventWriter> log)
    {
        _store = store;
        _log = log;
        _maxBatch = settings.MaxBatch;
    }

    public long Committed => Interlocked.Read(ref _committed);
    public long Batches => Interlocked.Read(ref _batches);

    /// <summary>Completes when the event is committed; fails when it could not be (the caller must not acknowledge it).</summary>
    public Task StoreAsync(StoredEvent e)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Pending(e, done)))
            done.SetException(new ServerStoppingException());
        return done.Task;
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // no new events; the writer drains and commits what is queued before it ends
        _queue.Writer.TryComplete();
        await base.StopAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var reader = _queue.Reader;
        var batch = new List<Pending>(_maxBatch);
        var events = new List<StoredEvent>(_maxBatch);
        DbConnection? connection = null;
        try
        {
            // the stopping token is not passed on: queued events are committed even while stopping
            while (await reader.WaitToReadAsync(CancellationToken.None))
            {
                batch.Clear();
                while (batch.Count < _maxBatch && reader.TryRead(out var p)) batch.Add(p);
                if (batch.Count == 0) continue;
                events.Clear();
                foreach (var p in batch) events.Add(p.Event);
                try
                {
                    connection ??= await _store.OpenAsync(CancellationToken.None);
                    await _store.WriteEventsAsync(connection, events, CancellationToken.None);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "storing {Count} analytics events failed; their requests are answered with an error", batch.Count);
                    if (connection != null) { try { await connection.DisposeAsync(); } catch (Exception) { } connection = null; }
                    foreach (var p in batch) p.Done.TrySetException(new EventNotStoredException(e));
                    continue;
                }
                Interlocked.Add(ref _committed, batch.Count);
                Interlocked.Increment(ref _batches);
                foreach (var p in batch) p.Done.TrySetResult();
            }
        }
        finally
        {
            if (connection != null) await connection.DisposeAsync();
            _log.LogInformation("analytics writer stopped after {Committed} events in {Batches} commits", Committed, Batches);
        }
    }
}

public sealed class ServerStoppingException() : Exception("the server is stopping");
public sealed class EventNotStoredException(Exception inner) : Exception("the event was not stored", inner);
