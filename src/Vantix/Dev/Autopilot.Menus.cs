using Vantix.Abilities;
using Vantix.Data;
using Vantix.Platform;

namespace Vantix.Dev;

/// <summary>The menu screens: the way from the start screen through the selection into a run.</summary>
public sealed partial class Autopilot
{
    // Per visit of the selection screen.
    private bool _abilityPicked;
    private bool _shipPicked;

    private static readonly string[] StartChoices = ["LaterButton", "CloseButton", "ArcadeButton", "PlayButton"];

    private static readonly string[] OtherChoices = ["LaterButton", "CloseButton", "BackButton", "Cancel"];

    /// <summary>Presses the first of the named buttons that is shown; false when none is.</summary>
    private bool MenuStep(double now, string[] choices)
    {
        if (!Ready(now))
        {
            return false;
        }
        foreach (var name in choices)
        {
            var button = FindButton(name);
            if (button != null)
            {
                PressButton(button, now);
                return true;
            }
        }
        if (now - _sceneSince > 30)
        {
            // Stuck on an unknown page: the back key is what a player would try.
            _keys.Press(Key.Escape);
            _engine.Log.Write("Autopilot: nothing to press on " + _engine.Scenes.CurrentName + ", pressing Escape");
            _sceneSince = now;
            Acted(now);
        }
        return false;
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

    /// <summary>The ability for this run: the stored one in a demonstration, else the three that work now by turns.</summary>
    private int WantAbility()
    {
        var data = _engine.FindObjectOfType<DataController>();
        if (Demo && data is { abilityIndex: >= 0 and < AbilityController.AbilityCount })
        {
            return data.abilityIndex;
        }
        return RunsStarted % 3;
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
        var vantix = WantVantix();
        // Notices and prompts first: they sit over everything else.
        if (Press(now, "OkButton", "LaterButton"))
        {
            return;
        }
        // The simple selection: one button per mode.
        if (Press(now, vantix ? "PlayVantixButton" : "PlayNormalButton"))
        {
            return;
        }
        if (IsShown("AbilitySelect") && Press(now, "FlyButton"))
        {
            return;
        }
        if (IsShown("ScreenAbilities"))
        {
            if (!_abilityPicked && Press(now, "ButtonAbility0" + WantAbility()))
            {
                _abilityPicked = _activated;
                return;
            }
            if (Press(now, "ContinueAbilityOn"))
            {
                return;
            }
            // The chosen ability did not take: pick the first one, which is always open.
            Press(now, "ButtonAbility00");
            return;
        }
        if (!vantix)
        {
            if (!IsShown("Mode1"))
            {
                Press(now, "Button1");
                return;
            }
            Press(now, "ChooseAbilityButton");
            return;
        }
        if (!IsShown("Mode2"))
        {
            Press(now, "Button2");
            return;
        }
        if (IsShown("QuickStart"))
        {
            Press(now, "GridButton");
            return;
        }
        if (!_shipPicked && Press(now, "ButtonShip0" + (WantShip() + 2)))
        {
            _shipPicked = _activated;
            return;
        }
        if (Press(now, "ContinueOn"))
        {
            return;
        }
        // A locked ship: the first one is always open.
        Press(now, "ButtonShip02");
        if (now - _sceneSince > 30)
        {
            MenuStep(now, ["BackButton"]);
        }
    }

}
