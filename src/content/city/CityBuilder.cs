using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content.City;

/// <summary>
/// Builds a district's scene objects from its plan: one object per chunk ("district") holding that
/// chunk's merged scenery, one compound collider per block (its kerb slab and buildings), the road
/// ground, the outer pavement and wall, and the sky, fog and sun of the location.
/// </summary>
public static class CityBuilder
{
    sealed class Shared
    {
        public CityTextures Textures = null!;
        public Dictionary<string, Material> Materials = null!;
    }

    static Shared? shared;
    static readonly Dictionary<(int seed, CitySettings settings, CityLook look), (CityPlan plan, List<ChunkMeshes> meshes)> built = new();

    /// <summary>
    /// The plan and scenery of a district, made once and kept: a replayed level reuses the same meshes,
    /// so nothing is generated or uploaded again.
    /// </summary>
    public static (CityPlan plan, List<ChunkMeshes> meshes) Prepare(CitySettings settings, int seed, CityLook look)
    {
        lock (built)
        {
            if (built.TryGetValue((seed, settings, look), out var r)) return r;
            var plan = CityGenerator.Generate(settings, seed);
            r = (plan, CityScenery.Build(plan, look));
            built[(seed, settings, look)] = r;
            return r;
        }
    }

    static Shared Materials()
    {
        if (shared != null) return shared;
        var t = new CityTextures(1);
        Material M(string name, Texture? tex, float scale = 1f) => new() { Name = name, Texture = tex, TextureScale = new Vector2(scale, scale) };
        shared = new Shared
        {
            Textures = t,
            Materials = new Dictionary<string, Material>
            {
                [CityScenery.Asphalt] = M("asphalt", t.Asphalt),
                [CityScenery.Paint] = M("road paint", null),
                [CityScenery.Pavement] = M("pavement", t.Pavement),
                [CityScenery.Kerb] = M("kerb", t.Kerb),
                [CityScenery.Plaza] = M("plaza", t.Plaza),
                [CityScenery.Grass] = M("grass", t.Grass),
                [CityScenery.Facade] = M("facade", t.Facade),
                [CityScenery.Roof] = M("roof", null),
                [CityScenery.Metal] = M("lamp posts", null),
                [CityScenery.Wall] = M("wall", t.Kerb),
            },
        };
        return shared;
    }

    /// <summary>The location's district, built into the current scene under one root object "City".</summary>
    public static CityPlan BuildLocation(int location, out SceneObject root)
    {
        var look = CityLook.ForLocation(location);
        var (plan, meshes) = Prepare(CitySettings.ForLocation(location), CitySettings.SeedForLocation(location), look);
        root = Build(plan, meshes, look);
        // The quay and the bay belong to the district wherever it is shown: a level, the menu, the preview.
        if (plan.Settings.Waterfront) Waterfront.Build(plan).Transform.SetParent(root.Transform);
        return plan;
    }

    /// <summary>The chunk objects of the last district built: the city parts shown and hidden by distance.</summary>
    public static SceneObject[] Districts(SceneObject cityRoot)
    {
        var list = new List<SceneObject>();
        foreach (var c in cityRoot.Transform.Children)
            if (c.Owner.Name.StartsWith("District ", StringComparison.Ordinal)) list.Add(c.Owner);
        return list.ToArray();
    }

    public static SceneObject Build(CityPlan plan, List<ChunkMeshes> meshes, CityLook look)
    {
        var mats = Materials().Materials;
        var root = new SceneObject("City");
        var s = plan.Settings;

        for (int i = 0; i < meshes.Count; i++)
        {
            // A chunk's object stands at its middle, so showing districts by distance measures from there;
            // its merged meshes are in world units and sit back at the origin.
            var mid = meshes[i].Area.Center;
            var chunk = new SceneObject($"District {i}", root);
            chunk.Transform.Position = new Vector3(mid.X, 0f, mid.Y);
            foreach (var name in CityScenery.MaterialNames)
            {
                if (!meshes[i].Meshes.TryGetValue(name, out var mesh)) continue;
                var part = new SceneObject(name, chunk);
                part.Transform.LocalPosition = new Vector3(-mid.X, 0f, -mid.Y);
                var r = part.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = mats[name];
            }
        }

        // The ground: named as the road so cars rolling on it take no knocks.
        var b = plan.Bounds;
        var ground = new SceneObject("road", root);
        var gc = ground.AddComponent<BoxCollider>();
        gc.Size = new Vector3(b.Width + 40f, 1f, b.Depth + 40f);
        gc.Center = new Vector3(b.Center.X, -0.5f, b.Center.Y);

        var blocks = new SceneObject("Blocks", root);
        float kerb = s.KerbHeight;
        var buildingsOf = new List<Building>[plan.Blocks.Count];
        for (int i = 0; i < buildingsOf.Length; i++) buildingsOf[i] = new List<Building>();
        foreach (var bd in plan.Buildings) buildingsOf[bd.Block].Add(bd);
        foreach (var block in plan.Blocks)
        {
            var o = new SceneObject($"Block {block.Column},{block.Row}", blocks);
            var c = o.AddComponent<CompoundBoxCollider>();
            AddBox(c, block.Area, 0f, kerb);
            foreach (var bd in buildingsOf[block.Index]) AddBox(c, bd.Footprint, kerb, kerb + bd.Height);
            foreach (var tree in plan.Trees)
                if (block.Lot.Contains(tree.X, tree.Z)) AddBox(c, CityPlan.TrunkOf(tree), kerb, kerb + 2.5f);
        }

        var edge = new SceneObject("Edge of the district", root);
        var ec = edge.AddComponent<CompoundBoxCollider>();
        foreach (var r in plan.OuterPavement) AddBox(ec, r, 0f, kerb);
        const float t = 0.5f;
        float h = s.BoundaryWallHeight;
        AddBox(ec, new GroundRect(b.MinX, b.MinZ, b.MaxX, b.MinZ + t), kerb, h);
        AddBox(ec, new GroundRect(b.MinX, b.MaxZ - t, b.MaxX, b.MaxZ), kerb, h);
        AddBox(ec, new GroundRect(b.MinX, b.MinZ, b.MinX + t, b.MaxZ), kerb, h);
        AddBox(ec, new GroundRect(b.MaxX - t, b.MinZ, b.MaxX, b.MaxZ), kerb, h);

        BuildNavigation(plan);
        ApplyAtmosphere(look, root);
        return root;
    }

    /// <summary>Agents keep this far from walls and buildings.</summary>
    public const float AgentRadius = 0.4f;

    /// <summary>
    /// The walkable area of the district for the scene's navigation: the road, the block slabs and the
    /// outer pavement are walked on; buildings and the wall stand in the way.
    /// </summary>
    public static NavArea BuildNavigation(CityPlan plan)
    {
        var s = plan.Settings;
        var b = plan.Bounds;
        float k = s.KerbHeight;
        static Bounds Box(GroundRect r, float y0, float y1) =>
            Bounds.FromMinMax(new Vector3(r.MinX, y0, r.MinZ), new Vector3(r.MaxX, y1, r.MaxZ));
        var walk = new List<Bounds> { Box(b, -1f, 0f) };
        foreach (var block in plan.Blocks) walk.Add(Box(block.Area, 0f, k));
        foreach (var r in plan.OuterPavement) walk.Add(Box(r, 0f, k));
        var blocked = new List<Bounds>();
        foreach (var bd in plan.Buildings) blocked.Add(Box(bd.Footprint, k, k + bd.Height));
        foreach (var tree in plan.Trees) blocked.Add(Box(CityPlan.TrunkOf(tree), k, k + 2.5f));
        const float t = 0.5f;
        blocked.Add(Box(new GroundRect(b.MinX, b.MinZ, b.MaxX, b.MinZ + t), k, s.BoundaryWallHeight));
        blocked.Add(Box(new GroundRect(b.MinX, b.MaxZ - t, b.MaxX, b.MaxZ), k, s.BoundaryWallHeight));
        blocked.Add(Box(new GroundRect(b.MinX, b.MinZ, b.MinX + t, b.MaxZ), k, s.BoundaryWallHeight));
        blocked.Add(Box(new GroundRect(b.MaxX - t, b.MinZ, b.MaxX, b.MaxZ), k, s.BoundaryWallHeight));
        var all = Box(b, -1f, s.BoundaryWallHeight);
        return NavArea.Build(all, s.WalkableCellSize, AgentRadius, walk, blocked);
    }

    static void AddBox(CompoundBoxCollider c, GroundRect r, float y0, float y1) =>
        c.AddBox(new Vector3(r.Center.X, (y0 + y1) / 2, r.Center.Y), new Vector3(r.Width, y1 - y0, r.Depth));

    /// <summary>The location's sky gradient, fog, ambient light and sun.</summary>
    public static void ApplyAtmosphere(CityLook look, SceneObject? parent = null)
    {
        RenderSettings.Sky = new SkyMaterial { Top = look.SkyTop, Horizon = look.SkyHorizon, Bottom = look.SkyBottom };
        RenderSettings.Fog = true;
        RenderSettings.FogColor = look.Fog;
        RenderSettings.FogDensity = look.FogDensity;
        RenderSettings.Ambient = look.Ambient;
        var sun = new SceneObject("Sun", parent);
        sun.Transform.EulerAngles = new Vector3(look.SunAngles.X, look.SunAngles.Y, 0f);
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = look.SunColor;
        l.Intensity = look.SunIntensity;
    }
}
