using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Vantix.LeaderboardServer.Storage;

namespace Vantix.LeaderboardServer.Api;

/// <summary>
/// GET /healthz: the process answers. GET /readyz: the storage answers and the boards are loaded,
/// else 503 with the reason. Neither needs the game's key nor counts against any limit: a load
/// balancer or an orchestrator asks them every few seconds from one address.
/// </summary>
internal static class HealthEndpoints
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    // A probe storm (every balancer of a fleet) costs the database one query a second at most.
    private static readonly TimeSpan ProbeReuse = TimeSpan.FromSeconds(1);

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/healthz", () => Results.Json(new HealthReply("ok", null), LeaderboardJsonContext.Default.HealthReply));
        var gate = new SemaphoreSlim(1, 1);
        (long At, string? Reason) last = (long.MinValue, null);
        routes.MapGet("/readyz", async (HttpContext context) =>
        {
            var store = routes.ServiceProvider.GetRequiredService<LeaderboardStore>();
            var time = TimeProvider.System;
            string? reason;
            if (!store.Boards.Loaded)
            {
                reason = "boards not loaded";
            }
            else
            {
                await gate.WaitAsync(context.RequestAborted);
                try
                {
                    if (time.GetElapsedTime(last.At) >= ProbeReuse || last.At == long.MinValue)
                        last = (time.GetTimestamp(), await store.ProbeAsync(ProbeTimeout, context.RequestAborted));
                    reason = last.Reason;
                }
                finally
                {
                    gate.Release();
                }
            }
            return reason is null
                ? Results.Json(new HealthReply("ready", null), LeaderboardJsonContext.Default.HealthReply)
                : Results.Json(new HealthReply("not ready", reason), LeaderboardJsonContext.Default.HealthReply, statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }
}

internal sealed record HealthReply(
    [property: System.Text.Json.Serialization.JsonPropertyName("status")] string Status,
    [property: System.Text.Json.Serialization.JsonPropertyName("reason")] string? Reason);
