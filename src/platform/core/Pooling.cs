using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Blocktown.Platform;

/// <summary>
/// Marks a field that a pooled object handed out again keeps instead of taking the value it had when built:
/// an engine module's place in one of its lists, or something a component made for itself once and uses
/// in every life (a routine handle it starts again and again).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }

/// <summary>
/// How one object tree of a pooled template was when its template had just built it: the objects in
/// depth-first order with their flags, names and local poses, and a copy of every component. Destroying the
/// tree parks it; handing it out again puts all of this back, so it comes back as a fresh build would.
/// </summary>
internal sealed class PoolRecord
{
    public readonly Template Template;
    public readonly SceneObject[] Objects;
    readonly int[] parents, childCounts, componentCounts, layers;
    readonly bool[] active;
    readonly string[] names, tags;
    readonly Vector3[] positions, scales;
    readonly Quaternion[] rotations;
    readonly Component[] components, built;
    /// <summary>The tree's components, in build order (the drawing counts a parked tree's renderers by them).</summary>
    public ReadOnlySpan<Component> Components => components;
    /// <summary>Seconds after the build at which each object was to be destroyed (a timed destroy set by the builder), or -1.</summary>
    readonly float[] timedDestroys;

    public PoolRecord(Template template, SceneObject root)
    {
        Template = template;
        var list = new List<SceneObject>();
        var parentList = new List<int>();
        Collect(root, -1, list, parentList);
        Objects = list.ToArray();
        parents = parentList.ToArray();
        int n = Objects.Length;
        childCounts = new int[n];
        componentCounts = new int[n];
        layers = new int[n];
        active = new bool[n];
        names = new string[n];
        tags = new string[n];
        positions = new Vector3[n];
        scales = new Vector3[n];
        rotations = new Quaternion[n];
        var comps = new List<Component>();
        timedDestroys = new float[n];
        for (int i = 0; i < n; i++)
        {
            var o = Objects[i];
            timedDestroys[i] = Engine.TimedDestroyDelay(o);
            var t = o.Transform;
            childCounts[i] = t.ChildCount;
            componentCounts[i] = o.Components.Count;
            layers[i] = o.Layer;
            active[i] = o.ActiveSelf;
            names[i] = o.Name;
            tags[i] = o.Tag;
            positions[i] = t.LocalPosition;
            rotations[i] = t.LocalRotation;
            scales[i] = t.LocalScale;
            comps.AddRange(o.Components);
        }
        components = comps.ToArray();
        built = new Component[components.Length];
        for (int i = 0; i < components.Length; i++)
        {
            built[i] = components[i].SnapshotForReuse();
            // The copier is made now, while the tree is built, not at the first hand-out in play.
            FieldCopier.Prepare(components[i].GetType());
        }
        foreach (var o in Objects) o.record = this;
    }

    static void Collect(SceneObject o, int parent, List<SceneObject> into, List<int> parentsInto)
    {
        int me = into.Count;
        into.Add(o);
        parentsInto.Add(parent);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).Owner, me, into, parentsInto);
    }

    /// <summary>The tree still has the objects and components it was built with, in the same places.</summary>
    public bool Intact()
    {
        int c = 0;
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            if (!o.alive || o.record != this) return false;
            var t = o.Transform;
            if (t.ChildCount != childCounts[i] || o.Components.Count != componentCounts[i]) return false;
            if (i > 0 && t.Parent != Objects[parents[i]].Transform) return false;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] != components[c++] || comps[k].destroyed || comps[k].destroyRequested) return false;
        }
        return true;
    }

    /// <summary>Puts back names, flags, local poses and every component's fields as built (the objects are parked, not alive).</summary>
    public void Restore()
    {
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            o.Name = names[i];
            o.Tag = tags[i];
            o.Layer = layers[i];
            o.RestoreActiveSelf(active[i]);
            var t = o.Transform;
            t.LocalPosition = positions[i];
            t.LocalRotation = rotations[i];
            t.LocalScale = scales[i];
        }
        for (int i = 0; i < components.Length; i++) components[i].RestoreForReuse(built[i]);
    }

    /// <summary>Sets the timed destroys the builder had set, counted from now (the objects are live again).</summary>
    public void RestartTimedDestroys()
    {
        for (int i = 0; i < Objects.Length; i++)
            if (timedDestroys[i] >= 0f) Platform.Objects.Destroy(Objects[i], timedDestroys[i]);
    }

    /// <summary>Parked trees by template: cleared at every scene change and engine reset.</summary>
    internal static readonly List<Template> WithParked = new();
}

/// <summary>Copies a component's own fields (not the engine's lifecycle flags) from one instance to another.</summary>
internal static class FieldCopier
{
    static readonly Dictionary<Type, Action<Component, Component>> byType = new();

    public static void Copy(Component from, Component to) => Prepare(to.GetType())(from, to);

    public static Action<Component, Component> Prepare(Type type)
    {
        lock (byType)
        {
            if (!byType.TryGetValue(type, out var copy)) byType[type] = copy = Make(type);
            return copy;
        }
    }

    static Action<Component, Component> Make(Type type)
    {
        var src = Expression.Parameter(typeof(Component), "from");
        var dst = Expression.Parameter(typeof(Component), "to");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, type)), Expression.Assign(d, Expression.Convert(dst, type)) };
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A read-only field keeps its object for life (its contents are the component's own business).
                if (f.IsInitOnly || f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                body.Add(Expression.Assign(Expression.Field(d, f), Expression.Field(s, f)));
            }
        }
        return Expression.Lambda<Action<Component, Component>>(Expression.Block(new[] { s, d }, body), src, dst).Compile();
    }
}
