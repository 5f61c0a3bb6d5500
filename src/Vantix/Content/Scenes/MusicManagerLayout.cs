using Vantix.Content.Audio;
using Vantix.Platform;
using Vantix.Presentation;

namespace Vantix.Content.Scenes;

/// <summary>
/// The music manager, one of the session-long objects of the splash scene. Its track table is laid
/// out by build index from the registered scenes' names and the tracks their rows in
/// <see cref="GameScenes"/> carry, so the music follows the build order whatever it is: the menus
/// share one track (it runs on between them), the play scene and the finish scene have their own,
/// the splash has none.
/// </summary>
public static class MusicManagerLayout
{
    /// <summary>The track of each scene by name; scenes without one have no track of their own.</summary>
    public static IReadOnlyDictionary<string, MusicTrack> SceneTracks { get; } =
        GameScenes.All.Where(r => r.Music != null).ToDictionary(r => r.Name, r => r.Music!.Value);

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
