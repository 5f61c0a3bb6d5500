using Vantix.Content;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;

namespace Vantix.Screens;

/// <summary>
/// The settings scene: sound-effect, music and developer switches, the player name with the button
/// that opens the name keyboard, save-and-back, and a hidden developer trigger that forces the high
/// resolution. The screen is laid out with all three switches on and flips at start each one the
/// data store holds as off. Nothing reaches the store before <see cref="SaveBack"/>; only the music
/// switch acts at once, on the music manager.
/// </summary>
public sealed class SettingsScreen : Component
{
    public UiButton? button_sfx;
    public UiButton? button_music;
    public UiButton? button_debug;
    public UiButton? button_name;
    public UiButton? button_devdebug;
    public UiText? name_text;
    public GameObject? nameEnter;
    public ObjectTemplate? resController;
    public UiText? debugText;
    public GameObject? _resController;
    public int _resClick;
    public bool debugMode = true;
    public bool audioMusicOn = true;
    public bool audioEffectsOn = true;
    public string player_name = "";
    public DataController? dataController;
    public LevelManager? levelManager;
    public MusicManager? musicManager;

    /// <summary>Presses after the first one that force the high resolution (the seventh press and on).</summary>
    private const int ResForceClicks = 6;

    public override void OnStart()
    {
        dataController = FindObjectOfType<DataController>();
        levelManager = FindObjectOfType<LevelManager>();
        musicManager = FindObjectOfType<MusicManager>();
        if (dataController == null)
        {
            return;
        }
        if (!dataController.debugMode)
        {
            Switch_Debug();
        }
        if (!dataController.audioMusicOn)
        {
            Switch_Music();
        }
        if (!dataController.audioEffectsOn)
        {
            Switch_SFX();
        }
        player_name = dataController.playerName;
        SetNewName(player_name);
    }

    public void Switch_SFX() => audioEffectsOn = Flip(button_sfx, audioEffectsOn);

    public void Switch_Music()
    {
        audioMusicOn = Flip(button_music, audioMusicOn);
        musicManager?.SetAudioMusicMode(audioMusicOn);
    }

    public void Switch_Debug()
    {
        debugMode = Flip(button_debug, debugMode);
        button_devdebug?.GameObject.SetActive(debugMode);
    }

    /// <summary>Shows the switch's new state ("on" green with its line, "off" white without) and returns it.</summary>
    private static bool Flip(UiButton? button, bool wasOn)
    {
        var on = !wasOn;
        if (button != null)
        {
            var label = TabLook.Label(button);
            if (label != null)
            {
                label.Text = on ? "on" : "off";
            }
            TabLook.Apply(button, on);
        }
        return on;
    }

    public void Open_nameEnter() => nameEnter?.SetActive(true);

    /// <summary>Called by the name keyboard after it has saved the name.</summary>
    public void SetNewName(string new_name)
    {
        if (name_text != null)
        {
            name_text.Text = "Name: " + new_name;
        }
    }

    public void SaveBack()
    {
        // Without a data store there is nowhere to save to; leaving still works.
        dataController?.SaveSettings(debugMode, audioMusicOn, audioEffectsOn, player_name);
        if (levelManager != null)
        {
            levelManager.LoadLevel(SceneNames.Start);
        }
        else
        {
            Engine.Scenes.Load(SceneNames.Start);
        }
    }

    public void Button_DevDebugTrigger()
    {
        if (_resController == null)
        {
            if (resController != null)
            {
                _resController = Spawn(resController);
            }
            Log("RES LOAD");
            return;
        }
        _resClick++;
        if (_resClick >= ResForceClicks)
        {
            _resController.GetComponent<ResolutionController>()?.Set_Res("high");
            Log("RES FORCE");
            if (debugText != null)
            {
                debugText.Text = "DEBUG 1080";
            }
        }
    }
}
