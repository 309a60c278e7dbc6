using System.Diagnostics;

namespace Blocktown.Platform;

/// <summary>
/// The object registry and lifecycle driver. Every live scene object and behaviour is listed here in
/// creation order; hooks are called in that order. Not thread-safe: everything runs on the main thread.
/// </summary>
public static class Engine
{
    internal static readonly List<SceneObject> objects = new();
    internal static readonly List<Behaviour> behaviours = new();
    static readonly List<Behaviour> pendingStart = new();
    // Room for a fight's worth at once (bots, rag dolls, effects and their timed ends), so play does not grow them.
    static readonly List<object> destroyQueue = new(256);
    static readonly List<(SceneObject obj, float at)> timedDestroys = new(512);
    static readonly List<EngineModule> modules = new();
    static readonly Stack<List<Component>> buildPool = new();
    static List<Component>? building;
    static int buildDepth;
    static int creationCounter;
    static bool compactObjects, compactBehaviours;

    /// <summary>The data folder: stored settings, the log, screenshots. Null when running without one.</summary>
    public static string? DataDir { get; private set; }

    public static IReadOnlyList<EngineModule> Modules => modules;

    /// <summary>Set by a windowed backend: it draws the cameras and runs the interface pass itself.</summary>
    public static IFrameDrawer? Drawer { get; set; }

    public static int ObjectCount => objects.Count;
    public static int BehaviourCount => behaviours.Count;

    /// <summary>Prepare a fresh engine: no objects, time at zero, the store opened from the data folder.</summary>
    public static void Initialize(string? dataDir, bool logToStandardError = true)
    {
        Reset();
        DataDir = dataDir;
        Log.ToStandardError = logToStandardError;
        if (dataDir != null) Log.OpenFile(dataDir);
        Store.Open(dataDir);
        OptionsFile.Open(dataDir);
        Scenes.StartEmpty();
    }

    /// <summary>Flush the store and close the log (at exit, or at the end of a test).</summary>
    public static void Shutdown()
    {
        foreach (var m in modules) SafeModule(m, static x => x.Shutdown());
        Store.Close();
        OptionsFile.Flush();
        Log.CloseFile();
    }

    /// <summary>Drop every object without running its hooks, and put time back to zero.</summary>
    public static void Reset()
    {
        foreach (var o in objects) o.alive = false;
        foreach (var b in behaviours) { b.destroyed = true; b.running = false; }
        objects.Clear();
        behaviours.Clear();
        pendingStart.Clear();
        destroyQueue.Clear();
        timedDestroys.Clear();
        DropParked();
        building = null;
        buildDepth = 0;
        creationCounter = 0;
        Routines.Clear();
        Time.Reset();
        FrameLoop.Reset();
        Scenes.ResetPending();
        foreach (var m in modules) SafeModule(m, static x => x.Reset());
    }

    public static void AddModule(EngineModule module)
    {
        if (modules.Contains(module)) return;
        modules.Add(module);
        modules.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public static T? GetModule<T>() where T : EngineModule
    {
        foreach (var m in modules)
            if (m is T t) return t;
        return null;
    }

    public static void RemoveModule(EngineModule module) => modules.Remove(module);

    // ---- registration and activation --------------------------------------------------------

    internal static void Register(SceneObject o)
    {
        o.creationIndex = creationCounter++;
        o.activeInHierarchy = true;
        objects.Add(o);
    }

    internal static void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.hooks = Behaviour.HooksOf(b.GetType());
        if ((b.hooks & Hooks.TriggerStay) != 0) b.Owner.stayListeners++;
        behaviours.Add(b);
        if (building != null) { building.Add(c); b.deferred = true; return; }
        UpdateRunning(b);
    }

    /// <summary>
    /// Objects built between BeginBuild and EndBuild get their OnCreate and OnEnable only at EndBuild, so
    /// a builder can set fields and poses first (templates and scene builders use this).
    /// </summary>
    public static void BeginBuild()
    {
        if (buildDepth++ == 0) building = buildPool.Count > 0 ? buildPool.Pop() : new List<Component>();
    }

    public static void EndBuild()
    {
        if (buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild");
        if (--buildDepth > 0) return;
        var list = building!;
        building = null;
        foreach (var c in list)
            if (c is Behaviour b) b.deferred = false;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.IsAlive) UpdateRunning(b);
        list.Clear();
        buildPool.Push(list);
    }

    internal static void UpdateRunning(Behaviour b)
    {
        if (b.deferred || b.destroyed) return;
        var o = b.Owner;
        bool active = o.alive && o.activeInHierarchy;
        if (!b.created)
        {
            if (!active) return;
            b.created = true;
            if ((b.hooks & Hooks.Create) != 0) Call(b, Hooks.Create);
            if (b.destroyed || !o.alive) return;
            active = o.activeInHierarchy;
        }
        bool run = active && b.Enabled;
        if (run == b.running) return;
        b.running = run;
        if (run)
        {
            if (!b.started && !b.queuedStart) { b.queuedStart = true; pendingStart.Add(b); }
            if ((b.hooks & Hooks.Enable) != 0) Call(b, Hooks.Enable);
        }
        else if ((b.hooks & Hooks.Disable) != 0) Call(b, Hooks.Disable);
    }

    static readonly List<SceneObject> activationWork = new();

    internal static void RefreshActive(SceneObject root)
    {
        bool now = root.alive && root.ActiveSelf && root.ParentActive;
        if (now == root.activeInHierarchy) return;
        // Set the whole subtree's flags first so hooks see a consistent hierarchy, then call them.
        int start = activationWork.Count;
        Collect(root, now, activationWork);
        int end = activationWork.Count;
        for (int i = start; i < end; i++)
        {
            var o = activationWork[i];
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Behaviour b) UpdateRunning(b);
        }
        activationWork.RemoveRange(start, end - start);
    }

    static void Collect(SceneObject o, bool parentActive, List<SceneObject> into)
    {
        bool now = o.alive && o.ActiveSelf && parentActive;
        if (now == o.activeInHierarchy) return;
        o.activeInHierarchy = now;
        into.Add(o);
        // PERF: by index; a foreach over the read-only list would box an enumerator on every show and hide.
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).Owner, now, into);
    }

    // ---- the frame's stages ---------------------------------------------------------------------

    internal static void RunStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.queuedStart = false;
            if (!b.running || b.started || b.destroyed) continue;
            b.started = true;
            if ((b.hooks & Hooks.Start) != 0) Call(b, Hooks.Start);
        }
        pendingStart.Clear();
    }

    internal static void RunHook(Hooks hook)
    {
        // PERF: plain indexed loop over the creation-ordered list; behaviours added during the pass
        // are not started yet, so they are skipped until their first frame.
        var list = behaviours;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if ((b.hooks & hook) == 0 || !b.running || !b.started) continue;
            Call(b, hook);
        }
    }

    internal static void Call(Behaviour b, Hooks hook)
    {
        long probe = AllocationProbe.Begin();
        try
        {
            switch (hook)
            {
                case Hooks.Create: b.OnCreate(); break;
                case Hooks.Enable: b.OnEnable(); break;
                case Hooks.Start: b.OnStart(); break;
                case Hooks.PhysicsStep: b.OnPhysicsStep(); break;
                case Hooks.Frame: b.OnFrame(); break;
                case Hooks.AfterFrame: b.OnAfterFrame(); break;
                case Hooks.Interface: b.OnInterface(); break;
                case Hooks.Disable: b.OnDisable(); break;
                case Hooks.Destroy: b.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            ReportException(ex, b, HookName(hook));
        }
        AllocationProbe.End(probe, HookName(hook), b.GetType());
    }

    static string HookName(Hooks h) => h switch
    {
        Hooks.Create => "OnCreate", Hooks.Enable => "OnEnable", Hooks.Start => "OnStart",
        Hooks.PhysicsStep => "OnPhysicsStep", Hooks.Frame => "OnFrame", Hooks.AfterFrame => "OnAfterFrame",
        Hooks.Interface => "OnInterface", Hooks.Disable => "OnDisable", Hooks.Destroy => "OnDestroy", _ => h.ToString(),
    };

    /// <summary>Log an exception thrown by a component's code, naming its object; the loop goes on.</summary>
    public static void ReportException(Exception ex, Component? c, string where)
    {
        string who = c == null ? "?" : $"{c.GetType().Name} on '{SafeName(c)}'";
        Log.Error($"exception in {where} of {who}: {ex}");
    }

    static string SafeName(Component c)
    {
        try { return c.Owner.Name; } catch (InvalidOperationException) { return "?"; }
    }

    /// <summary>
    /// Run the interface pass: OnInterface of every running behaviour, then the modules' overlays, which
    /// draw over everything the game drew (a full-screen card that must not be covered).
    /// </summary>
    public static void RunInterfacePass()
    {
        RunHook(Hooks.Interface);
        for (int i = 0; i < modules.Count; i++)
        {
            try { modules[i].DrawOverlay(); }
            catch (Exception ex) { Log.Error($"exception in the overlay of engine module {modules[i].GetType().Name}: {ex}"); }
        }
    }

    internal static void ModulesBeginFrame()
    {
        foreach (var m in modules) SafeModule(m, static x => x.BeginFrame());
    }

    internal static void ModulesPhysicsStep(float dt)
    {
        for (int i = 0; i < modules.Count; i++)
        {
            long probe = AllocationProbe.Begin();
            try { modules[i].PhysicsStep(dt); }
            catch (Exception ex) { Log.Error($"exception in the physics step of {modules[i].GetType().Name}: {ex}"); }
            AllocationProbe.End(probe, "PhysicsStep", modules[i].GetType());
        }
    }

    internal static void ModulesEndFrame()
    {
        foreach (var m in modules) SafeModule(m, static x => x.EndFrame());
    }

    internal static void ModulesSceneUnloading(Scene s)
    {
        foreach (var m in modules)
        {
            try { m.SceneUnloading(s); }
            catch (Exception ex) { Log.Error($"exception in {m.GetType().Name}.SceneUnloading: {ex}"); }
        }
    }

    internal static void ModulesSceneLoaded(Scene s)
    {
        foreach (var m in modules)
        {
            try { m.SceneLoaded(s); }
            catch (Exception ex) { Log.Error($"exception in {m.GetType().Name}.SceneLoaded: {ex}"); }
        }
    }

    static void SafeModule(EngineModule m, Action<EngineModule> a)
    {
        long probe = AllocationProbe.Begin();
        try { a(m); }
        catch (Exception ex) { Log.Error($"exception in engine module {m.GetType().Name}: {ex}"); }
        AllocationProbe.End(probe, "module", m.GetType());
    }

    // ---- destruction --------------------------------------------------------------------------

    internal static void RequestDestroy(SceneObject o)
    {
        if (!o.alive || o.destroyRequested) return;
        o.destroyRequested = true;
        destroyQueue.Add(o);
    }

    internal static void RequestDestroy(Component c)
    {
        if (c.destroyed || c.destroyRequested) return;
        c.destroyRequested = true;
        destroyQueue.Add(c);
    }

    internal static void RequestDestroy(SceneObject o, float delay)
    {
        if (delay <= 0f) { RequestDestroy(o); return; }
        timedDestroys.Add((o, Time.SinceStart + delay));
    }

    /// <summary>Seconds until the object's timed destroy, or -1 when it has none.</summary>
    internal static float TimedDestroyDelay(SceneObject o)
    {
        for (int i = 0; i < timedDestroys.Count; i++)
            if (timedDestroys[i].obj == o) return MathF.Max(0f, timedDestroys[i].at - Time.SinceStart);
        return -1f;
    }

    internal static void ProcessTimedDestroys()
    {
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, at) = timedDestroys[i];
            if (!o.alive) { timedDestroys.RemoveAt(i); continue; }
            if (Time.SinceStart >= at) { timedDestroys.RemoveAt(i); RequestDestroy(o); }
        }
    }

    internal static void ProcessDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o:
                    if (!Park(o)) DestroyNow(o);
                    break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
        Compact();
    }

    // Room for the biggest trees destroyed or parked at once (a bot is about 70 objects), so play grows nothing.
    static readonly List<SceneObject> destroyWork = new(512);

    /// <summary>Destroy at once: OnDisable and OnDestroy of the whole subtree, routines stopped, object gone.</summary>
    internal static void DestroyNow(SceneObject root) => DestroyNow(root, park: false);

    /// <summary>
    /// The most parked trees kept per template; more are destroyed. Enough for every walker and traffic car
    /// of a level at once.
    /// </summary>
    public const int MaxParkedPerTemplate = 64;

    /// <summary>
    /// A destroyed tree of a pooled template, still as it was built (no object or component added or removed),
    /// is parked: the same hooks run as for a destroy and it tests as gone, but its objects are kept for
    /// <see cref="TakeParked"/>. False when it must be destroyed for real.
    /// </summary>
    static bool Park(SceneObject root)
    {
        var r = root.record;
        // A tree handed out under a parent leaves it when parked (a coin placed under "Pickups").
        if (r == null || r.Objects[0] != root) return false;
        if (r.Template.parked.Count >= MaxParkedPerTemplate || !r.Intact()) return false;
        DestroyNow(root, park: true);
        // A timed destroy of a parked object must not fall on its next life.
        timedDestroys.RemoveAll(static e => !e.obj.alive);
        r.Template.parked.Push(r);
        if (!PoolRecord.WithParked.Contains(r.Template)) PoolRecord.WithParked.Add(r.Template);
        return true;
    }

    /// <summary>
    /// A parked tree of the template, put back as built and live again; its behaviours start over as a new
    /// build's do (OnCreate and OnEnable at the end of the build, OnStart before their first frame). Only
    /// inside BeginBuild/EndBuild (Objects.Instantiate).
    /// </summary>
    internal static SceneObject? TakeParked(Template t)
    {
        if (t.parked.Count == 0 || building == null) return null;
        var r = t.parked.Pop();
        r.Restore();
        var objs = r.Objects;
        for (int i = 0; i < objs.Length; i++)
        {
            var o = objs[i];
            o.alive = true;
            o.destroyRequested = false;
            o.Life++;
            Register(o);
            var parent = o.Transform.Parent;
            o.activeInHierarchy = o.ActiveSelf && (parent == null || parent.Owner.activeInHierarchy);
        }
        for (int i = 0; i < objs.Length; i++)
        {
            var comps = objs[i].Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                c.destroyed = false;
                c.destroyRequested = false;
                if (c is not Behaviour b) continue;
                b.created = b.started = b.running = false;
                b.deferred = true;
                behaviours.Add(b);
                building.Add(b);
            }
        }
        r.RestartTimedDestroys();
        return objs[0];
    }

    /// <summary>
    /// Builds trees of a pooled template and parks them at once, unborn (no hook runs, nothing enters a
    /// module), until <paramref name="count"/> are parked (at most <see cref="MaxParkedPerTemplate"/>), so
    /// the first ones handed out in play cost no build. False when the builder's tree cannot be parked
    /// (it leaves other objects beside it, or parents its root): such a tree is thrown away unstarted.
    /// </summary>
    internal static bool Reserve(Template t, int count)
    {
        if (!t.Pooled) return false;
        count = Math.Min(count, MaxParkedPerTemplate);
        while (t.parked.Count < count)
            if (!ParkUnborn(t)) return false;
        return true;
    }

    static bool ParkUnborn(Template t)
    {
        int objectsFrom = objects.Count, behavioursFrom = behaviours.Count;
        BeginBuild();
        var list = building!;
        int buildingFrom = list.Count;
        bool parked = false;
        try
        {
            var root = t.Build();
            // Only a tree that is all the builder made, and nothing else, is taken out of the lists whole.
            bool alone = root.Transform.Parent == null && root.record == null;
            PoolRecord? r = null;
            if (alone)
            {
                r = new PoolRecord(t, root);
                alone = objects.Count - objectsFrom == r.Objects.Length;
                for (int i = objectsFrom; alone && i < objects.Count; i++) alone = objects[i].record == r;
                for (int i = behavioursFrom; alone && i < behaviours.Count; i++) alone = behaviours[i].Owner.record == r;
            }
            if (alone)
            {
                var objs = r!.Objects;
                for (int i = 0; i < objs.Length; i++)
                {
                    var o = objs[i];
                    o.alive = false;
                    o.activeInHierarchy = false;
                    var comps = o.Components;
                    for (int k = 0; k < comps.Count; k++) comps[k].destroyed = true;
                }
                objects.RemoveRange(objectsFrom, objects.Count - objectsFrom);
                behaviours.RemoveRange(behavioursFrom, behaviours.Count - behavioursFrom);
                list.RemoveRange(buildingFrom, list.Count - buildingFrom);
                // The builder's timed destroy is in the record; it is set again when the tree is handed out.
                timedDestroys.RemoveAll(static e => !e.obj.alive);
                t.parked.Push(r);
                if (!PoolRecord.WithParked.Contains(t)) PoolRecord.WithParked.Add(t);
                parked = true;
            }
            else
            {
                // Gone before the build ends, so none of its hooks run.
                Log.Warning($"template \"{t.Name}\" builds a tree that cannot be parked unstarted; none reserved");
                DestroyNow(root);
            }
        }
        finally
        {
            EndBuild();
        }
        return parked;
    }

    /// <summary>Parked trees belong to the scene they were parked in: a scene change or a reset lets them go.</summary>
    static void DropParked()
    {
        var list = PoolRecord.WithParked;
        for (int i = 0; i < list.Count; i++) list[i].parked.Clear();
        list.Clear();
    }

    static void DestroyNow(SceneObject root, bool park)
    {
        if (!root.alive) return;
        int start = destroyWork.Count;
        CollectSubtree(root, destroyWork);
        int end = destroyWork.Count;
        // Hide first so OnDisable runs everywhere before any OnDestroy.
        for (int i = start; i < end; i++) destroyWork[i].alive = false;
        for (int i = start; i < end; i++)
        {
            var comps = destroyWork[i].Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Behaviour b && b.running)
                {
                    b.running = false;
                    if ((b.hooks & Hooks.Disable) != 0) Call(b, Hooks.Disable);
                }
        }
        for (int i = start; i < end; i++)
        {
            var o = destroyWork[i];
            o.activeInHierarchy = false;
            if (!park) o.record = null;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c is Behaviour b)
                {
                    if (b.created && (b.hooks & Hooks.Destroy) != 0) Call(b, Hooks.Destroy);
                    Routines.StopAll(b);
                }
                c.destroyed = true;
            }
        }
        root.Transform.Parent?.RemoveChildEntry(root.Transform);
        destroyWork.RemoveRange(start, end - start);
        compactObjects = compactBehaviours = true;
    }

    static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        // PERF: by index; a foreach over the read-only list would box an enumerator on every destroy.
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectSubtree(t.GetChild(i).Owner, into);
    }

    static void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.running)
            {
                b.running = false;
                if ((b.hooks & Hooks.Disable) != 0) Call(b, Hooks.Disable);
            }
            if (b.created && (b.hooks & Hooks.Destroy) != 0) Call(b, Hooks.Destroy);
            Routines.StopAll(b);
            compactBehaviours = true;
            if ((b.hooks & Hooks.TriggerStay) != 0) b.Owner.stayListeners--;
        }
        c.destroyed = true;
        c.Owner.RemoveComponentEntry(c);
    }

    static void Compact()
    {
        if (compactObjects) { objects.RemoveAll(static o => !o.alive); compactObjects = false; }
        if (compactBehaviours) { behaviours.RemoveAll(static b => b.destroyed); compactBehaviours = false; }
    }

    /// <summary>Destroy every object that is not kept across loads (a scene change).</summary>
    internal static void DestroySceneObjects()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.alive && o.Transform.Parent == null && !o.keepAcrossLoads) DestroyNow(o);
        }
        pendingStart.RemoveAll(static b => b.destroyed);
        timedDestroys.Clear();
        DropParked();
        Compact();
    }

    // ---- searches (active objects only) ---------------------------------------------------

    internal static SceneObject? FindByName(string name)
    {
        foreach (var o in objects)
            if (o.alive && o.activeInHierarchy && o.Name == name) return o;
        return null;
    }

    internal static SceneObject? FindByTag(string tag)
    {
        foreach (var o in objects)
            if (o.alive && o.activeInHierarchy && o.Tag == tag) return o;
        return null;
    }

    internal static void FindAllByTag(string tag, List<SceneObject> into)
    {
        foreach (var o in objects)
            if (o.alive && o.activeInHierarchy && o.Tag == tag) into.Add(o);
    }

    internal static T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var o in objects)
        {
            if (!o.alive || (!includeInactive && !o.activeInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal static void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var o in objects)
        {
            if (!o.alive || (!includeInactive && !o.activeInHierarchy)) continue;
            o.GetComponents(into);
        }
    }

    /// <summary>All live objects in creation order (a snapshot is not taken: do not create or destroy while iterating).</summary>
    public static IReadOnlyList<SceneObject> AllObjects => objects;

    internal static long Timestamp() => Stopwatch.GetTimestamp();
}
