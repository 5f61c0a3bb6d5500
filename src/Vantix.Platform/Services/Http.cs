using System.Net.Http;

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

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    public int StatusCode { get; private set; }

    /// <summary>Empty on success; otherwise a short description of what went wrong.</summary>
    public string Error { get; private set; } = "";

    public string Text { get; private set; } = "";

    private string _pendingText = "";
    private string _pendingError = "";
    private int _pendingStatus;
    private bool _pendingNetworkError;

    /// <summary>Background side: records the outcome; it becomes visible at the next frame boundary.</summary>
    public void Complete(int status, string body)
    {
        _pendingStatus = status;
        _pendingText = body;
        _pendingError = status >= 400 ? $"HTTP/1.1 {status} {ReasonOf(status)}" : "";
        _completed = true;
    }

    public void Fail(string error)
    {
        _pendingNetworkError = true;
        _pendingError = error;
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
        Error = _pendingError;
        IsNetworkError = _pendingNetworkError;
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
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Error",
    };
}

/// <summary>GET and form POST with completion observed on the main thread.</summary>
public interface IHttpClient
{
    HttpRequest Get(string url);

    HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form);

    /// <summary>Main thread, once per frame: publishes transfers that completed in the background.</summary>
    void Poll();
}

/// <summary>Base for clients: keeps the in-flight list and publishes completions at the frame boundary.</summary>
public abstract class HttpClientBase : IHttpClient
{
    private readonly List<HttpRequest> _inFlight = new();
    private readonly object _gate = new();

    public int InFlight
    {
        get
        {
            lock (_gate)
            {
                return _inFlight.Count;
            }
        }
    }

    public HttpRequest Get(string url)
    {
        var request = new HttpRequest("GET", url);
        Track(request);
        Send(request);
        return request;
    }

    public HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        var request = new HttpRequest("POST", url) { Form = form.ToArray() };
        Track(request);
        Send(request);
        return request;
    }

    protected abstract void Send(HttpRequest request);

    private void Track(HttpRequest request)
    {
        lock (_gate)
        {
            _inFlight.Add(request);
        }
    }

    public void Poll()
    {
        lock (_gate)
        {
            for (var i = _inFlight.Count - 1; i >= 0; i--)
            {
                if (_inFlight[i].Publish())
                {
                    _inFlight.RemoveAt(i);
                }
            }
        }
    }
}

/// <summary>The real client on System.Net.Http, with a transfer time-out.</summary>
public sealed class SystemHttpClient : HttpClientBase, IDisposable
{
    private readonly HttpClient _client;

    public SystemHttpClient(TimeSpan timeout)
    {
        _client = new HttpClient { Timeout = timeout };
        Timeout = timeout;
    }

    public TimeSpan Timeout { get; }

    protected override void Send(HttpRequest request)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                using var message = new HttpRequestMessage(request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, request.Url);
                if (request.Method == "POST")
                {
                    message.Content = new FormUrlEncodedContent(request.Form);
                }
                using var response = await _client.SendAsync(message).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                request.Complete((int)response.StatusCode, body);
            }
            catch (TaskCanceledException)
            {
                request.Fail($"Request timeout after {Timeout.TotalSeconds:0} s");
            }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException or IOException)
            {
                request.Fail(e.Message);
            }
        });
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>A host with no network: every transfer fails at the next frame.</summary>
public sealed class NullHttpClient : HttpClientBase
{
    protected override void Send(HttpRequest request) => request.Fail("Cannot connect to destination host");
}
