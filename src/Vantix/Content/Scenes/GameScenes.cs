using Vantix.Content.Audio;
using Vantix.Content.Screens;
using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Replays;

namespace Vantix.Content.Scenes;

/// <summary>
/// The scenes in build order, one row each with its music and sounds. The order is part of the
/// game: the finish scene must come directly after "Game" (a run's end loads the next scene), and
/// the music manager lays out its tracks by build index.
/// </summary>
public static class GameScenes
{
    /// <summary>What every menu plays: the buttons' click.</summary>
    private static readonly string[] MenuSounds = [SoundCatalog.Click];

    /// <summary>Everything the play scene's objects play: the ships, enemies, bosses, pickups, abilities and the run's alarms.</summary>
    private static IEnumerable<string> PlaySounds =>
        ShipTuning.Sounds
            .Concat(EnemyTuning.Sounds)
            .Concat(BossTuning.Sounds)
            .Concat(PickupTuning.Sounds)
            .Concat(MeteoroidTuning.Sounds)
            .Concat(AbilityTuning.Sounds)
            .Concat(GameScene.Sounds);

    public static IReadOnlyList<GameSceneRow> All { get; } =
    [
        //  scene               layout                        music                sounds
        new(SplashScene.Name,   SplashScene.Build,            null,                []),
        new(StartScene.Name,    StartScreenLayout.Build,      MusicTrack.Menu,     MenuSounds),
        new(GetSetScene.Name,   GetSetScreenLayout.Build,     MusicTrack.Menu,     MenuSounds),
        new(GameScene.Name,     GameScene.Build,              MusicTrack.Play,     PlaySounds),
        new(FinishScene.Name,   FinishScreenLayout.Build,     MusicTrack.Finish,   [.. MenuSounds, .. FinishScreenLayout.Sounds]),
        new(StatsScene.Name,    StatsScreenLayout.Build,      MusicTrack.Menu,     MenuSounds),
        new(SettingsScene.Name, SettingsScreenLayout.Build,   MusicTrack.Menu,     MenuSounds),
        new(MissionFieldScene.Name, MissionFieldScene.Build,  MusicTrack.Play,     PlaySounds),
        new(MissionsScene.Name, MissionsScreenLayout.Build,   MusicTrack.Menu,     MenuSounds),
        new(ReplaysScene.Name,  ReplaysScreenLayout.Build,    MusicTrack.Menu,     MenuSounds),
    ];

    /// <summary>The rows as the engine registers them, in build order.</summary>
    public static SceneDefinition[] Definitions => All.Select(r => r.Definition).ToArray();

    /// <summary>The table as a replay plays it: this build order and the music manager over it.</summary>
    public static ReplayScenes Replay { get; } = new(Definitions, engine => MusicManagerLayout.AddTo(engine));

    /// <summary>The build order with the play scene laid out with <paramref name="options"/>.</summary>
    public static SceneDefinition[] With(GameSceneOptions options) =>
        All.Select(r => r.Name == GameScene.Name ? GameScene.With(options) : r.Definition).ToArray();

    public static GameSceneRow Row(string name) => All.Single(r => r.Name == name);

    /// <summary>The scene rows' part of the content check: one row per name, every sound in the catalogue.</summary>
    public static void Check(ContentFaults f)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in All)
        {
            f.Check(names.Add(row.Name), "Scene " + row.Name, "is in the build order twice");
            foreach (var sound in row.Sounds)
            {
                f.Sound("Scene " + row.Name, sound);
            }
        }
    }
}
