using Vantix.Platform;

namespace Vantix.Run;

/// <summary>The finish scene's side of a run: the summary text, the lifetime statistics and the hand-over to the finish screen.</summary>
public sealed partial class GameController
{
    /// <summary>
    /// The run's figures one per line, without captions (the layout puts those beside them):
    /// time, blank, waves completed, kills, shots, hits, accuracy, blank, hits taken.
    /// </summary>
    public static string BuildSummaryText()
    {
        var minutes = MathF.Floor(timePlayed / 60f);
        // The seconds are rounded after the minutes are taken, so 59.6 s reads "0m 60s".
        var seconds = GameMath.Round(timePlayed - minutes * 60f);
        var accuracy = 0f;
        if (hitsOnTarget > 0 && shotsFired > 0)
        {
            // Not capped: nuke kills and wingman hits count as hits without a counted shot.
            accuracy = (float)hitsOnTarget / shotsFired * 100f;
        }
        accuracy = GameMath.Round(accuracy * 100f) / 100f;
        return GameMath.FloatText(minutes) + "m " + GameMath.FloatText(seconds) + "s\n\n"
            + GameMath.IntText(wavesCount - 1) + "\n"
            + GameMath.IntText(killCount) + "\n"
            + GameMath.IntText(shotsFired) + "\n"
            + GameMath.IntText(hitsOnTarget) + "\n"
            + GameMath.FloatText(accuracy) + "%\n\n"
            + GameMath.IntText(hitsReceived);
    }

    /// <summary>Once, when the finish scene's instance first becomes active.</summary>
    private void FinishRun()
    {
        if (finishScreenText != null)
        {
            finishScreenText.Text = BuildSummaryText();
        }
        // Runs that end on a score of exactly 0 stay out of the lifetime statistics, and so do runs
        // that are not the player's own (practice, a developer start, the autopilot's).
        if (dataController != null && score != 0 && runKind.Counts())
        {
            dataController.Update_Stats(score, wavesCount - 1, killCount, shotsFired, hitsOnTarget);
        }
        // The map itself, not a copy: the next run's initScore replaces the run state's map and leaves this one alone.
        FindObjectOfType<IRunSummaryView>()?.SetSummary(score, kills_log);
    }
}
