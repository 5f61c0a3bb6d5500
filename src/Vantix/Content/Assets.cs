using Vantix.Content.Audio;
using Vantix.Platform;

namespace Vantix.Content;

/// <summary>
/// The game's one resource module: sprites by name from our embedded SVG art, sound effects and
/// music tracks synthesised by our own code. Sounds are rendered once per process (they are
/// deterministic) and shared by every engine; music loops, the slow ones to render, are also kept
/// between launches by the host's <see cref="IMusicLoopStore"/> (an engine service); sprites are
/// registered once per engine.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<string, AudioClip> Sounds = new(StringComparer.Ordinal);
    // Lazy per track, so several tracks can render at once (start-up warms them in parallel) while
    // each is still rendered only once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MusicTrack, Lazy<AudioClip>> Music = new();
    private static readonly object Gate = new();

    /// <summary>Registers the game's art with an engine's sprite library (once; later calls do nothing).</summary>
    public static void Load(Engine engine) => Load(engine.Sprites);

    /// <summary>
    /// Registers the game's art with a sprite library that is not in an engine yet (once; later
    /// calls do nothing), so a host can gather it while its window opens and hand it to the engine.
    /// </summary>
    public static void Load(SpriteLibrary sprites)
    {
        if (sprites.Count == 0)
        {
            sprites.AddAssembly(typeof(Assets).Assembly);
        }
    }

    /// <summary>A sprite by its catalog name ("ships/ship_normal_level"); throws with the name when it is missing.</summary>
    public static Sprite Sprite(Engine engine, string name)
    {
        Load(engine);
        return engine.Sprites.Get(name);
    }

    /// <summary>
    /// A synthesised sound effect by its <see cref="SoundCatalog"/> name. Scenes load their sounds
    /// when they are laid out (<see cref="LoadSounds"/>), so this is a lookup; a sound a scene did not
    /// name is rendered here, late but whole.
    /// </summary>
    public static AudioClip Sound(string name)
    {
        lock (Gate)
        {
            if (!Sounds.TryGetValue(name, out var clip))
            {
                if (!SoundCatalog.Contains(name) || !SoundSynth.All.TryGetValue(name, out var make))
                {
                    throw new KeyNotFoundException($"No sound named {name}");
                }
                clip = new AudioClip("sfx/" + name, make());
                Sounds[name] = clip;
            }
            return clip;
        }
    }

    /// <summary>Renders the sounds a scene names that are not rendered yet (they are kept for the whole process).</summary>
    public static void LoadSounds(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            Sound(name);
        }
    }

    /// <summary>A procedural music loop, read from the engine's <see cref="IMusicLoopStore"/> (if it has one) or rendered on first use.</summary>
    public static AudioClip Track(Engine engine, MusicTrack track) => Track(track, engine.GameServices.Find<IMusicLoopStore>());

    /// <summary>
    /// A procedural music loop, always the whole loop: read from <paramref name="store"/> or
    /// rendered, on the first call for the track in this process; later calls share that clip
    /// (a host warms its tracks with the same store the engine gets). Without a store every
    /// launch renders its loops.
    /// </summary>
    public static AudioClip Track(MusicTrack track, IMusicLoopStore? store) =>
        Music.GetOrAdd(track, static (t, s) => new Lazy<AudioClip>(() => new AudioClip("music/" + t, MusicSynth.RenderOrLoad(t, s))), store).Value;
}
