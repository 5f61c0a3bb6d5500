using System.Collections;
using Vantix.Platform;

namespace Vantix.Leaderboard;

/// <summary>
/// A small client for the leaderboard server's REST API. A caller fills the form map, names a call
/// path and a method, and polls <see cref="loadingAPI"/> once per frame; when it is clear,
/// <see cref="result_error"/> and <see cref="result"/> hold the outcome. The three change together
/// inside one routine step, so a poller never sees "done" with a stale result.
///
/// One call at a time: a call made while another is loading supersedes it. The earlier routine is
/// stopped (its transfer runs out in the background and its reply is dropped), so the outcome a
/// caller reads is always that of the last call it made: on the stats screen, switching boards
/// quickly shows the board last asked for, not whichever reply came back first.
/// </summary>
public sealed class Brackwell_API : Component
{
    /// <summary>
    /// How long the desktop's HTTP client lets one transfer run. A timed-out call ends as an error
    /// (the leaderboard shows its retry button), so a silent server never leaves the loader spinning.
    /// </summary>
    public static readonly TimeSpan TransferTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The server's base URL, read from <see cref="LeaderboardAddress"/> as each call goes out.</summary>
    public string api_endpoint_1 = "";
    public string request_method = "get";
    public string api_version = "v1";
    public string api_key = "";

    /// <summary>The running stepping routine; kept so a superseding call can stop it.</summary>
    public RoutineHandle? routineHandle { get; set; }

    public IEnumerator? target;
    public bool loadingAPI;
    public bool result_error;

    /// <summary>While loading, the in-flight request; after completion, the reply body or the error text.</summary>
    public object? result;

    /// <summary>The last completed call's HTTP status; 0 when no reply came (see <see cref="result_failure"/>).</summary>
    public int result_status;

    /// <summary>Why the last completed call got no reply, so the caller can tell the player what to do about it.</summary>
    public HttpFailure result_failure;

    /// <summary>The last completed call's Retry-After, as a delay; null when the server did not ask for one.</summary>
    public TimeSpan? result_retry_after;

    public string api_call = "";
    /// <summary>Ordered, because the form goes out in the order its fields were added.</summary>
    public OrderedDictionary<string, string> postArray = new();

    public void SetKey(string key) => api_key = key ?? "";

    public void ClearDictionary()
    {
        postArray = new OrderedDictionary<string, string>();
    }

    /// <summary>A key added twice in one request keeps its first value; the second is logged and dropped.</summary>
    public void AddToDictionary(string key, string val)
    {
        if (!postArray.TryAdd(key, val ?? ""))
        {
            Log("Form field added twice: " + key);
        }
    }

    /// <summary>Base URL, version, "/", call path, "?api_key=" and the key exactly as held (no escaping).</summary>
    public string build_url(string call) => api_endpoint_1 + api_version + "/" + call + "?api_key=" + api_key;

    /// <summary>Only "post" in lower case selects POST; anything else (including "POST") is a GET.</summary>
    public void make_call(string call, string method)
    {
        request_method = method == "post" ? "post" : "get";
        if (loadingAPI && routineHandle is { IsRunning: true })
        {
            Log("Leaderboard call " + api_call + " superseded by " + call);
            StopRoutine(routineHandle);
        }
        loadingAPI = true;
        api_call = call;
        load_api();
    }

    public void load_api()
    {
        target = request_method == "post" ? trigger_api_post() : trigger_api_get();
        routineHandle = StartRoutine(run());
    }

    /// <summary>
    /// Advances <see cref="target"/> once per step and passes on what it produced as this routine's
    /// wait: an in-flight request is waited on until it completes, anything else waits one frame.
    /// </summary>
    public IEnumerator run()
    {
        var request = target;
        if (request == null)
        {
            yield break;
        }
        while (request.MoveNext())
        {
            result = request.Current;
            yield return request.Current;
        }
    }

    /// <summary>
    /// Waits, a frame at a time, while the address is still pending (a local server starting up),
    /// then takes it: a call made in the first moments goes out once the server runs.
    /// </summary>
    private IEnumerator ReadAddress()
    {
        var address = LeaderboardAddress.Of(Engine);
        while (!address.IsKnown)
        {
            yield return null;
        }
        api_endpoint_1 = address.BaseUrl;
    }

    public IEnumerator trigger_api_get()
    {
        for (var wait = ReadAddress(); wait.MoveNext();)
        {
            yield return wait.Current;
        }
        var request = Engine.Http.Get(build_url(api_call));
        yield return request;

        loadingAPI = false;
        result_status = request.StatusCode;
        result_failure = request.Failure;
        result_retry_after = request.RetryAfter;
        if (request.Error.Length > 0)
        {
            result_error = true;
            yield return request.Error;
        }
        else
        {
            result_error = false;
            yield return request.Text;
        }
    }

    public IEnumerator trigger_api_post()
    {
        for (var wait = ReadAddress(); wait.MoveNext();)
        {
            yield return wait.Current;
        }
        var request = Engine.Http.PostForm(build_url(api_call), postArray.ToArray());
        yield return request;

        loadingAPI = false;
        result_status = request.StatusCode;
        result_failure = request.Failure;
        result_retry_after = request.RetryAfter;
        if (request.IsNetworkError || request.IsHttpError)
        {
            result_error = true;
            yield return request.Error;
        }
        else
        {
            result_error = false;
            yield return request.Text;
        }
    }
}
