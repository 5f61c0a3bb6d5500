using Vantix.Platform;

namespace Vantix.Run;

/// <summary>
/// Pause: the global time scale goes to 0, so everything that runs on game time stands still
/// (movement, timers, scheduled calls, fades, the run time, the battery). The pause button, Escape,
/// P and the gamepad's start button toggle it; a run also pauses itself when the window loses focus.
/// </summary>
public sealed partial class GameController
{
    /// <summary>Seconds of no input before the screen may sleep while paused.</summary>
    private const int PausedSleepTimeout = 10;

    private bool _hadFocus = true;

    /// <summary>The pause menu's way out of the run, handed over for tools that press it as a player would.</summary>
    public UiButton? pauseQuitButton;

    public void ForcePause()
    {
        Engine.Time.TimeScale = 0f;
        isPaused = true;
        UI_Paused?.SetActive(true);
    }

    public void ForceUnpause()
    {
        Engine.Time.TimeScale = 1f;
        isPaused = false;
        UI_Paused?.SetActive(false);
    }

    /// <summary>The pause button and keys: toggles.</summary>
    public void PauseGame()
    {
        if (isPaused)
        {
            ForceUnpause();
            return;
        }
        ForcePause();
        Engine.Device.SleepTimeout = PausedSleepTimeout;
    }

    /// <summary>Only the play scene pauses; the finish scene's counters and reveals must keep running.</summary>
    private bool CanPause => arcadeMode && finishScreenText == null;

    private void HandlePauseInput()
    {
        if (!CanPause)
        {
            return;
        }
        if (Input.Pressed(Key.Escape) || Input.Pressed(Key.P) || Input.Pressed(Key.GamepadStart))
        {
            PauseGame();
        }
        // Losing focus pauses once; coming back leaves the game paused until the player resumes.
        var hasFocus = Engine.Device.HasFocus;
        if (_hadFocus && !hasFocus && !isPaused)
        {
            ForcePause();
        }
        _hadFocus = hasFocus;
    }
}
