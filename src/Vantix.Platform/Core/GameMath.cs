using System.Globalization;
using System.Numerics;

namespace Vantix.Platform;

/// <summary>Rounding and number text shared by every readout and score.</summary>
public static class GameMath
{
    /// <summary>Nearest integer, halves to even (2.5 → 2, 3.5 → 4).</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static int RoundToInt(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>The shortest text that reads back as the same float: 2 → "2", 66.67 → "66.67".</summary>
    public static string FloatText(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string IntText(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>A step from <paramref name="current"/> straight toward <paramref name="target"/>, at most <paramref name="maxDelta"/> long; lands on it when it is that close.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        var length = d.Length();
        return length <= maxDelta || length == 0f ? target : current + d / length * maxDelta;
    }
}
