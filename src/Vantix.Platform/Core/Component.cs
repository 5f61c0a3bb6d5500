using System.Collections;
using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// Base of all game logic. Hooks are empty virtual methods; the engine calls only the ones a type
/// overrides (found once per type), so a component without a per-frame step costs nothing per frame.
///
/// Call order for one component:
/// <list type="number">
/// <item><see cref="OnCreate"/>: inside the spawn call, before it returns, once, even if the object starts hidden.</item>
/// <item><see cref="OnEnable"/>: right after creation when the object is active, and whenever it becomes active again.</item>
/// <item><see cref="OnStart"/>: once, at the start of the first frame in which the object is active, before its first <see cref="OnUpdate"/>.</item>
/// <item>Each frame, in the engine's frame order (see <see cref="Engine.Step"/>): trigger and collision
/// calls after each physics step, then <see cref="OnUpdate"/>, due scheduled calls, routines, <see cref="OnLateUpdate"/>.</item>
/// <item><see cref="OnDisable"/>: when the object is hidden or removed while active.</item>
/// <item><see cref="OnRemove"/>: once, at the end of the frame in which the object is removed.</item>
/// </list>
/// Scheduled calls and routines belong to the component: they stop while the object is inactive
/// only if the component stops them, and they end when the object is removed.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    /// <summary>A disabled component gets no per-frame, start or contact calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_gameObject != null && _gameObject.Created && _gameObject.ActiveInHierarchy)
            {
                if (value)
                {
                    Engine.EnableComponent(this);
                }
                else
                {
                    Engine.DisableComponent(this);
                }
            }
        }
    }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    internal long Serial { get; private set; }

    internal void Attach(GameObject gameObject)
    {
        _gameObject = gameObject;
        Serial = gameObject.Engine.NextSerial();
    }

    public bool IsAttached => _gameObject != null;

    /// <summary>Active and enabled, on a live object.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject != null && _gameObject.ActiveInHierarchy;

    public virtual void OnCreate() { }

    public virtual void OnEnable() { }

    public virtual void OnDisable() { }

    public virtual void OnStart() { }

    public virtual void OnUpdate() { }

    public virtual void OnLateUpdate() { }

    /// <summary>A trigger area of this object began to overlap <paramref name="other"/>, or the reverse.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A solid collider of this object began to touch another solid collider.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    public virtual void OnRemove() { }

    // Conveniences for game code: everything goes through the engine of the object.

    protected float DeltaTime => Engine.Time.DeltaTime;

    protected InputState Input => Engine.Input;

    protected GameRandom Random => Engine.Random;

    protected void Log(string line) => Engine.Log.Write(line);

    /// <summary>A log line the terminal shows too: something went wrong that a player or operator may act on.</summary>
    protected void Warn(string line) => Engine.Log.Warn(line);

    public T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();

    public GameObject Spawn(ObjectTemplate template, Vector3 position, Transform? parent = null) =>
        Engine.Spawn(template, position, parent);

    public GameObject Spawn(ObjectTemplate template) => Engine.Spawn(template);

    public void Remove(GameObject target, float delay = 0f) => Engine.Remove(target, delay);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Calls this component's method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Scheduler.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> and then every <paramref name="interval"/> seconds of game time.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval) =>
        Engine.Scheduler.Schedule(this, methodName, delay, MathF.Max(interval, 0f));

    public void CancelInvoke(string methodName) => Engine.Scheduler.Cancel(this, methodName);

    public void CancelInvoke() => Engine.Scheduler.CancelAll(this);

    public bool IsInvoking(string methodName) => Engine.Scheduler.IsScheduled(this, methodName);

    /// <summary>
    /// Starts a frame-stepped routine; its first step runs now, before this call returns. Yield
    /// <c>null</c> to wait one frame, a <see cref="WaitSeconds"/> to wait in game time, or an
    /// <see cref="IWaitable"/> (an HTTP request, a task) to wait until it completes.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle != null)
        {
            Engine.Routines.Stop(handle);
        }
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);
}
