/*
 * Exercises table-driven content by adding an enemy kind, a boss and an ability as rows, then
 * following them through validation, waves, combat, kill credit, screens and autopilot. Each test
 * using those rows calls ContentTrial.Add before it builds a world or screen host, since scenes
 * take their content from the tables as they are built. Using declarations dispose in reverse
 * order, so the host goes first and the tables are reset last. Kill and score counters are static
 * on GameController, so tests that read credit from a played run reset them first. The closing
 * theory needs no rows and checks the grid layouts for various counts.
 */
using Vantix.Abilities;
using Vantix.Bosses;
using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Content.Screens;
using Vantix.Content.Templates;
using Vantix.Dev;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Screens;
using Vantix.Ship;
using Vantix.Tests.Dev;
using Vantix.Tests.Run;
using Vantix.Tests.Screens;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Content;

/// <summary>
/// The trial of "How to add": a new enemy kind, a fourth boss and a seventh ability, each added as
/// one row (<see cref="ContentTrial"/>), are checked, spawned, fought, killed, credited, shown on
/// the kill sheet, chosen and used, with nothing else changed. A list kept by hand beside a table
/// fails one of these.
/// </summary>
public class ContentTrialTests
{
    [Fact]
    public void The_trial_rows_pass_the_content_check_and_a_broken_row_of_each_table_is_named()
    {
        using var trial = ContentTrial.Add();
        Assert.Empty(ContentValidation.Faults());

        // The broken rows are copies made with "with", so the good trial rows stay intact beside
        // them. Twin and Boss_05 both carry id 7, already taken by the trial kind; Twin's shot
        // also has radius 0, Boss_05 names an unknown sound, and EMPTY has no template.
        EnemyTuning.Ordinary.Add(ContentTrial.Kind with { Name = "Twin", Laser = ContentTrial.KindShot with { Radius = 0f } });
        BossCycle.Rows.Add(ContentTrial.Boss with { Name = "Boss_05", EnemyID = ContentTrial.KindID, Sounds = ["no such sound"] });
        AbilityTable.Rows.Add(ContentTrial.Ability with { Name = "EMPTY", Template = null });
        var faults = ContentValidation.Faults();
        Assert.Contains(faults, f => f.Contains("enemyID 7 is used twice", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("Boss template Boss_05", StringComparison.Ordinal) && f.Contains("no such sound", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("Ability EMPTY", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.Contains("TrialShot", StringComparison.Ordinal));

        // Resetting while the trial is still in scope lets the game's own row counts be checked
        // here; disposal then resets again. These counts are the base for the 7 abilities and 4
        // bosses expected in the tests below, so a row added to the game shifts those numbers and
        // the ability index 6 too.
        ContentTables.ResetAll();
        Assert.Equal(6, AbilityTable.Count);
        Assert.Equal(3, BossCycle.Rows.Count);
        Assert.DoesNotContain(ContentTrial.Kind, EnemyTuning.All);
    }

    [Fact]
    public void The_new_kind_comes_with_the_waves_fires_its_own_shot_dies_and_is_credited()
    {
        using var trial = ContentTrial.Add();
        PlayFixture.ResetRunCounters();
        // A seed whose wave 7 draws the seventh ordinary kind (one draw in seven can).
        using var w = ShipWorld.Start(enemies: true, seed: 2);
        w.Ship.hitpoints = 1e7f;
        var waves = w.Engine.FindObjectOfType<EnemyController>()!;
        Assert.Contains(EnemyTemplates.ShipOf(ContentTrial.Kind), waves.enemyTemplates);
        waves.CancelInvoke(nameof(EnemyController.SpawnUntilFull));
        // BeginNewWave steps from 6 to 7, the first wave in which the seventh ordinary kind can be
        // drawn.
        waves.waveCount = 6;
        waves.BeginNewWave();

        // Searches the live objects afresh on each call, so it can serve as a wait condition; it
        // gives null until a ship with the trial's id exists.
        EnemyShip_01? Trial() => w.Engine.Objects.Where(o => o.IsAlive).Select(o => o.GetComponent<EnemyShip_01>())
            .FirstOrDefault(s => s != null && s.enemyID == ContentTrial.KindID);
        Assert.True(w.Host.RunUntil(() => Trial() != null, 60 * 20), "wave 7 brought no ship of the new kind");
        var ship = Trial()!;
        Assert.Same(EnemyTemplates.ShotOf(ContentTrial.KindShot), ship.enemyLaser);
        Assert.True(w.Host.RunUntil(() => w.Named(ContentTrial.KindShot.Name).Count > 0, 60 * 8), "it never fired");
        // Enemy shots carry the PlayerLaser component as well, so isPlayer is what tells the two
        // sides apart.
        var shot = w.Named(ContentTrial.KindShot.Name)[0].GetComponent<PlayerLaser>()!;
        Assert.Equal(ContentTrial.KindShot.Damage, shot.damage);
        Assert.False(shot.isPlayer);

        // With 1 hitpoint left, a single laser placed on the ship is enough, and the kill goes
        // through the normal hit path that writes the log and the score.
        ship.hitpoints = 1f;
        w.Engine.Spawn(ProjectileTemplates.Laser, ship.Transform.Position);
        Assert.True(w.Host.RunUntil(() => !ship.GameObject.IsAlive, 30), "the shot did not kill it");
        Assert.Equal(1, GameController.kills_log[ContentTrial.KindID]);
        Assert.True(GameController.score >= ContentTrial.Kind.ScoreDestroyValue);
    }

    [Fact]
    public void The_fourth_boss_comes_through_the_boss_cycle_fights_dies_and_is_credited()
    {
        using var trial = ContentTrial.Add();
        PlayFixture.ResetRunCounters();
        using var w = ShipWorld.Start(enemies: true, seed: 11);
        w.Ship.hitpoints = 1e7f;
        var waves = w.Engine.FindObjectOfType<EnemyController>()!;
        Assert.Equal(4, waves.bossTemplatesSpawn.Count);
        waves.CancelInvoke(nameof(EnemyController.SpawnUntilFull));
        // The cycle is shuffled, so the boss is looked up by its template instead of by a fixed
        // place. IndexOf gives -1 when it is missing, which the next assertion catches before the
        // index is used.
        waves.bossSpawnIndex = waves.bossTemplatesSpawn.IndexOf(TrialTemplates.Boss04);
        Assert.True(waves.bossSpawnIndex >= 0, "the wave controller's shuffled cycle has no fourth boss");
        // The next wave is then 5, and formation 3 is followed by 4, the boss's.
        waves.waveCount = 4;
        waves.currentFormation = 3;
        waves.BeginNewWave();

        Assert.True(w.Host.RunUntil(() => w.Engine.FindObjectOfType<Boss_04>() != null, 60 * 6), "the boss wave brought no fourth boss");
        var boss = w.Engine.FindObjectOfType<Boss_04>()!;
        Assert.True(w.Host.RunUntil(() => w.Named(ContentTrial.BossShotRow.Name).Count > 0, 60 * 10), "the boss never fired");
        Assert.NotNull(w.Engine.FindObjectOfType<BossHealth>());

        var score = GameController.score;
        boss.hitpoints = 5f;
        w.Engine.Spawn(ProjectileTemplates.Heavy, boss.Transform.Position);
        // Waits for the object's removal, not just for its hitpoints to run out, so the limit must
        // cover the death sequence too.
        Assert.True(w.Host.RunUntil(() => !boss.GameObject.IsAlive, 60 * 15), "the boss did not die");
        Assert.Equal(1, GameController.kills_log[ContentTrial.BossID]);
        // A lower bound, because the hit itself can score on top of the destroy value.
        Assert.True(GameController.score >= score + ContentTrial.BossTuningRow.ScoreDestroyValue);
    }

    [Fact]
    public void The_kill_sheet_reveals_the_new_kind_and_boss_inside_its_panel()
    {
        using var trial = ContentTrial.Add();
        using var game = new ScreenHost(p => p.SetString("player_data", "ABC|0|"));
        // Assigned outright before the scene loads, so the sheet has known kills to show without a
        // run being played.
        GameController.score = 5000;
        GameController.kills_log = new Dictionary<int, int> { [ContentTrial.KindID] = 2, [ContentTrial.BossID] = 1 };
        game.Load("Finish");
        var screen = game.Find<FinishScreen>();
        var order = screen.killSheetArray;
        Assert.Equal(EnemyTuning.KillSheet.Count, order.Count);
        Assert.Equal("7", order[order.IndexOf("6") + 1]);
        Assert.Equal("103", order[^1]);

        var panel = game.Object("Canvas/ScreenStats/SummaryScore/KillSheetPanel").GetComponent<UiRect>()!.CanvasRect;
        var sheet = screen.killSheet!.Transform;
        foreach (var id in order)
        {
            foreach (var part in new[] { "Images/", "Counts/" })
            {
                // Images and counts are found by id under the sheet, and a missing one fails on
                // the null here. CanvasRect puts cells and panel in the same coordinates, so their
                // edges compare directly.
                var r = sheet.Find(part + id)!.GameObject.GetComponent<UiRect>()!.CanvasRect;
                Assert.True(r.X >= panel.X && r.Right <= panel.Right && r.Y >= panel.Y && r.Bottom <= panel.Bottom, $"{part}{id} at {r} leaves the panel {panel}");
            }
        }

        game.Host.RunUntil(() => screen.killSheetProcess, 60);
        // Allows one second per entry plus half a second to spare; a slower reveal leaves the
        // counter short of order.Count.
        game.Host.RunSeconds(order.Count + 0.5f);
        Assert.Equal(order.Count, screen.killSheetCounter);
        Assert.Equal("2", sheet.Find("Counts/7")!.GameObject.GetComponent<UiText>()!.Text);
        Assert.Equal("1", sheet.Find("Counts/103")!.GameObject.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_seventh_ability_is_on_the_canvas_is_chosen_and_used_in_the_run()
    {
        using var trial = ContentTrial.Add();
        PlayFixture.ResetRunCounters();
        using var game = new ScreenHost();
        game.Load("GetSet");
        var screen = game.Find<GetSetScreen>();
        Assert.Equal(7, screen.abilityButtons.Count);
        var cells = screen.abilityButtons.Select(b => b.GameObject.GetComponent<UiRect>()!.CanvasRect).ToList();
        Assert.All(cells, r => Assert.True(r.X >= 0f && r.Right <= 720f, $"cell {r} leaves the canvas"));
        // Pairs each cell with the next, so 7 cells give 6 checks. Edges may touch, but the
        // buttons must run left to right in one row.
        Assert.All(cells.Zip(cells.Skip(1)), p => Assert.True(p.First.Right <= p.Second.X, "cells overlap"));

        game.Click(game.Button("Canvas/Content/Mode1/ChooseAbilityButton"));
        // Indexes start at 0, so 6 is the seventh ability. The choice is stored in the preferences
        // and must reach the run's AbilityController unchanged.
        game.Click(screen.AbilityButton(6)!);
        Assert.Equal(6, game.Prefs.GetInt("ability_index"));
        Assert.True(screen.AbilityPreview(6)!.ActiveSelf);
        game.Click(screen.continueAbilityOn!);
        Assert.Equal("Game", game.Engine.Scenes.CurrentName);
        game.Host.Step();

        var abilities = game.Find<AbilityController>();
        Assert.Equal(6, abilities.abilitySelected);
        Assert.Equal(ContentTrial.Ability.Icon, game.Find<ButtonController>().button4!.Sprite!.Name);
        // Read before the key press, as the decoy must appear where the ship stood at that moment.
        var shipAt = game.Find<PlayerController>().Transform.Position;
        game.Press(AbilityController.AbilityKey);
        var decoy = game.Find<Decoy>();
        Assert.Equal(shipAt, decoy.Transform.Position);
        Assert.False(abilities.abilityAvailable);
    }

    [Fact]
    public void The_autopilot_picks_the_seventh_ability_on_the_grid_and_uses_it_when_its_moment_comes()
    {
        using var trial = ContentTrial.Add();
        using var world = new PilotWorld();
        var pilot = Autopilot.Attach(world.Host);
        pilot.Modes = AutopilotModes.Normal;
        pilot.Ability = 6;
        world.RunUntil(() => world.Scene == "Game" && world.Ship != null, 30, "the run starts");
        Assert.Equal(6, world.Data!.abilityIndex);
        // A Decoy exists only once the ability has been used, so finding one proves the use. Its
        // Crowd moment depends on how play goes, hence the longer limit than for the start.
        world.RunUntil(() => world.Engine.FindObjectOfType<Decoy>() != null, 120, "the decoy is used");
    }

    /// <summary>
    /// The counts straddle the sheet's limits: 6 and 7 around one full row, 18 and 19 around 6 by 3
    /// cells, and 40 far beyond.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(40)]
    public void Grids_for_any_count_keep_their_cells_apart_and_inside_their_box(int count)
    {
        var abilities = GetSetScreenLayout.AbilityGrid(count);
        Assert.Equal(count, abilities.Count);
        // Bounds the left edge, which keeps the right edge within 330 too: a cell of size 100 may
        // have its left edge from -330 to 230.
        Assert.All(abilities, c => Assert.InRange(c.X - c.Size / 2f, -330f, 330f - c.Size));
        Assert.All(abilities.Zip(abilities.Skip(1)), p => Assert.True(p.First.X + p.First.Size / 2f <= p.Second.X - p.Second.Size / 2f));

        var sheet = CellGrid.Cells(count, 6, 3, 105f, 122f);
        // Half of the 105 width is 52.5, multiplied by the cell's scale because crowded grids may
        // shrink their cells.
        Assert.All(sheet, c => Assert.InRange(MathF.Abs(c.X) + 52.5f * c.Scale, 0f, 330f));
        // 244 is two steps of 122, the span of three rows at full pitch, so further rows must fit
        // in the same height.
        Assert.All(sheet, c => Assert.InRange(c.Y, 0f, 244f));
        // Two cells at the same spot would collapse into one and leave fewer than count.
        Assert.Equal(count, sheet.Select(c => (c.X, c.Y)).Distinct().Count());
    }
}
