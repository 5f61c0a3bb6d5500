using System.Diagnostics.CodeAnalysis;
using Vantix.Content;
using Vantix.Platform;
using Vantix.Presentation;

namespace Vantix.Dev;

/// <summary>
/// Plays the game as a person at the keyboard and mouse would: it looks at the world (where the
/// ship, the enemies, their shots and the pickups are, how full the battery is) and answers only
/// with keys, typed characters and pointer clicks in the frame's input. It never writes a field
/// nor calls a game method, so a run it plays is a run a player could have played.
///
/// In menus it presses the visible buttons that lead into a run (a click on the button's centre,
/// or Tab and Enter), so it goes Start → GetSet → Game → Finish → GetSet on its own. In a run it
/// steers away from incoming fire, lines up under a target, fires when aimed, keeps the battery
/// out of the red, takes the heavy weapon to big targets on a full battery and uses the ability
/// once when it pays. On the finish screen it waits for the count-up and the leaderboard, types a
/// name if the keyboard opens, and carries on.
///
/// Used by the headless soak runs, the desktop's --autoplay and the start screen's attract mode.
///
/// Partial files by what it plays: this one holds the settings, the frame's dispatch by scene and
/// the pressing of buttons; .Menus (start, selection and the other screens), .Finish (the finish
/// screen), .Flight (targets, steering, fire, the ability) and .Dodging (what it sees on the field
/// and how dangerous each way is).
/// </summary>
public sealed partial class Autopilot : IInputSource
{
    private readonly Engine _engine;
    private readonly ScriptedInput _keys = new();
    private readonly GameRandom _random;

    private int _sceneIndex = -2;
    private double _sceneSince;
    private double _nextAction;
    private int _tabPresses;
    private UiButton? _tabbingTo;
    private bool _activated;
    private bool _handBack;

    public Autopilot(Engine engine, ulong seed = 1)
    {
        _engine = engine;
        _random = new GameRandom(seed ^ 0x5eed_a070UL);
    }

    /// <summary>The modes it picks on the selection screen.</summary>
    public AutopilotModes Modes { get; set; } = AutopilotModes.Alternate;

    /// <summary>The ability it picks for every run (a number of the ability table); null: each by turns.</summary>
    public int? Ability { get; set; }

    /// <summary>The three letters it types when the name keyboard opens.</summary>
    public string PlayerName { get; set; } = "AUT";

    /// <summary>
    /// Seconds into a run after which it gives up dodging and collecting and flies into the enemy
    /// fire (still shooting, so the waves keep coming), and the run soon ends: a short run for the
    /// end-to-end test, runs that end now and then in a soak. Unlimited by default.
    /// </summary>
    public float SurrenderAfterSeconds { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// A demonstration (attract mode): it keeps the stored mode, ship and ability, and instead of
    /// finishing a run it quits from the pause menu to the start screen after <see cref="DemoSeconds"/>
    /// or when the ship is lost (its run is the autopilot's, which would post nothing anyway).
    /// </summary>
    public bool Demo { get; set; }

    public float DemoSeconds { get; set; } = 90f;

    /// <summary>A demonstration came back to the start screen after its run.</summary>
    public bool DemoOver { get; private set; }

    /// <summary>Seconds on a menu screen before the first press (a person reads it first).</summary>
    public float ArrivalDelay { get; set; } = 1.5f;

    /// <summary>Seconds between two presses in menus.</summary>
    public float ActionInterval { get; set; } = 0.4f;

    /// <summary>Runs started (the play scene entered) and finish screens reached.</summary>
    public int RunsStarted { get; private set; }

    public int RunsFinished { get; private set; }

    /// <summary>After <see cref="HandBack"/>, the frame that let go of every key and the pointer has been given.</summary>
    public bool Released { get; private set; }

    /// <summary>Puts the given source in the engine's input override, replacing the host's input.</summary>
    public static Autopilot Attach(Engine engine, ulong seed = 1)
    {
        var pilot = new Autopilot(engine, seed);
        engine.Input.Override = pilot;
        return pilot;
    }

    /// <summary>Plays a headless host's frames (in place of its script).</summary>
    public static Autopilot Attach(HeadlessHost host, ulong seed = 1)
    {
        var pilot = new Autopilot(host.Engine, seed);
        host.InputOverride = pilot;
        return pilot;
    }

    /// <summary>Lets go: the next frame releases everything held, and the pilot does nothing more.</summary>
    public void HandBack() => _handBack = true;

    public void Fill(InputFrame frame)
    {
        if (_handBack)
        {
            if (!Released)
            {
                _keys.ReleaseAll();
                _keys.PointerUp();
                Released = true;
            }
            _keys.Fill(frame);
            return;
        }
        var now = _engine.Time.RealTimeSinceLaunch;
        var scene = _engine.Scenes.CurrentIndex;
        if (scene != _sceneIndex)
        {
            OnSceneChanged(scene, now);
        }
        switch (_engine.Scenes.CurrentName)
        {
            case SceneNames.Splash:
                break;
            case SceneNames.Game:
                PlayStep(now);
                break;
            case SceneNames.Finish:
                FinishStep(now);
                break;
            case SceneNames.Start:
                if (Demo && RunsStarted > 0)
                {
                    DemoOver = true;
                    break;
                }
                StartStep(now);
                break;
            case SceneNames.GetSet:
                GetSetStep(now);
                break;
            default:
                // Stats, settings, missions and anything newer: back to the way into a run.
                BackStep(now);
                break;
        }
        _keys.Fill(frame);
    }

    private void OnSceneChanged(int scene, double now)
    {
        _sceneIndex = scene;
        _sceneSince = now;
        _nextAction = now + ArrivalDelay;
        _keys.ReleaseAll();
        _tabbingTo = null;
        _tabPresses = 0;
        _abilityPicked = _shipPicked = _nameTyped = _boardShown = false;
        _finishReadyAt = -1;
        _lastPositions.Clear();
        _runMarked = false;
        var name = _engine.Scenes.CurrentName;
        if (name == SceneNames.Finish)
        {
            RunsFinished++;
        }
    }

    private bool Ready(double now) => now >= _nextAction;

    private void Acted(double now) => _nextAction = now + ActionInterval * (0.8f + 0.4f * _random.Value);

    /// <summary>Presses the first of the buttons that is shown and can be pressed; false when none is.</summary>
    private bool Press(double now, params UiButton?[] buttons)
    {
        foreach (var button in buttons)
        {
            if (Usable(button))
            {
                PressButton(button, now);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Presses a button as a person would: Enter when it has the focus, a click on its centre when
    /// nothing covers it there, otherwise Tab until it has the focus. Sets <see cref="_activated"/>
    /// when this frame's input presses it (rather than only moving the focus toward it).
    /// </summary>
    private void PressButton(UiButton button, double now)
    {
        Acted(now);
        _activated = true;
        var ui = _engine.Ui;
        if (ui.Focused == button && (button.Canvas?.Navigation ?? false))
        {
            _keys.Press(Key.Enter);
            _tabbingTo = null;
            return;
        }
        var centre = button.ScreenRect.Center;
        var useKeys = _random.Value < 0.25f && (button.Canvas?.Navigation ?? false) && button.Focusable;
        if (!useKeys && ui.HitTest(centre) == button)
        {
            _keys.Click(centre);
            _tabbingTo = null;
            return;
        }
        if (_tabbingTo != button)
        {
            _tabbingTo = button;
            _tabPresses = 0;
        }
        if (++_tabPresses > 40)
        {
            // Not reachable by Tab: a click where it shows is the last resort.
            _keys.Click(centre);
            _tabPresses = 0;
            return;
        }
        _keys.Press(Key.Tab);
        _activated = false;
        _nextAction = now + 0.05;
    }

    /// <summary>Shown, live and taking presses: what a player could press now.</summary>
    private static bool Usable([NotNullWhen(true)] UiButton? button) =>
        button is { IsAttached: true, Interactable: true, Enabled: true } && IsShown(button.GameObject);

    private static UiButton? FirstUsable(List<UiButton> buttons)
    {
        foreach (var button in buttons)
        {
            if (Usable(button))
            {
                return button;
            }
        }
        return null;
    }

    private static bool IsShown([NotNullWhen(true)] GameObject? go) => go is { IsAlive: true, ActiveInHierarchy: true };

    /// <summary>
    /// The way out of a panel that sits over the screen (a prompt, a notice, the social panel): the
    /// button Escape would press, when the back key it goes through is one of such a panel.
    /// </summary>
    private UiButton? OverlayWayOut() => BackKey.Topmost(_engine) is { priority: > 0 } top ? top.Shown : null;

    /// <summary>A component on any live object, shown or not (the leaderboard sits on a hidden tab).</summary>
    private T? FindAny<T>() where T : class
    {
        foreach (var go in _engine.Objects)
        {
            if (go.IsAlive && go.GetComponent<T>() is T found)
            {
                return found;
            }
        }
        return null;
    }

    private void SetKey(Key key, bool down)
    {
        if (down)
        {
            _keys.Hold(key);
        }
        else
        {
            _keys.Release(key);
        }
    }

}
