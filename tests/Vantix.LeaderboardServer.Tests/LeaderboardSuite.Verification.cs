using System.Net;
using System.Text.Json;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>Replays uploaded after their score posts, played again by the server and compared with what was posted.</summary>
public abstract partial class LeaderboardSuite
{
    private static void Verifying(LeaderboardServerOptions options)
    {
        options.Verification.Enabled = true;
        options.Verification.PollMilliseconds = 20;
    }

    /// <summary>Posts the run (as a new player unless one is given) and uploads the replay; returns the player and the upload's reply.</summary>
    private static async Task<(Identity Player, string Key, HttpResponseMessage Upload)> PostAndUploadAsync(TestServer server, ScoreForm form,
        byte[] replay, Identity? player = null, string? key = null)
    {
        key ??= Guid.NewGuid().ToString("N");
        var reply = await server.PostScoreAsync(1, form.With("idempotency_key", key));
        player ??= Identity.Parse(reply.Player!);
        var upload = await server.PostAsync("corvane/replays/", RecordedRun.Upload(player, key, replay));
        return (player, key, upload);
    }

    private static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return document.RootElement.Clone();
    }

    /// <summary>Waits for the verifier's result of an entry (bounded: a run of half a minute verifies in well under a second).</summary>
    private static async Task<JsonElement> SettledAsync(TestServer server, string entry)
    {
        for (var i = 0; i < 600; i++)
        {
            using var response = await server.Client.GetAsync(TestServer.Url($"corvane/replays/{entry}/status"));
            var status = await ReadJsonAsync(response);
            if (status.GetProperty("status").GetString() is not ("queued" or "running")) return status;
            await Task.Delay(50);
        }
        throw new TimeoutException("entry " + entry + " was not verified within 30 s");
    }

    [StoreFact]
    public async Task A_recorded_run_uploads_verifies_and_can_be_downloaded()
    {
        var run = RecordedRun.Shared;
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, Verifying);

        var (_, _, upload) = await PostAndUploadAsync(server, run.Form(null, ""), run.Replay);
        Assert.Equal(HttpStatusCode.Accepted, upload.StatusCode);
        var entry = (await ReadJsonAsync(upload)).GetProperty("entry").GetString()!;
        var settled = await SettledAsync(server, entry);

        Assert.Equal("verified", settled.GetProperty("status").GetString());
        using var download = await server.Client.GetAsync(TestServer.Url($"corvane/replays/{entry}"));
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(run.Replay, await download.Content.ReadAsByteArrayAsync());
        Assert.Equal(run.Score, (await server.BoardAsync("corvane/top/1/")).Rows.Single().Score);
    }

    /// <summary>
    /// Replays that are not the posted run: its inputs edited with the recorded end kept, and the
    /// true replay of a post whose figures or choices are one off. Each is rejected with its reason
    /// and leaves every board, while the honest run posted beside them stays.
    /// </summary>
    [StoreFact]
    public async Task Forged_inputs_and_figures_one_off_are_rejected_and_leave_the_boards()
    {
        var run = RecordedRun.Shared;
        var cases = new (string What, Func<ScoreForm, ScoreForm> Post, byte[] Replay, string Reason)[]
        {
            ("one input frame changed", form => form, run.WithOneFrameChanged(), "inputs do not play"),
            ("score + 1", form => form.With("score", (run.Score + 1).ToString()), run.Replay, "score"),
            ("waves + 1", form => form.With("waves", (run.Waves + 1).ToString()), run.Replay, "waves"),
            ("time + 1", form => form.With("time", (run.Time + 1).ToString()), run.Replay, "time"),
            ("kills - 1", form => form.With("kills", (run.Kills - 1).ToString()), run.Replay, "kills"),
            ("a kill more in the log", form => form.With("kills_log", run.KillsLog + "99:1|"), run.Replay, "kill log"),
            ("another ship", form => form.With("playerShipIndex", ((run.File.ShipIndex + 1) % 5).ToString()), run.Replay, "ship"),
            ("another ability", form => form.With("ability", ((run.File.AbilityIndex + 1) % 5).ToString()), run.Replay, "ability"),
        };
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, Verifying);
        var (_, _, honest) = await PostAndUploadAsync(server, run.Form(null, "").With("player_name", "OK"), run.Replay);
        var honestEntry = (await ReadJsonAsync(honest)).GetProperty("entry").GetString()!;

        foreach (var (what, post, replay, reason) in cases)
        {
            var (_, _, upload) = await PostAndUploadAsync(server, post(run.Form(null, "").With("player_name", "BAD")), replay);
            Assert.True(upload.StatusCode == HttpStatusCode.Accepted, what + ": " + await upload.Content.ReadAsStringAsync());
            var settled = await SettledAsync(server, (await ReadJsonAsync(upload)).GetProperty("entry").GetString()!);
            Assert.True(settled.GetProperty("status").GetString() == "rejected", what + ": " + settled);
            Assert.Contains(reason, settled.GetProperty("reason").GetString());
        }

        Assert.Equal("verified", (await SettledAsync(server, honestEntry)).GetProperty("status").GetString());
        foreach (var view in new[] { "corvane/top/1/", "corvane/top/1/weekly", "corvane/top/1/players" })
            Assert.Equal(["OK"], (await server.BoardAsync(view)).Rows.Select(row => row.Name));
        // Still off the boards after a restart, which loads them from the database.
        await server.DisposeAsync();
        await using var again = await TestServer.StartAsync(backend);
        Assert.Equal(["OK"], (await again.BoardAsync("corvane/top/1/")).Rows.Select(row => row.Name));
    }
}
