using System.Numerics;
using Vantix.Abilities;
using Vantix.Content;
using Vantix.Data;
using Vantix.Leaderboard;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Screens;
using Vantix.Ship;

namespace Vantix.Dev;

/// <summary>Which play mode the autopilot picks on the selection screen.</summary>
public enum AutopilotModes
{
    Normal,
    Vantix,
    /// <summary>Normal and Vantix runs by turns, starting with the normal mode.</summary>
    Alternate,
    /// <summary>Whatever the data store has chosen last (attract mode leaves the player's choice alone).</summary>
    Stored,
}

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
/// </summary>
public sealed class Autopilot : IInputSource
{
    // The ship's drift model (see PlayerController.playerPositionControl): a held key adds
    // input × 1.3 per second to the drift, which decays by 0.5 per second.
    private const float DriftGainH = 0.4f * 1.3f;
    private const float DriftGainV = 1.3f;
    private const float DriftDecay = 0.5f;
    private const float ShipRadius = 0.45f;
    private const float DodgeMargin = 0.28f;
    private const float Horizon = 1.6f;
    private const int Candidates = 41;

    private readonly Engine _engine;
    private readonly ScriptedInput _keys = new();
    private readonly GameRandom _random;
    private readonly Dictionary<long, Vector2> _lastPositions = new();
    private readonly Dictionary<long, Vector2> _seenPositions = new();
    private readonly List<Thing> _threats = new();
    private readonly List<Thing> _enemies = new();
    private readonly List<Thing> _pickups = new();
    private readonly float[] _cost = new float[Candidates];

    private int _sceneIndex = -2;
    private double _sceneSince;
    private double _nextAction;
    private int _tabPresses;
    private UiButton? _tabbingTo;
    private bool _activated;

    // Per visit of a screen.
    private bool _abilityPicked;
    private bool _shipPicked;
    private bool _nameTyped;
    private double _nameTypedAt;
    private double _finishReadyAt = -1;
    private bool _boardShown;
    private double _boardShownAt;

    // Per run.
    private bool _runMarked;
    private bool _abilityKeyTried;
    private double _abilityKeyAt;
    private bool _abilityClicked;
    private bool _recharging;
    private int _switchCooldown;
    private long _targetSerial;

    // The side-to-side range the current target has been seen to sway over, and since when: a
    // player soon learns where a formation turns and aims inside that, not past it.
    private long _swaySerial;
    private float _swayMin, _swayMax;
    private double _swaySince;
    private bool _quitting;
    private double _deadSince = -1;
    private double _lastArrival;
    private double _lastFired;

    /// <summary>Seconds without a new enemy on the screen before it opens fire on the formation.</summary>
    private const double ArrivalGap = 1.6;

    private bool _handBack;

    public Autopilot(Engine engine, ulong seed = 1)
    {
        _engine = engine;
        _random = new GameRandom(seed ^ 0x5eed_a070UL);
    }

    /// <summary>The modes it picks on the selection screen.</summary>
    public AutopilotModes Modes { get; set; } = AutopilotModes.Alternate;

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
    /// or when the ship is lost, so nothing is recorded or posted.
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
            case "Splash":
                break;
            case "Game":
                PlayStep(now);
                break;
            case "Finish":
                FinishStep(now);
                break;
            case "Start":
                if (Demo && RunsStarted > 0)
                {
                    DemoOver = true;
                    break;
                }
                MenuStep(now, StartChoices);
                break;
            case "GetSet":
                GetSetStep(now);
                break;
            default:
                // Stats, settings, missions and anything newer: back to the way into a run.
                MenuStep(now, OtherChoices);
                break;
        }
        _keys.Fill(frame);
    }

    // ------------------------------------------------------------------ screens

    private static readonly string[] StartChoices = ["LaterButton", "CloseButton", "ArcadeButton", "PlayButton"];

    private static readonly string[] OtherChoices = ["LaterButton", "CloseButton", "BackButton", "Cancel"];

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
        if (name == "Finish")
        {
            RunsFinished++;
        }
    }

    private bool Ready(double now) => now >= _nextAction;

    private void Acted(double now) => _nextAction = now + ActionInterval * (0.8f + 0.4f * _random.Value);

    /// <summary>Presses the first of the named buttons that is shown; false when none is.</summary>
    private bool MenuStep(double now, string[] choices)
    {
        if (!Ready(now))
        {
            return false;
        }
        foreach (var name in choices)
        {
            var button = FindButton(name);
            if (button != null)
            {
                PressButton(button, now);
                return true;
            }
        }
        if (now - _sceneSince > 30)
        {
            // Stuck on an unknown page: the back key is what a player would try.
            _keys.Press(Key.Escape);
            _engine.Log.Write("Autopilot: nothing to press on " + _engine.Scenes.CurrentName + ", pressing Escape");
            _sceneSince = now;
            Acted(now);
        }
        return false;
    }

    private bool WantVantix()
    {
        var data = _engine.FindObjectOfType<DataController>();
        return Modes switch
        {
            AutopilotModes.Normal => false,
            AutopilotModes.Vantix => true,
            AutopilotModes.Stored => data?.modeVantix ?? false,
            _ => RunsStarted % 2 == 1,
        };
    }

    /// <summary>The ability for this run: the stored one in a demonstration, else the three that work now by turns.</summary>
    private int WantAbility()
    {
        var data = _engine.FindObjectOfType<DataController>();
        if (Demo && data is { abilityIndex: >= 0 and < AbilityController.AbilityCount })
        {
            return data.abilityIndex;
        }
        return RunsStarted % 3;
    }

    private int WantShip()
    {
        var data = _engine.FindObjectOfType<DataController>();
        if (Demo && data is { shipIndex: >= 0 and <= 2 })
        {
            return data.shipIndex;
        }
        return (RunsStarted / 2) % 3;
    }

    private void GetSetStep(double now)
    {
        if (!Ready(now))
        {
            return;
        }
        var vantix = WantVantix();
        // Notices and prompts first: they sit over everything else.
        if (Press(now, "OkButton", "LaterButton"))
        {
            return;
        }
        // The simple selection: one button per mode.
        if (Press(now, vantix ? "PlayVantixButton" : "PlayNormalButton"))
        {
            return;
        }
        if (IsShown("AbilitySelect") && Press(now, "FlyButton"))
        {
            return;
        }
        if (IsShown("ScreenAbilities"))
        {
            if (!_abilityPicked && Press(now, "ButtonAbility0" + WantAbility()))
            {
                _abilityPicked = _activated;
                return;
            }
            if (Press(now, "ContinueAbilityOn"))
            {
                return;
            }
            // The chosen ability did not take: pick the first one, which is always open.
            Press(now, "ButtonAbility00");
            return;
        }
        if (!vantix)
        {
            if (!IsShown("Mode1"))
            {
                Press(now, "Button1");
                return;
            }
            Press(now, "ChooseAbilityButton");
            return;
        }
        if (!IsShown("Mode2"))
        {
            Press(now, "Button2");
            return;
        }
        if (IsShown("QuickStart"))
        {
            Press(now, "GridButton");
            return;
        }
        if (!_shipPicked && Press(now, "ButtonShip0" + (WantShip() + 2)))
        {
            _shipPicked = _activated;
            return;
        }
        if (Press(now, "ContinueOn"))
        {
            return;
        }
        // A locked ship: the first one is always open.
        Press(now, "ButtonShip02");
        if (now - _sceneSince > 30)
        {
            MenuStep(now, ["BackButton"]);
        }
    }

    private void FinishStep(double now)
    {
        if (!Ready(now))
        {
            return;
        }
        if (IsShown("NameEnter"))
        {
            if (!_nameTyped)
            {
                _keys.Type(PlayerName);
                _nameTyped = true;
                _nameTypedAt = now;
                _engine.Log.Write("Autopilot: typed the name " + PlayerName);
                Acted(now);
                return;
            }
            if (now - _nameTypedAt > 0.5)
            {
                // Typing moved the focus to DONE; a click on it is as good as Enter.
                if (!Press(now, "Key_DONE"))
                {
                    _keys.Press(Key.Enter);
                    Acted(now);
                }
            }
            return;
        }
        if (Press(now, "LaterButton", "PlayAgain"))
        {
            return;
        }
        var screen = FindAny<FinishScreen>();
        var board = FindAny<ScoreBoard>();
        if (_finishReadyAt < 0)
        {
            // The count-up only runs for a score above 0; the kill sheet's reveal is not waited for.
            var counted = screen == null
                || (screen.check_triggered && !screen.scoreCounterRunning && (screen.scoreTarget <= 0 || !screen.scoreCounterTrigger));
            var posted = board == null || ((screen?.nameSaved ?? true) && !board.waiting_on_api);
            // A board that never answers is not waited for beyond half a minute.
            if ((counted && posted) || now - _sceneSince > 30)
            {
                _finishReadyAt = now;
                _engine.Log.Write("Autopilot: finish screen done counting (score " + GameMath.IntText(GameController.score) + ")");
            }
            return;
        }
        if (!_boardShown && Press(now, "ButtonLeaderboards"))
        {
            _boardShown = _activated;
            _boardShownAt = now;
            return;
        }
        if (_boardShown && now - _boardShownAt < 2.5)
        {
            return;
        }
        Press(now, "ContinueButton");
    }

    private bool Press(double now, params string[] names)
    {
        foreach (var name in names)
        {
            var button = FindButton(name);
            if (button != null)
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

    private UiButton? FindButton(string name)
    {
        foreach (var go in _engine.Objects)
        {
            if (go.Name != name || !go.IsAlive || !go.ActiveInHierarchy)
            {
                continue;
            }
            var button = go.GetComponent<UiButton>();
            if (button is { Interactable: true, Enabled: true })
            {
                return button;
            }
        }
        return null;
    }

    private bool IsShown(string name) => _engine.FindObjectByName(name) != null;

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

    // ------------------------------------------------------------------ a run

    private readonly struct Thing(long serial, Vector2 position, Vector2 velocity, float radius, bool big)
    {
        public long Serial { get; } = serial;
        public Vector2 Position { get; } = position;
        public Vector2 Velocity { get; } = velocity;
        public float Radius { get; } = radius;
        public bool Big { get; } = big;
    }

    private void PlayStep(double now)
    {
        var gc = _engine.FindObjectOfType<GameController>();
        var ship = _engine.FindObjectOfType<PlayerController>();
        if (!_runMarked && ship != null)
        {
            _runMarked = true;
            RunsStarted++;
            _abilityKeyTried = _abilityClicked = _recharging = _quitting = false;
            _deadSince = -1;
            _targetSerial = 0;
            _engine.Log.Write("Autopilot: run " + GameMath.IntText(RunsStarted) + " started");
        }
        if (gc == null)
        {
            return;
        }
        if (gc.isPaused)
        {
            _keys.ReleaseAll();
            if (Ready(now))
            {
                if (_quitting)
                {
                    Press(now, "QuitButton");
                }
                else
                {
                    // Paused by a lost focus or a stray key: resume.
                    _keys.Press(Key.Escape);
                    Acted(now);
                }
            }
            return;
        }
        var alive = ship != null && ship.GameObject.IsAlive && GameController.playerAlive;
        if (Demo && Ready(now) && (!alive || GameController.timePlayed > DemoSeconds))
        {
            if (_deadSince < 0)
            {
                _deadSince = now;
            }
            if (now - _deadSince > 1.5)
            {
                // A demonstration leaves by the pause menu, so the run is neither recorded nor posted.
                _quitting = true;
                _keys.ReleaseAll();
                _keys.Press(Key.Escape);
                Acted(now);
                return;
            }
        }
        if (!alive)
        {
            _keys.ReleaseAll();
            return;
        }
        Look(ship!);
        Steer(ship!, gc);
        Shoot(ship!, gc, now);
        UseAbility(ship!, now);
    }

    /// <summary>Sorts what is on the field into threats, targets and pickups, with their velocities.</summary>
    private void Look(PlayerController ship)
    {
        var layers = _engine.Physics.Layers;
        var enemyLaser = layers.IndexOf(Layers.EnemyLaser);
        var enemy = layers.IndexOf(Layers.Enemy);
        var meteoroid = layers.IndexOf(Layers.Meteoroid);
        var pickup = layers.IndexOf(Layers.Pickup);
        var shipY = ship.Transform.Position.Y;
        _threats.Clear();
        _enemies.Clear();
        _pickups.Clear();
        _seenPositions.Clear();
        var dt = MathF.Max(_engine.Time.DeltaTime, 1e-4f);
        // Only what is on the screen: a player cannot see the ships still flying in from above.
        var (viewMin, viewMax) = VisibleField(ship);
        foreach (var go in _engine.Objects)
        {
            if (!go.IsAlive || !go.ActiveInHierarchy)
            {
                continue;
            }
            var layer = go.Layer;
            if (layer != enemyLaser && layer != enemy && layer != meteoroid && layer != pickup)
            {
                continue;
            }
            var collider = go.GetComponent<Collider>();
            if (collider == null || !collider.Enabled)
            {
                continue;
            }
            var (min, max) = collider.Bounds;
            var p = (min + max) * 0.5f;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                continue;
            }
            if (p.X < viewMin.X || p.X > viewMax.X || p.Y < viewMin.Y || p.Y > viewMax.Y)
            {
                continue;
            }
            var size = max - min;
            var radius = MathF.Max(size.X, size.Y) * 0.5f;
            _seenPositions[go.Serial] = p;
            // Velocity as the eye sees it (a body's own velocity says nothing of an enemy held in
            // its formation slot); a body's velocity only for what has just appeared.
            Vector2 v;
            if (_lastPositions.TryGetValue(go.Serial, out var last))
            {
                v = (p - last) / dt;
            }
            else
            {
                v = go.GetComponent<Rigidbody>()?.Velocity ?? Vector2.Zero;
            }
            if (layer == pickup)
            {
                _pickups.Add(new Thing(go.Serial, p, v, radius, false));
                continue;
            }
            if (layer == enemy)
            {
                if (!_lastPositions.ContainsKey(go.Serial))
                {
                    _lastArrival = _engine.Time.Time;
                }
                var big = size.X >= 1.6f || IsBoss(go);
                _enemies.Add(new Thing(go.Serial, p, v, MathF.Max(size.X * 0.5f, 0.2f), big));
                // Enemies that come down to the ship's height are in the way.
                if (p.Y - shipY < 2.5f)
                {
                    _threats.Add(new Thing(go.Serial, p, v, radius, big));
                }
                continue;
            }
            _threats.Add(new Thing(go.Serial, p, v, radius, false));
        }
        _lastPositions.Clear();
        foreach (var (k, p) in _seenPositions)
        {
            _lastPositions[k] = p;
        }
    }

    private (Vector2 Min, Vector2 Max) VisibleField(PlayerController ship)
    {
        var camera = _engine.MainCamera;
        if (camera == null)
        {
            return (new Vector2(float.NegativeInfinity), new Vector2(float.PositiveInfinity));
        }
        var depth = ship.Transform.Position.Z - camera.Transform.Position.Z;
        var a = camera.ViewportToWorld(new Vector3(0f, 0f, depth));
        var b = camera.ViewportToWorld(new Vector3(1f, 1f, depth));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y) - 0.3f));
    }

    private static bool IsBoss(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c.GetType().Name.StartsWith("Boss_", StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private Thing? PickTarget(Vector2 shipPos)
    {
        Thing? best = null;
        var bestScore = float.MaxValue;
        foreach (var e in _enemies)
        {
            if (e.Position.Y < shipPos.Y + 0.8f)
            {
                continue;
            }
            // Close and low ones first; keep the current target unless another is much better.
            var score = MathF.Abs(e.Position.X - shipPos.X) * 0.6f + (e.Position.Y - shipPos.Y) * 0.3f;
            if (e.Serial == _targetSerial)
            {
                score -= 1.5f;
            }
            if (e.Big)
            {
                score -= 0.5f;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        _targetSerial = best?.Serial ?? 0;
        if (best is Thing b)
        {
            WatchSway(b);
        }
        return best;
    }

    private void WatchSway(Thing target)
    {
        if (target.Serial != _swaySerial)
        {
            _swaySerial = target.Serial;
            _swayMin = _swayMax = target.Position.X;
            _swaySince = _engine.Time.Time;
            return;
        }
        _swayMin = MathF.Min(_swayMin, target.Position.X);
        _swayMax = MathF.Max(_swayMax, target.Position.X);
    }

    /// <summary>
    /// Aim point of a target: where it will be when a shot fired now arrives. For a target watched
    /// long enough to know its sway, the straight-line guess is folded back at the ends of that
    /// range: a lead of more than a second would otherwise overshoot every turn, and the ship
    /// would chase a point that jumps from side to side.
    /// </summary>
    private float AimX(Thing target, Vector2 shipPos, float shotSpeed)
    {
        var t = MathF.Max(0f, target.Position.Y - shipPos.Y) / MathF.Max(shotSpeed, 1f);
        var x = target.Position.X + target.Velocity.X * MathF.Min(t, 1.5f);
        if (target.Serial == _swaySerial && _swayMax - _swayMin > 0.3f && _engine.Time.Time - _swaySince > SwayWatchSeconds)
        {
            x = Fold(x, _swayMin, _swayMax);
        }
        return x;
    }

    private const double SwayWatchSeconds = 2.5;

    /// <summary>Mirrors <paramref name="x"/> back into [<paramref name="a"/>, <paramref name="b"/>] at its ends.</summary>
    internal static float Fold(float x, float a, float b)
    {
        var w = b - a;
        var u = (x - a) % (2f * w);
        if (u < 0f)
        {
            u += 2f * w;
        }
        return a + (u <= w ? u : 2f * w - u);
    }

    private void Steer(PlayerController ship, GameController gc)
    {
        var pos = new Vector2(ship.Transform.Position.X, ship.Transform.Position.Y);
        var xMin = float.IsFinite(ship.xMin) ? ship.xMin : pos.X - 4f;
        var xMax = float.IsFinite(ship.xMax) ? ship.xMax : pos.X + 4f;
        var yMin = float.IsFinite(ship.yMin) ? ship.yMin : pos.Y;
        var dodging = GameController.timePlayed < SurrenderAfterSeconds;
        var target = PickTarget(pos);
        var aim = target is Thing t ? AimX(t, pos, ship.laserForce) : (float?)null;

        var bestX = pos.X;
        var bestCost = float.MaxValue;
        for (var i = 0; i < Candidates; i++)
        {
            var x = xMin + (xMax - xMin) * i / (Candidates - 1);
            var cost = 0.35f * MathF.Abs(x - pos.X);
            // Past the surrender time it flies into the fire instead: the run ends soon.
            cost += dodging ? Danger(pos, x, ship.speed) : -0.05f * Danger(pos, x, ship.speed);
            if (aim is float ax)
            {
                cost += 1.6f * MathF.Min(MathF.Abs(x - ax), 4f);
            }
            foreach (var p in dodging ? _pickups : [])
            {
                if (p.Position.Y > pos.Y && p.Velocity.Y < -0.05f && (p.Position.Y - pos.Y) / -p.Velocity.Y < 4f && MathF.Abs(p.Position.X - x) < 0.5f)
                {
                    cost -= 2f;
                }
            }
            if (x - xMin < 0.4f || xMax - x < 0.4f)
            {
                cost += 0.6f;
            }
            _cost[i] = cost;
            if (cost < bestCost)
            {
                bestCost = cost;
                bestX = x;
            }
        }

        var dt = MathF.Max(_engine.Time.DeltaTime, 1f / 240f);
        var h = Axis(pos.X, bestX, ship.moveH, DriftGainH * dt, DriftDecay * dt, ship.speed * dt, 0.1f);
        SetKey(Key.Left, h < 0);
        SetKey(Key.Right, h > 0);
        // Stay low: the most time to see shots coming (and high, nearer the guns, once surrendered).
        var yGoal = dodging ? yMin + 0.6f : (float.IsFinite(ship.yMax) ? ship.yMax - 0.5f : pos.Y);
        var v = Axis(pos.Y, yGoal, ship.moveV, DriftGainV * dt, DriftDecay * dt, ship.speed * dt, 0.25f);
        SetKey(Key.Down, v < 0);
        SetKey(Key.Up, v > 0);
    }

    /// <summary>
    /// How dangerous it is to head for <paramref name="x"/>: for every threat, where the ship will be
    /// (on a straight path there) while the threat crosses its height, and whether they meet.
    /// </summary>
    private float Danger(Vector2 pos, float x, float speed)
    {
        var danger = 0f;
        var d = x - pos.X;
        foreach (var th in _threats)
        {
            var reach = ShipRadius + th.Radius + DodgeMargin;
            var rel = th.Position.Y - pos.Y;
            var vy = th.Velocity.Y;
            float t0, t1;
            if (MathF.Abs(rel) <= reach)
            {
                t0 = 0f;
                t1 = vy < -0.05f ? (rel + reach) / -vy : 0.4f;
            }
            else if (rel > 0 && vy < -0.05f)
            {
                t0 = (rel - reach) / -vy;
                t1 = (rel + reach) / -vy;
            }
            else
            {
                continue;
            }
            if (t0 > Horizon)
            {
                continue;
            }
            t1 = MathF.Min(t1, Horizon);
            for (var k = 0; k <= 2; k++)
            {
                var t = t0 + (t1 - t0) * k * 0.5f;
                var travelled = speed * t + 12f * t * t;
                var shipX = pos.X + Math.Clamp(d, -travelled, travelled);
                var threatX = th.Position.X + th.Velocity.X * t;
                if (MathF.Abs(shipX - threatX) < reach)
                {
                    danger += 1000f / (t + 0.25f);
                    break;
                }
            }
        }
        return danger;
    }

    /// <summary>
    /// One axis of drift steering: press toward the goal, coast when the drift will carry the ship
    /// there, press against it when it would overshoot. −1, 0 or 1.
    /// </summary>
    private static int Axis(float pos, float goal, float drift, float gain, float decay, float step, float deadband)
    {
        var err = goal - pos;
        if (MathF.Abs(err) < deadband && MathF.Abs(drift) < gain * 2f)
        {
            return 0;
        }
        var dir = MathF.Sign(err);
        if (drift * dir > 0f)
        {
            var m = MathF.Abs(drift);
            var frames = m / decay;
            var stop = frames * (m * 0.5f + step);
            if (stop >= MathF.Abs(err))
            {
                return stop > MathF.Abs(err) + 0.3f ? -(int)dir : 0;
            }
        }
        return (int)dir;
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

    private void Shoot(PlayerController ship, GameController gc, double now)
    {
        var battery = gc.playerBatteryCurrent;
        if (battery < 12f)
        {
            _recharging = true;
        }
        else if (battery > 45f)
        {
            _recharging = false;
        }
        var pos = new Vector2(ship.Transform.Position.X, ship.Transform.Position.Y);
        Thing? aimed = null;
        foreach (var e in _enemies)
        {
            if (e.Position.Y > pos.Y + 0.8f && MathF.Abs(AimX(e, pos, ship.laserForce) - pos.X) < MathF.Max(0.35f, e.Radius))
            {
                if (aimed == null || e.Big)
                {
                    aimed = e;
                }
            }
        }
        var weapon = 1;
        if (aimed is { Big: true } && battery >= MathF.Max(95f, ship.weapon3Cost))
        {
            weapon = 3;
        }
        else if (_enemies.Count >= 5)
        {
            weapon = 2;
        }
        if (ship.weaponIndex == 3 && weapon != 3 && _keys.IsHeld(Key.Space) && battery >= ship.weapon3Cost)
        {
            // The heavy shot has not gone yet.
            weapon = 3;
        }
        if (_switchCooldown > 0)
        {
            _switchCooldown--;
            return;
        }
        if (ship.weaponIndex != weapon)
        {
            // A switch stops the fire; the new weapon needs a fresh press of the fire key.
            if (_keys.IsHeld(Key.Space))
            {
                _keys.Release(Key.Space);
            }
            else
            {
                _keys.Press(weapon switch { 1 => Key.Alpha1, 2 => Key.Alpha2, _ => Key.Alpha3 });
            }
            _switchCooldown = 2;
            return;
        }
        // Patience: ships still arriving are left to settle, or the formation never fills and the
        // wave never ends; after a long wait it fires anyway.
        var now2 = _engine.Time.Time;
        var settled = now2 - _lastArrival > ArrivalGap || now2 - _lastFired > 8.0;
        var fire = aimed != null && settled && !_recharging;
        if (fire)
        {
            _lastFired = now2;
        }
        SetKey(Key.Space, fire);
    }

    private void UseAbility(PlayerController ship, double now)
    {
        var abilities = _engine.FindObjectOfType<AbilityController>();
        if (abilities == null || !abilities.abilityAvailable || _abilityClicked || GameController.timePlayed < 8f)
        {
            return;
        }
        var boss = false;
        foreach (var e in _enemies)
        {
            boss |= e.Big;
        }
        var hull = ship.maxHitpoints > 0 ? ship.hitpoints / ship.maxHitpoints : 1f;
        var worth = boss || _enemies.Count >= 7 || hull < 0.45f || _threats.Count >= 6;
        if (!worth)
        {
            return;
        }
        if (!_abilityKeyTried)
        {
            _keys.Press(AbilityController.AbilityKey);
            _abilityKeyTried = true;
            _abilityKeyAt = now;
            return;
        }
        if (now - _abilityKeyAt > 1.0)
        {
            // The key did nothing: the ability button on the screen is the other way.
            var button = FindButton("AbilityButton");
            if (button != null && _engine.Ui.HitTest(button.ScreenRect.Center) == button)
            {
                _keys.Click(button.ScreenRect.Center);
            }
            _abilityClicked = true;
        }
    }
}
