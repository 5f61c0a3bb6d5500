/*
 * Ties a pixel rectangle to its texture and works out the matching texture coordinates once, at
 * construction, so the two cannot drift apart afterwards.
 */
namespace Vantix.Platform.Raylib;

/// <summary>A picture's place in a texture: the texture, its texel rectangle and the matching coordinates.</summary>
internal sealed class AtlasRegion
{
    public AtlasRegion(uint textureId, int textureWidth, int textureHeight, int x, int y, int width, int height)
    {
        TextureId = textureId;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        // The float cast prevents integer division: x 64 in a 256-wide texture gives 0.25, not 0.
        U0 = x / (float)textureWidth;
        V0 = y / (float)textureHeight;
        U1 = (x + width) / (float)textureWidth;
        V1 = (y + height) / (float)textureHeight;
    }

    public uint TextureId { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    public float U0 { get; }

    public float V0 { get; }

    public float U1 { get; }

    public float V1 { get; }
}
