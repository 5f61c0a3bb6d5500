using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>
/// Gives keyboard and gamepad focus to a screen's or panel's default button whenever it is shown:
/// <see cref="button"/>, or else the first of <see cref="buttons"/> that is shown at that moment
/// (a window whose pages each have their own default).
/// </summary>
public sealed class DefaultFocus : Component
{
    public UiButton? button;
    public List<UiButton> buttons = new();

    public override void OnEnable()
    {
        var target = button ?? buttons.FirstOrDefault(b => b.GameObject.ActiveInHierarchy);
        if (target != null)
        {
            Engine.Ui.Focus(target);
        }
    }
}
