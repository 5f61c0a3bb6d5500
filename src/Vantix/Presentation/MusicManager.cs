using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Presentation;

/// <summary>
/// Plays the background music. One instance is made by the splash scene (loaded once per launch)
/// and survives every later scene. After each scene load it switches to that scene's track,
/// chosen by build index in <see cref="levelMusic"/>, or lets the music run on when the scene has
/// no track, the same track, or the index whose track was started last. The music streams on the
/// platform's music channel, which carries across scene loads by itself.
/// </summary>
public sealed class MusicManager : Component
{
    /// <summary>Track of each scene by build index; a null entry (or an index past the end) means no track of its own.</summary>
    public AudioClip?[] levelMusic = [];

    /// <summary>Volume of the music channel.</summary>
    public float volume = 0.6f;

    /// <summary>Build index of the scene whose track was started last; kept with the run counters (<see cref="RunState"/>).</summary>
    public static int activeLevelMusic { get => RunState.Current.activeLevelMusic; set => RunState.Current.activeLevelMusic = value; }

    public string activeLevelMusicName = "";

    /// <summary>Music wanted, kept with the run counters: taken from the stored settings when the manager starts and set by the settings screen.</summary>
    public static bool audioMusicOn { get => RunState.Current.audioMusicOn; set => RunState.Current.audioMusicOn = value; }

    public DataController? dataController;

    // The manager plays for its own engine's world, whichever engine's step called it (leaving a replay).
    private RunState Run => RunState.Of(Engine);

    public override void OnCreate() => GameObject.KeepAcrossScenes();

    public override void OnEnable() => Engine.Scenes.SceneLoaded += OnSceneLoaded;

    public override void OnDisable() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    public override void OnStart()
    {
        dataController = FindObjectOfType<DataController>();
        if (dataController != null)
        {
            Run.audioMusicOn = dataController.audioMusicOn;
        }
    }

    private void OnSceneLoaded(int index, string name)
    {
        var clip = Track(index);
        var clipName = clip?.Name ?? "";
        if (clipName != activeLevelMusicName && clip != null && index != Run.activeLevelMusic && Run.audioMusicOn)
        {
            PlayTrack(clip, index);
        }
        if (!Run.audioMusicOn)
        {
            Engine.Audio.StopMusic();
        }
    }

    /// <summary>Starts a track from its beginning, looping; an empty entry leaves the channel silent.</summary>
    public void PlayTrack(AudioClip? thisLevelMusic, int thisLevelID)
    {
        if (thisLevelMusic != null)
        {
            Engine.Audio.PlayMusic(thisLevelMusic, volume);
        }
        else
        {
            Engine.Audio.StopMusic();
        }
        Run.activeLevelMusic = thisLevelID;
        activeLevelMusicName = Track(thisLevelID)?.Name ?? "";
    }

    /// <summary>Restarts the current scene's own track (or silence when it has none).</summary>
    public void PlayTrackForLevel()
    {
        var index = Engine.Scenes.CurrentIndex;
        PlayTrack(Track(index), index);
    }

    public void ChangeVolume(float newVolume)
    {
        volume = newVolume;
        Engine.Audio.SetMusicVolume(newVolume);
    }

    /// <summary>The settings screen's music switch: off stops the music at once, on restarts this scene's track.</summary>
    public void SetAudioMusicMode(bool setMode)
    {
        Run.audioMusicOn = setMode;
        if (Run.audioMusicOn)
        {
            PlayTrackForLevel();
        }
        else
        {
            Engine.Audio.StopMusic();
        }
    }

    private AudioClip? Track(int index) => index >= 0 && index < levelMusic.Length ? levelMusic[index] : null;
}
