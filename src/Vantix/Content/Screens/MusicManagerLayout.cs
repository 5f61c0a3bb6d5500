using Vantix.Content.Audio;
using Vantix.Platform;
using Vantix.Presentation;

namespace Vantix.Content.Screens;

/// <summary>
/// The music manager, one of the session-long objects of the splash scene. Its track table is laid
/// out by build index from the registered scenes' names, so the music follows the build order
/// whatever it is: the menus share one track (it runs on between them), the play scene and the
/// finish scene have their own, the splash has none.
/// </summary>
public static class MusicManagerLayout
{
    /// <summary>The track of each scene by name; scenes not listed have no track of their own.</summary>
    public static readonly IReadOnlyDictionary<string, MusicTrack> SceneTracks = new Dictionary<string, MusicTrack>
    {
        ["Start"] = MusicTrack.Menu,
        ["GetSet"] = MusicTrack.Menu,
        ["Game"] = MusicTrack.Play,
        ["Finish"] = MusicTrack.Finish,
        ["Stats"] = MusicTrack.Menu,
        ["Settings"] = MusicTrack.Menu,
        ["Missions"] = MusicTrack.Menu,
    };

    public static MusicManager AddTo(Engine engine)
    {
        var scenes = engine.Scenes.Scenes;
        var music = new AudioClip?[scenes.Count];
        for (var i = 0; i < scenes.Count; i++)
        {
            if (SceneTracks.TryGetValue(scenes[i].Name, out var track))
            {
                music[i] = Assets.Track(engine, track);
            }
        }
        var manager = engine.CreateObject("MusicManager").AddComponent<MusicManager>();
        manager.levelMusic = music;
        return manager;
    }
}
