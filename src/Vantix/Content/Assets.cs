using Vantix.Content.Audio;
using Vantix.Platform;

namespace Vantix.Content;

/// <summary>
/// The game's one resource module: sprites by name from our embedded SVG art, sound effects and
/// music tracks synthesised by our own code. Sounds are rendered once per process (they are
/// deterministic) and shared by every engine; sprites are registered once per engine.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<string, AudioClip> Sounds = new(StringComparer.Ordinal);
    // Lazy per track, so several tracks can render at once (start-up warms them in parallel) while
    // each is still rendered only once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MusicTrack, Lazy<AudioClip>> Music = new();
    private static readonly object Gate = new();

    /// <summary>Registers the game's art with an engine's sprite library (once; later calls do nothing).</summary>
    public static void Load(Engine engine)
    {
        if (engine.Sprites.Count == 0)
        {
            engine.Sprites.AddAssembly(typeof(Assets).Assembly);
        }
    }

    /// <summary>A sprite by its catalog name ("ships/ship_normal_level"); throws with the name when it is missing.</summary>
    public static Sprite Sprite(Engine engine, string name)
    {
        Load(engine);
        return engine.Sprites.Get(name);
    }

    /// <summary>A synthesised sound effect by its generator name ("Laser", "Explosion", ...).</summary>
    public static AudioClip Sound(string name)
    {
        lock (Gate)
        {
            if (!Sounds.TryGetValue(name, out var clip))
            {
                if (!SoundSynth.All.TryGetValue(name, out var make))
                {
                    throw new KeyNotFoundException($"No sound named {name}");
                }
                clip = new AudioClip("sfx/" + name, make());
                Sounds[name] = clip;
            }
            return clip;
        }
    }

    /// <summary>A procedural music loop, rendered on first use.</summary>
    public static AudioClip Track(MusicTrack track) =>
        Music.GetOrAdd(track, static t => new Lazy<AudioClip>(() => new AudioClip("music/" + t, MusicSynth.Render(t)))).Value;
}
