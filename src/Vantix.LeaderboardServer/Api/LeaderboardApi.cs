using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Storage;

namespace Vantix.LeaderboardServer.Api;

/// <summary>
/// The game's calls: POST v1/corvane/endgame/{board}/ posts a score; v1/corvane/top/{board}/ and
/// v1/corvane/top/{board}/{weekly|all|players} answer a board (POST with the player's identity,
/// or GET without one). Board 1 is the normal mode, board 2 the Vantix mode. A trailing slash is
/// optional everywhere. GET v1/ping answers {"ok":true} without touching storage.
/// </summary>
internal sealed class LeaderboardApi(
    LeaderboardStore store,
    ScoreWriter writer,
    RequestLimiter limiter,
    LeaderboardServerOptions options)
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        // A singleton, asked of the root services at the first call (so the writer still starts
        // with the first request, not before the storage is checked), and kept: asking the
        // request's services for it would make a service scope for every request.
        LeaderboardApi? api = null;
        LeaderboardApi Api() => api ??= routes.ServiceProvider.GetRequiredService<LeaderboardApi>();
        routes.MapGet("/v1/ping", context => ApiReplies.Ping.ExecuteAsync(context));
        routes.Map("/v1/corvane/endgame/{board}", context => Api().PostScoreAsync(context));
        routes.Map("/v1/corvane/top/{board}", context => Api().BoardAsync(context));
        routes.Map("/v1/corvane/top/{board}/{view}", context => Api().BoardAsync(context));
        Verification.ReplayApi.Map(routes);
        routes.MapFallback(context => ApiReplies.NotFound.ExecuteAsync(context));
    }

    private async Task PostScoreAsync(HttpContext context)
    {
        var result = await PostScoreCoreAsync(context);
        await result.ExecuteAsync(context);
    }

    private async Task BoardAsync(HttpContext context)
    {
        var result = await BoardCoreAsync(context);
        await result.ExecuteAsync(context);
    }

    private async Task<IResult> PostScoreCoreAsync(HttpContext context)
    {
        if (!HttpMethods.IsPost(context.Request.Method)) return ApiReplies.MethodNotAllowed(context, "POST");
        if (!TryBoard(context, out var board)) return ApiReplies.NotFound;
        var (form, formError) = await ReadFormAsync(context);
        if (formError is not null) return formError;
        var post = ScorePost.Parse(form!, out var error);
        if (post is null) return ApiReplies.BadRequest(error!);

        var (playerId, refusal) = await CheckPlayerAsync(context, post.PlayerId, post.PlayerKey);
        if (refusal is not null) return refusal;

        byte[]? keyHash = null;
        if (post.IdempotencyKey is { } idempotencyKey)
        {
            keyHash = KeyedPosts.Hash(playerId, idempotencyKey);
            var repeat = await FindRepeatAsync(keyHash, playerId, idempotencyKey, context.RequestAborted);
            if (repeat is not null) return await RepeatAsync(repeat, board, post, context.RequestAborted);
        }

        // An id of 0 is the game's "no identity yet". An id this server never issued (its
        // database was replaced, say) gets a fresh identity too, so the player can post again.
        // Making players is limited per address on its own: such a post has no player whose
        // limit would hold it back.
        string? issuedKey = null;
        byte[]? issuedHash = null;
        if (playerId == 0)
        {
            if (!limiter.TryNewPlayer(ApiGate.ClientAddress(context), out var retryAfter))
                return ApiReplies.TooManyRequests(context, retryAfter);
            issuedKey = post.IdempotencyKey is { } key ? store.PlayerKeyFor(key) : PlayerKeys.NewKey();
            issuedHash = PlayerKeys.Hash(issuedKey);
        }

        StoredScore stored;
        try
        {
            stored = await writer.WriteAsync(new NewScore(
                board, playerId, issuedHash, post.PlayerName, post.DeviceId, post.Score, post.Waves, post.TimeSeconds,
                post.Kills, post.ShipIndex, post.Ability, post.KillsLog, post.GameVersion,
                options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds(), keyHash));
        }
        catch (StorageFullException)
        {
            return ApiReplies.StorageFull(context);
        }
        catch (Exception failure) when (keyHash is not null && store.IsDuplicateKey(failure))
        {
            // The same post, sent again while the first was being stored (here or through another
            // instance): answer as the first was answered.
            var first = await store.FindKeyedPostAsync(keyHash, askDatabase: true, context.RequestAborted);
            if (first is null) throw;
            return await RepeatAsync(first, board, post, context.RequestAborted);
        }

        var rows = await store.Boards.ReadPostReplyAsync(board, stored.EntryId, options.PostTopRows, options.AroundRows, context.RequestAborted);
        var identity = issuedKey is null ? null : $"{stored.PlayerId}|{issuedKey}";
        return ApiReplies.Board(BoardReply.From(rows, identity, store.Verified));
    }

    /// <summary>
    /// The post an idempotency key was first stored with. A player that got its identity from that
    /// post (the reply was lost, or the post was queued before it) may send it again with the new
    /// identity, so for an identified player a post that made that very player counts too.
    /// </summary>
    private async Task<KeyedPost?> FindRepeatAsync(byte[] keyHash, int playerId, string idempotencyKey, CancellationToken cancellationToken)
    {
        if (await store.FindKeyedPostAsync(keyHash, askDatabase: false, cancellationToken) is { } found) return found;
        if (playerId == 0) return null;
        var made = await store.FindKeyedPostAsync(KeyedPosts.Hash(0, idempotencyKey), askDatabase: false, cancellationToken);
        return made is not null && made.PlayerId == playerId ? made : null;
    }

    /// <summary>
    /// A repeat stores nothing and gets the first post's answer: the same entry and player (and,
    /// for a post that made its player, the same identity), with the rows as the board stands now.
    /// A key sent with another board or score is refused: the client reused it by mistake.
    /// </summary>
    private async Task<IResult> RepeatAsync(KeyedPost first, int board, ScorePost post, CancellationToken cancellationToken)
    {
        if (first.Board != board || first.Score != post.Score) return ApiReplies.RepeatMismatch;
        var identity = first.Issued ? $"{first.PlayerId}|{store.PlayerKeyFor(post.IdempotencyKey!)}" : null;
        var rows = await store.Boards.TryReadPostReplyAsync(board, first.EntryId, options.PostTopRows, options.AroundRows, cancellationToken);
        if (rows is not null) return ApiReplies.Board(BoardReply.From(rows, identity, store.Verified));
        // Stored through another instance whose post this copy has not caught up with yet.
        var since = options.TimeProvider.GetUtcNow().AddDays(-options.WeeklyDays).ToUnixTimeMilliseconds();
        var top = await store.Boards.ReadBoardAsync(board, BoardView.All, since, options.TopRows, first.PlayerId, cancellationToken);
        return ApiReplies.Board(BoardReply.From(top, identity, store.Verified));
    }

    private async Task<IResult> BoardCoreAsync(HttpContext context)
    {
        var isPost = HttpMethods.IsPost(context.Request.Method);
        if (!isPost && !HttpMethods.IsGet(context.Request.Method)) return ApiReplies.MethodNotAllowed(context, "GET, POST");
        if (!TryBoard(context, out var board) || !TryView(context, out var view)) return ApiReplies.NotFound;

        // A GET carries no form, so it is answered without the player's own row.
        int? ownPlayer = null;
        if (isPost)
        {
            var (form, formError) = await ReadFormAsync(context);
            if (formError is not null) return formError;
            var fields = new FormFields(form!);
            var playerId = fields.Int("player_id", 0, int.MaxValue, required: false);
            var playerKey = fields.Text("player_key", required: false) ?? "";
            fields.Int("device_id", int.MinValue, int.MaxValue, required: false);
            if (fields.Error is not null) return ApiReplies.BadRequest(fields.Error);
            var (checkedId, refusal) = await CheckPlayerAsync(context, playerId, playerKey);
            if (refusal is not null) return refusal;
            if (checkedId != 0) ownPlayer = checkedId;
        }

        var since = options.TimeProvider.GetUtcNow().AddDays(-options.WeeklyDays).ToUnixTimeMilliseconds();
        var (top, own) = await store.Boards.ReadTopAsync(board, view, since, options.TopRows, ownPlayer, context.RequestAborted);
        if (options.Verification.VerifiedOnly)
        {
            top = top.OnlyVerified(store.Verified);
            if (own is not null && !store.Verified.Contains(own.EntryId)) own = null;
        }
        return ApiReplies.Board(top, own, store.Verified);
    }

    /// <summary>
    /// The player id a request may act as: the given id when its key matches, 0 when the id is 0 or
    /// unknown. A known id with a wrong key is refused, and the request goes no further.
    /// </summary>
    private async Task<(int PlayerId, IResult? Refusal)> CheckPlayerAsync(HttpContext context, int playerId, string playerKey)
    {
        if (playerId == 0) return (0, null);
        var hash = await store.GetPlayerKeyHashAsync(playerId, context.RequestAborted);
        if (hash is null) return (0, null);
        if (!PlayerKeys.Matches(playerKey, hash)) return (0, ApiReplies.WrongPlayerKey);
        // Counted only once the key checked out, so nobody can use up another player's allowance.
        if (!limiter.TryPlayer(playerId, out var retryAfter)) return (0, ApiReplies.TooManyRequests(context, retryAfter));
        return (playerId, null);
    }

    private static bool TryBoard(HttpContext context, out int board)
    {
        board = (context.Request.RouteValues["board"] as string) switch
        {
            "1" => 1,
            "2" => 2,
            _ => 0,
        };
        return board != 0;
    }

    private static bool TryView(HttpContext context, out BoardView view)
    {
        var name = context.Request.RouteValues["view"] as string;
        view = BoardView.All;
        switch (name)
        {
            case null or "" or "all": view = BoardView.All; return true;
            case "weekly": view = BoardView.Weekly; return true;
            case "players": view = BoardView.Players; return true;
            default: return false;
        }
    }

    /// <summary>
    /// The request's form. An empty body counts as an empty form (the game may post one); any other
    /// body must be a form within the size limit.
    /// </summary>
    private static async Task<(IFormCollection? Form, IResult? Error)> ReadFormAsync(HttpContext context)
    {
        var request = context.Request;
        if (!request.HasFormContentType)
        {
            var hasBody = request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0;
            return hasBody
                ? (null, ApiReplies.BadRequest("body must be an application/x-www-form-urlencoded form"))
                : (FormCollection.Empty, null);
        }
        try
        {
            if (await SmallForm.TryReadAsync(request, context.RequestAborted) is { } small) return (small, null);
            var form = await request.ReadFormAsync(context.RequestAborted);
            if (form.Files.Count > 0) return (null, ApiReplies.BadRequest("files are not accepted"));
            return (form, null);
        }
        catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, ApiReplies.TooLarge);
        }
        catch (BadHttpRequestException)
        {
            return (null, ApiReplies.BadRequest("malformed form body"));
        }
        catch (InvalidDataException)
        {
            return (null, ApiReplies.BadRequest("malformed form body"));
        }
        catch (IOException) when (!context.RequestAborted.IsCancellationRequested)
        {
            // A multipart body that ends before its closing boundary: the sender's fault.
            return (null, ApiReplies.BadRequest("malformed form body"));
        }
    }
}
