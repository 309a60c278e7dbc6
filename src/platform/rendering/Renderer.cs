using System.Numerics;

namespace Blocktown.Platform;

/// <summary>Something drawn in the 3D scene. Disabling it hides it without hiding its object.</summary>
public abstract class Renderer : Behaviour
{
    Material? material;
    bool ownsMaterial;

    /// <summary>The material (possibly shared with other renderers); null draws in plain white.</summary>
    public Material? Material { get => material; set { material = value; ownsMaterial = false; } }

    /// <summary>
    /// This renderer's own copy of its material, made on first use, so changing its colour (a fade, a
    /// flash) leaves the other renderers that shared the material alone. Setting <see cref="Material"/>
    /// again gives up the copy.
    /// </summary>
    public Material OwnMaterial
    {
        get
        {
            if (!ownsMaterial || material == null)
            {
                material = material?.Clone() ?? new Material();
                ownsMaterial = true;
            }
            return material;
        }
    }


    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Inside the view of at least one enabled camera that draws this object's layer.</summary>
    public bool IsVisible => RenderRegistry.IsVisibleToAnyCamera(this);

    public override void OnEnable() => RenderRegistry.Add(this);
    public override void OnDisable() => RenderRegistry.Remove(this);
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    Mesh? mesh;
    int boundsTransformVersion = -1, boundsMeshVersion = -1;
    Mesh? boundsMesh;
    Bounds bounds;
    Matrix4x4 world;

    public Mesh? Mesh { get => mesh; set => mesh = value; }

    /// <summary>
    /// Beyond this many metres from the camera (to the middle of its bounds) the renderer draws
    /// <see cref="FarMesh"/> instead of its mesh, or nothing when there is none; 0 (the default) draws the
    /// mesh at any distance. For small things that a few pixels show far off: a software rasteriser pays
    /// for every triangle it sets up, however small. A see-through material draws nothing beyond.
    /// </summary>
    public float FarDistance { get; set; }

    /// <summary>What is drawn beyond <see cref="FarDistance"/>: a cheaper mesh inside the mesh's bounds, or null for nothing.</summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>The mesh drawn for a camera at <paramref name="eye"/>: the mesh, the far mesh, or null for nothing.</summary>
    internal Mesh? MeshSeenFrom(Vector3 eye, in Bounds worldBounds, bool seeThrough)
    {
        if (FarDistance <= 0f || Vector3.DistanceSquared(worldBounds.Center, eye) <= FarDistance * FarDistance) return mesh;
        return seeThrough || FarMesh is { VertexCount: 0 } ? null : FarMesh;
    }

    /// <summary>The mesh's box moved into the world (cached until the object or mesh changes).</summary>
    public override Bounds Bounds
    {
        get
        {
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            Refresh(mesh);
            return bounds;
        }
    }

    /// <summary>World matrix and bounds for drawing, cached until the object or mesh changes.</summary>
    internal void GetWorld(Mesh m, out Matrix4x4 worldMatrix, out Bounds worldBounds)
    {
        Refresh(m);
        worldMatrix = world;
        worldBounds = bounds;
    }

    void Refresh(Mesh m)
    {
        var t = Transform;
        if (boundsTransformVersion == t.Version && boundsMesh == m && boundsMeshVersion == m.Version) return;
        world = t.LocalToWorld;
        bounds = m.Bounds.Transformed(world);
        boundsTransformVersion = t.Version;
        boundsMesh = m;
        boundsMeshVersion = m.Version;
    }
}
