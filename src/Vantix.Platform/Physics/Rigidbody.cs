using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// A moving body: velocity in units per second, angular velocity in degrees per second, mass 1 by
/// default. A one-off force acts for a single 0.02 s physics step: velocity change = force × step / mass.
/// A body whose object has solid colliders is simulated by the physics engine (and collides); any
/// other body is moved by its velocity alone, which is all projectiles and effects need.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2 _pendingForce;
    private float _pendingTorque;
    private float _mass = 1f;

    internal nkast.Aether.Physics2D.Dynamics.Body? Body { get; set; }

    internal int SyncedVersion { get; set; } = -1;

    public bool IsKinematic { get; set; }

    /// <summary>Fraction of velocity lost per second (0: none).</summary>
    public float LinearDrag { get; set; }

    public float AngularDrag { get; set; }

    /// <summary>Solid bodies only: ignores rotation from contacts.</summary>
    public bool FixedRotation { get; set; }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0f && float.IsFinite(value) ? value : 1f;
            if (IsAttached)
            {
                Engine.Physics.OnMassChanged(this);
            }
        }
    }

    public Vector2 Velocity
    {
        get => Body != null ? new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y) : _velocity;
        set
        {
            _velocity = value;
            if (Body != null)
            {
                Body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(value.X, value.Y);
                Body.Awake = true;
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * (180f / MathF.PI) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null)
            {
                Body.AngularVelocity = value * (MathF.PI / 180f);
                Body.Awake = true;
            }
        }
    }

    /// <summary>A force applied during the next physics step only.</summary>
    public void AddForce(Vector2 force) => _pendingForce += force;

    /// <summary>A torque, in degrees per second squared times mass, for the next physics step only.</summary>
    public void AddTorque(float torque) => _pendingTorque += torque;

    internal void ApplyPending(float step)
    {
        if (_pendingForce != Vector2.Zero)
        {
            Velocity += _pendingForce * (step / _mass);
            _pendingForce = Vector2.Zero;
        }
        if (_pendingTorque != 0f)
        {
            AngularVelocity += _pendingTorque * (step / _mass);
            _pendingTorque = 0f;
        }
    }

    internal void IntegrateFree(float step)
    {
        if (IsKinematic && _velocity == Vector2.Zero && _angularVelocity == 0f)
        {
            return;
        }
        if (LinearDrag > 0f)
        {
            _velocity *= MathF.Max(0f, 1f - LinearDrag * step);
        }
        if (AngularDrag > 0f)
        {
            _angularVelocity *= MathF.Max(0f, 1f - AngularDrag * step);
        }
        var t = Transform;
        if (_velocity != Vector2.Zero)
        {
            var p = t.Position;
            t.Position = new Vector3(p.X + _velocity.X * step, p.Y + _velocity.Y * step, p.Z);
        }
        if (_angularVelocity != 0f)
        {
            t.Rotation += _angularVelocity * step;
        }
    }

    public override void OnEnable() => Engine.Physics.Register(this);

    public override void OnDisable() => Engine.Physics.Unregister(this);
}
