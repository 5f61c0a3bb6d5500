using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Content.Scenes;

/// <summary>
/// The play screen's heads-up display and pause overlay, wired into the scene's run controller.
/// What the HUD only gives a place to (the boss bar, the ability) the play scene's layout adds itself.
/// Canvas units (720 × 1280, y down): a top strip with score, time and the pause button; a thin
/// progress row under it; the fading message lines in the upper third; the readouts block
/// bottom-left; the action buttons and the fire button bottom-right.
/// </summary>
internal static class PlayHud
{
    private const float BarHeight = 14f;
    private const float BarGap = 4f;
    private const float BlockPad = 16f;

    /// <summary>Right edge of the percentages: the end of the widest bar pair (hull, 300 + gap + 100).</summary>
    private const float PercentRight = BlockPad + 300f + BarGap + 100f;

    private static readonly Color Track = new(1f, 1f, 1f, 0.1f);
    private static readonly Color ExtraTrack = new(1f, 1f, 1f, 0.05f);
    private static readonly Color HullExtra = new(0.72f, 1f, 0.78f, 1f);
    private static readonly Color Overpower = new(1f, 0.42f, 0.86f, 1f);
    private static readonly Color ShieldExtra = new(0.72f, 0.96f, 1f, 1f);
    // The top strip is solid: ships flying in and pickups falling from the top edge pass behind it
    // unseen instead of showing through the score, and the formations settle below it.
    private static readonly Color TopStrip = new(0.02f, 0.03f, 0.08f, 1f);
    private static readonly Color ProgressStrip = new(0.035f, 0.05f, 0.12f, 1f);
    // The controls are solid, so nothing of the field (a barrier risen across the action row, shots,
    // debris) shows over them; they give way only to the ship, fading while it is behind them
    // (HudClearance).
    private static readonly Color Plate = new(0.04f, 0.07f, 0.15f, 1f);
    private static readonly Color ReadoutsPlate = new(0.02f, 0.03f, 0.08f, 1f);

    /// <summary>The HUD's canvas, and its ability button, whose action the ability controller supplies.</summary>
    public readonly record struct Parts(GameObject Canvas, UiButton AbilityButton);

    /// <summary>Builds the HUD canvas with its <see cref="ButtonController"/>.</summary>
    public static Parts Build(Engine engine, GameController gc)
    {
        var (hud, clearance) = Display(engine, gc);
        var ability = ActionButtons(engine, hud, gc, clearance.panels);
        AbilityTimerLine(hud);
        ScreenFlash(engine);
        return new Parts(hud, ability);
    }

    /// <summary>The HUD without action and fire buttons, for a ship flown from the keyboard alone (the missions mode's).</summary>
    public static GameObject DisplayOnly(Engine engine, GameController gc) => Display(engine, gc).Canvas;

    private static (GameObject Canvas, HudClearance Clearance) Display(Engine engine, GameController gc)
    {
        var hud = SceneParts.Canvas(engine, "HUD", sortOrder: 0, navigation: false);
        TopBar(engine, hud, gc);
        ProgressRow(engine, hud, gc);
        MessageLines(hud, gc);
        var clearance = hud.AddComponent<HudClearance>();
        clearance.panels.Add(Readouts(engine, hud, gc));
        DebugReadout(hud);
        return (hud, clearance);
    }

    /// <summary>
    /// The debug mode's frame-rate and screen-size lines, on the left under the boss bar's row (which
    /// reaches down to 192); gone at once with the mode off.
    /// </summary>
    private static void DebugReadout(GameObject hud)
    {
        var area = SceneParts.Image(hud, "DebugReadout", null, SceneParts.Strip, corner: 8f);
        area.Place(0, 0, 16, 198, 300, 66, 0, 0);
        var go = area.GameObject;
        var debug = go.AddComponent<DebugController>();
        debug.uiArea = go;
        debug.currentFPS = SceneParts.Text(go, "CurrentFPS", "", 18, TextAlign.Left, SceneParts.Green, bold: true);
        debug.currentFPS.Place(0, 0, 10, 2, 280, 22, 0, 0);
        debug.minmaxFPS = SceneParts.Text(go, "MinMaxFPS", "", 16, TextAlign.Left, SceneParts.Caption);
        debug.minmaxFPS.Place(0, 0, 10, 24, 280, 20, 0, 0);
        debug.screenRes = SceneParts.Text(go, "ScreenRes", "", 16, TextAlign.Left, SceneParts.Caption);
        debug.screenRes.Place(0, 0, 10, 44, 280, 20, 0, 0);
    }

    private static void TopBar(Engine engine, GameObject hud, GameController gc)
    {
        var bar = SceneParts.Image(hud, "TopBar", null, TopStrip);
        bar.AnchorMin = new(0f, 0f);
        bar.AnchorMax = new(1f, 0f);
        bar.Pivot = new(0.5f, 0f);
        bar.Size = new(0f, 104f);
        var top = bar.GameObject;

        SceneParts.Text(top, "ScoreCaption", "SCORE", 18, TextAlign.Left, SceneParts.Green, bold: true).Place(0, 0, 24, 14, 240, 22, 0, 0);
        gc.scoreText = SceneParts.Text(top, "ScoreText", "0", 44, TextAlign.Left, bold: true);
        gc.scoreText.Place(0, 0, 24, 38, 320, 52, 0, 0);

        SceneParts.Text(top, "TimeCaption", "TIME", 18, TextAlign.Center, SceneParts.Green, bold: true).Place(0.5f, 0, 0, 14, 200, 22, 0.5f, 0);
        gc.timeText = SceneParts.Text(top, "TimeText", "0s", 44, TextAlign.Center, bold: true);
        gc.timeText.Place(0.5f, 0, 0, 38, 220, 52, 0.5f, 0);

        var pause = SceneParts.IconButton(top, "PauseButton", Assets.Sprite(engine, ArtCatalog.UiPause), gc.PauseGame);
        pause.Focusable = false;
        pause.Place(1, 0, -20, 16, 72, 72, 1, 0);
    }

    private static void ProgressRow(Engine engine, GameObject hud, GameController gc)
    {
        var row = SceneParts.Image(hud, "ProgressRow", null, ProgressStrip);
        row.AnchorMin = new(0f, 0f);
        row.AnchorMax = new(1f, 0f);
        row.Pivot = new(0.5f, 0f);
        row.Position = new(0f, 104f);
        row.Size = new(0f, 40f);
        var go = row.GameObject;

        gc.progressWave = SceneParts.Text(go, "ProgressWave", "Wave 0", 22, TextAlign.Left, SceneParts.Green, bold: true);
        gc.progressWave.Place(0, 0.5f, 24, 0, 200, 28, 0, 0.5f);
        // Right to left: shield, weapon, health, so they read health, weapon, shield.
        gc.progressPickupShield = PickupCounter(engine, go, "PickupShield", ArtCatalog.PickupShield, 0);
        gc.progressPickupWeapon = PickupCounter(engine, go, "PickupWeapon", ArtCatalog.PickupWeapon, 1);
        gc.progressPickupHealth = PickupCounter(engine, go, "PickupHealth", ArtCatalog.PickupHealth, 2);
    }

    private static UiText PickupCounter(Engine engine, GameObject row, string name, string icon, int slotFromRight)
    {
        var group = SceneParts.Rect(row, name);
        group.Place(1, 0.5f, -24 - slotFromRight * 88f, 0, 76, 28, 1, 0.5f);
        SceneParts.Image(group.GameObject, "Icon", Assets.Sprite(engine, icon)).Place(0, 0.5f, 0, 0, 28, 28, 0, 0.5f);
        var count = SceneParts.Text(group.GameObject, "Count", "0", 22, TextAlign.Left, bold: true);
        count.Place(0, 0.5f, 36, 0, 40, 28, 0, 0.5f);
        return count;
    }

    private static void MessageLines(GameObject hud, GameController gc)
    {
        // Invisible until a message fades them in; the fade owns the alpha from then on.
        gc.screenText = SceneParts.Text(hud, "ScreenText", "", 46, TextAlign.Center, SceneParts.Green with { A = 0f }, bold: true);
        gc.screenText.Place(0.5f, 0.32f, 0, 0, 680, 64);
        gc.screenText_Upgrade = SceneParts.Text(hud, "ScreenTextUpgrade", "", 30, TextAlign.Center, SceneParts.Cyan with { A = 0f }, bold: true);
        gc.screenText_Upgrade.Place(0.5f, 0.32f, 0, 64, 680, 44);
    }

    private static UiRect Readouts(Engine engine, GameObject hud, GameController gc)
    {
        var block = SceneParts.Image(hud, "Readouts", null, ReadoutsPlate, corner: 16f);
        block.Place(0, 1, 16, -16, 500, 196, 0, 1);
        var go = block.GameObject;

        gc.weaponText = SceneParts.Text(go, "WeaponText", "", 22, TextAlign.Left, SceneParts.Amber, bold: true);
        gc.weaponText.Place(0, 0, BlockPad, 10, 400, 26, 0, 0);

        gc.healthText = ReadoutRow(go, "Hull", "HULL", 46, SceneParts.Green, HullExtra,
            gc.healthBarMainSize, gc.healthBarExtraSize, out gc.healthBarMain, out gc.healthBarExtra);
        gc.shieldText = ReadoutRow(go, "Shield", "SHIELD", 96, SceneParts.Cyan, ShieldExtra,
            gc.shieldBarMainSize, gc.shieldBarExtraSize, out gc.shieldBarMain, out gc.shieldBarExtra);
        gc.batteryText = ReadoutRow(go, "Battery", "BATTERY", 146, SceneParts.Amber, null,
            gc.energyBarMainSize, 0f, out gc.energyBarMain, out _);

        gc.shieldDown = SceneParts.Image(go, "ShieldDown", Assets.Sprite(engine, ArtCatalog.ShieldDown), new Color(1f, 1f, 1f, 0f));
        gc.shieldDown.Place(0, 0, PercentRight + 14, 88, 56, 56, 0, 0);
        return block;
    }

    /// <summary>Caption and percentage over a main bar, with an extra bar beside it for values above the start.</summary>
    private static UiText ReadoutRow(GameObject block, string name, string caption, float y, Color colour, Color? extraColour,
        float mainSize, float extraSize, out UiImage main, out UiImage? extra)
    {
        SceneParts.Text(block, name + "Caption", caption, 18, TextAlign.Left, SceneParts.Caption, bold: true)
            .Place(0, 0, BlockPad, y, 160, 20, 0, 0);
        var percent = SceneParts.Text(block, name + "Text", "0%", 20, TextAlign.Right, bold: true);
        percent.Place(0, 0, PercentRight, y - 2, 120, 24, 1, 0);

        var barY = y + 24f;
        SceneParts.Image(block, name + "Track", null, Track, corner: 4f).Place(0, 0, BlockPad, barY, mainSize, BarHeight, 0, 0);
        main = SceneParts.Image(block, name + "BarMain", null, colour, corner: 4f);
        main.Place(0, 0, BlockPad, barY, 0, BarHeight, 0, 0);
        extra = null;
        if (extraColour is Color e)
        {
            var x = BlockPad + mainSize + BarGap;
            SceneParts.Image(block, name + "ExtraTrack", null, ExtraTrack, corner: 4f).Place(0, 0, x, barY, extraSize, BarHeight, 0, 0);
            extra = SceneParts.Image(block, name + "BarExtra", null, e, corner: 4f);
            extra.Place(0, 0, x, barY, 0, BarHeight, 0, 0);
        }
        return percent;
    }

    /// <summary>The four action slots (their row added to <paramref name="fading"/>) and the fire button; returns the ability button.</summary>
    private static UiButton ActionButtons(Engine engine, GameObject hud, GameController gc, List<UiRect> fading)
    {
        var buttons = hud.AddComponent<ButtonController>();
        var look = hud.AddComponent<WeaponSlotLook>();
        (look.ringColor, look.selectedColor, look.keyColor) = (SlotRing, SceneParts.Amber, SceneParts.Caption);
        // The row gives way to the ship as one: a slot faded on its own beside bright ones reads as
        // switched off, and the selected one must read as selected however the row is faded.
        var row = SceneParts.Rect(hud, "ActionRow");
        row.Place(1, 1, -20, -228, 4 * SlotSize + 3 * SlotGap, SlotSize, 1, 1);
        fading.Add(row);
        var bindings = engine.PlayerSettings.Bindings;
        // The ship puts its own icons on these when it sets up; these show until then.
        buttons.button1 = ActionButton(engine, row, 1, ArtCatalog.WeaponLaser, ControlHints.Key(bindings, GameControl.Weapon1), look);
        buttons.button2 = ActionButton(engine, row, 2, ArtCatalog.WeaponSpread, ControlHints.Key(bindings, GameControl.Weapon2), look);
        buttons.button3 = ActionButton(engine, row, 3, ArtCatalog.WeaponHeavy, ControlHints.Key(bindings, GameControl.Weapon3), look);
        buttons.button4 = ActionButton(engine, row, 4, ArtCatalog.UiStar, ControlHints.Key(bindings, GameControl.Ability), null);
        look.Show(gc.weaponIndex);

        // Weapon buttons switch through the run controller, which forwards to the ship.
        buttons.button1.OnClick = () => gc.player_switch_weapon(1);
        buttons.button2.OnClick = () => gc.player_switch_weapon(2);
        buttons.button3.OnClick = () => gc.player_switch_weapon(3);

        var fire = SceneParts.IconButton(hud, "FireButton", Assets.Sprite(engine, ArtCatalog.FireButton), null);
        fire.Focusable = false;
        fire.HoverColor = Color.White;
        fire.Place(1, 1, -20, -20, 168, 168, 1, 1);
        fire.GameObject.AddComponent<FireButton>(); // hold to fire: pointer down and up reach the ship
        fading.Add(fire);
        return buttons.button4;
    }

    private const float SlotSize = 88f;
    private const float SlotGap = 12f;
    private static readonly Color SlotRing = SceneParts.Cyan with { A = 0.55f };

    /// <summary>One of the four slots of the row above the fire button, counted from the left; a weapon slot joins <paramref name="look"/>.</summary>
    private static UiButton ActionButton(Engine engine, UiRect row, int index, string icon, string keyHint, WeaponSlotLook? look)
    {
        var x = -(4 - index) * (SlotSize + SlotGap);
        var slot = SceneParts.Image(row.GameObject, "ActionSlot" + index, null, Plate, corner: 14f);
        slot.Place(1, 1, x, 0, SlotSize, SlotSize, 1, 1);
        var ring = SceneParts.Image(slot.GameObject, "Ring", null, SlotRing, corner: 14f);
        ring.Outline = 2f;
        ring.Stretch();
        var button = SceneParts.IconButton(slot.GameObject, index == 4 ? "AbilityButton" : "WeaponButton" + index, Assets.Sprite(engine, icon), null);
        button.Focusable = false;
        button.Stretch(10f);
        UiText? key = null;
        if (keyHint.Length > 0)
        {
            // On a dark chip of its own, so a bright icon never swallows it; long names ("L-SHIFT") shrink to fit.
            // The ability's goes with its button, which is removed once the ability is used.
            var owner = index == 4 ? button.GameObject : slot.GameObject;
            var inset = index == 4 ? -7f : 3f;
            var chip = SceneParts.Image(owner, "KeyChip", null, new Color(0.02f, 0.04f, 0.1f, 0.85f), corner: 6f);
            chip.Place(0, 0, inset, inset, keyHint.Length > 2 ? 50 : 24, 20, 0, 0);
            key = SceneParts.Text(chip.GameObject, "Key", keyHint, keyHint.Length > 2 ? 12 : 16, TextAlign.Center, SceneParts.Caption, bold: true);
            key.Stretch();
        }
        if (look != null)
        {
            var mark = SceneParts.Image(slot.GameObject, "Selected", null, SceneParts.Amber, corner: 3f);
            mark.Place(0.5f, 1, 0, 8, 44, 6, 0.5f, 0);
            look.slots.Add((ring, key, mark));
        }
        return button;
    }

    /// <summary>
    /// The middle of the progress row while overpower or the immune shield lasts: its name, the
    /// seconds left and a draining bar. Up there it is never behind the ship, a boss or the bar.
    /// </summary>
    private static void AbilityTimerLine(GameObject hud)
    {
        const float width = 200f;
        var timer = hud.AddComponent<AbilityTimer>();
        var row = hud.Transform.Find("ProgressRow")!.GameObject;
        var panel = SceneParts.Rect(row, "AbilityTimer");
        // Left of the middle: the pickup counters take the right third of the row.
        panel.Place(0.5f, 0, -40, 0, width, 40, 0.5f, 0);
        timer.panel = panel.GameObject;
        timer.label = SceneParts.Text(panel.GameObject, "Label", "", 20, TextAlign.Center, Overpower, bold: true);
        timer.label.Place(0, 0, 0, 4, width, 26, 0, 0);
        SceneParts.Image(panel.GameObject, "Track", null, Track, corner: 2f).Place(0, 1, 0, -4, width, 5, 0, 1);
        timer.bar = SceneParts.Image(panel.GameObject, "Bar", null, Overpower, corner: 2f);
        timer.bar.Place(0, 1, 0, -4, width, 5, 0, 1);
        timer.barWidth = width;
        panel.GameObject.SetActive(false);
    }

    /// <summary>The full-screen flash, over the field and under the HUD, and the run's shake (<see cref="ScreenEffects"/>).</summary>
    private static void ScreenFlash(Engine engine)
    {
        var canvas = SceneParts.Canvas(engine, "ScreenFlash", sortOrder: -1, navigation: false);
        var effects = canvas.AddComponent<ScreenEffects>();
        effects.flashImage = SceneParts.Image(canvas, "Flash", null, Color.Clear);
        effects.flashImage.Stretch();
        effects.flashImage.BlocksPointer = false;
    }

    /// <summary>The pause overlay over the HUD, hidden until the run controller pauses.</summary>
    public static GameObject PauseOverlay(Engine engine, GameController gc, LevelManager levels)
    {
        var overlay = SceneParts.Canvas(engine, "UI_Paused", sortOrder: 10, navigation: true);
        var dim = SceneParts.Image(overlay, "Dim", null, new Color(0f, 0f, 0.02f, 0.62f));
        dim.Stretch();
        dim.BlocksPointer = true; // the HUD underneath takes no clicks while paused

        var panel = SceneParts.Image(overlay, "Panel", Assets.Sprite(engine, ArtCatalog.Panel));
        panel.PreserveAspect = false;
        panel.Place(0.5f, 0.5f, 0, 0, 480, 460);
        SceneParts.Text(overlay, "Title", "PAUSED", 64, TextAlign.Center, SceneParts.Green, bold: true).Place(0.5f, 0.5f, 0, -150, 440, 80);
        var resume = SceneParts.Button(overlay, "ResumeButton", "RESUME", gc.PauseGame, 32);
        resume.Place(0.5f, 0.5f, 0, -20, 340, 96);
        overlay.AddComponent<Vantix.Screens.DefaultFocus>().button = resume;
        var quit = SceneParts.Button(overlay, "QuitButton", "QUIT", () =>
        {
            // Time must run again before leaving: the menus have no run controller to restore it.
            gc.ForceUnpause();
            levels.LoadLevel(StartScene.Name);
        }, 32);
        quit.Place(0.5f, 0.5f, 0, 100, 340, 96);
        gc.pauseQuitButton = quit;
        SceneParts.Text(overlay, "Hint", ControlHints.Resume(engine.PlayerSettings.Bindings), 18, TextAlign.Center, SceneParts.Caption)
            .Place(0.5f, 0.5f, 0, 190, 440, 24);
        overlay.SetActive(false);
        return overlay;
    }
}
