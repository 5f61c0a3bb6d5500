namespace Vantix.Platform;

/// <summary>
/// One HTTP transfer. It runs in the background; <see cref="IsDone"/> and the results change only
/// on the main thread, in the input phase of a frame, so a caller polling once per frame sees a
/// consistent outcome.
/// </summary>
public sealed class HttpRequest : IWaitable
{
    private volatile bool _completed;
    private bool _isDone;

    internal HttpRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>The form fields of a POST, in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form { get; internal set; } = [];

    public bool IsDone => _isDone;

    /// <summary>The transfer failed: no connection, a time-out, a refused address.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>What kind of failure <see cref="IsNetworkError"/> was; <see cref="HttpFailure.None"/> when a reply came.</summary>
    public HttpFailure Failure { get; private set; }

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    public int StatusCode { get; private set; }

    /// <summary>Empty on success; otherwise a short description of what went wrong.</summary>
    public string Error { get; private set; } = "";

    public string Text { get; private set; } = "";

    /// <summary>How long the server asked to be left alone (its Retry-After, as a delay from when the reply came); null when it did not say.</summary>
    public TimeSpan? RetryAfter { get; private set; }

    private string _pendingText = "";
    private string _pendingError = "";
    private int _pendingStatus;
    private bool _pendingNetworkError;
    private HttpFailure _pendingFailure;
    private TimeSpan? _pendingRetryAfter;

    /// <summary>Background side: records the outcome; it becomes visible at the next frame boundary.</summary>
    public void Complete(int status, string body, TimeSpan? retryAfter = null)
    {
        _pendingRetryAfter = retryAfter is { } r && r < TimeSpan.Zero ? TimeSpan.Zero : retryAfter;
        _pendingStatus = status;
        _pendingText = body;
        _pendingError = status >= 400 ? $"HTTP/1.1 {status} {ReasonOf(status)}" : "";
        _completed = true;
    }

    public void Fail(string error, HttpFailure failure = HttpFailure.Other)
    {
        _pendingNetworkError = true;
        _pendingError = error;
        _pendingFailure = failure == HttpFailure.None ? HttpFailure.Other : failure;
        _completed = true;
    }

    internal bool Publish()
    {
        if (_isDone || !_completed)
        {
            return _isDone;
        }
        StatusCode = _pendingStatus;
        Text = _pendingText;
        RetryAfter = _pendingRetryAfter;
        Error = _pendingError;
        IsNetworkError = _pendingNetworkError;
        Failure = _pendingNetworkError ? _pendingFailure : HttpFailure.None;
        IsHttpError = !_pendingNetworkError && _pendingStatus >= 400;
        _isDone = true;
        return true;
    }

    private static string ReasonOf(int status) => status switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        413 => "Payload Too Large",
        426 => "Upgrade Required",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Error",
    };
}
