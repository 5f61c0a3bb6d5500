/*
 * Checks which track plays as scenes change, when it restarts, and how the on/off switch and the
 * volume act on it. Boot registers a splash scene and a list of otherwise empty scenes, and the
 * order of registration gives the build indices by which MusicManager picks its tracks. Load then
 * switches scene and runs a frame, after which the tests read the host's audio state. MusicStarts
 * tells a track that ran on from one that was started again, which the track's name alone can't
 * show.
 */
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Tests.Screens;

namespace Vantix.Tests.Presentation;

public class MusicManagerTests
{
    /// <summary>
    /// The music follows build indices, not what a scene shows, so these scenes are empty apart from
    /// the splash, which makes the data store and the manager as the real one does.
    /// </summary>
    private static HeadlessHost Boot(Action<PreferenceStore>? seed = null, params string[] names)
    {
        var host = new HeadlessHost();
        // Preferences have to be seeded before Boot runs the splash, because the data store and
        // the manager are created there.
        seed?.Invoke(host.Engine.Preferences);
        // Registered first, so the splash takes index 0 and the named scenes follow from 1.
        host.Register(new SceneDefinition("Splash", e =>
        {
            e.CreateObject("DataController").AddComponent<DataController>();
            MusicManagerLayout.AddTo(e);
        }));
        foreach (var name in names.Length > 0 ? names : ["Start", "GetSet", "Game", "Finish", "Stats", "Settings"])
        {
            host.Register(new SceneDefinition(name, _ => { }));
        }
        host.Boot();
        host.Step();
        return host;
    }

    private static void Load(HeadlessHost host, string scene)
    {
        // A refused load would leave the old track playing and could pass for music carried on, so
        // acceptance is asserted first.
        Assert.True(host.Engine.Scenes.Load(scene));
        host.Step();
    }

    [Fact]
    public void Scenes_that_share_a_track_carry_it_on_and_a_change_of_track_restarts()
    {
        using var host = Boot();
        var audio = host.Audio;
        Assert.Equal(0, audio.MusicStarts); // the splash (index 0) has no track

        var steps = new (string Scene, string Track, int Starts)[]
        {
            ("Start", "music/Menu", 1),
            ("GetSet", "music/Menu", 1), // same clip: runs on, not restarted
            ("Game", "music/Play", 2),
            ("Finish", "music/Finish", 3),
            ("GetSet", "music/Menu", 4),
            ("Settings", "music/Menu", 4),
            ("Start", "music/Menu", 4),
        };
        foreach (var (scene, track, starts) in steps)
        {
            Load(host, scene);
            Assert.Equal(track, audio.CurrentMusic?.Name);
            Assert.Equal(starts, audio.MusicStarts);
        }
        // The index is that of the scene that started the track, not of the current one. GetSet
        // (index 2) made the fourth start; Settings and the final Start shared its track and left
        // the index alone.
        Assert.Equal(host.Engine.Scenes.IndexOf("GetSet"), MusicManager.activeLevelMusic);
        Assert.Single(host.Engine.Objects, o => o.GetComponent<MusicManager>() != null);
    }

    [Fact]
    public void The_manager_lays_out_its_tracks_by_build_index()
    {
        using var host = Boot(names: ["Game", "Start", "Finish", "Extra"]);
        var manager = host.Engine.FindObjectOfType<MusicManager>()!;
        // Five entries for five scenes: the splash at 0, then the four names in the order given.
        // Tracks follow the scene names wherever they stand, and Extra has none.
        Assert.Equal([null, "music/Play", "music/Menu", "music/Finish", null], manager.levelMusic.Select(c => c?.Name));

        // A scene without a track lets the music run on.
        Load(host, "Game");
        Load(host, "Extra");
        Assert.Equal("music/Play", host.Audio.CurrentMusic?.Name);
        Assert.Equal(1, host.Audio.MusicStarts);
    }

    [Fact]
    public void Music_switched_off_in_the_store_stays_silent_until_switched_on()
    {
        using var host = Boot(p => p.SetInt("audio_music", 0));
        Load(host, "Start");
        Load(host, "Game");
        Assert.False(MusicManager.audioMusicOn);
        Assert.Equal(0, host.Audio.MusicStarts);
        Assert.Null(host.Audio.CurrentMusic);

        // Switching on starts the track of the scene now loaded, Game, and not that of Start,
        // which was loaded first. The count of 1 shows that the silent loads started nothing.
        host.Engine.FindObjectOfType<MusicManager>()!.SetAudioMusicMode(true);
        Assert.Equal("music/Play", host.Audio.CurrentMusic?.Name);
        Assert.Equal(1, host.Audio.MusicStarts);
    }

    [Fact]
    public void Off_then_on_restarts_the_current_scenes_own_track_or_silence()
    {
        using var host = Boot(names: ["Start", "Game", "Finish", "Quiet"]);
        var manager = host.Engine.FindObjectOfType<MusicManager>()!;
        Load(host, "Game");
        Load(host, "Quiet");
        // Quiet has no track, so Game's is still running when the switch is used.
        Assert.Equal("music/Play", host.Audio.CurrentMusic?.Name);

        manager.SetAudioMusicMode(false);
        Assert.Null(host.Audio.CurrentMusic);
        // Switching on looks up the current scene's own entry instead of resuming what played
        // before, so the carried-over track does not come back.
        manager.SetAudioMusicMode(true);
        Assert.Null(host.Audio.CurrentMusic); // this scene has no track of its own
        Assert.Equal("", manager.activeLevelMusicName);

        Load(host, "Game");
        Assert.Equal("music/Play", host.Audio.CurrentMusic?.Name);
    }

    [Fact]
    public void The_volume_control_reaches_the_music_channel()
    {
        using var host = Boot();
        var manager = host.Engine.FindObjectOfType<MusicManager>()!;
        Load(host, "Start");
        Assert.Equal(manager.volume, host.Audio.MusicVolume);
        manager.ChangeVolume(0.25f);
        Assert.Equal(0.25f, host.Audio.MusicVolume);
    }
}
