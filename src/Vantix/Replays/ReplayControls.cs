using Vantix.Platform;

namespace Vantix.Replays;

/// <summary>
/// The watcher's controls over a replay, in the controls' own engine: the buttons of
/// <see cref="Content.Screens.ReplayControlsLayout"/>, and keys for each of them (Space or P
/// pauses, 1, 2 and 4 set the speed, N or the right bumper skips to the next wave, Escape,
/// Backspace or the gamepad's B leaves). The status line shows speed, wave and time; when the
/// replay is over, the end panel shows how the run ended and whether the replay ended the same way.
/// </summary>
public sealed class ReplayControls : Component
{
    public ReplayWatch? watch;
    public UiText? status;
    public UiText? pauseLabel;
    public GameObject? endPanel;
    public UiText? endText;
    public UiButton? endLeave;

    private (bool Skipping, bool Paused, int Speed, int Wave, int Seconds, bool Finished) _shown = (false, false, 0, -1, -1, false);

    public override void OnUpdate()
    {
        if (watch == null || watch.Done)
        {
            return;
        }
        if (Input.Pressed(Key.Space) || Input.Pressed(Key.P) || Input.Pressed(Key.GamepadStart))
        {
            watch.TogglePause();
        }
        if (Input.Pressed(Key.Alpha1))
        {
            watch.SetSpeed(1);
        }
        if (Input.Pressed(Key.Alpha2))
        {
            watch.SetSpeed(2);
        }
        if (Input.Pressed(Key.Alpha4))
        {
            watch.SetSpeed(4);
        }
        if (Input.Pressed(Key.N) || Input.Pressed(Key.GamepadRightBumper))
        {
            watch.SkipToNextWave();
        }
        if (Input.Pressed(Key.Escape) || Input.Pressed(Key.Backspace) || Input.Pressed(Key.GamepadB))
        {
            watch.Leave();
            return;
        }
        Show();
    }

    /// <summary>Labels are written only when what they say changes (no string per frame).</summary>
    private void Show()
    {
        var playback = watch!.Playback;
        var seconds = (int)Math.Max(0, playback.Seconds);
        var now = (watch.Skipping, watch.Paused, watch.Speed, Math.Max(1, playback.Wave), seconds, playback.Finished);
        if (now == _shown)
        {
            return;
        }
        _shown = now;
        if (status != null)
        {
            var state = watch.Skipping ? "SKIPPING" : watch.Paused ? "PAUSED" : watch.Speed + "×";
            status.Text = playback.Finished ? "ENDED" : $"{state}   WAVE {now.Item4}   {seconds / 60}:{seconds % 60:00}";
        }
        if (pauseLabel != null)
        {
            pauseLabel.Text = watch.Paused ? "PLAY" : "PAUSE";
        }
        if (playback.Finished && endPanel != null && !endPanel.ActiveSelf)
        {
            var end = playback.Outcome!.Value;
            var recorded = playback.File.Outcome;
            if (endText != null)
            {
                endText.Text = $"SCORE {end.Score}\nWAVES {end.Waves}\n\n" + (playback.Matches
                    ? "The replay ended exactly as the run did."
                    : $"The replay did not end as the run did (score {recorded.Score}, waves {recorded.Waves}).");
            }
            endPanel.SetActive(true);
            if (endLeave != null)
            {
                Engine.Ui.Focus(endLeave);
            }
        }
    }
}
