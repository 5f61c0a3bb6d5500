/*
 * Turns a label's string into glyph quads in two stages: layout, which is cached per label, and
 * drawing, which runs on each call. Draw compares the label's current settings with those stored
 * in its cached layout and, on a difference, fetches a glyph set, breaks the text into lines and
 * shortens the ones that need an ellipsis. It then walks the stored lines once per pass: shadow
 * passes first, the text over them, and a shifted repeat for sets emboldened by geometry. Lines
 * are index ranges into the label's text, so they are only valid together with the text version
 * they were made from.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Lays out and draws <see cref="UiText"/> labels. A label's lines are worked out only when its text,
/// size, width or style changes (or the glyphs are rebuilt), so an unchanged label costs nothing but
/// its quads each frame and builds no strings.
/// </summary>
internal sealed class TextRenderer
{
    private readonly GlyphCache _glyphs;
    private readonly ArtCache _art;
    /// <summary>
    /// Keyed weakly by the label object, so a layout lives as long as its label and needs no
    /// explicit removal.
    /// </summary>
    private readonly ConditionalWeakTable<UiText, Layout> _layouts = new();

    public TextRenderer(GlyphCache glyphs, ArtCache art)
    {
        _glyphs = glyphs;
        _art = art;
    }

    /// <summary>Layouts worked out since start (a label that never changes is laid out once).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>
    /// Holds both the result of a layout and the inputs it was made from; a new input that affects
    /// line breaks or widths must be stored here and compared in Draw.
    /// </summary>
    private sealed class Layout
    {
        public int Version = -1;
        public int Generation = -1;
        public float Pixels;
        public float MaxWidth;
        public bool Wrap;
        public bool Bold;
        public bool Italic;
        public float LineSpacing;
        public TextOverflow Overflow;
        public float FitWidth;
        public GlyphSet Set = null!;
        public float Scale;
        /// <summary>
        /// Start is inclusive and End exclusive, both in UTF-16 units; Width is in render pixels
        /// and includes the dots when Ellipsis is set, so alignment counts them.
        /// </summary>
        public readonly List<(int Start, int End, float Width, bool Ellipsis)> Lines = new();
    }

    /// <summary>
    /// Draws a label into <paramref name="rect"/> (render pixels) at <paramref name="pixels"/> pixels
    /// per em, its opacity multiplied by <paramref name="alpha"/>.
    /// </summary>
    public void Draw(UiText label, RectF rect, float pixels, float alpha = 1f)
    {
        var text = label.Text;
        if (text.Length == 0 || pixels < 1f || label.Color.A * alpha <= 0f)
        {
            return;
        }
        // A fresh entry has Pixels 0 while pixels is at least 1 here, so the first draw fails the
        // comparison below and fills Set and Lines before they are used.
        var layout = _layouts.GetOrCreateValue(label);
        var maxWidth = label.Wrap ? rect.Width : float.PositiveInfinity;
        // A wrapped label is treated as Visible, so only unwrapped text is ever shortened with an
        // ellipsis.
        var overflow = label.Wrap ? TextOverflow.Visible : label.Overflow;
        // The rectangle's width counts only for wrapped or ellipsized text; its position and
        // height, the alignment and the colour are applied while drawing, so changing them keeps
        // the cached lines.
        if (layout.Version != label.TextVersion || layout.Generation != _art.Generation || layout.Pixels != pixels
            || layout.Wrap != label.Wrap || (label.Wrap && layout.MaxWidth != maxWidth) || layout.Bold != label.Bold
            || layout.Italic != label.Italic || layout.LineSpacing != label.LineSpacing
            || layout.Overflow != overflow || (overflow == TextOverflow.Ellipsis && layout.FitWidth != rect.Width))
        {
            layout.Version = label.TextVersion;
            layout.Generation = _art.Generation;
            layout.Pixels = pixels;
            layout.Wrap = label.Wrap;
            layout.MaxWidth = maxWidth;
            layout.Bold = label.Bold;
            layout.Italic = label.Italic;
            layout.LineSpacing = label.LineSpacing;
            layout.Overflow = overflow;
            layout.FitWidth = rect.Width;
            (layout.Set, layout.Scale) = _glyphs.For(label.Bold, label.Italic, pixels);
            LayOut(text, layout, maxWidth);
            if (overflow == TextOverflow.Ellipsis)
            {
                Ellipsize(text, layout, rect.Width);
            }
            LayoutCount++;
        }
        var lineHeight = pixels * label.LineSpacing;
        var block = lineHeight * layout.Lines.Count;
        var (column, row) = Split(label.Align);
        // A block taller than the rectangle is not clipped: it spills out below, on both sides or
        // above, depending on the row.
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - block) * 0.5f,
            _ => rect.Bottom - block,
        };
        var color = label.Color with { A = label.Color.A * alpha };
        if (label.Shadow)
        {
            // The shadow offset grows with the text but never drops under one pixel: 52 pixels per
            // em gives 2, 13 gives 1.
            var a = MathF.Max(1f, pixels / 26f);
            var soft = Tint.From(new Color(0f, 0f, 0f, 0.38f * color.A));
            DrawLines(text, layout, rect, column, top, lineHeight, new Vector2(-a, 0), soft);
            DrawLines(text, layout, rect, column, top, lineHeight, new Vector2(a, 0), soft);
            DrawLines(text, layout, rect, column, top, lineHeight, new Vector2(0, -a), soft);
            DrawLines(text, layout, rect, column, top, lineHeight, new Vector2(a, a * 1.6f), Tint.From(new Color(0f, 0f, 0f, 0.55f * color.A)));
        }
        DrawLines(text, layout, rect, column, top, lineHeight, Vector2.Zero, Tint.From(color));
        if (layout.Set.EmboldenedByGeometry)
        {
            // Fakes bold by drawing the same lines again, slightly to the right, which thickens
            // the vertical strokes.
            DrawLines(text, layout, rect, column, top, lineHeight, new Vector2(MathF.Max(1f, layout.Scale * 0.7f), 0f), Tint.From(color));
        }
    }

    /// <summary>
    /// Relies on TextAlign being numbered row by row, three columns to a row: value 5 gives column
    /// 2 (right) and row 1 (middle).
    /// </summary>
    private static (int Column, int Row) Split(TextAlign align) => ((int)align % 3, (int)align / 3);

    private void DrawLines(string text, Layout layout, RectF rect, int column, float top, float lineHeight, Vector2 shift, Tint tint)
    {
        var set = layout.Set;
        var scale = layout.Scale;
        // Glyphs drawn within 3% of their rasterised size are placed on whole pixels to stay
        // sharp; at other scales they are resampled anyway, so positions stay fractional.
        var snap = MathF.Abs(scale - 1f) < 0.03f;
        var inkHeight = (set.Ascent + set.Descent) * scale;
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var (start, end, width, ellipsis) = layout.Lines[li];
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.Right - width,
            };
            // Centres the ink within the line, then goes down by the ascent. With a line height of
            // 30, ascent 18, descent 6 and scale 1, the baseline is 3 + 18 = 21 below the line's
            // top.
            var baseline = top + li * lineHeight + (lineHeight - inkHeight) * 0.5f + set.Ascent * scale;
            if (snap)
            {
                x = MathF.Round(x);
                baseline = MathF.Round(baseline);
            }
            x += shift.X;
            baseline += shift.Y;
            for (var i = start; i < end; i++)
            {
                // CodepointAt may move i onto the second half of a surrogate pair, so the loop's
                // own step then lands on the next character.
                x = DrawGlyph(set, CodepointAt(text, ref i), x, baseline, scale, snap, tint);
            }
            if (ellipsis)
            {
                foreach (var c in TextFit.Ellipsis)
                {
                    x = DrawGlyph(set, c, x, baseline, scale, snap, tint);
                }
            }
        }
    }

    /// <summary>Draws one glyph with its pen at (<paramref name="x"/>, <paramref name="baseline"/>); returns the pen after it.</summary>
    private static float DrawGlyph(GlyphSet set, int cp, float x, float baseline, float scale, bool snap, Tint tint)
    {
        var g = set.Get(cp);
        // A glyph without a region draws nothing but still moves the pen.
        if (g.Region != null)
        {
            var gx = x + g.OffsetX * scale;
            var gy = baseline + g.OffsetY * scale;
            if (snap)
            {
                gx = MathF.Round(gx);
            }
            var w = g.Width * scale;
            var h = g.Height * scale;
            // Fakes italics by moving only the top corners right by a fifth of the quad's height:
            // 4 pixels for a height of 20.
            var shear = set.SlantedByGeometry ? h * 0.2f : 0f;
            var r = g.Region;
            QuadBatch.Quad(r.TextureId, new Vector2(gx + shear, gy), new Vector2(gx + w + shear, gy), new Vector2(gx + w, gy + h), new Vector2(gx, gy + h),
                r.U0, r.V0, r.U1, r.V1, tint);
        }
        // Advances from the unrounded pen rather than from gx, so rounding errors do not add up
        // along the line.
        return x + g.Advance * scale;
    }

    /// <summary>Cuts every line wider than <paramref name="width"/> so that it ends in an ellipsis inside it.</summary>
    private static void Ellipsize(string text, Layout layout, float width)
    {
        var set = layout.Set;
        var scale = layout.Scale;
        Func<int, float> advance = cp => set.Get(cp).Advance * scale;
        var dots = 0f;
        foreach (var c in TextFit.Ellipsis)
        {
            dots += advance(c);
        }
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var (start, end, lineWidth, _) = layout.Lines[li];
            if (lineWidth <= width)
            {
                continue;
            }
            // The width of the dots is passed in so that the cut can leave room for them; kept is
            // the width of the text before the cut.
            var cut = TextFit.Cut(text, start, end, width, dots, advance, out var kept);
            layout.Lines[li] = (start, cut, kept + dots, true);
        }
    }

    /// <summary>
    /// Reads the code point at i and leaves i on its last UTF-16 unit; an unpaired surrogate is
    /// returned as it stands.
    /// </summary>
    private static int CodepointAt(string text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    /// <summary>Breaks the text into lines at newlines and, when wrapping, at spaces (a word longer than the width is cut).</summary>
    private static void LayOut(string text, Layout layout, float maxWidth)
    {
        layout.Lines.Clear();
        var set = layout.Set;
        var scale = layout.Scale;
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var at = i;
            var cp = CodepointAt(text, ref i);
            if (cp == '\n')
            {
                // The newline itself belongs to no line, and two in a row give an empty line that
                // still takes up height.
                layout.Lines.Add((lineStart, at, width, false));
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            var advance = set.Get(cp).Advance * scale;
            // A break can fall at a space or a zero-width space; the width is noted before the
            // character is added, so a line broken there does not count it.
            if (cp == ' ' || cp == 0x200B)
            {
                lastBreak = at;
                widthAtBreak = width;
            }
            // The second test keeps at least one character on each line, even when that character
            // alone is wider than maxWidth.
            if (width + advance > maxWidth && at > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    layout.Lines.Add((lineStart, lastBreak, widthAtBreak, false));
                    lineStart = lastBreak + 1;
                    // Measures what moves to the new line, current character included. With
                    // 10-pixel glyphs and maxWidth 60, "aaa bbb" overflows at the last b: the
                    // first line is 0 to 3, width 30, and the next starts at 4, also with width
                    // 30.
                    width = MeasureRange(text, set, scale, lineStart, i + 1);
                }
                else
                {
                    layout.Lines.Add((lineStart, at, width, false));
                    lineStart = at;
                    width = advance;
                }
                lastBreak = -1;
                // The new width already includes this character, so adding its advance below would
                // count it twice.
                continue;
            }
            width += advance;
        }
        // Added even when empty, so text ending in a newline gets a last blank line.
        layout.Lines.Add((lineStart, text.Length, width, false));
    }

    private static float MeasureRange(string text, GlyphSet set, float scale, int start, int end)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            w += set.Get(CodepointAt(text, ref i)).Advance * scale;
        }
        return w;
    }
}
