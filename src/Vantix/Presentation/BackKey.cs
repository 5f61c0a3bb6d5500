using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// Escape and the gamepad's B press a screen's way back (the first of <see cref="buttons"/> that is
/// shown). Panels opened over a screen carry their own with a higher <see cref="priority"/>; while
/// one of those is shown, the ones below it do nothing.
/// </summary>
public sealed class BackKey : Component
{
    public List<UiButton> buttons = new();
    public int priority;

    // A list to look through, one per thread: engines stepped on two threads look at the same time.
    [ThreadStatic]
    private static List<BackKey>? t_others;

    private static List<BackKey> Others => t_others ??= new List<BackKey>();

    /// <summary>The button Escape would press now: the first of <see cref="buttons"/> that is shown.</summary>
    public UiButton? Shown
    {
        get
        {
            foreach (var button in buttons)
            {
                if (button.IsAttached && button.GameObject.IsAlive && button.IsActiveAndEnabled)
                {
                    return button;
                }
            }
            return null;
        }
    }

    /// <summary>
    /// The shown back key Escape would act through: the one of the highest priority (the first made
    /// of those that share it), or null on a screen without one.
    /// </summary>
    public static BackKey? Topmost(Engine engine)
    {
        Others.Clear();
        engine.FindObjectsOfType(Others);
        BackKey? top = null;
        foreach (var key in Others)
        {
            if (key.IsActiveAndEnabled && (top == null || key.priority > top.priority))
            {
                top = key;
            }
        }
        Others.Clear();
        return top;
    }

    public override void OnUpdate()
    {
        // The gamepad's B as the device pressed it: a play binding on B (weapon three) leaves the way back where it is.
        if (!Input.Pressed(Key.Escape) && !Input.RawPressed(Key.GamepadB))
        {
            return;
        }
        Others.Clear();
        Engine.FindObjectsOfType(Others);
        foreach (var other in Others)
        {
            if (other != this && other.IsActiveAndEnabled && other.priority > priority)
            {
                return;
            }
        }
        Shown?.Click();
    }
}
