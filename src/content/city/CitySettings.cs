namespace Blocktown.Content.City;

/// <summary>
/// The numbers that shape one district: how many blocks, how big, how wide the streets and how tall the
/// buildings. Each location has its own preset; a seed picks one city among all that fit these numbers.
/// </summary>
public sealed record CitySettings
{
    public int BlocksX { get; init; } = 4;
    public int BlocksZ { get; init; } = 4;
    /// <summary>Block size kerb to kerb (pavement included), metres.</summary>
    public float MinBlockSize { get; init; } = 36f;
    public float MaxBlockSize { get; init; } = 52f;
    public float LaneWidth { get; init; } = 3.5f;
    public float ParkingStripWidth { get; init; } = 2.6f;
    public float PavementWidth { get; init; } = 3.5f;
    /// <summary>Height of the kerb: pavements, plazas and parks sit this much above the road.</summary>
    public float KerbHeight { get; init; } = 0.15f;
    /// <summary>Chance that a street is an avenue with two lanes each way (the ring road never is).</summary>
    public float AvenueChance { get; init; } = 0.35f;
    /// <summary>Chance that a street has parking strips along both kerbs.</summary>
    public float ParkingChance { get; init; } = 0.6f;
    public float PlazaChance { get; init; } = 0.12f;
    public float ParkChance { get; init; } = 0.08f;
    public float MinBuildingHeight { get; init; } = 7f;
    public float MaxBuildingHeight { get; init; } = 34f;
    /// <summary>Height of one storey, which sets the rows of windows.</summary>
    public float StoreyHeight { get; init; } = 3.2f;
    /// <summary>Number of facade styles (colour and window pattern) the buildings choose from.</summary>
    public int BuildingStyles { get; init; } = 6;
    /// <summary>Street crossings per side of a district chunk; each chunk's scenery is merged into its own meshes.</summary>
    public int ChunkBlocks { get; init; } = 2;
    /// <summary>Height of the invisible wall round the district.</summary>
    public float BoundaryWallHeight { get; init; } = 12f;
    /// <summary>Cell size of the walkable grid used for navigation.</summary>
    public float WalkableCellSize { get; init; } = 1f;
    /// <summary>Longest gap between two road waypoints of one lane.</summary>
    public float RoadWaypointSpacing { get; init; } = 18f;
    public float PavementWaypointSpacing { get; init; } = 12f;
    public float ParkingSpotLength { get; init; } = 6.5f;
    /// <summary>The district's south side is a quay on the water: a railing instead of the wall, and no city beyond.</summary>
    public bool Waterfront { get; init; }

    /// <summary>The district of a location (0-based); locations past the last reuse the last.</summary>
    public static CitySettings ForLocation(int location) => location switch
    {
        <= 0 => Downtown,
        1 => Harbour,
        _ => Heights,
    };

    /// <summary>Seed of a location's district plan.</summary>
    public static int SeedForLocation(int location) => location switch
    {
        <= 0 => 1201,
        1 => 2417,
        _ => 3593,
    };

    public static readonly CitySettings Downtown = new();

    public static readonly CitySettings Harbour = new()
    {
        BlocksX = 5,
        BlocksZ = 3,
        MinBlockSize = 34f,
        MaxBlockSize = 48f,
        MinBuildingHeight = 5f,
        MaxBuildingHeight = 18f,
        PlazaChance = 0.18f,
        ParkingChance = 0.75f,
        Waterfront = true,
    };

    public static readonly CitySettings Heights = new()
    {
        BlocksX = 4,
        BlocksZ = 5,
        MinBlockSize = 40f,
        MaxBlockSize = 56f,
        MinBuildingHeight = 14f,
        MaxBuildingHeight = 60f,
        AvenueChance = 0.5f,
        PlazaChance = 0.1f,
        ParkChance = 0.1f,
    };
}
