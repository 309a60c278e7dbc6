namespace Blocktown.Platform;

/// <summary>
/// The enabled renderers, cameras and lights, kept as they are enabled and disabled so drawing never
/// searches the scene. Entries of an engine reset (which skips OnDisable) are pruned when met.
/// </summary>
internal static class RenderRegistry
{
    internal static readonly List<Renderer> renderers = new();
    internal static readonly List<Camera> cameras = new();
    internal static readonly List<Light> lights = new();
    // Room for the effects of a fight at once (fires, smoke, blasts, blood), so a new most grows nothing.
    internal static readonly List<ParticleSystem> particles = new(256);
    internal static readonly List<LensFlare> flares = new();
    internal static readonly List<RenderTexture> released = new();
    static readonly List<Camera> sorted = new();
    static int sortedFrame = -1, sortedCount = -1;

    /// <summary>Bumped on every add or remove, so the backend knows when its grouping is stale.</summary>
    internal static int Changes;

    public static void Add(Renderer r)
    {
        renderers.Add(r);
        // Without a window nothing prunes in drawing; keep what engine resets leave behind bounded.
        if (++Changes % 4096 == 0) Prune();
    }
    public static void Remove(Renderer r) { SwapRemove(renderers, r); Changes++; }
    public static void Add(Camera c) { cameras.Add(c); sortedCount = -1; }
    public static void Remove(Camera c) { RemoveInOrder(cameras, c); sortedCount = -1; }
    public static void Add(Light l) => lights.Add(l);
    public static void Remove(Light l) => RemoveInOrder(lights, l);
    public static void Add(ParticleSystem p) => particles.Add(p);
    public static void Remove(ParticleSystem p) => SwapRemove(particles, p);
    public static void Add(LensFlare f) => flares.Add(f);
    public static void Remove(LensFlare f) => RemoveInOrder(flares, f);
    public static void Released(RenderTexture t) => released.Add(t);

    static void SwapRemove<T>(List<T> list, T item) where T : class
    {
        // By reference: IndexOf would make the type's equality comparer at its first removal, in play.
        int i = list.Count - 1;
        while (i >= 0 && !ReferenceEquals(list[i], item)) i--;
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    static void RemoveInOrder<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }

    /// <summary>Drop entries left behind by an engine reset.</summary>
    public static void Prune()
    {
        // Loops, not RemoveAll with lambdas: the first prune, in the middle of play, would make their delegates.
        if (DropUnused(renderers) > 0) Changes++;
        if (DropUnused(cameras) > 0) sortedCount = -1;
        DropUnused(lights);
        DropUnused(particles);
        DropUnused(flares);
    }

    /// <summary>Drops the entries that are not active and enabled, keeping the order of the rest; how many went.</summary>
    static int DropUnused<T>(List<T> list) where T : Behaviour
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) list[kept++] = list[i];
        int dropped = list.Count - kept;
        if (dropped > 0) list.RemoveRange(kept, dropped);
        return dropped;
    }

    public static Camera? MainCamera()
    {
        Camera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.Owner.Tag != Camera.MainCameraTag) continue;
            if (best == null || c.Owner.creationIndex < best.Owner.creationIndex) best = c;
        }
        return best;
    }

    /// <summary>Cameras in drawing order: texture targets first, then by depth, then by creation.</summary>
    public static List<Camera> SortedCameras()
    {
        // PERF: re-sorted once per frame at most; depth can change at any time, so the frame bounds the cache.
        if (sortedFrame == Time.FrameCount && sortedCount == cameras.Count) return sorted;
        sorted.Clear();
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled) sorted.Add(cameras[i]);
        sorted.Sort(CompareCameras);
        sortedFrame = Time.FrameCount;
        sortedCount = cameras.Count;
        return sorted;
    }

    static readonly Comparison<Camera> CompareCameras = static (a, b) =>
    {
        int ta = a.TargetTexture != null ? 0 : 1, tb = b.TargetTexture != null ? 0 : 1;
        if (ta != tb) return ta.CompareTo(tb);
        int d = a.Depth.CompareTo(b.Depth);
        return d != 0 ? d : a.Owner.creationIndex.CompareTo(b.Owner.creationIndex);
    };

    public static bool IsVisibleToAnyCamera(Renderer r)
    {
        if (!r.IsActiveAndEnabled) return false;
        var b = r.Bounds;
        int layerBit = 1 << (r.Owner.Layer & 31);
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || (c.CullingMask & layerBit) == 0) continue;
            if (c.TargetTexture is { IsCreated: false }) continue;
            if (c.CanSee(b) && (r is not MeshRenderer m || m.MeshSeenFrom(c.Transform.Position, b, m.Material?.IsTransparent ?? false) != null)) return true;
        }
        return false;
    }

    public static Light? Sun()
    {
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].Type == LightType.Directional && lights[i].IsActiveAndEnabled) return lights[i];
        return null;
    }
}
