using System.Text.Json.Serialization;

namespace Vantix.LeaderboardServer.Api;

/// <summary>
/// The answer of GET v1/ping: a liveness check that goes through the same key check and limits as
/// every call but touches no storage, and the yardstick the server's benchmark compares calls with.
/// </summary>
internal sealed record PingReply([property: JsonPropertyName("ok")] bool Ok)
{
    public static PingReply Alive { get; } = new(true);
}
