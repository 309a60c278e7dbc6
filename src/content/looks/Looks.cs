using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// Shared meshes and materials for small props, characters and weapons, made once and reused by every
/// object and scene so the drawing backend uploads each only once.
/// </summary>
public static class Looks
{
    static readonly Dictionary<Vector3, Mesh> boxes = new();
    static readonly Dictionary<(Color32 c, bool unlit, BlendMode blend), Material> materials = new();
    static readonly Dictionary<string, Mesh> named = new();

    /// <summary>A box mesh of this size, centred on its origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        lock (boxes)
        {
            if (!boxes.TryGetValue(size, out var m)) boxes[size] = m = Mesh.Box(size);
            return m;
        }
    }

    public static Mesh Shared(string name, Func<Mesh> make)
    {
        lock (named)
        {
            if (!named.TryGetValue(name, out var m)) named[name] = m = make();
            return m;
        }
    }

    /// <summary>A plain material of one colour.</summary>
    public static Material Paint(Color32 c, bool unlit = false, BlendMode blend = BlendMode.Opaque)
    {
        lock (materials)
        {
            if (!materials.TryGetValue((c, unlit, blend), out var m))
                materials[(c, unlit, blend)] = m = new Material { Name = $"paint {c}", Color = c, Unlit = unlit, Blend = blend, DoubleSided = blend != BlendMode.Opaque };
            return m;
        }
    }

    /// <summary>A child object drawing a box of the given size and colour, its centre at <paramref name="center"/>.</summary>
    public static SceneObject AddBox(SceneObject parent, string name, Vector3 center, Vector3 size, Color32 color, bool unlit = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = center;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Box(size);
        r.Material = Paint(color, unlit);
        return o;
    }

    /// <summary>The object's mesh renderer draws <paramref name="far"/> (null: nothing) beyond <paramref name="distance"/> metres from the camera.</summary>
    public static SceneObject WithFar(SceneObject o, float distance, Mesh? far)
    {
        var r = o.GetComponent<MeshRenderer>()!;
        r.FarDistance = distance;
        r.FarMesh = far;
        return o;
    }

    /// <summary>A child object drawing a mesh with a material.</summary>
    public static SceneObject AddMesh(SceneObject parent, string name, Vector3 position, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }
}

/// <summary>Clothes and skin of a jointed-box character.</summary>
public readonly record struct CharacterColors(Color32 Skin, Color32 Shirt, Color32 Trousers, Color32 Hair, Color32 Shoes);

/// <summary>
/// Jointed-box characters. Joints are named as the pose driver looks for them: "Hips" under the root,
/// "Torso" and "LegL"/"LegR" under the hips, "Head" and "ArmL"/"ArmR" under the torso; each joint sits at
/// its pivot with its box hanging from it, so the driver only turns joints.
/// </summary>
public static class Characters
{
    public const float HipHeight = 0.95f;

    public static readonly CharacterColors Hero = new(new(224, 178, 140), new(40, 110, 190), new(50, 52, 64), new(60, 40, 26), new(30, 30, 32));

    /// <summary>Builds the joints and boxes under <paramref name="root"/>; returns the torso (where held things go).</summary>
    public static Transform Build(SceneObject root, CharacterColors c)
    {
        var hips = Joint(root, "Hips", new Vector3(0, HipHeight, 0));
        Looks.AddBox(hips, "hips box", new Vector3(0, 0, 0), new Vector3(0.36f, 0.18f, 0.22f), c.Trousers);
        var torso = Joint(hips, "Torso", new Vector3(0, 0.06f, 0));
        Looks.AddBox(torso, "torso box", new Vector3(0, 0.3f, 0), new Vector3(0.44f, 0.56f, 0.25f), c.Shirt);
        var head = Joint(torso, "Head", new Vector3(0, 0.6f, 0));
        Looks.AddBox(head, "head box", new Vector3(0, 0.13f, 0), new Vector3(0.24f, 0.26f, 0.25f), c.Skin);
        Looks.AddBox(head, "hair box", new Vector3(0, 0.27f, -0.01f), new Vector3(0.26f, 0.06f, 0.27f), c.Hair);
        Looks.AddBox(head, "eyes box", new Vector3(0, 0.15f, 0.125f), new Vector3(0.16f, 0.04f, 0.01f), new Color32(30, 30, 40));
        foreach (var (name, x) in new[] { ("ArmL", -0.29f), ("ArmR", 0.29f) })
        {
            var arm = Joint(torso, name, new Vector3(x, 0.52f, 0));
            Looks.AddBox(arm, "sleeve box", new Vector3(0, -0.14f, 0), new Vector3(0.13f, 0.3f, 0.14f), c.Shirt);
            Looks.AddBox(arm, "hand box", new Vector3(0, -0.42f, 0), new Vector3(0.11f, 0.28f, 0.12f), c.Skin);
        }
        foreach (var (name, x) in new[] { ("LegL", -0.1f), ("LegR", 0.1f) })
        {
            var leg = Joint(hips, name, new Vector3(x, -0.05f, 0));
            Looks.AddBox(leg, "leg box", new Vector3(0, -0.4f, 0), new Vector3(0.16f, 0.8f, 0.17f), c.Trousers);
            Looks.AddBox(leg, "shoe box", new Vector3(0, -0.85f, 0.04f), new Vector3(0.16f, 0.1f, 0.26f), c.Shoes);
        }
        return torso.Transform;
    }

    static SceneObject Joint(SceneObject parent, string name, Vector3 at)
    {
        var j = new SceneObject(name, parent);
        j.Transform.LocalPosition = at;
        return j;
    }
}
