using Vantix.Content;
using Vantix.Content.Audio;
using Vantix.Content.Scenes;
using Vantix.Content.Templates;
using Vantix.Dev;
using Vantix.Platform;
using Vantix.Starts;

namespace Vantix;

/// <summary>
/// The game as a host installs it, the one way in from outside. While its window opens a host
/// gathers the art (<see cref="AddArt"/>) and starts the music rendering (<see cref="WarmMusic"/>;
/// <see cref="FinishMusic"/> before it exits);
/// once it has made its engine it calls <see cref="Install"/>, which hands the game its settings
/// and stores as engine services and registers the scenes in build order. The host registers its
/// own scenes after that and boots.
/// </summary>
public sealed class VantixGame
{
    private readonly GameOptions _options;

    public VantixGame(GameOptions options) => _options = options;

    /// <summary>Abilities are numbered from 0 to one below this, for a host that checks its command line.</summary>
    public static int AbilityCount => AbilityTable.Count;

    /// <summary>Bosses are numbered from 1 to this, their places in the boss cycle, for a host that checks its command line.</summary>
    public static int BossCount => BossCycle.Rows.Count;

    /// <summary>The sprite a host draws the program's icon from (after <see cref="AddArt"/>).</summary>
    public const string IconArt = ArtCatalog.ShipNormalLevel;

    /// <summary>Registers the game's art with a sprite library not in an engine yet (so its pixels can be read while the window opens).</summary>
    public static void AddArt(SpriteLibrary sprites) => Assets.Load(sprites);

    /// <summary>
    /// Starts reading (or rendering) every scene's music loop on workers, side by side. Nothing
    /// waits for them: a track asked to play before it is whole starts once it is.
    /// </summary>
    public void WarmMusic()
    {
        foreach (var track in MusicManagerLayout.SceneTracks.Values.Distinct())
        {
            _ = Assets.Track(track, _options.MusicStore);
        }
    }

    /// <summary>
    /// Starts rendering every scene's sound effects on a worker. A scene renders the sounds it names
    /// when it is laid out, on the game thread: for the play scene that is tens of milliseconds in
    /// the frame a run begins. Warmed ahead, a scene's load only finds them (or waits for the ones
    /// still being made). Nothing waits for this.
    /// </summary>
    public static Task WarmSounds() =>
        Task.Run(() => Assets.LoadSounds(GameScenes.All.SelectMany(r => r.Sounds).Distinct()));

    /// <summary>
    /// Lets the music loops still being made finish (at most <paramref name="limit"/>), so that a
    /// first launch that ends at once still leaves them rendered for the next. Call before exiting.
    /// </summary>
    public static void FinishMusic(TimeSpan limit) => Assets.FinishMusic(limit);

    /// <summary>Gives the engine the game's services and scenes, and the developer tools the options ask for. Call once, before booting.</summary>
    public void Install(Engine engine)
    {
        var services = engine.GameServices;
        services.Add(_options.Settings);
        if (_options.MusicStore is { } store)
        {
            services.Add(store);
        }
        if (_options.Leaderboard is { } address)
        {
            services.Add(address);
        }
        foreach (var scene in GameScenes.Definitions)
        {
            engine.Scenes.Register(scene);
        }
        services.Add(GameScenes.Replay);
        if (_options.AutoplaySeed is { } seed)
        {
            var pilot = Autopilot.Attach(engine, seed);
            pilot.SurrenderAfterSeconds = _options.AutoplaySurrenderAfter;
            pilot.Ability = _options.AutoplayAbility;
            if (!_options.AutoplayPosts)
            {
                engine.GameServices.Add(new Run.FixedRunKind(Run.RunKind.Autopilot));
            }
        }
        var firstBoss = StartAtWave.BossOf(_options.StartBoss ?? 0);
        if (_options.StartWave > 1 || firstBoss != null)
        {
            StartAtWave.Install(engine, _options.StartWave ?? 1, firstBoss);
        }
        if (_options.SceneShots != null || _options.ExitAfterFinish)
        {
            DevHooks.Install(engine, _options.SceneShots, _options.ExitAfterFinish);
        }
    }
}
