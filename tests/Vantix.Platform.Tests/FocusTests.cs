using System.Numerics;
using Vantix.Platform;

namespace Vantix.Platform.Tests;

/// <summary>Keyboard focus: once keys are in use, a menu always shows a focused control.</summary>
public sealed class FocusTests
{
    private static UiButton Button(GameObject canvas, string name, float y)
    {
        var go = canvas.Engine.CreateObject(name, canvas.Transform);
        var button = go.AddComponent<UiButton>();
        button.Place(0.5f, 0f, 0, y, 200, 80);
        return button;
    }

    [Fact]
    public void A_panel_opened_while_keys_are_in_use_shows_its_first_control_and_the_pointer_hides_the_ring()
    {
        UiButton? play = null, quit = null, ok = null;
        GameObject? overlay = null;
        using var host = TestWorld.Create(engine =>
        {
            var menu = engine.CreateObject("Menu");
            menu.AddComponent<UiCanvas>();
            play = Button(menu, "Play", 200);
            quit = Button(menu, "Quit", 400);
            overlay = engine.CreateObject("Overlay");
            overlay.AddComponent<UiCanvas>().SortOrder = 10;
            ok = Button(overlay, "Ok", 300);
            overlay.SetActive(false);
        });
        var ui = host.Engine.Ui;

        // Any key counts, not only the menu's own: the ring is there before the first arrow.
        host.Input.Press(Key.P);
        host.RunFrames(2);
        Assert.True(ui.FocusVisible);
        Assert.Same(play, ui.Focused);
        host.Input.Press(Key.Down);
        host.RunFrames(2);
        Assert.Same(quit, ui.Focused);

        // A panel without a default, over the focused control: the ring moves up to it unasked.
        overlay!.SetActive(true);
        host.RunFrames(1);
        Assert.Same(ok, ui.Focused);
        overlay.SetActive(false);
        host.RunFrames(1);
        Assert.Same(play, ui.Focused);

        host.Input.Pointer = new Vector2(5, 5);
        host.RunFrames(1);
        Assert.False(ui.FocusVisible);
    }
}
