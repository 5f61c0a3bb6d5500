using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Screens;
using static Vantix.Presentation.ScreenKit;

namespace Vantix.Content.Screens;

/// <summary>
/// The settings screen: the three switches, laid out on (the screen flips at start the ones the
/// store holds as off), the pilot name with its button to the name keyboard, the developer trigger
/// (shown while the debug switch is on) and save-and-back; beside them the player's options
/// (volume sliders under the sound switches, fullscreen, reduced motion, window size, the controls panel).
/// </summary>
public static class SettingsScreenLayout
{
    public static void Build(Engine engine)
    {
        Begin(engine);
        engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        var screen = engine.CreateObject("SettingsScreen").AddComponent<SettingsScreen>();
        screen.resController = ScreenTemplates.ResolutionControl;

        var canvas = Canvas(engine, "Canvas");
        var overlay = Canvas(engine, "Overlay", OverlaySort);
        var options = canvas.AddComponent<SettingsOptions>();
        Image(canvas, "Logo", ArtCatalog.Logo, 0, 105, 330, 88);
        Text(canvas, "Title", "SETTINGS", 44, 0, 205, 500, 60, bold: true);

        // Solid like the other panels, and the rows kept clear of its corner brackets: a margin of
        // about 45 units above the first and below the last, and the left column 55 in from the edge.
        var panel = OpaquePanel(canvas, "Panel", 0, 615, 640, 740).GameObject;
        UiButton Switch(string name, string caption, float y, Action flip)
        {
            Text(panel, name + "Caption", caption, 28, -110, y, 310, 44, Color.White, TextAlign.Left, bold: true);
            return Tab(panel, name, "on", flip, 200, y, 160, 64, active: true, fontSize: 30);
        }
        UiSlider Volume(string name, float y, out UiText value)
        {
            var slider = panel.Engine.CreateObject(name, panel.Transform).AddComponent<UiSlider>().At(-50, y, 420, 40);
            value = Text(panel, name + "Value", "100%", 24, 230, y, 100, 40, Caption, TextAlign.Right, bold: true);
            return slider;
        }
        screen.button_sfx = Switch("ButtonSfx", "SOUND EFFECTS", 82, screen.Switch_SFX);
        options.effectsSlider = Volume("SliderSfx", 132, out options.effectsValue!);
        screen.button_music = Switch("ButtonMusic", "MUSIC", 196, screen.Switch_Music);
        options.musicSlider = Volume("SliderMusic", 250, out options.musicValue!);
        options.fullscreenButton = Switch("ButtonFullscreen", "FULLSCREEN", 316, options.Switch_Fullscreen);
        options.reducedMotionButton = Tab(panel, "ButtonReducedMotion", "off", options.Switch_ReducedMotion, 200, 380, 160, 64, active: false, fontSize: 30);
        Text(panel, "ReducedMotionCaption", "REDUCED MOTION", 28, -110, 368, 310, 36, Color.White, TextAlign.Left, bold: true);
        Text(panel, "ReducedMotionNote", "no screen shake, no full-screen flashes", 16, -110, 398, 310, 22, Caption, TextAlign.Left);
        Text(panel, "WindowCaption", "WINDOW", 28, -110, 442, 310, 44, Color.White, TextAlign.Left, bold: true);
        options.windowButton = Tab(panel, "ButtonWindow", "540 × 960", options.Next_WindowSize, 160, 442, 240, 64, active: false, fontSize: 26);
        Text(panel, "ControlsCaption", "CONTROLS", 28, -110, 504, 310, 44, Color.White, TextAlign.Left, bold: true);
        options.controlsButton = Button(panel, "ButtonControls", "KEYS & PAD", options.Open_Controls, 160, 504, 240, 64, 24);
        screen.button_debug = Switch("ButtonDebug", "DEVELOPER DEBUG", 566, screen.Switch_Debug);
        Text(panel, "NameCaption", "PILOT", 22, -110, 620, 310, 30, Caption, TextAlign.Left, bold: true);
        screen.name_text = Text(panel, "NameText", "Name: ", 30, -110, 658, 310, 44, Green, TextAlign.Left, bold: true);
        screen.button_name = Button(panel, "ButtonName", "CHANGE", screen.Open_nameEnter, 190, 658, 160, 64, 24);

        screen.button_devdebug = Button(canvas, "ButtonDevDebug", "RESOLUTION TEST", screen.Button_DevDebugTrigger, 0, 1022, 340, 60, 22);
        screen.debugText = Text(canvas, "DebugText", "", 24, 0, 1074, 500, 34, Amber, bold: true);

        var save = Button(canvas, "SaveBackButton", "SAVE & BACK", screen.SaveBack, 0, 1162, 420, 84, 32);
        canvas.AddComponent<DefaultFocus>().button = screen.button_sfx;
        Back(canvas, 0, save);

        options.controlsPanel = ControlsLayout.AddTo(overlay, options.controlsButton);
        screen.nameEnter = NameEntryLayout.AddTo(overlay);
    }
}
