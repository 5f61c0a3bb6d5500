using System.Text.Json.Serialization;

namespace Vantix.LeaderboardServer.Verification;

[JsonSerializable(typeof(ReplayStatusReply))]
internal sealed partial class VerificationJsonContext : JsonSerializerContext;
