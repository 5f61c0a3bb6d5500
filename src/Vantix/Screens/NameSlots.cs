using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>
/// Shows a padded name label ("AB_") as one box per character, since underscores run together in
/// most fonts. The label itself keeps the text (and stays the one the name keyboard writes); only
/// its look is taken over. The first empty box is marked as the cursor.
/// </summary>
public sealed class NameSlots : Component
{
    public UiText? source;
    public List<UiText> slots = new();
    public List<UiImage> frames = new();
    public Color cursorColor = new(0f, 1f, 0.254902f, 0.9f);
    public Color frameColor = new(0.13f, 0.9f, 1f, 0.35f);

    public override void OnStart()
    {
        if (source != null)
        {
            source.Color = source.Color.WithAlpha(0f);
            source.Shadow = false;
        }
    }

    public override void OnLateUpdate()
    {
        if (source == null)
        {
            return;
        }
        var text = source.Text;
        var cursor = text.IndexOf('_');
        for (var i = 0; i < slots.Count; i++)
        {
            var c = i < text.Length ? text[i] : '_';
            slots[i].Text = c == '_' ? "" : c.ToString();
            if (i < frames.Count)
            {
                frames[i].Color = i == cursor ? cursorColor : frameColor;
            }
        }
    }
}
