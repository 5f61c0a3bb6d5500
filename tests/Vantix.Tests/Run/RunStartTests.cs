/*
 * Opens the real scenes headlessly and checks what the run controller sets up from the data store:
 * the mode, the ship, the HUD texts and the enemy controller's flags. OpenGame boots the first
 * scene, writes the choices into the DataController and then loads the play scene, an order that
 * matters because the choices must be in place when the run starts. The last test skips this path
 * and boots the finish scene directly, with the run's results already in GameController's static
 * fields.
 */
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Screens;
using Vantix.Ship;

namespace Vantix.Tests.Run;

/// <summary>What the run controller does when the play scene opens: mode and ship from the store, the ship spawned, the waves told.</summary>
public class RunStartTests
{
    private static (HeadlessHost Host, GameController Gc) OpenGame(bool vantix, int shipIndex)
    {
        // Run counters are static, so a previous test's score or kills would leak into this run.
        PlayFixture.ResetRunCounters();
        var host = new HeadlessHost(11);
        host.Register(GameScenes.Definitions);
        host.Boot();
        host.Step();
        var data = host.Engine.FindObjectOfType<DataController>()!;
        data.SetGameModeVantix(vantix);
        data.shipIndex = shipIndex;
        host.Engine.Scenes.Load("Game");
        // A requested scene is loaded at the end of a frame and started in the next, so the
        // controller is not ready straight after Load.
        host.RunFrames(3);
        return (host, host.Engine.FindObjectOfType<GameController>()!);
    }

    /// <summary>
    /// Outside Vantix mode the index is ignored for the ship: -1 and 3 both give player_01. In
    /// Vantix mode the name's number is the index plus two, so index 0 gives player_02 and 4 gives
    /// player_06.
    /// </summary>
    [Theory]
    [InlineData(false, -1, "player_01")]
    [InlineData(false, 3, "player_01")]
    [InlineData(true, 0, "player_02")]
    [InlineData(true, 2, "player_04")]
    [InlineData(true, 4, "player_06")]
    public void The_chosen_ship_is_spawned_and_reports_to_the_hud(bool vantix, int shipIndex, string ship)
    {
        var (host, gc) = OpenGame(vantix, shipIndex);
        using var _ = host;
        Assert.Equal((vantix, shipIndex), (gc.modeVantix, gc.GetShipIndex()));
        var player = host.Engine.FindObjectOfType<PlayerController>();
        Assert.NotNull(player);
        Assert.Equal(ship, player!.GameObject.Name);
        Assert.Same(player, gc.playerController);
        Assert.Equal("100%", gc.healthText!.Text);
        Assert.Equal(gc.healthBarMainSize, gc.healthBarMain!.Width);
        Assert.NotEqual("", gc.weaponText!.Text);

        var waves = host.Engine.FindObjectOfType<EnemyController>()!;
        Assert.Same(waves, gc.enemyController);
        // The enemy controller's allowMove is the inverse of the Vantix flag.
        Assert.Equal((vantix, !vantix), (waves.modeVantix, waves.allowMove));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_vantix_run_with_a_ship_index_outside_0_to_4_spawns_no_ship_and_returns_to_the_selection(int shipIndex)
    {
        var (host, _) = OpenGame(vantix: true, shipIndex);
        using var __ = host;
        Assert.Null(host.Engine.FindObjectOfType<PlayerController>());
        // Nothing could end a run without a ship; it does not sit on wave 1 for ever.
        Assert.Equal("GetSet", host.Engine.Scenes.CurrentName);
        Assert.True(host.Log.Contains("No ship for ship index " + shipIndex + ": back to the selection"));
    }

    [Fact]
    public void Weapon_buttons_switch_the_ships_weapon_through_the_run_controller()
    {
        var (host, gc) = OpenGame(vantix: false, -1);
        using var _ = host;
        // Read before the click, so the later comparison proves the label followed the switch.
        var first = gc.weaponText!.Text;
        var button = host.Engine.Objects.First(o => o.IsAlive && o.Name == "WeaponButton2").GetComponent<UiButton>()!;
        host.Input.Click(button.ScreenRect.Center);
        host.RunFrames(2);
        Assert.Equal(2, gc.weaponIndex);
        Assert.Equal(2, gc.playerController!.weaponIndex);
        Assert.NotEqual(first, gc.weaponText.Text);
        Assert.NotNull(host.Engine.Objects.First(o => o.IsAlive && o.Name == "FireButton").GetComponent<FireButton>());
    }

    [Fact]
    public void The_finish_screen_is_handed_the_score_and_the_kill_log_map_itself()
    {
        PlayFixture.ResetRunCounters();
        using var host = new HeadlessHost(2);
        host.Register(GameScenes.Definitions);
        // The results must be set before Boot, because the finish scene takes them over as it
        // starts.
        GameController.score = 4200;
        GameController.kills_log[3] = 2;
        // Keeping the reference lets Assert.Same tell a handover of the map from a copy with equal
        // contents.
        var runLog = GameController.kills_log;
        host.Boot(FinishScene.Name);
        host.Step();

        var screen = host.Engine.FindObjectOfType<FinishScreen>()!;
        Assert.Equal(4200, screen.scoreTarget);
        Assert.Same(runLog, FinishScreen.kills_log);
    }
}
