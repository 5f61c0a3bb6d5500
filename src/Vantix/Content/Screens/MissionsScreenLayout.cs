using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;
using Vantix.Screens;
using static Vantix.Presentation.ScreenKit;

namespace Vantix.Content.Screens;

/// <summary>
/// The missions screen: the title, one object per mission of <see cref="Missions"/> carrying its
/// <see cref="Mission"/>, and the screen's <see cref="MissionControl"/>, which builds the
/// <see cref="LoadoutPanel"/> (the scrolling list, the briefing, NEXT and BACK) over the canvas.
/// Missions cannot be flown yet: NEXT looks disabled and does nothing.
/// </summary>
public static class MissionsScreenLayout
{
    /// <summary>One mission: its id, its name and briefing, and the medals it will ask for.</summary>
    public sealed record MissionSpec(int Id, string Name, string Description, int Medals);

    /// <summary>In list order.</summary>
    public static readonly MissionSpec[] Missions =
    [
        new(1, "FIRST LIGHT", "Three ore haulers leave the Tarrow yards at dawn, and the raiders know it. Fly escort through their picket line and bring every hull to the jump gate in one piece.", 0),
        new(2, "GLASS ORCHARD", "The crystal fields off Meridian ring like bells when a shot goes through them. Clear out the drones nesting in the shards before the survey team goes in.", 1),
        new(3, "SILENT RELAY", "Our relay station on Vey stopped talking two days ago. Go and find out why, quietly. If something else is listening on that frequency, we want to know what.", 3),
        new(4, "COLD WAKE", "A derelict carrier is drifting into the colony lanes with its reactor still warm. Break up the escorts that woke with it and buy the tugs time to push it clear.", 5),
        new(5, "LANTERN RUN", "Medicine for the Harrow outposts: no escort, no second pass. Keep the convoy's lanterns lit across the dark side of the belt until the last crate is down.", 8),
        new(6, "IRON TIDE", "The raiders have thrown every ship they own at the shipyards in one push. Hold the line until the home fleet arrives. They say it is on its way.", 12),
        new(7, "MOONFALL", "Something large is coming round the far side of the moon, and it is not one of ours. Meet it in the shadow before it reaches orbit.", 16),
        new(8, "LAST LIGHT", "The gate closes for good at the end of the watch. Every ship still out there needs a way home, and you are it. Stay until the last one is through.", 20),
    ];

    // The list shows four entries at a time; an entry is one block of the list minus the gap under it.
    private const float BlockSize = 105f;
    private const float EntryHeight = 95f;
    private const float ListWidth = 640f;
    private const float ListTop = 200f;
    private const int EntriesShown = 4;

    public static void Build(Engine engine)
    {
        Begin(engine);
        engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        // A large world rising behind the briefing.
        Body(engine, "Sphere", new System.Numerics.Vector3(2.2f, -8f, 15f), 12f);
        var canvas = Canvas(engine, "Canvas");
        Text(canvas, "Title", "MISSIONS", 56, 0, 90, 600, 70, bold: true);
        Text(canvas, "Subtitle", "Choose a mission to read its briefing", 24, 0, 145, 600, 32, Caption);

        var list = engine.CreateObject("Missions");
        var missions = new Mission[Missions.Length];
        for (var i = 0; i < Missions.Length; i++)
        {
            var m = Missions[i];
            var mission = engine.CreateObject("Mission" + GameMath.IntText(m.Id), list.Transform).AddComponent<Mission>();
            mission.missionID = m.Id;
            mission.missionName = m.Name;
            mission.missionDescription = m.Description;
            mission.minimumMedals = m.Medals;
            missions[i] = mission;
        }

        var control = engine.CreateObject("MissionControl").AddComponent<MissionControl>();
        control.missions = missions;
        control.missionBlock = MissionEntry;
        control.missionBlockSize = BlockSize;
        control.UI_Loadout = LoadoutPanel;
        control._canvas = canvas.Transform;
    }

    /// <summary>
    /// The mission panel: "Scroll/Viewport/MissionWrapper" holds the entries, "MissionInfoPanel"
    /// the selected mission's "Mission-Name" and "Mission-Description" (their texts here show
    /// until a mission is selected).
    /// </summary>
    public static readonly ObjectTemplate LoadoutPanel = new("MissionLoadout", root =>
    {
        root.AddComponent<UiRect>().Stretch();
        var loadout = root.AddComponent<MissionLoadout>();

        var scroll = SceneParts.Rect(root, "Scroll").At(0, ListTop + BlockSize * EntriesShown / 2f, ListWidth, BlockSize * EntriesShown);
        var scroller = scroll.GameObject.AddComponent<MissionScroll>();
        scroller.step = BlockSize;
        var viewport = SceneParts.Rect(scroll.GameObject, "Viewport");
        viewport.Stretch();
        var wrapper = SceneParts.Rect(viewport.GameObject, "MissionWrapper");
        wrapper.Place(0.5f, 0f, 0, 0, ListWidth, 0, 0.5f, 0f);
        // Beside the list: how much of it is in view, and where.
        var track = SceneParts.Image(scroll.GameObject, "Track", null, new Color(1f, 1f, 1f, 0.08f), corner: 3f);
        track.Place(1f, 0f, 16, 0, 6, BlockSize * EntriesShown - (BlockSize - EntryHeight), 0f, 0f);
        scroller.thumb = SceneParts.Image(scroll.GameObject, "Thumb", null, Cyan with { A = 0.6f }, corner: 3f);
        scroller.thumb.Place(1f, 0f, 16, 0, 6, 0, 0f, 0f);

        var info = Panel(root, "MissionInfoPanel", 0, 835, 640, 330).GameObject;
        Text(info, "Caption", "BRIEFING", 20, 0, 40, 560, 26, Green, bold: true);
        Text(info, "Mission-Name", "NO MISSION SELECTED", 38, 0, 85, 580, 48, bold: true);
        var description = Text(info, "Mission-Description", "Pick a mission from the list above.", 25, 0, 200, 560, 170, Caption, TextAlign.Top);
        description.Wrap = true;

        // Missions cannot be launched yet: NEXT shows as unavailable and its press does nothing.
        DisabledButton(root, "NextButton", "NEXT", loadout.Button_Next, 135, 1070, 250, 80);
        var back = Button(root, "BackButton", "BACK", loadout.Button_Back, -135, 1070, 250, 80, 28);
        root.AddComponent<DefaultFocus>().button = back;
        Back(root, 0, back);
    });

    /// <summary>One list entry: a button over its background "BG", with "MissionNumber" and "MissionName".</summary>
    public static readonly ObjectTemplate MissionEntry = new("MissionBlock", root =>
    {
        var button = root.AddComponent<UiButton>();
        // A faint cell that lights up under the pointer or the keyboard's focus (the background over it
        // shows the selection).
        button.Color = new Color(0.6f, 0.9f, 1f, 0.05f);
        button.HoverColor = new Color(1f, 1f, 1f, 4f);
        button.PressedColor = new Color(1f, 1f, 1f, 6f);
        button.Place(0.5f, 0f, 0, 0, ListWidth, EntryHeight, 0.5f, 0f);
        var block = root.AddComponent<MissionBlock>();

        var bg = SceneParts.Image(root, "BG", null, Selected with { A = DimmedAlpha }, corner: 14f);
        bg.Stretch();
        var ring = SceneParts.Image(root, "Ring", null, Cyan with { A = 0.35f }, corner: 14f);
        ring.Outline = 2f;
        ring.Stretch();
        SceneParts.Text(root, "MissionNumber", "", 40, TextAlign.Center, Green, bold: true).Place(0, 0.5f, 24, 0, 70, 60, 0, 0.5f);
        SceneParts.Text(root, "MissionName", "", 32, TextAlign.Left, MissionControl.DimmedName, bold: true).Place(0, 0.5f, 110, 0, 500, 50, 0, 0.5f);

        WithClick(button, () =>
        {
            block.Button_SelectMissions();
            root.Engine.Spawn(ScreenTemplates.GlowBlip, System.Numerics.Vector3.Zero, root.Transform);
        });
    });

    private const float DimmedAlpha = MissionControl.DimmedAlpha;

    /// <summary>The background of an entry, at full strength when its mission is selected.</summary>
    private static readonly Color Selected = new(0.05f, 0.4f, 0.56f, 1f);
}
