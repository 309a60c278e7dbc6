using System.Numerics;

namespace Blocktown.Platform;

/// <summary>Creating objects from templates and destroying objects and components (at the end of the frame).</summary>
public static class Objects
{
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        long probe = AllocationProbe.Begin();
        Engine.BeginBuild();
        SceneObject root;
        try
        {
            root = Make(template);
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            Engine.EndBuild();
        }
        AllocationProbe.End(probe, template.Name, typeof(Template));
        return root;
    }

    /// <summary>
    /// Builds trees of a pooled template and parks them unstarted until <paramref name="count"/> wait (at most
    /// <see cref="Engine.MaxParkedPerTemplate"/>): a scene builder reserves what its level will spawn, so play
    /// hands out parked trees instead of building. Nothing runs for them until they are handed out; the
    /// scene's end lets them go. False (and nothing reserved) for a template that is not pooled or whose
    /// builder leaves objects outside its tree.
    /// </summary>
    public static bool Reserve(Template template, int count) => Engine.Reserve(template, count);

    public static SceneObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>A parked tree of a pooled template put back as built, else a new build (recorded when pooled).</summary>
    static SceneObject Make(Template template)
    {
        if (!template.Pooled) return template.Build();
        // PERF: reusing a parked tree allocates nothing; walkers and traffic come and go all the time.
        var reused = Engine.TakeParked(template);
        if (reused != null) return reused;
        var root = template.Build();
        if (root.Transform.Parent == null && root.record == null) _ = new PoolRecord(template, root);
        return root;
    }

    public static SceneObject Instantiate(Template template, Transform parent)
    {
        long probe = AllocationProbe.Begin();
        Engine.BeginBuild();
        SceneObject root;
        try
        {
            root = Make(template);
            root.Transform.SetParent(parent, false);
        }
        finally
        {
            Engine.EndBuild();
        }
        AllocationProbe.End(probe, template.Name, typeof(Template));
        return root;
    }

    /// <summary>Build an object tree with a builder, creating its components only when the builder is done.</summary>
    public static SceneObject Build(Func<SceneObject> builder)
    {
        Engine.BeginBuild();
        try { return builder(); }
        finally { Engine.EndBuild(); }
    }

    public static void Destroy(SceneObject? obj)
    {
        if (obj is not null && obj.IsAlive) Engine.RequestDestroy(obj);
    }

    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is not null && obj.IsAlive) Engine.RequestDestroy(obj, delaySeconds);
    }

    public static void Destroy(Component? component)
    {
        if (component is not null && !component.destroyed) Engine.RequestDestroy(component);
    }

    /// <summary>Destroy at once, hooks included. For tools and tests; game code destroys at the end of the frame.</summary>
    public static void DestroyImmediate(SceneObject obj) => Engine.DestroyNow(obj);

    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Engine.FindFirst<T>(includeInactive);

    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        Engine.FindAll(l, includeInactive);
        return l.ToArray();
    }

    public static void FindAll<T>(List<T> into, bool includeInactive = false) where T : class => Engine.FindAll(into, includeInactive);
}
