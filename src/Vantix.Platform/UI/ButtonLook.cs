/*
 * Selects a button's sprite and tint; Disabled outranks Pressed, which outranks Hover.
 */
namespace Vantix.Platform;

public enum ButtonLook { Normal, Hover, Pressed, Disabled }
