using Vantix.Content;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;
using Vantix.Starts;

namespace Vantix.Screens;

/// <summary>
/// Practice: a run that begins at a wave the player has reached, or at the first boss wave with a
/// boss they have met, with the ship and ability chosen as for any run. It is a
/// <see cref="RunKind.Practice"/> run: it posts no score and changes no statistics, and its replay
/// is kept, marked. The choices come from what the data store keeps of the player's own runs.
/// </summary>
public sealed partial class GetSetScreen
{
    /// <summary>The practice row: hidden while there is nothing reached to practise.</summary>
    public GameObject? practiceRow;

    /// <summary>The ability page's BACK: under the practice row while it shows, in its place otherwise.</summary>
    public UiButton? abilitiesBack;

    /// <summary>Where the practice row sits, right under PLAY, and where BACK goes below it.</summary>
    public const float PracticeY = 935f;

    public const float BackY = 1022f;

    /// <summary>Starts the practice shown on it.</summary>
    public UiButton? practiceButton;

    public readonly List<PracticeStart> practiceChoices = new();

    public int practiceChoice;

    /// <summary>The wave the first boss comes at; a boss is practised there.</summary>
    public const int FirstBossWave = 5;

    /// <summary>Where a practice run begins: a wave, or (with <see cref="Boss"/> 1 to 3) the first boss wave bringing that boss.</summary>
    public readonly record struct PracticeStart(int Wave, int Boss)
    {
        public string Label => Boss > 0 ? "PRACTICE: BOSS " + GameMath.IntText(Boss) : "PRACTICE: WAVE " + GameMath.IntText(Wave);
    }

    /// <summary>The bosses met first (in the cycle's order), then every wave from 2 to the highest reached.</summary>
    public static List<PracticeStart> PracticeChoicesFor(int waveReached, int bossesMet, int bosses)
    {
        var choices = new List<PracticeStart>();
        for (var b = 1; b <= bosses; b++)
        {
            if ((bossesMet & (1 << (b - 1))) != 0)
            {
                choices.Add(new PracticeStart(FirstBossWave, b));
            }
        }
        for (var w = 2; w <= waveReached; w++)
        {
            choices.Add(new PracticeStart(w, 0));
        }
        return choices;
    }

    private void SetUpPractice()
    {
        practiceChoices.Clear();
        if (dataController != null)
        {
            practiceChoices.AddRange(PracticeChoicesFor(dataController.Stats_WaveReached, dataController.Stats_BossesMet,
                Content.Templates.BossCycle.Rows.Count));
        }
        practiceChoice = Math.Clamp(practiceChoice, 0, Math.Max(0, practiceChoices.Count - 1));
        practiceRow?.SetActive(practiceChoices.Count > 0);
        abilitiesBack?.At(0, practiceChoices.Count > 0 ? BackY : PracticeY, 260, 64);
        ShowPractice();
    }

    public void PracticeNext() => StepPractice(1);

    public void PracticePrev() => StepPractice(-1);

    private void StepPractice(int by)
    {
        if (practiceChoices.Count == 0)
        {
            return;
        }
        practiceChoice = ((practiceChoice + by) % practiceChoices.Count + practiceChoices.Count) % practiceChoices.Count;
        ShowPractice();
    }

    private void ShowPractice()
    {
        if (practiceButton != null && TabLook.Label(practiceButton) is { } label && practiceChoices.Count > 0)
        {
            label.Text = practiceChoices[practiceChoice].Label;
        }
    }

    /// <summary>
    /// Starts the practice shown, in the mode the selection is in; like PLAY it needs an ability
    /// chosen (and, in the Vantix mode, a ship that may be flown).
    /// </summary>
    public void PlayPractice(bool vantix)
    {
        if (practiceChoices.Count == 0)
        {
            return;
        }
        if (abilityIndexPrevious < 0)
        {
            Button_ContinueAbilityOff();
            return;
        }
        if (vantix && dataController != null && CanFly(shipIndexPrevious))
        {
            dataController.SetShipIndex(shipIndexPrevious);
        }
        var choice = practiceChoices[practiceChoice];
        // One practice at a time: one chosen before and never flown goes.
        foreach (var go in Engine.Objects)
        {
            if (go.IsAlive && go.GetComponent<StartAtWave>() is { once: true })
            {
                Remove(go);
            }
        }
        var start = StartAtWave.Install(Engine, choice.Wave, StartAtWave.BossOf(choice.Boss), RunKind.Practice, once: true);
        Log("Practice chosen: " + choice.Label);
        if (!Play(vantix))
        {
            Remove(start.GameObject);
        }
    }
}
