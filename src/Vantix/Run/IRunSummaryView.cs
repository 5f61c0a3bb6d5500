namespace Vantix.Run;

/// <summary>
/// What shows a finished run's score and kill sheet (the finish screen): the finish scene's run
/// controller hands the run over through this, so the run does not reach up into the screens.
/// </summary>
public interface IRunSummaryView
{
    void SetSummary(int endScore, Dictionary<int, int> endKillsLog);
}
