using Microsoft.AspNetCore.Builder;

namespace Vantix.LeaderboardServer.Hosting;

/// <summary>A running in-process server. Disposing it stops it after in-flight posts are stored.</summary>
public sealed class LeaderboardServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal LeaderboardServerHandle(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the game's client uses as its base URL; it ends with "/".</summary>
    public Uri BaseAddress { get; }

    public string BaseUrl => BaseAddress.AbsoluteUri;

    internal IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
