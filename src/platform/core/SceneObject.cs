using System.Numerics;
using System.Reflection;

namespace Blocktown.Platform;

/// <summary>An object in the scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool alive = true;
    internal bool destroyRequested;
    internal bool keepAcrossLoads;
    internal int creationIndex;
    /// <summary>Behaviours on this object that override OnTriggerStay; stay messages are prepared only for pairs that reach one.</summary>
    internal int stayListeners;
    /// <summary>The tree of a pooled template this object belongs to, as built; null for other objects.</summary>
    internal PoolRecord? record;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsAlive => alive;

    /// <summary>
    /// How many times this object was parked and handed out again (a pooled template's tree); a reference
    /// kept from an earlier life can tell by it that the object it meant is gone.
    /// </summary>
    public int Life { get; internal set; }

    public static implicit operator bool(SceneObject? o) => o is not null && o.alive;

    /// <summary>A new object at the scene root, active, in the current scene.</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        Engine.Register(this);
    }

    public SceneObject(string name, SceneObject? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent.Transform, false);
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Sets the flag alone, for a parked object being handed out again.</summary>
    internal void RestoreActiveSelf(bool value) => activeSelf = value;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        if (alive) Engine.RefreshActive(this);
    }

    internal void OnParentChanged()
    {
        if (alive) Engine.RefreshActive(this);
    }

    internal bool ParentActive => Transform.Parent == null || Transform.Parent.Owner.activeInHierarchy;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (!alive) throw new InvalidOperationException($"cannot add a component to destroyed '{Name}'");
        c.Attach(this);
        components.Add(c);
        Engine.ComponentAdded(c);
        return c;
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // PERF: indexed, not foreach over the read-only list (that boxes an enumerator per object).
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var r = t.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Owner.GetComponentsInChildren(into, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Call the named public or private method without parameters on every behaviour of this object that has it.</summary>
    public void SendMessage(string method) => SendMessage(method, null, false);

    /// <summary>Call the named method with one argument (or none when the method takes none).</summary>
    public void SendMessage(string method, object? argument) => SendMessage(method, argument, true);

    void SendMessage(string method, object? argument, bool withArgument)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.destroyed) continue;
            var m = MessageMethod(b.GetType(), method);
            if (m == null) continue;
            try
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) m.Invoke(b, null);
                else if (withArgument && ps.Length == 1) m.Invoke(b, new[] { argument });
            }
            catch (TargetInvocationException ex)
            {
                Engine.ReportException(ex.InnerException ?? ex, b, method);
            }
        }
    }

    static readonly Dictionary<(Type, string), MethodInfo?> messageCache = new();

    static MethodInfo? MessageMethod(Type t, string name)
    {
        lock (messageCache)
        {
            if (messageCache.TryGetValue((t, name), out var m)) return m;
            m = null;
            for (var x = t; x != null && m == null; x = x.BaseType)
            {
                foreach (var cand in x.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    if (cand.Name == name && cand.GetParameters().Length <= 1) { m = cand; break; }
            }
            messageCache[(t, name)] = m;
            return m;
        }
    }

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name) => Engine.FindByName(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Engine.FindByTag(tag);

    /// <summary>All active objects with this tag, in creation order.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var l = new List<SceneObject>();
        Engine.FindAllByTag(tag, l);
        return l.ToArray();
    }

    public static void FindAllWithTag(string tag, List<SceneObject> into) => Engine.FindAllByTag(tag, into);

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public override string ToString() => Name;
}
