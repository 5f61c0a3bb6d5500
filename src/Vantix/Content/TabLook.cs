using Vantix.Platform;

namespace Vantix.Content;

/// <summary>
/// The one look of every tab and on/off switch of the menus: the active one has a green label and
/// shows its child "Line", the inactive one a white label with "Line" hidden. The label is the
/// button's child "Text" (or, failing that, its first text label).
/// </summary>
public static class TabLook
{
    public static readonly Color Active = new(0f, 1f, 0.254902f, 1f);

    public static readonly Color Inactive = new(1f, 1f, 1f, 1f);

    public static void Apply(UiButton? button, bool active)
    {
        if (button == null)
        {
            return;
        }
        var label = Label(button);
        if (label != null)
        {
            label.Color = active ? Active : Inactive;
        }
        button.Transform.Find("Line")?.GameObject.SetActive(active);
    }

    public static UiText? Label(UiButton button) =>
        button.Transform.Find("Text")?.GameObject.GetComponent<UiText>() ?? button.GameObject.GetComponentInChildren<UiText>();

    /// <summary>True when the button shows the active look (green label, "Line" shown).</summary>
    public static bool IsActive(UiButton button)
    {
        var line = button.Transform.Find("Line");
        return Label(button)?.Color == Active && line != null && line.GameObject.ActiveSelf;
    }
}
