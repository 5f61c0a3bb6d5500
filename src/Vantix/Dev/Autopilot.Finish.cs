using Vantix.Data;
using Vantix.Leaderboard;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Screens;

namespace Vantix.Dev;

/// <summary>The finish screen: waits for the count-up and the board, types a name, carries on.</summary>
public sealed partial class Autopilot
{
    // Per visit of the finish screen.
    private bool _nameTyped;
    private double _nameTypedAt;
    private double _finishReadyAt = -1;
    private bool _boardShown;
    private double _boardShownAt;

    private void FinishStep(double now)
    {
        if (!Ready(now))
        {
            return;
        }
        var screen = FindAny<FinishScreen>();
        if (IsShown(screen?.nameEnter))
        {
            if (!_nameTyped)
            {
                _keys.Type(PlayerName);
                _nameTyped = true;
                _nameTypedAt = now;
                _engine.Log.Write("Autopilot: typed the name " + PlayerName);
                Acted(now);
                return;
            }
            if (now - _nameTypedAt > 0.5)
            {
                // Typing moved the focus to DONE; a click on it is as good as Enter.
                if (!Press(now, screen.nameEnter.GetComponent<NameKeyboard>()?.doneKey))
                {
                    _keys.Press(Key.Enter);
                    Acted(now);
                }
            }
            return;
        }
        // The rate prompt and the social panel: their ways out lead on.
        if (Press(now, OverlayWayOut()))
        {
            return;
        }
        var board = FindAny<ScoreBoard>();
        if (_finishReadyAt < 0)
        {
            // The count-up only runs for a score above 0; the kill sheet's reveal is not waited for.
            var counted = screen == null
                || (screen.check_triggered && !screen.scoreCounterRunning && (screen.scoreTarget <= 0 || !screen.scoreCounterTrigger));
            var posted = board == null || ((screen?.nameSaved ?? true) && !board.waiting_on_api);
            // A board that never answers is not waited for beyond half a minute.
            if ((counted && posted) || now - _sceneSince > 30)
            {
                _finishReadyAt = now;
                _engine.Log.Write("Autopilot: finish screen done counting (score " + GameMath.IntText(GameController.score) + ")");
            }
            return;
        }
        if (!_boardShown && Press(now, screen?.buttonLeaderboards))
        {
            _boardShown = _activated;
            _boardShownAt = now;
            return;
        }
        if (_boardShown && now - _boardShownAt < 2.5)
        {
            return;
        }
        Press(now, screen?.continueButton);
    }

}
