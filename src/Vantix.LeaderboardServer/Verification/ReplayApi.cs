/*
 * Takes in replays of posted scores and answers questions about them, while the playing itself is
 * left to a worker that takes jobs from the ReplayQueue. Map binds each route to a handler, and
 * the handler returns an IResult that the route's lambda then executes. An upload passes its
 * checks in order: size and form, player key, rate limit, the entry it names, queue room, then the
 * file itself. It ends as one row added through the queue, either queued with a priority from
 * PriorityAsync or marked unverifiable at once. The status and download calls only read that row
 * back.
 */
using System.Buffers.Text;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Vantix.LeaderboardServer.Api;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Storage;
using Vantix.Replays;
using Vantix.Verification;

namespace Vantix.LeaderboardServer.Verification;

/// <summary>
/// The replay calls, beside the score post (whose form and reply stay as they are):
/// POST v1/corvane/replays/ uploads the replay of a posted run, as a form of player_id and
/// player_key (checked as for a post), the idempotency_key the run's score post carried (which
/// names its entry, and only to the player who posted it) and replay (the file in base64url);
/// GET v1/corvane/replays/{entry} downloads a verified entry's replay (boards name them in their
/// "verified" column), and .../base64 the same as base64url text; GET v1/corvane/replays/{entry}/status
/// tells where an upload stands.
/// </summary>
internal sealed class ReplayApi(ReplayQueue queue, LeaderboardStore store, RequestLimiter limiter, LeaderboardServerOptions options)
{
    private VerificationSettings Settings => options.Verification;

    public static void Map(IEndpointRouteBuilder routes)
    {
        // The service is resolved on the first request and then kept by the closure. Requests
        // racing here get the same object, since ReplayApi is registered as a singleton.
        ReplayApi? api = null;
        ReplayApi Api() => api ??= routes.ServiceProvider.GetRequiredService<ReplayApi>();
        // Map binds a path for every HTTP method, so each handler has to refuse the wrong ones
        // itself.
        routes.Map("/v1/corvane/replays", async context => await (await Api().UploadAsync(context)).ExecuteAsync(context));
        routes.Map("/v1/corvane/replays/{entry}", async context => await (await Api().DownloadAsync(context)).ExecuteAsync(context));
        routes.Map("/v1/corvane/replays/{entry}/base64", async context => await (await Api().DownloadAsync(context, asText: true)).ExecuteAsync(context));
        routes.Map("/v1/corvane/replays/{entry}/status", async context => await (await Api().StatusAsync(context)).ExecuteAsync(context));
    }

    /// <summary>The replay's bytes; as base64url text for a client that reads replies as text (the game's).</summary>
    private async Task<IResult> DownloadAsync(HttpContext context, bool asText = false)
    {
        if (!TryEntry(context, out var entryId)) return ApiReplies.NotFound;
        if (!HttpMethods.IsGet(context.Request.Method)) return ApiReplies.MethodNotAllowed(context, "GET");
        // Only a verified row yields bytes. A queued, rejected or unverifiable replay gets the
        // same 404 as an entry without one.
        var replay = await queue.VerifiedReplayAsync(entryId, context.RequestAborted);
        return replay is null
            ? ApiReplies.Error(StatusCodes.Status404NotFound, "no verified replay for this entry")
            : asText ? Results.Text(Base64Url.EncodeToString(replay), "text/plain") : Results.Bytes(replay, "application/octet-stream");
    }

    private async Task<IResult> StatusAsync(HttpContext context)
    {
        if (!TryEntry(context, out var entryId)) return ApiReplies.NotFound;
        if (!HttpMethods.IsGet(context.Request.Method)) return ApiReplies.MethodNotAllowed(context, "GET");
        var status = await queue.StatusAsync(entryId, context.RequestAborted);
        return status is { } found
            ? Reply(StatusCodes.Status200OK, entryId, found.State, found.Reason)
            : ApiReplies.Error(StatusCodes.Status404NotFound, "no replay for this entry");
    }

    private async Task<IResult> UploadAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method)) return ApiReplies.MethodNotAllowed(context, "POST");
        // The limit must be set before the first read of the body, after which the feature turns
        // read-only. It also covers a chunked body, which declares no length and so passes the
        // next check (null > limit is false).
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = Settings.MaxUploadBytes;
        if (request.ContentLength > Settings.MaxUploadBytes) return TooLarge(context);
        // HasFormContentType is also true for multipart forms, so the prefix test narrows it to
        // urlencoded ones while still allowing a charset suffix.
        if (!request.HasFormContentType || request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) != true)
            return ApiReplies.BadRequest("body must be an application/x-www-form-urlencoded form");
        Dictionary<string, Microsoft.Extensions.Primitives.StringValues> form;
        try
        {
            // The replay may fill nearly the whole body, so its value gets the same limit as the
            // body. Base64url makes 4 characters of 3 bytes: a 3,000-byte file needs 4,000
            // characters of that allowance.
            using var reader = new FormReader(request.Body) { ValueCountLimit = 8, KeyLengthLimit = 32, ValueLengthLimit = Settings.MaxUploadBytes };
            form = await reader.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // This catch has to stay first: the next one also accepts BadHttpRequestException and
            // would turn a 413 into a 400.
            return TooLarge(context);
        }
        catch (Exception error) when (error is InvalidDataException or BadHttpRequestException)
        {
            return ApiReplies.BadRequest("malformed form body");
        }
        var fields = new FormFields(new FormCollection(form));
        var playerId = fields.Int("player_id", 1, int.MaxValue);
        var playerKey = fields.Text("player_key", required: true) ?? "";
        var idempotencyKey = fields.Text("idempotency_key", required: true) ?? "";
        var encoded = fields.Text("replay", required: true) ?? "";
        if (fields.Error is null && !ScorePost.IsValidIdempotencyKey(idempotencyKey)) fields.Fail("idempotency_key is not one a score post could carry");
        if (fields.Error is not null) return ApiReplies.BadRequest(fields.Error);

        var hash = await store.GetPlayerKeyHashAsync(playerId, context.RequestAborted);
        // An unknown player and a wrong key get the same reply.
        if (hash is null || !PlayerKeys.Matches(playerKey, hash)) return ApiReplies.WrongPlayerKey;
        // Counted only after the key matched, so a caller without the key cannot use up a player's
        // allowance.
        if (!limiter.TryPlayer(playerId, out var retryAfter)) return ApiReplies.TooManyRequests(context, retryAfter);

        // The post's key is stored hashed with its player (with 0 for a post that made its player).
        var posted = await store.FindKeyedPostAsync(KeyedPosts.Hash(playerId, idempotencyKey), askDatabase: true, context.RequestAborted)
            ?? await store.FindKeyedPostAsync(KeyedPosts.Hash(0, idempotencyKey), askDatabase: true, context.RequestAborted);
        if (posted is null) return ApiReplies.Error(StatusCodes.Status404NotFound, "no score was posted with this idempotency_key");
        // Needed for the second lookup above: a hash made with 0 does not carry the player, so it
        // can find a post that made somebody else.
        if (posted.PlayerId != playerId) return ApiReplies.Error(StatusCodes.Status403Forbidden, "the entry belongs to another player");
        var entry = new PostedEntry(posted.EntryId, posted.Board, posted.PlayerId);
        var entryId = entry.EntryId;
        // Spares the decoding below, but does not settle the matter: the insert in AddAsync does.
        if (await queue.StatusAsync(entryId, context.RequestAborted) is not null) return AlreadyHasReplay;

        var address = ApiGate.ClientAddress(context);
        // Both counts take in running jobs as well as queued ones. With a limit of 3, a fourth
        // upload is refused while three are unfinished.
        var (byPlayer, byAddress) = await queue.WaitingAsync(playerId, address, context.RequestAborted);
        if (byPlayer >= Settings.MaxQueuedPerPlayer || byAddress >= Settings.MaxQueuedPerAddress)
        {
            context.Response.Headers.RetryAfter = "60";
            return ApiReplies.Error(StatusCodes.Status429TooManyRequests, "too many replays wait for verification; send it again later");
        }

        byte[] data;
        try
        {
            data = Base64Url.DecodeFromChars(encoded);
        }
        catch (FormatException)
        {
            return ApiReplies.BadRequest("replay must be base64url");
        }
        var file = ReplayFile.ReadAnyBuild(data, Settings.MaxFrameBytes, out var problem);
        if (file is null) return ApiReplies.Error(StatusCodes.Status422UnprocessableEntity, "replay refused: " + problem);
        if (file.FrameCount > Settings.MaxFrames)
            return ApiReplies.Error(StatusCodes.Status422UnprocessableEntity,
                $"replay refused: it has {file.FrameCount} frames, more than the {Settings.MaxFrames} allowed");

        // The first case that applies gives the reason; if none does, the job stays queued.
        // Verification being off here rules a replay out only when no other process can share the
        // queue.
        var (state, reason) = (ReplayState.Queued, "");
        var priority = await PriorityAsync(entry, context.RequestAborted);
        if (!Settings.Enabled && !queue.SharedByInstances)
            (state, reason) = (ReplayState.Unverifiable, "this server does not verify replays");
        else if (file.Build != ReplayVerifier.Build && !Settings.OtherBuilds.Contains(file.Build))
            (state, reason) = (ReplayState.Unverifiable, $"no verifier plays build {file.Build}");
        else if (priority is null)
            (state, reason) = (ReplayState.Unverifiable, "not played: below the top rows and not the player's best");
        // A replay that will never be played is not kept: only its mark and reason are.
        var kept = state == ReplayState.Queued ? data : [];
        // False means another upload for this entry was stored since the status check. The
        // long.MaxValue only fills the column, as TakeAsync does not pick unverifiable rows.
        if (!await queue.AddAsync(entryId, playerId, address, file.Build, kept, priority ?? long.MaxValue, state, reason, context.RequestAborted))
            return AlreadyHasReplay;
        // Unverifiable uploads get 202 too, so a client must read the status field to learn
        // whether the replay will be played.
        return Reply(StatusCodes.Status202Accepted, entryId, state, reason);
    }

    /// <summary>
    /// The order jobs are played in: scores within a board's top rows by their rank, then players'
    /// bests, then the rest by rank (null for those when only the top and bests are played).
    /// </summary>
    private async Task<long?> PriorityAsync(PostedEntry entry, CancellationToken cancellationToken)
    {
        // An entry without a row here ranks last. The quarter of long.MaxValue leaves room to add
        // 1L << 41 below without overflow.
        var rows = await store.Boards.TryReadPostReplyAsync(entry.Board, entry.EntryId, 0, 0, cancellationToken);
        var rank = rows?.FirstOrDefault(row => row.EntryId == entry.EntryId)?.Rank ?? long.MaxValue / 4;
        if (rank <= options.TopRows) return rank;
        var since = options.TimeProvider.GetUtcNow().AddDays(-options.WeeklyDays).ToUnixTimeMilliseconds();
        var (_, own) = await store.Boards.ReadTopAsync(entry.Board, BoardView.Players, since, 0, entry.PlayerId, cancellationToken);
        // Lower numbers are played first, and the cap keeps bests below the last band. With
        // TopRows 100, an entry ranked 7 gets 7, a player's best at player rank 250 gets 350, and
        // another entry ranked 300 gets 2,199,023,255,852.
        if (own?.EntryId == entry.EntryId) return options.TopRows + Math.Min(own.Rank, 1L << 40);
        return Settings.TopAndBestOnly ? null : (1L << 41) + rank;
    }

    /// <summary>The body is left unread, so the connection cannot carry another request: the client is told so.</summary>
    private static IResult TooLarge(HttpContext context)
    {
        context.Response.Headers.Connection = "close";
        return ApiReplies.TooLarge;
    }

    private static IResult AlreadyHasReplay { get; } = ApiReplies.Error(StatusCodes.Status409Conflict, "the entry already has a replay");

    /// <summary>
    /// The id goes out as a string, so clients that read JSON numbers as doubles lose no digits
    /// above 2^53.
    /// </summary>
    private static IResult Reply(int status, long entryId, ReplayState state, string reason) =>
        Results.Json(new ReplayStatusReply(entryId.ToString(CultureInfo.InvariantCulture), ReplayStates.Name(state), reason),
            VerificationJsonContext.Default.ReplayStatusReply, statusCode: status);

    /// <summary>
    /// NumberStyles.None takes digits only: "+5", "-5" and " 5" fail, as does a number too big for
    /// a long, while "007" is read as 7. Zero parses but is refused.
    /// </summary>
    private static bool TryEntry(HttpContext context, out long entryId) =>
        long.TryParse(context.Request.RouteValues["entry"] as string, NumberStyles.None, CultureInfo.InvariantCulture, out entryId) && entryId > 0;
}

/// <summary>
/// The JSON names are fixed here, apart from the C# ones. Reason is empty for a fresh queued
/// upload, but can hold the last failure once ReleaseAsync has queued the job again.
/// </summary>
internal sealed record ReplayStatusReply(
    [property: System.Text.Json.Serialization.JsonPropertyName("entry")] string Entry,
    [property: System.Text.Json.Serialization.JsonPropertyName("status")] string Status,
    [property: System.Text.Json.Serialization.JsonPropertyName("reason")] string Reason);
