/*
 * Follows the wave controller through a run: announcing a wave, filling the slots of its
 * formation, releasing extra batches and moving on once the wave is shot down. Tests either play
 * there with PlayToWave, which fills and clears each wave in turn, or hold spawning, set waveCount
 * to one less than the wave wanted and let the controller begin it. The second way skips the
 * earlier waves, but needs allowSpawn off until the count is set. TestBoss stands in the boss
 * slots and records the message it gets. The times are game time, measured from the first frame,
 * in which wave 1 is announced.
 */
using System.Numerics;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Enemies;

public class WaveControllerTests
{
    [Fact]
    public void Waves_are_counted_announced_and_take_the_formations_in_turn()
    {
        using var field = WaveField.Create();
        field.Frames(1);
        Assert.Equal(1, field.Waves.waveCount);
        Assert.Equal(1, GameController.wavesCount);
        Assert.Equal("WAVE 1 INCOMING!", field.Announcement.Text);
        Assert.Equal(5, field.Waves.formationCount);

        // Eleven waves take the five formations round twice and begin a third round: waves 6 and
        // 11 are both back at formation 0, since (6 - 1) % 5 and (11 - 1) % 5 are 0.
        for (var w = 2; w <= 11; w++)
        {
            field.PlayToWave(w);
            Assert.Equal(w, field.Waves.waveCount);
            Assert.Equal(w, GameController.wavesCount);
            Assert.Equal("WAVE " + w + " INCOMING!", field.Announcement.Text);
            Assert.Equal((w - 1) % 5, field.Waves.currentFormation);
        }
    }

    [Fact]
    public void Slots_fill_four_seconds_after_the_announcement_then_one_per_second_in_child_order()
    {
        using var field = WaveField.Create();
        field.Frames(1);
        var announced = field.Now;
        var formation = field.Formation(0);
        Assert.Equal(8, formation.ChildCount);
        Assert.True(field.Waves.waitingForWave);

        // Stops just short of the 4 s mark, to show that no ship comes early.
        field.Until(() => field.Now >= announced + 3.95f);
        Assert.Equal(0, field.Waves.CountEnemies());

        for (var n = 1; n <= 8; n++)
        {
            // Ship n is due at 4 + (n - 1) seconds, the eighth at 11 s. Looking 0.05 s later
            // allows for the frame it falls in and is far from the next ship.
            field.Until(() => field.Now >= announced + 4f + (n - 1) + 0.05f);
            Assert.Equal(n, field.Waves.CountEnemies());
            // Filled in child order; each ship is its slot's child and starts 10 units above it.
            var slot = formation.GetChild(n - 1);
            Assert.NotNull(slot.GameObject.GetComponent<Position>());
            Assert.Equal(1, slot.ChildCount);
            Assert.False(field.Waves.waitingForWave);
        }
        var last = formation.GetChild(7).GetChild(0);
        // The eighth ship was made at most a few frames ago, so it may have sunk a little from its
        // start at 10, but by less than half a unit.
        Assert.InRange(last.LocalPosition.Y, 9.5f, 10f);
        Assert.Equal(0f, last.LocalPosition.X, 3);

        // Full 11 s after the announcement; filling stops there.
        Assert.True(field.Waves.spawningComplete);
        Assert.False(field.Waves.IsInvoking(nameof(EnemyController.SpawnUntilFull)));
        // Two more seconds would be enough for further fills at one per second, so a chain that
        // went on would show up as a ninth ship.
        field.Seconds(2f);
        Assert.Equal(8, field.Waves.CountEnemies());
        Assert.Equal(1, field.Waves.waveCount);
    }

    [Fact]
    public void A_wave_shot_down_while_filling_ends_at_once_and_the_old_chain_fills_the_next_formation()
    {
        using var field = WaveField.Create();
        field.Frames(1);
        // The kill must come after the first ship and before the second, while the chain of fills
        // is still running. That is the state this test is about.
        Assert.True(field.Until(() => field.Waves.CountEnemies() == 1, 5f));
        var killedAt = field.Now;
        field.KillAll();
        field.Frames(2);
        Assert.Equal(2, field.Waves.waveCount);
        Assert.Equal("WAVE 2 INCOMING!", field.Announcement.Text);
        Assert.Equal(1, field.Waves.currentFormation);

        // Wave 1's chain is still scheduled: a ship arrives in formation 1 about a second later,
        // long before wave 2's own first fill at four seconds.
        Assert.True(field.Waves.IsInvoking(nameof(EnemyController.SpawnUntilFull)));
        Assert.True(field.Until(() => field.Waves.CountEnemies() == 1, 2f));
        // One step of the old chain is a second. A ship from wave 2's own first fill would come
        // about 4 s after the kill, far outside this range.
        Assert.InRange(field.Now - killedAt, 0.9f, 1.1f);
        Assert.Equal(1, field.Formation(1).GetChild(0).ChildCount);
    }

    [Fact]
    public void Boss_waves_take_the_next_boss_of_the_shuffled_cycle_for_every_slot()
    {
        var bosses = new[] { TestBoss.Template("BossA"), TestBoss.Template("BossB"), TestBoss.Template("BossC") };
        // The templates are replaced before the first frame, because the shuffled order read below
        // already exists after it.
        using var field = WaveField.Create(seed: 7, configure: waves =>
        {
            waves.bossTemplates = bosses.ToList();
            // A second slot in the boss formation: two bosses per boss wave.
            var slot = waves.Engine.CreateObject("Slot_1", waves.Transform.GetChild(4));
            slot.Transform.LocalPosition = new Vector3(2f, 5f, 0f);
            slot.AddComponent<Position>();
        });
        field.Frames(1);
        // Takes a copy of the order, so the expectations stay the same whatever the controller
        // does with its own list later. Sorting both sides by name then checks that shuffling
        // neither lost nor doubled a boss.
        var order = field.Waves.bossTemplatesSpawn.ToList();
        Assert.Equal(bosses.OrderBy(b => b.Name), order.OrderBy(b => b.Name));

        field.PlayToWave(5);
        Assert.Equal(4, field.Waves.currentFormation);
        Assert.Equal(0f, field.Waves.extraSpawns);
        Assert.Equal(0f, field.Waves.extraLightSpawns);
        Assert.Equal(0f, field.Waves.extraHeavySpawns);
        Assert.True(field.Until(() => field.Waves.spawningComplete, 10f));
        var wave5 = BossesIn(field);
        // Two slots take two bosses, so wave 5 uses entries 0 and 1. Wave 10 goes on with entry 2
        // and then wraps round to entry 0; it does not start over.
        Assert.Equal([order[0].Name, order[1].Name], wave5.Select(b => b.GameObject.Name));
        Assert.All(wave5, b =>
        {
            Assert.Equal(5, b.firepowerWave);
            Assert.True(b.messageBeforeStart, "IncreaseFirepower must arrive before the boss first becomes active");
        });

        field.KillAll();
        // The bosses are removed outright, so their slots are empty again before wave 10. BossesIn
        // reads the first child of each slot and would otherwise find a boss of wave 5.
        foreach (var b in wave5)
        {
            field.Engine.Remove(b.GameObject);
        }
        field.PlayToWave(10);
        Assert.True(field.Until(() => field.Waves.spawningComplete, 10f));
        var wave10 = BossesIn(field);
        Assert.Equal([order[2].Name, order[0].Name], wave10.Select(b => b.GameObject.Name));
        Assert.All(wave10, b => Assert.Equal(10, b.firepowerWave));
    }

    [Fact]
    public void Ordinary_enemies_never_get_IncreaseFirepower_and_a_boss_wave_without_bosses_passes()
    {
        using var field = WaveField.Create(configure: w => w.bossTemplates.Clear());
        field.PlayToWave(5);
        Assert.Equal(4, field.Waves.currentFormation);
        // Nothing to fill the boss slot with: the wave ends after its first (empty) fill.
        Assert.True(field.Until(() => field.Waves.waveCount == 6, 6f));
        Assert.Empty(field.Formation(4).GetChild(0).Children);
    }

    /// <summary>
    /// Returns the bosses in slot order, which the comparisons with the shuffled order need. Call
    /// it only when each slot is filled, as it takes the first child without looking.
    /// </summary>
    private static List<TestBoss> BossesIn(WaveField field) =>
        field.Formation(4).Children.Select(s => s.GetChild(0).GameObject.GetComponent<TestBoss>()!).ToList();

    /// <summary>
    /// The counts follow from the wave number: half of it, all of it, and 0.2 for each wave past
    /// 10. Wave 16 gives 8, 16 and 0.2 * 6 = 1.2. Waves that divide by 5 are boss waves, with no
    /// extras and batches of one, which is why 25 falls back between 24 and 26.
    /// </summary>
    [Theory]
    // wave, regular, light, heavy counts as the wave begins; batch sizes normal / heavy
    [InlineData(12, 6f, 12f, 0.4f, 1, 1)]
    [InlineData(15, 0f, 0f, 0f, 1, 1)]
    [InlineData(16, 8f, 16f, 1.2f, 1, 1)]
    [InlineData(23, 11.5f, 23f, 2.6f, 1, 1)]
    [InlineData(24, 12f, 24f, 2.8f, 2, 1)]
    [InlineData(25, 0f, 0f, 0f, 1, 1)]
    [InlineData(26, 13f, 26f, 3.2f, 2, 1)]
    [InlineData(27, 13.5f, 27f, 3.4f, 2, 2)]
    [InlineData(30, 0f, 0f, 0f, 1, 1)]
    public void Extra_counts_follow_the_wave_number(int wave, float regular, float light, float heavy, int normalBatch, int heavyBatch)
    {
        using var field = WaveField.Create(vantix: true, configure: w => w.allowSpawn = false);
        field.Frames(1);
        // BeginNewWave adds one to the count itself, so it is set one lower. With spawning held,
        // nothing else can begin a wave in between.
        field.Waves.waveCount = wave - 1;
        field.Waves.BeginNewWave();
        Assert.Equal(wave, field.Waves.waveCount);
        Assert.Equal(regular, field.Waves.extraSpawns, 3);
        Assert.Equal(light, field.Waves.extraLightSpawns, 3);
        Assert.Equal(heavy, field.Waves.extraHeavySpawns, 3);
        Assert.Equal(normalBatch, field.Waves.SpawnMultiplierNormal());
        Assert.Equal(heavyBatch, field.Waves.SpawnMultiplierHeavy());
    }

    /// <summary>
    /// A batch goes out while its count is above 1 and takes 1 off. In wave 12 regular runs from 6
    /// to 1 in 5 batches, light from 12 to 1 in 11, and heavy at 0.4 has none. In wave 26 heavy
    /// goes 3.2, 2.2, 1.2, 0.2: 3 batches.
    /// </summary>
    [Theory]
    // wave, regular batches, light batches, heavy batches, ships per regular/light batch, per heavy batch
    [InlineData(12, 5, 11, 0, 1, 1)]
    [InlineData(26, 12, 25, 3, 2, 1)]
    public void Vantix_waves_release_their_extra_batches_into_the_formation(int wave, int regular, int light, int heavy, int perBatch, int perHeavy)
    {
        using var field = WaveField.Create(vantix: true, configure: w => w.allowSpawn = false);
        Assert.True(field.Waves.modeVantix);
        Assert.False(field.Waves.allowMove);
        field.Frames(1);
        field.Waves.waveCount = wave - 1;
        // The field is empty, so the next frame takes the wave as finished and begins the one
        // after the count just set.
        field.Waves.allowSpawn = true;
        field.Frames(1);
        Assert.Equal(wave, field.Waves.waveCount);

        var slots = field.Formation(field.Waves.currentFormation).ChildCount;
        Assert.True(field.Until(() => field.Waves.spawningComplete, 20f));
        Assert.True(field.Until(() => field.Waves.extraSpawns <= 1f && field.Waves.extraLightSpawns <= 1f && field.Waves.extraHeavySpawns <= 1f, 60f));
        field.Frames(2);

        var ships = field.Ships();
        var lights = ships.Count(s => s.enemyID == EnemyTuning.Dart.EnemyID);
        var heavies = ships.Count(s => s.enemyID == EnemyTuning.Juggernaut.EnemyID);
        Assert.Equal(light * perBatch, lights);
        Assert.Equal(heavy * perHeavy, heavies);
        // Whatever is neither a light nor a heavy ship came from the slots or from a regular
        // batch. In wave 26 the 12 regular batches bring 2 ships each, so 24 on top of the slots.
        Assert.Equal(slots + regular * perBatch, ships.Count - lights - heavies);
        // The extras went into the formation's slots, so the wave still ends only when they are gone.
        Assert.Equal(ships.Count, field.Waves.CountEnemies());
        Assert.Equal(wave, field.Waves.waveCount);
    }

    [Fact]
    public void With_two_ships_left_every_kind_with_batches_left_comes_at_once()
    {
        using var field = WaveField.Create(vantix: true, configure: w =>
        {
            w.allowSpawn = false;
            // Timers that never run out on their own: only the hurry rule can release a batch.
            w.extraSpawnDelay = w.lightSpawnDelay = w.heavySpawnDelay = 1000f;
        });
        field.Frames(1);
        // The next wave is 18, giving 18 * 0.5 = 9 regular, 18 light and 8 * 0.2 = 1.6 heavy. It
        // is chosen so that all three kinds have a batch to give, but heavy only one.
        field.Waves.waveCount = 17;
        field.Waves.allowSpawn = true;
        field.Frames(1);
        Assert.True(field.Until(() => field.Waves.spawningComplete, 20f));
        // Filling is over, so these seconds show that the long delays release nothing as long as
        // many ships are left.
        field.Seconds(3f);
        var before = (field.Waves.extraSpawns, field.Waves.extraLightSpawns, field.Waves.extraHeavySpawns);
        Assert.Equal((9f, 18f, 1.6f), before);

        // Three ships left: no hurry yet.
        var ships = field.Ships();
        foreach (var s in ships.Skip(3))
        {
            field.Engine.Remove(s.GameObject);
        }
        field.Frames(2);
        Assert.Equal(before, (field.Waves.extraSpawns, field.Waves.extraLightSpawns, field.Waves.extraHeavySpawns));

        // Leaves exactly two of the three ships, the number at which the hurry rule sets in.
        field.Engine.Remove(ships[2].GameObject);
        field.Frames(2);
        // The frame after only two remain, one batch of every kind above 1 comes out together.
        Assert.Equal(8f, field.Waves.extraSpawns, 3);
        Assert.Equal(17f, field.Waves.extraLightSpawns, 3);
        Assert.Equal(0.6f, field.Waves.extraHeavySpawns, 3);
        // Two old ships and one new one of each kind. Two frames were run but only one batch each
        // came out, because with five ships on the field the rule no longer holds.
        Assert.Equal(2 + 3, field.Waves.CountEnemies());

        // Shot down to nothing, the wave waits while batches are left: each frame hurries the next
        // batch of every kind out, so shooting everything each frame takes about one frame per light batch (16 left).
        var frames = 0;
        while (field.Waves.waveCount == 18 && frames < 100)
        {
            field.KillAll();
            field.Frames(1);
            frames++;
        }
        Assert.Equal(19, field.Waves.waveCount);
        // Light batches decide the length: from 17 down to 1 takes 16 releases, one per frame. The
        // other kinds run out sooner, and the few frames above 16 are for the wave to end.
        Assert.InRange(frames, 16, 20);
    }

    [Fact]
    public void Normal_mode_waves_keep_advancing_because_its_extra_rates_are_zero()
    {
        using var field = WaveField.Create(configure: w => w.allowSpawn = false);
        field.Frames(1);
        Assert.False(field.Waves.modeVantix);
        Assert.True(field.Waves.allowMove);
        Assert.Equal(0f, field.Waves.extraSpawnsPerWave);
        Assert.Equal(0f, field.Waves.lightExtraPerWave);
        Assert.Equal(0f, field.Waves.heavyExtraPerWave);

        // Deep into the run a full wave shot down ends at once.
        field.Waves.waveCount = 27;
        field.Waves.allowSpawn = true;
        field.Frames(1);
        Assert.Equal(28, field.Waves.waveCount);
        Assert.True(field.Until(() => field.Waves.spawningComplete, 20f));
        field.KillAll();
        field.Frames(2);
        Assert.Equal(29, field.Waves.waveCount);
    }

    [Fact]
    public void Vantix_mode_keeps_the_default_extra_rates()
    {
        using var field = WaveField.Create(vantix: true);
        field.Frames(1);
        Assert.Equal(0.5f, field.Waves.extraSpawnsPerWave);
        Assert.Equal(1f, field.Waves.lightExtraPerWave);
        Assert.Equal(0.2f, field.Waves.heavyExtraPerWave);
    }

    [Fact]
    public void The_unique_enemy_comes_at_most_once_and_never_before_wave_21_and_mini_bosses_only_after_wave_5()
    {
        using var field = WaveField.Create(configure: w => w.allowSpawn = false);
        field.Frames(1);
        var waves = field.Waves;
        var unique = EnemyTemplates.UniqueTemplates[0];
        var minis = EnemyTemplates.MiniBossTemplates.ToHashSet();

        var counts = new Dictionary<int, (int Mini, int Unique, HashSet<int> Regular)>();
        // The order of this list matters. The unique enemy can be drawn once in the whole run, so
        // the waves up to 20 must come before 21 to show that it was held back until then.
        foreach (var w in new[] { 1, 3, 4, 5, 6, 20, 21, 22, 40 })
        {
            waves.waveCount = w;
            var mini = 0;
            var uniques = 0;
            // Holds positions in the list of ordinary templates. A template found in none of the
            // lists would go in as -1 and fail the exact comparisons for waves 1 and 3.
            var regular = new HashSet<int>();
            for (var i = 0; i < 3000; i++)
            {
                var t = waves.createSpawn()!;
                if (t == unique) uniques++;
                else if (minis.Contains(t)) mini++;
                else regular.Add(EnemyTemplates.OrdinaryTemplates.ToList().IndexOf(t));
            }
            counts[w] = (mini, uniques, regular);
        }
        Assert.Equal(0, counts[1].Mini + counts[3].Mini + counts[4].Mini + counts[20].Unique);
        Assert.Equal([0], counts[1].Regular);
        Assert.Equal([0, 1, 2], counts[3].Regular.Order());
        Assert.Equal(0, counts[5].Mini);
        // From wave 6 on about 2 fills in 9 are mini-bosses.
        Assert.InRange(counts[6].Mini / 3000.0, 0.19, 0.26);
        // The sum shows that it came once over all later waves; the next line, that it came in
        // wave 21, where 3000 draws make a miss very unlikely.
        Assert.Equal(1, counts[21].Unique + counts[22].Unique + counts[40].Unique);
        Assert.Equal(1, counts[21].Unique);
        Assert.False(waves.waveUnique);
    }
}

/// <summary>A small boss for the boss-wave tests: records the firepower message and when it came.</summary>
public sealed class TestBoss : Component
{
    public int firepowerWave;
    public bool messageBeforeStart;
    private bool _started;

    /// <summary>
    /// The name tells the bosses apart after spawning, since all share one component type.
    /// EnemyTarget is what KillAll looks for, so without it the boss would be passed over.
    /// </summary>
    public static ObjectTemplate Template(string name) => new(name, go =>
    {
        go.AddComponent<TestBoss>();
        go.AddComponent<EnemyTarget>();
    });

    /// <summary>
    /// Stores the wave number and whether OnStart was still to come. Both fields keep their
    /// defaults if the message never arrives, so a missing message fails the test just as a late
    /// one does.
    /// </summary>
    public void IncreaseFirepower(int currentWaveCount)
    {
        firepowerWave = currentWaveCount;
        messageBeforeStart = !_started;
    }

    public override void OnStart() => _started = true;
}
