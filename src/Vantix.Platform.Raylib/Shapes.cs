/*
 * Turns rectangles, rounded shapes, ring segments and discs into quads for QuadBatch, textured
 * with the art cache's white square or disc. The cache reference is the only state, so calls are
 * independent and quads are issued in call order. RoundedRect and RoundedOutline split a shape
 * into pieces and lean on Rect, which drops pieces of zero or negative size; RoundedOutline also
 * uses Arc for its corners.
 */
using System.Numerics;

namespace Vantix.Platform.Raylib;

/// <summary>Rectangles, rounded rectangles, outlines and discs, drawn from the atlas's white square and disc.</summary>
internal sealed class Shapes
{
    private readonly ArtCache _art;

    public Shapes(ArtCache art) => _art = art;

    public void Rect(float x, float y, float w, float h, Tint tint)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }
        QuadBatch.Rect(_art.White, x, y, w, h, tint);
    }

    /// <summary>A filled rectangle with round corners; the corners come from the anti-aliased disc, cut in nine.</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, Tint tint)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }
        // Half the shorter side is the largest radius at which corners don't overlap. For 100 by
        // 20 with radius 16, r is 10, iw 80 and ih 0, so only the corners and the top and bottom
        // strips are drawn.
        var r = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        // Negative radii also end up here, so the pieces below have a positive size.
        if (r < 0.75f)
        {
            Rect(x, y, w, h, tint);
            return;
        }
        var d = _art.Disc;
        var iw = w - 2 * r;
        var ih = h - 2 * r;
        // corners
        QuadBatch.RectPart(d, x, y, r, r, 0f, 0f, 0.5f, 0.5f, tint);
        QuadBatch.RectPart(d, x + w - r, y, r, r, 0.5f, 0f, 1f, 0.5f, tint);
        QuadBatch.RectPart(d, x, y + h - r, r, r, 0f, 0.5f, 0.5f, 1f, tint);
        QuadBatch.RectPart(d, x + w - r, y + h - r, r, r, 0.5f, 0.5f, 1f, 1f, tint);
        // edges: the disc's middle column and row carry the soft edge
        if (iw > 0)
        {
            // Equal u values at both ends sample one column of the disc, so the strip stretches to
            // any width without changing along it.
            QuadBatch.RectPart(d, x + r, y, iw, r, 0.5f, 0f, 0.5f, 0.5f, tint);
            QuadBatch.RectPart(d, x + r, y + h - r, iw, r, 0.5f, 0.5f, 0.5f, 1f, tint);
        }
        if (ih > 0)
        {
            QuadBatch.RectPart(d, x, y + r, r, ih, 0f, 0.5f, 0.5f, 0.5f, tint);
            QuadBatch.RectPart(d, x + w - r, y + r, r, ih, 0.5f, 0.5f, 1f, 0.5f, tint);
        }
        if (iw > 0 && ih > 0)
        {
            Rect(x + r, y + r, iw, ih, tint);
        }
    }

    /// <summary>An outline of <paramref name="thickness"/> pixels inside the rectangle, with round corners.</summary>
    public void RoundedOutline(float x, float y, float w, float h, float radius, float thickness, Tint tint)
    {
        if (w <= 0 || h <= 0 || thickness <= 0)
        {
            return;
        }
        var t = MathF.Min(thickness, MathF.Min(w, h) * 0.5f);
        var r = MathF.Min(MathF.Max(radius, 0f), MathF.Min(w, h) * 0.5f);
        // straight sides
        Rect(x + r, y, w - 2 * r, t, tint);
        Rect(x + r, y + h - t, w - 2 * r, t, tint);
        // Starting below the larger of r and t keeps the vertical sides clear of the top and
        // bottom strips.
        Rect(x, y + MathF.Max(r, t), t, h - 2 * MathF.Max(r, t), tint);
        Rect(x + w - t, y + MathF.Max(r, t), t, h - 2 * MathF.Max(r, t), tint);
        if (r <= t)
        {
            // square corners (or corners filled by the thickness)
            Rect(x, y, MathF.Max(r, t), t, tint);
            Rect(x + w - MathF.Max(r, t), y, MathF.Max(r, t), t, tint);
            Rect(x, y + h - t, MathF.Max(r, t), t, tint);
            Rect(x + w - MathF.Max(r, t), y + h - t, MathF.Max(r, t), t, tint);
            return;
        }
        // With y down, pi points left and 1.5 pi up, so this sweep is the top left corner; the
        // others follow clockwise. Here r exceeds t, so each ring keeps a hole.
        Arc(new Vector2(x + r, y + r), r, t, MathF.PI, 1.5f * MathF.PI, tint);
        Arc(new Vector2(x + w - r, y + r), r, t, 1.5f * MathF.PI, 2f * MathF.PI, tint);
        Arc(new Vector2(x + w - r, y + h - r), r, t, 0f, 0.5f * MathF.PI, tint);
        Arc(new Vector2(x + r, y + h - r), r, t, 0.5f * MathF.PI, MathF.PI, tint);
    }

    /// <summary>A ring segment (angles in screen space: y down, clockwise).</summary>
    public void Arc(Vector2 centre, float radius, float thickness, float from, float to, Tint tint)
    {
        // About one segment per three pixels of outer arc: a quarter turn at radius 12 is 18.8
        // pixels long and gets 6.
        var segments = Math.Clamp((int)(radius * (to - from) / 3f), 3, 32);
        var inner = MathF.Max(0f, radius - thickness);
        for (var i = 0; i < segments; i++)
        {
            var a0 = from + (to - from) * i / segments;
            var a1 = from + (to - from) * (i + 1) / segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // When inner is 0, two corners meet at the centre and the quad becomes a pie slice.
            QuadBatch.Solid(_art.White, centre + d0 * inner, centre + d0 * radius, centre + d1 * radius, centre + d1 * inner, tint);
        }
    }

    public void Disc(Vector2 centre, float radius, Tint tint)
    {
        if (radius <= 0)
        {
            return;
        }
        QuadBatch.Rect(_art.Disc, centre.X - radius, centre.Y - radius, radius * 2, radius * 2, tint);
    }
}
