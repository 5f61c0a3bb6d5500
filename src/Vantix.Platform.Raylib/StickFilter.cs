namespace Vantix.Platform.Raylib;

/// <summary>Turns a stick axis into tilt: a small dead zone around the centre (worn sticks rest off zero), then a linear ramp to ±1.</summary>
public static class StickFilter
{
    public const float DeadZone = 0.15f;

    public static float Apply(float axis)
    {
        if (!float.IsFinite(axis))
        {
            return 0f;
        }
        var a = Math.Clamp(axis, -1f, 1f);
        var magnitude = MathF.Abs(a);
        if (magnitude <= DeadZone)
        {
            return 0f;
        }
        return MathF.Sign(a) * (magnitude - DeadZone) / (1f - DeadZone);
    }
}
