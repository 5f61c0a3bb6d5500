using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Screens;
using static Vantix.Content.Screens.ScreenKit;

namespace Vantix.Content.Screens;

/// <summary>
/// The settings screen: the three switches, laid out on (the screen flips at start the ones the
/// store holds as off), the pilot name with its button to the name keyboard, the developer trigger
/// (shown while the debug switch is on) and save-and-back.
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
        Image(canvas, "Logo", ArtCatalog.Logo, 0, 130, 360, 96);
        Text(canvas, "Title", "SETTINGS", 44, 0, 245, 500, 60, bold: true);

        var panel = Panel(canvas, "Panel", 0, 560, 640, 520).GameObject;
        UiButton Switch(string name, string caption, float y, Action flip)
        {
            Text(panel, name + "Caption", caption, 28, -120, y, 330, 44, Color.White, TextAlign.Left, bold: true);
            return Tab(panel, name, "on", flip, 200, y, 160, 68, active: true, fontSize: 30);
        }
        screen.button_sfx = Switch("ButtonSfx", "SOUND EFFECTS", 80, screen.Switch_SFX);
        screen.button_music = Switch("ButtonMusic", "MUSIC", 180, screen.Switch_Music);
        screen.button_debug = Switch("ButtonDebug", "DEVELOPER DEBUG", 280, screen.Switch_Debug);
        Text(panel, "NameCaption", "PILOT", 22, -120, 365, 330, 30, Caption, TextAlign.Left, bold: true);
        screen.name_text = Text(panel, "NameText", "Name: ", 30, -120, 410, 330, 44, Green, TextAlign.Left, bold: true);
        screen.button_name = Button(panel, "ButtonName", "CHANGE", screen.Open_nameEnter, 200, 410, 180, 68, 24);

        screen.button_devdebug = Button(canvas, "ButtonDevDebug", "RESOLUTION TEST", screen.Button_DevDebugTrigger, 0, 880, 340, 64, 22);
        screen.debugText = Text(canvas, "DebugText", "", 24, 0, 945, 500, 34, Amber, bold: true);

        var save = Button(canvas, "SaveBackButton", "SAVE & BACK", screen.SaveBack, 0, 1060, 420, 92, 32);
        canvas.AddComponent<DefaultFocus>().button = screen.button_sfx;
        Back(canvas, 0, save);

        screen.nameEnter = NameEntryLayout.AddTo(overlay);
    }
}
