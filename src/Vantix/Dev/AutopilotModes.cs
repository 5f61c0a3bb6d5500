namespace Vantix.Dev;

/// <summary>Which play mode the autopilot picks on the selection screen.</summary>
public enum AutopilotModes
{
    Normal,
    Vantix,
    /// <summary>Normal and Vantix runs by turns, starting with the normal mode.</summary>
    Alternate,
    /// <summary>Whatever the data store has chosen last (attract mode leaves the player's choice alone).</summary>
    Stored,
}
