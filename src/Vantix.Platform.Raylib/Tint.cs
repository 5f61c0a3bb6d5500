namespace Vantix.Platform.Raylib;

/// <summary>
/// A vertex colour in premultiplied form. Everything is drawn with premultiplied blending, so an
/// additive glow is just a tint with zero alpha, and glows, sprites and text share one batch.
/// </summary>
internal readonly record struct Tint(byte R, byte G, byte B, byte A)
{
    public static readonly Tint White = new(255, 255, 255, 255);

    public static Tint From(Color c, bool additive = false)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Tint(Byte(c.R * a), Byte(c.G * a), Byte(c.B * a), additive ? (byte)0 : Byte(a));
    }

    /// <summary>What a colour brighter than white adds on top (hover tints above 1), or null.</summary>
    public static Tint? Excess(Color c)
    {
        if (c.R <= 1f && c.G <= 1f && c.B <= 1f)
        {
            return null;
        }
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Tint(Byte((c.R - 1f) * a), Byte((c.G - 1f) * a), Byte((c.B - 1f) * a), 0);
    }

    public bool IsInvisible => R == 0 && G == 0 && B == 0 && A == 0;

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
