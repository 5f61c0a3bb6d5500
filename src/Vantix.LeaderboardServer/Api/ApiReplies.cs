/*
 * Turns outcomes into HTTP replies, as JSON through the source-generated LeaderboardJsonContext
 * or, for board requests, as bytes written straight to the response. Fixed replies are built once
 * and shared by concurrent requests, so they must hold nothing that belongs to one request.
 * Methods that take an HttpContext set a header as soon as they are called, while status and body
 * follow only when the returned result is executed. Run that result on the same context, before
 * the response has started.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Vantix.LeaderboardServer.Storage;

namespace Vantix.LeaderboardServer.Api;

/// <summary>Every status the API answers with, in one place.</summary>
internal static class ApiReplies
{
    /// <summary>
    /// Used where the reply may carry a newly issued identity, which the column overload has no way
    /// to send.
    /// </summary>
    public static IResult Board(BoardReply reply) => Results.Json(reply, LeaderboardJsonContext.Default.BoardReply);

    /// <summary>A board request's reply, the same bytes and headers as <see cref="Board"/> gives for those rows.</summary>
    public static IResult Board(BoardColumns top, BoardRow? own, Verification.VerifiedEntries? marks = null) => new BoardResult(top, own, marks);

    private sealed class BoardResult(BoardColumns top, BoardRow? own, Verification.VerifiedEntries? marks) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            var response = context.Response;
            // Headers leave with the first flush, so the type has to be set before it. The status
            // stays at the default 200.
            response.ContentType = JsonContentType;
            BoardReply.Write(response.BodyWriter, top, own, marks);
            // As Results.Json: a client that went away ends the write quietly, not with an error.
            return response.BodyWriter.FlushAsync(CancellationToken.None).AsTask();
        }
    }

    // What Results.Json sends with System.Text.Json's UTF-8.
    private const string JsonContentType = "application/json; charset=utf-8";

    public static IResult Ping { get; } = Results.Json(PingReply.Alive, LeaderboardJsonContext.Default.PingReply);

    public static IResult Error(int status, string message) =>
        Results.Json(new ApiError(message), LeaderboardJsonContext.Default.ApiError, statusCode: status);

    public static IResult BadRequest(string message) => Error(StatusCodes.Status400BadRequest, message);

    /// <summary>
    /// Also the answer when api_key is given more than once, since ApiGate looks up a single value
    /// only.
    /// </summary>
    public static IResult WrongApiKey { get; } = Error(StatusCodes.Status401Unauthorized, "missing or wrong api_key");

    public static IResult WrongPlayerKey { get; } = Error(StatusCodes.Status403Forbidden, "player_key does not match player_id");

    public static IResult NotFound { get; } = Error(StatusCodes.Status404NotFound, "no such board or call");

    public static IResult TooLarge { get; } = Error(StatusCodes.Status413PayloadTooLarge, "request body too large");

    public static IResult Internal { get; } = Error(StatusCodes.Status500InternalServerError, "internal error");

    public static IResult RepeatMismatch { get; } =
        Error(StatusCodes.Status409Conflict, "idempotency_key was already used for another post");

    /// <summary>Nothing was stored; the same post may be sent again after the wait.</summary>
    public static IResult StorageFull(HttpContext context)
    {
        context.Response.Headers.RetryAfter = StorageRetrySeconds.ToString(CultureInfo.InvariantCulture);
        return Error(StatusCodes.Status503ServiceUnavailable, "storage full, try again later");
    }

    public const int StorageRetrySeconds = 30;

    public static IResult MethodNotAllowed(HttpContext context, string allow)
    {
        // The same text fills the header and the message: "GET, POST" gives "use GET, POST".
        context.Response.Headers.Allow = allow;
        return Error(StatusCodes.Status405MethodNotAllowed, $"use {allow}");
    }

    public static IResult TooManyRequests(HttpContext context, TimeSpan? retryAfter)
    {
        // Rounded up so a client never returns too early: 1.2 s becomes 2, and 0 s becomes 1.
        // Without a known wait the header is left out.
        if (retryAfter is { } wait)
            context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Error(StatusCodes.Status429TooManyRequests, "too many requests");
    }
}
