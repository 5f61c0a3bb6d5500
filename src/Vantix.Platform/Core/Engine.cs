using System.Numerics;

namespace Vantix.Platform;

/// <summary>Everything an engine is made with; the headless host and the desktop backend fill it differently.</summary>
public sealed class EngineServices
{
    public IAudioBackend Audio { get; init; } = new NullAudio();
    public IDevice Device { get; init; } = new NullDevice();
    public IHttpClient Http { get; init; } = new NullHttpClient();

    /// <summary>The gamepad's motors; none when not given.</summary>
    public IRumble Rumble { get; init; } = NoRumble.Instance;
    public PreferenceStore? Preferences { get; init; }

    /// <summary>The player's volume levels, window choices and control bindings; null: defaults, kept in memory.</summary>
    public PlayerSettings? PlayerSettings { get; init; }
    public DevLog Log { get; init; } = new DevLog();
    public SpriteLibrary? Sprites { get; init; }
    public ulong Seed { get; init; } = 1;

    /// <summary>The game's own services (settings and the like), passed through untouched; see <see cref="ServiceSet"/>.</summary>
    public ServiceSet Game { get; init; } = new();
    /// <summary>Where the game keeps what it writes for itself (replays); the device's data folder when not given.</summary>
    public string? StateFolder { get; init; }
}

/// <summary>
/// One game world: live objects, time, physics, scenes and services, advanced one frame per
/// <see cref="Step"/>.
///
/// Frame order (the one place it is written down; ARCHITECTURE.md repeats it):
/// <list type="number">
/// <item>time advances (real frame time, capped, times the time scale);</item>
/// <item>input: the frame's keys, pointer and tilt are taken (and shown to the <see cref="Recorder"/>, with the
/// real frame time, when one is set), then user-interface pointer and focus events;</item>
/// <item>completed HTTP transfers are marked done (so routines see them this frame);</item>
/// <item>first-activation calls (<see cref="Component.OnStart"/>) of every component that is active and not started;</item>
/// <item>physics: fixed 0.02 s steps of game time (at most <see cref="MaxPhysicsStepsPerFrame"/>, the rest of the debt dropped),
/// each followed by its trigger and collision calls;</item>
/// <item>per-frame steps (<see cref="Component.OnUpdate"/>) in creation order;</item>
/// <item>scheduled calls that are due, then delayed removals that are due;</item>
/// <item>routines;</item>
/// <item>after-frame steps (<see cref="Component.OnLateUpdate"/>);</item>
/// <item>end of frame: removals, then a requested scene load (<see cref="SceneManager.SceneUnloading"/> while the
/// old scene is whole, its removal, <see cref="SceneManager.SceneLoading"/>, the layout, <see cref="SceneManager.SceneLoaded"/>),
/// then preferences are written if they changed.</item>
/// </list>
/// Drawing happens after <see cref="Step"/> returns, in the host.
/// </summary>
public sealed class Engine
{
    public const int MaxPhysicsStepsPerFrame = 5;

    private readonly List<GameObject> _objects = new(256);
    private readonly List<Component> _updatables = new(256);
    private readonly List<Component> _lateUpdatables = new(64);
    private readonly List<Component> _pendingStart = new(64);
    private readonly List<Component> _startBatch = new(64);
    private readonly List<GameObject> _pendingRemoval = new(64);
    private readonly List<(GameObject Target, double Due)> _delayedRemoval = new();
    private readonly List<GameObject> _removalWork = new(64);
    private readonly List<GameObject> _creationBatch = new(64);
    private long _serial;
    private bool _deferCreation;
    private int _sceneGeneration;
    private int _deadUpdatables;
    private readonly IRumble _rumble;

    // The engine at work on this thread (inside its Step or Boot), and the engine the code of this
    // flow last made or worked: what the game's state belongs to when it is read between frames.
    [ThreadStatic]
    private static Engine? t_working;
    private static readonly AsyncLocal<Engine?> s_last = new();

    public Engine(EngineServices? services = null)
    {
        services ??= new EngineServices();
        if (t_working == null)
        {
            s_last.Value = this;
        }
        Time = new GameTime();
        Scheduler = new Scheduler(Time);
        Routines = new RoutineRunner(Time);
        Random = new GameRandom(services.Seed);
        Log = services.Log;
        Audio = services.Audio;
        Device = services.Device;
        Http = services.Http;
        _rumble = services.Rumble;
        Preferences = services.Preferences ?? PreferenceStore.InMemory(Log);
        PlayerSettings = services.PlayerSettings ?? PlayerSettings.InMemory(Log);
        Input.Bindings = PlayerSettings.Bindings;
        Sprites = services.Sprites ?? new SpriteLibrary();
        GameServices = services.Game;
        StateFolder = services.StateFolder ?? Device.DataFolder;
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Scenes = new SceneManager();
    }

    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public GameRandom Random { get; }
    public DevLog Log { get; }
    public IAudioBackend Audio { get; }
    public IDevice Device { get; }
    public IHttpClient Http { get; }
    public PreferenceStore Preferences { get; }

    /// <summary>The player's settings: the input is read through its bindings and the audio plays at its levels.</summary>
    public PlayerSettings PlayerSettings { get; }
    public SpriteLibrary Sprites { get; }
    /// <summary>The host's services for the game, by type.</summary>
    public ServiceSet GameServices { get; }
    public string StateFolder { get; }
    public DrawList Drawing { get; } = new();
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; } = new();

    /// <summary>
    /// Asks the gamepad to rumble, when the player's settings allow it and the player is the one
    /// playing (not the autopilot, attract mode or a replay being watched). It only reaches the
    /// motors: nothing in the world reads it, so a run plays the same with it on or off.
    /// </summary>
    public void Rumble(RumbleRequest request)
    {
        if (PlayerSettings.Rumble && Input.Override == null && Driver == null)
        {
            _rumble.Rumble(request);
        }
    }

    /// <summary>
    /// The engine whose world the calling code belongs to: the one being stepped or booted on this
    /// thread, else the one this flow (a test, the host's loop) last made, stepped or booted; null
    /// before any. Two engines stepped on two threads each see their own, so state the game keeps
    /// per world (<see cref="GameState"/>) never crosses between them. An engine stepped inside
    /// another's frame (a replay played from a screen) is current only for its own step.
    /// </summary>
    public static Engine? Current => t_working ?? s_last.Value;

    /// <summary>The game's own state for this world (its run counters); the platform keeps it and never reads it.</summary>
    public object? GameState { get; set; }

    /// <summary>While set (and not done), the host runs its frames through this instead of <see cref="Step"/>.</summary>
    public IFrameDriver? Driver { get; set; }

    /// <summary>Takes each frame's time and input while set (a run being recorded as a replay).</summary>
    public IFrameRecorder? Recorder { get; set; }

    /// <summary>Live objects in creation order (including hidden ones).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>The main camera: the first active <see cref="Camera"/>, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Cameras register while shown, so the many per-shot look-ups (sounds pan by the camera)
            // do not scan every object. The first-made shown camera wins, as a look-up by class would.
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (c.IsActiveAndEnabled && (first == null || c.GameObject.Serial < first.GameObject.Serial))
                {
                    first = c;
                }
            }
            // A camera laid out in the same scene but not yet enabled (a look-up during creation) is
            // still found the slow way.
            return first ?? FindObjectOfType<Camera>();
        }
    }

    private readonly List<Camera> _cameras = new(2);

    internal void RegisterCamera(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void UnregisterCamera(Camera camera) => _cameras.Remove(camera);

    /// <summary>Screen size in pixels, as the device reports it.</summary>
    public Vector2 ScreenSize => Device.ScreenSize;

    internal long NextSerial() => ++_serial;

    // ---------------------------------------------------------------- objects

    /// <summary>Makes an empty object. During a scene's layout its creation calls wait until the whole scene exists.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name) { SceneGeneration = _sceneGeneration };
        _objects.Add(go);
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }
        if (_deferCreation)
        {
            _creationBatch.Add(go);
        }
        else
        {
            // Outside a layout, a bare object is created at once; components added later are
            // created as they are added (see OnComponentAdded).
            go.Created = true;
        }
        return go;
    }

    /// <summary>Spawns a copy of a template at its own position.</summary>
    public GameObject Spawn(ObjectTemplate template) => Spawn(template, template.Position, null);

    /// <summary>
    /// Spawns a copy of a template at a world position, optionally under a parent (placed at the
    /// parent's local origin plus the position, when <paramref name="localToParent"/> is set).
    /// Creation calls of the whole copy run before this returns.
    /// </summary>
    public GameObject Spawn(ObjectTemplate template, Vector3 position, Transform? parent = null, bool localToParent = false)
    {
        var outer = _deferCreation;
        _deferCreation = true;
        var start = _creationBatch.Count;
        GameObject root;
        try
        {
            root = CreateObject(template.Name);
            template.Build(root);
            if (parent != null)
            {
                root.Transform.SetParent(parent, false);
            }
            if (localToParent || parent == null)
            {
                root.Transform.LocalPosition = position;
            }
            else
            {
                root.Transform.Position = position;
            }
        }
        finally
        {
            _deferCreation = outer;
        }
        if (!outer)
        {
            RunCreation(start);
        }
        return root;
    }

    /// <summary>Lays out a scene: objects made inside <paramref name="layout"/> are created together afterwards.</summary>
    internal void LayOut(Action<Engine> layout)
    {
        var outer = _deferCreation;
        _deferCreation = true;
        var start = _creationBatch.Count;
        try
        {
            layout(this);
        }
        finally
        {
            _deferCreation = outer;
        }
        if (!outer)
        {
            RunCreation(start);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        var go = component.GameObject;
        var hooks = Hooks.For(component.GetType());
        if (hooks.Update)
        {
            _updatables.Add(component);
        }
        if (hooks.LateUpdate)
        {
            _lateUpdatables.Add(component);
        }
        if (!go.Created)
        {
            // Created with the rest of its spawn or layout batch.
            return;
        }
        // A component added to a live object is created on the spot.
        component.OnCreate();
        if (go.ActiveInHierarchy && component.Enabled)
        {
            EnableComponent(component);
        }
    }

    private void RunCreation(int start)
    {
        // Creation calls may spawn more objects; those are created inside their own Spawn call.
        var batch = _creationBatch.GetRange(start, _creationBatch.Count - start);
        _creationBatch.RemoveRange(start, _creationBatch.Count - start);
        foreach (var go in batch)
        {
            go.Created = true;
        }
        foreach (var go in batch)
        {
            if (!go.IsAlive)
            {
                continue;
            }
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                c.OnCreate();
                if (go.IsAlive && go.ActiveInHierarchy && c.Enabled && !c.EnabledCalled)
                {
                    EnableComponent(c);
                }
            }
        }
    }

    internal void EnableComponent(Component c)
    {
        c.EnabledCalled = true;
        c.OnEnable();
        if (!c.Started)
        {
            _pendingStart.Add(c);
        }
    }

    internal void DisableComponent(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }
        c.EnabledCalled = false;
        c.OnDisable();
    }

    internal void PropagateActiveChange(GameObject go, bool active)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled)
            {
                continue;
            }
            if (active && !c.EnabledCalled)
            {
                EnableComponent(c);
            }
            else if (!active)
            {
                DisableComponent(c);
            }
        }
        foreach (var child in go.Transform.Children.ToArray())
        {
            if (child.GameObject.ActiveSelf)
            {
                PropagateActiveChange(child.GameObject, active);
            }
        }
    }

    /// <summary>The component of type <typeparamref name="T"/> on the first-made active object that carries one.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in _objects)
        {
            if (!go.IsAlive || !go.ActiveInHierarchy)
            {
                continue;
            }
            var c = go.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Every enabled component of type <typeparamref name="T"/> on active objects, in creation order.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var go in _objects)
        {
            if (!go.IsAlive || !go.ActiveInHierarchy)
            {
                continue;
            }
            go.GetComponents(results);
        }
    }

    public GameObject? FindObjectByName(string name)
    {
        foreach (var go in _objects)
        {
            if (go.IsAlive && go.Name == name && go.ActiveInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    /// <summary>Removes an object and its children at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Remove(GameObject target, float delay = 0f)
    {
        if (!target.IsAlive)
        {
            return;
        }
        if (delay > 0f)
        {
            _delayedRemoval.Add((target, Time.Time + delay));
            return;
        }
        if (!target.IsRemovalPending)
        {
            target.IsRemovalPending = true;
            _pendingRemoval.Add(target);
        }
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Advances the world by one frame of <paramref name="realSeconds"/> real time; see the class summary for the order.</summary>
    public void Step(float realSeconds, IInputSource? input = null)
    {
        var outer = Enter();
        try
        {
            StepWorld(realSeconds, input);
        }
        finally
        {
            Leave(outer);
        }
    }

    private void StepWorld(float realSeconds, IInputSource? input)
    {
        Time.Advance(realSeconds);
        Input.BeginFrame(input);
        Recorder?.Record(realSeconds, Input.Frame, Device.HasFocus);
        Ui.ProcessInput();
        // Levels are taken each frame, so a slider is heard while it moves.
        Audio.MusicLevel = PlayerSettings.MusicVolume;
        Audio.EffectsLevel = PlayerSettings.EffectsVolume;
        Http.Poll();
        RunStarts();
        Physics.Advance(Time.DeltaTime);
        RunUpdates();
        Scheduler.RunDue();
        RunDelayedRemovals();
        Routines.Step();
        RunLateUpdates();
        EndOfFrame();
    }

    /// <summary>Loads the first scene (or the named one) right away; hosts call this before the first frame.</summary>
    public void Boot(string? sceneName = null)
    {
        var index = sceneName == null ? 0 : Scenes.IndexOf(sceneName);
        if (index < 0)
        {
            throw new ArgumentException($"No scene named {sceneName}");
        }
        var outer = Enter();
        try
        {
            Scenes.Load(index);
            EndOfFrame();
        }
        finally
        {
            Leave(outer);
        }
    }

    private Engine? Enter()
    {
        var outer = t_working;
        t_working = this;
        return outer;
    }

    private void Leave(Engine? outer)
    {
        t_working = outer;
        // Only a top-level step becomes the flow's engine; an engine stepped inside another's frame
        // hands the world back to it. Written only on a change, so a frame allocates nothing.
        if (outer == null && !ReferenceEquals(s_last.Value, this))
        {
            s_last.Value = this;
        }
    }

    /// <summary>The state a run begins from; see <see cref="RunStart"/>. Taken while a scene loads, before its layout.</summary>
    public RunStart CaptureRunStart() => new(Random.State, Time.Time, Time.TimeScale, Physics.Debt);

    /// <summary>Puts back a recorded run's start state; called at the same point of the same scene's load.</summary>
    public void RestoreRunStart(RunStart start)
    {
        Random.State = start.Random;
        Time.Restore(start.Time, start.TimeScale);
        Physics.Debt = start.PhysicsDebt;
    }

    private void RunStarts()
    {
        // Starts may activate more objects; keep going until none are waiting.
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                if (c.Started || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                c.Started = true;
                c.OnStart();
            }
        }
    }

    private void RunUpdates()
    {
        var count = _updatables.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updatables[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.OnUpdate();
            }
        }
    }

    private void RunLateUpdates()
    {
        var count = _lateUpdatables.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdatables[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.OnLateUpdate();
            }
        }
    }

    private void RunDelayedRemovals()
    {
        if (_delayedRemoval.Count == 0)
        {
            return;
        }
        var now = Time.Time;
        for (var i = _delayedRemoval.Count - 1; i >= 0; i--)
        {
            var (target, due) = _delayedRemoval[i];
            if (!target.IsAlive)
            {
                _delayedRemoval.RemoveAt(i);
            }
            else if (due <= now)
            {
                _delayedRemoval.RemoveAt(i);
                Remove(target);
            }
        }
    }

    internal void EndOfFrame()
    {
        ProcessRemovals();
        if (Scenes.PendingIndex is int next)
        {
            Scenes.ClearPending();
            LoadSceneNow(next);
        }
        Preferences.FlushIfDirty();
    }

    private void ProcessRemovals()
    {
        while (_pendingRemoval.Count > 0)
        {
            _removalWork.Clear();
            foreach (var root in _pendingRemoval)
            {
                CollectSubtree(root, _removalWork);
            }
            _pendingRemoval.Clear();
            foreach (var go in _removalWork)
            {
                if (!go.IsAlive)
                {
                    continue;
                }
                if (go.ActiveInHierarchy)
                {
                    foreach (var c in go.Components)
                    {
                        DisableComponent(c);
                    }
                }
            }
            foreach (var go in _removalWork)
            {
                if (!go.IsAlive)
                {
                    continue;
                }
                foreach (var c in go.Components)
                {
                    c.OnRemove();
                }
                Scheduler.CancelObject(go);
                Routines.StopObject(go);
                go.IsAlive = false;
            }
            foreach (var go in _removalWork)
            {
                go.Transform.DetachFromParentForRemoval();
            }
            CompactLists();
        }
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children)
        {
            CollectSubtree(child.GameObject, into);
        }
    }

    private void CompactLists()
    {
        _objects.RemoveAll(static o => !o.IsAlive);
        _deadUpdatables++;
        // Component lists are compacted in batches: most frames remove a few projectiles only.
        if (_deadUpdatables >= 8 || _updatables.Count > 4096)
        {
            _updatables.RemoveAll(static c => !c.GameObject.IsAlive);
            _lateUpdatables.RemoveAll(static c => !c.GameObject.IsAlive);
            _deadUpdatables = 0;
        }
    }

    private void LoadSceneNow(int index)
    {
        Scenes.RaiseUnloading();
        foreach (var go in _objects)
        {
            if (go.IsAlive && go.Transform.Parent == null && !go.SurvivesSceneLoads)
            {
                Remove(go);
            }
        }
        ProcessRemovals();
        _updatables.RemoveAll(static c => !c.GameObject.IsAlive);
        _lateUpdatables.RemoveAll(static c => !c.GameObject.IsAlive);
        _delayedRemoval.RemoveAll(static d => !d.Target.IsAlive);
        _sceneGeneration++;
        Scenes.CurrentIndex = index;
        Ui.ResetFocus();
        Scenes.RaiseLoading(index);
        LayOut(Scenes.Scenes[index].Build);
        Scenes.RaiseLoaded();
    }
}
