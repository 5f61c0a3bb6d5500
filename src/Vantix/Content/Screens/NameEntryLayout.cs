using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Screens;
using static Vantix.Presentation.ScreenKit;

namespace Vantix.Content.Screens;

/// <summary>
/// The three-letter name keyboard, shared by the settings and finish scenes: A to Z and 0 to 9 in a
/// six by six grid, SPACE, DEL and DONE. No key offers "|", which the stored player record cannot
/// hold. It also takes typing, Backspace and Enter from a real keyboard, and the d-pad and A.
/// </summary>
public static class NameEntryLayout
{
    public const string Characters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    private const int Columns = 6;

    /// <summary>Adds the panel (hidden) to an overlay canvas and returns it.</summary>
    public static GameObject AddTo(GameObject overlay)
    {
        var panel = Group(overlay, "NameEnter", active: false);
        var entry = panel.AddComponent<NameEnter>();
        var typing = panel.AddComponent<NameKeyboard>();
        typing.nameEnter = entry;
        typing.keys = Characters;

        Backdrop(panel, 0.86f);
        var box = Panel(panel, "Panel", 0, 640, 640, 860).GameObject;
        Text(box, "Title", "ENTER YOUR NAME", 36, 0, 60, 560, 48, bold: true);
        Text(box, "Subtitle", "Three characters, shown on the leaderboards", 22, 0, 105, 560, 30, Caption);
        entry.name_input = Text(box, "NameInput", "___", 72, 0, 195, 400, 96, Green, bold: true);
        var slots = box.AddComponent<Vantix.Screens.NameSlots>();
        slots.source = entry.name_input;
        for (var i = 0; i < entry.char_limit; i++)
        {
            var x = (i - 1) * 100f;
            var frame = SceneParts.Image(box, "Slot" + i, null, slots.frameColor, corner: 12f).At(x, 195, 84, 96);
            frame.Outline = 3f;
            slots.frames.Add(frame);
            slots.slots.Add(Text(box, "SlotText" + i, "", 64, x, 195, 84, 96, Green, bold: true));
        }

        UiButton? first = null;
        for (var i = 0; i < Characters.Length; i++)
        {
            var key = Characters[i].ToString();
            var button = Button(box, "Key_" + key, key, () => entry.AddChar(key),
                -225 + i % Columns * 90, 295 + i / Columns * 82, 80, 72, 30);
            first ??= button;
        }
        Button(box, "Key_SPACE", "SPACE", () => entry.AddChar("SPACE"), -170, 795, 190, 72, 26);
        var del = Button(box, "Key_DEL", "DEL", () => entry.AddChar("DEL"), 10, 795, 150, 72, 26);
        var done = Button(box, "Key_DONE", "DONE", () => entry.AddChar("DONE"), 180, 795, 170, 72, 26);
        entry.done_button = done.Transform.Find("Text")!.GameObject.GetComponent<UiText>();
        typing.doneKey = done;

        panel.AddComponent<Vantix.Screens.DefaultFocus>().button = first;
        // Escape or B takes back the last character; the panel closes only on a complete name.
        Back(panel, 25, del);
        return panel;
    }
}
