using System.Net.Http;

namespace Vantix.Platform;

/// <summary>
/// The real client on System.Net.Http. Whatever goes wrong, a transfer ends (as an error when no
/// reply could be taken): the time-out covers the whole transfer, body included, so a server that
/// trickles its reply cannot hold the loader open, and a reply larger than
/// <see cref="MaxReplyBytes"/> is cut off and failed rather than read into memory.
/// </summary>
public sealed class SystemHttpClient : HttpClientBase, IDisposable
{
    /// <summary>Far above any leaderboard reply (a full board of 500 rows is about 20 KB).</summary>
    public const int DefaultMaxReplyBytes = 1024 * 1024;

    private readonly HttpClient _client;

    public SystemHttpClient(TimeSpan timeout, int maxReplyBytes = DefaultMaxReplyBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxReplyBytes, 1);
        // The deadline is ours (one token over headers and body); HttpClient's own would stop at the headers.
        _client = new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = maxReplyBytes };
        Timeout = timeout;
        MaxReplyBytes = maxReplyBytes;
    }

    public TimeSpan Timeout { get; }

    public int MaxReplyBytes { get; }

    protected override void Send(HttpRequest request) => _ = Task.Run(() => TransferAsync(request));

    private async Task TransferAsync(HttpRequest request)
    {
        using var deadline = new CancellationTokenSource(Timeout);
        try
        {
            using var message = new HttpRequestMessage(request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, request.Url);
            if (request.Method == "POST")
            {
                message.Content = new FormUrlEncodedContent(request.Form);
            }
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var body = await ReadCappedAsync(response.Content, deadline.Token).ConfigureAwait(false);
            if (body == null && status < 400)
            {
                request.Fail($"Reply larger than {MaxReplyBytes} bytes", HttpFailure.TooLarge);
                return;
            }
            // An error status is an answer whatever its body; an oversized one is simply not kept.
            request.Complete(status, body ?? "", RetryAfterOf(response, DateTimeOffset.UtcNow));
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            request.Fail($"Request timeout after {Timeout.TotalSeconds:0.#} s", HttpFailure.TimedOut);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError)
        {
            request.Fail(e.Message, HttpFailure.Offline);
        }
        catch (Exception e)
        {
            // Anything else (a malformed reply, a cut connection, a bad address, even running out of
            // memory) must still end the transfer, or the caller would wait for it for ever.
            request.Fail(e.GetType().Name + ": " + e.Message, HttpFailure.Other);
        }
    }

    /// <summary>
    /// The reply's Retry-After as a delay: its seconds, or its date less the reply's own Date (the
    /// server's clock, so a wrong clock here does not matter) or else <paramref name="now"/>; a date
    /// gone by is no delay. Null when the reply does not carry one it can be read from.
    /// </summary>
    public static TimeSpan? RetryAfterOf(HttpResponseMessage response, DateTimeOffset now)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta)
        {
            return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        }
        if (header?.Date is { } date)
        {
            var left = date - (response.Headers.Date ?? now);
            return left < TimeSpan.Zero ? TimeSpan.Zero : left;
        }
        return null;
    }

    /// <summary>The body as UTF-8 text, or null when it is larger than <see cref="MaxReplyBytes"/> (read no further than that).</summary>
    private async Task<string?> ReadCappedAsync(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is long declared && declared > MaxReplyBytes)
        {
            return null;
        }
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[Math.Min(MaxReplyBytes + 1, 64 * 1024)];
        using var taken = new MemoryStream();
        while (true)
        {
            var read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            if (taken.Length + read > MaxReplyBytes)
            {
                return null;
            }
            taken.Write(buffer, 0, read);
        }
        // Leaderboard replies are JSON, which is UTF-8; bytes that are not become U+FFFD.
        return System.Text.Encoding.UTF8.GetString(taken.GetBuffer(), 0, (int)taken.Length);
    }

    public void Dispose() => _client.Dispose();
}
