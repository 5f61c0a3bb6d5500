using Vantix.Content;
using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>
/// The settings screen's player options beside its switches: music and sound-effect volume,
/// fullscreen, reduced motion and flashes, window size, and the button to the controls panel. They live in the player's
/// settings (not in the data store the switches go to): a change is heard and seen at once, and
/// the settings are saved when the screen goes, however the player leaves it.
/// </summary>
public sealed class SettingsOptions : Component
{
    public UiSlider? effectsSlider;
    public UiSlider? musicSlider;
    public UiText? effectsValue;
    public UiText? musicValue;
    public UiButton? fullscreenButton;
    public UiButton? reducedMotionButton;
    public UiButton? windowButton;
    public UiButton? controlsButton;
    public GameObject? controlsPanel;

    private PlayerSettings Settings => Engine.PlayerSettings;

    public override void OnStart()
    {
        if (effectsSlider != null)
        {
            effectsSlider.Value = Settings.EffectsVolume;
            effectsSlider.OnValueChanged = v => SetEffects(v);
        }
        if (musicSlider != null)
        {
            musicSlider.Value = Settings.MusicVolume;
            musicSlider.OnValueChanged = v => SetMusic(v);
        }
        Show();
    }

    public void SetEffects(float level)
    {
        Settings.EffectsVolume = level;
        Show();
    }

    public void SetMusic(float level)
    {
        Settings.MusicVolume = level;
        Show();
    }

    public void Switch_Fullscreen()
    {
        Settings.Fullscreen = !Settings.Fullscreen;
        Show();
    }

    public void Switch_ReducedMotion()
    {
        Settings.ReducedMotion = !Settings.ReducedMotion;
        Show();
    }

    /// <summary>The next of the offered window sizes, round to the first after the largest.</summary>
    public void Next_WindowSize()
    {
        var sizes = PlayerSettings.WindowSizes;
        var i = -1;
        for (var k = 0; k < sizes.Count; k++)
        {
            if (sizes[k] == Settings.WindowSize)
            {
                i = k;
            }
        }
        Settings.WindowSize = sizes[(i + 1) % sizes.Count];
        Show();
    }

    public void Open_Controls() => controlsPanel?.SetActive(true);

    /// <summary>Leaving the screen (save-and-back, Escape, a scene load) saves what changed.</summary>
    public override void OnRemove() => Settings.SaveIfDirty();

    public static string Percent(float level) => GameMath.IntText(GameMath.RoundToInt(level * 100f)) + "%";

    private static void ShowSwitch(UiButton? button, bool on)
    {
        if (button == null)
        {
            return;
        }
        if (TabLook.Label(button) is { } label)
        {
            label.Text = on ? "on" : "off";
        }
        TabLook.Apply(button, on);
    }

    private void Show()
    {
        if (effectsValue != null)
        {
            effectsValue.Text = Percent(Settings.EffectsVolume);
        }
        if (musicValue != null)
        {
            musicValue.Text = Percent(Settings.MusicVolume);
        }
        ShowSwitch(fullscreenButton, Settings.Fullscreen);
        ShowSwitch(reducedMotionButton, Settings.ReducedMotion);
        if (windowButton != null && TabLook.Label(windowButton) is { } size)
        {
            size.Text = $"{Settings.WindowSize.Width} × {Settings.WindowSize.Height}";
        }
    }
}
