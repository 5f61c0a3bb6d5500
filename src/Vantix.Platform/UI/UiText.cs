namespace Vantix.Platform;

/// <summary>A text label. Setting the same text again is not a change (labels are only redrawn when they change).</summary>
public class UiText : UiRect
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                TextVersion++;
            }
        }
    }

    /// <summary>Counts real changes of the text, so tests and caches can tell a rewrite from a no-op.</summary>
    public int TextVersion { get; private set; }

    public Color Color { get; set; } = Color.White;

    public float FontSize { get; set; } = 32f;

    public bool Italic { get; set; }

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Wrap { get; set; }

    /// <summary>What an unwrapped line wider than the rectangle does: drawn whole, or cut with "...".</summary>
    public TextOverflow Overflow { get; set; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>A soft dark outline that keeps text readable over the starfield.</summary>
    public bool Shadow { get; set; } = true;
}
