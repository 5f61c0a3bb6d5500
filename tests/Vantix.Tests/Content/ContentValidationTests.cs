/*
 * Checks that the game's content tables agree with each other and with the code that uses them.
 * The shipped rows must pass the boot check, and a copy of a row with one bad value must fail
 * under that row's name. Scene, sound and music names are gathered by reflection, from the
 * catalogue rows and by searching the source tree, then resolved. The last test spawns the play
 * scene's objects and compares the clips they hold with the sounds that scene's row loads. The
 * source search needs the repository on disk, not only the built assembly.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Vantix.Content;
using Vantix.Content.Audio;
using Vantix.Content.Scenes;
using Vantix.Content.Templates;
using Vantix.Platform;

namespace Vantix.Tests.Content;

public class ContentValidationTests
{
    [Fact]
    public void Every_family_of_the_game_passes_the_boot_check()
    {
        // The fault list is asserted first, so a failure prints the faults themselves; Run then
        // has to return without throwing.
        Assert.Empty(ContentValidation.Faults());
        ContentValidation.Run();
    }

    /// <summary>One broken row per family (and per kind of fault the kit checks), with the row its fault must name.</summary>
    private static readonly Dictionary<string, (string Row, Action<ContentFaults> Check)> Broken = new()
    {
        ["enemy hitpoints"] = ("Enemy template Scout", f => EnemyTuning.Check(f, EnemyTuning.Scout with { Hitpoints = 0f })),
        ["enemy sound"] = ("Enemy template Raider", f => EnemyTuning.Check(f, EnemyTuning.Raider with { ExplosionSound = "Kaboom" })),
        ["enemy explosion"] = ("Enemy template Dart", f => EnemyTuning.Check(f, EnemyTuning.Dart with { Explosion = ArtCatalog.Flash })),
        ["boss debris"] = ("Boss template Boss_01", f => BossTuning.Check(f, BossTuning.Boss01Tuning with { DebrisMin = 3, DebrisMax = 2 })),
        ["boss shot"] = ("Projectile template BossLaser02", f => ProjectileTuning.Check(f, BossTuning.Boss01Laser2 with { Radius = 0f })),
        ["pickup art"] = ("Pickup template PowerupShield", f => PickupTuning.Check(f, PickupTuning.Shield with { Art = "pickups/none" })),
        ["pickup sound"] = ("Pickup template PowerupWeapon", f => PickupTuning.Check(f, PickupTuning.Weapon with { Sound = "Ding" })),
        ["ship hull"] = ("Ship template player_03", f => ShipTuning.Check(f, ShipTuning.Ships[2] with { Hull = 0f })),
        ["ship weapon icon"] = ("Ship template player_01", f => ShipTuning.Check(f, ShipTuning.Ships[0] with { Weapon1 = ShipTuning.Ships[0].Weapon1 with { Icon = "icons/none" } })),
        ["wingman start"] = ("Ability template wingman", f => AbilityTuning.Check(f, AbilityTuning.Wingman with { StartPosition = new(0f, -10.5f, 0f) })),
        ["barrier chance"] = ("Ability template barrier", f => AbilityTuning.Check(f, AbilityTuning.Barrier with { ReflectChance = 150f })),
        ["barrier images"] = ("Ability template barrier", f => AbilityTuning.Check(f, AbilityTuning.Barrier with { Stages = [] })),
        ["drone tick"] = ("Ability template repair_drone", f => AbilityTuning.Check(f, AbilityTuning.Drone with { HealTick = 0f })),
        ["fading effect"] = ("Effect template player_hit", f => TemplateKit.Check(f, "Effect template player_hit", EffectTuning.HitSpark with { Lifetime = 0f })),
        ["brief effect"] = ("Enemy effect HitSpark", f => TemplateKit.Check(f, "Enemy effect HitSpark", EnemyTuning.HitSpark with { LifeTime = -1f })),
        ["debris pictures"] = ("Enemy debris Debris", f => TemplateKit.Check(f, "Enemy debris Debris", EnemyTuning.Debris with { Pictures = ["effects/none"] })),
    };

    /// <summary>
    /// Only the keys are handed to the test runner: a string gives each case a readable name, where
    /// a delegate could not. The test looks the row and check up again by key, so a new dictionary
    /// entry becomes a new case by itself.
    /// </summary>
    public static TheoryData<string> BrokenCases() => new(Broken.Keys);

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void A_row_that_cannot_work_fails_the_check_with_its_name(string fault)
    {
        var (row, check) = Broken[fault];
        // Require hands the check a fault collector and has to throw once the check has reported
        // something. The message must open with the row's name and a colon: for "boss shot" that
        // is "Projectile template BossLaser02: ", even though the row is kept in BossTuning.
        var e = Assert.Throws<InvalidOperationException>(() => ContentFaults.Require(check));
        Assert.StartsWith(row + ": ", e.Message);
    }

    [Fact]
    public void Every_scene_sound_and_music_name_referenced_anywhere_resolves()
    {
        var scenes = GameScenes.All.Select(r => r.Name).ToHashSet(StringComparer.Ordinal);

        // The scenes' own constants, and any scene name still written out where scenes are loaded or compared.
        var sceneConstants = typeof(GameScenes).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(GameScenes).Namespace && t.Name.EndsWith("Scene", StringComparison.Ordinal))
            .Select(t => t.GetField("Name", BindingFlags.Public | BindingFlags.Static))
            .Where(f => f is { IsLiteral: true })
            .Select(f => (string)f!.GetRawConstantValue()!)
            .ToList();
        // Comparing both sorted sequences catches a mismatch either way: a scene class without a
        // row, or a row without a class. The constants stay in a list, so two classes sharing one
        // name fail too.
        Assert.Equal(scenes.Order(), sceneConstants.Order());
        // GetRawConstantValue works on const fields only, so a static readonly field added to
        // SceneNames would throw here.
        var names = typeof(SceneNames).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!);
        Assert.Equal(scenes.Order(), names.Order());
        // The pattern takes the quoted text after a load call or a comparison with CurrentName, so
        // Scenes.Load("Stats") yields Stats. Names passed as constants don't match; the
        // comparisons above cover those.
        Assert.All(SourceLiterals(@"(?:LoadLevel|Scenes\.Load|CurrentName\s*[!=]=)\s*\(?""([^""]*)"""), n => Assert.Contains(n, scenes));

        // Sounds: the catalogue, every scene row, and any name still written out where a sound is asked for.
        var named = SoundCatalog.All.Concat(GameScenes.All.SelectMany(r => r.Sounds)).Concat(SourceLiterals(@"Assets\.Sound\(""([^""]*)""\)"));
        Assert.All(named.Distinct(), n => Assert.NotEmpty(Assets.Sound(n).Samples));
        // An unknown name has to throw. If the lookup fell back to some other clip, a misspelt
        // name would pass the check above.
        Assert.Throws<KeyNotFoundException>(() => Assets.Sound("NoSuchSound"));
        // A scene naming an unknown sound fails plainly, not from inside the parallel render.
        Assert.Throws<KeyNotFoundException>(() => Assets.LoadSounds([SoundCatalog.Click, "NoSuchSound"]));

        // Music: each row's track renders to a loop, and the music manager plays what the rows carry.
        var tracks = GameScenes.All.Where(r => r.Music != null).ToDictionary(r => r.Name, r => r.Music!.Value);
        Assert.All(tracks.Values.Distinct(), t => Assert.True(MusicSynth.LoopLength(t) > 0, t.ToString()));
        // Both sides are sorted by scene name because a dictionary promises no order; each pair
        // must then match in scene and track.
        Assert.Equal(tracks.OrderBy(p => p.Key), MusicManagerLayout.SceneTracks.OrderBy(p => p.Key));
    }

    [Fact]
    public void The_play_scene_loads_every_sound_its_objects_can_play()
    {
        using var host = new HeadlessHost(seed: 5);
        host.Register(GameScenes.Definitions);
        host.Boot(GameScene.Name);
        host.RunFrames(1);
        var engine = host.Engine;
        // One of everything the play scene can spawn, beside what its layout made.
        var templates = ShipTemplates.All
            .Concat(EnemyTemplates.OrdinaryTemplates).Concat(EnemyTemplates.MiniBossTemplates).Concat(EnemyTemplates.UniqueTemplates)
            .Concat(EnemyTemplates.LightTemplates).Concat(EnemyTemplates.HeavyTemplates).Concat([EnemyTemplates.WispTemplate])
            .Concat(BossTemplates.Bosses)
            .Concat([PickupTemplates.PowerupHealth, PickupTemplates.PowerupShield, PickupTemplates.PowerupWeapon])
            .Concat([AbilityTemplates.Nuke, AbilityTemplates.WingmanShip, AbilityTemplates.BarrierWall, AbilityTemplates.RepairDroneCraft])
            .Concat([EnemyTemplates.Debris, EffectTemplates.Debris]);
        // No frame runs after these spawns, so nothing can move, fire or die before its components
        // are read below.
        foreach (var template in templates)
        {
            engine.Spawn(template, new System.Numerics.Vector3(0f, 40f, 0f));
        }

        // Scene rows list bare names while clips carry the "sfx/" prefix, so it is added before
        // comparing.
        var loaded = GameScenes.Row(GameScene.Name).Sounds.Select(s => "sfx/" + s).ToHashSet();
        var held = engine.Objects.Where(o => o.IsAlive).SelectMany(o => o.Components).SelectMany(HeldClips).Distinct().ToList();
        // Assert.All passes on an empty list, so this makes sure that clips were found. The check
        // runs one way only: a sound that is loaded but held by nothing is allowed.
        Assert.NotEmpty(held);
        Assert.All(held, clip => Assert.Contains(clip, loaded));
    }

    /// <summary>Names of the clips a component holds in its fields (and an audio source's clip).</summary>
    private static IEnumerable<string> HeldClips(Component c)
    {
        // A field counts only if its declared type is exactly AudioClip, and reflection leaves out
        // private fields of base classes. A component that keeps clips another way, such as in an
        // array, needs its own branch like the one for AudioSource.
        var fields = c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.FieldType == typeof(AudioClip))
            .Select(f => (AudioClip?)f.GetValue(c));
        if (c is AudioSource source)
        {
            fields = fields.Append(source.Clip);
        }
        // OfType also drops the nulls left by unset fields.
        return fields.OfType<AudioClip>().Select(clip => clip.Name);
    }

    /// <summary>Every string the pattern's first group captures in the game's source files.</summary>
    private static IEnumerable<string> SourceLiterals(string pattern)
    {
        // Climbs from the test binaries' folder until Vantix.slnx is found. Past the drive's root
        // the parent is null, which ends the loop and fails the assert.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        var regex = new Regex(pattern);
        // Paths with an obj folder in them are skipped, so files generated by the build are not
        // searched.
        return Directory.EnumerateFiles(Path.Combine(dir!.FullName, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(p => regex.Matches(File.ReadAllText(p)).Select(m => m.Groups[1].Value))
            .ToList();
    }
}
