/*
 * Plays one game headless and keeps its replay and figures for tests to post, upload or alter.
 * Shared triggers Record on first use, which flies the autopilot under the verifier's lock and
 * reads the results from the finished recording and the game's static state. Form and Upload turn
 * the run into request bodies. WithOneFrameChanged, Copy and Bytes derive altered replays and
 * leave the shared run as it is.
 */
using System.Buffers.Text;
using Vantix.Content.Scenes;
using Vantix.Dev;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;
using Vantix.Verification;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>
/// A real run: the game's own scenes in a headless host, the autopilot flying until it gives up,
/// recorded by the game's recorder; with the figures the game posts for it.
/// </summary>
public sealed record RecordedRun(ReplayFile File, byte[] Replay, int Score, int Waves, int Time, int Kills, string KillsLog)
{
    /// <summary>
    /// Lazy lets concurrent first users wait for a single recording; if Record throws, the same
    /// exception is given to later users too.
    /// </summary>
    private static readonly Lazy<RecordedRun> First = new(() => Record(5));

    /// <summary>One run for the whole test process: recording is most of a test's time.</summary>
    public static RecordedRun Shared => First.Value;

    /// <summary>The run's score post (a new player unless one is given).</summary>
    public ScoreForm Form(Identity? player, string idempotencyKey)
    {
        var form = (player is null ? ScoreForm.New(Score) : ScoreForm.For(player, Score))
            .With("waves", Waves.ToString()).With("time", Time.ToString()).With("kills", Kills.ToString())
            .With("playerShipIndex", File.ShipIndex.ToString()).With("ability", File.AbilityIndex.ToString())
            .With("kills_log", KillsLog).With("idempotency_key", idempotencyKey);
        return form;
    }

    /// <summary>
    /// Base64url has no plus, slash or padding, so form encoding leaves the text unchanged: 3
    /// replay bytes become 4 characters.
    /// </summary>
    public static FormUrlEncodedContent Upload(Identity player, string idempotencyKey, byte[] replay) => new(
    [
        new("player_id", player.Id.ToString()), new("player_key", player.Key), new("idempotency_key", idempotencyKey),
        new("replay", Base64Url.EncodeToString(replay)),
    ]);

    /// <summary>The same run's bytes with the input of one frame in the middle changed (the ship pushed left), its recorded end kept.</summary>
    public byte[] WithOneFrameChanged()
    {
        // The log is decoded and recorded again frame by frame, with times and focus passed on, so
        // the result is still a readable log that differs in one input.
        var reader = new FrameLogReader(File.Frames);
        var log = new FrameLog();
        var input = new InputFrame();
        var changeAt = File.FrameCount / 2;
        while (reader.Next())
        {
            // One InputFrame serves the whole loop, so it is emptied before the next frame is
            // filled in.
            input.Clear();
            reader.Fill(input);
            // Flips the key: pressed if it was up, released if it was held. With 9001 frames the
            // change falls on frame 4500.
            if (reader.Frame == changeAt) input.Held[(int)Key.Left] = !input.Held[(int)Key.Left];
            log.Record(reader.FrameSeconds, input, reader.Focused);
        }
        return Bytes(Copy(File, log.Bytes.ToArray()));
    }

    /// <summary>
    /// A null argument keeps the source's value. Properties are copied by name, so one added to
    /// ReplayFile must be added here too or copies lose it. A given frameCount is not compared with
    /// the frames.
    /// </summary>
    public static ReplayFile Copy(ReplayFile file, byte[]? frames = null, int? frameCount = null, string? build = null) => new()
    {
        Build = build ?? file.Build,
        Started = file.Started,
        ModeVantix = file.ModeVantix,
        ShipIndex = file.ShipIndex,
        AbilityIndex = file.AbilityIndex,
        AudioEffectsOn = file.AudioEffectsOn,
        Kind = file.Kind,
        StartWave = file.StartWave,
        StartBoss = file.StartBoss,
        ScreenSize = file.ScreenSize,
        Start = file.Start,
        EndedWithScene = file.EndedWithScene,
        FrameCount = frameCount ?? file.FrameCount,
        Outcome = file.Outcome,
        Frames = frames ?? file.Frames,
        RealSeconds = file.RealSeconds,
    };

    public static byte[] Bytes(ReplayFile file)
    {
        using var stream = new MemoryStream();
        file.Write(stream);
        return stream.ToArray();
    }

    private static RecordedRun Record(ulong seed)
    {
        // The game keeps its state in static fields, so the whole run, including reading the
        // results, stays under the gate that ReplayVerifier exposes for game code.
        lock (ReplayVerifier.GameCodeGate)
        {
            // Statics outlive a run in the same process; without this reset, earlier scores and
            // kills would count towards this one.
            GameController.score = GameController.wavesCount = GameController.killCount = 0;
            GameController.timePlayed = 0f;
            GameController.playerAlive = true;
            GameController.kills_log = new Dictionary<int, int>();
            using var host = new HeadlessHost(seed);
            host.Register(GameScenes.Definitions);
            host.Boot();
            var pilot = Autopilot.Attach(host, seed);
            pilot.Modes = AutopilotModes.Normal;
            pilot.SurrenderAfterSeconds = 25f;
            ReplayRecorder? recorder = null;
            // The recorder is looked up until it exists and then kept; while it or its lastReplay
            // is null the run counts as unfinished. The last argument, 18000, bounds the wait.
            Assert.True(host.RunUntil(() => (recorder ??= host.Engine.FindObjectOfType<ReplayRecorder>())?.lastReplay != null, 60 * 60 * 5),
                "the autopilot's run did not end");
            var file = recorder!.lastReplay!;
            // Kills of {1: 3, 4: 2} become "1:3|4:2|", with a bar after the last pair as well; no
            // kills give an empty string.
            var killsLog = string.Concat(GameController.kills_log.Select(pair => $"{pair.Key}:{pair.Value}|"));
            var outcome = file.Outcome;
            Assert.True(outcome.Kills > 0, "the run did not play");
            return new RecordedRun(file, Bytes(file), outcome.Score, outcome.Waves, GameMath.RoundToInt(outcome.TimePlayed), outcome.Kills, killsLog);
        }
    }
}
