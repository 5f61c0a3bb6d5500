using Vantix.Leaderboard;
using Vantix.Platform;

namespace Vantix.Tests.Leaderboard;

/// <summary>What a kept score is sent to, and what takes it out of the queue, with every reply chosen by the test.</summary>
public sealed class KeptPostTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantix-kept-" + Guid.NewGuid().ToString("N"));
    private readonly FakeHttpClient _http = new();

    public KeptPostTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string QueueFile => Path.Combine(_folder, PendingScores.FileName);

    private void WriteQueue(string path) => File.WriteAllText(QueueFile, System.Text.Json.JsonSerializer.Serialize(new
    {
        version = 1,
        posts = new[] { new { path, queuedAt = "2026-12-24T10:00:00Z", form = new[] { new[] { "score", "5" }, new[] { PendingScore.KeyField, "abcdefghijklmnop" } } } },
    }));

    private BoardHost Launch() => new(_http, data: d => d.Engine.CreateObject("PendingScores").AddComponent<PendingScoreSender>().folder = _folder);

    private static PendingScoreSender Sender(BoardHost game) => game.Host.Engine.FindObjectOfType<PendingScoreSender>()!;

    public static TheoryData<string, int?> KeptPaths => new()
    {
        { "corvane/endgame/1/", 1 },
        { "corvane/endgame/2/", 2 },
        { "corvane/endgame/%2e%2e/%2e%2e/admin", null },
        { "corvane/endgame/%2E%2E/stats/1/", null },
        { "corvane/endgame/1/%2e%2e/%2e%2e/", null },
        { "corvane/endgame/1/#", null },
        { "corvane/endgame/1/?api_key=other&", null },
        { "corvane/endgame/1/?score=999999", null },
        { "corvane/endgame/3/", null },
        { "corvane/endgame/0/", null },
        { "corvane/endgame/1", null },
        { "corvane/endgame/1//", null },
        { "corvane/endgame/01/", null },
        { "corvane/endgame/1/ ", null },
        { "Corvane/endgame/1/", null },
        { "corvane/endgame/\uFF11/", null },
        { "corvane/endgame/1/\u0000", null },
        { "corvane/endgame/1/..", null },
        { "corvane/endgame/1/@evil.example/", null },
        { "corvane/endgame//evil.example/", null },
    };

    [Theory]
    [MemberData(nameof(KeptPaths))]
    public void A_kept_post_goes_only_to_the_score_post_address_of_board_1_or_2(string stored, int? board)
    {
        WriteQueue(stored);
        using var game = Launch();
        for (var i = 0; i < 5; i++)
        {
            game.Host.Step();
        }
        if (board is { } b)
        {
            var sent = Assert.Single(_http.Requests);
            Assert.Equal($"{BoardHost.Base}v1/corvane/endgame/{b}/?api_key={BoardHost.Key}", sent.Url);
            Assert.Equal("abcdefghijklmnop", sent.Form.Single(f => f.Key == PendingScore.KeyField).Value);
            return;
        }
        Assert.Empty(_http.Requests);
        Assert.Equal(0, Sender(game).Queue.Count);
        var aside = Assert.Single(Directory.GetFiles(_folder, PendingScores.FileName + ".damaged-*"));
        Assert.Contains(game.Host.Log.Lines, l => l.Contains("not a score post of board 1 or 2") && l.Contains(aside));
    }
}
