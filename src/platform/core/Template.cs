namespace Blocktown.Platform;

/// <summary>A named factory for a fresh object tree (the content's object templates).</summary>
public sealed class Template
{
    readonly Func<SceneObject> build;

    public string Name { get; }

    /// <summary>
    /// Destroyed trees of this template are parked, and <see cref="Objects.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
    /// hands them out again as built instead of building anew (for objects made and removed all the time).
    /// </summary>
    public bool Pooled { get; init; }

    /// <summary>Parked trees waiting to be handed out again.</summary>
    public int ParkedCount => parked.Count;

    internal readonly Stack<PoolRecord> parked = new();

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>Build a new tree. Use <see cref="Objects.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/> from game code.</summary>
    public SceneObject Build()
    {
        if (CountingBuilds) lock (built) built[Name] = built.GetValueOrDefault(Name) + 1;
        return build();
    }

    static readonly Dictionary<string, int> built = new();

    /// <summary>While on, every fresh build is counted by template name (a pooled tree handed out again is not a build).</summary>
    public static bool CountingBuilds { get; set; }

    /// <summary>The fresh builds counted so far, by template name, and the count cleared.</summary>
    public static KeyValuePair<string, int>[] TakeBuildCounts()
    {
        lock (built)
        {
            var a = built.ToArray();
            built.Clear();
            return a;
        }
    }

    public override string ToString() => Name;
}

/// <summary>Templates by name: what the game loads "from resources".</summary>
public static class Templates
{
    static readonly Dictionary<string, Template> byName = new();

    public static Template Register(Template t)
    {
        byName[t.Name] = t;
        return t;
    }

    public static Template Register(string name, Func<SceneObject> build) => Register(new Template(name, build));

    /// <summary>The template of this name, or null (one warning line) when there is none.</summary>
    public static Template? Get(string name)
    {
        if (byName.TryGetValue(name, out var t)) return t;
        Log.Warning($"no template named \"{name}\"");
        return null;
    }

    public static bool Has(string name) => byName.ContainsKey(name);
}
