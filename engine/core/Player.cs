using System.Collections.Concurrent;
using System.Globalization;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;
using Vorn.Engine.Web;

namespace Vorn.Engine.Core;

/// <summary>Points of the frame at which engine systems (input, physics, tweens, rendering) run.</summary>
public enum FramePhase
{
    /// <summary>Before anything else: reading input.</summary>
    Input,

    /// <summary>After each fixed-rate step's fixed updates: physics.</summary>
    FixedStep,

    /// <summary>After late updates: tweens.</summary>
    Tweens,

    /// <summary>Drawing the frame.</summary>
    Render,

    /// <summary>After end-of-frame tasks, before deferred destruction.</summary>
    EndOfFrame,
}

/// <summary>Options fixed when a player is made.</summary>
public sealed class PlayerOptions
{
    /// <summary>Real clock when null; tests pass a <see cref="SimulatedClock"/>.</summary>
    public IClock? Clock { get; set; }

    public ApplicationInfo App { get; set; } = new();

    /// <summary>Scene names by build index.</summary>
    public List<string> BuildScenes { get; set; } = [];

    /// <summary>Sorting layers, in drawing order; "Default" comes first.</summary>
    public List<string> SortingLayers { get; set; } = ["Default"];

    public float FixedDeltaTime { get; set; } = 0.02f;

    public int MaximumFixedStepsPerFrame { get; set; } = 5;

    public int TargetFrameRate { get; set; } = 60;

    public int ScreenWidth { get; set; } = 720;

    public int ScreenHeight { get; set; } = 1280;

    /// <summary>Bounds of the player's web requests (stall time, least speed, body sizes, redirects).</summary>
    public WebSettings Web { get; set; } = new();
}

/// <summary>
/// The running engine: one main thread advancing the frame loop. Per frame: input, pending starts,
/// fixed-rate steps (fixed updates, physics, fixed-step tasks), updates, tasks, late updates, tweens,
/// rendering, end-of-frame tasks, end-of-frame systems, deferred destruction, scene loads, and work
/// posted from other threads. Static conveniences (<see cref="Time"/>, <see cref="Application"/>,
/// <see cref="SceneObject.Find"/>) read the player current on the calling thread.
/// </summary>
public sealed class Player : IDisposable
{
    [ThreadStatic]
    private static Player? t_current;

    private readonly List<Behaviour?> _update = [];
    private readonly List<Behaviour?> _lateUpdate = [];
    private readonly List<Behaviour?> _fixedUpdate = [];
    private readonly List<Behaviour?> _all = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _startBatch = [];
    private int _holes;
    private readonly List<Action>[] _systems = [.. Enum.GetValues<FramePhase>().Select(_ => new List<Action>())];
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly ManualResetEventSlim _resultArrived = new(false);
    private int _backgroundWork;
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<Scene> _compactScenes = [];
    private readonly List<Transform> _compactParents = [];
    private readonly List<(EngineObject Obj, double At)> _delayedDestroy = [];
    private Thread _mainThread;
    private double _fixedAccumulator;
    private double _scaledDelta;
    private float _fixedStepOf = float.NaN;
    private double _fixedStepSeconds;
    private bool _inFrame;
    private bool _disposed;
    private RenderState? _rendering;
    private RuntimeAssets? _runtimeAssets;
    private Physics.PhysicsWorld2D? _physics2D;
    private Physics.PhysicsWorld3D? _physics3D;
    private UI.UiSystem? _uiSystem;
    private UI.EventSystem? _eventSystem;
    private Input.InputSystem? _inputSystem;
    private Audio.AudioSystem? _audioSystem;
    private Tweens.TweenManager? _tweenManager;
    private ResourceStore? _resourceStore;
    private Skeletal.SkeletonFactory? _skeletonFactory;
    private Skeletal.WorldClock? _worldClock;
    private List<Bundles.AssetBundle>? _loadedBundles;
    private readonly object _servicesLock = new();

    public Player(PlayerOptions? options = null)
    {
        Options = options ?? new PlayerOptions();
        Clock = Options.Clock ?? new RealClock();
        App = Options.App;
        TimeState = new TimeState
        {
            FixedDeltaTime = Options.FixedDeltaTime,
            MaximumFixedStepsPerFrame = Options.MaximumFixedStepsPerFrame,
            TargetFrameRate = Options.TargetFrameRate,
        };
        Screen = new ScreenInfo();
        Screen.SetSize(Options.ScreenWidth, Options.ScreenHeight);
        Preferences = new PreferenceStore(string.IsNullOrEmpty(App.PersistentDataPath) ? null : Path.Combine(App.PersistentDataPath, PreferenceStore.FileName));
        Tasks = new TaskRunner(this);
        Services = new PlayerServices(this);
        _mainThread = Thread.CurrentThread;
        t_current = this;
        Scenes = new SceneManager(this);
        App.IsPlaying = true;
    }

    /// <summary>The player of the calling thread (the main thread of a running player).</summary>
    public static Player? Current => t_current;

    public PlayerOptions Options { get; }
    public IClock Clock { get; }
    public ApplicationInfo App { get; }
    public TimeState TimeState { get; }
    public ScreenInfo Screen { get; }
    public PreferenceStore Preferences { get; }
    public TaskRunner Tasks { get; }
    public SceneManager Scenes { get; }

    /// <summary>Services of code built on the engine (the host's), one per type.</summary>
    public PlayerServices Services { get; }

    /// <summary>Rendering state: cameras and renderers, immediate-mode drawing, shaders by name, default materials.</summary>
    public RenderState Rendering => _rendering ??= new RenderState(this);

    /// <summary>Owners of the textures, render textures and meshes made at run time.</summary>
    public RuntimeAssets RuntimeAssets => _runtimeAssets ??= new RuntimeAssets(this);

    /// <summary>The 2D physics world, made on first use.</summary>
    public Physics.PhysicsWorld2D Physics2D => _physics2D ??= new Physics.PhysicsWorld2D(this);

    /// <summary>The 3D physics world, made on first use.</summary>
    public Physics.PhysicsWorld3D Physics3D => _physics3D ??= new Physics.PhysicsWorld3D(this);

    /// <summary>Canvases and UI elements, made on first use.</summary>
    public UI.UiSystem UiSystem => Service(ref _uiSystem, static p => new UI.UiSystem(p));

    /// <summary>Pointer events to UI and scene objects, made (and hooked after input) on first use.</summary>
    public UI.EventSystem EventSystem => Service(ref _eventSystem, static p => new UI.EventSystem(p));

    /// <summary>Keys, mouse and touches, made (and added to the frame) on first use.</summary>
    public Input.InputSystem InputSystem => Service(ref _inputSystem, static p => new Input.InputSystem(p));

    /// <summary>Playing sounds and the audio device, made on first use.</summary>
    public Audio.AudioSystem AudioSystem => Service(ref _audioSystem, static p => new Audio.AudioSystem(p));

    /// <summary>Running tweens, made (and added to the frame) on first use.</summary>
    public Tweens.TweenManager TweenManager => Service(ref _tweenManager, static p => new Tweens.TweenManager(p));

    /// <summary>Resources by name from the resource folders, made on first use.</summary>
    public ResourceStore ResourceStore => Service(ref _resourceStore, static p => new ResourceStore(p));

    /// <summary>Skeleton data by name, made on first use.</summary>
    public Skeletal.SkeletonFactory SkeletonFactory => Service(ref _skeletonFactory, static _ => new Skeletal.SkeletonFactory());

    /// <summary>The clock that advances armatures, made (and added to the frame) on first use.</summary>
    public Skeletal.WorldClock WorldClock => Service(ref _worldClock, Skeletal.WorldClock.Make);

    /// <summary>The render pipeline installed into this player, or null.</summary>
    public RenderPipeline? RenderPipeline { get; internal set; }

    /// <summary>Bundles loaded and not unloaded, in load order (made with their asset resolver on first use).</summary>
    internal List<Bundles.AssetBundle> LoadedBundles => Service(ref _loadedBundles, Bundles.AssetBundle.NewLoadedList);

    /// <summary>The loaded bundles, or null while none was ever loaded.</summary>
    internal List<Bundles.AssetBundle>? LoadedBundlesIfAny => Volatile.Read(ref _loadedBundles);

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool IsMainThread => Thread.CurrentThread == _mainThread;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame => _inFrame;

    /// <summary>Number of behaviours taking part in the lifecycle.</summary>
    public int BehaviourCount => _all.Count - _holes;

    /// <summary>Resolves assets named in scene documents and prefabs: (name, wanted type) to an asset or null.</summary>
    public List<Func<string, Type, object?>> AssetResolvers { get; } = [];

    /// <summary>Raised on the main thread when a quit was asked, before the last frame ends.</summary>
    public event Action? Quitting;

    // One instance per player even when first asked for on two threads at once.
    private T Service<T>(ref T? field, Func<Player, T> make)
        where T : class
    {
        T? known = Volatile.Read(ref field);
        if (known != null)
        {
            return known;
        }
        lock (_servicesLock)
        {
            return field ??= make(this);
        }
    }

    /// <summary>Makes this player current on the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>
    /// Makes the calling thread the player's main thread and the player current on it. A player is
    /// built on a thread of its own while the window opens on the thread that then runs it, and is
    /// handed over this way once the building thread is done with it; no frame may run.
    /// </summary>
    public void MoveToCurrentThread()
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("a player cannot change threads during a frame");
        }
        _mainThread = Thread.CurrentThread;
        t_current = this;
    }

    /// <summary>Adds an engine system to a point of the frame.</summary>
    public void AddSystem(FramePhase phase, Action step) => _systems[(int)phase].Add(step);

    public void RemoveSystem(FramePhase phase, Action step) => _systems[(int)phase].Remove(step);

    /// <summary>Queues work from any thread; it runs on the main thread at the end of the next frame.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Enqueue(work);
        _wake.Set();
    }

    /// <summary>
    /// Work on another thread that the frame loop waits on (a web request, an unpacking) has begun.
    /// While any is in flight the simulated clock stands still, so that a run on the simulated clock
    /// gives the same result however fast the machine moves the work along. Any thread.
    /// </summary>
    public void BeginBackgroundWork() => Interlocked.Increment(ref _backgroundWork);

    /// <summary>Work begun with <see cref="BeginBackgroundWork"/> has ended. Any thread.</summary>
    public void EndBackgroundWork()
    {
        if (Interlocked.Decrement(ref _backgroundWork) < 0)
        {
            Interlocked.Exchange(ref _backgroundWork, 0);
        }
        _wake.Set();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread as background work (see <see cref="BeginBackgroundWork"/>);
    /// once the task is complete, the wait for the next frame ends (see <see cref="ResultArrived"/>).
    /// </summary>
    public Task RunInBackground(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return RunInBackground(() =>
        {
            work();
            return true;
        });
    }

    /// <inheritdoc cref="RunInBackground(Action)"/>
    public Task<T> RunInBackground<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        BeginBackgroundWork();
        Task<T> task = Task.Run(() =>
        {
            try
            {
                return work();
            }
            finally
            {
                EndBackgroundWork();
            }
        });
        // After the task is complete, so that the frame it wakes sees it complete.
        task.ContinueWith(static (_, p) => ((Player)p!).ResultArrived(), this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// A result the frame loop waits for is ready for the main thread (a complete response, a
    /// worker's end): on the real clock, the wait for the next frame ends now, so that the frame that
    /// takes it starts at once instead of at the frame rate's next tick. Any thread.
    /// </summary>
    public void ResultArrived() => _resultArrived.Set();

    /// <summary>Pieces of background work in flight; the simulated clock does not move while this is above 0.</summary>
    public int BackgroundWork => Volatile.Read(ref _backgroundWork);

    /// <summary>Queues a message to a named object from any thread (how native callbacks arrive).</summary>
    public void PostMessage(string objectName, string methodName, string? value) =>
        Post(() => SendMessage(objectName, methodName, value));

    /// <summary>Calls a public method on the components of the live object with that name.</summary>
    public bool SendMessage(string objectName, string methodName, string? value)
    {
        SceneObject? target = Scenes.FindObject(objectName);
        if (target == null)
        {
            Log.Warning($"SendMessage: no object named {objectName} for {methodName}");
            return false;
        }
        if (!target.SendMessage(methodName, value))
        {
            Log.Warning($"SendMessage {methodName} has no receiver on {objectName}");
            return false;
        }
        return true;
    }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        Quitting?.Invoke();
        foreach (Behaviour? b in _all.ToArray())
        {
            if (b != null && b.IsAlive)
            {
                Invoke(b, static x => x.OnApplicationQuit());
            }
        }
    }

    /// <summary>Tells every behaviour that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        foreach (Behaviour? b in _all.ToArray())
        {
            if (b != null && b.IsActiveAndEnabled)
            {
                try
                {
                    b.OnApplicationFocus(hasFocus);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    /// <summary>Tells every behaviour that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        foreach (Behaviour? b in _all.ToArray())
        {
            if (b != null && b.IsActiveAndEnabled)
            {
                try
                {
                    b.OnApplicationPause(paused);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    /// <summary>Runs frames until <paramref name="stop"/> says so or a quit is asked; paces the real clock.</summary>
    public void Run(Func<bool>? stop = null)
    {
        while (!QuitRequested && (stop == null || !stop()))
        {
            Step();
            WaitForNextFrame();
        }
    }

    /// <summary>Runs a number of frames.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until the clock moved on by <paramref name="seconds"/> (unscaled).</summary>
    public void RunSeconds(double seconds)
    {
        double end = TimeState.UnscaledTime + seconds - 1e-9;
        while (!QuitRequested && TimeState.UnscaledTime < end)
        {
            Step();
            WaitForNextFrame();
        }
    }

    /// <summary>
    /// The wait between two frames of a loop: the clock's pacing to the target frame rate, cut short
    /// when a result arrived since the last frame began (see <see cref="ResultArrived"/>), then, on the
    /// simulated clock, the wait for background work (see <see cref="AwaitBackgroundWork"/>).
    /// </summary>
    public void WaitForNextFrame()
    {
        Clock.Pace(TimeState.TargetFrameRate, _resultArrived);
        AwaitBackgroundWork();
    }

    /// <summary>
    /// On the simulated clock, while background work is in flight and nothing was posted, waits a
    /// little for it instead of spinning frames in which no time passes.
    /// </summary>
    public void AwaitBackgroundWork(int maxMilliseconds = 5)
    {
        if (!Clock.IsSimulated || BackgroundWork == 0)
        {
            return;
        }
        _wake.Reset();
        if (_posted.IsEmpty && BackgroundWork > 0)
        {
            _wake.Wait(maxMilliseconds);
        }
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("a frame is already running");
        }
        t_current = this;
        _inFrame = true;
        // A result that arrives from here on may be taken only by the next frame, which then starts at once.
        _resultArrived.Reset();
        try
        {
            AdvanceClock();
            // What finished on other threads since the last frame ended (a web response, a worker's
            // result) is seen by this frame's updates and tasks, not one frame later.
            DrainPosted();
            RunSystems(FramePhase.Input);
            RunPendingStarts();
            RunFixedSteps();
            RunUpdates(_update, UpdateKind.Update);
            Tasks.RunFramePoint();
            RunUpdates(_lateUpdate, UpdateKind.LateUpdate);
            RunSystems(FramePhase.Tweens);
            RunSystems(FramePhase.Render);
            Tasks.RunEndOfFrame();
            RunSystems(FramePhase.EndOfFrame);
            RunDestruction();
            Scenes.RunPendingLoads();
            DrainPosted();
            CompactLists();
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void AdvanceClock()
    {
        TimeState ts = TimeState;
        // Simulated time waits for background work in flight: it would otherwise run ahead of it by
        // however much the machine happens to be loaded.
        double delta = Clock.IsSimulated && BackgroundWork > 0 ? 0 : Clock.NextFrame();
        if (FrameCount == 0 && !Clock.IsSimulated)
        {
            // The first real frame has no previous one to measure against.
            delta = Math.Min(delta, 1.0 / Math.Max(1, ts.TargetFrameRate));
        }
        // The clocks sum doubles: float deltas would put them behind the clock by their rounding,
        // and a float sum stops advancing by small deltas after hours.
        double unscaled = Math.Min(delta, ts.MaximumDeltaTime);
        FrameCount++;
        ts.UnscaledDeltaTime = (float)unscaled;
        ts.UnscaledTime += unscaled;
        _scaledDelta = unscaled * ts.TimeScale;
        ts.DeltaTime = (float)_scaledDelta;
        ts.Time += _scaledDelta;
        ts.RealtimeSinceStartup = Clock.Now;
    }

    // The fixed step as the decimal number it was set to: 0.02f is 0.0199999996 as a double, which
    // summed over a session would put fixed time behind the frame clock.
    private double FixedStepSeconds()
    {
        float f = TimeState.FixedDeltaTime;
        if (f != _fixedStepOf)
        {
            _fixedStepOf = f;
            _fixedStepSeconds = double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        }
        return _fixedStepSeconds;
    }

    private void RunSystems(FramePhase phase)
    {
        List<Action> list = _systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }
        // Starts may make further behaviours; those start next frame.
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (Behaviour b in _startBatch)
        {
            b.StartPending = false;
            if (!b.IsActiveAndEnabled || b.Started)
            {
                continue;
            }
            b.Started = true;
            Invoke(b, static x => x.Start());
            if (b.IsActiveAndEnabled)
            {
                AddToUpdateLists(b);
            }
        }
        _startBatch.Clear();
    }

    private void RunFixedSteps()
    {
        TimeState ts = TimeState;
        _fixedAccumulator += _scaledDelta;
        double step = FixedStepSeconds();
        int steps = 0;
        while (_fixedAccumulator >= step - 1e-7)
        {
            if (steps >= ts.MaximumFixedStepsPerFrame)
            {
                // Too far behind: drop the rest rather than spiral.
                _fixedAccumulator = 0;
                break;
            }
            _fixedAccumulator -= step;
            ts.FixedTime += step;
            steps++;
            ts.InFixedStep = true;
            try
            {
                RunUpdates(_fixedUpdate, UpdateKind.FixedUpdate);
                RunSystems(FramePhase.FixedStep);
                Tasks.RunFixedPoint();
            }
            finally
            {
                ts.InFixedStep = false;
            }
        }
    }

    /// <summary>Which of a behaviour's per-frame methods a pass over its list calls.</summary>
    private enum UpdateKind
    {
        Update,
        LateUpdate,
        FixedUpdate,
    }

    private void RunUpdates(List<Behaviour?> list, UpdateKind kind)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = list[i];
            if (b == null)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case UpdateKind.Update:
                        b.Update();
                        break;
                    case UpdateKind.LateUpdate:
                        b.LateUpdate();
                        break;
                    default:
                        b.FixedUpdate();
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void RunDestruction()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = TimeState.Time;
            // Due ones are queued latest-scheduled first; the rest keep their order.
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].At <= now)
                {
                    Queue(_delayedDestroy[i].Obj);
                }
            }
            int kept = 0;
            for (int i = 0; i < _delayedDestroy.Count; i++)
            {
                if (_delayedDestroy[i].At > now)
                {
                    _delayedDestroy[kept++] = _delayedDestroy[i];
                }
            }
            _delayedDestroy.RemoveRange(kept, _delayedDestroy.Count - kept);
        }
        if (_destroyQueue.Count == 0)
        {
            return;
        }
        DestroyingBatch = true;
        try
        {
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                EngineObject.DestroyImmediate(_destroyQueue[i]);
            }
        }
        finally
        {
            DestroyingBatch = false;
            _destroyQueue.Clear();
            foreach (Transform parent in _compactParents)
            {
                parent.RemoveDetachedChildren();
            }
            foreach (Scene scene in _compactScenes)
            {
                scene.RemoveDestroyedRoots();
            }
            _compactParents.Clear();
            _compactScenes.Clear();
        }
    }

    /// <summary>True while the end-of-frame destruction runs: the objects it destroys leave their lists in one pass afterwards.</summary>
    internal bool DestroyingBatch { get; private set; }

    internal void CompactLater(Transform parent) => _compactParents.Add(parent);

    internal void CompactLater(Scene scene)
    {
        if (!_compactScenes.Contains(scene))
        {
            _compactScenes.Add(scene);
        }
    }

    private void Queue(EngineObject obj)
    {
        if (!obj.DestroyQueued)
        {
            obj.DestroyQueued = true;
            _destroyQueue.Add(obj);
        }
    }

    private void DrainPosted()
    {
        // Work posted while draining runs next frame, so one busy poster cannot starve the loop.
        int count = _posted.Count;
        for (int i = 0; i < count && _posted.TryDequeue(out Action? work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, TimeState.Time + delay));
        }
        else
        {
            Queue(obj);
        }
    }

    /// <summary>Runs a lifecycle callback, logging (not throwing) its exception.</summary>
    internal static void Invoke(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void Register(Behaviour b)
    {
        if (b.RegisteredWith == this)
        {
            return;
        }
        b.RegisteredWith = this;
        b.AllSlot = _all.Count;
        _all.Add(b);
        if (b.Started)
        {
            AddToUpdateLists(b);
        }
        else if (!b.StartPending)
        {
            b.StartPending = true;
            _pendingStart.Add(b);
        }
    }

    internal void Unregister(Behaviour b)
    {
        if (b.RegisteredWith != this)
        {
            return;
        }
        b.RegisteredWith = null;
        Clear(_all, ref b.AllSlot, b);
        Clear(_update, ref b.UpdateSlot, b);
        Clear(_lateUpdate, ref b.LateUpdateSlot, b);
        Clear(_fixedUpdate, ref b.FixedUpdateSlot, b);
    }

    private void Clear(List<Behaviour?> list, ref int slot, Behaviour b)
    {
        if (slot >= 0 && slot < list.Count && list[slot] == b)
        {
            list[slot] = null;
            _holes++;
        }
        slot = -1;
    }

    private void AddToUpdateLists(Behaviour b)
    {
        if (b.Traits.HasUpdate && b.UpdateSlot < 0)
        {
            b.UpdateSlot = _update.Count;
            _update.Add(b);
        }
        if (b.Traits.HasLateUpdate && b.LateUpdateSlot < 0)
        {
            b.LateUpdateSlot = _lateUpdate.Count;
            _lateUpdate.Add(b);
        }
        if (b.Traits.HasFixedUpdate && b.FixedUpdateSlot < 0)
        {
            b.FixedUpdateSlot = _fixedUpdate.Count;
            _fixedUpdate.Add(b);
        }
    }

    private void CompactLists()
    {
        if (_holes < 256 && _holes * 4 < _all.Count)
        {
            return;
        }
        Compact(_all, static b => ref b.AllSlot);
        Compact(_update, static b => ref b.UpdateSlot);
        Compact(_lateUpdate, static b => ref b.LateUpdateSlot);
        Compact(_fixedUpdate, static b => ref b.FixedUpdateSlot);
        _holes = 0;
    }

    private delegate ref int SlotOf(Behaviour b);

    private static void Compact(List<Behaviour?> list, SlotOf slot)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            Behaviour? b = list[read];
            if (b != null)
            {
                slot(b) = write;
                list[write++] = b;
            }
        }
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>Destroys every object and stops the player.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        t_current = this;
        Scenes.DestroyAll();
        App.IsPlaying = false;
        _wake.Set();
        _resultArrived.Set();
        if (t_current == this)
        {
            t_current = null;
        }
    }
}
