using System.Reflection;
using Blocktown.Platform;

namespace Packages.LifetimeManagement;

/// <summary>
/// The registry that learns of every phase change of every lifetime object. It keeps one node per
/// participating type (classes implementing <see cref="ILifetimeBase"/> and the interfaces they
/// implement), callbacks per type and phase, and per type a cache of the objects that are initialized and
/// not yet disposed. One live instance, kept across scene loads; a later copy removes itself.
/// </summary>
public sealed class Lifetime : Behaviour
{
    enum Phase { Constructed, Initialized, Disposed }

    static Lifetime? _instance;

    // Run-time type information does not change while the program runs, so the scan is done once for
    // the whole program; each registry makes its own nodes from it.
    static Dictionary<Type, Type[]>? availableTypes;
    static List<Type>? collectedOrder;

    readonly Dictionary<Type, DelegateTree> delegateTrees = new();
    bool nodesMade;

    // Each walk takes its own work list, so a report raised inside a callback cannot disturb the walk
    // that called it.
    readonly Stack<List<DelegateTree>> walkLists = new();

    static readonly Type[] LifetimeInterfaces =
    {
        typeof(ILifetime), typeof(ILifetimeConstructable), typeof(ILifetimeInitializable), typeof(ILifetimeDisposable),
    };

    /// <summary>The live registry: the recorded one, else one found in the scene, else a new one.</summary>
    public static Lifetime Instance
    {
        get
        {
            if (!_instance)
            {
                var found = Objects.FindFirst<Lifetime>();
                if (found != null) _instance = found;
                else
                {
                    var made = new SceneObject(nameof(Lifetime)).AddComponent<Lifetime>();
                    // Inside a scene build the component's creation is deferred; record it now so a
                    // second call before the build ends does not make another.
                    if (!_instance) _instance = made;
                }
            }
            var live = _instance!;
            live.EnsureNodes();
            return live;
        }
    }

    public override void OnCreate()
    {
        if (_instance && !ReferenceEquals(_instance, this))
        {
            Objects.Destroy(Owner);
            return;
        }
        _instance = this;
        Scenes.KeepAcrossLoads(Owner);
        EnsureNodes();
    }

    // ---- reports from lifetime objects ------------------------------------------------------------

    public static void OnConstructed(ILifetimeConstructable obj) => Instance.Report(Phase.Constructed, obj);

    public static void OnInitialized(ILifetimeInitializable obj) => Instance.Report(Phase.Initialized, obj);

    public static void OnDisposed(ILifetimeDisposable obj) => Instance.Report(Phase.Disposed, obj);

    // ---- callbacks by type ----------------------------------------------------------------------

    public static void AddConstructedCallback<T>(Action<T> callback) where T : class =>
        Instance.NodeFor(typeof(T)).constructedDelegate.Add(Entry.Of(callback));

    public static void AddInitializedCallback<T>(Action<T> callback) where T : class =>
        Instance.NodeFor(typeof(T)).initializedDelegate.Add(Entry.Of(callback));

    public static void AddDisposedCallback<T>(Action<T> callback) where T : class =>
        Instance.NodeFor(typeof(T)).disposedDelegate.Add(Entry.Of(callback));

    public static void RemoveConstructedCallback<T>(Action<T> callback) where T : class =>
        Entry.Remove(Instance.NodeFor(typeof(T)).constructedDelegate, callback);

    public static void RemoveInitializedCallback<T>(Action<T> callback) where T : class =>
        Entry.Remove(Instance.NodeFor(typeof(T)).initializedDelegate, callback);

    public static void RemoveDisposedCallback<T>(Action<T> callback) where T : class =>
        Entry.Remove(Instance.NodeFor(typeof(T)).disposedDelegate, callback);

    /// <summary>
    /// Attach an initialized and a disposed callback for T (either may be null). With
    /// <paramref name="useCached"/>, the initialized callback is called at once for every object already
    /// cached for T, so a late subscriber learns of objects initialized before it.
    /// </summary>
    public static void AddCallbacks<T>(Action<T>? initialized, Action<T>? disposed, bool useCached) where T : class
    {
        var node = Instance.NodeFor(typeof(T));
        if (initialized != null) node.initializedDelegate.Add(Entry.Of(initialized));
        if (disposed != null) node.disposedDelegate.Add(Entry.Of(disposed));
        if (!useCached || initialized == null) return;
        var cached = GetCachedList<T>();
        // Below an interface an object can be listed once per path that reaches its class; a late
        // subscriber still learns of each object once, as an early one would have.
        var told = new HashSet<T>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < cached.Count; i++)
        {
            var o = cached[i];
            if (IsPresent(o) && told.Add(o)) initialized(o);
        }
    }

    public static void RemoveCallbacks<T>(Action<T>? initialized, Action<T>? disposed) where T : class
    {
        var node = Instance.NodeFor(typeof(T));
        if (initialized != null) Entry.Remove(node.initializedDelegate, initialized);
        if (disposed != null) Entry.Remove(node.disposedDelegate, disposed);
    }

    // ---- cached objects -------------------------------------------------------------------------

    /// <summary>One initialized, not yet disposed object of T or of a type below T; null when there is none.</summary>
    public static T? GetCached<T>() where T : class
    {
        var reg = Instance;
        var node = reg.NodeFor(typeof(T));
        if (node.cache.Count > 0) return (T)node.cache[0];
        var work = reg.RentWalkList();
        try
        {
            work.AddRange(node.childs);
            for (int head = 0; head < work.Count; head++)
            {
                var n = work[head];
                if (n.cache.Count > 0) return (T)n.cache[0];
                work.AddRange(n.childs);
            }
            return null;
        }
        finally
        {
            reg.ReturnWalkList(work);
        }
    }

    /// <summary>
    /// A new list of the cached objects of T, then of each type below T in breadth-first order. Below an
    /// interface a class can be reached on several paths (directly and through its base classes and
    /// derived interfaces); its objects are then listed once per path.
    /// </summary>
    public static List<T> GetCachedList<T>() where T : class
    {
        var list = new List<T>();
        GetCachedList(list);
        return list;
    }

    /// <summary>The same objects as <see cref="GetCachedList{T}()"/>, appended to <paramref name="list"/>.</summary>
    public static void GetCachedList<T>(List<T> list) where T : class
    {
        var reg = Instance;
        var node = reg.NodeFor(typeof(T));
        AppendCache(node, list);
        var work = reg.RentWalkList();
        try
        {
            work.AddRange(node.childs);
            for (int head = 0; head < work.Count; head++)
            {
                var n = work[head];
                work.AddRange(n.childs);
                AppendCache(n, list);
            }
        }
        finally
        {
            reg.ReturnWalkList(work);
        }
    }

    static void AppendCache<T>(DelegateTree node, List<T> into) where T : class
    {
        var c = node.cache;
        for (int i = 0; i < c.Count; i++) into.Add((T)c[i]);
    }

    static bool IsPresent(object? o) => o is not null && (o is not Component c || c.IsAlive);

    // ---- the type set and the nodes ---------------------------------------------------------------

    Type[]? GetRequiredTypes(Type type)
    {
        BuildTypeSet();
        return availableTypes!.TryGetValue(type, out var t) ? t : null;
    }

    void EnsureNodes()
    {
        if (nodesMade) return;
        nodesMade = true;
        BuildTypeSet();
        foreach (var t in collectedOrder!)
            if (GetRequiredTypes(t) != null) MakeNode(t);
    }

    static void BuildTypeSet()
    {
        if (availableTypes != null) return;
        var collected = new List<Type>();
        var seen = new HashSet<Type>();
        var ours = typeof(ILifetimeBase).Assembly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Only our assembly and those that reference it can hold types implementing our interfaces.
            if (asm != ours && !References(asm, ours)) continue;
            foreach (var t in TypesOf(asm))
            {
                if (t.ContainsGenericParameters) continue;
                var ifaces = t.GetInterfaces();
                if (!Helper.Contains(ifaces, LifetimeInterfaces)) continue;
                if (seen.Add(t)) collected.Add(t);
                foreach (var i in ifaces)
                    if (seen.Add(i)) collected.Add(i);
            }
        }

        var map = new Dictionary<Type, Type[]>();
        var related = new List<Type>();
        foreach (var t in collected)
        {
            if (map.ContainsKey(t)) continue;
            related.Clear();
            if (t.IsInterface)
            {
                foreach (var other in collected)
                    if (other != t && t.IsAssignableFrom(other)) related.Add(other);
            }
            else
            {
                related.Add(t);
                foreach (var other in collected)
                    if (other.IsSubclassOf(t)) related.Add(other);
            }
            map[t] = related.ToArray();
        }
        collectedOrder = collected;
        availableTypes = map;
    }

    static bool References(Assembly asm, Assembly target)
    {
        var name = target.GetName().Name;
        try
        {
            foreach (var r in asm.GetReferencedAssemblies())
                if (r.Name == name) return true;
        }
        catch (NotSupportedException) { }
        return false;
    }

    static Type[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex)
        {
            var ok = new List<Type>();
            foreach (var t in ex.Types)
                if (t != null) ok.Add(t);
            return ok.ToArray();
        }
    }

    DelegateTree? MakeNode(Type type)
    {
        if (!type.IsInterface && !typeof(ILifetimeBase).IsAssignableFrom(type)) return null;
        if (delegateTrees.TryGetValue(type, out var existing)) return existing;
        var node = new DelegateTree(type);
        delegateTrees[type] = node;
        var baseType = type.BaseType;
        if (baseType != null && MakeNode(baseType) is { } baseNode) baseNode.childs.Add(node);
        foreach (var i in type.GetInterfaces())
        {
            var inode = MakeNode(i)!;
            inode.childs.Add(node);
            node.interfaces.Add(inode);
        }
        return node;
    }

    // A participating type the scan did not see (a closed generic, an assembly loaded later) gets its
    // node on first use by the same rules; a class outside lifetime management has none.
    DelegateTree NodeFor(Type type) =>
        MakeNode(type) ?? throw new ArgumentException($"{type.Name} does not take part in lifetime management (it does not implement {nameof(ILifetimeBase)})");

    // ---- reporting ----------------------------------------------------------------------------

    void Report(Phase phase, object obj)
    {
        var node = NodeFor(obj.GetType());
        if (phase == Phase.Initialized) node.cache.Add(obj);
        else if (phase == Phase.Disposed) node.cache.Remove(obj);

        node.Invoke(phase, obj);

        // Nodes below the object's own class are its subclasses; their callbacks are declared for types the
        // object is not, so they are skipped rather than handed the wrong type.
        var work = RentWalkList();
        try
        {
            work.AddRange(node.childs);
            for (int head = 0; head < work.Count; head++)
            {
                var n = work[head];
                work.AddRange(n.childs);
                if (n.type.IsInstanceOfType(obj)) n.Invoke(phase, obj);
            }
        }
        finally
        {
            ReturnWalkList(work);
        }

        var ifaces = node.interfaces;
        for (int i = 0; i < ifaces.Count; i++) ifaces[i].Invoke(phase, obj);
    }

    List<DelegateTree> RentWalkList() => walkLists.Count > 0 ? walkLists.Pop() : new List<DelegateTree>();

    void ReturnWalkList(List<DelegateTree> list)
    {
        list.Clear();
        walkLists.Push(list);
    }

    /// <summary>A callback as given (for removal) and a call that hands it an object of its node's type.</summary>
    readonly struct Entry
    {
        public readonly Delegate original;
        public readonly Action<object> call;

        Entry(Delegate original, Action<object> call)
        {
            this.original = original;
            this.call = call;
        }

        public static Entry Of<T>(Action<T> callback) where T : class
        {
            ArgumentNullException.ThrowIfNull(callback);
            return new Entry(callback, o => callback((T)o));
        }

        // The last matching entry goes, as removing a handler from an event does.
        public static void Remove(List<Entry> list, Delegate callback)
        {
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].original.Equals(callback)) { list.RemoveAt(i); return; }
        }
    }

    /// <summary>The node of one participating type.</summary>
    sealed class DelegateTree
    {
        public readonly string name;
        public readonly Type type;
        public readonly List<DelegateTree> interfaces = new();
        public readonly List<DelegateTree> childs = new();
        public readonly List<object> cache = new();
        public readonly List<Entry> constructedDelegate = new();
        public readonly List<Entry> initializedDelegate = new();
        public readonly List<Entry> disposedDelegate = new();

        public DelegateTree(Type type)
        {
            this.type = type;
            name = type.Name;
        }

        public override string ToString() => name;

        public void Invoke(Phase phase, object obj)
        {
            var list = phase switch
            {
                Phase.Constructed => constructedDelegate,
                Phase.Initialized => initializedDelegate,
                _ => disposedDelegate,
            };
            // A failing callback ends the report: the callbacks after it are not called.
            for (int i = 0; i < list.Count; i++) list[i].call(obj);
        }
    }
}
