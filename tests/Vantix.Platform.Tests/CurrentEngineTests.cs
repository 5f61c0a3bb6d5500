/*
 * Checks which engine Engine.Current names while hosts step, nested on one thread or side by side
 * on two. A Watcher component records the current engine twice per update, before and after
 * optionally stepping another host, and the tests compare those records with the host that owns
 * the watcher.
 */
using Vantix.Platform;

namespace Vantix.Platform.Tests;

public class CurrentEngineTests
{
    /// <summary>Notes which engine is current in its own steps, and steps an inner engine from inside its own.</summary>
    private sealed class Watcher : Component
    {
        public readonly List<Engine?> Seen = new();
        public HeadlessHost? Inner;

        public override void OnUpdate()
        {
            Seen.Add(Engine.Current);
            // Stepping between the two records shows whether the outer engine is current again
            // once the nested step returns.
            Inner?.Step();
            Seen.Add(Engine.Current);
        }
    }

    [Fact]
    public void An_engine_stepped_inside_another_is_current_only_for_its_own_step()
    {
        Watcher? outer = null;
        Watcher? inner = null;
        using var innerHost = TestWorld.Create(e => inner = e.Make("inner").AddComponent<Watcher>());
        using var outerHost = TestWorld.Create(e => outer = e.Make("outer").AddComponent<Watcher>());
        // The engine made last is this flow's until another is stepped.
        Assert.Same(outerHost.Engine, Engine.Current);
        outer!.Inner = innerHost;

        outerHost.Step();

        Assert.Equal([outerHost.Engine, outerHost.Engine], outer.Seen);
        Assert.Equal([innerHost.Engine, innerHost.Engine], inner!.Seen);
        Assert.Same(outerHost.Engine, Engine.Current);
        // Not nested this time, so the inner engine stays current after its step.
        innerHost.Step();
        Assert.Same(innerHost.Engine, Engine.Current);
    }

    [Fact]
    public void Engines_stepped_on_two_threads_at_once_each_see_their_own()
    {
        const int Frames = 300;
        using var together = new Barrier(2);
        var wrong = new int[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            Watcher? w = null;
            using var host = TestWorld.Create(e => w = e.Make("w").AddComponent<Watcher>());
            for (var f = 0; f < Frames; f++)
            {
                // Lines the threads up before each frame, so that their steps are likely to
                // overlap.
                together.SignalAndWait();
                host.Step();
            }
            // 300 frames must give 600 records; a different total adds one, so a watcher that
            // recorded nothing cannot pass.
            wrong[i] = w!.Seen.Count(e => e != host.Engine) + (w.Seen.Count == 2 * Frames ? 0 : 1);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal([0, 0], wrong);
    }
}
