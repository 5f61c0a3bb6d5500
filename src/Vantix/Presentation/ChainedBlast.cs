using System.Numerics;
using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// A run of explosions at set times and places around the blast's centre, then gone: a wreck that
/// goes up in a chain rather than in one puff. The steps are fixed data, not random draws, so a
/// blast never touches the run's random sequence.
/// </summary>
public sealed class ChainedBlast : Component
{
    /// <summary>In order of time: seconds after the start, offset from the centre, the effect.</summary>
    public readonly List<(float At, Vector2 Offset, ObjectTemplate Effect)> steps = new();

    private float _elapsed;
    private int _next;

    public override void OnStart() => Fire();

    public override void OnUpdate()
    {
        _elapsed += DeltaTime;
        Fire();
    }

    private void Fire()
    {
        var p = Transform.Position;
        while (_next < steps.Count && steps[_next].At <= _elapsed)
        {
            var (_, offset, effect) = steps[_next++];
            Spawn(effect, new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z));
        }
        if (_next >= steps.Count)
        {
            Remove(GameObject);
        }
    }
}
