/*
 * Walks the interface's draw order once per call and turns each visible element into shapes,
 * textured quads or text. Draw converts an element's rectangle and scale to render pixels, then
 * hands them to the branch for its type, so the helpers work in render pixels and multiply only
 * design sizes such as corners and outlines by the scale. Opacity is folded into the colours
 * before they become tints, except for text, whose renderer takes it separately. Later elements
 * cover earlier ones, so the order of the list and of the calls within an element decides what
 * ends up on top.
 */
using System.Numerics;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Draws the user interface over the world, canvas by canvas, back to front: images (sprites or
/// rounded rectangles), buttons in their current look with a ring on the focused one, sliders
/// (track, fill, knob) and text. Sizes follow each canvas's scale.
/// </summary>
internal sealed class UiRenderer
{
    private static readonly Color FocusColor = new(1f, 0.86f, 0.3f, 0.95f);

    private readonly ArtCache _art;
    private readonly Shapes _shapes;
    private readonly TextRenderer _text;

    public UiRenderer(ArtCache art, Shapes shapes, TextRenderer text)
    {
        _art = art;
        _shapes = shapes;
        _text = text;
    }

    /// <summary>
    /// The factor k converts interface screen units to render pixels; it applies to rectangles and,
    /// through scale, to sizes inside them. A canvas scale of 1.5 with k = 2 gives a scale of 3.
    /// </summary>
    public void Draw(Engine engine, float k)
    {
        var ui = engine.Ui;
        var order = ui.DrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            var rect = order[i];
            if (!rect.IsActiveAndEnabled)
            {
                continue;
            }
            var alpha = rect.EffectiveAlpha;
            if (alpha <= 0f)
            {
                continue;
            }
            var canvas = rect.Canvas;
            var scale = (canvas?.Scale ?? 1f) * k;
            var s = rect.ScreenRect;
            var r = new RectF(s.X * k, s.Y * k, s.Width * k, s.Height * k);
            switch (rect)
            {
                case UiButton button:
                    DrawImage(button.CurrentSprite, Faded(button.CurrentColor, alpha), r, scale, button.PreserveAspect, button.CornerRadius, button.Outline);
                    if (ui.Focused == button && ui.FocusVisible && button.Interactable)
                    {
                        FocusRing(r, scale, button.CornerRadius);
                    }
                    break;
                case UiImage image:
                    DrawImage(image.Sprite, Faded(image.Color, alpha), r, scale, image.PreserveAspect, image.CornerRadius, image.Outline);
                    break;
                case UiSlider slider:
                    DrawSlider(slider, r, scale, alpha);
                    if (ui.Focused == slider && ui.FocusVisible)
                    {
                        // FocusRing multiplies the corner by scale, so dividing here cancels that
                        // and leaves half the slider's height, which gives the ring fully round
                        // ends.
                        FocusRing(r, scale, r.Height * 0.5f / scale);
                    }
                    break;
                case UiText text:
                    _text.Draw(text, r, text.FontSize * scale, alpha);
                    break;
            }
        }
    }

    private static Color Faded(Color color, float alpha) => alpha >= 1f ? color : color with { A = color.A * alpha };

    private void DrawImage(Sprite? sprite, Color color, RectF r, float scale, bool preserveAspect, float corner, float outline)
    {
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        var tint = Tint.From(color);
        // Tint.From caps channels at 1, so the part above is added by a second pass with zero
        // alpha: a red of 1.25 at full opacity draws 255, then adds 64.
        var excess = Tint.Excess(color);
        if (sprite == null)
        {
            if (outline > 0f)
            {
                _shapes.RoundedOutline(r.X, r.Y, r.Width, r.Height, corner * scale, MathF.Max(1f, outline * scale), tint);
            }
            else
            {
                _shapes.RoundedRect(r.X, r.Y, r.Width, r.Height, corner * scale, tint);
                if (excess is { } extra)
                {
                    _shapes.RoundedRect(r.X, r.Y, r.Width, r.Height, corner * scale, extra);
                }
            }
            return;
        }
        var x = r.X;
        var y = r.Y;
        var w = r.Width;
        var h = r.Height;
        if (preserveAspect)
        {
            var aspect = sprite.Aspect;
            // Fits the sprite inside the rectangle and centres it: a 200 × 100 box with aspect 1
            // gives a 100 × 100 picture moved 50 to the right. The early return above keeps h from
            // being zero.
            if (w / h > aspect)
            {
                var nw = h * aspect;
                x += (w - nw) * 0.5f;
                w = nw;
            }
            else
            {
                var nh = w / aspect;
                y += (h - nh) * 0.5f;
                h = nh;
            }
        }
        var image = _art.Get(sprite);
        // Reports the width after fitting, in render pixels, not the width of the element's box.
        _art.NoteDrawnWidth(sprite, image, w);
        QuadBatch.Rect(image.Region, x, y, w, h, tint);
        if (excess is { } more)
        {
            QuadBatch.Rect(image.Region, x, y, w, h, more);
        }
    }

    private void DrawSlider(UiSlider slider, RectF r, float scale, float alpha)
    {
        var trackH = MathF.Max(2f, r.Height * 0.32f);
        var knobR = MathF.Max(3f, r.Height * 0.45f);
        // The track is inset by the knob's radius at both ends, so the knob's centre can reach
        // either end without leaving the rectangle. For 200 × 20 the radius is 9 and the track 182
        // long, so a half-way value puts the knob 91 along it.
        var left = r.X + knobR;
        var width = MathF.Max(0f, r.Width - 2 * knobR);
        var cy = r.Y + r.Height * 0.5f;
        _shapes.RoundedRect(left, cy - trackH * 0.5f, width, trackH, trackH * 0.5f, Tint.From(Faded(slider.TrackColor, alpha)));
        var fill = width * Math.Clamp(slider.Normalized, 0f, 1f);
        // A fill of half a pixel or less is skipped; the knob is still drawn at its place.
        if (fill > 0.5f)
        {
            _shapes.RoundedRect(left, cy - trackH * 0.5f, fill, trackH, trackH * 0.5f, Tint.From(Faded(slider.FillColor, alpha)));
        }
        var knob = new Vector2(left + fill, cy);
        // The shadow goes first and slightly lower, so the knob covers all but its lower edge.
        _shapes.Disc(knob + new Vector2(0, 1.5f * scale), knobR, Tint.From(new Color(0, 0, 0, 0.35f * alpha)));
        _shapes.Disc(knob, knobR, Tint.From(Faded(slider.KnobColor, alpha)));
    }

    private void FocusRing(RectF r, float scale, float corner)
    {
        var pad = 5f * scale;
        var thickness = MathF.Max(2f, 3f * scale);
        // Growing the corner radius by the same padding as the rectangle keeps the ring's curve
        // parallel to the element's own corner.
        _shapes.RoundedOutline(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad, corner * scale + pad, thickness, Tint.From(FocusColor));
    }
}
