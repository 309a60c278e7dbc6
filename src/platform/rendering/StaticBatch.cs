using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// Merges the still scenery under a root into a few meshes: one per material (and per grid cell when a
/// cell size is given, so culling still drops far parts). The merged renderers go on new children of the
/// root; the originals are disabled but their objects (and colliders) stay.
/// </summary>
public static class StaticBatch
{
    /// <summary>Most vertices in one merged mesh, so every batch fits 16-bit indices.</summary>
    public const int MaxVertices = 65000;

    public static List<MeshRenderer> Combine(SceneObject root, float cellSize = 0f)
    {
        var found = new List<MeshRenderer>();
        root.GetComponentsInChildren(found);
        var rootInverse = Matrix4x4.Invert(root.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var groups = new Dictionary<(Material?, int, int), List<List<Mesh.Part>>>();
        var order = new List<(Material?, int, int)>();
        foreach (var r in found)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.Mesh.VertexCount == 0) continue;
            int cx = 0, cz = 0;
            if (cellSize > 0f)
            {
                var c = r.Bounds.Center;
                cx = (int)MathF.Floor(c.X / cellSize);
                cz = (int)MathF.Floor(c.Z / cellSize);
            }
            var key = (r.Material, cx, cz);
            if (!groups.TryGetValue(key, out var batches)) { batches = new() { new() }; groups[key] = batches; order.Add(key); }
            var last = batches[^1];
            int verts = 0;
            foreach (var p in last) verts += p.Mesh.VertexCount;
            if (last.Count > 0 && verts + r.Mesh.VertexCount > MaxVertices) { last = new(); batches.Add(last); }
            last.Add(new Mesh.Part(r.Mesh, r.Transform.LocalToWorld * rootInverse, Color.White));
            r.Enabled = false;
        }
        var made = new List<MeshRenderer>();
        int index = 0;
        foreach (var key in order)
            foreach (var parts in groups[key])
            {
                var o = new SceneObject($"Batch {index++}", root);
                o.Layer = root.Layer;
                var mr = o.AddComponent<MeshRenderer>();
                mr.Mesh = Mesh.Merge(parts, o.Name);
                mr.Material = key.Item1;
                made.Add(mr);
            }
        return made;
    }
}
