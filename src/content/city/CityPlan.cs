using System.Numerics;

namespace Blocktown.Content.City;

/// <summary>An axis-aligned rectangle on the ground (x right, z forward), metres.</summary>
public readonly record struct GroundRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
    public bool IsEmpty => MaxX <= MinX || MaxZ <= MinZ;

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    /// <summary>True when the two share area (touching edges do not count).</summary>
    public bool Overlaps(GroundRect o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;

    public GroundRect Inset(float d) => new(MinX + d, MinZ + d, MaxX - d, MaxZ - d);

    public GroundRect Intersect(GroundRect o) =>
        new(MathF.Max(MinX, o.MinX), MathF.Max(MinZ, o.MinZ), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxZ, o.MaxZ));
}

/// <summary>Which way a street runs.</summary>
public enum StreetAxis
{
    /// <summary>Runs along x (a horizontal line of the grid, constant z).</summary>
    AlongX,
    /// <summary>Runs along z (a vertical line of the grid, constant x).</summary>
    AlongZ,
}

/// <summary>
/// One street of the grid, running the whole width of the district. Traffic keeps right: lanes of the
/// direction of travel lie to the right of the centre line, parking strips next to the kerbs.
/// </summary>
public sealed record Street(int Index, StreetAxis Axis, float Center, float From, float To,
    int LanesEachWay, float LaneWidth, bool Parking, float ParkingStripWidth)
{
    public float CarriagewayWidth => 2 * LanesEachWay * LaneWidth;
    /// <summary>Kerb to kerb.</summary>
    public float Width => CarriagewayWidth + (Parking ? 2 * ParkingStripWidth : 0f);

    /// <summary>The road surface, kerb to kerb, over the street's whole length.</summary>
    public GroundRect Area => Axis == StreetAxis.AlongX
        ? new GroundRect(From, Center - Width / 2, To, Center + Width / 2)
        : new GroundRect(Center - Width / 2, From, Center + Width / 2, To);
}

public enum BlockKind { Buildings, Plaza, Park }

/// <summary>A city block: the raised area between four streets, pavement round its edge.</summary>
public sealed record Block(int Index, int Column, int Row, BlockKind Kind, GroundRect Area, GroundRect Lot, int Chunk);

/// <summary>A building: a box on its footprint, with storeys of windows in one of the facade styles.</summary>
public sealed record Building(int Block, GroundRect Footprint, float Height, int Storeys, int Style);

/// <summary>A node of a waypoint graph with the indices of the nodes one may go to next.</summary>
public sealed class Waypoint
{
    public Vector3 Position { get; }
    public List<int> Next { get; } = new();

    public Waypoint(Vector3 position) => Position = position;

    public override string ToString() => $"{Position} -> [{string.Join(",", Next)}]";
}

/// <summary>A place where a stealable car can stand, facing along the kerb.</summary>
public readonly record struct ParkingSpot(Vector3 Position, float Yaw, int Street);

/// <summary>A ground point with a facing (yaw, degrees).</summary>
public readonly record struct SpawnPoint(Vector3 Position, float Yaw);

/// <summary>
/// Where characters may walk: a grid of cells over the district, each open or blocked, with the ground
/// height of its centre. Buildings block; roads, pavements, plazas and parks are open.
/// </summary>
public sealed class WalkableGrid
{
    readonly bool[] open;
    readonly float[] height;

    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int Columns { get; }
    public int Rows { get; }

    public WalkableGrid(float originX, float originZ, float cellSize, int columns, int rows)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Columns = columns;
        Rows = rows;
        open = new bool[columns * rows];
        height = new float[columns * rows];
    }

    public bool IsOpen(int column, int row) =>
        column >= 0 && row >= 0 && column < Columns && row < Rows && open[row * Columns + column];

    public float HeightOf(int column, int row) => height[row * Columns + column];

    internal void Set(int column, int row, bool isOpen, float groundHeight)
    {
        open[row * Columns + column] = isOpen;
        height[row * Columns + column] = groundHeight;
    }

    public bool CellOf(float x, float z, out int column, out int row)
    {
        column = (int)MathF.Floor((x - OriginX) / CellSize);
        row = (int)MathF.Floor((z - OriginZ) / CellSize);
        return column >= 0 && row >= 0 && column < Columns && row < Rows;
    }

    public bool IsWalkable(Vector3 p) => CellOf(p.X, p.Z, out int c, out int r) && IsOpen(c, r);

    public Vector3 CellCenter(int column, int row) =>
        new(OriginX + (column + 0.5f) * CellSize, HeightOf(column, row), OriginZ + (row + 0.5f) * CellSize);
}

/// <summary>
/// A whole district laid out from a seed. The scenery, colliders, traffic, pedestrians, parked cars and
/// pickups of a level are all placed from this one plan, so they always agree with each other.
/// </summary>
public sealed class CityPlan
{
    public int Seed { get; }
    public CitySettings Settings { get; }
    /// <summary>The whole district, outer pavement included; a wall stands on its edge.</summary>
    public GroundRect Bounds { get; internal set; }
    public List<Street> Streets { get; } = new();
    public List<Block> Blocks { get; } = new();
    public List<Building> Buildings { get; } = new();
    /// <summary>The pavement outside the ring road, between it and the district wall.</summary>
    public List<GroundRect> OuterPavement { get; } = new();
    /// <summary>Parts of the district whose scenery is merged into one set of meshes; also the districts shown by distance.</summary>
    public List<GroundRect> Chunks { get; } = new();
    /// <summary>One-way lane waypoints; a car at one drives on to one of its Next.</summary>
    public List<Waypoint> RoadWaypoints { get; } = new();
    /// <summary>Pavement and crossing waypoints; Next holds both directions.</summary>
    public List<Waypoint> PavementWaypoints { get; } = new();
    public List<ParkingSpot> ParkingSpots { get; } = new();
    public SpawnPoint PlayerSpawn { get; internal set; }
    /// <summary>Open pavement and plaza places for pickups, targets and enemies, away from the player's start.</summary>
    public List<SpawnPoint> SpawnPoints { get; } = new();
    /// <summary>Trees in the parks: the foot of each trunk.</summary>
    public List<Vector3> Trees { get; } = new();
    /// <summary>Half the width of a tree trunk; trunks are solid, crowns are not.</summary>
    public const float TrunkHalfWidth = 0.2f;
    /// <summary>Street lamps, on the pavement at block corners.</summary>
    public List<Vector3> Lamps { get; } = new();
    public WalkableGrid Walkable { get; internal set; } = null!;

    internal CityPlan(int seed, CitySettings settings)
    {
        Seed = seed;
        Settings = settings;
    }

    /// <summary>The ground height at a point: kerb height off the road, 0 on it.</summary>
    public float GroundHeight(float x, float z)
    {
        foreach (var s in Streets)
            if (s.Area.Contains(x, z)) return 0f;
        return Settings.KerbHeight;
    }

    /// <summary>The street whose road surface holds the point, or null.</summary>
    public Street? StreetAt(float x, float z)
    {
        foreach (var s in Streets)
            if (s.Area.Contains(x, z)) return s;
        return null;
    }

    /// <summary>The building standing on the point, or null.</summary>
    public Building? BuildingAt(float x, float z)
    {
        foreach (var b in Buildings)
            if (b.Footprint.Contains(x, z)) return b;
        return null;
    }

    /// <summary>The ground rectangle of a tree's trunk.</summary>
    public static GroundRect TrunkOf(Vector3 tree) =>
        new(tree.X - TrunkHalfWidth, tree.Z - TrunkHalfWidth, tree.X + TrunkHalfWidth, tree.Z + TrunkHalfWidth);

    /// <summary>True when a tree trunk stands on the point.</summary>
    public bool TrunkAt(float x, float z)
    {
        foreach (var t in Trees)
            if (TrunkOf(t).Contains(x, z)) return true;
        return false;
    }

    /// <summary>The index of the chunk holding the point (the nearest when outside all).</summary>
    public int ChunkAt(float x, float z)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < Chunks.Count; i++)
        {
            var c = Chunks[i];
            if (c.Contains(x, z)) return i;
            float d = Vector2.DistanceSquared(c.Center, new Vector2(x, z));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
