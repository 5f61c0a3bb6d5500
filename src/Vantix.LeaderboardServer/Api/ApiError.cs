using System.Text.Json.Serialization;

namespace Vantix.LeaderboardServer.Api;

/// <summary>Body of every refusal: a short, fixed or field-naming text that never echoes input.</summary>
internal sealed record ApiError([property: JsonPropertyName("error")] string Error);
