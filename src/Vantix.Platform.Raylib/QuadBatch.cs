using System.Numerics;
using Raylib_cs;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Textured quads into raylib's batch. Consecutive quads from the same texture join one draw call;
/// this is the only place that talks to rlgl (the per-vertex calls through <see cref="RlglVertices"/>).
/// </summary>
internal static class QuadBatch
{
    // raylib starts a new draw call whenever the texture changes and when its vertex buffer fills.
    private const int QuadsPerBuffer = 8192;
    private static uint _texture;
    private static int _quadsInRun;
    // One rlBegin stays open over a run of quads of one texture, and the colour is only sent when it
    // changes: per vertex calls into raylib are a large share of a frame with a thousand sprites.
    // rlgl itself splits a long run at the end of its vertex buffer, keeping the texture and mode.
    private static bool _open;
    private static uint _openTexture;
    private static Tint _color;
    private static bool _hasColor;

    public static int Quads { get; private set; }

    /// <summary>Quads whose texture differs from the quad before them in the same frame.</summary>
    public static int TextureSwitches { get; private set; }

    /// <summary>Draw calls these quads take: one per run of one texture, more where the frame overflows raylib's vertex buffer.</summary>
    public static int DrawCalls { get; private set; }

    public static void ResetCount()
    {
        Quads = 0;
        TextureSwitches = 0;
        DrawCalls = 0;
        _texture = 0;
        _quadsInRun = 0;
        _open = false;
        _hasColor = false;
    }

    /// <summary>Closes the open run; call before anything else draws through raylib and at the end of the picture.</summary>
    public static void Flush()
    {
        if (_open)
        {
            Rlgl.End();
            _open = false;
        }
        _hasColor = false;
    }

    /// <summary>
    /// Makes quad corners count in real pixels of the window's back buffer: raylib scales window
    /// drawing by the screen density, while every renderer here already works in real pixels.
    /// </summary>
    public static void WindowPixels()
    {
        Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>An axis-aligned quad from a region's texel sub-rectangle (u, v in 0..1 of the region).</summary>
    public static void Rect(AtlasRegion region, float x, float y, float w, float h, Tint tint)
        => Quad(region.TextureId, new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h),
            region.U0, region.V0, region.U1, region.V1, tint);

    /// <summary>A quad from part of a region: <paramref name="s0"/>..<paramref name="s1"/> and <paramref name="t0"/>..<paramref name="t1"/> are fractions of it.</summary>
    public static void RectPart(AtlasRegion region, float x, float y, float w, float h, float s0, float t0, float s1, float t1, Tint tint)
    {
        var du = region.U1 - region.U0;
        var dv = region.V1 - region.V0;
        Quad(region.TextureId, new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h),
            region.U0 + du * s0, region.V0 + dv * t0, region.U0 + du * s1, region.V0 + dv * t1, tint);
    }

    /// <summary>
    /// Any quad: corners clockwise on screen from the top left, and the texture coordinates of the
    /// top-left and bottom-right corners (beyond 0..1 they repeat on a repeating texture).
    /// </summary>
    public static void Quad(uint texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        float u0, float v0, float u1, float v1, Tint tint)
    {
        if (tint.IsInvisible)
        {
            return;
        }
        Quads++;
        if (texture != _texture || _quadsInRun == 0)
        {
            if (_quadsInRun > 0)
            {
                TextureSwitches++;
            }
            _texture = texture;
            _quadsInRun = 0;
            DrawCalls++;
        }
        else if ((Quads - 1) % QuadsPerBuffer == 0)
        {
            DrawCalls++;
        }
        _quadsInRun++;
        if (!_open || texture != _openTexture)
        {
            Flush();
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Normal3f(0f, 0f, 1f);
            _open = true;
            _openTexture = texture;
        }
        if (!_hasColor || tint != _color)
        {
            RlglVertices.Color4ub(tint.R, tint.G, tint.B, tint.A);
            _color = tint;
            _hasColor = true;
        }
        RlglVertices.TexCoord2f(u0, v0);
        RlglVertices.Vertex2f(topLeft.X, topLeft.Y);
        RlglVertices.TexCoord2f(u0, v1);
        RlglVertices.Vertex2f(bottomLeft.X, bottomLeft.Y);
        RlglVertices.TexCoord2f(u1, v1);
        RlglVertices.Vertex2f(bottomRight.X, bottomRight.Y);
        RlglVertices.TexCoord2f(u1, v0);
        RlglVertices.Vertex2f(topRight.X, topRight.Y);
    }

    /// <summary>A flat quad with any four corners, drawn from the white square.</summary>
    public static void Solid(AtlasRegion white, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Tint tint)
    {
        var u = (white.U0 + white.U1) * 0.5f;
        var v = (white.V0 + white.V1) * 0.5f;
        Quad(white.TextureId, a, b, c, d, u, v, u, v, tint);
    }
}
