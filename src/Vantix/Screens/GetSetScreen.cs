using Vantix.Content;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Screens;

/// <summary>
/// The selection before every run: play mode, ship and special ability. Ships 3 and 4 are locked
/// by best score and announced once when they unlock. Two sets of controls serve the same choice:
/// a grid (ship page, ability page, each with an enabled and a disabled continue button) and
/// carousels (ships 0 to 3 with a start button, an ability window of four pages). Every choice goes
/// to the data store at once, where the run controller reads it when the run starts.
/// </summary>
public sealed partial class GetSetScreen : Component
{
    public DataController? dataController;
    public LevelManager? levelManager;
    public GameObject? mode1;
    public GameObject? mode2;
    public GameObject? controls;
    public UiButton? button1;
    public UiButton? button2;
    public UiButton? button3;
    public UiText? playerNameText;
    public Sprite? selectButtonOff;
    public Sprite? selectButtonOn;
    public UiText? selectErrorText;
    public GameObject? screenShips;
    public GameObject? screenAbilities;
    public UiButton? continueOn;
    public UiButton? continueOff;
    public UiButton? continueAbilityOff;
    public UiButton? continueAbilityOn;
    public UiButton? buttonShip02;
    public UiButton? buttonShip03;
    public UiButton? buttonShip04;
    public UiButton? buttonShip05;
    public UiButton? buttonShip06;
    public GameObject? playerNull;
    public GameObject? player02;
    public GameObject? player03;
    public GameObject? player04;
    public GameObject? player05;
    public GameObject? player06;
    public int shipIndexPrevious = -1;
    public int shipIndex = -1;
    /// <summary>The grid's ability buttons, by ability number: one per row of the ability table.</summary>
    public List<UiButton> abilityButtons = [];
    public UiButton? buttonAbility00 => AbilityButton(0);
    public UiButton? buttonAbility01 => AbilityButton(1);
    public UiButton? buttonAbility02 => AbilityButton(2);
    public UiButton? buttonAbility03 => AbilityButton(3);
    public UiButton? buttonAbility04 => AbilityButton(4);
    public UiButton? buttonAbility05 => AbilityButton(5);
    public GameObject? abilityNull;
    /// <summary>The ability previews, by ability number, beside <see cref="abilityButtons"/>.</summary>
    public List<GameObject> abilityPreviews = [];
    public GameObject? ability00 => AbilityPreview(0);
    public GameObject? ability01 => AbilityPreview(1);
    public GameObject? ability02 => AbilityPreview(2);
    public GameObject? ability03 => AbilityPreview(3);
    public GameObject? ability04 => AbilityPreview(4);
    public GameObject? ability05 => AbilityPreview(5);
    public int abilityIndexPrevious = -1;
    public int abilityIndex = -1;
    public GameObject? shipReserved;
    public UiButton? startButton;
    public GameObject? newUnlock_05;
    public GameObject? newUnlock_06;
    public GameObject? abilitySelect;
    public int abilitySelectDefault = 2;
    public int abilityCount = 4;
    public GameObject? abilitySelect01;
    public GameObject? abilitySelect02;
    public GameObject? abilitySelect03;
    public GameObject? abilitySelect04;
    public int abilitySelectCurrent;
    public int previousAbilityNumber;

    // The remaining buttons the layout makes, handed over so that tools which play the screen as a
    // player would (the autopilot) press them by reference instead of searching for their names.
    public UiButton? chooseAbilityButton;
    public UiButton? gridButton;

    /// <summary>The ability window's FLY buttons, one per page.</summary>
    public List<UiButton> flyButtons = new();

    /// <summary>Best scores that unlock ship index 3 (ship 05) and ship index 4 (ship 06).</summary>
    public const int Unlock05Score = 250000;
    public const int Unlock06Score = 500000;

    public const string Locked05Message = "LOCKED: You need a top score of at least 250000 to unlock";
    public const string Locked06Message = "LOCKED: You need a top score of at least 500000 to unlock";

    private static readonly Color Selected = new(1f, 1f, 1f, 1f);
    private static readonly Color Deselected = new(1f, 1f, 1f, 0.5f);

    /// <summary>The ship carousel steps through ships 0 to 3.</summary>
    private const int CarouselLastShip = 3;

    public override void OnStart()
    {
        dataController = FindObjectOfType<DataController>();
        levelManager = FindObjectOfType<LevelManager>();
        if (dataController != null)
        {
            shipIndex = dataController.shipIndex;
            abilityIndex = dataController.abilityIndex;
            previousAbilityNumber = dataController.abilityNumber;
        }
        SetShip(shipIndex);
        SetAbility(abilityIndex);
        if (dataController != null)
        {
            if (playerNameText != null)
            {
                playerNameText.Text = FinishScreen.PlayerNameText(dataController.playerName);
            }
            var best = dataController.Stats_BestScore;
            if (!dataController.unlock05_alert && best >= Unlock05Score)
            {
                newUnlock_05?.SetActive(true);
                dataController.SetAlert05();
            }
            if (best >= Unlock06Score && !dataController.unlock06_alert)
            {
                newUnlock_06?.SetActive(true);
                dataController.SetAlert06();
            }
        }
        abilitySelectCurrent = previousAbilityNumber != 0 ? previousAbilityNumber : abilitySelectDefault;
        AbilityWindow();
        SetUpPractice();
    }

    private int BestScore => dataController?.Stats_BestScore ?? 0;

    /// <summary>The lock message of a ship, or null when it may be flown with the current best score.</summary>
    public string? LockMessage(int ship) => LockMessageFor(BestScore, ship);

    public static string? LockMessageFor(int bestScore, int ship) => ship switch
    {
        3 when bestScore < Unlock05Score => Locked05Message,
        4 when bestScore < Unlock06Score => Locked06Message,
        _ => null,
    };

    /// <summary>Ship indices 0 to 4 that the current best score has unlocked; nothing else may start a run.</summary>
    public bool CanFly(int ship) => ship is >= 0 and <= 4 && LockMessage(ship) == null;

    /// <summary>Why a ship cannot start a run: its lock message, or the prompt to choose one.</summary>
    private string NotFlyableMessage(int ship) => LockMessage(ship) ?? "Please select your Ship!";

    // ------------------------------------------------------------ tabs and play

    public void ButtonSwitch_Mode1() => ShowTab(1);

    public void ButtonSwitch_Mode2() => ShowTab(2);

    public void ButtonSwitch_Controls() => ShowTab(3);

    private void ShowTab(int tab)
    {
        mode1?.SetActive(tab == 1);
        mode2?.SetActive(tab == 2);
        controls?.SetActive(tab == 3);
        TabLook.Apply(button1, tab == 1);
        TabLook.Apply(button2, tab == 2);
        TabLook.Apply(button3, tab == 3);
    }

    public void PlayMode1() => Play(vantix: false);

    public void PlayMode2() => Play(vantix: true);

    /// <summary>The grid's PLAY: flies the ship selected on the grid, whatever the carousel stored meanwhile.</summary>
    public void Button_PlayGame()
    {
        if (dataController != null && CanFly(shipIndexPrevious))
        {
            dataController.SetShipIndex(shipIndexPrevious);
        }
        PlayMode2();
    }

    /// <summary>False when the run cannot start (the message says why).</summary>
    private bool Play(bool vantix)
    {
        // The carousel stores every step without a lock test, and a new player has no ship at all:
        // the store's ship is checked here, where every way into a Vantix run meets.
        if (vantix && dataController != null && !CanFly(dataController.shipIndex))
        {
            SetError(NotFlyableMessage(dataController.shipIndex));
            return false;
        }
        dataController?.SetGameModeVantix(vantix);
        if (levelManager != null)
        {
            levelManager.LoadLevel(SceneNames.Game);
        }
        else
        {
            Engine.Scenes.Load(SceneNames.Game);
        }
        return true;
    }

    // ------------------------------------------------------------ grid

    public void SetShip(int shipId)
    {
        if (shipId >= 0)
        {
            HideAll(playerNull, player02, player03, player04, player05, player06);
        }
        if (shipIndexPrevious >= 0)
        {
            SetLook(ShipButton(shipIndexPrevious), selected: false);
        }
        if (shipId == shipIndexPrevious)
        {
            shipIndexPrevious = -1;
            playerNull?.SetActive(true);
            SetError("");
            Enable(continueOn, continueOff, false);
            return;
        }
        var locked = LockMessage(shipId);
        SetError(locked ?? "");
        SetLook(ShipButton(shipId), selected: true);
        ShipPreview(shipId)?.SetActive(true);
        shipIndexPrevious = shipId;
        if (locked == null)
        {
            dataController?.SetShipIndex(shipId);
            Enable(continueOn, continueOff, true);
        }
        else
        {
            Enable(continueOn, continueOff, false);
        }
    }

    public void SetAbility(int abilityId)
    {
        if (abilityId >= 0)
        {
            HideAll([abilityNull, .. abilityPreviews]);
        }
        if (abilityIndexPrevious >= 0)
        {
            SetLook(AbilityButton(abilityIndexPrevious), selected: false);
        }
        if (abilityId == abilityIndexPrevious)
        {
            abilityIndexPrevious = -1;
            abilityNull?.SetActive(true);
            SetError("");
            Enable(continueAbilityOn, continueAbilityOff, false);
            return;
        }
        SetError("");
        SetLook(AbilityButton(abilityId), selected: true);
        AbilityPreview(abilityId)?.SetActive(true);
        abilityIndexPrevious = abilityId;
        dataController?.SetAbilityIndex(abilityId);
        Enable(continueAbilityOn, continueAbilityOff, true);
    }

    public void Button_ContinueOff() => SetError("Please select your Ship!");

    public void Button_ContinueAbilityOff() => SetError("Please select a special ability!");

    public void Button_GoToShips()
    {
        screenAbilities?.SetActive(false);
        screenShips?.SetActive(true);
    }

    public void Button_GoToAbilities()
    {
        screenShips?.SetActive(false);
        screenAbilities?.SetActive(true);
    }

    // ------------------------------------------------------------ carousels

    public void ChangeShip_Up()
    {
        shipIndex++;
        if (shipIndex > CarouselLastShip)
        {
            shipIndex = 0;
        }
        dataController?.SetShipIndex(shipIndex);
        SetVantixShip();
    }

    public void ChangeShip_Down()
    {
        shipIndex--;
        if (shipIndex < 0)
        {
            shipIndex = CarouselLastShip;
        }
        dataController?.SetShipIndex(shipIndex);
        SetVantixShip();
    }

    /// <summary>
    /// Opens the carousel on the ship the store would fly (the grid's last choice), or on the first
    /// ship when that is none of the carousel's, so what it shows is what START flies.
    /// </summary>
    public void OpenCarousel()
    {
        var stored = dataController?.shipIndex ?? shipIndex;
        shipIndex = stored is >= 0 and <= CarouselLastShip ? stored : 0;
        SetVantixShip();
    }

    public void SetVantixShip()
    {
        HideAll(player02, player03, player04, player05, shipReserved);
        var shown = shipIndex is >= 0 and <= CarouselLastShip;
        if (shown)
        {
            ShipPreview(shipIndex)?.SetActive(true);
        }
        // START is offered only for a ship that is shown and may be flown.
        startButton?.GameObject.SetActive(shown && CanFly(shipIndex));
        if (BestScore < Unlock05Score && shipIndex == 3)
        {
            shipReserved?.SetActive(true);
        }
    }

    public void AbilityPrompt() => abilitySelect?.SetActive(true);

    public void Button_AbilityNext()
    {
        abilitySelectCurrent++;
        if (abilitySelectCurrent > abilityCount)
        {
            abilitySelectCurrent = 1;
        }
        CarouselMoved();
    }

    public void Button_AbilityPrev()
    {
        abilitySelectCurrent--;
        if (abilitySelectCurrent < 1)
        {
            abilitySelectCurrent = abilityCount;
        }
        CarouselMoved();
    }

    private void CarouselMoved()
    {
        if (dataController != null)
        {
            dataController.abilityNumber = abilitySelectCurrent;
        }
        AbilityWindow();
    }

    public void AbilityWindow()
    {
        HideAll(abilitySelect01, abilitySelect02, abilitySelect03, abilitySelect04);
        (abilitySelectCurrent switch
        {
            1 => abilitySelect01,
            2 => abilitySelect02,
            3 => abilitySelect03,
            4 => abilitySelect04,
            _ => null,
        })?.SetActive(true);
    }

    /// <summary>
    /// A carousel page's choice: held in memory for this run only, not stored; then the run starts
    /// in the Vantix mode with the carousel's ship, the one on the screen.
    /// </summary>
    public void SelectAbility(int ability)
    {
        if (dataController != null && !CanFly(shipIndex))
        {
            abilitySelect?.SetActive(false);
            SetError(NotFlyableMessage(shipIndex));
            return;
        }
        SetError("");
        if (dataController != null)
        {
            dataController.SetShipIndex(shipIndex);
            dataController.abilityIndex = ability;
        }
        PlayMode2();
    }

    public void NewUnlockClose() => newUnlock_05?.SetActive(false);

    public void NewUnlockClose2() => newUnlock_06?.SetActive(false);

    // ------------------------------------------------------------ helpers

    public UiButton? ShipButton(int ship) => ship switch
    {
        0 => buttonShip02,
        1 => buttonShip03,
        2 => buttonShip04,
        3 => buttonShip05,
        4 => buttonShip06,
        _ => null,
    };

    public GameObject? ShipPreview(int ship) => ship switch
    {
        0 => player02,
        1 => player03,
        2 => player04,
        3 => player05,
        4 => player06,
        _ => null,
    };

    public UiButton? AbilityButton(int ability) => ability >= 0 && ability < abilityButtons.Count ? abilityButtons[ability] : null;

    public GameObject? AbilityPreview(int ability) => ability >= 0 && ability < abilityPreviews.Count ? abilityPreviews[ability] : null;

    /// <summary>Selected: frame <see cref="selectButtonOn"/>, frame and icon opaque; deselected: <see cref="selectButtonOff"/> at half opacity.</summary>
    private void SetLook(UiButton? button, bool selected)
    {
        if (button == null)
        {
            return;
        }
        var tint = selected ? Selected : Deselected;
        var frame = button.Transform.Find("ButtonFrame")?.GameObject.GetComponent<UiImage>();
        if (frame != null)
        {
            frame.Sprite = selected ? selectButtonOn : selectButtonOff;
            frame.Color = tint;
        }
        var icon = button.Transform.Find("Image")?.GameObject.GetComponent<UiImage>();
        if (icon != null)
        {
            icon.Color = tint;
        }
    }

    private static void Enable(UiButton? on, UiButton? off, bool enabled)
    {
        on?.GameObject.SetActive(enabled);
        off?.GameObject.SetActive(!enabled);
    }

    private void SetError(string text)
    {
        if (selectErrorText != null)
        {
            selectErrorText.Text = text;
        }
    }

    private static void HideAll(params GameObject?[] objects)
    {
        foreach (var go in objects)
        {
            go?.SetActive(false);
        }
    }
}
