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

    public ScoreWriter(LeaderboardStore store, int maxBatch, int writers, ILogger<ScoreWriter> logger)
    {
        _store = store;
        _maxBatch = maxBatch;
        _logger = logger;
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
        var batch = new List<Pending>(_maxBatch);
        var posts = new List<NewScore>(_maxBatch);
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            posts.Clear();
            while (batch.Count < _maxBatch && _queue.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
                posts.Add(pending.Post);
            }
            // Another loop may have taken what this one woke up for.
            if (batch.Count == 0) continue;
            try
            {
                var stored = _store.WriteBatch(posts);
                Committed(posts, stored);
                _logger.LogDebug("Committed {Count} score posts in one transaction", batch.Count);
                for (var i = 0; i < batch.Count; i++) batch[i].Completion.TrySetResult(stored[i]);
            }
            catch (Exception batchError) when (batch.Count > 1)
            {
                _logger.LogWarning(batchError, "A batch of {Count} score posts failed; storing them one by one", batch.Count);
                foreach (var pending in batch) WriteAlone(pending);
            }
            catch (Exception error)
            {
                _logger.LogError(error, "A score post could not be stored");
                batch[0].Completion.TrySetException(error);
            }
        }
    }

    private void WriteAlone(Pending pending)
    {
        try
        {
            var stored = _store.WriteBatch([pending.Post]);
            Committed([pending.Post], stored);
            pending.Completion.TrySetResult(stored[0]);
        }
        catch (Exception error)
        {
            _logger.LogError(error, "A score post could not be stored");
            pending.Completion.TrySetException(error);
        }
    }

    /// <summary>Puts the committed entries on the boards in memory, before any poster hears back.</summary>
    private void Committed(IReadOnlyList<NewScore> posts, StoredScore[] stored)
    {
        for (var i = 0; i < posts.Count; i++)
        {
            var post = posts[i];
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
