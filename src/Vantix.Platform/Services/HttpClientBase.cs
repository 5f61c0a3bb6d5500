/*
 * Starts HTTP transfers and lists each request before sending it; Poll later publishes finished
 * outcomes and drops those requests from the list.
 */
namespace Vantix.Platform;

/// <summary>Base for clients: keeps the in-flight list and publishes completions at the frame boundary.</summary>
public abstract class HttpClientBase : IHttpClient
{
    private readonly List<HttpRequest> _inFlight = new();
    private readonly object _gate = new();

    /// <summary>
    /// Still counts a finished transfer until Poll publishes it.
    /// </summary>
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
        // Copies the form, so later changes to the caller's list don't reach the request.
        var request = new HttpRequest("POST", url) { Form = form.ToArray() };
        Track(request);
        Send(request);
        return request;
    }

    /// <summary>
    /// Poll keeps the request listed until Complete or Fail is called on it.
    /// </summary>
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
            // Runs backwards because RemoveAt shifts later entries down: removing index 1 of 3
            // moves only index 2, already visited.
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
