namespace Vantix.Platform;

/// <summary>GET and form POST with completion observed on the main thread.</summary>
public interface IHttpClient
{
    HttpRequest Get(string url);

    HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form);

    /// <summary>Main thread, once per frame: publishes transfers that completed in the background.</summary>
    void Poll();
}
