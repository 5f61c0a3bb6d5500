using System.Numerics;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Where the game's picture sits in the window: the largest rectangle of a portrait aspect between
/// <see cref="MinAspect"/> and <see cref="MaxAspect"/> (width / height), centred, with black bars
/// filling the rest. Inside that range the game uses the whole window.
/// </summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    /// <summary>9:21, the tallest phone-like shape the layouts are made for.</summary>
    public const float MinAspect = 9f / 21f;

    /// <summary>3:4, the widest; beyond it the sides are barred.</summary>
    public const float MaxAspect = 3f / 4f;

    public static GameArea Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new GameArea(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        }
        var aspect = windowWidth / (float)windowHeight;
        var w = windowWidth;
        var h = windowHeight;
        if (aspect > MaxAspect)
        {
            w = Math.Max(1, (int)MathF.Round(windowHeight * MaxAspect));
        }
        else if (aspect < MinAspect)
        {
            h = Math.Max(1, (int)MathF.Round(windowWidth / MinAspect));
        }
        return new GameArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public Vector2 Size => new(Width, Height);

    public bool HasBars(int windowWidth, int windowHeight) => Width != windowWidth || Height != windowHeight;

    /// <summary>Window pixels to game-area pixels (may fall outside the area).</summary>
    public Vector2 ToArea(Vector2 windowPixel) => new(windowPixel.X - X, windowPixel.Y - Y);

    public bool Contains(Vector2 areaPixel) => areaPixel.X >= 0 && areaPixel.Y >= 0 && areaPixel.X < Width && areaPixel.Y < Height;
}
