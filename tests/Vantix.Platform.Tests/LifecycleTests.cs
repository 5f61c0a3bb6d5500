/*
 * Runs small scenes through a simulated host and checks when the engine calls components, when a
 * removal takes hold, and how lookups, messages and transforms behave. A test builds its scene in
 * the callback given to TestWorld.Create, then moves time on with Step or RunFrames, at about 1/60
 * s a frame. Recorder components write entries such as "r.update" (label, then event) to a shared
 * journal list, whose order the asserts compare. The journal is cleared between phases, so an
 * assert sees just the calls made since the last clear.
 */
using System.Numerics;
using Vantix.Platform;

namespace Vantix.Platform.Tests;

public class LifecycleTests
{
    [Fact]
    public void FrameOrderIsCreateEnableStartThenUpdateScheduledRoutineLate()
    {
        var journal = new List<string>();
        Recorder? r = null;
        using var host = TestWorld.Create(e =>
        {
            r = e.Make("a").AddComponent<Recorder>();
            // The journal is set after AddComponent, yet "r.create" still lands in it: creation
            // calls wait until the scene callback has returned.
            r.Journal = journal;
        });
        Assert.Equal(["r.create", "r.enable"], journal);
        journal.Clear();

        // Even with a delay of 0 the call is queued, not made here; it comes in the next frame,
        // between update and the routine's second step.
        r!.Invoke(nameof(Recorder.Scheduled), 0f);
        r.StartRoutine(r.Routine());
        Assert.Equal(["r.routine0"], journal); // the first step runs inside StartRoutine
        journal.Clear();

        host.Step();
        Assert.Equal(["r.start", "r.update", "r.scheduled", "r.routine1", "r.late"], journal);
    }

    [Fact]
    public void SpawnRunsCreationCallsOfTheWholeTreeBeforeReturning()
    {
        var journal = new List<string>();
        var template = new ObjectTemplate("ship", root =>
        {
            root.AddComponent<Recorder>().Journal = journal;
            var child = root.Engine.CreateObject("shield", root.Transform);
            var rc = child.AddComponent<Recorder>();
            rc.Journal = journal;
            rc.Label = "c";
            // Hiding the child while the template is still being built keeps "c.enable" out of the
            // journal, though "c.create" still comes.
            child.SetActive(false);
        });
        using var host = TestWorld.Create(_ => { });
        var ship = host.Engine.Spawn(template, new Vector3(1, 2, 3));

        // The hidden child is created but not enabled.
        Assert.Equal(["r.create", "r.enable", "c.create"], journal);
        Assert.Equal(new Vector3(1, 2, 3), ship.Transform.Position);
        Assert.NotNull(ship.Transform.Find("shield"));

        journal.Clear();
        // No frame has run since Spawn, so both starts are still due; the child's enable has to
        // come before them.
        ship.Transform.Find("shield")!.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(["c.enable", "r.start", "c.start", "r.update", "c.update", "r.late", "c.late"], journal);
    }

    [Fact]
    public void SceneObjectsFindEachOtherDuringCreationWhateverTheirOrder()
    {
        Finder? finder = null;
        using var host = TestWorld.Create(e =>
        {
            // The Finder is made before the Recorder it looks for, so its OnCreate succeeds only
            // if creation calls wait for the whole scene to exist.
            finder = e.Make("first").AddComponent<Finder>();
            e.Make("second").AddComponent<Recorder>();
        });
        Assert.NotNull(finder!.Found);
    }

    private sealed class Finder : Component
    {
        public Recorder? Found;

        public override void OnCreate() => Found = FindObjectOfType<Recorder>();
    }

    [Fact]
    public void LookupReturnsTheFirstMadeActiveObjectAndSkipsHiddenOnes()
    {
        using var host = TestWorld.Create(e =>
        {
            // The hidden object is made first, so a lookup that ignored the active state would
            // return it instead of "one".
            var hidden = e.Make("hidden");
            hidden.AddComponent<Recorder>().Label = "hidden";
            hidden.SetActive(false);
            e.Make("one").AddComponent<Recorder>().Label = "one";
            e.Make("two").AddComponent<Recorder>().Label = "two";
        });
        Assert.Equal("one", host.Engine.FindObjectOfType<Recorder>()!.Label);
    }

    [Fact]
    public void RemovalWaitsForTheEndOfTheFrameAndTakesChildrenSchedulesAndRoutines()
    {
        var journal = new List<string>();
        GameObject? parent = null;
        Recorder? child = null;
        using var host = TestWorld.Create(e =>
        {
            parent = e.Make("parent");
            parent.AddComponent<Recorder>().Journal = journal;
            var c = e.CreateObject("child", parent.Transform);
            child = c.AddComponent<Recorder>();
            child.Journal = journal;
            child.Label = "c";
        });
        host.Step();
        child!.InvokeRepeating(nameof(Recorder.Scheduled), 0.1f, 0.1f);
        child.StartRoutine(Forever(journal));
        journal.Clear();

        // Remove only marks the object: it stays alive until the Step below ends, and the child
        // goes with it.
        host.Engine.Remove(parent!);
        host.Engine.Remove(parent!); // removing twice is harmless
        Assert.True(parent!.IsAlive);
        host.Step();
        Assert.False(parent.IsAlive);
        Assert.False(child.GameObject.IsAlive);
        Assert.Contains("r.remove", journal);
        Assert.Contains("c.remove", journal);
        Assert.Equal(0, host.Engine.Scheduler.Count);

        journal.Clear();
        // 30 frames are 0.5 s, time enough for the 0.1 s repeat and the routine to write again had
        // either outlived the child.
        host.RunFrames(30);
        Assert.Empty(journal);
        Assert.Null(host.Engine.FindObjectOfType<Recorder>());
    }

    private static System.Collections.IEnumerator Forever(List<string> journal)
    {
        // The routine never ends by itself, so only the removal of its owner can stop the
        // "forever" entries.
        while (true)
        {
            journal.Add("forever");
            yield return null;
        }
    }

    [Fact]
    public void DelayedRemovalCountsGameTimeAndStopsWhilePaused()
    {
        GameObject? go = null;
        using var host = TestWorld.Create(e => go = e.Make("timed"));
        // 0.5 s is 30 frames. The 120 paused frames add nothing, so 20 + 11 = 31 running frames
        // take it just past the limit.
        host.Engine.Remove(go!, 0.5f);
        host.RunFrames(20); // 0.33 s
        Assert.True(go!.IsAlive);
        host.Engine.Time.TimeScale = 0f;
        host.RunFrames(120);
        Assert.True(go.IsAlive);
        host.Engine.Time.TimeScale = 1f;
        host.RunFrames(11);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void MessagesReachEveryComponentWithTheMethodAndSkipTheRest()
    {
        var journal = new List<string>();
        GameObject? go = null;
        using var host = TestWorld.Create(e =>
        {
            go = e.Make("target");
            go.AddComponent<Recorder>().Journal = journal;
            var second = go.AddComponent<Recorder>();
            second.Journal = journal;
            second.Label = "s";
            // Finder declares neither Message nor Ping, so it stands for the components a message
            // must pass over without failing.
            go.AddComponent<Finder>();
        });
        journal.Clear();
        go!.SendMessage("Message", 7);
        go.SendMessage("NoSuchMethod", 1);
        go.SendMessage("Ping");
        Assert.Equal(["r.message:7", "s.message:7", "r.ping", "s.ping"], journal);
    }

    [Fact]
    public void TransformHierarchyComposesAndFindsByPath()
    {
        using var host = TestWorld.Create(_ => { });
        var e = host.Engine;
        var root = e.Make("root", new Vector3(10, 0, 5));
        root.Transform.LocalRotation = 90;
        var panel = e.CreateObject("Panel", root.Transform);
        panel.Transform.LocalPosition = new Vector3(1, 0, 1);
        var line = e.CreateObject("Line", panel.Transform);
        e.CreateObject("Other", panel.Transform);

        // The root's 90° turn takes the panel's local (1, 0) to (0, 1) in the XY plane, while Z is
        // simply added: (10 + 0, 0 + 1, 5 + 1) = (10, 1, 6).
        var p = panel.Transform.Position;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.Equal(6f, p.Z, 4);
        Assert.Same(line.Transform, root.Transform.Find("Panel/Line"));
        Assert.Null(root.Transform.Find("Panel/Missing"));
        Assert.Equal(["Line", "Other"], panel.Transform.Children.Select(c => c.GameObject.Name));

        // The line sat at X = 10 through its parents; without keepWorldPosition its local offset
        // would become its world position and X would drop to 0.
        line.Transform.SetParent(null, keepWorldPosition: true);
        Assert.Equal(10f, line.Transform.Position.X, 4);
        Assert.Single(panel.Transform.Children);
    }
}
