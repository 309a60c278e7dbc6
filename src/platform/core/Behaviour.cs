using System.Collections;
using System.Reflection;

namespace Blocktown.Platform;

[Flags]
internal enum Hooks
{
    None = 0,
    Create = 1, Enable = 2, Start = 4, PhysicsStep = 8, Frame = 16, AfterFrame = 32, Interface = 64,
    Disable = 128, Destroy = 256,
    /// <summary>Overrides OnTriggerStay: only objects with such a behaviour are sent stay messages.</summary>
    TriggerStay = 512,
}

/// <summary>
/// A component with an enabled flag and the engine's lifecycle hooks. A behaviour runs while it is
/// enabled and its object is active in the hierarchy; a stopped behaviour gets no calls.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool running;       // enabled, active in hierarchy, created
    internal bool queuedStart;
    internal bool deferred;     // built inside BeginBuild/EndBuild, not created yet
    internal Hooks hooks;

    /// <summary>The enabled flag. Disabling stops the hooks of this behaviour only.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Owner.IsAlive) Engine.UpdateRunning(this);
        }
    }

    internal override void RestoreForReuse(Component built)
    {
        base.RestoreForReuse(built);
        enabled = ((Behaviour)built).enabled;
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => running;

    public virtual void OnCreate() { }
    public virtual void OnEnable() { }
    public virtual void OnStart() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnFrame() { }
    public virtual void OnAfterFrame() { }
    public virtual void OnInterface() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>Trigger contacts, called by the physics world. Stay is reported once per physics step.</summary>
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    /// <summary>A solid contact begins.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>
    /// Runs the routine on <paramref name="reuse"/> when that is a handle of this behaviour's that has ended,
    /// instead of making a new handle (a routine started again and again, such as a shot, then allocates
    /// nothing for its handle); otherwise as <see cref="StartRoutine(IEnumerator)"/>. Reuse only a handle
    /// no other routine still waits on: it would wait for the new run.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse) => Routines.Start(this, routine, reuse);

    /// <summary>
    /// A handle of this behaviour's that has not run (it reads as ended), for <see cref="StartRoutine(IEnumerator, Routine?)"/>:
    /// made in a constructor, it is there from the build, so a pooled tree reserved at a level's build
    /// allocates no handle even on its first run in play (keep it in a <see cref="KeptOnReuseAttribute"/> field).
    /// </summary>
    public Routine RoutineHandle() => Routine.Ended(this);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Routines.StopAll(this);

    // Which hooks a type overrides, computed once per type so the loop skips the empty ones.
    static readonly Dictionary<Type, Hooks> hookCache = new();

    internal static Hooks HooksOf(Type t)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(t, out var h)) return h;
            h = Hooks.None;
            Check(t, nameof(OnCreate), Hooks.Create, ref h);
            Check(t, nameof(OnEnable), Hooks.Enable, ref h);
            Check(t, nameof(OnStart), Hooks.Start, ref h);
            Check(t, nameof(OnPhysicsStep), Hooks.PhysicsStep, ref h);
            Check(t, nameof(OnFrame), Hooks.Frame, ref h);
            Check(t, nameof(OnAfterFrame), Hooks.AfterFrame, ref h);
            Check(t, nameof(OnInterface), Hooks.Interface, ref h);
            Check(t, nameof(OnDisable), Hooks.Disable, ref h);
            Check(t, nameof(OnDestroy), Hooks.Destroy, ref h);
            Check(t, nameof(OnTriggerStay), Hooks.TriggerStay, ref h, typeof(Collider));
            hookCache[t] = h;
            return h;
        }
    }

    static void Check(Type t, string name, Hooks flag, ref Hooks h, params Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, parameters);
        if (m != null && m.DeclaringType != typeof(Behaviour)) h |= flag;
    }
}
