using Vantix.Content.Templates;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Screens;

namespace Vantix.Dev;

/// <summary>The menu screens: the way from the start screen through the selection into a run.</summary>
public sealed partial class Autopilot
{
    // Per visit of the selection screen.
    private bool _abilityPicked;
    private bool _shipPicked;

    private void StartStep(double now)
    {
        if (!Ready(now))
        {
            return;
        }
        var screen = _engine.FindObjectOfType<StartScreen>();
        // A prompt or the more-games panel first: they sit over the menus.
        if (!Press(now, OverlayWayOut(), screen?.arcadeButton, screen?.playButton))
        {
            Stuck(now);
        }
    }

    /// <summary>Any other screen: its way back, which leads to the start screen in the end.</summary>
    private void BackStep(double now)
    {
        if (Ready(now) && !Press(now, BackKey.Topmost(_engine)?.Shown))
        {
            Stuck(now);
        }
    }

    private void Stuck(double now)
    {
        if (now - _sceneSince > 30)
        {
            // Stuck on an unknown page: the back key is what a player would try.
            _keys.Press(Key.Escape);
            _engine.Log.Write("Autopilot: nothing to press on " + _engine.Scenes.CurrentName + ", pressing Escape");
            _sceneSince = now;
            Acted(now);
        }
    }

    private bool WantVantix()
    {
        var data = _engine.FindObjectOfType<DataController>();
        return Modes switch
        {
            AutopilotModes.Normal => false,
            AutopilotModes.Vantix => true,
            AutopilotModes.Stored => data?.modeVantix ?? false,
            _ => RunsStarted % 2 == 1,
        };
    }

    /// <summary>The ability for this run: the stored one in a demonstration, else <see cref="Ability"/>, else every ability by turns.</summary>
    private int WantAbility()
    {
        var data = _engine.FindObjectOfType<DataController>();
        if (Demo && data is { abilityIndex: >= 0 } && data.abilityIndex < AbilityTable.Count)
        {
            return data.abilityIndex;
        }
        return Ability ?? RunsStarted % AbilityTable.Count;
    }

    private int WantShip()
    {
        var data = _engine.FindObjectOfType<DataController>();
        if (Demo && data is { shipIndex: >= 0 and <= 2 })
        {
            return data.shipIndex;
        }
        return (RunsStarted / 2) % 3;
    }

    private void GetSetStep(double now)
    {
        if (!Ready(now))
        {
            return;
        }
        var screen = _engine.FindObjectOfType<GetSetScreen>();
        if (screen == null)
        {
            BackStep(now);
            return;
        }
        var vantix = WantVantix();
        // Notices first: they sit over everything else, the ability window included.
        var top = BackKey.Topmost(_engine);
        if (top is { priority: > 0 } && top.GameObject != screen.abilitySelect && Press(now, top.Shown))
        {
            return;
        }
        if (IsShown(screen.abilitySelect) && Press(now, FirstUsable(screen.flyButtons)))
        {
            return;
        }
        if (IsShown(screen.screenAbilities))
        {
            // A card that is already chosen (the last run's) would be unchosen by a press.
            _abilityPicked |= screen.abilityIndexPrevious == WantAbility();
            PickThenGoOn(now, ref _abilityPicked, screen.AbilityButton(WantAbility()), screen.continueAbilityOn, screen.AbilityButton(0));
            return;
        }
        if (!vantix)
        {
            if (!IsShown(screen.mode1))
            {
                Press(now, screen.button1);
                return;
            }
            Press(now, screen.chooseAbilityButton);
            return;
        }
        if (!IsShown(screen.mode2))
        {
            Press(now, screen.button2);
            return;
        }
        // The carousel: back to the grid, where the ship is picked.
        if (Press(now, screen.gridButton))
        {
            return;
        }
        if (!PickThenGoOn(now, ref _shipPicked, screen.ShipButton(WantShip()), screen.continueOn, screen.ShipButton(0))
            && now - _sceneSince > 30)
        {
            BackStep(now);
        }
    }

    /// <summary>
    /// Picks the wanted card once, then presses the way on. A pick that did not take (a locked card)
    /// leaves the way on disabled: then the first card, which is always open, is picked instead and
    /// false returned.
    /// </summary>
    private bool PickThenGoOn(double now, ref bool picked, UiButton? wanted, UiButton? goOn, UiButton? firstOpen)
    {
        if (!picked && Press(now, wanted))
        {
            picked = _activated;
            return true;
        }
        if (Press(now, goOn))
        {
            return true;
        }
        Press(now, firstOpen);
        return false;
    }

}
