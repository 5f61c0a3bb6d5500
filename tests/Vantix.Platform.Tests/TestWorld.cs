/*
 * Shared helpers for engine tests: Create boots a host with one scene, Make adds a named object to
 * it, and Recorder notes the hooks it receives so that a test can compare their order.
 */
using System.Numerics;
using Vantix.Platform;

namespace Vantix.Platform.Tests;

/// <summary>A headless host with one scene laid out by the test.</summary>
internal static class TestWorld
{
    /// <summary>
    /// Boot runs the layout before this returns, so objects captured in the callback are ready to
    /// use. The caller owns the host and must dispose it.
    /// </summary>
    public static HeadlessHost Create(Action<Engine> layout, ulong seed = 1)
    {
        var host = new HeadlessHost(seed);
        host.Register(new SceneDefinition("Test", layout));
        host.Boot();
        return host;
    }

    /// <summary>
    /// The position is set before the caller can add components, so they find the object already in
    /// place.
    /// </summary>
    public static GameObject Make(this Engine engine, string name, Vector3 position = default)
    {
        var go = engine.CreateObject(name);
        go.Transform.Position = position;
        return go;
    }
}

/// <summary>Writes every hook it receives into a shared journal, with its name.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Can be replaced, so several recorders may write to one list and show their order relative to
    /// each other; Label then tells them apart.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    public override void OnCreate() => Note("create");
    public override void OnEnable() => Note("enable");
    public override void OnDisable() => Note("disable");
    public override void OnStart() => Note("start");
    public override void OnUpdate() => Note("update");
    public override void OnLateUpdate() => Note("late");
    public override void OnRemove() => Note("remove");
    public override void OnTriggerEnter(Collider other) => Note("trigger:" + other.GameObject.Name);
    public override void OnCollisionEnter(Collision collision) => Note("collision:" + collision.GameObject.Name);

    public void Scheduled() => Note("scheduled");

    public void Message(int value) => Note("message:" + value);

    public void Ping() => Note("ping");

    /// <summary>
    /// An iterator runs nothing until it is first advanced, so "routine0" marks the start and
    /// "routine1" the resumption after the yield.
    /// </summary>
    public System.Collections.IEnumerator Routine()
    {
        Note("routine0");
        yield return null;
        Note("routine1");
    }
}
