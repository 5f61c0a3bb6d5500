using System.Text.Json.Serialization;

namespace Vantix.LeaderboardServer.Api;

// The default encoder escapes <, >, &, quotes and non-ASCII, so stored text reaches a client as data.
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(BoardReply))]
[JsonSerializable(typeof(ApiError))]
[JsonSerializable(typeof(PingReply))]
[JsonSerializable(typeof(HealthReply))]
internal sealed partial class LeaderboardJsonContext : JsonSerializerContext;
