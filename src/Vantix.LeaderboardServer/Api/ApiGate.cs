using Microsoft.AspNetCore.Http;

namespace Vantix.LeaderboardServer.Api;

/// <summary>
/// Runs before every /v1 call: the per-address limit (before the key, so floods of wrong keys are
/// limited too), then the API key. Nothing here is counted per key: every game of a build shares
/// it, so a budget per key would let a flood from a few addresses lock out every player.
/// </summary>
internal sealed class ApiGate(ApiKeyGate keys, RequestLimiter limiter)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (!context.Request.Path.StartsWithSegments("/v1"))
        {
            await next(context);
            return;
        }
        var address = ClientAddress(context);
        if (!limiter.TryAddress(address, out var retryAfter))
        {
            await ApiReplies.TooManyRequests(context, retryAfter).ExecuteAsync(context);
            return;
        }
        var presented = context.Request.Query["api_key"];
        var keyIndex = presented.Count == 1 ? keys.Find(presented[0]) : -1;
        if (keyIndex < 0)
        {
            await ApiReplies.WrongApiKey.ExecuteAsync(context);
            return;
        }
        await next(context);
    }

    public static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
