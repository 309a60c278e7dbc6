using Blocktown.Platform;

namespace Packages.LifetimeManagement;

/// <summary>
/// A component with three explicit phases: constructed when it is created, initialized before its first
/// frame, disposed when it is destroyed. Each phase runs a hook for subclasses, raises a per-object event
/// and is reported to <see cref="Lifetime"/>. Subclasses override <see cref="Construct"/>,
/// <see cref="Initialize"/> and <see cref="Dispose"/> (calling the base first); the engine hooks that
/// drive the phases are sealed so no subclass can skip a phase by forgetting a base call.
/// </summary>
public abstract class LifetimeBehaviour : Behaviour, ILifetime
{
    bool isConstructed;
    bool isInitialized;
    bool isDisposed;
    readonly List<Action<ILifetimeConstructable>> ConstructedEvent = new();
    readonly List<Action<ILifetimeInitializable>> InitializedEvent = new();
    readonly List<Action<ILifetimeDisposable>> DisposedEvent = new();

    /// <summary>The construct hook has run.</summary>
    protected bool constructed;
    /// <summary>The initialize hook has run.</summary>
    protected bool initialized;

    public virtual event Action<ILifetimeConstructable> Constructed
    {
        add => Subscribe(ConstructedEvent, value, isConstructed, this);
        remove => ConstructedEvent.Remove(value);
    }

    public virtual void FireConstructedEvent()
    {
        isConstructed = true;
        Fire(ConstructedEvent, this);
        Lifetime.OnConstructed(this);
    }

    public virtual event Action<ILifetimeInitializable> Initialized
    {
        add => Subscribe(InitializedEvent, value, isInitialized, this);
        remove => InitializedEvent.Remove(value);
    }

    public virtual void FireInitializedEvent()
    {
        isInitialized = true;
        Fire(InitializedEvent, this);
        Lifetime.OnInitialized(this);
    }

    public virtual event Action<ILifetimeDisposable> Disposed
    {
        add => Subscribe(DisposedEvent, value, isDisposed, this);
        remove => DisposedEvent.Remove(value);
    }

    public virtual void FireDisposedEvent()
    {
        isDisposed = true;
        Fire(DisposedEvent, this);
        Lifetime.OnDisposed(this);
    }

    protected virtual void Construct() { }

    protected virtual void Initialize() { }

    protected virtual void Dispose() { }

    public sealed override void OnCreate() => ConstructStep();

    public sealed override void OnStart()
    {
        ConstructStep();
        if (initialized) return;
        Initialize();
        initialized = true;
        FireInitializedEvent();
    }

    // The event goes out before the hook so subscribers still see the object as it was while alive.
    public sealed override void OnDestroy()
    {
        FireDisposedEvent();
        Dispose();
    }

    void ConstructStep()
    {
        if (constructed) return;
        Construct();
        constructed = true;
        FireConstructedEvent();
    }

    // A late subscriber learns of an event that has already happened at once, and is not kept.
    static void Subscribe<T>(List<Action<T>> list, Action<T>? callback, bool fired, T self)
    {
        if (callback == null) return;
        if (fired) callback(self);
        else list.Add(callback);
    }

    // A failing subscriber ends the firing here: the list is kept and the registry is not told.
    static void Fire<T>(List<Action<T>> list, T self)
    {
        for (int i = 0; i < list.Count; i++) list[i](self);
        list.Clear();
    }
}
