using System.Diagnostics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Vantix.Benchmarks;

/// <summary>
/// The yardstick for the simulation: the classic box pyramid on Aether.Physics2D, the physics
/// engine the platform wraps, in this same process. A ground box and 40 rows of 1 × 1 boxes
/// (40 + 39 + … + 1 = 820), under gravity, stepped at 1/60 s. Sleeping is off so every measured step
/// solves the whole stack; otherwise the figure would depend on when the boxes happen to doze off.
/// </summary>
internal static class PyramidAnchor
{
    public const int Rows = 40;
    public const string Name = "820-box pyramid mean step";

    public static double MeanStepMilliseconds(int warmupSteps, int measuredSteps)
    {
        var world = new World(new Vector2(0f, -10f));
        var ground = world.CreateBody(new Vector2(0f, -0.5f), 0f, BodyType.Static);
        ground.CreateRectangle(100f, 1f, 1f, Vector2.Zero).Friction = 0.6f;
        var boxes = 0;
        for (var row = 0; row < Rows; row++)
        {
            var count = Rows - row;
            var y = 0.5f + row * 1.0f;
            var x0 = -(count - 1) * 0.5f;
            for (var i = 0; i < count; i++)
            {
                var box = world.CreateBody(new Vector2(x0 + i * 1.0f, y), 0f, BodyType.Dynamic);
                box.SleepingAllowed = false;
                var fixture = box.CreateRectangle(1f, 1f, 1f, Vector2.Zero);
                fixture.Friction = 0.6f;
                boxes++;
            }
        }
        if (boxes != 820) throw new InvalidOperationException($"pyramid has {boxes} boxes");

        const float step = 1f / 60f;
        for (var i = 0; i < warmupSteps; i++) world.Step(step);
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < measuredSteps; i++) world.Step(step);
        var end = Stopwatch.GetTimestamp();
        return Percentiles.Milliseconds(start, end) / measuredSteps;
    }
}
