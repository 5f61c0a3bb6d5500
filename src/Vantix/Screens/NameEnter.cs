using Vantix.Content;
using Vantix.Data;
using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>
/// The name keyboard panel of the settings and finish scenes. It edits a name of exactly
/// <see cref="char_limit"/> characters, shows it padded with "_", and on "DONE" saves it to the data
/// store and tells whichever screen opened it. Each key passes its own text: one character, or
/// "DEL", "SPACE", "DONE". The entry survives hiding: opening the panel again continues from it.
/// </summary>
public sealed class NameEnter : Component, ITypedEntry
{
    public string curr_name = "";
    public string load_name = "";
    public int char_limit = 3;
    public UiText? name_input;

    /// <summary>Label of the DONE key: green once the name is complete.</summary>
    public UiText? done_button;

    public DataController? dataController;
    public SettingsScreen? settingsScreen;
    public FinishScreen? finishScreen;

    public override void OnStart()
    {
        dataController = FindObjectOfType<DataController>();
        settingsScreen = FindObjectOfType<SettingsScreen>();
        finishScreen = FindObjectOfType<FinishScreen>();
        if (dataController != null)
        {
            load_name = dataController.playerName ?? "";
            foreach (var c in load_name)
            {
                if (curr_name.Length >= char_limit)
                {
                    break;
                }
                curr_name += c;
            }
        }
        ColourDone();
        ShowName();
    }

    public override void OnUpdate() => ShowName();

    public void AddChar(string input)
    {
        switch (input)
        {
            case "DEL":
                if (curr_name.Length > 0)
                {
                    curr_name = curr_name[..^1];
                }
                break;
            case "SPACE":
                if (curr_name.Length < char_limit)
                {
                    curr_name += " ";
                }
                break;
            case "DONE":
                if (curr_name.Length == char_limit)
                {
                    TrySave();
                }
                break;
            default:
                if (!string.IsNullOrEmpty(input) && curr_name.Length < char_limit)
                {
                    curr_name += input[0];
                }
                break;
        }
        ColourDone();
        ShowName();
    }

    public void TrySave()
    {
        dataController?.SavePlayerName(curr_name);
        settingsScreen?.SetNewName(curr_name);
        finishScreen?.SetNewName();
        GameObject.SetActive(false);
    }

    /// <summary>The entry followed by one "_" per missing character ("AB_").</summary>
    public string PaddedName() => curr_name + new string('_', Math.Max(0, char_limit - curr_name.Length));

    private void ShowName()
    {
        if (name_input != null)
        {
            name_input.Text = PaddedName();
        }
    }

    private void ColourDone()
    {
        if (done_button != null)
        {
            done_button.Color = curr_name.Length == char_limit ? TabLook.Active : TabLook.Inactive;
        }
    }
}
