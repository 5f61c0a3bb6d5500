using System.Net.Http;

namespace Vantix.Platform;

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
