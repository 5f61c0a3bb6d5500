/*
 * Pins how scenes change and that a run can be repeated exactly. The tests register
 * SceneDefinitions with a HeadlessHost, boot it into the first one, and request others through
 * Scenes.Load, which takes effect only when the host steps. Small components act as probes:
 * Persistent counts loads across scenes, Marker ticks on a timer that should end with its scene,
 * and Rain spawns random falling bodies whose final state is hashed.
 */
using Vantix.Platform;

namespace Vantix.Platform.Tests;

public class SceneTests
{
    private sealed class Persistent : Component
    {
        public int Loads;

        public override void OnCreate()
        {
            GameObject.KeepAcrossScenes();
            // Subscribed while the first scene is still being laid out, so that scene's own
            // SceneLoaded is counted too.
            Engine.Scenes.SceneLoaded += (_, _) => Loads++;
        }
    }

    private sealed class Marker : Component
    {
        public int Ticks;

        public override void OnStart() => InvokeRepeating(nameof(Tick), 0.1f, 0.1f);

        public void Tick() => Ticks++;
    }

    /// <summary>
    /// A replay takes its run's start state between the old scene's removal and the new layout, and
    /// its outcome while the old scene is still whole: the order of the three notices pins that.
    /// </summary>
    [Fact]
    public void ALoadIsAnnouncedWhileTheOldSceneIsWholeThenBeforeAndAfterTheNewLayout()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Joins the names of the living objects; an empty result, as in "loading 1 Two:", proves
        // the old scene is already gone.
        string Live(Engine e) => string.Join("+", e.Objects.Where(o => o.IsAlive).Select(o => o.Name));
        host.Register(
            new SceneDefinition("One", e => e.Make("one")),
            new SceneDefinition("Two", e => { journal.Add("layout:" + Live(e)); e.Make("two"); }));
        host.Boot();
        var scenes = host.Engine.Scenes;
        // The handlers are attached after Boot, so the load of "One" does not appear in the
        // journal.
        scenes.SceneUnloading += (i, name) => journal.Add($"unloading {i} {name}:{Live(host.Engine)}");
        scenes.SceneLoading += (i, name) => journal.Add($"loading {i} {name}:{Live(host.Engine)}");
        scenes.SceneLoaded += (i, name) => journal.Add($"loaded {i} {name}:{Live(host.Engine)}");

        scenes.Load("Two");
        host.Step();

        Assert.Equal(["unloading 0 One:one", "loading 1 Two:", "layout:", "loaded 1 Two:two"], journal);
    }

    [Fact]
    public void LoadsHappenAtTheEndOfTheFrameAndKeepOnlySurvivors()
    {
        using var host = new HeadlessHost();
        Persistent? keeper = null;
        host.Register(
            new SceneDefinition("Splash", e => keeper = e.Make("store").AddComponent<Persistent>()),
            new SceneDefinition("Start", e => e.Make("start").AddComponent<Marker>()),
            new SceneDefinition("Game", e => e.Make("game").AddComponent<Marker>()));
        host.Boot();
        Assert.Equal(0, host.Engine.Scenes.CurrentIndex);

        Assert.True(host.Engine.Scenes.Load("Start"));
        // An unknown name returns false and must not cancel the pending load of "Start", which
        // still happens at the next Step.
        Assert.False(host.Engine.Scenes.Load("Nowhere"));
        Assert.Equal(0, host.Engine.Scenes.CurrentIndex); // not yet
        host.Step();
        Assert.Equal("Start", host.Engine.Scenes.CurrentName);
        host.RunSeconds(1f);
        var start = host.Engine.FindObjectOfType<Marker>()!;
        // A tick every 0.1 s gives about ten in a second; asking for more than five leaves room
        // for start-up and rounding.
        Assert.True(start.Ticks > 5);

        // Load also takes an index: 1 + 1 = 2 is "Game".
        host.Engine.Scenes.Load(host.Engine.Scenes.CurrentIndex + 1);
        host.Step();
        Assert.Equal(2, host.Engine.Scenes.CurrentIndex);
        Assert.False(start.GameObject.IsAlive);
        Assert.True(keeper!.GameObject.IsAlive);
        Assert.Equal(3, keeper.Loads); // the splash itself, then Start and Game
        Assert.Equal("game", host.Engine.FindObjectOfType<Marker>()!.GameObject.Name);
        host.Step();
        Assert.Equal(1, host.Engine.Scheduler.Count); // the old marker's repeating call died with it
    }

    [Fact]
    public void SameSeedAndInputGiveTheSameWorldHash()
    {
        // Builds a whole new host for each call, so equal hashes cannot come from shared world
        // state.
        static ulong Run(ulong seed)
        {
            using var host = new HeadlessHost(seed);
            host.Register(new SceneDefinition("Rain", e => e.Make("rain").AddComponent<Rain>()));
            host.Boot();
            // Rain spawns only while Left is held; without this the worlds would stay empty of
            // drops and the seeds would not show.
            host.Input.Hold(Key.Left);
            host.RunFrames(240);
            return host.HashWorld();
        }
        // Both checks are needed: a hash that ignored the world would pass the first and fail the
        // second.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    private sealed class Rain : Component
    {
        private static readonly ObjectTemplate Drop = new("drop", go =>
        {
            go.AddComponent<Rigidbody>();
            go.AddComponent<CircleCollider>().Radius = 0.2f;
        });

        public override void OnUpdate()
        {
            // Spawning on every fifth frame ties the drops to the frame count and not to the wall
            // clock, which keeps runs repeatable.
            if (Input.Held(Key.Left) && Engine.Time.FrameCount % 5 == 0)
            {
                var d = Spawn(Drop, new System.Numerics.Vector3(Random.Range(-4f, 4f), 8, 0));
                d.GetComponent<Rigidbody>()!.Velocity = new System.Numerics.Vector2(Random.Range(-1f, 1f), -Random.Range(2f, 6f));
                Remove(d, 2f);
            }
        }
    }
}
