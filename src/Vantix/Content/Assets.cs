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
    // Lazy per sound, like the music: a scene's sounds render side by side, each only once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> Sounds = new(StringComparer.Ordinal);
    // Lazy per track, so several tracks can render at once (start-up warms them in parallel) while
    // each is still rendered only once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MusicTrack, Lazy<AudioClip>> Music = new();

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
    public static AudioClip Sound(string name) => Clip(name, Generator(name));

    /// <summary>
    /// Renders the sounds a scene names that are not rendered yet, side by side (they are kept for
    /// the whole process). An unknown name fails here, on the caller's thread, before any renders.
    /// </summary>
    public static void LoadSounds(IEnumerable<string> names)
    {
        var sounds = names.Select(n => (Name: n, Make: Generator(n))).ToList();
        Parallel.ForEach(sounds, s => Clip(s.Name, s.Make));
    }

    private static Func<float[]> Generator(string name) =>
        SoundCatalog.Contains(name) && SoundSynth.All.TryGetValue(name, out var make)
            ? make
            : throw new KeyNotFoundException($"No sound named {name}");

    private static AudioClip Clip(string name, Func<float[]> make) =>
        Sounds.GetOrAdd(name, static (n, m) => new Lazy<AudioClip>(() => new AudioClip("sfx/" + n, m())), make).Value;

    /// <summary>
    /// A procedural music loop, read from the engine's <see cref="IMusicLoopStore"/> (if it has one) or
    /// rendered on first use. The clip is handed out at once, its samples made on a worker: a scene
    /// that lays out its music never waits for it, and the backend starts a track once it is whole.
    /// </summary>
    public static AudioClip Track(Engine engine, MusicTrack track) => Track(track, engine.GameServices.Find<IMusicLoopStore>());

    /// <summary>
    /// A procedural music loop, always the whole loop: read from <paramref name="store"/> or
    /// rendered, on the first call for the track in this process; later calls share that clip
    /// (a host warms its tracks with the same store the engine gets). Without a store every
    /// launch renders its loops.
    /// </summary>
    public static AudioClip Track(MusicTrack track, IMusicLoopStore? store) =>
        Music.GetOrAdd(track, static (t, s) => new Lazy<AudioClip>(() => new AudioClip("music/" + t, Task.Run(() => MusicSynth.RenderOrLoad(t, s)))), store).Value;

    /// <summary>
    /// Waits (at most <paramref name="limit"/>) for the music loops still being read or rendered,
    /// so a program that ends right after its start still keeps the loops it rendered for the next.
    /// </summary>
    public static void FinishMusic(TimeSpan limit)
    {
        var making = Music.Values.Where(l => l.IsValueCreated).Select(l => l.Value.WhenReady).ToArray();
        try
        {
            Task.WaitAll(making, limit);
        }
        catch (AggregateException)
        {
            // A loop that failed to render is reported where it plays; there is nothing to keep.
        }
    }
}
