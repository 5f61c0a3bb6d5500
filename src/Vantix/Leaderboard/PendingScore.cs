namespace Vantix.Leaderboard;

/// <summary>
/// One kept score post: its call path ("corvane/endgame/1/"), its form in field order, when it was
/// kept (UTC), and whether a try may have reached the server (a time-out or a server fault, not a
/// refused connection): such a post must go out again exactly as it was, for the server to know it.
/// </summary>
public sealed record PendingScore(string Path, IReadOnlyList<KeyValuePair<string, string>> Form, DateTime QueuedAt, bool MayHaveArrived = false)
{
    public const string KeyField = "idempotency_key";

    public string? IdempotencyKey => Field(KeyField) is { Length: > 0 } key ? key : null;

    public string? Field(string name)
    {
        foreach (var (k, v) in Form)
        {
            if (k == name)
            {
                return v;
            }
        }
        return null;
    }

    /// <summary>A copy with some fields set to other values (the rest, and their order, as they were).</summary>
    public PendingScore With(params (string Name, string Value)[] changes) => this with
    {
        Form = Form.Select(f => changes.FirstOrDefault(c => c.Name == f.Key) is { Name: not null } c ? new KeyValuePair<string, string>(f.Key, c.Value) : f).ToArray(),
    };
}
