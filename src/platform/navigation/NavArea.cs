using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// The walkable area of a scene as a grid: a cell is walkable when a walkable surface lies under its
/// centre and no solid obstacle stands within the agent radius of it. Paths are A* over the cells
/// (eight neighbours, no corner cutting) pulled tight into straight legs between corners.
/// </summary>
public sealed class NavArea
{
    readonly Vector3 origin;
    readonly float cell, invCell;
    readonly int width, depth;
    readonly bool[] walkable;
    readonly float[] heights;

    // Search state, reused by every search (searches run on the main thread only).
    readonly float[] gScore;
    readonly int[] parent;
    readonly int[] openStamp;
    readonly int[] closedStamp;
    readonly NodeHeap heap;
    // PERF: room for a long path from the start: the first long search grows nothing.
    readonly List<int> nodePath = new(512);
    int stamp;

    /// <summary>
    /// Weight on the distance-to-go estimate. Above 1 the search looks at far fewer cells and may return
    /// a slightly longer path, which the string pulling mostly straightens again.
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.5f;

    /// <summary>The tallest height difference between neighbouring cells that an agent walks over.</summary>
    public float MaxClimb { get; set; } = 0.5f;

    /// <summary>How far above or below the surface a point may be and still count as on the area.</summary>
    public float VerticalTolerance { get; set; } = 1.5f;

    public float CellSize => cell;
    public float AgentRadius { get; }
    public int Width => width;
    public int Depth => depth;
    public Bounds Bounds { get; }
    public int WalkableCellCount { get; private set; }

    /// <summary>The area agents of the loaded scene walk on (set by the last build), or null.</summary>
    public static NavArea? Current
    {
        get => Scenes.Current.Feature<NavState>().Area;
        set => Scenes.Current.Feature<NavState>().Area = value;
    }

    NavArea(Bounds bounds, float cellSize, float agentRadius)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cell size must be above zero");
        Bounds = bounds;
        cell = cellSize;
        invCell = 1f / cellSize;
        AgentRadius = MathF.Max(0f, agentRadius);
        origin = bounds.Min;
        width = Math.Max(1, (int)MathF.Ceiling(bounds.Size.X * invCell));
        depth = Math.Max(1, (int)MathF.Ceiling(bounds.Size.Z * invCell));
        long n = (long)width * depth;
        if (n > 16_000_000) throw new ArgumentException($"navigation grid of {width} x {depth} cells is too large; use a bigger cell size");
        walkable = new bool[n];
        heights = new float[n];
        gScore = new float[n];
        parent = new int[n];
        openStamp = new int[n];
        closedStamp = new int[n];
        heap = new NodeHeap(1024);
    }

    /// <summary>
    /// Build the area from the tops of walkable boxes minus obstacle boxes grown by the agent radius, and
    /// make it the scene's current area. An obstacle counts where it rises more than <see cref="MaxClimb"/>
    /// above the surface and starts less than 2 m above it.
    /// </summary>
    public static NavArea Build(Bounds bounds, float cellSize, float agentRadius, IReadOnlyList<Bounds> walkableBoxes, IReadOnlyList<Bounds> obstacleBoxes)
    {
        var a = new NavArea(bounds, cellSize, agentRadius);
        a.Rasterize(walkableBoxes, obstacleBoxes);
        Current = a;
        return a;
    }

    /// <summary>Build from the scene's <see cref="NavSurface"/> and <see cref="NavObstacle"/> components.</summary>
    public static NavArea BuildFromScene(float cellSize, float agentRadius)
    {
        var surfaces = Objects.FindAll<NavSurface>();
        var obstacles = Objects.FindAll<NavObstacle>();
        var w = new List<Bounds>(surfaces.Length);
        var o = new List<Bounds>(obstacles.Length);
        Bounds all = default;
        bool any = false;
        foreach (var s in surfaces)
        {
            var b = s.WorldBounds;
            w.Add(b);
            if (!any) { all = b; any = true; } else all.Encapsulate(b);
        }
        foreach (var s in obstacles) o.Add(s.WorldBounds);
        if (!any) all = new Bounds(Vector3.Zero, new Vector3(cellSize));
        return Build(all, cellSize, agentRadius, w, o);
    }

    int WalkableCells()
    {
        int n = 0;
        for (int i = 0; i < walkable.Length; i++) if (walkable[i]) n++;
        return n;
    }

    void Rasterize(IReadOnlyList<Bounds> walkableBoxes, IReadOnlyList<Bounds> obstacleBoxes)
    {
        Array.Fill(heights, float.NegativeInfinity);
        foreach (var b in walkableBoxes)
        {
            CellRange(b.Min, b.Max, 0f, out int x0, out int z0, out int x1, out int z1);
            float top = b.Max.Y;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = z * width + x;
                    if (top > heights[i]) heights[i] = top;
                }
        }
        for (int i = 0; i < walkable.Length; i++) walkable[i] = !float.IsNegativeInfinity(heights[i]);
        foreach (var b in obstacleBoxes)
        {
            CellRange(b.Min, b.Max, AgentRadius, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = z * width + x;
                    float h = heights[i];
                    if (b.Max.Y > h + MaxClimb && b.Min.Y < h + 2f) walkable[i] = false;
                }
        }
        WalkableCellCount = WalkableCells();
    }

    /// <summary>Cells whose centres lie inside the box's footprint grown by margin.</summary>
    void CellRange(Vector3 min, Vector3 max, float margin, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Ceiling((min.X - margin - origin.X) * invCell - 0.5f));
        z0 = Math.Max(0, (int)MathF.Ceiling((min.Z - margin - origin.Z) * invCell - 0.5f));
        x1 = Math.Min(width - 1, (int)MathF.Floor((max.X + margin - origin.X) * invCell - 0.5f));
        z1 = Math.Min(depth - 1, (int)MathF.Floor((max.Z + margin - origin.Z) * invCell - 0.5f));
    }

    // ---- cells ----------------------------------------------------------------------------------

    bool CellOf(Vector3 p, out int x, out int z)
    {
        float fx = (p.X - origin.X) * invCell, fz = (p.Z - origin.Z) * invCell;
        x = (int)MathF.Floor(fx);
        z = (int)MathF.Floor(fz);
        return x >= 0 && z >= 0 && x < width && z < depth && !float.IsNaN(fx) && !float.IsNaN(fz);
    }

    Vector3 CellCentre(int i)
    {
        int x = i % width, z = i / width;
        return new Vector3(origin.X + (x + 0.5f) * cell, heights[i], origin.Z + (z + 0.5f) * cell);
    }

    /// <summary>Walkable ground under the point, ignoring height.</summary>
    public bool IsWalkable(Vector3 p) => CellOf(p, out int x, out int z) && walkable[z * width + x];

    /// <summary>On the walkable area: over a walkable cell and near its surface (not inside a building, not off the map).</summary>
    public bool IsOnArea(Vector3 p)
    {
        if (!CellOf(p, out int x, out int z)) return false;
        int i = z * width + x;
        return walkable[i] && MathF.Abs(p.Y - heights[i]) <= VerticalTolerance;
    }

    /// <summary>Surface height under the point, or false off the walkable area.</summary>
    public bool TryGetHeight(Vector3 p, out float height)
    {
        height = 0f;
        if (!CellOf(p, out int x, out int z)) return false;
        int i = z * width + x;
        if (!walkable[i]) return false;
        height = heights[i];
        return true;
    }

    /// <summary>The nearest point on the walkable area within maxDistance (horizontally), on its surface.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 onArea)
    {
        onArea = p;
        if (CellOf(p, out int cx, out int cz) && walkable[cz * width + cx])
        {
            onArea = new Vector3(p.X, heights[cz * width + cx], p.Z);
            return MathF.Abs(p.Y - onArea.Y) <= maxDistance + VerticalTolerance;
        }
        float fx = (p.X - origin.X) * invCell, fz = (p.Z - origin.Z) * invCell;
        cx = (int)MathF.Floor(fx);
        cz = (int)MathF.Floor(fz);
        int rings = (int)MathF.Ceiling(maxDistance * invCell) + 1;
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        for (int r = 1; r <= rings; r++)
        {
            for (int dz = -r; dz <= r; dz++)
            {
                int step = dz == -r || dz == r ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += step)
                {
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= width || z >= depth) continue;
                    int i = z * width + x;
                    if (!walkable[i]) continue;
                    var c = CellCentre(i);
                    float d = new Vector2(c.X - p.X, c.Z - p.Z).LengthSquared();
                    if (d < best) { best = d; bestIndex = i; }
                }
            }
            // A later ring cannot hold anything closer than (r - 1) cells.
            if (bestIndex >= 0 && MathF.Sqrt(best) <= (r - 0.5f) * cell) break;
        }
        if (bestIndex < 0 || MathF.Sqrt(best) > maxDistance + cell * 0.71f) return false;
        onArea = CellCentre(bestIndex);
        return true;
    }

    /// <summary>Sample on the current area (false when the scene has none).</summary>
    public static bool SamplePosition(Vector3 p, float maxDistance, out Vector3 onArea, NavArea? area = null)
    {
        area ??= Current;
        if (area == null) { onArea = p; return false; }
        return area.SamplePosition(p, maxDistance, out onArea);
    }

    /// <summary>True when a straight walk from a to b stays on walkable cells without a climb over <see cref="MaxClimb"/>.</summary>
    public bool IsStraightWalkable(Vector3 a, Vector3 b)
    {
        if (!CellOf(a, out int x, out int z) || !CellOf(b, out _, out _)) return false;
        int i = z * width + x;
        if (!walkable[i]) return false;
        float h = heights[i];
        float ax = (a.X - origin.X) * invCell, az = (a.Z - origin.Z) * invCell;
        float dx = (b.X - a.X) * invCell, dz = (b.Z - a.Z) * invCell;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        // Crossings are measured as fractions of the segment, so the walk ends at its end point even when that lies on a cell edge.
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        // PERF: a cell walk along the segment (every cell it touches), no allocation.
        while (MathF.Min(tmx, tmz) < 1f - 1e-6f)
        {
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                // Through a corner: both side cells must be open as well.
                float hs = h;
                if (!Open(x + sx, z, ref hs) || !Open(x, z + sz, ref h)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!Open(x, z, ref h)) return false;
        }
        return true;
    }

    bool Open(int x, int z, ref float h)
    {
        if (x < 0 || z < 0 || x >= width || z >= depth) return false;
        int i = z * width + x;
        if (!walkable[i] || MathF.Abs(heights[i] - h) > MaxClimb) return false;
        h = heights[i];
        return true;
    }

    // ---- path search ----------------------------------------------------------------------------

    /// <summary>
    /// A path from start to end as corners (start first, end last), into the list (cleared first). Ends
    /// off the area are moved to the nearest walkable point within 5 m. False when there is no way.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        if (!SamplePosition(start, 5f, out var s) || !SamplePosition(end, 5f, out var e)) return false;
        CellOf(s, out int sx, out int sz);
        CellOf(e, out int ex, out int ez);
        int si = sz * width + sx, ei = ez * width + ex;
        if (si == ei || IsStraightWalkable(s, e))
        {
            corners.Add(s);
            corners.Add(e);
            return true;
        }
        if (!Search(si, ei)) return false;
        Pull(s, e, corners);
        return true;
    }

    const float Diagonal = 1.41421356f;

    bool Search(int start, int goal)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(openStamp);
            Array.Clear(closedStamp);
            stamp = 1;
        }
        int gx = goal % width, gz = goal / width;
        heap.Clear();
        gScore[start] = 0f;
        parent[start] = -1;
        openStamp[start] = stamp;
        heap.Push(start, Heuristic(start % width, start / width, gx, gz));
        while (heap.Count > 0)
        {
            int cur = heap.Pop();
            if (closedStamp[cur] == stamp) continue;
            closedStamp[cur] = stamp;
            if (cur == goal) { Trace(goal); return true; }
            int x = cur % width, z = cur / width;
            float h = heights[cur];
            float g = gScore[cur];
            for (int dir = 0; dir < 8; dir++)
            {
                int dx = Dx[dir], dz = Dz[dir];
                int nx = x + dx, nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                int n = nz * width + nx;
                if (!walkable[n] || closedStamp[n] == stamp || MathF.Abs(heights[n] - h) > MaxClimb) continue;
                if (dx != 0 && dz != 0 && (!walkable[z * width + nx] || !walkable[nz * width + x])) continue;
                float ng = g + (dx != 0 && dz != 0 ? Diagonal : 1f);
                if (openStamp[n] == stamp && ng >= gScore[n]) continue;
                openStamp[n] = stamp;
                gScore[n] = ng;
                parent[n] = cur;
                heap.Push(n, ng + HeuristicWeight * Heuristic(nx, nz, gx, gz));
            }
        }
        return false;
    }

    // Kept in the program's own data (no array made at the first search, in the middle of play).
    static ReadOnlySpan<int> Dx => [1, -1, 0, 0, 1, 1, -1, -1];
    static ReadOnlySpan<int> Dz => [0, 0, 1, -1, 1, -1, 1, -1];

    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    void Trace(int goal)
    {
        nodePath.Clear();
        for (int i = goal; i >= 0; i = parent[i]) nodePath.Add(i);
        nodePath.Reverse();
    }

    /// <summary>String pulling: keep a corner only where the straight walk from the last corner is blocked.</summary>
    void Pull(Vector3 s, Vector3 e, List<Vector3> corners)
    {
        corners.Add(s);
        var anchor = s;
        int last = nodePath.Count - 1;
        for (int k = 1; k <= last; k++)
        {
            var next = k == last ? e : CellCentre(nodePath[k]);
            if (IsStraightWalkable(anchor, next)) continue;
            anchor = CellCentre(nodePath[k - 1]);
            corners.Add(anchor);
        }
        corners.Add(e);
    }

    /// <summary>A binary min-heap of node indices by score.</summary>
    sealed class NodeHeap(int capacity)
    {
        int[] nodes = new int[capacity];
        float[] keys = new float[capacity];
        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(int node, float key)
        {
            if (Count == nodes.Length)
            {
                Array.Resize(ref nodes, Count * 2);
                Array.Resize(ref keys, Count * 2);
            }
            int i = Count++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (keys[p] <= key) break;
                nodes[i] = nodes[p];
                keys[i] = keys[p];
                i = p;
            }
            nodes[i] = node;
            keys[i] = key;
        }

        public int Pop()
        {
            int top = nodes[0];
            int n = --Count;
            if (n == 0) return top;
            int node = nodes[n];
            float key = keys[n];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= n) break;
                if (c + 1 < n && keys[c + 1] < keys[c]) c++;
                if (keys[c] >= key) break;
                nodes[i] = nodes[c];
                keys[i] = keys[c];
                i = c;
            }
            nodes[i] = node;
            keys[i] = key;
            return top;
        }
    }
}

/// <summary>Per-scene navigation state: the area and the agents walking on it.</summary>
internal sealed class NavState
{
    public NavArea? Area;
    // Room for a level's bots at once (a few tens), so one more in play grows nothing.
    public readonly List<NavAgent> Agents = new(256);
    public int BudgetFrame = -1;
    public int SearchesThisFrame;
}

/// <summary>Marks its object's box (its BoxCollider, or <see cref="Size"/> around <see cref="Center"/>) as walkable ground for <see cref="NavArea.BuildFromScene"/>.</summary>
public sealed class NavSurface : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public bool UseCollider { get; set; } = true;

    internal Bounds WorldBounds => NavBoxes.WorldBounds(this, UseCollider, Center, Size);
}

/// <summary>Marks its object's box as a solid obstacle for <see cref="NavArea.BuildFromScene"/>.</summary>
public sealed class NavObstacle : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public bool UseCollider { get; set; } = true;

    internal Bounds WorldBounds => NavBoxes.WorldBounds(this, UseCollider, Center, Size);
}

internal static class NavBoxes
{
    public static Bounds WorldBounds(Component c, bool useCollider, Vector3 center, Vector3 size)
    {
        if (useCollider && c.GetComponent<BoxCollider>() is { } box)
        {
            center = box.Center;
            size = box.Size;
        }
        var local = new Bounds(center, size);
        return local.Transformed(c.Transform.LocalToWorld);
    }
}
