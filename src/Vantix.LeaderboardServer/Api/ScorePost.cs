using Microsoft.AspNetCore.Http;

namespace Vantix.LeaderboardServer.Api;

/// <summary>A score post whose every field has been checked.</summary>
internal sealed record ScorePost(
    int PlayerId,
    string PlayerKey,
    string PlayerName,
    int DeviceId,
    int Score,
    int Waves,
    int TimeSeconds,
    int Kills,
    int ShipIndex,
    string KillsLog,
    int Ability,
    string GameVersion,
    string? IdempotencyKey)
{
    public const int MinIdempotencyKeyLength = 16;
    public const int MaxIdempotencyKeyLength = 64;

    public const int MaxNameLength = 12;
    public const int MaxKillsLogLength = 2048;
    public const int MaxGameVersionLength = 32;

    /// <summary>
    /// Reads the twelve fields of the game's score post. All must be present; the player key, the
    /// kill log and the game version may be empty.
    /// </summary>
    public static ScorePost? Parse(IFormCollection form, out string? error)
    {
        var fields = new FormFields(form);
        var post = new ScorePost(
            PlayerId: fields.Int("player_id", 0, int.MaxValue),
            PlayerKey: fields.Text("player_key", required: true) ?? "",
            PlayerName: fields.Text("player_name", required: true) ?? "",
            DeviceId: fields.Int("device_id", int.MinValue, int.MaxValue),
            // A run's score can end below zero (each volley costs a little score).
            Score: fields.Int("score", int.MinValue, int.MaxValue),
            Waves: fields.Int("waves", 0, int.MaxValue),
            TimeSeconds: fields.Int("time", 0, int.MaxValue),
            Kills: fields.Int("kills", 0, int.MaxValue),
            // -1 is the game's "no ship selected", which a normal-mode run can carry.
            ShipIndex: fields.Int("playerShipIndex", -1, 5),
            KillsLog: fields.Text("kills_log", required: true) ?? "",
            Ability: fields.Int("ability", -1, 5),
            GameVersion: fields.Text("game_version", required: true) ?? "",
            // Optional: a client that sends one may send the same post again after a lost reply.
            IdempotencyKey: fields.Text("idempotency_key", required: false) is { Length: > 0 } key ? key : null);

        if (fields.Error is null && !IsValidName(post.PlayerName))
            fields.Fail($"player_name must be 1 to {MaxNameLength} of A-Z a-z 0-9 space - _ . ! ? * # +");
        if (fields.Error is null && !IsValidKillsLog(post.KillsLog))
            fields.Fail("kills_log must be id:count| repeated, each id once");
        if (fields.Error is null && !IsValidGameVersion(post.GameVersion))
            fields.Fail($"game_version must be at most {MaxGameVersionLength} printable ASCII characters");

        if (fields.Error is null && post.IdempotencyKey is { } idempotencyKey && !IsValidIdempotencyKey(idempotencyKey))
            fields.Fail($"idempotency_key must be {MinIdempotencyKeyLength} to {MaxIdempotencyKeyLength} of A-Z a-z 0-9 - _");

        error = fields.Error;
        return error is null ? post : null;
    }

    /// <summary>
    /// The game's keyboard makes three-character names of letters, digits and spaces. The server
    /// allows a little more, but never "|" (the reply's column separator), quotes, markup or
    /// control characters. Leading, trailing and all-space names are the game's own and are kept.
    /// </summary>
    public static bool IsValidName(string name)
    {
        if (name.Length is < 1 or > MaxNameLength) return false;
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not (' ' or '-' or '_' or '.' or '!' or '?' or '*' or '#' or '+'))
                return false;
        }
        return true;
    }

    /// <summary>The kill log's text form: per entry the enemy id, ":", the count and "|".</summary>
    public static bool IsValidKillsLog(string log)
    {
        if (log.Length > MaxKillsLogLength) return false;
        if (log.Length == 0) return true;
        if (!log.EndsWith('|')) return false;
        var seen = new HashSet<int>();
        foreach (var entry in log[..^1].Split('|'))
        {
            var colon = entry.IndexOf(':');
            if (colon < 0) return false;
            if (!FormFields.TryParseInteger(entry[..colon], out var id)) return false;
            if (!FormFields.TryParseInteger(entry[(colon + 1)..], out var count) || count < 0) return false;
            if (!seen.Add(id)) return false;
        }
        return true;
    }

    /// <summary>A GUID in any of its plain forms fits; short keys are refused because a key that
    /// made a player is as good as that player's identity to whoever presents it.</summary>
    public static bool IsValidIdempotencyKey(string key) =>
        key.Length is >= MinIdempotencyKeyLength and <= MaxIdempotencyKeyLength
        && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static bool IsValidGameVersion(string version) =>
        version.Length <= MaxGameVersionLength && version.All(c => c is >= ' ' and <= '~');
}
