using System.Net.Http;
using System.Text.Json;
using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Dev;
using Vantix.Leaderboard;
using Vantix.LeaderboardServer.Hosting;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;
using Vantix.Verification;

namespace Vantix.Tests.Leaderboard;

/// <summary>
/// The whole way of a run's replay: the game's real scenes played by the autopilot post the score to
/// a real server, the game uploads the run's replay once the post is answered, and the server
/// plays it again and marks the board's row verified.
/// </summary>
public sealed class ReplayUploadTests : IAsyncLifetime
{
    private const string ApiKey = "test-build-key_2";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantix-replay-upload-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return Task.CompletedTask;
    }

    private Task<LeaderboardServerHandle> StartServerAsync()
    {
        var options = new LeaderboardServerOptions { DatabasePath = Path.Combine(_folder, "leaderboard.db"), ApiKeys = [ApiKey] };
        options.Verification.Enabled = true;
        options.Verification.PollMilliseconds = 20;
        return LeaderboardServerHost.StartAsync(options);
    }

    [Fact]
    public async Task A_played_run_is_posted_uploaded_and_verified_and_its_row_marked()
    {
        byte[] sent;
        await using var verifier = await StartServerAsync();
        // The game and the verifier share the run's class-wide counters: the server plays the
        // replay only once the game has stopped (an embedded server never verifies).
        lock (ReplayVerifier.GameCodeGate)
        {
            using var http = new SystemHttpClient(TimeSpan.FromSeconds(10));
            sent = PlayAndUpload(http, verifier.BaseUrl);
        }
        using var client = new HttpClient { BaseAddress = verifier.BaseAddress };
        string marked = "0";
        for (var i = 0; i < 600 && marked == "0"; i++)
        {
            await Task.Delay(50);
            using var board = JsonDocument.Parse(await client.GetStringAsync("v1/corvane/top/1/?api_key=" + ApiKey));
            marked = board.RootElement.TryGetProperty("verified", out var column) ? column.GetString()! : "0";
        }
        Assert.NotEqual("0", marked);
        var replay = await client.GetByteArrayAsync($"v1/corvane/replays/{marked}?api_key={ApiKey}");
        Assert.Equal(sent, replay);
    }

    /// <summary>Plays a run to its finish screen with the given leaderboard and waits until its replay went up; the bytes sent.</summary>
    private byte[] PlayAndUpload(IHttpClient http, string baseUrl)
    {
        GameController.score = GameController.wavesCount = GameController.killCount = 0;
        GameController.timePlayed = 0f;
        GameController.kills_log = new Dictionary<int, int>();
        using var host = new HeadlessHost(21, Path.Combine(_folder, "game"), http,
            services: new ServiceSet { new BuildSettings { LeaderboardBaseUrl = baseUrl, DeviceKey = ApiKey } });
        host.Register(GameScenes.Definitions);
        host.Boot();
        var pilot = Autopilot.Attach(host, 21);
        pilot.Modes = AutopilotModes.Normal;
        pilot.SurrenderAfterSeconds = 20f;
        PendingReplaySender? sender = null;
        var queued = false;
        string? uploaded = null;
        byte[]? copy = null;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (DateTime.UtcNow < deadline)
        {
            host.Step();
            // Headless frames take no real time; the finish screen waits for the post's answer
            // only so many frames, so there frames are let take a little.
            if (host.Engine.Scenes.CurrentName == "Finish" || queued)
            {
                Thread.Sleep(2);
            }
            sender ??= host.Engine.FindObjectOfType<PendingReplaySender>();
            if (sender == null)
            {
                continue;
            }
            if (!queued && sender.Queue.Count > 0)
            {
                queued = true;
                uploaded = Path.Combine(sender.CopiesFolder, sender.Queue.Items[0].ReplayFile);
                copy = File.ReadAllBytes(uploaded);
            }
            if (queued && sender.Queue.Count == 0 && !sender.Sending)
            {
                Assert.True(host.Log.Lines.Any(line => line.Contains("Replay uploaded for verification (202)")),
                    string.Join("\n", host.Log.Lines.Where(line => line.Contains("eplay") || line.Contains("core") || line.Contains("eaderboard")).TakeLast(30)));
                Assert.False(File.Exists(uploaded), "the sent copy was kept");
                return copy!;
            }
        }
        throw new TimeoutException("the run's replay was not uploaded within 120 s; log: " + string.Join("\n", host.Log.Lines.TakeLast(30)));
    }
}
