using Vantix.Content.Audio;
using Vantix.Platform;

namespace Vantix.Content.Scenes;

/// <summary>
/// One scene of the game: its name, its layout, the music it plays (none: the music runs on, or
/// there is none yet) and the sounds its objects play. The sounds are rendered when the scene is
/// laid out, so the first enemy, shot or click of a scene never waits for its sound to be made.
/// </summary>
public sealed class GameSceneRow
{
    public GameSceneRow(string name, Action<Engine> layout, MusicTrack? music, IEnumerable<string> sounds)
    {
        Name = name;
        Music = music;
        Sounds = sounds.Distinct().ToArray();
        Definition = With(layout);
    }

    public string Name { get; }

    public MusicTrack? Music { get; }

    public IReadOnlyList<string> Sounds { get; }

    /// <summary>What the engine registers: the layout, after the scene's sounds are loaded.</summary>
    public SceneDefinition Definition { get; }

    /// <summary>The scene under its own name and with its sounds, laid out by <paramref name="layout"/> instead.</summary>
    public SceneDefinition With(Action<Engine> layout) => new(Name, engine =>
    {
        Assets.LoadSounds(Sounds);
        layout(engine);
    });
}
