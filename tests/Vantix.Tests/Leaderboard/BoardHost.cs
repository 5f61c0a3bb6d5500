using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Content.Screens;
using Vantix.Data;
using Vantix.Leaderboard;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;

namespace Vantix.Tests.Leaderboard;

/// <summary>
/// A small real layout with the leaderboard: the data store, optionally the finish scene's run
/// controller, a canvas and the panel the screens use, over a given HTTP client. The run the test set
/// up before making it (the counters of its flow) is handed to the host's engine, as a play scene
/// leaves its run to the finish scene.
/// </summary>
public sealed class BoardHost : IDisposable
{
    public const string Base = "http://lb.test/";
    public const string Key = "key-1";

    /// <param name="address">A leaderboard address the host publishes later; null: <paramref name="baseUrl"/>, known from the start.</param>
    public BoardHost(IHttpClient http, bool withRunController = false, string baseUrl = Base, Action<DataController>? data = null,
        LeaderboardAddress? address = null)
    {
        var services = new ServiceSet { new BuildSettings { LeaderboardBaseUrl = baseUrl }, GameScenes.Replay };
        if (address != null)
        {
            services.Add(address);
        }
        var run = RunState.Current.Snapshot();
        Host = new HeadlessHost(seed: 1, http: http, services: services);
        RunState.Of(Host.Engine).Restore(run);
        Host.Register(new SceneDefinition("Board", engine =>
        {
            Layers.Apply(engine);
            var store = engine.CreateObject("DataController").AddComponent<DataController>();
            store.device_key = Key;
            store.device_id = 7;
            store.game_version = "0.3.0";
            store.playerName = "ACE";
            data?.Invoke(store);
            var canvas = SceneParts.Canvas(engine, "Canvas");
            Board = LeaderboardTemplates.AddPanel(canvas, 0f, 200f, 660f, 900f);
            if (withRunController)
            {
                engine.CreateObject("GameController").AddComponent<GameController>().arcadeMode = false;
            }
        }));
        Host.Boot("Board");
        Host.Step();
        Data = Host.Engine.FindObjectOfType<DataController>()!;
    }

    public HeadlessHost Host { get; }

    public ScoreBoard Board { get; private set; } = null!;

    public Brackwell_API Api => Board.brackwell_api!;

    public DataController Data { get; }

    public UiText Loader => Board.scoreBoardLoader!;

    public UiButton Retry => Board.apiLoadRetry!;

    /// <summary>
    /// Leaves out rows already marked for removal, so old rows are not counted beside those that
    /// replace them.
    /// </summary>
    public List<GameObject> Rows() =>
        Board.scoreBoardRows_parent!.Children.Select(t => t.GameObject).Where(g => g.IsAlive && !g.IsRemovalPending).ToList();

    public static UiText Label(GameObject row, string name) => row.Transform.Find(name)!.GameObject.GetComponent<UiText>()!;

    /// <summary>
    /// The order is fixed as rank, name, score, waves, and tests compare against it. A row without
    /// one of these labels makes Label throw.
    /// </summary>
    public static string[] Texts(GameObject row) =>
        new[] { "PlayerRank", "PlayerName", "PlayerScore", "PlayerWaves" }.Select(n => Label(row, n).Text).ToArray();

    public void Dispose() => Host.Dispose();
}
