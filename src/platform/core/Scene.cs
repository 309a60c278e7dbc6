namespace Blocktown.Platform;

/// <summary>The loaded scene: its name, build index and per-scene engine state.</summary>
public sealed class Scene
{
    readonly Dictionary<Type, object> features = new();

    public string Name { get; }
    public int BuildIndex { get; }

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>Per-scene state of an engine subsystem, made on first use and dropped with the scene.</summary>
    public T Feature<T>() where T : class, new()
    {
        if (features.TryGetValue(typeof(T), out var f)) return (T)f;
        var n = new T();
        features[typeof(T)] = n;
        return n;
    }

    public bool TryFeature<T>(out T feature) where T : class
    {
        if (features.TryGetValue(typeof(T), out var f)) { feature = (T)f; return true; }
        feature = null!;
        return false;
    }

    public T? FindFirst<T>() where T : class => Engine.FindFirst<T>(false);
    public T[] FindAll<T>() where T : class => Objects.FindAll<T>();

    public override string ToString() => Name;
}

/// <summary>Scene registry and loading. Loads happen at the end of the frame.</summary>
public static class Scenes
{
    static readonly List<(string name, Action<Scene> build)> registry = new();
    static string? pending;

    public static Scene Current { get; private set; } = new("Untitled", -1);

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<Scene>? Loaded;

    /// <summary>Register a scene builder; the build index is the order of registration.</summary>
    public static int Register(string name, Action<Scene> build)
    {
        for (int i = 0; i < registry.Count; i++)
            if (registry[i].name == name) { registry[i] = (name, build); return i; }
        registry.Add((name, build));
        return registry.Count - 1;
    }

    public static IReadOnlyList<string> Names
    {
        get
        {
            var l = new List<string>(registry.Count);
            foreach (var r in registry) l.Add(r.name);
            return l;
        }
    }

    public static int Count => registry.Count;

    public static bool Exists(string name) => IndexOf(name) >= 0;

    public static int IndexOf(string name)
    {
        for (int i = 0; i < registry.Count; i++)
            if (registry[i].name == name) return i;
        return -1;
    }

    /// <summary>Ask for a scene to be loaded at the end of this frame. An unknown name logs an error and changes nothing.</summary>
    public static void Load(string name)
    {
        if (!Exists(name)) { Log.Error($"no scene named \"{name}\""); return; }
        pending = name;
    }

    public static void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= registry.Count) { Log.Error($"no scene with build index {buildIndex}"); return; }
        pending = registry[buildIndex].name;
    }

    /// <summary>Load the current scene again at the end of this frame.</summary>
    public static void Reload()
    {
        if (Exists(Current.Name)) pending = Current.Name;
    }

    public static bool LoadPending => pending != null;

    /// <summary>Mark an object (its whole tree) to survive scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => obj.Transform.Root.Owner.keepAcrossLoads = true;

    /// <summary>Load now, outside the frame (start-up and tests).</summary>
    public static void LoadNow(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"no scene named \"{name}\"");
        pending = null;
        Switch(name);
    }

    internal static void ProcessPending()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        Switch(name);
    }

    static void Switch(string name)
    {
        int idx = IndexOf(name);
        Engine.ModulesSceneUnloading(Current);
        Engine.DestroySceneObjects();
        Routines.DropDead();
        Current = new Scene(name, idx);
        Engine.ModulesSceneLoaded(Current);
        Engine.BeginBuild();
        try
        {
            registry[idx].build(Current);
        }
        catch (Exception ex)
        {
            Log.Error($"scene \"{name}\" failed to build: {ex}");
        }
        finally
        {
            Engine.EndBuild();
        }
        Log.Info($"scene \"{name}\" loaded");
        Loaded?.Invoke(Current);
    }

    internal static void StartEmpty()
    {
        pending = null;
        Current = new Scene("Untitled", -1);
        Engine.ModulesSceneLoaded(Current);
    }

    internal static void ResetPending() => pending = null;

    /// <summary>Forget every registered scene (tests).</summary>
    public static void ClearRegistry() => registry.Clear();
}
