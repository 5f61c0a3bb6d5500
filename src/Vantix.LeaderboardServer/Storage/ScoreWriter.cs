using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// Group commit: posts that arrive while a transaction is being written wait and go into the next
/// one together, so one disk sync serves many posts. Each caller's task completes only after the
/// transaction holding its post has committed. If a batch fails, its posts are retried one by one,
/// so a single bad post cannot take others down with it.
/// </summary>
internal sealed class ScoreWriter : IAsyncDisposable
{
    private readonly LeaderboardStore _store;
    private readonly int _maxBatch;
    private readonly ILogger _logger;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public ScoreWriter(LeaderboardStore store, int maxBatch, ILogger<ScoreWriter> logger)
    {
        _store = store;
        _maxBatch = maxBatch;
        _logger = logger;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Completes once the post is durably stored; faults when it could not be stored.</summary>
    public Task<StoredScore> WriteAsync(NewScore post)
    {
        var pending = new Pending(post);
        if (!_queue.Writer.TryWrite(pending))
            throw new InvalidOperationException("The leaderboard is shutting down.");
        return pending.Completion.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(_maxBatch);
        var posts = new List<NewScore>(_maxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            posts.Clear();
            while (batch.Count < _maxBatch && _queue.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
                posts.Add(pending.Post);
            }
            try
            {
                var stored = await _store.WriteBatchAsync(posts, CancellationToken.None);
                Committed(posts, stored);
                _logger.LogDebug("Committed {Count} score posts in one transaction", batch.Count);
                for (var i = 0; i < batch.Count; i++) batch[i].Completion.TrySetResult(stored[i]);
            }
            catch (Exception batchError) when (batch.Count > 1)
            {
                _logger.LogWarning(batchError, "A batch of {Count} score posts failed; storing them one by one", batch.Count);
                foreach (var pending in batch) await WriteAloneAsync(pending);
            }
            catch (Exception error)
            {
                _logger.LogError(error, "A score post could not be stored");
                batch[0].Completion.TrySetException(error);
            }
        }
    }

    private async Task WriteAloneAsync(Pending pending)
    {
        try
        {
            var stored = await _store.WriteBatchAsync([pending.Post], CancellationToken.None);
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
        await _loop;
    }

    private sealed class Pending(NewScore post)
    {
        public NewScore Post { get; } = post;

        // Continuations run elsewhere, so a waiting request never runs on the writer's loop.
        public TaskCompletionSource<StoredScore> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
