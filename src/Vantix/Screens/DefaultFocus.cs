using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>Gives keyboard and gamepad focus to a screen's or panel's default button whenever it is shown.</summary>
public sealed class DefaultFocus : Component
{
    public UiButton? button;

    public override void OnEnable()
    {
        if (button != null)
        {
            Engine.Ui.Focus(button);
        }
    }
}
