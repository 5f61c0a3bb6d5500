/*
 * Builds the key and gamepad binding table as a hidden group on the given overlay and hands its
 * root back, so showing it is left to other code. One loop over ControlBindings.Controls makes the
 * rows and fills the ControlsPanel's two button lists in that same order. Clicks go back to that
 * component: a key or pad button calls Listen with its control, the lower buttons call its other
 * methods. Key and pad buttons, and the prompt, are created with empty text.
 */
using Vantix.Data;
using Vantix.Platform;
using Vantix.Screens;
using static Vantix.Presentation.ScreenKit;

namespace Vantix.Content.Screens;

/// <summary>
/// The controls panel over the settings screen: a row per play control (its caption, key and
/// gamepad button), the pad rumble switch, a line that says what to press, "RESET DEFAULTS" and "DONE".
/// </summary>
public static class ControlsLayout
{
    public static GameObject AddTo(GameObject overlay, UiButton? openedFrom)
    {
        var root = Group(overlay, "Controls", active: false);
        var panel = root.AddComponent<ControlsPanel>();
        panel.openedFrom = openedFrom;
        Backdrop(root, 0.86f);
        // Solid: the settings rows must not show through the table.
        var box = OpaquePanel(root, "Panel", 0, 640, 660, 1100).GameObject;
        Text(box, "Title", "CONTROLS", 40, 0, 55, 560, 52, bold: true);
        Text(box, "KeyboardCaption", "KEYBOARD", 20, 40, 112, 200, 30, Caption, bold: true);
        Text(box, "GamepadCaption", "GAMEPAD", 20, 220, 112, 160, 30, Caption, bold: true);
        for (var i = 0; i < ControlBindings.Controls.Count; i++)
        {
            // A fresh local per pass, so each row's click handlers capture their own control;
            // capturing i would give them all its final value.
            var control = ControlBindings.Controls[i];
            // Rows step 70 down from 165: the tenth (i = 9) sits at 795, and an eleventh would
            // land on the rumble row at 865.
            var y = 165 + i * 70f;
            Text(box, "Caption" + control, ControlsPanel.Caption(control), 24, -185, y, 230, 40, Color.White, TextAlign.Left, bold: true);
            panel.keyboardButtons.Add(Tab(box, "Key" + control, "", () => panel.Listen(control, gamepad: false), 40, y, 200, 60, active: false, fontSize: 22));
            if (ControlBindings.HasGamepadBinding(control))
            {
                panel.gamepadButtons.Add(Tab(box, "Pad" + control, "", () => panel.Listen(control, gamepad: true), 220, y, 150, 60, active: false, fontSize: 22));
            }
            else
            {
                Text(box, "Pad" + control, "D-PAD", 22, 220, y, 150, 60, Caption, bold: true);
                // The null keeps this list in step with keyboardButtons, so index i means the same
                // control in both; code reading it must allow for null.
                panel.gamepadButtons.Add(null);
            }
        }
        Text(box, "CaptionRumble", "PAD RUMBLE", 24, -185, 865, 230, 40, Color.White, TextAlign.Left, bold: true);
        panel.rumbleButton = Tab(box, "ButtonRumble", "on", panel.Switch_Rumble, 220, 865, 150, 60, active: true, fontSize: 22);
        panel.prompt = Text(box, "Prompt", "", 21, 0, 920, 600, 34, Amber, bold: true);
        Text(box, "Note", "Arrow keys also steer; Escape and B always go back", 19, 0, 958, 600, 30, Caption);
        // Inset from the corner brackets.
        Button(box, "ButtonReset", "RESET DEFAULTS", panel.ResetDefaults, -135, 1025, 260, 72, 22);
        var done = Button(box, "ButtonDone", "DONE", panel.Close, 150, 1025, 210, 72, 26);
        // Needs at least one control, since indexing an empty list throws.
        root.AddComponent<DefaultFocus>().button = panel.keyboardButtons[0];
        Back(root, 20, done);
        return root;
    }
}
