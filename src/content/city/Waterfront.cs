using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.City;

/// <summary>
/// The harbour's waterfront along the district's south edge: a concrete quay with its edge, bollards,
/// stacked containers and a crane, a freighter moored alongside, and the water of the bay beyond. The
/// water is a volume named "Water" on its own layer, so a car that ends up in it sinks.
/// </summary>
public static class Waterfront
{
    /// <summary>Depth of the quay from the district's edge out to the water, metres.</summary>
    public const float QuayDepth = 16f;
    /// <summary>The water's surface, below the road.</summary>
    public const float WaterLevel = -1.2f;
    const float BayDepth = 320f, BaySides = 220f;
    /// <summary>The physics layer named "Water".</summary>
    static readonly int WaterLayer = Layers.NameToLayer("Water");

    static readonly Color32 Concrete = new(168, 164, 154);
    static readonly Color32 QuayEdge = new(96, 92, 86);
    static readonly Color32 Sea = new(38, 92, 128);
    static readonly Color32 Bollard = new(40, 40, 44);
    static readonly Color32[] Containers = { new(190, 60, 40), new(40, 110, 170), new(220, 170, 40), new(60, 140, 80) };

    /// <summary>The quay's middle line, where a goal "by the water" stands on the district's side.</summary>
    public static float EdgeZ(CityPlan plan) => plan.Bounds.MinZ;

    public static SceneObject Build(CityPlan plan)
    {
        var b = plan.Bounds;
        var root = new SceneObject("Waterfront");
        float z0 = b.MinZ, zq = b.MinZ - QuayDepth;
        float width = b.Width + 40f;
        float cx = b.Center.X;
        float kerb = plan.Settings.KerbHeight;

        Looks.AddBox(root, "quay", new Vector3(cx, (kerb + WaterLevel) * 0.5f, (z0 + zq) * 0.5f), new Vector3(width, kerb - WaterLevel, QuayDepth), Concrete);
        Looks.AddBox(root, "quay edge", new Vector3(cx, kerb + 0.15f, zq + 0.4f), new Vector3(width, 0.3f, 0.8f), QuayEdge);
        Looks.AddBox(root, "bay", new Vector3(cx, WaterLevel - 0.05f, zq - BayDepth * 0.5f), new Vector3(width + BaySides * 2f, 0.1f, BayDepth), Sea, unlit: true);

        var water = new SceneObject("Water", root) { Layer = WaterLayer };
        water.Transform.Position = new Vector3(cx, WaterLevel - 2f, zq - BayDepth * 0.5f);
        var volume = water.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(width + BaySides * 2f, 4f, BayDepth);

        for (float x = b.MinX + 6f; x < b.MaxX; x += 18f)
            Looks.AddBox(root, "bollard", new Vector3(x, kerb + 0.4f, zq + 1.2f), new Vector3(0.5f, 0.8f, 0.5f), Bollard);

        // Container stacks along the quay, two high here and there.
        var r = new Random(plan.Seed);
        for (float x = b.MinX + 12f; x < b.MaxX - 10f; x += 26f)
        {
            int high = 1 + r.Next(2);
            for (int k = 0; k < high; k++)
                Looks.AddBox(root, "container", new Vector3(x, kerb + 1.3f + k * 2.6f, z0 - 7f), new Vector3(12f, 2.6f, 2.5f), Containers[r.Next(Containers.Length)]);
        }

        // A crane over the quay's middle and a freighter alongside it.
        var crane = new Color32(230, 170, 30);
        Looks.AddBox(root, "crane leg", new Vector3(cx - 4f, kerb + 11f, zq + 4f), new Vector3(1f, 22f, 1f), crane);
        Looks.AddBox(root, "crane leg", new Vector3(cx + 4f, kerb + 11f, zq + 4f), new Vector3(1f, 22f, 1f), crane);
        Looks.AddBox(root, "crane boom", new Vector3(cx, kerb + 22.5f, zq - 6f), new Vector3(1.4f, 1.4f, 34f), crane);
        Looks.AddBox(root, "hull", new Vector3(cx + 10f, WaterLevel + 2.5f, zq - 9f), new Vector3(70f, 7f, 13f), new Color32(60, 64, 72));
        Looks.AddBox(root, "hull stripe", new Vector3(cx + 10f, WaterLevel + 0.4f, zq - 9f), new Vector3(70.2f, 1.2f, 13.2f), new Color32(150, 40, 36));
        Looks.AddBox(root, "bridge", new Vector3(cx + 38f, WaterLevel + 9f, zq - 9f), new Vector3(9f, 6f, 11f), new Color32(230, 230, 224));
        return root;
    }
}
