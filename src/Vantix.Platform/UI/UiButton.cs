namespace Vantix.Platform;

/// <summary>
/// A button: an image that calls <see cref="OnClick"/> when the pointer goes down and up on it,
/// or when it has focus and Enter or the gamepad's A is pressed.
/// </summary>
public class UiButton : UiImage
{
    public UiButton() => BlocksPointer = true;

    public Action? OnClick { get; set; }

    public bool Interactable { get; set; } = true;

    public Color HoverColor { get; set; } = new(1.15f, 1.15f, 1.15f, 1f);

    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);

    public Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.6f);

    /// <summary>Optional sprites per look; fall back to <see cref="UiImage.Sprite"/>.</summary>
    public Sprite? HoverSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    /// <summary>Can take keyboard and gamepad focus.</summary>
    public bool Focusable { get; set; } = true;

    public ButtonLook Look
    {
        get
        {
            if (!Interactable)
            {
                return ButtonLook.Disabled;
            }
            var ui = Engine.Ui;
            if (ui.Pressed == this)
            {
                return ButtonLook.Pressed;
            }
            return ui.Hovered == this || (ui.Focused == this && ui.FocusVisible) ? ButtonLook.Hover : ButtonLook.Normal;
        }
    }

    public Sprite? CurrentSprite => Look switch
    {
        ButtonLook.Hover => HoverSprite ?? Sprite,
        ButtonLook.Pressed => PressedSprite ?? Sprite,
        ButtonLook.Disabled => DisabledSprite ?? Sprite,
        _ => Sprite,
    };

    public Color CurrentColor => Look switch
    {
        ButtonLook.Hover => Color * HoverColor,
        ButtonLook.Pressed => Color * PressedColor,
        ButtonLook.Disabled => Color * DisabledColor,
        _ => Color,
    };

    /// <summary>Clicks the button as the player would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick?.Invoke();
        }
    }
}
