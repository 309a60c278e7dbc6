using System.Numerics;

namespace Blocktown.Platform;

/// <summary>Creating objects from templates and destroying objects and components (at the end of the frame).</summary>
public static class Objects
{
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Engine.BeginBuild();
        SceneObject root;
        try
        {
            root = template.Build();
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            Engine.EndBuild();
        }
        return root;
    }

    public static SceneObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    public static SceneObject Instantiate(Template template, Transform parent)
    {
        Engine.BeginBuild();
        SceneObject root;
        try
        {
            root = template.Build();
            root.Transform.SetParent(parent, false);
        }
        finally
        {
            Engine.EndBuild();
        }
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
