using Blocktown.Platform;
using EngineTime = Blocktown.Platform.Time;

namespace Packages.TimeManagement;

/// <summary>
/// One persistent dispatcher for plain objects that want a call every frame, every physics step or after
/// all frame updates. Objects are grouped by hash code; keys are dispatched in the order they were first
/// added, and objects within a key in the order they registered. The manager's own time scale starts at
/// 0, layered on the engine's. With <see cref="updatePhysics"/> on, the manager also steps the physics
/// world once per frame, at its start and before each after-frame dispatch.
/// </summary>
public sealed class TimeManager : Behaviour
{
    static TimeManager? _instance;
    static Action? UpdateCallback;

    /// <summary>Called once per frame after the late updatables.</summary>
    public static event Action? LateUpdateCallback;

    float timeScale;
    float deltaTime;
    /// <summary>Step the physics simulation from the manager (set by the content).</summary>
    internal bool updatePhysics;
    readonly KeyedUpdatables<IUpdatable> updatables = new();
    readonly KeyedUpdatables<IFixedUpdatable> fixedUpdatables = new();
    readonly KeyedUpdatables<ILateUpdatable> lateUpdatables = new();

    static TimeManager() => Engine.AddModule(new ForgetOnReset());

    /// <summary>The live manager: the recorded one, else one found in the scene, else a new one.</summary>
    public static TimeManager Instance
    {
        get
        {
            if (_instance) return _instance!;
            var found = Objects.FindFirst<TimeManager>();
            if (found != null) { _instance = found; return found; }
            var made = new SceneObject(nameof(TimeManager)).AddComponent<TimeManager>();
            // Inside a scene build the component's creation is deferred; record it now so a second call
            // before the build ends does not make another.
            if (!_instance) _instance = made;
            return _instance!;
        }
    }

    public override void OnCreate()
    {
        if (_instance && !ReferenceEquals(_instance, this))
        {
            // The callback lists are shared, so a copy must not dispatch even for the rest of this frame.
            Enabled = false;
            Objects.Destroy(Owner);
            return;
        }
        _instance = this;
        Scenes.KeepAcrossLoads(Owner);
    }

    // ---- registration ---------------------------------------------------------------------------

    public static void AddUpdatable(IUpdatable updatable) => Instance.updatables.Add(updatable);

    public static void RemoveUpdatable(IUpdatable updatable) => Instance.updatables.Remove(updatable);

    public static void AddFixedUpdatable(IFixedUpdatable updatable) => Instance.fixedUpdatables.Add(updatable);

    public static void RemoveFixedUpdatable(IFixedUpdatable updatable) => Instance.fixedUpdatables.Remove(updatable);

    public static void AddLateUpdatable(ILateUpdatable updatable) => Instance.lateUpdatables.Add(updatable);

    public static void RemoveLateUpdatable(ILateUpdatable updatable) => Instance.lateUpdatables.Remove(updatable);

    /// <summary>
    /// Add a per-frame callback, run after the updatables. Unless <paramref name="allowDoubling"/>, a
    /// callback with the same target and method as one already added is ignored.
    /// </summary>
    public static void AddUpdateCallback(Action action, bool allowDoubling = false)
    {
        if (!Instance) return;
        if (!allowDoubling && UpdateCallback != null)
        {
            foreach (var d in UpdateCallback.GetInvocationList())
                if (ReferenceEquals(d.Target, action.Target) && d.Method == action.Method) return;
        }
        UpdateCallback += action;
    }

    /// <summary>Remove the last added callback with the same target and method (nothing if there is none).</summary>
    public static void RemoveUpdateCallback(Action action)
    {
        if (!Instance) return;
        UpdateCallback -= action;
    }

    // ---- time -----------------------------------------------------------------------------------

    /// <summary>The manager's own time scale; it does not change the engine's. Starts at 0.</summary>
    public static float TimeScale
    {
        get => Instance.timeScale;
        set => Instance.timeScale = value;
    }

    /// <summary>The frame time recorded at the last dispatch × <see cref="TimeScale"/>.</summary>
    public static float DeltaTime
    {
        get
        {
            var m = Instance;
            return m.deltaTime * m.timeScale;
        }
    }

    /// <summary>The engine's scaled time since start × <see cref="TimeScale"/>.</summary>
    public static float Time => EngineTime.SinceStart * Instance.timeScale;

    // ---- dispatch -------------------------------------------------------------------------------

    public override void OnStart()
    {
        if (updatePhysics && ReferenceEquals(_instance, this)) UpdatePhysics();
    }

    public override void OnFrame()
    {
        if (!ReferenceEquals(_instance, this)) return;
        deltaTime = EngineTime.Delta;
        Dispatch<IUpdatable, FrameCall>(updatables);
        UpdateCallback?.Invoke();
    }

    public override void OnPhysicsStep()
    {
        if (!ReferenceEquals(_instance, this)) return;
        deltaTime = EngineTime.Delta;
        Dispatch<IFixedUpdatable, PhysicsCall>(fixedUpdatables);
    }

    public override void OnAfterFrame()
    {
        if (!ReferenceEquals(_instance, this)) return;
        if (updatePhysics) UpdatePhysics();
        deltaTime = EngineTime.Delta;
        Dispatch<ILateUpdatable, LateCall>(lateUpdatables);
        LateUpdateCallback?.Invoke();
    }

    void UpdatePhysics()
    {
        deltaTime = EngineTime.UnscaledDelta;
        Physics.SyncTransforms();
        Physics.Simulate(EngineTime.FrameDelta);
    }

    // PERF: runs for every registered object each frame; indexed loops that re-read the counts (so
    // additions during the pass are called in it), a struct caller the JIT inlines, no allocation.
    static void Dispatch<T, TCall>(KeyedUpdatables<T> set) where T : class where TCall : struct, ICall<T>
    {
        var lists = set.Lists;
        for (int k = 0; k < lists.Count; k++)
        {
            var list = lists[k];
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                try
                {
                    default(TCall).Call(item);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    // The failing object may have changed its own list before throwing; take out that
                    // object, not whatever now sits at its old position.
                    if (i < list.Count && ReferenceEquals(list[i], item)) list.RemoveAt(i);
                    else list.Remove(item);
                    return;
                }
            }
        }
    }

    interface ICall<in T>
    {
        void Call(T item);
    }

    readonly struct FrameCall : ICall<IUpdatable>
    {
        public void Call(IUpdatable item) => item.OnUpdate();
    }

    readonly struct PhysicsCall : ICall<IFixedUpdatable>
    {
        public void Call(IFixedUpdatable item) => item.OnFixedUpdate();
    }

    readonly struct LateCall : ICall<ILateUpdatable>
    {
        public void Call(ILateUpdatable item) => item.OnLateUpdate();
    }

    // The callback lists are static and would otherwise carry one test's callbacks into the next.
    sealed class ForgetOnReset : EngineModule
    {
        public override void Reset()
        {
            _instance = null;
            UpdateCallback = null;
            LateUpdateCallback = null;
        }
    }
}
