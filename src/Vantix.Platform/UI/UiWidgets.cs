namespace Vantix.Platform;

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>A text label. Setting the same text again is not a change (labels are only redrawn when they change).</summary>
public class UiText : UiRect
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                TextVersion++;
            }
        }
    }

    /// <summary>Counts real changes of the text, so tests and caches can tell a rewrite from a no-op.</summary>
    public int TextVersion { get; private set; }

    public Color Color { get; set; } = Color.White;

    public float FontSize { get; set; } = 32f;

    public bool Italic { get; set; }

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Wrap { get; set; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>A soft dark outline that keeps text readable over the starfield.</summary>
    public bool Shadow { get; set; } = true;
}

/// <summary>An image: a sprite (or a plain rectangle with none) with a tint.</summary>
public class UiImage : UiRect
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Keep the sprite's aspect inside the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for sprite-less rectangles.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in canvas units for sprite-less rectangles (0: filled).</summary>
    public float Outline { get; set; }
}

public enum ButtonLook { Normal, Hover, Pressed, Disabled }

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

/// <summary>A horizontal slider from <see cref="Min"/> to <see cref="Max"/>.</summary>
public class UiSlider : UiRect
{
    private float _value;

    public UiSlider() => BlocksPointer = true;

    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = GameMath.Clamp(value, Min, Max);
            if (WholeNumbers)
            {
                v = MathF.Round(v);
            }
            if (v != _value)
            {
                _value = v;
                OnValueChanged?.Invoke(v);
            }
        }
    }

    public Action<float>? OnValueChanged { get; set; }

    public Color TrackColor { get; set; } = new(1, 1, 1, 0.25f);

    public Color FillColor { get; set; } = new(0, 1, 0.254902f, 1);

    public Color KnobColor { get; set; } = Color.White;

    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;
}

/// <summary>Implemented by components on user-interface objects that need raw pointer down and up (hold-to-fire).</summary>
public interface IPointerHandler
{
    void OnPointerDown();

    void OnPointerUp();
}
