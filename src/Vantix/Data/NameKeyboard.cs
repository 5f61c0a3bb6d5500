using Vantix.Platform;

namespace Vantix.Data;

/// <summary>
/// Lets the name keyboard panel be used from a real keyboard: typed characters press the panel's
/// key of that character (letters in either case; characters the panel does not offer are
/// ignored), Space presses "SPACE", Backspace "DEL" and Enter "DONE". Pointer, arrows, d-pad and the
/// gamepad's A work through the panel's own buttons. Sits on the panel, so it acts only while the
/// panel is shown.
/// </summary>
public sealed class NameKeyboard : Component
{
    public ITypedEntry? nameEnter;

    /// <summary>The characters the panel's keys offer.</summary>
    public string keys = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>The DONE key: typing moves focus there, so Enter (or A) confirms.</summary>
    public UiButton? doneKey;

    /// <summary>Focus at the end of the previous frame, before this frame's Enter was handled by the buttons.</summary>
    private UiRect? _focusBefore;

    /// <summary>The Enter that opened the panel (on a button outside it) must not also confirm it.</summary>
    private bool _justShown;

    public override void OnCreate() => nameEnter ??= GetComponent<ITypedEntry>();

    public override void OnEnable() => _justShown = true;

    public override void OnUpdate()
    {
        if (nameEnter == null)
        {
            return;
        }
        var typed = false;
        foreach (var c in Input.Typed)
        {
            if (c == ' ')
            {
                nameEnter.AddChar("SPACE");
                typed = true;
                continue;
            }
            var key = char.ToUpperInvariant(c);
            if (keys.Contains(key, StringComparison.Ordinal))
            {
                nameEnter.AddChar(key.ToString());
                typed = true;
            }
        }
        if (Input.Pressed(Key.Backspace))
        {
            nameEnter.AddChar("DEL");
            typed = true;
        }
        // Enter on a focused key of the panel has already pressed that key; only without one is it DONE.
        if ((Input.Pressed(Key.Enter) || Input.Pressed(Key.KeypadEnter)) && !_justShown && !IsPanelButton(_focusBefore))
        {
            nameEnter.AddChar("DONE");
        }
        else if (typed && doneKey != null && GameObject.ActiveInHierarchy)
        {
            Engine.Ui.Focus(doneKey);
        }
    }

    public override void OnLateUpdate()
    {
        _focusBefore = Engine.Ui.Focused;
        _justShown = false;
    }

    private bool IsPanelButton(UiRect? rect)
    {
        for (var t = rect?.Transform; t != null; t = t.Parent)
        {
            if (t == Transform)
            {
                return true;
            }
        }
        return false;
    }
}
