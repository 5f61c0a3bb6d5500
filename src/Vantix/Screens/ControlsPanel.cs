using Vantix.Content;
using Vantix.Platform;
using Vantix.Presentation;

namespace Vantix.Screens;

/// <summary>
/// The controls panel of the settings screen: one row per play control with its key and its
/// gamepad button. Pressing a binding waits for the next key (or button) and puts the control on
/// it; a key another control had is swapped with it. Escape, Select or a click cancels the wait.
/// While it waits, menu keys neither move the focus nor go back, so Enter-less pads can bind A and
/// B too. "RESET DEFAULTS" puts every control back.
/// </summary>
public sealed class ControlsPanel : Component
{
    public const string WaitingText = "PRESS A KEY…";
    public const string WaitingButtonText = "PRESS A BUTTON…";

    /// <summary>Per control, in <see cref="ControlBindings.Controls"/> order.</summary>
    public readonly List<UiButton> keyboardButtons = new();

    /// <summary>Per control; null for the steering controls, which stay on the d-pad.</summary>
    public readonly List<UiButton?> gamepadButtons = new();

    public UiText? prompt;

    /// <summary>The gamepad rumble switch (kept with the player's settings, saved as the settings screen goes).</summary>
    public UiButton? rumbleButton;
    public UiButton? openedFrom;

    /// <summary>The control waiting for a key, if any.</summary>
    public GameControl? listening;
    public bool listeningGamepad;

    private long _listenFrame;
    private readonly List<BackKey> _backKeys = new();

    private ControlBindings Bindings => Engine.PlayerSettings.Bindings;

    public override void OnEnable() => Refresh();

    public override void OnDisable() => StopListening();

    /// <summary>Starts waiting for the key (or button) of a control; pressing the same binding again stops.</summary>
    public void Listen(GameControl control, bool gamepad)
    {
        if (listening == control && listeningGamepad == gamepad)
        {
            StopListening();
            Refresh();
            return;
        }
        StopListening();
        listening = control;
        listeningGamepad = gamepad;
        _listenFrame = Engine.Time.FrameCount;
        Engine.Ui.KeysPaused = true;
        // The way back waits too: B or Escape would otherwise leave the panel instead of being bound or cancelling.
        _backKeys.Clear();
        Engine.FindObjectsOfType(_backKeys);
        foreach (var key in _backKeys)
        {
            key.Enabled = false;
        }
        Refresh();
    }

    public void Switch_Rumble()
    {
        StopListening();
        Engine.PlayerSettings.Rumble = !Engine.PlayerSettings.Rumble;
        Refresh();
    }

    public void ResetDefaults()
    {
        StopListening();
        Bindings.ResetToDefaults();
        Refresh();
    }

    public void Close()
    {
        StopListening();
        GameObject.SetActive(false);
        if (openedFrom != null)
        {
            Engine.Ui.Focus(openedFrom);
        }
    }

    public override void OnUpdate()
    {
        // Not the frame the wait began in: the press that chose the binding is no answer to it.
        if (listening is not { } control || Engine.Time.FrameCount <= _listenFrame)
        {
            return;
        }
        if (Input.RawPressed(Key.Escape) || Input.RawPressed(Key.GamepadSelect) || Input.PointerPressed)
        {
            StopListening();
            Refresh();
            return;
        }
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!Input.RawPressed(k))
            {
                continue;
            }
            var bound = listeningGamepad
                ? ControlBindings.IsBindableGamepad(k) && Bindings.BindGamepad(control, k)
                : ControlBindings.IsBindableKeyboard(k) && Bindings.BindKeyboard(control, k);
            if (bound)
            {
                StopListening();
                Refresh();
                return;
            }
        }
    }

    /// <summary>
    /// The back keys wait until the end of the frame: the Escape or B that answered (or cancelled)
    /// this frame would otherwise also go back, as their steps come after this one's.
    /// </summary>
    public override void OnLateUpdate()
    {
        if (listening == null && _backKeys.Count > 0)
        {
            ResumeBackKeys();
        }
    }

    private void StopListening()
    {
        if (listening == null)
        {
            return;
        }
        listening = null;
        if (IsAttached)
        {
            Engine.Ui.KeysPaused = false;
        }
        if (!GameObject.ActiveInHierarchy)
        {
            ResumeBackKeys();
        }
    }

    private void ResumeBackKeys()
    {
        foreach (var key in _backKeys)
        {
            if (key.IsAttached)
            {
                key.Enabled = true;
            }
        }
        _backKeys.Clear();
    }

    /// <summary>Shows every binding (and the wait, if one is running).</summary>
    public void Refresh()
    {
        for (var i = 0; i < ControlBindings.Controls.Count; i++)
        {
            var control = ControlBindings.Controls[i];
            if (i < keyboardButtons.Count)
            {
                SetLabel(keyboardButtons[i], listening == control && !listeningGamepad ? WaitingText : ControlBindings.Describe(Bindings.Keyboard(control)));
            }
            if (i < gamepadButtons.Count && gamepadButtons[i] is { } pad)
            {
                SetLabel(pad, listening == control && listeningGamepad ? WaitingButtonText : ControlBindings.Describe(Bindings.Gamepad(control)));
            }
        }
        if (rumbleButton != null)
        {
            SetLabel(rumbleButton, Engine.PlayerSettings.Rumble ? "on" : "off");
            TabLook.Apply(rumbleButton, Engine.PlayerSettings.Rumble);
        }
        if (prompt != null)
        {
            prompt.Text = listening is { } c
                ? listeningGamepad
                    ? "Press a gamepad button for " + Caption(c) + " (Select cancels)"
                    : "Press a key for " + Caption(c) + " (Escape cancels)"
                : "Choose a control to change it";
        }
    }

    public static string Caption(GameControl control) => control switch
    {
        GameControl.MoveLeft => "MOVE LEFT",
        GameControl.MoveRight => "MOVE RIGHT",
        GameControl.MoveUp => "MOVE UP",
        GameControl.MoveDown => "MOVE DOWN",
        GameControl.Fire => "FIRE",
        GameControl.Weapon1 => "WEAPON 1",
        GameControl.Weapon2 => "WEAPON 2",
        GameControl.Weapon3 => "WEAPON 3",
        GameControl.Ability => "ABILITY",
        _ => "PAUSE",
    };

    private static void SetLabel(UiButton button, string text)
    {
        if (TabLook.Label(button) is { } label)
        {
            label.Text = text;
        }
    }
}
