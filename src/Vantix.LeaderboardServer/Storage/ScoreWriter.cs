using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// Group commit: posts that arrive while a transaction is being written wait and go into the next
/// one together, so one disk sync serves many posts. Each caller's task completes only after the
/// transaction holding its post has committed. If a batch fails, its posts are retried one by one,
/// so a single bad post cannot take others down with it. Where the database takes concurrent
/// writers, several loops write at once, so one batch's statements run while another's commit waits
/// for the disk.
/// </summary>
internal sealed class ScoreWriter : IAsyncDisposable
{
    private readonly LeaderboardStore _store;
    private readonly int _maxBatch;
    private readonly ILogger _logger;
    private readonly Channel<Pending> _queue;
    private readonly Task[] _loops;
    private readonly TimeProvider _time;
    private readonly Action _housekeeping;
    private readonly Lock _fullGate = new();
    private DateTimeOffset? _fullSince;
    private DateTimeOffset _fullReportedAt;
    private long _refusedWhileFull;
    private DateTimeOffset _housekeptAt;
    private int _isFull;
    private bool _fullReported;

    private readonly Hosting.LeaderboardMetrics? _metrics;

    private static readonly TimeSpan FullReportInterval = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan HousekeepingInterval = TimeSpan.FromHours(1);

    /// <param name="housekeeping">Run on a writer's thread between batches about once an hour.</param>
    public ScoreWriter(LeaderboardStore store, int maxBatch, int writers, ILogger<ScoreWriter> logger,
        TimeProvider? time = null, Action? housekeeping = null, Hosting.LeaderboardMetrics? metrics = null)
    {
        _store = store;
        _metrics = metrics;
        _maxBatch = maxBatch;
        _logger = logger;
        _time = time ?? TimeProvider.System;
        _housekeeping = housekeeping ?? (() => { });
        _housekeptAt = _time.GetUtcNow();
        _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = writers == 1 });
        _loops = Enumerable.Range(0, writers).Select(StartLoop).ToArray();
    }

    /// <summary>
    /// Each loop has a thread of its own: on the thread pool, every await on the database queued
    /// behind the requests it was serving, and the whole board's posts waited with it.
    /// </summary>
    private Task StartLoop(int number)
    {
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Run();
                finished.SetResult();
            }
            catch (Exception error)
            {
                finished.SetException(error);
            }
        })
        {
            IsBackground = true,
            Name = "Score writer " + (number + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        thread.Start();
        return finished.Task;
    }

    /// <summary>Completes once the post is durably stored; faults when it could not be stored.</summary>
    public Task<StoredScore> WriteAsync(NewScore post)
    {
        var pending = new Pending(post);
        if (!_queue.Writer.TryWrite(pending))
            throw new InvalidOperationException("The leaderboard is shutting down.");
        return pending.Completion.Task;
    }

    private void Run()
    {
        using var session = new WriterSession();
        var batch = new List<Pending>(_maxBatch);
        var posts = new List<NewScore>(_maxBatch);
        // Retries held back from the batch that carried their first try: they go first into the next.
        var carried = new List<Pending>();
        while (carried.Count > 0 || _queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            posts.Clear();
            foreach (var held in carried)
            {
                batch.Add(held);
                posts.Add(held.Post);
            }
            carried.Clear();
            while (batch.Count < _maxBatch && _queue.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
                posts.Add(pending.Post);
            }
            if (_store.Keys.Complete) RefuseRepeats(batch, posts, carried);
            // Another loop may have taken what this one woke up for.
            if (batch.Count == 0) continue;
            try
            {
                var started = _time.GetTimestamp();
                var stored = _store.WriteBatch(posts, session);
                _metrics?.Committed(posts.Count, _time.GetElapsedTime(started));
                Committed(posts, stored);
                _logger.LogDebug("Committed {Count} score posts in one transaction", batch.Count);
                Stored();
                for (var i = 0; i < batch.Count; i++) batch[i].Completion.TrySetResult(stored[i]);
            }
            catch (Exception error) when (_store.IsStorageFull(error))
            {
                // Storing them one by one would only fail again.
                Full(error, batch.Count);
                var full = new StorageFullException(error);
                foreach (var pending in batch) pending.Completion.TrySetException(full);
            }
            catch (Exception batchError) when (batch.Count > 1)
            {
                // A repeated idempotency key is an expected race, not a fault worth a stack trace.
                if (_store.IsDuplicateKey(batchError))
                    _logger.LogInformation("A batch of {Count} score posts held a repeated post; storing them one by one", batch.Count);
                else
                    _logger.LogWarning(batchError, "A batch of {Count} score posts failed; storing them one by one", batch.Count);
                foreach (var pending in batch) WriteAlone(pending, session);
            }
            catch (Exception error)
            {
                Failed(batch[0], error);
            }
            Housekeep();
        }
    }

    /// <summary>
    /// Takes the posts that repeat a key (a retry sent while its first try was still being stored)
    /// out of the batch, so the rest is written as one batch instead of one post and one disk sync
    /// at a time. A repeat of a stored key is answered as a repeat at once; a repeat of a post in
    /// this very batch waits for the next, by when its first try is stored (and it is answered as
    /// its repeat) or has failed (and it is stored in its place).
    /// </summary>
    private void RefuseRepeats(List<Pending> batch, List<NewScore> posts, List<Pending> carried)
    {
        if (_store.Keys.Repeats(posts) is not { } repeats) return;
        for (var r = repeats.Count - 1; r >= 0; r--)
        {
            var (at, stored) = repeats[r];
            if (stored) batch[at].Completion.TrySetException(new RepeatedPostException());
            else carried.Insert(0, batch[at]);
            batch.RemoveAt(at);
            posts.RemoveAt(at);
        }
        _logger.LogDebug("{Count} repeated score posts were held back from a batch", repeats.Count);
    }

    private void WriteAlone(Pending pending, WriterSession session)
    {
        try
        {
            var started = _time.GetTimestamp();
            var stored = _store.WriteBatch([pending.Post], session);
            _metrics?.Committed(1, _time.GetElapsedTime(started));
            Committed([pending.Post], stored);
            Stored();
            pending.Completion.TrySetResult(stored[0]);
        }
        catch (Exception error) when (_store.IsStorageFull(error))
        {
            Full(error, 1);
            pending.Completion.TrySetException(new StorageFullException(error));
        }
        catch (Exception error)
        {
            Failed(pending, error);
        }
    }

    private void Failed(Pending pending, Exception error)
    {
        if (_store.IsDuplicateKey(error)) _logger.LogDebug("A repeated score post was not stored again");
        else _logger.LogError(error, "A score post could not be stored");
        pending.Completion.TrySetException(error);
    }

    /// <summary>
    /// Logs a full storage when it starts and then at most once a minute, with the number of posts
    /// refused meanwhile; every post keeps trying, so storing resumes once space returns. A disk
    /// on the edge may store one post and refuse the next: such spells share the one-a-minute line.
    /// </summary>
    private void Full(Exception error, int refused)
    {
        var now = _time.GetUtcNow();
        long count;
        lock (_fullGate)
        {
            _fullSince ??= now;
            Volatile.Write(ref _isFull, 1);
            _refusedWhileFull += refused;
            if (_fullReportedAt != default && now - _fullReportedAt < FullReportInterval) return;
            _fullReportedAt = now;
            _fullReported = true;
            count = _refusedWhileFull;
            _refusedWhileFull = 0;
        }
        _logger.LogError("Storage full ({Storage}: {Cause}): score posts are answered 503 until there is room; {Count} refused since the last report",
            _store.Describe, error.Message, count);
    }

    /// <summary>After a commit: ends a full spell, with one line when its start was logged.</summary>
    private void Stored()
    {
        if (Volatile.Read(ref _isFull) == 0) return;
        long refused;
        DateTimeOffset since;
        lock (_fullGate)
        {
            if (_fullSince is not { } start) return;
            _fullSince = null;
            Volatile.Write(ref _isFull, 0);
            if (!_fullReported) return;
            _fullReported = false;
            since = start;
            refused = _refusedWhileFull;
            _refusedWhileFull = 0;
        }
        _logger.LogWarning("Storage has room again ({Storage}): posts are stored again after {Seconds:0} s full; {Count} more refused since the last report",
            _store.Describe, (_time.GetUtcNow() - since).TotalSeconds, refused);
    }

    private void Housekeep()
    {
        var now = _time.GetUtcNow();
        // Two loops may finish a batch at once; one of them does it.
        lock (_fullGate)
        {
            if (now - _housekeptAt < HousekeepingInterval) return;
            _housekeptAt = now;
        }
        try
        {
            _housekeeping();
        }
        catch (Exception error) when (!_store.IsStorageFull(error))
        {
            _logger.LogWarning(error, "Leaderboard housekeeping failed; it runs again in an hour");
        }
        catch (Exception)
        {
            // Full storage is reported by the posts it refuses.
        }
    }

    /// <summary>
    /// Puts the committed entries on the boards in memory and their keys among the known ones,
    /// before any poster hears back and before this loop checks its next batch for repeats.
    /// </summary>
    private void Committed(IReadOnlyList<NewScore> posts, StoredScore[] stored)
    {
        for (var i = 0; i < posts.Count; i++)
        {
            var post = posts[i];
            if (post.IdempotencyHash is { } key) _store.Keys.Remember(key, stored[i].EntryId);
            _store.Boards.Committed(post.Board, new RankedEntry(
                stored[i].EntryId, stored[i].PlayerId, post.PlayerName, post.Score, post.Waves, post.PostedAtMs));
        }
    }

    /// <summary>Stops taking posts and waits until every queued one is committed or failed.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_loops);
    }

    private sealed class Pending(NewScore post)
    {
        public NewScore Post { get; } = post;

        // Continuations run elsewhere, so a waiting request never runs on the writer's loop.
        public TaskCompletionSource<StoredScore> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
