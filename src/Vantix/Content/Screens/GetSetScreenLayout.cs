/*
 * Builds the ship and ability selection screen from a single call to Build, which creates a
 * GetSetScreen component, lays the pages out under two canvases and stores in the component's
 * fields the panels and buttons it works with. Pages are created once, then switched with
 * SetActive, partly by the local functions in Build and partly by GetSetScreen's own methods. The
 * click handlers share Build's locals: normalFlow remembers which mode opened the common ability
 * page, so BACK, PLAY and PRACTICE take the matching route. The loop indices double as the ship
 * and ability numbers handed to SetShip, SetAbility and SelectAbility, so the order of the tables
 * is part of the behaviour.
 */
using Vantix.Content.Templates;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;
using Vantix.Screens;
using static Vantix.Presentation.ScreenKit;

namespace Vantix.Content.Screens;

/// <summary>
/// The selection screen. Tabs NORMAL, VANTIX and CONTROLS. Both modes end on the ability page of
/// the grid: the normal tab goes there from its ship card, the Vantix tab from its ship page. The
/// Vantix tab also offers the carousels ("QUICK START": ships 0 to 3, then the ability window
/// whose pages start the run at once). Under the ability page's PLAY, a practice row steps through
/// the waves and bosses reached and starts one. Unlock notices and the ability window sit on an overlay
/// canvas, so focus stays inside them while they are open.
/// </summary>
public static class GetSetScreenLayout
{
    /// <summary>
    /// Indexed by Vantix ship, 0 to 4, in step with ShipNames. The label on screen is the index
    /// plus 2 and the row in ShipTuning.Ships is the index plus 1, because row 0 is the normal
    /// mode's ship. Index 0 is therefore "SHIP 02  ARROW" with the facts of Ships[1].
    /// </summary>
    private static readonly string[] ShipArt =
        [ArtCatalog.ShipV1Level, ArtCatalog.ShipV2Level, ArtCatalog.ShipV3Level, ArtCatalog.ShipV4Level, ArtCatalog.ShipV5Level];

    private static readonly string[] ShipNames = ["ARROW", "RAPTOR", "TEMPEST", "NOVA", "ECLIPSE"];

    /// <summary>The ability table's rows by number: icon, name, what it does.</summary>
    private static IReadOnlyList<(string Icon, string Name, string Text)> Abilities =>
        AbilityTable.Rows.Select(r => (r.Icon, r.Name, r.Description)).ToList();

    // The ability grid: one row of cells under the preview, six at full size; more abilities make
    // the cells narrower, so every one stays on the canvas.
    private const int AbilityGridColumns = 6;
    /// <summary>
    /// Distance between cell centres at full size. A cell is drawn 10 units smaller than the pitch,
    /// so at scale 1 it is 100 wide with a gap of 10; at scale 0.5 it would be 50.
    /// </summary>
    private const float AbilityGridPitch = 110f;
    private const float AbilityGridY = 660f;

    /// <summary>The centre and size of each ability's grid cell, by number.</summary>
    public static IReadOnlyList<(float X, float Y, float Size)> AbilityGrid(int count) =>
        CellGrid.Cells(count, AbilityGridColumns, 1, AbilityGridPitch, 0f)
            .Select(c => (c.X, AbilityGridY + c.Y, (AbilityGridPitch - 10f) * c.Scale)).ToList();

    /// <summary>What a ship card says under its name: hull, shield and speed, then its three weapons, from its row.</summary>
    public static (string Stats, string Weapons) ShipFacts(ShipTuning.ShipSpec ship) =>
        ($"HULL {GameMath.IntText(GameMath.RoundToInt(ship.Hull))}   SHIELD {GameMath.IntText(GameMath.RoundToInt(ship.Shield))}   SPEED {GameMath.FloatText(ship.Speed)}",
         $"{ship.Weapon1.Name}  ·  {ship.Weapon2.Name}  ·  {ship.Weapon3.Name}");

    /// <summary>
    /// Writes two lines, the weapons 32 units below the stats, so a caller has to leave room under
    /// y for both. The normal card passes 292 and gets its weapons at 324, above the body text at
    /// 395.
    /// </summary>
    private static void ShipFactLines(GameObject parent, ShipTuning.ShipSpec ship, float y)
    {
        var (stats, weapons) = ShipFacts(ship);
        Text(parent, "Stats", stats, 22, 0, y, 600, 30, Green, bold: true);
        Text(parent, "Weapons", weapons, 20, 0, y + 32, 600, 28, Amber, bold: true);
    }

    /// <summary>
    /// The handlers created here read locals such as quick and none that get their values further
    /// down. That works because a handler runs on a click and not while the layout is being built.
    /// </summary>
    public static void Build(Engine engine)
    {
        Begin(engine);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        // A world turning slowly below the choices.
        Body(engine, "Sphere", new System.Numerics.Vector3(-2.4f, -7.4f, 15f), 11f, turnPositive: false);
        // The data object may be missing. The best score then counts as 0, the screen opens on the
        // NORMAL tab, and the notices below keep their middle position.
        var data = engine.FindObjectOfType<DataController>();
        var best = data?.Stats_BestScore ?? 0;

        var screen = engine.CreateObject("GetSetScreen").AddComponent<GetSetScreen>();
        screen.selectButtonOff = Assets.Sprite(engine, ArtCatalog.Panel);
        screen.selectButtonOn = Assets.Sprite(engine, ArtCatalog.ButtonHover);

        var canvas = Canvas(engine, "Canvas");
        var overlay = Canvas(engine, "Overlay", OverlaySort);

        // Header.
        var backToStart = Button(canvas, "BackButton", "MENU", () => levels.LoadLevel(SceneNames.Start), -250, 62, 170, 60, 24);
        Text(canvas, "Title", "GET SET", 44, 0, 62, 320, 60, bold: true);
        screen.playerNameText = Text(canvas, "PlayerNameText", "//000", 28, 250, 62, 180, 40, Green, TextAlign.Right, bold: true);

        var startVantix = data?.modeVantix ?? false;
        var content = Group(canvas, "Content");
        var mode1 = Group(content, "Mode1", active: !startVantix);
        var mode2 = Group(content, "Mode2", active: startVantix);
        var controls = Group(content, "Controls", active: false);
        var abilities = Group(content, "ScreenAbilities", active: false);
        screen.mode1 = mode1;
        screen.mode2 = mode2;
        screen.controls = controls;
        screen.screenAbilities = abilities;
        screen.selectErrorText = Text(canvas, "SelectErrorText", "", 24, 0, 1090, 660, 64, Warning, bold: true);
        screen.selectErrorText.Wrap = true;

        // Holds the mode whose flow the ability page belongs to. ToAbilities sets it again on each
        // entry, so the starting value only matches the tab shown first.
        var normalFlow = !startVantix;
        // Declared before the panels exist because the local functions below capture them; both
        // are assigned when the VANTIX tab is built.
        GameObject? quick = null;
        GameObject? none = null;

        // The carousel shows its own ship in the shared preview; back on the grid the grid's choice shows again.
        void GridPreview()
        {
            // All five previews are hidden first, since the carousel may have left a different
            // ship showing than the grid's choice. If ShipPreview gives null for the grid's index,
            // the SELECT A SHIP placeholder is shown instead.
            for (var i = 0; i < 5; i++)
            {
                screen.ShipPreview(i)?.SetActive(false);
            }
            (screen.ShipPreview(screen.shipIndexPrevious) ?? none)?.SetActive(true);
        }

        // Both modes are hidden here because the ability page is a sibling of theirs under
        // Content, not a child, and takes up the same area. The argument must name the mode the
        // player came from, as BACK, PLAY and PRACTICE depend on it.
        void ToAbilities(bool normal)
        {
            normalFlow = normal;
            mode1.SetActive(false);
            mode2.SetActive(false);
            screen.Button_GoToAbilities();
        }
        void AbilitiesBack()
        {
            abilities.SetActive(false);
            if (normalFlow)
            {
                screen.ButtonSwitch_Mode1();
            }
            else
            {
                // Switching to the mode alone does not pick a page inside it, so the ship page is
                // asked for as well, just as the VANTIX tab does.
                screen.ButtonSwitch_Mode2();
                screen.Button_GoToShips();
            }
        }
        void Tab(int tab)
        {
            abilities.SetActive(false);
            // Leaving with the carousel open would keep its page active inside the Vantix mode and
            // its ship in the shared preview. Closing it here and restoring the grid's preview
            // lets the tab open on the ship page next time. The null case of the pattern covers
            // the time before the page is built.
            if (quick is { ActiveSelf: true })
            {
                quick.SetActive(false);
                GridPreview();
            }
            switch (tab)
            {
                case 1: screen.ButtonSwitch_Mode1(); break;
                case 2: screen.ButtonSwitch_Mode2(); screen.Button_GoToShips(); break;
                default: screen.ButtonSwitch_Controls(); break;
            }
        }

        // The class name is needed in these three calls: inside Build, the plain name Tab means
        // the local function above, which takes only a tab number.
        screen.button1 = ScreenKit.Tab(canvas, "Button1", "NORMAL", () => Tab(1), -225, 150, 210, 64, !startVantix);
        screen.button2 = ScreenKit.Tab(canvas, "Button2", "VANTIX", () => Tab(2), 0, 150, 210, 64, startVantix);
        screen.button3 = ScreenKit.Tab(canvas, "Button3", "CONTROLS", () => Tab(3), 225, 150, 210, 64, false);

        // NORMAL: the one ship of the normal mode, then the ability page.
        var card = Panel(mode1, "NormalCard", 0, 470, 640, 460).GameObject;
        Image(card, "Ship", ArtCatalog.ShipNormalLevel, 0, 115, 170, 170);
        Text(card, "Title", "NORMAL MODE", 36, 0, 240, 560, 48, bold: true);
        ShipFactLines(card, ShipTuning.Ships[0], 292);
        Text(card, "Body", "One ship against endless waves. The enemy formation sways from side to side; every fifth wave brings a boss.", 22, 0, 395, 560, 90, Caption).Wrap = true;
        var chooseAbility = Button(mode1, "ChooseAbilityButton", "CHOOSE ABILITY", () => ToAbilities(true), 0, 790, 440, 92, 32);
        screen.chooseAbilityButton = chooseAbility;
        Text(mode1, "Hint", "Pick your special ability, then fly.", 22, 0, 860, 600, 30, Caption);
        mode1.AddComponent<DefaultFocus>().button = chooseAbility;

        // VANTIX: the shared preview, the ship grid page and the carousel page.
        var previewPanel = Panel(mode2, "ShipPreview", 0, 395, 640, 300).GameObject;
        none = Group(previewPanel, "PlayerNull");
        Image(none, "Icon", ArtCatalog.UiPlay, 0, 110, 90, 90, new Color(1f, 1f, 1f, 0.35f));
        Text(none, "Text", "SELECT A SHIP", 30, 0, 210, 500, 44, Caption, bold: true);
        screen.playerNull = none;
        var previews = new GameObject[5];
        for (var i = 0; i < 5; i++)
        {
            // Object name and label count from 2 while the loop counts from 0: i = 4 makes
            // "Player06", labelled "SHIP 06  ECLIPSE", with the facts of Ships[5]. Each starts
            // hidden, so the placeholder is what shows at first.
            var p = Group(previewPanel, "Player0" + (i + 2), active: false);
            Image(p, "Ship", ShipArt[i], 0, 95, 130, 130);
            Text(p, "Name", "SHIP 0" + (i + 2) + "  " + ShipNames[i], 28, 0, 188, 520, 40, bold: true);
            ShipFactLines(p, ShipTuning.Ships[i + 1], 228);
            previews[i] = p;
        }
        (screen.player02, screen.player03, screen.player04, screen.player05, screen.player06) =
            (previews[0], previews[1], previews[2], previews[3], previews[4]);

        var ships = Group(mode2, "ScreenShips");
        screen.screenShips = ships;
        Text(ships, "Heading", "CHOOSE YOUR SHIP", 26, 0, 585, 600, 36, Green, bold: true);
        var shipButtons = new UiButton[5];
        for (var i = 0; i < 5; i++)
        {
            // Each handler needs its own copy of the index. A for loop has one variable for all
            // its rounds, so capturing i would make every cell pass 5 to SetShip. The cells sit
            // 136 apart, from -272 to 272, and are 122 wide, which leaves gaps of 14.
            var ship = i;
            var cell = GridCell(ships, "ButtonShip0" + (i + 2), ShipArt[i], () => screen.SetShip(ship), -272 + i * 136, 690, 122);
            // A null message means the ship is open at this best score. The icon is only a mark,
            // drawn once during the build: a click on the cell still reaches SetShip.
            if (GetSetScreen.LockMessageFor(best, i) != null)
            {
                // Place overrides the position and size given to Image: the lock ends up 38
                // square, anchored to the cell's top right corner, 24 in and 24 down.
                Image(cell.GameObject, "Lock", ArtCatalog.UiLock, 38, 38, 40, 40, Amber).Place(1f, 0f, -24f, 24f, 38f, 38f);
            }
            shipButtons[i] = cell;
        }
        (screen.buttonShip02, screen.buttonShip03, screen.buttonShip04, screen.buttonShip05, screen.buttonShip06) =
            (shipButtons[0], shipButtons[1], shipButtons[2], shipButtons[3], shipButtons[4]);
        // ContinueOn and ContinueOff occupy the same spot, so exactly one should be visible at a
        // time. The active one shows at first, and the screen holds both in order to swap them.
        screen.continueOn = Button(ships, "ContinueOn", "NEXT: ABILITY", () => ToAbilities(false), 0, 840, 440, 92, 32);
        screen.continueOff = DisabledButton(ships, "ContinueOff", "NEXT: ABILITY", screen.Button_ContinueOff, 0, 840, 440, 92);
        screen.continueOff.GameObject.SetActive(false);
        ships.AddComponent<DefaultFocus>().button = shipButtons[0];

        quick = Group(mode2, "QuickStart", active: false);
        // A non-null reference for the handlers below; quick itself stays nullable because Tab can
        // refer to it before it is assigned.
        var quickPage = quick;
        // Clears the shared preview before the carousel takes it over. The carousel covers ships 0
        // to 3, so the preview of the fifth, player06, is hidden here, along with the placeholder.
        Button(ships, "QuickStartButton", "QUICK START", () =>
        {
            ships.SetActive(false);
            none!.SetActive(false);
            screen.player06?.SetActive(false);
            quickPage.SetActive(true);
            screen.OpenCarousel();
        }, 0, 950, 300, 68, 24);
        // The arrows sit at y 395, the centre of the preview panel, so they flank the shared ship
        // picture although they belong to the carousel page. They disappear with that page while
        // the preview stays.
        var up = Button(quick, "ShipUp", ">", screen.ChangeShip_Up, 270, 395, 80, 120, 44);
        Button(quick, "ShipDown", "<", screen.ChangeShip_Down, -270, 395, 80, 120, 44);
        var reserved = Group(quick, "ShipReserved", active: false);
        Image(reserved, "Lock", ArtCatalog.UiLock, 0, 610, 56, 56, Amber);
        Text(reserved, "Text", "RESERVED: reach a top score of 250000 to fly this ship", 24, 0, 680, 560, 64, Amber, bold: true).Wrap = true;
        screen.shipReserved = reserved;
        screen.startButton = Button(quick, "StartButton", "START", screen.AbilityPrompt, 0, 660, 420, 92, 34);
        // Undoes QUICK START: the carousel page goes, GridPreview brings back the ship chosen on
        // the grid or the placeholder, and the ship page returns.
        var toGrid = Button(quick, "GridButton", "BACK TO GRID", () =>
        {
            quickPage.SetActive(false);
            GridPreview();
            ships.SetActive(true);
        }, 0, 790, 300, 68, 24);
        screen.gridButton = toGrid;
        quick.AddComponent<DefaultFocus>().button = up;

        // CONTROLS.
        ControlsList(controls, engine.PlayerSettings.Bindings);

        // The ability page, shared by both modes.
        Text(abilities, "Heading", "CHOOSE YOUR SPECIAL ABILITY", 26, 0, 225, 640, 36, Green, bold: true);
        Text(abilities, "Note", "Ready from the start of the run, usable once.", 22, 0, 262, 640, 30, Caption);
        var abilityPanel = Panel(abilities, "AbilityPreview", 0, 440, 640, 280).GameObject;
        var noAbility = Group(abilityPanel, "AbilityNull");
        Image(noAbility, "Icon", ArtCatalog.UiStar, 0, 100, 90, 90, new Color(1f, 1f, 1f, 0.35f));
        Text(noAbility, "Text", "SELECT AN ABILITY", 30, 0, 195, 500, 44, Caption, bold: true);
        screen.abilityNull = noAbility;
        var abilityRows = Abilities;
        var grid = AbilityGrid(abilityRows.Count);
        // Previews and buttons are added in table order, so position i in both of the screen's
        // lists is ability number i. Reordering the table changes which ability a number means.
        for (var i = 0; i < abilityRows.Count; i++)
        {
            var (icon, name, text) = abilityRows[i];
            // Pads to two digits, so ability 3 gives "Ability03" and ability 12 gives "Ability12".
            var number = GameMath.IntText(i).PadLeft(2, '0');
            var p = Group(abilityPanel, "Ability" + number, active: false);
            Image(p, "Icon", icon, 0, 85, 110, 110);
            Text(p, "Name", name, 30, 0, 170, 560, 40, bold: true);
            Text(p, "Text", text, 22, 0, 225, 560, 60, Caption).Wrap = true;
            screen.abilityPreviews.Add(p);
            // A copy per round, for the same reason as in the ship grid: a captured i would hold
            // the row count by the time of a click.
            var ability = i;
            var (x, y, size) = grid[i];
            screen.abilityButtons.Add(GridCell(abilities, "ButtonAbility" + number, icon, () => screen.SetAbility(ability), x, y, size));
        }
        // normalFlow is read at the moment of the click, so this one button serves both modes and
        // follows whichever opened the page last.
        screen.continueAbilityOn = Button(abilities, "ContinueAbilityOn", "PLAY", () =>
        {
            if (normalFlow)
            {
                screen.PlayMode1();
            }
            else
            {
                screen.Button_PlayGame();
            }
        }, 0, 820, 440, 96, 38);
        screen.continueAbilityOff = DisabledButton(abilities, "ContinueAbilityOff", "PLAY", screen.Button_ContinueAbilityOff, 0, 820, 440, 96);
        screen.continueAbilityOff.GameObject.SetActive(false);
        var abilitiesBack = Button(abilities, "AbilitiesBack", "BACK", AbilitiesBack, 0, GetSetScreen.BackY, 260, 64, 24);
        screen.abilitiesBack = abilitiesBack;
        // Practice: the waves and bosses reached, stepped through with the arrows; the middle plays it.
        var practice = Group(abilities, "Practice");
        screen.practiceRow = practice;
        Button(practice, "PracticePrev", "<", screen.PracticePrev, -285, GetSetScreen.PracticeY, 80, 64, 30);
        // PlayPractice gets true when the page was opened from the Vantix side and false from the
        // normal side, hence the negation.
        screen.practiceButton = Button(practice, "PracticeButton", "PRACTICE", () => screen.PlayPractice(!normalFlow), 0, GetSetScreen.PracticeY, 440, 64, 24);
        Button(practice, "PracticeNext", ">", screen.PracticeNext, 285, GetSetScreen.PracticeY, 80, 64, 30);
        // Relies on the ability table having at least one row; with an empty table this index
        // throws and the build stops.
        abilities.AddComponent<DefaultFocus>().button = screen.abilityButtons[0];

        // The ability carousel's window: four pages, each starting the run with its ability.
        var window = Group(overlay, "AbilitySelect", active: false);
        screen.abilitySelect = window;
        Backdrop(window);
        var box = Panel(window, "Panel", 0, 640, 620, 660).GameObject;
        Text(box, "Title", "SPECIAL ABILITY", 34, 0, 60, 540, 48, bold: true);
        var pages = new GameObject[4];
        var flyButtons = screen.flyButtons;
        // Takes the first four rows of the ability table, and fewer than four would throw. A fifth
        // row gets a grid cell above but no page here. The pages start hidden, so one has to be
        // activated when the window opens.
        for (var i = 0; i < 4; i++)
        {
            var (icon, name, text) = abilityRows[i];
            var page = Group(box, "AbilitySelect0" + (i + 1), active: false);
            Text(page, "Page", (i + 1) + " / 4", 20, 0, 105, 200, 28, Caption);
            Image(page, "Icon", icon, 0, 220, 150, 150);
            Text(page, "Name", name, 32, 0, 330, 480, 44, bold: true);
            Text(page, "Text", text, 22, 0, 390, 420, 70, Caption).Wrap = true;
            var ability = i;
            var fly = Button(page, "FlyButton", "FLY", () => screen.SelectAbility(ability), 0, 500, 320, 88, 34);
            flyButtons.Add(fly);
            pages[i] = page;
        }
        (screen.abilitySelect01, screen.abilitySelect02, screen.abilitySelect03, screen.abilitySelect04) = (pages[0], pages[1], pages[2], pages[3]);
        Button(box, "Prev", "<", screen.Button_AbilityPrev, -250, 240, 80, 120, 44);
        Button(box, "Next", ">", screen.Button_AbilityNext, 250, 240, 80, 120, 44);
        var cancel = Button(box, "Cancel", "CANCEL", () => window.SetActive(false), 0, 605, 240, 60, 22);
        // Has to come after the loop, because AddRange takes the buttons present at this moment.
        // All four FLY buttons are listed since the visible page changes, and a single fixed
        // button could sit on a hidden one.
        window.AddComponent<DefaultFocus>().buttons.AddRange(flyButtons);
        Back(window, 15, cancel);

        // One-time notices of the two ships that unlock by best score.
        // When both open at once they stand one above the other; a single one sits in the middle.
        var both = data != null && !data.unlock05_alert && !data.unlock06_alert && best >= GetSetScreen.Unlock06Score;
        // The third argument is the ship index, not the number in the name: 3 is "SHIP 05  NOVA"
        // and 4 is "SHIP 06  ECLIPSE".
        screen.newUnlock_05 = Notice(overlay, "NewUnlock_05", 3, both ? 400 : 640, screen.NewUnlockClose);
        screen.newUnlock_06 = Notice(overlay, "NewUnlock_06", 4, both ? 880 : 640, screen.NewUnlockClose2);

        // The buttons run from the innermost page outwards: the ability page's BACK, the
        // carousel's BACK TO GRID, then MENU. Keep that order when adding a page, so that leaving
        // the screen stays last.
        ScreenKit.Back(canvas, 0, abilitiesBack, toGrid, backToStart);
    }

    /// <summary>The CONTROLS tab: every control with its key and gamepad button as the player has them now.</summary>
    private static void ControlsList(GameObject controls, ControlBindings bindings)
    {
        // The bindings are read once, during the build, so this list shows them as they were when
        // the screen was made.
        var rows = ControlHints.Rows(bindings);
        const float rowHeight = 62f;
        // The centre moves down by half of what the rows add to the height, which keeps the top
        // edge at 255 for any row count. With 8 rows the centre is 593 and the height 676, and 593
        // - 338 = 255.
        var help = Panel(controls, "ControlsPanel", 0, 345 + rows.Count * rowHeight / 2, 680, 180 + rows.Count * rowHeight).GameObject;
        Text(help, "Title", "CONTROLS", 34, 0, 50, 560, 48, bold: true);
        Text(help, "KeyboardCaption", "KEYBOARD", 18, 15, 98, 290, 24, Caption, TextAlign.Left, bold: true);
        Text(help, "GamepadCaption", "GAMEPAD", 18, 237, 98, 140, 24, Caption, TextAlign.Left, bold: true);
        for (var i = 0; i < rows.Count; i++)
        {
            var (caption, keyboard, gamepad) = rows[i];
            var y = 140 + i * rowHeight;
            // The three cells of a row use fixed positions and widths. Keyboard and gamepad share
            // theirs with the captions above, at 15 and 237, so move a caption and its column
            // together.
            Text(help, "Caption" + i, caption, 20, -225, y, 160, 56, Green, TextAlign.Left, bold: true);
            Text(help, "Keyboard" + i, keyboard, 20, 15, y, 290, 56, Color.White, TextAlign.Left).Wrap = true;
            // An empty gamepad text means the control has no button to show, and a dash stands in
            // so the column does not look unfilled.
            Text(help, "Gamepad" + i, gamepad.Length > 0 ? gamepad : "—", 20, 237, y, 140, 56, Color.White, TextAlign.Left, bold: true).Wrap = true;
        }
        Text(help, "Note", "Change them in SETTINGS, under CONTROLS.", 20, 0, 130 + rows.Count * rowHeight, 600, 30, Amber);
    }

    /// <summary>
    /// Returns the notice hidden; the caller keeps it so that it can be opened later. The OK button
    /// only runs the close handler, so hiding the notice is up to that handler. Back is given the
    /// same button, so both ways out lead through it.
    /// </summary>
    private static GameObject Notice(GameObject overlay, string name, int ship, float y, Action close)
    {
        var notice = Group(overlay, name, active: false);
        Backdrop(notice, 0.45f);
        var box = Panel(notice, "Panel", 0, y, 560, 440).GameObject;
        Text(box, "Title", "NEW SHIP UNLOCKED", 34, 0, 55, 500, 48, Green, bold: true);
        Image(box, "Ship", ShipArt[ship], 0, 170, 150, 150);
        Text(box, "Text", "SHIP 0" + (ship + 2) + "  " + ShipNames[ship] + " is ready for the Vantix mode.", 24, 0, 285, 480, 64, Caption).Wrap = true;
        var ok = Button(box, "OkButton", "OK", close, 0, 375, 240, 72, 28);
        notice.AddComponent<DefaultFocus>().button = ok;
        Back(notice, 30, ok);
        return notice;
    }
}
