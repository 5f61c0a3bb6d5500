using System.Numerics;
using Vantix.Abilities;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Dev;

/// <summary>A run: picks a target, steers on the drift, fires and switches weapons, uses the ability.</summary>
public sealed partial class Autopilot
{
    // The ship's drift model (PlayerController.playerPositionControl): a held key adds its input
    // × the gain per second to the drift, which decays toward 0.
    private const float DriftGainH = PlayerController.KeyInput * PlayerController.DriftGain;
    private const float DriftGainV = PlayerController.KeyInputVertical * PlayerController.DriftGain;
    private const float DriftDecay = PlayerController.DriftDecay;

    /// <summary>How high above its lowest point it places a barrier (clear of the readouts at the bottom).</summary>
    private const float BarrierClimb = 3f;

    /// <summary>Seconds without a new enemy on the screen before it opens fire on the formation.</summary>
    private const double ArrivalGap = 1.6;

    // Per run.
    private bool _runMarked;
    private bool _abilityKeyTried;
    private double _abilityKeyAt;
    private bool _abilityClicked;
    // Climbing to where a barrier placed at the ship will stand in the open field.
    private bool _climbing;
    private bool _recharging;
    private int _switchCooldown;
    private long _targetSerial;
    private bool _quitting;
    private double _deadSince = -1;
    private double _lastArrival;
    private double _lastFired;

    // The side-to-side range the current target has been seen to sway over, and since when: a
    // player soon learns where a formation turns and aims inside that, not past it.
    private long _swaySerial;
    private float _swayMin, _swayMax;
    private double _swaySince;

    private void PlayStep(double now)
    {
        var gc = _engine.FindObjectOfType<GameController>();
        var ship = _engine.FindObjectOfType<PlayerController>();
        if (!_runMarked && ship != null)
        {
            _runMarked = true;
            RunsStarted++;
            _abilityKeyTried = _abilityClicked = _recharging = _quitting = _climbing = false;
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
                    Press(now, gc.pauseQuitButton);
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
                // A demonstration leaves by the pause menu, back to the start screen it came from.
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
            if (e.WeakSpot)
            {
                score -= 3f;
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

        var bestX = SafestX(pos, xMin, xMax, aim, ship.speed, dodging);

        var dt = MathF.Max(_engine.Time.DeltaTime, 1f / 240f);
        var h = Axis(pos.X, bestX, ship.moveH, DriftGainH * dt, DriftDecay * dt, ship.speed * dt, 0.1f);
        SetKey(Key.Left, h < 0);
        SetKey(Key.Right, h > 0);
        // Stay low: the most time to see shots coming (and high, nearer the guns, once surrendered).
        var yGoal = dodging ? yMin + 0.6f : (float.IsFinite(ship.yMax) ? ship.yMax - 0.5f : pos.Y);
        if (_climbing)
        {
            yGoal = yMin + BarrierClimb;
        }
        var v = Axis(pos.Y, yGoal, ship.moveV, DriftGainV * dt, DriftDecay * dt, ship.speed * dt, 0.25f);
        SetKey(Key.Down, v < 0);
        SetKey(Key.Up, v > 0);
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
            if (!e.HoldFire && e.Position.Y > pos.Y + 0.8f && MathF.Abs(AimX(e, pos, ship.laserForce) - pos.X) < MathF.Max(0.35f, e.Radius)
                && !Blocked(pos, e.Position.Y))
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

    /// <summary>A meteoroid crossing between the ship and a target at <paramref name="targetY"/> would take the shots.</summary>
    private bool Blocked(Vector2 ship, float targetY)
    {
        foreach (var rock in _rocks)
        {
            if (rock.Position.Y > ship.Y && rock.Position.Y < targetY && MathF.Abs(rock.Position.X - ship.X) < rock.Radius + 0.15f)
            {
                return true;
            }
        }
        return false;
    }

    private void UseAbility(PlayerController ship, double now)
    {
        var abilities = _engine.FindObjectOfType<AbilityController>();
        if (abilities == null || !abilities.abilityAvailable || _abilityClicked || GameController.timePlayed < 8f)
        {
            return;
        }
        var n = abilities.abilitySelected;
        var moment = n >= 0 && n < abilities.rows.Count ? abilities.rows[n].Moment : AbilityMoment.Crowd;
        if (!WorthUsing(moment, ship))
        {
            _climbing = false;
            return;
        }
        if (moment == AbilityMoment.Wall && float.IsFinite(ship.yMin) && ship.Transform.Position.Y < ship.yMin + BarrierClimb - 0.4f)
        {
            // A wall placed down among the readouts would guard little: rise first, place it, drop back under it.
            _climbing = true;
            return;
        }
        _climbing = false;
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
            var button = _engine.FindObjectOfType<ButtonController>()?.button4;
            if (Usable(button) && _engine.Ui.HitTest(button.ScreenRect.Center) == button)
            {
                _keys.Click(button.ScreenRect.Center);
            }
            _abilityClicked = true;
        }
    }

    /// <summary>
    /// Whether now is the moment for the run's ability (its row's <see cref="AbilityMoment"/>), as a
    /// player would judge it from the screen: the bombs and the shields against a full field, a boss,
    /// heavy fire or a failing hull, the wingman against a fair field or a boss, the drone once the
    /// hull is really hurt (its boost is then worth most), the barrier when a wave is up and firing.
    /// </summary>
    private bool WorthUsing(AbilityMoment moment, PlayerController ship)
    {
        var boss = false;
        foreach (var e in _enemies)
        {
            boss |= e.Big;
        }
        var hull = ship.maxHitpoints > 0 ? ship.hitpoints / ship.maxHitpoints : 1f;
        return moment switch
        {
            AbilityMoment.Escort => boss || _enemies.Count >= 4,
            AbilityMoment.Repair => hull < 0.6f,
            AbilityMoment.Wall => boss || (_enemies.Count >= 4 && _threats.Count >= 3),
            _ => boss || _enemies.Count >= 7 || hull < 0.45f || _threats.Count >= 6,
        };
    }
}
