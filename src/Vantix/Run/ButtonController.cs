using Vantix.Platform;

namespace Vantix.Run;

/// <summary>Puts icons on the play screen's action buttons: 1 to 3 the weapons, 4 the special ability.</summary>
public sealed class ButtonController : Component
{
    public UiButton? button1;
    public UiButton? button2;
    public UiButton? button3;
    public UiButton? button4;

    public void SwitchGraphic(int buttonIndex, Sprite newSprite)
    {
        var button = buttonIndex switch
        {
            1 => button1,
            2 => button2,
            3 => button3,
            4 => button4,
            _ => null,
        };
        if (button != null)
        {
            button.Sprite = newSprite;
        }
    }
}
