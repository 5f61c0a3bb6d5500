namespace Vantix.Platform;

/// <summary>Fitting a line of text into a width, for labels that ellipsize (<see cref="TextOverflow.Ellipsis"/>).</summary>
public static class TextFit
{
    public const string Ellipsis = "...";

    /// <summary>
    /// Where to cut the line <paramref name="text"/>[<paramref name="start"/>..<paramref name="end"/>)
    /// so that it fits <paramref name="maxWidth"/>: <paramref name="end"/> when the whole line fits,
    /// otherwise the end of the longest prefix that fits together with an ellipsis
    /// <paramref name="ellipsisWidth"/> wide (possibly <paramref name="start"/>: only the ellipsis).
    /// A surrogate pair is never split. <paramref name="advance"/> gives a code point's advance.
    /// </summary>
    public static int Cut(string text, int start, int end, float maxWidth, float ellipsisWidth, Func<int, float> advance, out float width)
    {
        var total = 0f;
        for (var i = start; i < end; i++)
        {
            total += advance(CodePoint(text, ref i));
        }
        if (total <= maxWidth)
        {
            width = total;
            return end;
        }
        var room = maxWidth - ellipsisWidth;
        width = 0f;
        var cut = start;
        for (var i = start; i < end; i++)
        {
            var at = i;
            var w = advance(CodePoint(text, ref i));
            if (width + w > room)
            {
                return at;
            }
            width += w;
            cut = i + 1;
        }
        return cut;
    }

    private static int CodePoint(string text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }
}
